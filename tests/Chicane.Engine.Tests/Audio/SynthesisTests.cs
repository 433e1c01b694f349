/*
 * Checks the synthesis code by its numbers: rendered songs, envelopes, oscillators, the echo, note
 * names and scales, and the clips and WAV bytes that come out. The song tests build the same
 * two-bar song with SmallSong, render it looped or cut, and compare length, peak, join and noise.
 * The others mostly feed one function small inputs whose results can be worked out by hand. The
 * last two tests cover deferred clips, which render when their samples are first asked for.
 */
using Chicane.Engine.Audio;
using Chicane.Engine.Audio.Synthesis;

namespace Chicane.Engine.Tests.Audio;

public class SynthesisTests
{
    /// <summary>
    /// Samples per second. Writing a delay as 100.0 / Sr makes it exactly 100 samples long.
    /// </summary>
    private const int Sr = 22050;

    /// <summary>Two bars: a bass note, a lead note held over the end of the loop, and a drum beat.</summary>
    private static Song SmallSong(uint seed = 5)
    {
        // At 120 bpm with 4 steps a beat, a step lasts 0.125 s, so the 32 steps take 4 s.
        var song = new Song(120, 32, 4, Sr, seed) { EchoDelay = 0.1875 };
        song.AddTrack(new SynthVoice { Wave = Waveform.Saw, Cutoff = 800, CutoffEnvelope = 2 }, 0.5f)
            .Note(0, 40, 4).Note(8, 43, 4).Note(16, 45, 4).Note(24, 38, 4);
        // Starts on the last step and rings 2 steps past the end of the loop.
        song.AddTrack(new SynthVoice { Wave = Waveform.Square, Wave2 = Waveform.Saw, VibratoCents = 20, Envelope = new Adsr(0.01f, 0.1f, 0.7f, 0.5f) }, 0.6f)
            .Note(31, 72, 3);
        // Each pattern has 16 steps, one bar, so two repeats fill the loop.
        song.AddTrack(new KickDrum(), 0.7f).Hits("X...x...X...x...", 0, repeats: 2);
        song.AddTrack(new HiHat(), 0.2f).Hits("x.x.x.x.x.x.x.xo", 0, repeats: 2);
        song.AddTrack(new SnareDrum(), 0.4f).Hits("....X.......X...", 0, repeats: 2);
        return song;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_song_renders_to_its_exact_length_with_finite_samples_held_to_its_peak(bool loop)
    {
        var song = SmallSong();
        var s = song.RenderSamples(loop);
        // 32 steps of 0.125 s at 22050 Hz are 88200 samples. The length is the same looped or cut,
        // so a ringing tail must not make the cut version longer.
        Assert.Equal((int)Math.Round(32 * 0.125 * Sr), s.Length);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.Equal(song.PeakLevel, Dsp.Peak(s), 3);
        Assert.True(Math.Abs(Dsp.Mean(s)) < 1e-3, "the mix carries an offset");
        Assert.True(Dsp.Rms(s) > 0.05, "the mix is nearly silent");
    }

    [Fact]
    public void A_looping_song_joins_its_end_to_its_start_without_a_jump()
    {
        var s = SmallSong().RenderSamples(loop: true);
        // The join should look like any other pair of neighbouring samples, not like a cut.
        var join = Math.Abs(s[0] - s[^1]);
        var typical = Dsp.LargestStep(s);
        Assert.True(join <= typical, $"the loop jumps by {join} at the join; the largest step inside is {typical}");
        // The lead note on the last step rings on into the first beat instead of being cut at the end.
        var cut = SmallSong().RenderSamples(loop: false);
        // Compares the first twentieth of a second, 1102 samples. Both versions start with the
        // same bass note and drums, so the extra level in the looped one comes from sound carried
        // over from the end.
        var startLoop = Dsp.Rms(s.AsSpan(0, Sr / 20));
        var startCut = Dsp.Rms(cut.AsSpan(0, Sr / 20));
        Assert.True(startLoop > startCut * 1.05, $"the tail did not wrap into the start ({startLoop} vs {startCut})");
    }

    [Fact]
    public void A_song_renders_the_same_every_time_and_another_seed_changes_its_noise()
    {
        var a = SmallSong(5).RenderSamples(true);
        var b = SmallSong(5).RenderSamples(true);
        // Only the seed differs from the two renderings above.
        var c = SmallSong(6).RenderSamples(true);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData(0.01f, 0.1f, 0.7f, 0.2f, 0.5)]
    [InlineData(0.05f, 0.3f, 0.2f, 0.4f, 0.02)]   // released during the attack
    [InlineData(0.01f, 0.5f, 0.5f, 0.3f, 0.2)]    // released during the decay
    [InlineData(0.01f, 0f, 1f, 0f, 0.3)]          // no decay, no release
    public void The_envelope_has_no_jump_when_the_note_is_released_and_ends_at_silence(float a, float d, float s, float r, double gate)
    {
        var env = new Adsr(a, d, s, r);
        // Takes the level a microsecond before and after the release. With a release of 0 the
        // level may drop at once, so the jump is not checked in that case.
        var before = env.Level(gate - 1e-6, gate);
        var after = env.Level(gate + 1e-6, gate);
        if (r > 0) Assert.True(Math.Abs(before - after) < 1e-3, $"level jumps from {before} to {after} at release");
        // Length covers the gate and the release that follows it, so the level just past it must
        // be exactly 0, as it must be before the note starts.
        Assert.Equal(0f, env.Level(env.Length(gate) + 1e-6, gate));
        Assert.Equal(0f, env.Level(-0.1, gate));
        for (var t = 0.0; t < env.Length(gate); t += 0.001)
            Assert.InRange(env.Level(t, gate), 0f, 1f);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440)]
    [InlineData(Waveform.Saw, 440)]
    [InlineData(Waveform.Square, 3000)]
    [InlineData(Waveform.Triangle, 200)]
    [InlineData(Waveform.Noise, 0)]
    public void Oscillators_stay_within_range_and_block_output_matches_sample_by_sample(Waveform wave, double freq)
    {
        // Both oscillators get the same arguments and so start in the same state. They must be
        // separate objects, because each call to Next moves its oscillator on.
        var one = new Oscillator(wave, 0, 0.3, 9);
        var block = new Oscillator(wave, 0, 0.3, 9);
        var bySample = new float[2000];
        for (var i = 0; i < bySample.Length; i++) bySample[i] = one.Next(freq, Sr);
        var byBlock = new float[2000];
        // AddTo adds to what the buffer holds, so a new zeroed buffer and a gain of 1 give the
        // plain output.
        block.AddTo(byBlock, freq, Sr, 1f);
        for (var i = 0; i < bySample.Length; i++)
        {
            Assert.Equal(bySample[i], byBlock[i], 4);
            Assert.InRange(bySample[i], -1.2f, 1.2f);
        }
    }

    [Fact]
    public void A_circular_echo_carries_the_repeats_of_the_end_over_to_the_start()
    {
        var s = new float[1000];
        s[950] = 1f;
        // The delay is 100 samples, so the impulse at 950 repeats at 1050 and 1150, which wrap to
        // 50 and 150 in a buffer of 1000. The mix gives the first repeat 0.5, and the feedback
        // halves the second to 0.25.
        Dsp.Echo(s, 100.0 / Sr, 0.5f, 0.5f, Sr, circular: true);
        Assert.Equal(0.5f, s[50], 2);    // first repeat, wrapped (plus the faint repeats that went all the way round)
        Assert.Equal(0.25f, s[150], 2);  // second repeat
        var cut = new float[1000];
        cut[950] = 1f;
        Dsp.Echo(cut, 100.0 / Sr, 0.5f, 0.5f, Sr, circular: false);
        // Without wrapping, the first repeat falls past the end of the buffer and is dropped.
        Assert.Equal(0f, cut[50]);
    }

    /// <summary>
    /// The number is 12 x (octave + 1) plus the semitone within the octave: Bb2 gives 36 + 10 = 46,
    /// and c-1 gives 0. Small letters and negative octaves are accepted.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("c-1", 0)]
    public void Note_names_give_their_midi_numbers(string name, int midi) => Assert.Equal(midi, Music.Note(name));

    /// <summary>
    /// In turn: a letter that is not a note, a missing octave, and an octave that is not a number.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void A_bad_note_name_is_refused(string name) => Assert.Throws<FormatException>(() => Music.Note(name));

    /// <summary>
    /// The major scale has seven degrees, so degree 7 is the root an octave up, 72. Degree -8 is
    /// two octaves down plus the seventh degree: 60 - 24 + 11 = 47.
    /// </summary>
    [Theory]
    [InlineData(0, 60)]
    [InlineData(2, 64)]
    [InlineData(7, 72)]
    [InlineData(-1, 59)]
    [InlineData(-8, 47)]
    public void Scale_degrees_wrap_into_the_octaves_above_and_below(int degree, int midi) =>
        Assert.Equal(midi, Music.Degree(60, Music.Major, degree));

    [Fact]
    public void A_clip_refuses_samples_that_are_not_numbers_and_an_unsupported_rate()
    {
        Assert.Throws<ArgumentException>(() => new AudioClip("bad", [0f, float.NaN, 0f]));
        Assert.Throws<ArgumentException>(() => new AudioClip("empty", []));
        // Assert.Throws wants the exact exception type, so a bad rate must be told apart from bad
        // samples.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("odd", [0f], 48000));
    }

    [Fact]
    public void Pcm16_clips_values_beyond_full_scale_and_the_wav_header_gives_the_sizes()
    {
        var clip = new AudioClip("c", [0f, 1.5f, -2f, 0.5f], 22050);
        var pcm = clip.GetPcm16Bytes();
        // Joins two bytes into a sample, low byte first.
        short At(int i) => (short)(pcm[2 * i] | pcm[2 * i + 1] << 8);
        // Full scale is 32767 on both sides, so -2 gives -32767 and not -32768. Half scale,
        // 16383.5, comes out as 16384.
        Assert.Equal([0, 32767, -32767, 16384], Enumerable.Range(0, 4).Select(i => (int)At(i)));
        using var ms = new MemoryStream();
        clip.WriteWav(ms);
        var wav = ms.ToArray();
        // A 44-byte header and four samples of 2 bytes. The size at offset 4 leaves out the first
        // 8 bytes of the file, offset 24 holds the sample rate, and offset 40 holds the size of
        // the sample data.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal(44 + 8 - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
    }

    [Fact]
    public void A_song_rendered_later_has_its_length_at_once_and_the_same_samples_when_first_asked()
    {
        var song = SmallSong();
        var now = song.Render("now");
        var later = song.RenderLater("later");
        Assert.False(later.IsRendered);
        Assert.Equal(now.SampleCount, later.SampleCount);
        Assert.Equal(now.LengthSeconds, later.LengthSeconds);
        // Asked again because reading the count and the length must not set off the rendering.
        Assert.False(later.IsRendered);
        // Asked from several threads at once, it renders once and everyone gets the same array.
        var arrays = new byte[8][];
        Parallel.For(0, arrays.Length, i => arrays[i] = later.GetPcm16Bytes());
        Assert.All(arrays, a => Assert.Same(arrays[0], a));
        Assert.Equal(now.GetPcm16Bytes(), later.GetPcm16Bytes());
    }

    [Fact]
    public void A_deferred_clip_that_renders_another_length_or_bad_samples_says_so_when_asked()
    {
        // A length of 0 is refused when the clip is made. The two faults below show only when the
        // samples are asked for, since the function has not run before that.
        Assert.Throws<ArgumentException>(() => AudioClip.Deferred("none", 0, Sr, () => [0f]));
        var shorter = AudioClip.Deferred("short", 3, Sr, () => [0f, 0f]);
        Assert.Contains("3 samples but rendered 2", Assert.Throws<InvalidOperationException>(() => shorter.GetPcm16Bytes()).Message);
        var bad = AudioClip.Deferred("bad", 2, Sr, () => [0f, float.NaN]);
        Assert.Throws<ArgumentException>(() => bad.GetPcm16Bytes());
    }
}
