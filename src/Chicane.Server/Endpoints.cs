using System.Globalization;
using System.Text;
using Chicane.Backend;
using Microsoft.AspNetCore.WebUtilities;

namespace Chicane.Server;

/// <summary>The HTTP contract the game's client speaks. Player identity comes only from the ticket.</summary>
internal static class Endpoints
{
    /// <summary>The one field of the feedback form.</summary>
    public const string FeedbackField = "entry.804469272";

    public static void Map(WebApplication app, GameBackend backend, ServerSettings settings, PlayerRateLimiter playerLimits)
    {
        // SQLite takes one writer at a time and the backend's calls block. Writers queue here
        // without holding a thread, so a burst of posts cannot starve the thread pool that the
        // leaderboard reads (which run side by side) also need.
        var writeGate = new SemaphoreSlim(1, 1);
        async Task<T> Write<T>(Func<T> call)
        {
            await writeGate.WaitAsync();
            try
            {
                return call();
            }
            finally
            {
                writeGate.Release();
            }
        }

        // The connectivity probe answers for the database too: an instance whose store cannot answer
        // says so, and a proxy in front can take it out of rotation.
        app.MapGet("/health", () =>
        {
            var health = backend.CheckHealth();
            return health.Succeeded ? Results.Text("ok", "text/plain") : Http.Error(health.Error!);
        });

        app.MapPost("/api/login", async (HttpContext context) =>
        {
            var (request, refusal) = await Http.ReadJson(context, settings.JsonBodyBytes, ContractJson.Default.LoginRequest);
            if (refusal is not null)
            {
                return refusal;
            }
            if (request!.CustomId is null)
            {
                return Http.Error(StatusCodes.Status400BadRequest, "invalid_request");
            }
            var result = await Write(() => backend.LoginWithCustomId(request.CustomId, request.CreateAccount ?? false));
            if (!result.Succeeded)
            {
                return Http.Error(result.Error!);
            }
            var login = result.Value;
            return Http.Json(
                new LoginResponse(login.PlayerId, login.SessionTicket, new ProfileDto(login.Profile.DisplayName)),
                ContractJson.Default.LoginResponse);
        });

        app.MapPost("/api/display-name", async (HttpContext context) =>
        {
            // The ticket is checked before the body is read, so an anonymous caller learns nothing about the body rules.
            var auth = backend.Authenticate(Ticket(context));
            if (!auth.Succeeded)
            {
                return Http.Error(auth.Error!);
            }
            if (playerLimits.TryAcquire(context, auth.Value.PlayerId) is { } limited)
            {
                return limited;
            }
            var (request, refusal) = await Http.ReadJson(context, settings.JsonBodyBytes, ContractJson.Default.DisplayNameRequest);
            if (refusal is not null)
            {
                return refusal;
            }
            var result = await Write(() => backend.UpdateDisplayName(auth.Value, request!.DisplayName));
            return result.Succeeded
                ? Http.Json(new ProfileDto(result.Value.DisplayName), ContractJson.Default.ProfileDto)
                : Http.Error(result.Error!);
        });

        app.MapPost("/api/statistics", async (HttpContext context) =>
        {
            var auth = backend.Authenticate(Ticket(context));
            if (!auth.Succeeded)
            {
                return Http.Error(auth.Error!);
            }
            if (playerLimits.TryAcquire(context, auth.Value.PlayerId) is { } limited)
            {
                return limited;
            }
            var (request, refusal) = await Http.ReadJson(context, settings.JsonBodyBytes, ContractJson.Default.StatisticRequest);
            if (refusal is not null)
            {
                return refusal;
            }
            if (request!.Name is null || request.Value is null)
            {
                return Http.Error(StatusCodes.Status400BadRequest, "invalid_request");
            }
            var result = await Write(() => backend.UpdateStatistic(auth.Value, request.Name, request.Value.Value));
            return result.Succeeded
                ? Http.Json(new StatisticResponse(result.Value.StatisticName, result.Value.Value, result.Value.Improved),
                    ContractJson.Default.StatisticResponse)
                : Http.Error(result.Error!);
        });

        app.MapGet("/api/leaderboards/{statistic}", (HttpContext context, string statistic) =>
        {
            if (!TryQueryInt(context, "start", 0, out var start) || !TryQueryInt(context, "max", GameBackend.MaxLeaderboardEntries, out var max))
            {
                return Http.Error(StatusCodes.Status400BadRequest, "invalid_range");
            }
            var result = backend.GetLeaderboard(statistic, start, max);
            if (!result.Succeeded)
            {
                return Http.Error(result.Error!);
            }
            var entries = result.Value.Entries
                .Select(e => new LeaderboardEntryDto(e.Position, e.PlayerId, e.DisplayName, e.Value))
                .ToArray();
            return Http.Json(new LeaderboardResponse(entries), ContractJson.Default.LeaderboardResponse);
        });

        app.MapPost("/feedback", async (HttpContext context) =>
        {
            if (!Http.IsFormUrlEncoded(context.Request))
            {
                return Http.Error(StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type");
            }
            var (body, refusal) = await Http.ReadBody(context, settings.FeedbackBodyBytes);
            if (refusal is not null)
            {
                return refusal;
            }
            var form = new FormReader(Encoding.UTF8.GetString(body!)).ReadForm();
            var text = form.TryGetValue(FeedbackField, out var values) ? values.ToString() : null;
            var result = await Write(() => backend.SubmitFeedback(text));
            return result.Succeeded
                ? Http.Json(new FeedbackResponse("received"), ContractJson.Default.FeedbackResponse)
                : Http.Error(context, result.Error!);
        }).RequireRateLimiting(ChicaneServer.FeedbackPolicy);
    }

    private static string? Ticket(HttpContext context)
    {
        var values = context.Request.Headers[ChicaneServer.TicketHeader];
        return values.Count == 1 ? values[0] : null;
    }

    private static bool TryQueryInt(HttpContext context, string key, int fallback, out int value)
    {
        var values = context.Request.Query[key];
        if (values.Count == 0)
        {
            value = fallback;
            return true;
        }
        return int.TryParse(values.Count == 1 ? values[0] : null, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
