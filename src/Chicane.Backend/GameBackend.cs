using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Chicane.Backend;

/// <summary>
/// The online services: log-in by custom identifier, display names, int statistics kept at their
/// best, leaderboards and feedback. It holds the rules; the store only keeps rows. Thread-safe and
/// free of any web dependency, so the game can embed it on a local file and the server can share
/// one instance across requests.
/// </summary>
/// <remarks>
/// Calls never throw for bad input or a failing store: they return a <see cref="BackendResult{T}"/>
/// whose error carries a code. A session ticket is a bearer secret: only its SHA-256 hash is stored.
/// </remarks>
public sealed class GameBackend : IDisposable
{
    public const int MaxLeaderboardEntries = 100;
    public const int MinDisplayNameLength = 3;
    public const int MaxDisplayNameLength = 24;
    public const int MaxCustomIdLength = 128;
    public const int MaxStatisticNameLength = 64;

    /// <summary>Tickets are 32 random bytes, base64url without padding: 43 characters.</summary>
    private const int TicketBytes = 32;
    private const int MaxTicketLength = 128;

    private readonly IBackendStore store;
    private readonly HashSet<string> statisticNames;
    private readonly TimeProvider clock;

    public GameBackend(IBackendStore store, BackendOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        Options = options ?? new BackendOptions();
        Options.Validate();
        this.store = store;
        statisticNames = new HashSet<string>(Options.StatisticNames, StringComparer.Ordinal);
        clock = Options.TimeProvider;
    }

    /// <summary>Opens (or creates) a backend on a SQLite file, creating its folder if needed.</summary>
    /// <exception cref="BackendStoreException">The file is not a usable backend database.</exception>
    public static GameBackend OpenSqlite(string databasePath, BackendOptions? options = null)
    {
        var store = SqliteBackendStore.Open(databasePath);
        try
        {
            return new GameBackend(store, options);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a backend on a PostgreSQL database (an Npgsql connection string), bringing its schema up
    /// to date. Several processes may open the same database at once.
    /// </summary>
    /// <exception cref="BackendStoreException">The database cannot be reached or is not a usable backend database.</exception>
    public static GameBackend OpenPostgres(string connectionString, BackendOptions? options = null)
    {
        var store = PostgresBackendStore.Open(connectionString);
        try
        {
            return new GameBackend(store, options);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    public BackendOptions Options { get; }

    /// <summary>The store underneath, for tools and tests that read feedback.</summary>
    public IBackendStore Store => store;

    /// <summary>
    /// Logs in with a custom identifier (the device's unique id). With <paramref name="createAccount"/>
    /// an unknown identifier gets a new account; without it, it is refused with AccountNotFound.
    /// Returns the player id, a fresh session ticket and the profile (display name null until set).
    /// </summary>
    public BackendResult<LoginResult> LoginWithCustomId(string? customId, bool createAccount)
    {
        if (string.IsNullOrWhiteSpace(customId) || customId.Length > MaxCustomIdLength || customId.Any(char.IsControl))
        {
            return Fail(BackendErrorCode.InvalidCustomId,
                $"The custom identifier must be 1 to {MaxCustomIdLength} characters without control characters.");
        }
        return Guarded(() =>
        {
            var idHash = Hash(customId);
            var now = clock.GetUtcNow();
            var created = false;
            var player = store.FindPlayerByCustomIdHash(idHash);
            if (player is null)
            {
                if (!createAccount)
                {
                    return Fail(BackendErrorCode.AccountNotFound, "No account has this custom identifier.");
                }
                player = store.CreatePlayerIfAbsent(idHash, NewPlayerId(), now, out created);
            }
            var ticket = Base64Url(RandomNumberGenerator.GetBytes(TicketBytes));
            var expires = now + Options.SessionLifetime;
            store.AddSession(Hash(ticket), player.PlayerId, expires, Options.MaxSessionsPerPlayer);
            return BackendResult<LoginResult>.Success(new LoginResult(
                player.PlayerId, ticket, expires, new PlayerProfile(player.PlayerId, player.DisplayName), created));
        });
    }

    /// <summary>Resolves a ticket to its player id, or refuses a missing, unknown or expired one.</summary>
    public BackendResult<string> AuthenticateTicket(string? sessionTicket)
    {
        var session = Authenticate(sessionTicket);
        return session.Succeeded ? BackendResult<string>.Success(session.Value.PlayerId) : session.Error!;
    }

    /// <summary>Checks a ticket once; the session it returns is accepted by the write calls in place of the ticket.</summary>
    public BackendResult<PlayerSession> Authenticate(string? sessionTicket)
    {
        if (string.IsNullOrEmpty(sessionTicket))
        {
            return Fail(BackendErrorCode.MissingTicket, "This call needs a session ticket.");
        }
        if (sessionTicket.Length > MaxTicketLength)
        {
            return Fail(BackendErrorCode.InvalidTicket, "The session ticket is not valid.");
        }
        return Guarded(() =>
        {
            var session = store.FindSession(Hash(sessionTicket));
            if (session is null || session.ExpiresAt <= clock.GetUtcNow())
            {
                return Fail(BackendErrorCode.InvalidTicket, "The session ticket is not valid or has expired.");
            }
            return BackendResult<PlayerSession>.Success(new PlayerSession(session.PlayerId));
        });
    }

    /// <summary>Returns the ticket holder's profile.</summary>
    public BackendResult<PlayerProfile> GetProfile(string? sessionTicket)
    {
        var auth = AuthenticateTicket(sessionTicket);
        if (!auth.Succeeded)
        {
            return auth.Error!;
        }
        return Guarded(() =>
        {
            var player = store.FindPlayer(auth.Value);
            return player is null
                ? Fail(BackendErrorCode.InvalidTicket, "The session's player no longer exists.")
                : BackendResult<PlayerProfile>.Success(new PlayerProfile(player.PlayerId, player.DisplayName));
        });
    }

    /// <summary>
    /// Sets the ticket holder's display name: trimmed, 3 to 24 printable characters, unique across
    /// players without regard to case. Returns the updated profile.
    /// </summary>
    public BackendResult<PlayerProfile> UpdateDisplayName(string? sessionTicket, string? displayName)
    {
        var auth = Authenticate(sessionTicket);
        return auth.Succeeded ? UpdateDisplayName(auth.Value, displayName) : auth.Error!;
    }

    /// <summary>As <see cref="UpdateDisplayName(string?, string?)"/>, for a ticket already checked.</summary>
    public BackendResult<PlayerProfile> UpdateDisplayName(PlayerSession session, string? displayName)
    {
        ArgumentNullException.ThrowIfNull(session);
        var name = NormalizeDisplayName(displayName);
        if (name is null)
        {
            return Fail(BackendErrorCode.InvalidDisplayName,
                $"A display name has {MinDisplayNameLength} to {MaxDisplayNameLength} printable characters.");
        }
        return Guarded(() => store.SetDisplayName(session.PlayerId, name, NameKey(name)) switch
        {
            DisplayNameChange.Changed => BackendResult<PlayerProfile>.Success(new PlayerProfile(session.PlayerId, name)),
            DisplayNameChange.Taken => Fail(BackendErrorCode.DisplayNameTaken, "Another player already uses this display name."),
            _ => Fail(BackendErrorCode.InvalidTicket, "The session's player no longer exists."),
        });
    }

    /// <summary>
    /// Posts a value to one of the configured statistics for the ticket holder. The best value stands:
    /// a lower value does not replace a higher one. Returns the standing value.
    /// </summary>
    public BackendResult<StatisticUpdateResult> UpdateStatistic(string? sessionTicket, string? statisticName, int value)
    {
        var auth = Authenticate(sessionTicket);
        return auth.Succeeded ? UpdateStatistic(auth.Value, statisticName, value) : auth.Error!;
    }

    /// <summary>
    /// As <see cref="UpdateStatistic(string?, string?, int)"/>, for a ticket already checked. Values
    /// outside <see cref="BackendOptions.MinStatisticValue"/>..<see cref="BackendOptions.MaxStatisticValue"/>
    /// (what a lap can score) are refused with InvalidValue.
    /// </summary>
    public BackendResult<StatisticUpdateResult> UpdateStatistic(PlayerSession session, string? statisticName, int value)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (statisticName is null || !statisticNames.Contains(statisticName))
        {
            return Fail(BackendErrorCode.UnknownStatistic, "No such statistic.");
        }
        if (value < Options.MinStatisticValue || value > Options.MaxStatisticValue)
        {
            return Fail(BackendErrorCode.InvalidValue,
                "A lap scores from " + Options.MinStatisticValue.ToString(CultureInfo.InvariantCulture) + " to "
                + Options.MaxStatisticValue.ToString(CultureInfo.InvariantCulture) + ".");
        }
        return Guarded(() =>
        {
            var (standing, improved) = store.UpdateStatisticMax(session.PlayerId, statisticName, value, clock.GetUtcNow());
            return BackendResult<StatisticUpdateResult>.Success(new StatisticUpdateResult(statisticName, standing, improved));
        });
    }

    /// <summary>
    /// Reads a leaderboard best first from <paramref name="startPosition"/> (0 = the leader). At most
    /// 100 entries are returned; a larger <paramref name="maxEntries"/> is capped. Ties keep the
    /// earlier post ahead. Needs no ticket.
    /// </summary>
    public BackendResult<LeaderboardPage> GetLeaderboard(string? statisticName, int startPosition = 0, int maxEntries = MaxLeaderboardEntries)
    {
        if (statisticName is null || !statisticNames.Contains(statisticName))
        {
            return Fail(BackendErrorCode.UnknownStatistic, "No such statistic.");
        }
        if (startPosition < 0 || maxEntries < 1)
        {
            return Fail(BackendErrorCode.InvalidRange, "The start position must be 0 or more and the entry count 1 or more.");
        }
        var count = Math.Min(maxEntries, MaxLeaderboardEntries);
        return Guarded(() =>
        {
            var rows = store.GetLeaderboard(statisticName, startPosition, count);
            var entries = new LeaderboardEntry[rows.Count];
            for (var i = 0; i < rows.Count; i++)
            {
                entries[i] = new LeaderboardEntry(checked(startPosition + i), rows[i].PlayerId, rows[i].DisplayName, rows[i].Value);
            }
            return BackendResult<LeaderboardPage>.Success(new LeaderboardPage(statisticName, startPosition, entries));
        });
    }

    /// <summary>
    /// Stores the ghost of the ticket holder's lap on a board. The lap is named by its board value, which must be
    /// the player's standing best there (post the score first); a ghost is checked by <see cref="GhostRules"/>
    /// and a malformed one is refused with InvalidGhost before anything is stored.
    /// </summary>
    public BackendResult<GhostUploadResult> UploadGhost(PlayerSession session, string? statisticName, int value, int version,
        double interval, ReadOnlySpan<double> samples)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (statisticName is null || !statisticNames.Contains(statisticName))
        {
            return Fail(BackendErrorCode.UnknownStatistic, "No such statistic.");
        }
        if (value < Options.MinStatisticValue || value > Options.MaxStatisticValue)
        {
            return Fail(BackendErrorCode.InvalidGhost, "The ghost's lap is not a lap this board takes.");
        }
        if (GhostRules.Problem(version, interval, GhostRules.LapSecondsOfScore(value), samples) is { } problem)
        {
            return Fail(BackendErrorCode.InvalidGhost, "The ghost is not valid: " + problem + ".");
        }
        var floats = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++) floats[i] = (float)samples[i];
        var ghost = new GhostRecord(version, (float)interval, floats);
        return Guarded(() => store.SaveGhost(session.PlayerId, statisticName, value, ghost, clock.GetUtcNow())
            ? BackendResult<GhostUploadResult>.Success(new GhostUploadResult(statisticName, value, ghost.SampleCount))
            : Fail(BackendErrorCode.NotBestLap, "The ghost's lap is not your best lap on this board."));
    }

    /// <inheritdoc cref="UploadGhost(PlayerSession, string?, int, int, double, ReadOnlySpan{double})"/>
    public BackendResult<GhostUploadResult> UploadGhost(string? sessionTicket, string? statisticName, int value, int version,
        double interval, double[] samples)
    {
        var auth = Authenticate(sessionTicket);
        return auth.Succeeded ? UploadGhost(auth.Value, statisticName, value, version, interval, samples) : auth.Error!;
    }

    /// <summary>
    /// The ghost of the fastest lap on a board that has one (the leader's when the leader posted one), with its
    /// entry; NoGhost when no entry has one. Needs no ticket.
    /// </summary>
    public BackendResult<BoardGhost> GetTopGhost(string? statisticName)
    {
        if (statisticName is null || !statisticNames.Contains(statisticName))
        {
            return Fail(BackendErrorCode.UnknownStatistic, "No such statistic.");
        }
        return Guarded(() => store.GetTopGhost(statisticName) is { } top
            ? BackendResult<BoardGhost>.Success(new BoardGhost(
                new LeaderboardEntry(top.Position, top.Score.PlayerId, top.Score.DisplayName, top.Score.Value), top.Ghost))
            : Fail(BackendErrorCode.NoGhost, "No lap on this board has a ghost."));
    }

    /// <summary>Stores a feedback text with the time it arrived. Blank texts and texts over the cap are refused.</summary>
    public BackendResult<FeedbackReceipt> SubmitFeedback(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return Fail(BackendErrorCode.InvalidFeedback, "The feedback text is empty.");
        }
        if (text.Length > Options.MaxFeedbackLength)
        {
            return Fail(BackendErrorCode.FeedbackTooLong,
                "The feedback text is longer than " + Options.MaxFeedbackLength.ToString(CultureInfo.InvariantCulture) + " characters.");
        }
        return Guarded(() =>
        {
            var now = clock.GetUtcNow();
            var windowStart = now - Options.FeedbackWindow;
            var admission = store.AddFeedback(text, now, windowStart, Options.MaxFeedbackPerWindow);
            if (admission.Id is { } id)
            {
                return BackendResult<FeedbackReceipt>.Success(new FeedbackReceipt(id, now));
            }
            // Room again once the oldest text in the window has left it.
            var wait = (admission.OldestInWindow ?? now) - windowStart;
            return new BackendError(BackendErrorCode.RateLimited, "Too much feedback has arrived lately; try again later.")
            {
                RetryAfter = wait > TimeSpan.Zero ? wait : TimeSpan.FromSeconds(1),
            };
        });
    }

    /// <summary>Deletes the sessions that have expired; the server runs this on a schedule. Returns how many went.</summary>
    public BackendResult<int> PurgeExpiredSessions() =>
        Guarded(() => BackendResult<int>.Success(store.PurgeExpiredSessions(clock.GetUtcNow())));

    /// <summary>Whether the store answers a trivial query: the connectivity probe's view of the database.</summary>
    public BackendResult<bool> CheckHealth() =>
        Guarded(() =>
        {
            store.CheckHealth();
            return BackendResult<bool>.Success(true);
        });

    /// <summary>
    /// The stored form of a display name: trimmed, 3 to 24 Unicode characters, none of them control,
    /// format (invisible or direction-changing), line or paragraph separator, private-use, unassigned
    /// or a broken surrogate. Null when not acceptable.
    /// </summary>
    public static string? NormalizeDisplayName(string? displayName)
    {
        if (displayName is null)
        {
            return null;
        }
        var name = displayName.Trim();
        var rest = name.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return null;
            }
            rest = rest[used..];
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.OtherNotAssigned:
                    return null;
            }
        }
        var count = 0;
        foreach (var _ in name.EnumerateRunes())
        {
            count++;
        }
        return count is >= MinDisplayNameLength and <= MaxDisplayNameLength ? name : null;
    }

    /// <summary>The case-folded key that makes "Ace" and "ACE" the same name.</summary>
    internal static string NameKey(string name) => name.ToUpperInvariant();

    public void Dispose() => store.Dispose();

    private static BackendError Fail(BackendErrorCode code, string message) => new(code, message);

    private static BackendResult<T> Guarded<T>(Func<BackendResult<T>> call)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is DbException or BackendStoreException or IOException or TimeoutException)
        {
            // The store's message names the database's condition (busy, disk full, read-only, no
            // connection); it never carries parameter values, so no ticket or identifier can leak through it.
            return Fail(BackendErrorCode.StoreFailure, "The backend store failed: " + e.Message);
        }
    }

    private static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    private static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
