using System.Threading.RateLimiting;
using Chicane.Backend;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace Chicane.Server;

/// <summary>Builds the web application that serves the backend over HTTP.</summary>
public static class ChicaneServer
{
    /// <summary>The header that carries the session ticket.</summary>
    public const string TicketHeader = "X-Authorization";

    /// <summary>
    /// Builds the server from command-line arguments (the usual ASP.NET Core ones such as --urls,
    /// plus --data-dir DIR). <paramref name="clock"/> replaces the system clock for tickets, in tests.
    /// </summary>
    public static WebApplication Build(string[] args, TimeProvider? clock = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["--data-dir"] = "Backend:DataDir",
        });
        var settings = ServerSettings.FromConfiguration(builder.Configuration);
        var time = clock ?? TimeProvider.System;

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(_ => settings.OpenBackend(time));
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ContractJson.Default));
        builder.WebHost.ConfigureKestrel(k =>
        {
            // No request needs more than the largest endpoint limit; each endpoint lowers it further.
            k.Limits.MaxRequestBodySize = Math.Max(settings.GhostBodyBytes, Math.Max(settings.JsonBodyBytes, settings.FeedbackBodyBytes));
            k.AddServerHeader = false;
        });
        builder.Services.AddRateLimiter(o => ConfigureRateLimits(o, settings));
        builder.Services.AddSingleton(_ => new PlayerRateLimiter(settings));
        builder.Services.AddHostedService<SessionPurgeService>();

        var app = builder.Build();
        // Open the database now, so a bad file stops the start with a clear message instead of
        // failing the first request.
        var backend = app.Services.GetRequiredService<GameBackend>();
        app.Logger.LogInformation("Backend database: {Store}", backend.Store.Description);

        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = context => Http.WriteError(context, StatusCodes.Status500InternalServerError, "internal_error"),
        });
        app.UseStatusCodePages(context =>
        {
            var response = context.HttpContext.Response;
            var code = response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "not_found",
                StatusCodes.Status405MethodNotAllowed => "method_not_allowed",
                StatusCodes.Status400BadRequest => "bad_request",
                StatusCodes.Status413PayloadTooLarge => "payload_too_large",
                _ => "error",
            };
            return Http.WriteError(context.HttpContext, response.StatusCode, code);
        });
        app.UseRateLimiter();

        Endpoints.Map(app, backend, settings, app.Services.GetRequiredService<PlayerRateLimiter>());
        return app;
    }

    private static void ConfigureRateLimits(RateLimiterOptions options, ServerSettings settings)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = (context, _) =>
        {
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
            {
                context.HttpContext.Response.Headers.RetryAfter =
                    ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            return new ValueTask(Http.WriteError(context.HttpContext, StatusCodes.Status429TooManyRequests, "rate_limited"));
        };

        FixedWindowRateLimiterOptions Window(int permits) => new()
        {
            PermitLimit = permits,
            Window = settings.RateWindow,
            QueueLimit = 0,
            AutoReplenishment = true,
        };

        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            settings.PerAddressPermits <= 0
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(
                    context.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => Window(settings.PerAddressPermits)));

        options.GlobalLimiter = perAddress;

        // Feedback needs no ticket, so each address gets a small allowance of its own on top of the
        // general one; the cap for everyone together is counted in the database by the backend.
        options.AddPolicy(FeedbackPolicy, context =>
            settings.FeedbackPerAddressPermits <= 0
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(
                    context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = settings.FeedbackPerAddressPermits,
                        Window = settings.FeedbackWindow,
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
    }

    internal const string FeedbackPolicy = "feedback";
}
