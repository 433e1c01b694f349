namespace Chicane.Backend;

/// <summary>A stored player. The custom identifier itself is never stored, only its hash.</summary>
public sealed record PlayerRecord(string PlayerId, string? DisplayName, DateTimeOffset CreatedAt);

/// <summary>A stored session: the ticket's owner and when it stops being valid.</summary>
public sealed record SessionRecord(string PlayerId, DateTimeOffset ExpiresAt);

/// <summary>A stored leaderboard row before positions are assigned.</summary>
public sealed record StoredScore(string PlayerId, string? DisplayName, int Value);

/// <summary>A stored feedback text.</summary>
public sealed record FeedbackRecord(long Id, string Text, DateTimeOffset ReceivedAt);

public enum DisplayNameChange
{
    Changed,
    Taken,
    NoSuchPlayer,
}

/// <summary>
/// Persistence for the online services. Implementations are thread-safe; the rules (validation,
/// tickets, which statistics exist) live in <see cref="GameBackend"/>, not here.
/// </summary>
public interface IBackendStore : IDisposable
{
    PlayerRecord? FindPlayerByCustomIdHash(byte[] customIdHash);

    /// <summary>Creates the player unless one with that hash exists; either way returns the stored player.</summary>
    PlayerRecord CreatePlayerIfAbsent(byte[] customIdHash, string newPlayerId, DateTimeOffset now, out bool created);

    PlayerRecord? FindPlayer(string playerId);

    /// <summary>Stores a session under the ticket's hash and drops sessions that have expired by <paramref name="now"/>.</summary>
    void AddSession(byte[] ticketHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now);

    SessionRecord? FindSession(byte[] ticketHash);

    /// <summary>Sets the name; <paramref name="nameKey"/> is the case-folded form that must be unique across players.</summary>
    DisplayNameChange SetDisplayName(string playerId, string displayName, string nameKey);

    /// <summary>Keeps the larger of the stored and the posted value; returns the standing value and whether it changed.</summary>
    (int Value, bool Improved) UpdateStatisticMax(string playerId, string statisticName, int value, DateTimeOffset now);

    /// <summary>Rows best first (higher value first; on a tie the earlier post first).</summary>
    IReadOnlyList<StoredScore> GetLeaderboard(string statisticName, int start, int count);

    long AddFeedback(string text, DateTimeOffset receivedAt);

    /// <summary>The most recent feedback texts, newest first.</summary>
    IReadOnlyList<FeedbackRecord> ReadFeedback(int max);
}
