/*
 * Answers the online calls of the base class from a backend in the same process, with no network
 * between. Each override passes one call to EmbeddedBackend.Use, which opens the database on first
 * use and turns a failed open or a refused call into an OnlineError, then maps the result to the
 * online types. The work runs on the calling thread before the method returns, so the returned
 * tasks are already complete. Login hands out the session ticket that the writing calls take;
 * reads need none.
 */
namespace Chicane.Game.Services.Online;

/// <summary>The adapter over the backend inside the game (the default when no server is configured).</summary>
public sealed class EmbeddedOnlineClient(EmbeddedBackend backend, OnlineDispatcher dispatcher) : OnlineClientBase(dispatcher)
{
    /// <summary>
    /// Not disposed here, so closing the database stays with the owner.
    /// </summary>
    public EmbeddedBackend Backend { get; } = backend;

    protected override Task<OnlineOutcome<(OnlineLogin Login, string Ticket)>> LoginAsync(string customId, bool createAccount)
    {
        var outcome = Backend.Use(b => b.LoginWithCustomId(customId, createAccount));
        // Checked before Value is read, since a failed outcome has no login to unpack.
        if (outcome.Error is { } error) return Task.FromResult(OnlineOutcome<(OnlineLogin, string)>.Fail(error));
        var r = outcome.Value!;
        var login = new OnlineLogin(r.PlayerId, new OnlineProfile(r.Profile.PlayerId, r.Profile.DisplayName));
        return Task.FromResult(OnlineOutcome<(OnlineLogin, string)>.Ok((login, r.SessionTicket)));
    }

    protected override Task<OnlineOutcome<string>> UpdateDisplayNameAsync(string ticket, string displayName)
    {
        var outcome = Backend.Use(b => b.UpdateDisplayName(ticket, displayName));
        // The name the backend reports wins over the requested one, which only fills in when the
        // result carries none.
        return Task.FromResult(outcome.Error is { } e ? OnlineOutcome<string>.Fail(e) : OnlineOutcome<string>.Ok(outcome.Value!.DisplayName ?? displayName));
    }

    protected override Task<OnlineOutcome<bool>> UpdateStatisticAsync(string ticket, string statisticName, int value)
    {
        var outcome = Backend.Use(b => b.UpdateStatistic(ticket, statisticName, value));
        // False is still a success: the call went through but Improved was not set.
        return Task.FromResult(outcome.Error is { } e ? OnlineOutcome<bool>.Fail(e) : OnlineOutcome<bool>.Ok(outcome.Value!.Improved));
    }

    protected override Task<OnlineOutcome<IReadOnlyList<OnlineLeaderboardEntry>>> GetLeaderboardAsync(string statisticName, int startPosition, int maxEntries)
    {
        var outcome = Backend.Use(b => b.GetLeaderboard(statisticName, startPosition, maxEntries));
        if (outcome.Error is { } e) return Task.FromResult(OnlineOutcome<IReadOnlyList<OnlineLeaderboardEntry>>.Fail(e));
        IReadOnlyList<OnlineLeaderboardEntry> entries = [.. outcome.Value!.Entries.Select(x => new OnlineLeaderboardEntry(x.Position, x.PlayerId, x.DisplayName, x.Value))];
        return Task.FromResult(OnlineOutcome<IReadOnlyList<OnlineLeaderboardEntry>>.Ok(entries));
    }

    protected override Task<OnlineOutcome<bool>> UploadGhostAsync(string ticket, string statisticName, int value, float interval, float[] samples)
    {
        // Widening float to double is exact and keeps the sample count and order.
        var wide = Array.ConvertAll(samples, v => (double)v);
        var outcome = Backend.Use(b => b.UploadGhost(ticket, statisticName, value, Chicane.Backend.GhostRules.CurrentVersion, interval, wide));
        // True only means no error came back.
        return Task.FromResult(outcome.Error is { } e ? OnlineOutcome<bool>.Fail(e) : OnlineOutcome<bool>.Ok(true));
    }

    protected override Task<OnlineOutcome<OnlineGhost?>> GetTopGhostAsync(string statisticName)
    {
        var outcome = Backend.Use(b => b.GetTopGhost(statisticName));
        if (outcome.Error is { } e) return Task.FromResult(OnlineOutcome<OnlineGhost?>.Fail(e));
        var (entry, ghost) = (outcome.Value!.Entry, outcome.Value.Ghost);
        var online = new OnlineGhost(new OnlineLeaderboardEntry(entry.Position, entry.PlayerId, entry.DisplayName, entry.Value), ghost.Version, ghost.Interval, ghost.Samples);
        return Task.FromResult(OnlineOutcome<OnlineGhost?>.Ok(online));
    }
}
