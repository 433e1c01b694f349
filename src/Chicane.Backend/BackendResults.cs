namespace Chicane.Backend;

/// <summary>Why a backend call was refused. Each code has a fixed wire name (<see cref="BackendError.WireCode"/>).</summary>
public enum BackendErrorCode
{
    /// <summary>The custom identifier is missing, blank or too long.</summary>
    InvalidCustomId,
    /// <summary>No account has that custom identifier and the caller did not ask to create one.</summary>
    AccountNotFound,
    /// <summary>The call needs a session ticket and none was given.</summary>
    MissingTicket,
    /// <summary>The ticket is unknown, forged or expired.</summary>
    InvalidTicket,
    /// <summary>The display name breaks the naming rules.</summary>
    InvalidDisplayName,
    /// <summary>Another player already uses that display name (compared without regard to case).</summary>
    DisplayNameTaken,
    /// <summary>The statistic is not one of the configured names.</summary>
    UnknownStatistic,
    /// <summary>The leaderboard start position or entry count is out of range.</summary>
    InvalidRange,
    /// <summary>The feedback text is missing or blank.</summary>
    InvalidFeedback,
    /// <summary>The feedback text is longer than the configured cap.</summary>
    FeedbackTooLong,
    /// <summary>The store could not complete the call (disk, lock or file trouble).</summary>
    StoreFailure,
    /// <summary>The value is outside what a lap can score.</summary>
    InvalidValue,
    /// <summary>Too many calls of this kind for now; <see cref="BackendError.RetryAfter"/> says when to try again.</summary>
    RateLimited,
    /// <summary>The ghost is malformed: another version, poses that do not fit the lap's time, numbers that are not finite.</summary>
    InvalidGhost,
    /// <summary>The ghost's lap is not the player's standing best on that board.</summary>
    NotBestLap,
    /// <summary>No entry of the board has a ghost.</summary>
    NoGhost,
}

/// <summary>A refused call: a machine-readable code and a short human message.</summary>
public sealed record BackendError(BackendErrorCode Code, string Message)
{
    /// <summary>For <see cref="BackendErrorCode.RateLimited"/>: how long until the call may succeed.</summary>
    public TimeSpan? RetryAfter { get; init; }

    /// <summary>The snake_case code sent over HTTP, e.g. "invalid_ticket".</summary>
    public string WireCode => ToWireCode(Code);

    /// <summary>The text a client writes to its log when a call fails.</summary>
    public string ToReport() => WireCode + ": " + Message;

    public override string ToString() => ToReport();

    public static string ToWireCode(BackendErrorCode code) => code switch
    {
        BackendErrorCode.InvalidCustomId => "invalid_custom_id",
        BackendErrorCode.AccountNotFound => "account_not_found",
        BackendErrorCode.MissingTicket => "missing_ticket",
        BackendErrorCode.InvalidTicket => "invalid_ticket",
        BackendErrorCode.InvalidDisplayName => "invalid_display_name",
        BackendErrorCode.DisplayNameTaken => "display_name_taken",
        BackendErrorCode.UnknownStatistic => "unknown_statistic",
        BackendErrorCode.InvalidRange => "invalid_range",
        BackendErrorCode.InvalidFeedback => "invalid_feedback",
        BackendErrorCode.FeedbackTooLong => "feedback_too_long",
        BackendErrorCode.StoreFailure => "store_failure",
        BackendErrorCode.InvalidValue => "invalid_value",
        BackendErrorCode.RateLimited => "rate_limited",
        BackendErrorCode.InvalidGhost => "invalid_ghost",
        BackendErrorCode.NotBestLap => "not_best_lap",
        BackendErrorCode.NoGhost => "no_ghost",
        _ => "error",
    };
}

/// <summary>Either a value or the error that refused the call.</summary>
public readonly struct BackendResult<T>
{
    private readonly T? value;

    private BackendResult(T? value, BackendError? error)
    {
        this.value = value;
        Error = error;
    }

    public bool Succeeded => Error is null;

    /// <summary>The refusal, or null on success.</summary>
    public BackendError? Error { get; }

    /// <summary>The result; throws when the call was refused.</summary>
    public T Value => Error is null
        ? value!
        : throw new InvalidOperationException("The call was refused: " + Error.ToReport());

    public static BackendResult<T> Success(T value) => new(value, null);

    public static BackendResult<T> Failure(BackendError error) => new(default, error ?? throw new ArgumentNullException(nameof(error)));

    public static BackendResult<T> Failure(BackendErrorCode code, string message) => Failure(new BackendError(code, message));

    public static implicit operator BackendResult<T>(BackendError error) => Failure(error);

    public override string ToString() => Succeeded ? "Success: " + value : "Failure: " + Error!.ToReport();
}

/// <summary>A player's public profile. The display name is null until the player sets one.</summary>
public sealed record PlayerProfile(string PlayerId, string? DisplayName);

/// <summary>The result of a log-in: who the player is and the ticket for later calls.</summary>
/// <param name="PlayerId">The player's stable identifier on the service.</param>
/// <param name="SessionTicket">Secret bearer token for later calls; never log it.</param>
/// <param name="ExpiresAt">When the ticket stops being accepted.</param>
/// <param name="Profile">The player's public profile.</param>
/// <param name="NewlyCreated">This log-in made the account.</param>
public sealed record LoginResult(string PlayerId, string SessionTicket, DateTimeOffset ExpiresAt, PlayerProfile Profile, bool NewlyCreated);

/// <summary>
/// Proof that a ticket was valid when checked: only <see cref="GameBackend.Authenticate"/> makes one,
/// so a caller that needs the player id first (a rate limit per player) checks the ticket once.
/// </summary>
public sealed class PlayerSession
{
    internal PlayerSession(string playerId) => PlayerId = playerId;

    public string PlayerId { get; }
}

/// <summary>The standing value of a statistic after a post: the player's best, which may be an earlier value.</summary>
public sealed record StatisticUpdateResult(string StatisticName, int Value, bool Improved);

/// <summary>One row of a leaderboard. Position counts from 0; DisplayName is null for players without one.</summary>
public sealed record LeaderboardEntry(int Position, string PlayerId, string? DisplayName, int Value);

/// <summary>A slice of a leaderboard, best first.</summary>
public sealed record LeaderboardPage(string StatisticName, int StartPosition, IReadOnlyList<LeaderboardEntry> Entries);

/// <summary>Acknowledges a stored feedback text.</summary>
public sealed record FeedbackReceipt(long Id, DateTimeOffset ReceivedAt);
