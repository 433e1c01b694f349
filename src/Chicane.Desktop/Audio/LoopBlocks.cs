namespace Chicane.Desktop.Audio;

/// <summary>
/// A looping clip cut into short blocks of 16-bit mono PCM that a streaming voice queues one after another,
/// wrapping from the last block to the first, so that the sound library never loops a buffer itself.
/// <para>
/// Why: OpenAL Soft before 1.25.0 (MonoGame 3.8.6 ships 1.24.3) overruns its resampling buffer when a looping
/// static buffer is read faster than about 1.25 source samples per output sample (pitch × clip rate ÷ device
/// rate); engines pitched up to 2× on a 48 kHz device read at 1.84. The queued-buffer path crosses buffer
/// ends correctly at any speed, so loops go through it. See docs/window.md.
/// </para>
/// The blocks are made once per clip and shared by every voice that loops it; the library copies each block
/// when it is queued.
/// </summary>
internal sealed class LoopBlocks
{
    /// <summary>Length of one block in seconds of the clip.</summary>
    public const double BlockSeconds = 0.1;

    /// <summary>
    /// How much of the clip a playing voice keeps queued: 0.6 s of clip is at least 0.3 s of real time at the top
    /// speed of 2, so a frame that takes far longer than usual still does not starve the voice. Only the depth
    /// grows with this; pitch and volume changes reach the source at once whatever is queued.
    /// </summary>
    public const double QueuedSeconds = 0.6;

    private readonly byte[][] blocks;

    public LoopBlocks(byte[] pcm16, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(pcm16);
        if (pcm16.Length < 2 || pcm16.Length % 2 != 0) throw new ArgumentException("16-bit mono PCM of at least one sample is needed", nameof(pcm16));
        SampleRate = sampleRate;
        Pcm = pcm16;
        BlockSamples = Math.Max(1, (int)Math.Round(sampleRate * BlockSeconds));
        var samples = pcm16.Length / 2;
        blocks = new byte[(samples + BlockSamples - 1) / BlockSamples][];
        for (var i = 0; i < blocks.Length; i++)
        {
            var start = i * BlockSamples * 2;
            blocks[i] = pcm16.AsSpan(start, Math.Min(BlockSamples * 2, pcm16.Length - start)).ToArray();
        }
        BlocksToQueue = Math.Max(3, (int)Math.Ceiling(QueuedSeconds * sampleRate / BlockSamples));
    }

    public int SampleRate { get; }

    /// <summary>The whole clip.</summary>
    public byte[] Pcm { get; }

    public int SampleCount => Pcm.Length / 2;

    public int BlockSamples { get; }

    public IReadOnlyList<byte[]> Blocks => blocks;

    /// <summary>How many blocks a playing voice keeps queued.</summary>
    public int BlocksToQueue { get; }

    /// <summary>A position in the loop that hands out the blocks to queue next.</summary>
    public Cursor Start(int startSample = 0) => new(this, startSample);

    public sealed class Cursor
    {
        private readonly LoopBlocks loop;
        private int next;
        private byte[]? partial;

        internal Cursor(LoopBlocks loop, int startSample)
        {
            this.loop = loop;
            var s = ((startSample % loop.SampleCount) + loop.SampleCount) % loop.SampleCount;
            next = s / loop.BlockSamples;
            var into = s % loop.BlockSamples;
            if (into == 0) return;
            // A start inside a block queues the rest of that block first.
            var block = loop.blocks[next];
            partial = block.AsSpan(into * 2).ToArray();
            next = (next + 1) % loop.blocks.Length;
        }

        /// <summary>The next block of the loop (after the last one comes the first).</summary>
        public byte[] Next()
        {
            if (partial is { } p)
            {
                partial = null;
                return p;
            }
            var b = loop.blocks[next];
            next = (next + 1) % loop.blocks.Length;
            return b;
        }
    }
}
