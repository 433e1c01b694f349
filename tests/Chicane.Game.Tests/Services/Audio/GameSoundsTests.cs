using Chicane.Engine.Audio;
using Chicane.Engine.Audio.Synthesis;
using Chicane.Engine.Core;
using Chicane.Game.Services.Audio;

namespace Chicane.Game.Tests.Services.Audio;

public class GameSoundsTests
{
    private static IReadOnlyDictionary<string, AudioClip> Clips => GameSounds.Shared;

    public static TheoryData<string> Names => new(GameSounds.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_finite_audible_and_below_full_scale(string name)
    {
        var s = Clips[name].Samples;
        Assert.Equal(name, Clips[name].Name);
        foreach (var v in s) Assert.True(float.IsFinite(v));
        Assert.InRange(Dsp.Peak(s), 0.3f, 0.95f);
        Assert.True(Math.Abs(Dsp.Mean(s)) < 2e-3, $"{name} carries an offset of {Dsp.Mean(s)}");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Loops_join_without_a_jump_and_one_shots_start_and_end_in_silence(string name)
    {
        var s = Clips[name].Samples;
        if (GameSounds.IsLoop(name))
        {
            var join = Math.Abs(s[0] - s[^1]);
            Assert.True(join <= Dsp.LargestStep(s), $"{name} jumps by {join} where the loop joins");
        }
        else
        {
            Assert.True(Math.Abs(s[0]) < 0.01f && s[^1] == 0f, $"{name} starts at {s[0]} and ends at {s[^1]}");
        }
    }

    [Fact]
    public void The_three_themes_last_over_thirty_seconds_and_differ()
    {
        var themes = GameSounds.ThemeNames.Select(n => Clips[n]).ToArray();
        Assert.All(themes, t => Assert.True(t.Length >= 30f, $"{t.Name} lasts {t.Length} s"));
        Assert.Equal(3, themes.Select(t => t.SampleCount).Distinct().Count());
        Assert.Equal(["Theme0", "Theme1", "Theme2"], GameSounds.ThemeNames);
    }

    /// <summary>The pitch classes (0 = C) of each theme's first four chords, bar by bar.</summary>
    [Theory]
    [InlineData(0, 126, "9 1 4|4 8 11|6 9 1|2 6 9")]               // A, E, F#m, D
    [InlineData(1, 92, "2 5 9 0|10 2 5 9|5 9 0 4|0 4 7 10")]       // Dm7, Bbmaj7, Fmaj7, C7
    [InlineData(2, 138, "4 7 11|0 4 7|2 6 9|11 3 6")]              // Em, C, D, B
    public void Each_theme_plays_in_tune_with_its_chords_bar_by_bar(int theme, double bpm, string chords)
    {
        var clip = Clips[GameSounds.ThemeNames[theme]];
        var s = clip.Samples;
        var bar = 4 * 60.0 / bpm;
        var bars = chords.Split('|').Select(c => c.Split(' ').Select(int.Parse).ToHashSet()).ToArray();
        for (var b = 0; b < bars.Length; b++)
        {
            var chroma = Chroma(s.Slice((int)(b * bar * clip.SampleRate), (int)(bar * clip.SampleRate)), clip.SampleRate);
            var strongest = Enumerable.Range(0, 12).OrderByDescending(pc => chroma[pc]).Take(3).ToArray();
            var inChord = strongest.Count(bars[b].Contains);
            Assert.True(inChord >= 2, $"bar {b + 1} of theme {theme}: the strongest notes {string.Join(",", strongest)} are not its chord {string.Join(",", bars[b])}");
        }
        // A noise-like mix spreads its energy evenly; music puts most of it on a few notes.
        var whole = Chroma(s[..(int)(4 * bar * clip.SampleRate)], clip.SampleRate);
        var top3 = whole.OrderDescending().Take(3).Sum() / whole.Sum();
        Assert.True(top3 > 0.4, $"theme {theme} spreads its energy over all notes ({top3:0.00} on the strongest three)");
    }

    /// <summary>Energy per pitch class over three octaves (C3 to B5), by Goertzel filters at each semitone.</summary>
    private static double[] Chroma(ReadOnlySpan<float> s, int sampleRate)
    {
        var chroma = new double[12];
        for (var midi = 48; midi < 84; midi++)
        {
            var w = 2 * Math.PI * Dsp.MidiToFrequency(midi) / sampleRate;
            var cr = 2 * Math.Cos(w);
            double s1 = 0, s2 = 0;
            foreach (var v in s)
            {
                var s0 = v + cr * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            chroma[midi % 12] += s1 * s1 + s2 * s2 - cr * s1 * s2;
        }
        return chroma;
    }

    [Fact]
    public void The_effects_render_the_same_every_time_and_an_unknown_name_is_refused()
    {
        Assert.Equal(GameSounds.Render(GameSounds.Click).Samples.ToArray(), Clips[GameSounds.Click].Samples.ToArray());
        Assert.Equal(GameSounds.Render(GameSounds.Crash).Samples.ToArray(), Clips[GameSounds.Crash].Samples.ToArray());
        Assert.Throws<ArgumentException>(() => GameSounds.Render("Theme3"));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSounds.Theme(3));
    }

    [Fact]
    public void The_engine_note_is_strongest_at_its_firing_note_not_between_harmonics()
    {
        var clip = Clips[GameSounds.Engine];
        double Power(double f)
        {
            var w = 2 * Math.PI * f / clip.SampleRate;
            var cr = 2 * Math.Cos(w);
            double s1 = 0, s2 = 0;
            foreach (var v in clip.Samples)
            {
                var s0 = v + cr * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            return s1 * s1 + s2 * s2 - cr * s1 * s2;
        }
        Assert.True(Power(122.5) > 20 * Power(150), "the firing note does not stand out");
        Assert.True(Power(245) > 20 * Power(200));
    }

    [Fact]
    public void Car_sounds_are_a_looping_engine_that_plays_when_the_car_wakes_and_a_one_shot_crash()
    {
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        var car = host.Scene.CreateObject("car");
        var (engine, crash) = GameSounds.AddCarSounds(car);
        host.Frame(1f / 60f);
        Assert.True(engine.IsPlaying);
        Assert.True(engine.Loop);
        Assert.Equal(0.5f, engine.Pitch);
        Assert.Same(Clips[GameSounds.Engine], engine.Clip);
        Assert.False(crash.IsPlaying);
        Assert.False(crash.Loop);
        Assert.Same(Clips[GameSounds.Crash], crash.Clip);
        engine.Pitch = 3f;
        Assert.Equal(2f, engine.OutputPitch);
        Assert.Same(GameSounds.EngineGroup(host.Audio), engine.OutputAudioMixerGroup);
        Assert.Same(GameSounds.ImpactGroup(host.Audio), crash.OutputAudioMixerGroup);
        Assert.True(crash.OutputAudioMixerGroup!.Volume > engine.OutputAudioMixerGroup!.Volume, "a crash is drowned by the engines");
    }

    [Fact]
    public void A_full_field_of_engines_at_full_volume_stays_below_full_scale()
    {
        // Twenty loops from different places in the clip at different pitches, as twenty cars at speed would play them.
        var engine = Clips[GameSounds.Engine].Samples.ToArray();
        var gain = GameSounds.EngineGroupVolume;
        var random = new Random(4);
        var mix = new double[22050];
        for (var car = 0; car < 20; car++)
        {
            double pos = random.Next(engine.Length);
            var pitch = 1.4 + 0.6 * random.NextDouble();
            for (var i = 0; i < mix.Length; i++)
            {
                mix[i] += gain * engine[(int)pos];
                pos += pitch;
                if (pos >= engine.Length) pos -= engine.Length;
            }
        }
        var peak = mix.Max(Math.Abs);
        Assert.True(peak < 1, $"twenty engines peak at {peak:0.00} of full scale");
        Assert.True(peak > 0.3, $"twenty engines are barely audible ({peak:0.00})");
    }
}
