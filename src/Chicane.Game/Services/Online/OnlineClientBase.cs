/*
 * Wraps the asynchronous backend calls of its subclasses in callback methods for game code. A
 * public method checks its arguments, then hands the matching protected call to the dispatcher,
 * whose callback passes the outcome to onSuccess or onFailure. Log-in stores the ticket that name,
 * statistic and ghost uploads need; leaderboard and top-ghost reads go without one. The ticket
 * field is read and written outside the pool work, which gets its own copy as an argument, so no
 * lock guards it.
 */
namespace Chicane.Game.Services.Online;

/// <summary>
/// What both adapters share: the session ticket (kept in memory only, touched on the main thread only), the
/// refusal of player calls before a log-in, and the hand-back of every outcome to the main thread.
/// Subclasses implement the calls themselves, which run on the thread pool.
/// </summary>
public abstract class OnlineClientBase(OnlineDispatcher dispatcher) : IOnlineClient
{
    private string? ticket;

    public OnlineDispatcher Dispatcher { get; } = dispatcher;

    /// <summary>
    /// Turns true when a log-in's callback runs, not when the call is started. A later log-in that
    /// fails leaves the earlier ticket in place, so this stays true.
    /// </summary>
    public bool IsLoggedIn => ticket is not null;

    public void LoginWithCustomId(string customId, bool createAccount, Action<OnlineLogin> onSuccess, Action<OnlineError> onFailure)
    {
        // A null argument throws straight to the caller, before anything is queued; it does not
        // arrive through onFailure.
        ArgumentNullException.ThrowIfNull(customId);
        Dispatcher.Run(() => LoginAsync(customId, createAccount), outcome =>
        {
            if (outcome.Error is { } error)
            {
                onFailure(error);
                return;
            }
            var (login, newTicket) = outcome.Value;
            // Stored before onSuccess runs, so that callback can already make calls that need the
            // ticket, such as UpdateDisplayName.
            ticket = newTicket;
            onSuccess(login);
        });
    }

    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<OnlineError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(displayName);
        WithTicket(t => UpdateDisplayNameAsync(t, displayName), onSuccess, onFailure);
    }

    public void UpdateStatistic(string statisticName, int value, Action onSuccess, Action<OnlineError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(statisticName);
        // The bool result is dropped: success means that the outcome has no Error, whatever the
        // value.
        WithTicket(t => UpdateStatisticAsync(t, statisticName, value), _ => onSuccess(), onFailure);
    }

    public void GetLeaderboard(string statisticName, int startPosition, int maxEntries, Action<IReadOnlyList<OnlineLeaderboardEntry>> onSuccess, Action<OnlineError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(statisticName);
        Dispatcher.Run(() => GetLeaderboardAsync(statisticName, startPosition, maxEntries), o => Deliver(o, onSuccess, onFailure));
    }

    public void UploadGhost(string statisticName, int value, float interval, float[] samples, Action onSuccess, Action<OnlineError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(statisticName);
        ArgumentNullException.ThrowIfNull(samples);
        // The array goes to the pool thread without a copy being made here, so the caller must
        // leave it unchanged until a callback arrives.
        WithTicket(t => UploadGhostAsync(t, statisticName, value, interval, samples), _ => onSuccess(), onFailure);
    }

    public void GetTopGhost(string statisticName, Action<OnlineGhost?> onSuccess, Action<OnlineError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(statisticName);
        // A board without a ghost is an answer, not a failure.
        Dispatcher.Run(() => GetTopGhostAsync(statisticName), o =>
        {
            if (o.Error is { Code: OnlineError.NoGhost }) onSuccess(null);
            else Deliver(o, onSuccess, onFailure);
        });
    }

    protected abstract Task<OnlineOutcome<bool>> UploadGhostAsync(string ticket, string statisticName, int value, float interval, float[] samples);

    protected abstract Task<OnlineOutcome<OnlineGhost?>> GetTopGhostAsync(string statisticName);

    /// <summary>Logs in; on success returns the log-in and the session ticket.</summary>
    protected abstract Task<OnlineOutcome<(OnlineLogin Login, string Ticket)>> LoginAsync(string customId, bool createAccount);

    protected abstract Task<OnlineOutcome<string>> UpdateDisplayNameAsync(string ticket, string displayName);

    protected abstract Task<OnlineOutcome<bool>> UpdateStatisticAsync(string ticket, string statisticName, int value);

    protected abstract Task<OnlineOutcome<IReadOnlyList<OnlineLeaderboardEntry>>> GetLeaderboardAsync(string statisticName, int startPosition, int maxEntries);

    private void WithTicket<T>(Func<string, Task<OnlineOutcome<T>>> call, Action<T> onSuccess, Action<OnlineError> onFailure)
    {
        // Read here, on the caller's thread, and captured by the lambda below; a log-in that
        // completes meanwhile does not change the ticket of a call already started.
        var current = ticket;
        if (current is null)
        {
            // Even this immediate refusal goes through the dispatcher, so onFailure is called from
            // the posted callback like other failures, and Busy covers it until then.
            Dispatcher.Complete(OnlineOutcome<T>.Fail(new OnlineError(OnlineError.NotLoggedIn, "not logged in yet")), o => Deliver(o, onSuccess, onFailure));
            return;
        }
        Dispatcher.Run(() => call(current), o => Deliver(o, onSuccess, onFailure));
    }

    private static void Deliver<T>(OnlineOutcome<T> outcome, Action<T> onSuccess, Action<OnlineError> onFailure)
    {
        // Error alone decides the branch. Value may be null on success, as with OnlineGhost?, and
        // is passed on as it is.
        if (outcome.Error is { } error) onFailure(error);
        else onSuccess(outcome.Value!);
    }
}
