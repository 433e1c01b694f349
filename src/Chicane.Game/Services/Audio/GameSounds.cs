using Chicane.Engine.Audio;
using Chicane.Engine.Audio.Synthesis;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;

namespace Chicane.Game.Services.Audio;

/// <summary>
/// The game's sounds, made by our synthesizer at start-up: the three menu themes (written by <see cref="ThemeWriter"/>
/// from their scores, <see cref="ThemeScores"/>), the button click, the engine note that each car pitches with its
/// speed, and the crunch of an impact.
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

    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> shared = new(() => MakeAll(musicLater: true));

    /// <summary>
    /// Every clip, made once for the whole program on first use (thread-safe). The themes' samples are rendered only
    /// when something asks for them (<see cref="Prewarm"/>, or the sound output playing one): a run without a sound
    /// device never needs them, and their lengths are known from their scores.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> Shared => shared.Value;

    /// <summary>
    /// Starts making every clip of <see cref="Shared"/> on worker threads, so that the first scene that needs a sound
    /// finds it ready (or waits only for the rest). The themes are played as they render, a few seconds ahead of the
    /// player, and never held whole: for them this works out once what every play needs from the whole song (its
    /// levels), so that starting one costs only its notes. The window calls it while it opens.
    /// </summary>
    public static Task Prewarm() => Task.Run(() =>
    {
        var clips = Shared;
        // One theme after another (each spreads its own notes over the threads): going through a theme holds all of
        // its notes, and three at once would hold all three themes' notes at the same moment.
        foreach (var name in ThemeNames)
        {
            var clip = clips[name];
            if (clip.Streams) clip.OpenLoop().Dispose();
            else clip.GetPcm16Bytes();
        }
        return clips;
    });

    /// <summary>Renders every clip anew, in parallel, by name.</summary>
    public static IReadOnlyDictionary<string, AudioClip> RenderAll() => MakeAll(musicLater: false);

    private static IReadOnlyDictionary<string, AudioClip> MakeAll(bool musicLater)
    {
        // One task per clip (the themes also spread their own bars over threads).
        var tasks = Names.Select(name => Task.Run(() => musicLater && ThemeNames.Contains(name) ? ThemeLater(name) : Render(name))).ToArray();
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

    /// <summary>
    /// A menu theme, 0..2; each is over 30 seconds and loops without a seam. Its score is data
    /// (<see cref="ThemeScores"/>); one that is missing or cannot be read leaves that theme silent and says so in the log.
    /// </summary>
    public static AudioClip Theme(int index) =>
        index >= 0 && index < ThemeNames.Count
            ? RenderTheme(ThemeNames[index], ThemeScores.Load)
            : throw new ArgumentOutOfRangeException(nameof(index), index, "the themes are numbered 0 to 2");

    /// <summary>
    /// Renders the theme that <paramref name="score"/> reads for <paramref name="name"/>. When the score cannot be
    /// read or written into a song, the log says why in one line and the theme is a second of silence, so that a
    /// broken score costs its music and nothing else.
    /// </summary>
    internal static AudioClip RenderTheme(string name, Func<string, ThemeWriter.Theme> score, bool later = false)
    {
        try
        {
            var song = ThemeWriter.Write(score(name));
            return later ? song.RenderLater(name) : song.Render(name);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Write($"Audio: {name} plays silent: its score cannot be used ({e.Message})");
            return new AudioClip(name, new float[44100], 44100);
        }
    }

    // A theme whose samples are rendered when first asked for.
    private static AudioClip ThemeLater(string name) => RenderTheme(name, ThemeScores.Load, later: true);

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
