using System.Collections.Concurrent;

namespace Chicane.Server;

/// <summary>
/// Threads of their own for the backend's blocking calls. A request hands its call over and awaits
/// the answer without holding a thread-pool thread, so however many requests wait on the database,
/// the pool stays free for Kestrel and for the database client's own I/O. The number of threads is
/// how many calls run at once.
/// </summary>
internal sealed class StoreWorkers : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();

    public StoreWorkers(int threads, string name)
    {
        for (var i = 0; i < threads; i++)
        {
            new Thread(Work) { IsBackground = true, Name = name + " " + i }.Start();
        }
    }

    public Task<T> Run<T>(Func<T> call)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Add(() =>
        {
            try
            {
                done.SetResult(call());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    public void Dispose() => queue.CompleteAdding();

    private void Work()
    {
        foreach (var work in queue.GetConsumingEnumerable())
        {
            work();
        }
    }
}
