using System.Collections.Concurrent;
using Chicane.Engine.Audio;

namespace Chicane.Desktop.Audio;

/// <summary>
/// A loop that renders as it plays (a menu theme): blocks of the same length as <see cref="LoopBlocks"/> cut from a
/// <see cref="ILoopReader"/>, rendered by a background job a few seconds ahead of the voice that queues them, so
/// that only those seconds are held and not the whole clip.
/// <para>
/// The first blocks are rendered at once, so a voice has its queue from its first mix. After that the job keeps
/// between <see cref="LowSeconds"/> and <see cref="HighSeconds"/> of clip ready: a frame far slower than usual
/// still finds its blocks waiting. Should the job ever fall behind, the block is rendered there and then on the
/// caller's thread instead: the frame pays, the sound never runs dry and never skips.
/// </para>
/// </summary>
internal sealed class StreamedLoop : IDisposable
{
    /// <summary>Seconds of clip ready below which the job is started again.</summary>
    public const double LowSeconds = 2.0;

    /// <summary>Seconds of clip the job renders up to.</summary>
    public const double HighSeconds = 4.0;

    private readonly ILoopReader reader;
    private readonly object reading = new();
    private readonly ConcurrentQueue<byte[]> ready = new();
    private readonly ConcurrentBag<byte[]> spare = new();
    private readonly int lowBlocks;
    private readonly int highBlocks;
    private int running;
    private int underruns;
    private Task job = Task.CompletedTask;
    private readonly bool renderAhead;
    private volatile bool disposed;

    /// <param name="renderAhead">False only to try the caller's own rendering: no job is started.</param>
    public StreamedLoop(ILoopReader reader, int sampleRate, bool renderAhead = true)
    {
        this.renderAhead = renderAhead;
        ArgumentNullException.ThrowIfNull(reader);
        this.reader = reader;
        SampleRate = sampleRate;
        BlockSamples = Math.Max(1, (int)Math.Round(sampleRate * LoopBlocks.BlockSeconds));
        BlocksToQueue = Math.Max(3, (int)Math.Ceiling(LoopBlocks.QueuedSeconds * sampleRate / BlockSamples));
        lowBlocks = (int)Math.Ceiling(LowSeconds * sampleRate / BlockSamples);
        highBlocks = (int)Math.Ceiling(HighSeconds * sampleRate / BlockSamples);
        lock (reading)
            for (var i = 0; i < BlocksToQueue; i++) ready.Enqueue(Render());
        StartJob();
    }

    public int SampleRate { get; }

    public int BlockSamples { get; }

    /// <summary>How many blocks a playing voice keeps queued.</summary>
    public int BlocksToQueue { get; }

    /// <summary>Blocks rendered and not yet handed out.</summary>
    public int ReadyBlocks => ready.Count;

    /// <summary>Bytes of sound rendered ahead and not yet handed out.</summary>
    public long ReadyBytes => 2L * BlockSamples * ready.Count;

    /// <summary>How many blocks the job had not rendered in time, so that the caller rendered them itself.</summary>
    public int Underruns => Volatile.Read(ref underruns);

    /// <summary>The job that renders ahead (finished while enough is ready).</summary>
    internal Task Job => Volatile.Read(ref job);

    /// <summary>The next block of the loop, in order; after the last sample of the clip comes the first.</summary>
    public byte[] Next()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!ready.TryDequeue(out var block))
        {
            lock (reading)
            {
                // The job may have finished a block while this waited for the reader; otherwise this is the next one.
                if (!ready.TryDequeue(out block))
                {
                    Interlocked.Increment(ref underruns);
                    block = Render();
                }
            }
        }
        if (ready.Count < lowBlocks) StartJob();
        return block;
    }

    /// <summary>Gives back a block the output has copied, to be filled again.</summary>
    public void Return(byte[] block)
    {
        if (block.Length == 2 * BlockSamples && spare.Count < 4) spare.Add(block);
    }

    private void StartJob()
    {
        if (disposed || !renderAhead || Interlocked.Exchange(ref running, 1) == 1) return;
        Volatile.Write(ref job, Task.Run(Fill));
    }

    private void Fill()
    {
        try
        {
            while (!disposed && ready.Count < highBlocks)
                lock (reading)
                {
                    if (disposed) return;
                    ready.Enqueue(Render());
                }
        }
        finally
        {
            Volatile.Write(ref running, 0);
        }
        // A block taken between the last check and the flag's release must not leave the loop short.
        if (!disposed && ready.Count < lowBlocks) StartJob();
    }

    // The caller holds the reader.
    private byte[] Render()
    {
        if (!spare.TryTake(out var block)) block = new byte[2 * BlockSamples];
        reader.Read(block);
        return block;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (reading) reader.Dispose();
        ready.Clear();
        spare.Clear();
    }
}
