using Chicane.Engine.Audio;
using Chicane.Engine.Audio.Synthesis;
using Chicane.Engine.Core;
using static Chicane.Engine.Audio.Synthesis.Music;

namespace Chicane.Game.Services.Audio;

/// <summary>
/// The game's sounds, made by our synthesizer at start-up: the three menu themes, the button click,
/// the engine note that each car pitches with its speed, and the crunch of an impact.
/// Every clip renders the same on every run.
/// </summary>
/// <remarks>
/// For the cars: <see cref="AddCarSounds"/> puts the two sources on a car object. The engine source loops
/// <see cref="Engine"/> (a 122.5 Hz firing note; set its <c>Pitch</c> to the car's pitch factor 0.5..2, which
/// the source holds to that range, and its <c>Volume</c> 0..1 as the car's handling says); the crash source
/// plays <see cref="Crash"/> once per impact (set pitch and volume, then <c>Play</c> if it is not playing).
/// These names and that method are the stable surface the car code relies on.
/// </remarks>
public static class GameSounds
{
    public const string Theme0 = "Theme0";
    public const string Theme1 = "Theme1";
    public const string Theme2 = "Theme2";
    public const string Click = "click";
    public const string Engine = "engine";
    public const string Crash = "crash";

    /// <summary>The menu themes, by number: "Theme" followed by 0, 1 or 2.</summary>
    public static readonly IReadOnlyList<string> ThemeNames = [Theme0, Theme1, Theme2];

    /// <summary>Every clip name, in a fixed order.</summary>
    public static readonly IReadOnlyList<string> Names = [Theme0, Theme1, Theme2, Click, Engine, Crash];

    /// <summary>The clips that loop seamlessly (the rest are one-shots that start and end in silence).</summary>
    public static bool IsLoop(string name) => name is Theme0 or Theme1 or Theme2 or Engine;

    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> shared = new(RenderAll);

    /// <summary>Every clip, rendered once for the whole program on first use (thread-safe).</summary>
    public static IReadOnlyDictionary<string, AudioClip> Shared => shared.Value;

    /// <summary>
    /// Starts rendering <see cref="Shared"/> on a worker thread, so that the first scene that needs a sound finds it
    /// ready (or waits only for the rest). The window calls it while it opens.
    /// </summary>
    public static Task Prewarm() => Task.Run(() => Shared);

    /// <summary>Renders every clip anew, in parallel, by name.</summary>
    public static IReadOnlyDictionary<string, AudioClip> RenderAll()
    {
        // One task per clip (the themes also spread their own bars over threads).
        var tasks = Names.Select(name => Task.Run(() => Render(name))).ToArray();
        Task.WaitAll(tasks);
        return Names.Select((name, i) => (name, tasks[i].Result)).ToDictionary(p => p.name, p => p.Result);
    }

    /// <summary>Renders one clip by name.</summary>
    public static AudioClip Render(string name) => name switch
    {
        Theme0 => Theme(0),
        Theme1 => Theme(1),
        Theme2 => Theme(2),
        Click => ClickSound(),
        Engine => EngineNote(),
        Crash => CrashSound(),
        _ => throw new ArgumentException($"there is no game sound named '{name}'", nameof(name)),
    };

    /// <summary>A menu theme, 0..2; each is over 30 seconds and loops without a seam.</summary>
    public static AudioClip Theme(int index) => index switch
    {
        0 => ThemeWriter.Write(BrightGrid()).Render(Theme0),
        1 => ThemeWriter.Write(NightPaddock()).Render(Theme1),
        2 => ThemeWriter.Write(FullThrottle()).Render(Theme2),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "the themes are numbered 0 to 2"),
    };

    /// <summary>The sound player's table: the three themes (looping) and the click, in that order.</summary>
    public static Audio[] SoundTable(IReadOnlyDictionary<string, AudioClip> clips) =>
    [
        new Audio { name = Theme0, clip = clips[Theme0], volume = ThemeVolume, loop = true },
        new Audio { name = Theme1, clip = clips[Theme1], volume = ThemeVolume, loop = true },
        new Audio { name = Theme2, clip = clips[Theme2], volume = ThemeVolume, loop = true },
        new Audio { name = Click, clip = clips[Click], volume = 0.8f },
    ];

    /// <summary>The themes play a little under the click so that the buttons stay audible over the music.</summary>
    public const float ThemeVolume = 0.6f;

    /// <summary>
    /// The volume of the bus of every car's engine. A full field of twenty engines at full volume adds up to about
    /// four times full scale; at this level the sum stays below it, so the device never clips.
    /// </summary>
    public const float EngineGroupVolume = 0.2f;

    /// <summary>The volume of the bus of the cars' impact sounds: louder than the engines, so a crash is heard over the field.</summary>
    public const float ImpactGroupVolume = 0.7f;

    /// <summary>The bus of every car's engine in one game (its host's audio system's "Engines").</summary>
    public static AudioMixerGroup EngineGroup(AudioSystem audio) => audio.MixerGroup("Engines", EngineGroupVolume);

    /// <summary>The bus of the cars' impact sounds in one game (its host's audio system's "Impacts").</summary>
    public static AudioMixerGroup ImpactGroup(AudioSystem audio) => audio.MixerGroup("Impacts", ImpactGroupVolume);

    /// <summary>The bus of the menu themes and the click in one game (its host's audio system's "Menu").</summary>
    public static AudioMixerGroup MenuGroup(AudioSystem audio) => audio.MixerGroup("Menu");

    /// <summary>The engine and impact sources of one car.</summary>
    public sealed record CarSoundSources(AudioSource EngineSound, AudioSource CrashSound);

    /// <summary>
    /// Adds a looping engine source (playing as soon as the car is switched on, pitch 0.5 and volume 0.2 at idle)
    /// and a one-shot crash source to a car object. Both play through <paramref name="group"/> when given, else
    /// through the car's game's <see cref="EngineGroup"/> and <see cref="ImpactGroup"/>.
    /// </summary>
    public static CarSoundSources AddCarSounds(GameObject car, AudioMixerGroup? group = null)
    {
        ArgumentNullException.ThrowIfNull(car);
        var audio = (car.Scene ?? throw new ArgumentException($"'{car.Name}' is not in a scene", nameof(car))).Host.Audio;
        var clips = Shared;
        var engine = car.AddComponent<AudioSource>(s =>
        {
            s.Clip = clips[Engine];
            s.Loop = true;
            s.PlayOnAwake = true;
            s.Pitch = 0.5f;
            s.Volume = 0.2f;
            s.OutputAudioMixerGroup = group ?? EngineGroup(audio);
        });
        var crash = car.AddComponent<AudioSource>(s =>
        {
            s.Clip = clips[Crash];
            s.OutputAudioMixerGroup = group ?? ImpactGroup(audio);
        });
        return new CarSoundSources(engine, crash);
    }

    // ---- the themes ----

    // Bright and upbeat: A major, four on the floor, I–V–vi–IV with a lift into vi–IV–I–V.
    private static ThemeWriter.Theme BrightGrid()
    {
        var key = Note("A4");
        int[] C(int degree) => Chord(key - 24, Major, degree);
        var a = new[] { C(0), C(4), C(5), C(3) };
        var b = new[] { C(5), C(3), C(0), C(4) };
        var chords = new Dictionary<string, int[][]> { ["A"] = a, ["A2"] = a, ["B"] = b };
        var melodies = new Dictionary<string, string[]>
        {
            ["A"] = ["4:3 4:1 5:2 4:2 2:4 0:4", "1:4 4:4 6:2 5:2 4:4", "2:3 2:1 4:2 2:2 0:4 -1:2 0:2", "3:4 2:2 1:2 0:8"],
            ["A2"] = ["4:3 4:1 5:2 4:2 2:4 0:4", "1:4 4:4 6:2 5:2 4:4", "2:3 2:1 4:2 2:2 0:4 -1:2 0:2", "3:4 5:4 4:4 1:4"],
            ["B"] = ["7:6 6:2 5:4 4:4", "5:6 4:2 3:4 5:4", "4:4 7:4 6:2 7:2 9:4", "8:6 7:2 6:4 4:4"],
        };
        return new ThemeWriter.Theme(
            "Theme0", 126, key, Major, ["A", "A2", "B", "A"], chords, melodies,
            Lead: new SynthVoice
            {
                Wave = Waveform.Square,
                Wave2 = Waveform.Saw,
                Mix2 = 0.4f,
                Detune2 = 6,
                PulseWidth = 0.35,
                Envelope = new Adsr(0.01f, 0.15f, 0.6f, 0.12f),
                Cutoff = 2200,
                CutoffEnvelope = 1.2,
                VibratoCents = 14,
                VibratoDelay = 0.2,
            },
            Pad: new SynthVoice
            {
                Wave = Waveform.Saw,
                Wave2 = Waveform.Saw,
                Mix2 = 0.8f,
                Detune2 = 10,
                Envelope = new Adsr(0.08f, 0.3f, 0.7f, 0.35f),
                Cutoff = 1300,
            },
            Bass: new SynthVoice
            {
                Wave = Waveform.Saw,
                Wave2 = Waveform.Square,
                Mix2 = 0.5f,
                Interval2 = -12,
                Detune2 = 0,
                Envelope = new Adsr(0.004f, 0.12f, 0.5f, 0.06f),
                Cutoff = 450,
                CutoffEnvelope = 2.5,
            },
            Arp: null,
            Drums: new ThemeWriter.DrumKit(new KickDrum(), new SnareDrum(), new HiHat(),
                KickBar: "X...X...X...X...", SnareBar: "....X.......X...", HatBar: "x.o.x.o.x.o.x.oo", SnareFill: "....X.....o.XoXX"),
            Seed: 11)
        {
            BassPattern = "R2R2R2R2R2R2O2R2",
            PadLength = 16,
            EchoDelay = 60.0 / 126 * 0.75,
            EchoFeedback = 0.25f,
            EchoMix = 0.12f,
        };
    }

    // Laid back: D minor, swung, soft keys and a round bass, i–VI–III–VII then iv–i–VI–VII.
    private static ThemeWriter.Theme NightPaddock()
    {
        var key = Note("D4");
        int[] C(int degree) => Chord(key - 12, Minor, degree, 4);
        var a = new[] { C(0), C(5), C(2), C(6) };
        var b = new[] { C(3), C(0), C(5), C(6) };
        var chords = new Dictionary<string, int[][]> { ["A"] = a, ["A2"] = a, ["B"] = b };
        var melodies = new Dictionary<string, string[]>
        {
            ["A"] = ["r:2 4:2 2:2 4:4 6:2 4:4", "5:6 4:2 2:8", "r:2 2:2 4:2 6:4 7:2 6:4", "6:4 4:4 3:4 1:4"],
            ["A2"] = ["r:2 4:2 2:2 4:4 6:2 4:4", "5:6 4:2 2:8", "r:2 2:2 4:2 6:4 7:2 6:4", "6:4 5:4 4:8"],
            ["B"] = ["7:4 8:2 7:2 5:8", "4:4 5:2 4:2 2:4 0:4", "2:2 4:2 5:4 7:4 9:4", "8:6 7:2 6:4 1:4"],
        };
        return new ThemeWriter.Theme(
            "Theme1", 92, key, Minor, ["A", "A2", "B", "A"], chords, melodies,
            Lead: new SynthVoice
            {
                Wave = Waveform.Triangle,
                Wave2 = Waveform.Square,
                Mix2 = 0.25f,
                Interval2 = 12,
                Detune2 = 3,
                PulseWidth = 0.25,
                Envelope = new Adsr(0.02f, 0.3f, 0.55f, 0.25f),
                Cutoff = 1800,
                VibratoCents = 18,
                VibratoRate = 5,
                VibratoDelay = 0.3,
            },
            Pad: new SynthVoice
            {
                Wave = Waveform.Sine,
                Wave2 = Waveform.Triangle,
                Mix2 = 0.35f,
                Interval2 = 12,
                Detune2 = 4,
                Envelope = new Adsr(0.005f, 0.9f, 0.35f, 0.5f),
            },
            Bass: new SynthVoice
            {
                Wave = Waveform.Triangle,
                Wave2 = Waveform.Sine,
                Mix2 = 0.6f,
                Interval2 = -12,
                Detune2 = 0,
                Envelope = new Adsr(0.006f, 0.25f, 0.6f, 0.1f),
                Cutoff = 700,
            },
            Arp: null,
            Drums: new ThemeWriter.DrumKit(
                new KickDrum { StartFrequency = 120, EndFrequency = 48, Decay = 0.3 },
                new SnareDrum { ToneFrequency = 210, Decay = 0.12, NoiseCutoff = 2000 },
                new HiHat { Decay = 0.03, Cutoff = 8000 },
                KickBar: "X......x..X.....", SnareBar: "....X.......X..o", HatBar: "x.xox.xox.xox.xo", SnareFill: "....X.......X.oo")
            {
                KickGain = 0.6f,
                SnareGain = 0.25f,
                HatGain = 0.09f,
            },
            Seed: 23)
        {
            Swing = 0.22,
            BassPattern = "R3.3R2.2O2R2F2",
            PadLength = 8,
            LeadGain = 0.45f,
            PadGain = 0.3f,
            EchoDelay = 60.0 / 92 * 0.75,
            EchoFeedback = 0.35f,
            EchoMix = 0.22f,
        };
    }

    // Driving: E minor, fast, sixteenth-note bass and arpeggio, i–VI–VII–V with a rising chorus.
    private static ThemeWriter.Theme FullThrottle()
    {
        var key = Note("E4");
        int[] C(int degree) => Chord(key - 12, Minor, degree);
        int[] dominant = [Note("B3"), Note("D#4"), Note("F#4")];
        var a = new[] { C(0), C(5), C(6), dominant };
        var b = new[] { C(3), C(0), C(5), C(6) };
        var chords = new Dictionary<string, int[][]> { ["A"] = a, ["A2"] = a, ["B"] = b, ["B2"] = b };
        var melodies = new Dictionary<string, string[]>
        {
            ["A"] = ["0:2 4:2 7:4 6:2 7:2 4:4", "5:4 4:2 2:2 0:8", "1:2 3:2 6:4 5:2 6:2 8:4", "8:4 6#:4 4:8"],
            ["A2"] = ["0:2 4:2 7:4 6:2 7:2 4:4", "5:4 4:2 2:2 0:8", "1:2 3:2 6:4 5:2 6:2 8:4", "4:4 6#:2 8:2 11:8"],
            ["B"] = ["10:4 9:2 8:2 7:8", "7:2 6:2 4:4 2:4 4:4", "5:4 7:4 9:4 11:4", "10:6 8:2 6:4 8:4"],
            ["B2"] = ["10:4 9:2 8:2 7:8", "7:2 6:2 4:4 2:4 4:4", "5:4 7:4 9:4 11:4", "8:4 6:4 5:4 4:4"],
        };
        return new ThemeWriter.Theme(
            "Theme2", 138, key, Minor, ["A", "A2", "B", "B2", "A"], chords, melodies,
            Lead: new SynthVoice
            {
                Wave = Waveform.Saw,
                Wave2 = Waveform.Saw,
                Mix2 = 0.7f,
                Detune2 = 9,
                Envelope = new Adsr(0.008f, 0.2f, 0.7f, 0.15f),
                Cutoff = 2600,
                CutoffEnvelope = 1,
                VibratoCents = 12,
                VibratoRate = 6,
                VibratoDelay = 0.2,
            },
            Pad: new SynthVoice
            {
                Wave = Waveform.Saw,
                Wave2 = Waveform.Square,
                Mix2 = 0.4f,
                Detune2 = 8,
                Envelope = new Adsr(0.15f, 0.4f, 0.6f, 0.4f),
                Cutoff = 900,
            },
            Bass: new SynthVoice
            {
                Wave = Waveform.Saw,
                Wave2 = Waveform.Saw,
                Mix2 = 0.6f,
                Interval2 = -12,
                Detune2 = 5,
                Envelope = new Adsr(0.003f, 0.09f, 0.3f, 0.04f),
                Cutoff = 350,
                CutoffEnvelope = 4,
            },
            Arp: new SynthVoice
            {
                Wave = Waveform.Square,
                PulseWidth = 0.5,
                Envelope = new Adsr(0.002f, 0.08f, 0.15f, 0.05f),
                Cutoff = 2400,
                CutoffEnvelope = 1.5,
            },
            Drums: new ThemeWriter.DrumKit(new KickDrum { StartFrequency = 170, Decay = 0.24 }, new SnareDrum { Decay = 0.18 }, new HiHat { Decay = 0.025 },
                KickBar: "X...X...X...X.x.", SnareBar: "....X.......X...", HatBar: "xoxoxoxoxoxoxoxo", SnareFill: "....X...X.o.XxXX")
            {
                HatGain = 0.1f,
            },
            Seed: 37)
        {
            BassPattern = "R1R1O1R1R1R1O1R1R1R1O1R1R1F1O1R1",
            PadLength = 16,
            PadGain = 0.16f,
            ArpGain = 0.1f,
            LeadGain = 0.42f,
            EchoDelay = 60.0 / 138 * 0.5,
            EchoFeedback = 0.3f,
            EchoMix = 0.15f,
        };
    }

    // ---- effects ----

    /// <summary>A short, soft tick for buttons: two damped tones and a tiny transient, about 50 ms.</summary>
    public static AudioClip ClickSound()
    {
        const int sr = 44100;
        var n = (int)(0.05 * sr);
        var s = new float[n];
        var noise = new NoiseGenerator(7);
        var hp = new OnePoleHighPass(2500, sr);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / sr;
            var v = 0.7 * Math.Sin(2 * Math.PI * 1900 * t) * Math.Exp(-t / 0.006)
                + 0.45 * Math.Sin(2 * Math.PI * 950 * t) * Math.Exp(-t / 0.012)
                + (t < 0.002 ? 0.5 * hp.Process(noise.Next()) * (1 - t / 0.002) : 0);
            s[i] = (float)v;
        }
        return FinishOneShot(Click, s, sr, 0.6f, fadeOut: 0.01);
    }

    /// <summary>
    /// The engine: a looping buzz built from the harmonics of a 122.5 Hz firing note, with an uneven firing
    /// pattern (a quieter half-frequency series) for the rasp and a slow wobble for life. Played at pitch 0.5 it
    /// idles at about 61 Hz; at pitch 2 it screams at 245 Hz with harmonics into the kilohertz range.
    /// The loop holds a whole number of cycles of everything in it, so it repeats without a seam.
    /// </summary>
    public static AudioClip EngineNote()
    {
        const int sr = 44100;
        const int period = 720;           // one cycle of the half-frequency series: 61.25 Hz
        const int cycles = 49;            // 0.8 s loop
        var noise = new NoiseGenerator(1234);
        var wave = new double[period];
        for (var h = 1; h <= 80; h++)
        {
            double amp;
            double phase;
            if (h % 2 == 0)
            {
                // The firing note's harmonics, in sine phase so that they line up into a buzzy pulse.
                var m = h / 2;
                amp = 1.0 / Math.Pow(m, 0.85);
                var f = m * 122.5;
                amp *= 1 + 0.8 * Math.Exp(-Math.Pow((f - 1300) / 500, 2)) + 0.5 * Math.Exp(-Math.Pow((f - 3000) / 700, 2));
                phase = 0;
            }
            else
            {
                amp = 0.3 / Math.Pow(h, 0.6) * (h < 30 ? 1 : 0.3);
                phase = noise.NextUnit();
            }
            for (var i = 0; i < period; i++)
                wave[i] += amp * Math.Sin(2 * Math.PI * (h * (double)i / period + phase));
        }
        var peak = wave.Max(Math.Abs);
        var n = period * cycles;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var loopPhase = (double)i / n;
            var wobble = 1 + 0.06 * Math.Sin(2 * Math.PI * loopPhase) + 0.04 * Math.Sin(2 * Math.PI * 3 * loopPhase + 1);
            s[i] = (float)Math.Tanh(1.6 * wave[i % period] / peak * wobble);
        }
        // The saturation adds faint overtones up to the top of the range; keep them well below the point where
        // playing the loop at twice the speed would fold them back down.
        Dsp.LowPass(s, 7000, sr, circular: true);
        Dsp.LowPass(s, 7000, sr, circular: true);
        Dsp.RemoveDc(s);
        Dsp.Normalize(s, 0.5f);
        // Start the loop where the wave is quiet and smooth, so that starting and stopping it does not click.
        var best = 0;
        for (var i = 1; i < period; i++)
            if (Math.Abs(s[i]) + Math.Abs(s[i] - s[i - 1]) < Math.Abs(s[best]) + Math.Abs(s[best] - s[(best - 1 + n) % n])) best = i;
        var rotated = new float[n];
        for (var i = 0; i < n; i++) rotated[i] = s[(i + best) % n];
        return new AudioClip(Engine, rotated, sr);
    }

    /// <summary>An impact: a low thump, a burst of crunching noise, scattered debris and a short metallic ring, about 0.7 s.</summary>
    public static AudioClip CrashSound()
    {
        const int sr = 44100;
        var n = (int)(0.7 * sr);
        var s = new float[n];
        var noise = new NoiseGenerator(99);
        var crunchLp = new OnePoleLowPass(2600, sr);
        var crunchHp = new OnePoleHighPass(250, sr);
        var debrisHp = new OnePoleHighPass(1800, sr);
        var thumpPhase = 0.0;
        double[] ring = [523, 1187, 1877, 2630];
        var debrisLeft = 0;
        var debrisGain = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / sr;
            var f = 42 + 80 * Math.Exp(-t / 0.04);
            thumpPhase += f / sr;
            var thump = Math.Sin(2 * Math.PI * thumpPhase) * Math.Exp(-t / 0.11);
            var crunch = crunchHp.Process(crunchLp.Process(noise.Next())) * Math.Exp(-t / 0.07) * 1.4;
            // Debris: short bursts, frequent at first and thinning out.
            if (debrisLeft == 0 && t > 0.03 && t < 0.5 && noise.NextUnit() < 0.004 * Math.Exp(-t / 0.15))
            {
                debrisLeft = (int)(sr * (0.003 + 0.006 * noise.NextUnit()));
                debrisGain = 0.5 * Math.Exp(-t / 0.2) * (0.5 + noise.NextUnit());
            }
            var debris = 0.0;
            if (debrisLeft > 0)
            {
                debrisLeft--;
                debris = debrisHp.Process(noise.Next()) * debrisGain;
            }
            var metal = 0.0;
            for (var k = 0; k < ring.Length; k++) metal += Math.Sin(2 * Math.PI * ring[k] * t) / (k + 1);
            metal *= 0.12 * Math.Exp(-t / 0.12);
            s[i] = (float)(thump + crunch + debris + metal);
        }
        return FinishOneShot(Crash, s, sr, 0.9f, fadeOut: 0.08);
    }

    /// <summary>Removes offset, sets the peak and fades both ends so the sound starts and stops without a click.</summary>
    private static AudioClip FinishOneShot(string name, float[] s, int sr, float peak, double fadeOut)
    {
        Dsp.RemoveDc(s);
        Dsp.FadeIn(s, 0.0008, sr);
        Dsp.FadeOut(s, fadeOut, sr);
        Dsp.Normalize(s, peak);
        return new AudioClip(name, s, sr);
    }
}
