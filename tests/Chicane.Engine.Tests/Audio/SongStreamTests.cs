using Chicane.Engine.Audio;
using Chicane.Engine.Audio.Synthesis;

namespace Chicane.Engine.Tests.Audio;

/// <summary>A looping song played as it renders must give the whole rendering's samples, bit for bit, round after round.</summary>
public class SongStreamTests
{
    private const int Sr = 22050;

    // Two bars at 120 bpm (16 steps a bar) with an echo; a lead note on the last step rings on past the end of the
    // loop, and with longTail one pad note is longer than the whole circle, so its tail lands on its own start.
    private static Song Fixture(double echo, bool longTail = false, float echoMix = 0.2f)
    {
        var song = new Song(120, 32, 4, Sr, seed: 9) { EchoDelay = echo, EchoMix = echoMix, EchoFeedback = 0.6f };
        song.AddTrack(new SynthVoice { Wave = Waveform.Saw, Cutoff = 900, CutoffEnvelope = 2 }, 0.5f)
            .Note(0, 40, 4).Note(8, 43, 4).Note(16, 45, 4).Note(24, 38, 4);
        song.AddTrack(new SynthVoice { Wave = Waveform.Square, Envelope = new Adsr(0.01f, 0.1f, 0.7f, 0.5f) }, 0.6f).Note(31, 72, 3);
        song.AddTrack(new KickDrum(), 0.7f).Hits("X...x...X...x...", 0, repeats: 2);
        song.AddTrack(new SnareDrum(), 0.4f).Hits("....X.......X...", 0, repeats: 2);
        if (longTail) song.AddTrack(new SynthVoice { Wave = Waveform.Triangle, Envelope = new Adsr(0.05f, 0.1f, 0.8f, 1.5f) }, 0.3f).Note(6, 57, 40);
        return song;
    }

    public static TheoryData<string, double, bool, float> Songs => new()
    {
        { "echo of 3 steps", 0.1875, false, 0.2f },
        { "no echo", 0, false, 0.2f },
        { "echo mixed in at 0", 0.25, false, 0f },
        { "echo longer than half the loop", 2.9, false, 0.3f },
        { "a note longer than the loop", 0.1875, true, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void Reading_in_uneven_pieces_gives_the_whole_rendering_round_after_round(string name, double echo, bool longTail, float echoMix)
    {
        var song = Fixture(echo, longTail, echoMix);
        var whole = song.Render(name).GetPcm16Bytes();
        using var stream = song.Stream();
        Assert.Equal(whole.Length / 2, stream.SampleCount);
        // Pieces of odd sizes, larger and smaller than the mixing window, cross the join and go round 2.5 times.
        var read = new byte[whole.Length * 5 / 2 & ~1];
        var sizes = new[] { 2, 9000, 2 * SongStream.WindowSamples, 1234, 2 * SongStream.WindowSamples + 6, 77778 };
        for (int at = 0, k = 0; at < read.Length; k++)
        {
            var size = Math.Min(sizes[k % sizes.Length], read.Length - at);
            stream.Read(read.AsSpan(at, size));
            at += size;
        }
        for (var round = 0; round * whole.Length < read.Length; round++)
        {
            var part = read.AsSpan(round * whole.Length, Math.Min(whole.Length, read.Length - round * whole.Length));
            var first = FirstDifference(whole.AsSpan(0, part.Length), part);
            Assert.True(first < 0, $"{name}: round {round} differs from the whole rendering at sample {first / 2}");
        }
    }

    [Fact]
    public void Streams_share_the_levels_of_their_song_and_each_starts_at_the_beginning()
    {
        var song = Fixture(0.1875);
        Assert.False(song.StreamPrepared);
        song.PrepareStream();
        Assert.True(song.StreamPrepared);
        var clip = song.RenderLater("later");
        Assert.True(clip.Streams);
        using var a = clip.OpenLoop();
        var skipped = new byte[20000];
        a.Read(skipped);
        using var b = clip.OpenLoop();
        var fromB = new byte[4000];
        b.Read(fromB);
        // Neither stream made the whole clip.
        Assert.False(clip.IsRendered);
        Assert.Equal(clip.GetPcm16Bytes().AsSpan(0, 4000).ToArray(), fromB);
        var fromA = new byte[4000];
        a.Read(fromA);
        Assert.Equal(clip.GetPcm16Bytes().AsSpan(20000, 4000).ToArray(), fromA);
    }

    [Fact]
    public void Only_a_looping_clip_with_a_reader_streams()
    {
        var song = Fixture(0);
        Assert.False(song.RenderLater("once", loop: false).Streams);
        Assert.False(song.Render("now").Streams);
        Assert.Throws<InvalidOperationException>(() => song.Render("now").OpenLoop());
        var wrong = AudioClip.Deferred("wrong", 10, Sr, () => new float[10], () => Fixture(0).Stream());
        Assert.Contains("10 samples but its loop has", Assert.Throws<InvalidOperationException>(() => wrong.OpenLoop()).Message);
        Assert.Throws<ArgumentException>(() => song.Stream().Read(new byte[3]));
    }

    private static int FirstDifference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        for (var i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return i;
        return -1;
    }
}
