using System.Globalization;

namespace Chicane.Game.Services.Online;

/// <summary>The player's public profile as the backend returns it; the display name is null until one is set.</summary>
public sealed record OnlineProfile(string PlayerId, string? DisplayName);

/// <summary>A successful log-in. <see cref="Profile"/> may be missing when the backend sends none.</summary>
public sealed record OnlineLogin(string PlayerId, OnlineProfile? Profile);

/// <summary>One row of a leaderboard: position from 0, the player's name (null when unset) and the statistic value.</summary>
public sealed record OnlineLeaderboardEntry(int Position, string PlayerId, string? DisplayName, int Value);

/// <summary>The ghost of a board entry: its poses (x, y, rotation) every <paramref name="Interval"/> seconds of its lap.</summary>
public sealed record OnlineGhost(OnlineLeaderboardEntry Entry, int Version, float Interval, float[] Samples);

/// <summary>
/// Why an online call failed: a short machine-readable code (the server's, or one of the client's own such as
/// "network_error"), a message for the log, the HTTP status when there was one and how long the server asked the
/// client to wait. It never carries a session ticket or the device's identifier.
/// </summary>
public sealed record OnlineError(string Code, string Message, int? HttpStatus = null, TimeSpan? RetryAfter = null)
{
    /// <summary>The call needs a log-in that has not succeeded yet.</summary>
    public const string NotLoggedIn = "not_logged_in";
    /// <summary>No answer: the server could not be reached, or the connection broke.</summary>
    public const string NetworkError = "network_error";
    /// <summary>No answer in time.</summary>
    public const string Timeout = "timeout";
    /// <summary>The server answered with something that is not the agreed contract.</summary>
    public const string BadResponse = "bad_response";
    /// <summary>The embedded backend's file could not be opened.</summary>
    public const string BackendUnavailable = "backend_unavailable";

    public const string DisplayNameTaken = "display_name_taken";
    public const string InvalidDisplayName = "invalid_display_name";
    public const string RateLimited = "rate_limited";
    /// <summary>No entry of the board has a ghost.</summary>
    public const string NoGhost = "no_ghost";

    /// <summary>The text written to the debug log after the line "error".</summary>
    public string ToReport()
    {
        var text = HttpStatus is { } status
            ? $"{Code} (HTTP {status.ToString(CultureInfo.InvariantCulture)}): {Message}"
            : $"{Code}: {Message}";
        if (RetryAfter is { } wait)
            text += $" (retry after {Math.Ceiling(wait.TotalSeconds).ToString(CultureInfo.InvariantCulture)} s)";
        return text;
    }

    public override string ToString() => ToReport();
}
