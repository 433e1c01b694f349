using Chicane.Desktop.Audio;
using Chicane.Engine.Audio;
using Chicane.Engine.Audio.Synthesis;

namespace Chicane.Desktop.Tests;

/// <summary>
/// A loop that renders as it plays (a menu theme) is handed to the voice in blocks rendered a few seconds ahead: the
/// blocks must be the clip's samples in order round and round, whoever rendered them, and a slow frame must find
/// them waiting.
/// </summary>
public class StreamedLoopTests
{
    private const int Rate = 22050;

    /// <summary>A loop whose sample i is i (as a 16-bit number), <paramref name="slowMs"/> per read.</summary>
    private sealed class CountingReader(int samples, int slowMs = 0) : ILoopReader
    {
        private int next;
        public int SampleCount => samples;
        public bool Disposed { get; private set; }

        public void Read(Span<byte> pcm16)
        {
            if (slowMs > 0) Thread.Sleep(slowMs);
            for (var i = 0; i < pcm16.Length / 2; i++)
            {
                BitConverter.TryWriteBytes(pcm16[(2 * i)..], (short)next);
                next = (next + 1) % samples;
            }
        }

        public void Dispose() => Disposed = true;
    }

    private static IEnumerable<short> Samples(byte[] block)
    {
        for (var i = 0; i < block.Length / 2; i++) yield return BitConverter.ToInt16(block, 2 * i);
    }

    [Fact]
    public async Task A_frame_that_drains_the_queue_for_a_second_and_a_half_finds_every_block_ready()
    {
        using var loop = new StreamedLoop(new CountingReader(30000), Rate);
        await loop.Job;
        Assert.True(loop.ReadyBlocks * loop.BlockSamples >= StreamedLoop.HighSeconds * Rate, "the job stopped before it was ahead");
        var expected = 0;
        // A frame of 0.75 s at the top speed of 2 plays 1.5 s of clip; then frames of the usual length, each followed
        // by the job's own time to catch up.
        var frames = new[] { 1.5, 0.1, 0.1, 1.5, 0.05, 1.5, 1.5 };
        foreach (var seconds in frames)
        {
            for (var b = 0; b < Math.Ceiling(seconds * Rate / loop.BlockSamples); b++)
            {
                var block = loop.Next();
                foreach (var s in Samples(block))
                {
                    Assert.Equal((short)expected, s);
                    expected = (expected + 1) % 30000;
                }
                loop.Return(block);
            }
            await loop.Job;
        }
        Assert.Equal(0, loop.Underruns);
        Assert.True(loop.ReadyBlocks * loop.BlockSamples >= StreamedLoop.LowSeconds * Rate);
    }

    [Theory]
    [InlineData(2, true)]    // a reader slower than the caller: the caller waits for the job's block or renders its own
    [InlineData(0, false)]   // no job at all (a starved thread pool): every block after the first ones is the caller's
    public void When_the_job_falls_behind_the_caller_gets_the_next_block_and_the_order_holds(int slowMs, bool renderAhead)
    {
        var reader = new CountingReader(7777, slowMs);
        var loop = new StreamedLoop(reader, Rate, renderAhead);
        var expected = 0;
        for (var b = 0; b < 200; b++)
            foreach (var s in Samples(loop.Next()))
            {
                Assert.Equal((short)expected, s);
                expected = (expected + 1) % 7777;
            }
        if (!renderAhead) Assert.Equal(200 - loop.BlocksToQueue, loop.Underruns);
        loop.Dispose();
        Assert.True(reader.Disposed);
        Assert.Throws<ObjectDisposedException>(() => loop.Next());
        Assert.Equal(0, loop.ReadyBytes);
    }

    [Fact]
    public void A_song_played_as_it_renders_gives_the_whole_clip_round_and_round()
    {
        // 30 steps at 120 bpm: 82,688 samples, not a whole number of blocks, so the join falls inside one.
        var song = new Song(120, 30, 4, Rate, seed: 3) { EchoDelay = 0.25 };
        song.AddTrack(new SynthVoice { Wave = Waveform.Saw, Cutoff = 700 }, 0.5f).Note(0, 45, 8).Note(16, 48, 6).Note(28, 52, 6);
        song.AddTrack(new KickDrum(), 0.8f).Hits("X...x...X...x...X...x...X...x.", 0);
        var clip = song.RenderLater("song");
        var whole = clip.GetPcm16Bytes();
        using var loop = new StreamedLoop(clip.OpenLoop(), Rate);
        var played = new List<byte>();
        while (played.Count < 2 * whole.Length + 1000) played.AddRange(loop.Next());
        Assert.Equal(whole.Concat(whole).Concat(whole).Take(played.Count).ToArray(), played.ToArray());
    }
}
