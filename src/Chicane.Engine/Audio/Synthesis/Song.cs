using System.Runtime.CompilerServices;

namespace Chicane.Engine.Audio.Synthesis;

/// <summary>One note of a track: when it starts (in steps), which note (MIDI number, 60 = middle C), how long it is held (in steps) and how hard.</summary>
public readonly record struct SongNote(int Step, int Midi, double Length, float Velocity = 1f);

/// <summary>One instrument's part in a song.</summary>
public sealed class Track(Instrument instrument, float gain)
{
    private readonly List<SongNote> notes = new();

    public Instrument Instrument { get; } = instrument;
    public float Gain { get; } = gain;
    public IReadOnlyList<SongNote> Notes => notes;

    public Track Note(int step, int midi, double length, float velocity = 1f)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "a note must last longer than 0 steps");
        notes.Add(new SongNote(step, midi, length, velocity));
        return this;
    }

    /// <summary>Several notes at once (a chord).</summary>
    public Track Chord(int step, IEnumerable<int> midis, double length, float velocity = 1f)
    {
        foreach (var m in midis) Note(step, m, length, velocity);
        return this;
    }

    /// <summary>
    /// A rhythm written as text, one character per step from <paramref name="startStep"/>: 'X' a loud hit,
    /// 'x' a normal hit, 'o' a soft one, anything else a rest. Each hit plays <paramref name="midi"/> for one step.
    /// The pattern repeats <paramref name="repeats"/> times.
    /// </summary>
    public Track Hits(string pattern, int startStep, int repeats = 1, int midi = 60)
    {
        for (var r = 0; r < repeats; r++)
            for (var i = 0; i < pattern.Length; i++)
            {
                var vel = pattern[i] switch { 'X' => 1f, 'x' => 0.75f, 'o' => 0.45f, _ => 0f };
                if (vel > 0) Note(startStep + r * pattern.Length + i, midi, 1, vel);
            }
        return this;
    }
}

/// <summary>
/// A step sequencer: tracks of notes on a grid of steps at a tempo, rendered to a clip. A looping song is rendered
/// as a circle, so the tails of the last notes ring on into the first bar and the loop joins without a seam.
/// Every note's noise is seeded from the song's seed, the track and the note, so a song renders the same every time.
/// </summary>
public sealed class Song
{
    private readonly List<Track> tracks = new();

    public Song(double bpm, int steps, int stepsPerBeat = 4, int sampleRate = 44100, uint seed = 1)
    {
        if (bpm <= 0) throw new ArgumentOutOfRangeException(nameof(bpm));
        if (steps <= 0) throw new ArgumentOutOfRangeException(nameof(steps));
        if (stepsPerBeat <= 0) throw new ArgumentOutOfRangeException(nameof(stepsPerBeat));
        if (Array.IndexOf(AudioClip.SupportedSampleRates, sampleRate) < 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Bpm = bpm;
        Steps = steps;
        StepsPerBeat = stepsPerBeat;
        SampleRate = sampleRate;
        Seed = seed;
    }

    public double Bpm { get; }
    public int Steps { get; }
    public int StepsPerBeat { get; }
    public int SampleRate { get; }
    public uint Seed { get; }

    /// <summary>Delay of every second step as a share of a step (0 straight, 0.33 a lazy shuffle).</summary>
    public double Swing { get; set; }

    /// <summary>An echo over the whole mix: delay in seconds (0: none), feedback and level.</summary>
    public double EchoDelay { get; set; }
    public float EchoFeedback { get; set; } = 0.3f;
    public float EchoMix { get; set; } = 0.2f;

    /// <summary>The loudest sample of the finished mix.</summary>
    public float PeakLevel { get; set; } = 0.85f;

    public double StepSeconds => 60.0 / Bpm / StepsPerBeat;
    public double LengthSeconds => Steps * StepSeconds;
    public int LengthSamples => (int)Math.Round(LengthSeconds * SampleRate);
    public IReadOnlyList<Track> Tracks => tracks;

    public Track AddTrack(Instrument instrument, float gain = 1f)
    {
        var t = new Track(instrument, gain);
        tracks.Add(t);
        return t;
    }

    /// <summary>The sample at which a step starts (with swing).</summary>
    public int StepSample(int step)
    {
        var s = step + (step % 2 == 1 ? Swing : 0);
        return (int)Math.Round(s * StepSeconds * SampleRate);
    }

    /// <summary>Mixes every track; <paramref name="loop"/> renders it as a seamless circle, otherwise tails are cut at the end.</summary>
    /// <remarks>
    /// A note sounds the same wherever it falls (its noise is seeded from the track and the note itself, as a drum
    /// machine plays the same sample for every hit), so each different note is rendered once, in parallel, and
    /// copied to every place it is played. The song is then mixed in stretches of two bars, also in parallel, and
    /// the stretches are added up in order, so the result does not depend on how the threads ran.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] RenderSamples(bool loop)
    {
        var rendered = RenderDistinctNotes();
        var n = LengthSamples;
        var mix = new float[n];
        var segmentSteps = SegmentSteps;
        var segments = (Steps + segmentSteps - 1) / segmentSteps;
        var parts = new (int Start, float[] Samples)[segments];
        System.Threading.Tasks.Parallel.For(0, segments,
            seg => parts[seg] = MixSegment(rendered, seg * segmentSteps, Math.Min(Steps, (seg + 1) * segmentSteps)));
        foreach (var (start, samples) in parts)
            if (samples.Length > 0) Dsp.MixInto(mix, samples, start, 1f, circular: loop);
        if (EchoDelay > 0) Dsp.Echo(mix, EchoDelay, EchoFeedback, EchoMix, SampleRate, circular: loop);
        Dsp.RemoveDc(mix);
        Dsp.Normalize(mix, PeakLevel);
        if (!loop) Dsp.FadeOut(mix, 0.01, SampleRate);
        return mix;
    }

    internal readonly record struct NoteKey(int Track, int Midi, double Length, float Velocity);

    private Dictionary<NoteKey, float[]> RenderDistinctNotes()
    {
        var list = DistinctNotes();
        var samples = new float[list.Length][];
        System.Threading.Tasks.Parallel.For(0, list.Length, i => samples[i] = RenderNote(list[i]));
        var map = new Dictionary<NoteKey, float[]>(list.Length);
        for (var i = 0; i < list.Length; i++) map[list[i]] = samples[i];
        return map;
    }

    /// <summary>Every different note of the song (track, note, length and velocity), each once.</summary>
    internal NoteKey[] DistinctNotes()
    {
        var keys = new HashSet<NoteKey>();
        for (var ti = 0; ti < tracks.Count; ti++)
            foreach (var note in tracks[ti].Notes)
                keys.Add(new NoteKey(ti, note.Midi, note.Length, note.Velocity));
        return keys.ToArray();
    }

    /// <summary>How many samples a note renders to (its tail included).</summary>
    internal int NoteSamples(NoteKey key) =>
        Math.Max(0, (int)Math.Ceiling(tracks[key.Track].Instrument.NoteLength(key.Length * StepSeconds) * SampleRate));

    /// <summary>One note on its own, the same every time it is rendered.</summary>
    internal float[] RenderNote(NoteKey key)
    {
        var buffer = new float[NoteSamples(key)];
        RenderNote(key, buffer);
        return buffer;
    }

    /// <summary>One note into <paramref name="buffer"/>, which is <see cref="NoteSamples"/> long and silent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RenderNote(NoteKey key, Span<float> buffer)
    {
        var instrument = tracks[key.Track].Instrument;
        var gate = key.Length * StepSeconds;
        var len = buffer.Length;
        var noteSeed = NoiseGenerator.Seed((uint)key.Midi, (uint)BitConverter.DoubleToInt64Bits(key.Length) ^ (uint)(BitConverter.DoubleToInt64Bits(key.Length) >> 32), BitConverter.SingleToUInt32Bits(key.Velocity));
        if (len > 0)
            instrument.Render(buffer, Dsp.MidiToFrequency(key.Midi), gate, key.Velocity, SampleRate, NoiseGenerator.Seed(Seed, (uint)key.Track, noteSeed));
    }

    // The notes that start in steps [from, to), mixed into a buffer that begins at step 'from' and is long enough for their tails.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (int Start, float[] Samples) MixSegment(Dictionary<NoteKey, float[]> rendered, int from, int to)
    {
        var (origin, notes) = PlaceSegment(from, to);
        var placed = new List<(float[] Samples, int Offset, float Gain)>();
        var end = 0;
        foreach (var (key, offset, gain) in notes)
        {
            var samples = rendered[key];
            if (samples.Length == 0) continue;
            placed.Add((samples, offset, gain));
            end = Math.Max(end, offset + samples.Length);
        }
        var buffer = new float[end];
        foreach (var (samples, offset, gain) in placed) Dsp.MixInto(buffer, samples, offset, gain);
        return (origin, buffer);
    }

    /// <summary>Steps in one of the two-bar stretches the song is mixed in.</summary>
    internal int SegmentSteps => StepsPerBeat * 8;

    /// <summary>
    /// The notes that start in steps [from, to), in the order they are mixed (track by track, note by note), each with
    /// its place in samples from the stretch's first step and its track's gain; and the stretch's first sample.
    /// </summary>
    internal (int Origin, List<(NoteKey Key, int Offset, float Gain)> Notes) PlaceSegment(int from, int to)
    {
        var origin = StepSample(from);
        var placed = new List<(NoteKey Key, int Offset, float Gain)>();
        for (var ti = 0; ti < tracks.Count; ti++)
        {
            var track = tracks[ti];
            foreach (var note in track.Notes)
            {
                var step = ((note.Step % Steps) + Steps) % Steps;
                if (step < from || step >= to) continue;
                placed.Add((new NoteKey(ti, note.Midi, note.Length, note.Velocity), StepSample(step) - origin, track.Gain));
            }
        }
        return (origin, placed);
    }

    public AudioClip Render(string name, bool loop = true) => new(name, RenderSamples(loop), SampleRate);

    /// <summary>
    /// The song as a clip whose samples are rendered when first asked for (see <see cref="AudioClip.Deferred"/>);
    /// a looping one can also be played as it renders (<see cref="Stream"/>). The song must not change after this.
    /// </summary>
    public AudioClip RenderLater(string name, bool loop = true) =>
        AudioClip.Deferred(name, LengthSamples, SampleRate, () => RenderSamples(loop), loop ? Stream : null);

    private SongLevels? levels;
    private readonly object levelsLock = new();

    /// <summary>
    /// The song as a loop that renders as it is read, sample for sample the clip <see cref="Render"/> makes (with its
    /// loop): it renders each note when the place it is played comes near and lets it go when it has not been played
    /// for a second. The first stream of a song also goes through the whole song to find its levels
    /// (<see cref="PrepareStream"/> does that ahead).
    /// </summary>
    public SongStream Stream()
    {
        var found = Levels();
        return new SongStream(this, new SongMixer(this), found);
    }

    /// <summary>
    /// Works out what every stream of this song needs from the whole of it (its mean, its loudest sample, the echo
    /// where the loop closes), so that opening one later costs only its first notes. Thread-safe; done once.
    /// </summary>
    public void PrepareStream() => Levels();

    internal bool StreamPrepared => Volatile.Read(ref levels) is not null;

    // Going through the song three times holds every note for that time (a theme's notes are a few megabytes, about
    // as much as its whole mix), rendered once, in parallel: each round rendering them again would cost three times
    // the work and the garbage.
    private SongLevels Levels()
    {
        lock (levelsLock)
            return levels ??= new SongLevels(this, new SongMixer(this, holdAll: true));
    }
}

/// <summary>Note names, scales and chords, so that music can be written in keys and degrees rather than raw numbers.</summary>
public static class Music
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];

    /// <summary>The MIDI number of a note name such as "C4", "F#3" or "Bb2" (C4 = 60).</summary>
    public static int Note(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var letter = char.ToUpperInvariant(name[0]);
        var semis = letter switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note name"),
        };
        var i = 1;
        for (; i < name.Length && (name[i] == '#' || name[i] == 'b'); i++) semis += name[i] == '#' ? 1 : -1;
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave))
            throw new FormatException($"'{name}' is not a note name");
        return 12 * (octave + 1) + semis;
    }

    /// <summary>The note of scale degree <paramref name="degree"/> (0 = the root; may be negative or beyond 6) above <paramref name="root"/>.</summary>
    public static int Degree(int root, int[] scale, int degree)
    {
        var octave = (int)Math.Floor(degree / (double)scale.Length);
        var idx = degree - octave * scale.Length;
        return root + 12 * octave + scale[idx];
    }

    /// <summary>The chord built in thirds on a scale degree: <paramref name="notes"/> = 3 a triad, 4 a seventh chord.</summary>
    public static int[] Chord(int root, int[] scale, int degree, int notes = 3)
    {
        var c = new int[notes];
        for (var i = 0; i < notes; i++) c[i] = Degree(root, scale, degree + 2 * i);
        return c;
    }
}
