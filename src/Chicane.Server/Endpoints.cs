using System.Globalization;
using System.Text;
using System.Text.Json.Serialization.Metadata;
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
        // The backend's calls block, so they run on threads of their own (StoreWorkers) and the
        // requests await them without holding a thread-pool thread. On SQLite, which takes one
        // writer at a time, one thread does every write, so writers queue instead of contending in
        // SQLite, while the fast local reads run inline side by side. On PostgreSQL every call
        // waits on the network: reads and writes alike go to a pool of PostgresConcurrency threads.
        var postgres = settings.Store == BackendStoreKind.Postgres;
        var writers = new StoreWorkers(postgres ? settings.PostgresConcurrency : 1, "store");
        app.Lifetime.ApplicationStopped.Register(writers.Dispose);
        Task<T> Write<T>(Func<T> call) => writers.Run(call);
        Task<T> Read<T>(Func<T> call) => postgres ? writers.Run(call) : Task.FromResult(call());

        // Every call a signed-in player makes goes through the same gate, in this order: the ticket is checked before
        // the body is read (so an anonymous caller learns nothing about the body rules), then the player's write
        // limit, then the body is read within its size limit and parsed.
        async Task<(PlayerSession? Player, T? Request, IResult? Refusal)> PlayerRequest<T>(HttpContext context, int bodyLimit, JsonTypeInfo<T> type)
            where T : class
        {
            var ticket = Ticket(context);
            var auth = await Read(() => backend.Authenticate(ticket));
            if (!auth.Succeeded)
            {
                return (null, null, Http.Error(auth.Error!));
            }
            if (playerLimits.TryAcquire(context, auth.Value.PlayerId) is { } limited)
            {
                return (null, null, limited);
            }
            var (request, refusal) = await Http.ReadJson(context, bodyLimit, type);
            return refusal is not null ? (null, null, refusal) : (auth.Value, request, null);
        }

        // The connectivity probe answers for the database too: an instance whose store cannot answer
        // says so, and a proxy in front can take it out of rotation.
        app.MapGet("/health", async () =>
        {
            var health = await Read(backend.CheckHealth);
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
            var (player, request, refusal) = await PlayerRequest(context, settings.JsonBodyBytes, ContractJson.Default.DisplayNameRequest);
            if (refusal is not null)
            {
                return refusal;
            }
            var result = await Write(() => backend.UpdateDisplayName(player!, request!.DisplayName));
            return result.Succeeded
                ? Http.Json(new ProfileDto(result.Value.DisplayName), ContractJson.Default.ProfileDto)
                : Http.Error(result.Error!);
        });

        app.MapPost("/api/statistics", async (HttpContext context) =>
        {
            var (player, request, refusal) = await PlayerRequest(context, settings.JsonBodyBytes, ContractJson.Default.StatisticRequest);
            if (refusal is not null)
            {
                return refusal;
            }
            if (request!.Name is null || request.Value is null)
            {
                return Http.Error(StatusCodes.Status400BadRequest, "invalid_request");
            }
            var result = await Write(() => backend.UpdateStatistic(player!, request.Name, request.Value.Value));
            return result.Succeeded
                ? Http.Json(new StatisticResponse(result.Value.StatisticName, result.Value.Value, result.Value.Improved),
                    ContractJson.Default.StatisticResponse)
                : Http.Error(result.Error!);
        });

        app.MapGet("/api/leaderboards/{statistic}", async (HttpContext context, string statistic) =>
        {
            if (!TryQueryInt(context, "start", 0, out var start) || !TryQueryInt(context, "max", GameBackend.MaxLeaderboardEntries, out var max))
            {
                return Http.Error(StatusCodes.Status400BadRequest, "invalid_range");
            }
            var result = await Read(() => backend.GetLeaderboard(statistic, start, max));
            if (!result.Succeeded)
            {
                return Http.Error(result.Error!);
            }
            var entries = result.Value.Entries
                .Select(e => new LeaderboardEntryDto(e.Position, e.PlayerId, e.DisplayName, e.Value))
                .ToArray();
            return Http.Json(new LeaderboardResponse(entries), ContractJson.Default.LeaderboardResponse);
        });

        // A ghost goes with the best lap it belongs to: the board and the lap's value are named, the ticket's own
        // player must hold that value as their standing best there, and the poses must fit that lap.
        app.MapPost("/api/ghosts", async (HttpContext context) =>
        {
            var (player, request, refusal) = await PlayerRequest(context, settings.GhostBodyBytes, ContractJson.Default.GhostUploadRequest);
            if (refusal is not null)
            {
                return refusal;
            }
            if (request!.Name is null || request.Value is null || request.Version is null || request.Interval is null || request.Samples is null)
            {
                return Http.Error(StatusCodes.Status400BadRequest, "invalid_request");
            }
            var result = await Write(() => backend.UploadGhost(player!, request.Name, request.Value.Value, request.Version.Value,
                request.Interval.Value, request.Samples));
            return result.Succeeded
                ? Http.Json(new GhostUploadResponse(result.Value.StatisticName, result.Value.Value, result.Value.SampleCount),
                    ContractJson.Default.GhostUploadResponse)
                : Http.Error(result.Error!);
        });

        app.MapGet("/api/ghosts/{statistic}", async (string statistic) =>
        {
            var result = await Read(() => backend.GetTopGhost(statistic));
            if (!result.Succeeded)
            {
                return Http.Error(result.Error!);
            }
            var (entry, ghost) = (result.Value.Entry, result.Value.Ghost);
            return Http.Json(new GhostResponse(entry.Position, entry.PlayerId, entry.DisplayName, entry.Value, ghost.Version, ghost.Interval, ghost.Samples),
                ContractJson.Default.GhostResponse);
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
