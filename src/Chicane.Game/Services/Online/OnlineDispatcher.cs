namespace Chicane.Game.Services.Online;

/// <summary>The outcome of one online call: a value or the error that refused it.</summary>
public readonly record struct OnlineOutcome<T>(T? Value, OnlineError? Error)
{
    public bool Succeeded => Error is null;

    public static OnlineOutcome<T> Ok(T value) => new(value, null);

    public static OnlineOutcome<T> Fail(OnlineError error) => new(default, error);

    public static implicit operator OnlineOutcome<T>(OnlineError error) => Fail(error);
}

/// <summary>
/// Runs the online calls away from the main thread and hands their outcomes back to it through the host's queue
/// (<c>GameHost.Post</c>), so game code only ever sees results at the start of a frame. It also knows whether
/// anything is still under way, which lets tests step the game until every answer has been applied.
/// </summary>
public sealed class OnlineDispatcher(Action<Action> post)
{
    private readonly object gate = new();
    private readonly HashSet<Task> running = new();
    private int working;
    private int queuedCallbacks;

    /// <summary>Some call is still running, or its callback waits for the next frame.</summary>
    public bool Busy
    {
        get
        {
            lock (gate) return working > 0 || queuedCallbacks > 0;
        }
    }

    /// <summary>Completes when every call started so far has finished its work (its callback may still be queued).</summary>
    public Task WhenWorkDone()
    {
        lock (gate) return Task.WhenAll(running.ToArray());
    }

    /// <summary>
    /// Starts <paramref name="work"/> on the thread pool; <paramref name="complete"/> gets its outcome on the main
    /// thread. An exception in the work becomes an error outcome, never a crash.
    /// </summary>
    public void Run<T>(Func<Task<OnlineOutcome<T>>> work, Action<OnlineOutcome<T>> complete)
    {
        lock (gate)
        {
            working++;
            var task = Task.Run(async () =>
            {
                OnlineOutcome<T> outcome;
                try
                {
                    outcome = await work().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    outcome = new OnlineError("client_error", $"{e.GetType().Name}: {e.Message}");
                }
                lock (gate)
                {
                    // One step, so that the call is never seen as neither running nor queued.
                    working--;
                    queuedCallbacks++;
                }
                post(() =>
                {
                    try
                    {
                        complete(outcome);
                    }
                    finally
                    {
                        lock (gate) queuedCallbacks--;
                    }
                });
            });
            running.Add(task);
            task.ContinueWith(t =>
            {
                lock (gate) running.Remove(t);
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Delivers an outcome that is known at once (a call refused before it starts) on the next frame.</summary>
    public void Complete<T>(OnlineOutcome<T> outcome, Action<OnlineOutcome<T>> complete) =>
        Run(() => Task.FromResult(outcome), complete);
}
