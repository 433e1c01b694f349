/*
 * Turns the online calls asked for by the base class into HTTP requests and their JSON answers
 * back into typed outcomes. Each override builds a path, and for posts a body through Json, then
 * awaits SendAsync, which reports timeouts, unreachable servers, refusals and unreadable answers
 * as an OnlineError. An override passes such an error on unchanged and otherwise picks its fields
 * out of the root object, answering BadResponse when a required one is missing. The instance keeps
 * no log-in state: the ticket is handed out by LoginAsync and comes back as an argument of the
 * calls that act on the player.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Chicane.Game.Services.Online;

/// <summary>
/// The adapter over a leaderboard server's HTTP contract (JSON bodies; the session ticket in the
/// <c>X-Authorization</c> header). A refusal keeps the server's error code; no answer becomes "network_error" or
/// "timeout". Error texts never carry the ticket, the device's identifier or a body.
/// </summary>
public sealed class HttpOnlineClient : OnlineClientBase
{
    public const string TicketHeader = "X-Authorization";

    /// <summary>Longest wait for one answer.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Shared by all calls of this instance, so nothing about a single player or request may be set
    /// on it; the ticket goes on each request instead.
    /// </summary>
    private readonly HttpClient http;

    /// <param name="server">The server's base address; calls go to <c>api/…</c> under it.</param>
    /// <param name="http">The HTTP client to use (its base address is ignored); a new one when null.</param>
    public HttpOnlineClient(Uri server, OnlineDispatcher dispatcher, HttpClient? http = null) : base(dispatcher)
    {
        ArgumentNullException.ThrowIfNull(server);
        // The trailing slash matters because a relative Uri replaces the last path segment of its
        // base. With a base path of /game, "api/login" would resolve to /api/login; with /game/ it
        // resolves to /game/api/login.
        Server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        // A client passed in keeps its own timeout and size cap; DefaultTimeout applies only to
        // the one created here.
        this.http = http ?? CreateHttpClient();
    }

    public Uri Server { get; }

    /// <summary>An HTTP client with the game's timeout and a cap on answer sizes.</summary>
    public static HttpClient CreateHttpClient() => new()
    {
        Timeout = DefaultTimeout,
        MaxResponseContentBufferSize = 1 << 20,
    };

    protected override async Task<OnlineOutcome<(OnlineLogin Login, string Ticket)>> LoginAsync(string customId, bool createAccount)
    {
        var body = Json(w =>
        {
            w.WriteString("customId", customId);
            w.WriteBoolean("createAccount", createAccount);
        });
        var answer = await SendAsync(HttpMethod.Post, "api/login", body, ticket: null).ConfigureAwait(false);
        // The bare return works through the implicit conversion from OnlineError to a failed
        // outcome, as in the other overrides.
        if (answer.Error is { } error) return error;
        var root = answer.Value;
        var playerId = String(root, "playerId");
        var ticket = String(root, "sessionTicket");
        if (playerId is null || ticket is null) return BadResponse("the log-in answer has no player id or ticket");
        OnlineProfile? profile = null;
        // The profile is optional, unlike the id and ticket. A missing profile gives null and one
        // without a name gives a profile whose name is null; LeaderboardManager treats both as
        // having no name.
        if (root.TryGetProperty("profile", out var p) && p.ValueKind == JsonValueKind.Object)
            profile = new OnlineProfile(playerId, String(p, "displayName"));
        return OnlineOutcome<(OnlineLogin, string)>.Ok((new OnlineLogin(playerId, profile), ticket));
    }

    protected override async Task<OnlineOutcome<string>> UpdateDisplayNameAsync(string ticket, string displayName)
    {
        var body = Json(w => w.WriteString("displayName", displayName));
        var answer = await SendAsync(HttpMethod.Post, "api/display-name", body, ticket).ConfigureAwait(false);
        if (answer.Error is { } error) return error;
        // The server's spelling wins, since it may store the name changed; the name as sent is
        // used only when the answer leaves it out.
        return OnlineOutcome<string>.Ok(String(answer.Value, "displayName") ?? displayName);
    }

    protected override async Task<OnlineOutcome<bool>> UpdateStatisticAsync(string ticket, string statisticName, int value)
    {
        var body = Json(w =>
        {
            w.WriteString("name", statisticName);
            w.WriteNumber("value", value);
        });
        var answer = await SendAsync(HttpMethod.Post, "api/statistics", body, ticket).ConfigureAwait(false);
        if (answer.Error is { } error) return error;
        // A missing or non-boolean "improved" still counts as success and reads as false, meaning
        // no new best.
        return OnlineOutcome<bool>.Ok(answer.Value.TryGetProperty("improved", out var i) && i.ValueKind == JsonValueKind.True);
    }

    protected override async Task<OnlineOutcome<IReadOnlyList<OnlineLeaderboardEntry>>> GetLeaderboardAsync(string statisticName, int startPosition, int maxEntries)
    {
        // Escaping keeps the name within one path segment: "a/b" is sent as "a%2Fb". The invariant
        // culture keeps the numbers' form independent of the player's locale.
        var path = "api/leaderboards/" + Uri.EscapeDataString(statisticName)
            + "?start=" + startPosition.ToString(CultureInfo.InvariantCulture)
            + "&max=" + maxEntries.ToString(CultureInfo.InvariantCulture);
        var answer = await SendAsync(HttpMethod.Get, path, null, ticket: null).ConfigureAwait(false);
        if (answer.Error is { } error) return error;
        if (!answer.Value.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
            return BadResponse("the leaderboard answer has no entries");
        var entries = new List<OnlineLeaderboardEntry>();
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("position", out var pos) || !pos.TryGetInt32(out var position)
                || !e.TryGetProperty("value", out var val) || !val.TryGetInt32(out var value))
                return BadResponse("a leaderboard entry has no position or value");
            // An entry without a player id gets an empty string, while a missing display name
            // stays null so that the screen can put its own text there.
            entries.Add(new OnlineLeaderboardEntry(position, String(e, "playerId") ?? "", String(e, "displayName"), value));
        }
        return OnlineOutcome<IReadOnlyList<OnlineLeaderboardEntry>>.Ok(entries);
    }

    protected override async Task<OnlineOutcome<bool>> UploadGhostAsync(string ticket, string statisticName, int value, float interval, float[] samples)
    {
        var body = Json(w =>
        {
            w.WriteString("name", statisticName);
            w.WriteNumber("value", value);
            w.WriteNumber("version", Chicane.Backend.GhostRules.CurrentVersion);
            w.WriteNumber("interval", interval);
            w.WriteStartArray("samples");
            // Poses are written flat, three numbers each, so two poses make six. The writer throws
            // on NaN or infinity, so the interval and samples must be finite; otherwise the task
            // faults before anything is sent.
            foreach (var v in samples) w.WriteNumberValue(v);
            w.WriteEndArray();
        });
        var answer = await SendAsync(HttpMethod.Post, "api/ghosts", body, ticket).ConfigureAwait(false);
        return answer.Error is { } error ? error : OnlineOutcome<bool>.Ok(true);
    }

    protected override async Task<OnlineOutcome<OnlineGhost?>> GetTopGhostAsync(string statisticName)
    {
        var answer = await SendAsync(HttpMethod.Get, "api/ghosts/" + Uri.EscapeDataString(statisticName), null, ticket: null).ConfigureAwait(false);
        if (answer.Error is { } error) return error;
        var root = answer.Value;
        // A number of another kind (a quoted "0") would make the reader throw: every field's kind is checked first.
        if (!Int(root, "position", out var position) || !Int(root, "value", out var value) || !Int(root, "version", out var version)
            || !root.TryGetProperty("interval", out var iv) || iv.ValueKind != JsonValueKind.Number || !iv.TryGetSingle(out var interval)
            || !root.TryGetProperty("samples", out var list) || list.ValueKind != JsonValueKind.Array)
            return BadResponse("the ghost answer lacks its entry, interval or samples");
        var samples = new float[list.GetArrayLength()];
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            // The finite check is needed besides the parse, because a number too large for a
            // float, such as 1e50, can parse as infinity. One bad number rejects the whole ghost.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f)) return BadResponse("a ghost pose is not a number");
            samples[i++] = f;
        }
        var entry = new OnlineLeaderboardEntry(position, String(root, "playerId") ?? "", String(root, "displayName"), value);
        return OnlineOutcome<OnlineGhost?>.Ok(new OnlineGhost(entry, version, interval, samples));
    }

    private async Task<OnlineOutcome<JsonElement>> SendAsync(HttpMethod method, string path, byte[]? json, string? ticket)
    {
        using var request = new HttpRequestMessage(method, new Uri(Server, path));
        if (json is not null)
        {
            request.Content = new ByteArrayContent(json);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }
        // Added without validation, so the ticket goes out as it is whatever characters it holds.
        if (ticket is not null) request.Headers.TryAddWithoutValidation(TicketHeader, ticket);
        try
        {
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            // The status is tested before the body is parsed as an answer, so an HTML error page
            // is reported as a refusal and not as bad JSON.
            if (!response.IsSuccessStatusCode) return Refusal(response, bytes);
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return BadResponse("the answer is not a JSON object");
                // The clone outlives the document, which is disposed on return; reading the
                // uncloned root afterwards would throw.
                return OnlineOutcome<JsonElement>.Ok(doc.RootElement.Clone());
            }
            catch (JsonException)
            {
                return BadResponse("the answer is not JSON");
            }
        }
        catch (TaskCanceledException)
        {
            // No cancellation token is passed, so a cancelled task here means the client's own
            // timeout ran out. The text reads the limit from the client in use.
            return new OnlineError(OnlineError.Timeout, $"no answer from {Server.Host} within {http.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            return new OnlineError(OnlineError.NetworkError, $"{Server.Host} cannot be reached: {e.Message}");
        }
    }

    private static OnlineError Refusal(HttpResponseMessage response, byte[] body)
    {
        var status = (int)response.StatusCode;
        string? code = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            // A body that is not JSON, or has no "error" text, leaves the code null for the
            // fallback below.
            if (doc.RootElement.ValueKind == JsonValueKind.Object) code = String(doc.RootElement, "error");
        }
        catch (JsonException)
        {
        }
        // A 503 without a code of its own becomes "http_503". LeaderboardManager chooses its
        // reaction by this code, for example "not_best_lap".
        code ??= "http_" + status.ToString(CultureInfo.InvariantCulture);
        // Retry-After comes either as seconds or as a date: "30" gives 30 seconds, a date gives
        // the time left until then by this device's clock.
        TimeSpan? retry = response.Headers.RetryAfter switch
        {
            { Delta: { } d } => d,
            { Date: { } when } => when - DateTimeOffset.UtcNow,
            _ => null,
        };
        var message = response.StatusCode switch
        {
            HttpStatusCode.TooManyRequests => "the server refused: too many requests",
            HttpStatusCode.Unauthorized => "the server refused the session",
            HttpStatusCode.Conflict => "that display name is already taken",
            _ => $"the server refused the request ({response.ReasonPhrase ?? "no reason given"})",
        };
        return new OnlineError(code, message, status, retry);
    }

    private static OnlineError BadResponse(string message) => new(OnlineError.BadResponse, message);

    /// <summary>
    /// False, with value 0, when the field is missing, is not a JSON number or does not fit an int,
    /// such as 1.5. The element must be an object, since TryGetProperty throws on other kinds.
    /// </summary>
    private static bool Int(JsonElement obj, string name, out int value)
    {
        value = 0;
        return obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>
    /// Null stands for a missing field, a JSON null and a value of another kind alike; an empty
    /// string is returned as it is.
    /// </summary>
    private static string? String(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static byte[] Json(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        // The writer has its own block because it buffers: disposing it flushes the last bytes
        // into the stream, and ToArray before that would miss them. The callback writes properties
        // only, as the braces are added here.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }
}
