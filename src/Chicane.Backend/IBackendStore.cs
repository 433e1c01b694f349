namespace Chicane.Backend;

/// <summary>A stored player. The custom identifier itself is never stored, only its hash.</summary>
public sealed record PlayerRecord(string PlayerId, string? DisplayName, DateTimeOffset CreatedAt);

/// <summary>A stored session: the ticket's owner and when it stops being valid.</summary>
public sealed record SessionRecord(string PlayerId, DateTimeOffset ExpiresAt);

/// <summary>A stored leaderboard row before positions are assigned.</summary>
public sealed record StoredScore(string PlayerId, string? DisplayName, int Value);

/// <summary>A stored feedback text.</summary>
public sealed record FeedbackRecord(long Id, string Text, DateTimeOffset ReceivedAt);

/// <summary>
/// The outcome of offering a feedback text: its id when stored, or, when the window was full, the
/// arrival time of the oldest text in the window (the window has room again once it leaves).
/// </summary>
public sealed record FeedbackAdmission(long? Id, DateTimeOffset? OldestInWindow);

/// <summary>How many rows the store holds, for operators and tests.</summary>
public sealed record StoreCounts(long Players, long Sessions, long Statistics, long Feedback, long Ghosts = 0);

public enum DisplayNameChange
{
    Changed,
    Taken,
    NoSuchPlayer,
}

/// <summary>
/// Persistence for the online services. Implementations are thread-safe; the rules (validation,
/// tickets, which statistics exist, the limits) live in <see cref="GameBackend"/>, not here.
/// Everything that must hold across several server processes on one database is done here, in the
/// database, never in one process's memory.
/// </summary>
public interface IBackendStore : IDisposable
{
    /// <summary>A short description for the log, e.g. the file path or the server and database; never a password.</summary>
    string Description { get; }

    PlayerRecord? FindPlayerByCustomIdHash(byte[] customIdHash);

    /// <summary>Creates the player unless one with that hash exists; either way returns the stored player.</summary>
    PlayerRecord CreatePlayerIfAbsent(byte[] customIdHash, string newPlayerId, DateTimeOffset now, out bool created);

    PlayerRecord? FindPlayer(string playerId);

    /// <summary>
    /// Stores a session under the ticket's hash and drops the player's oldest sessions so that at most
    /// <paramref name="maxSessionsPerPlayer"/> remain, the new one among them.
    /// </summary>
    void AddSession(byte[] ticketHash, string playerId, DateTimeOffset expiresAt, int maxSessionsPerPlayer);

    SessionRecord? FindSession(byte[] ticketHash);

    /// <summary>Deletes every session that has expired by <paramref name="now"/>; returns how many.</summary>
    int PurgeExpiredSessions(DateTimeOffset now);

    /// <summary>Sets the name; <paramref name="nameKey"/> is the case-folded form that must be unique across players.</summary>
    DisplayNameChange SetDisplayName(string playerId, string displayName, string nameKey);

    /// <summary>
    /// Keeps the larger of the stored and the posted value, in one atomic statement; returns the
    /// standing value and whether it changed.
    /// </summary>
    (int Value, bool Improved) UpdateStatisticMax(string playerId, string statisticName, int value, DateTimeOffset now);

    /// <summary>Rows best first (higher value first; on a tie the earlier post first).</summary>
    IReadOnlyList<StoredScore> GetLeaderboard(string statisticName, int start, int count);

    /// <summary>
    /// Stores the ghost of the player's lap on that board, replacing the player's earlier one, but only while
    /// <paramref name="value"/> is the player's standing value there; the check and the write are one statement.
    /// Returns whether it was stored.
    /// </summary>
    bool SaveGhost(string playerId, string statisticName, int value, GhostRecord ghost, DateTimeOffset now);

    /// <summary>
    /// The best-placed entry of the board whose ghost belongs to its standing value (a ghost of an earlier,
    /// slower lap does not count), with its position from 0; null when there is none.
    /// </summary>
    (StoredScore Score, int Position, GhostRecord Ghost)? GetTopGhost(string statisticName);

    /// <summary>
    /// Stores the text unless <paramref name="maxInWindow"/> texts (0 = no cap) arrived after
    /// <paramref name="windowStart"/>; the count and the insert are one step, so the cap holds across processes.
    /// </summary>
    FeedbackAdmission AddFeedback(string text, DateTimeOffset receivedAt, DateTimeOffset windowStart, int maxInWindow);

    /// <summary>The most recent feedback texts, newest first.</summary>
    IReadOnlyList<FeedbackRecord> ReadFeedback(int max);

    StoreCounts Count();

    /// <summary>Runs a trivial query; throws when the database cannot answer.</summary>
    void CheckHealth();
}
