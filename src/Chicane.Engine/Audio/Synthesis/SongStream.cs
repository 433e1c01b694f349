using System.Runtime.CompilerServices;

namespace Chicane.Engine.Audio.Synthesis;

/// <summary>
/// A looping song played as it is rendered: the samples come out in order, from the start, round and round, each
/// exactly the one the whole rendering (<see cref="Song.RenderSamples"/> with its loop, then 16-bit) has at that
/// place, while only the song's distinct notes and a few working buffers are held, not the whole mix.
/// <para>
/// The whole rendering mixes the two-bar stretches into a circle, runs the echo round it twice, takes away the mean
/// and scales the loudest sample to the song's peak. The mean, the loudest sample and the echo's state where the
/// circle closes depend on the whole song, so they are worked out once per song by going through it three times
/// (<see cref="Song.Levels"/>) and kept with the song, a few kilobytes; after that any stretch can be mixed on its own.
/// Every sample is made by the same operations in the same order as in the whole rendering, so it has the same bits.
/// </para>
/// Not thread-safe: one reader at a time.
/// </summary>
public sealed class SongStream : ILoopReader
{
    private readonly Song song;
    private readonly SongMixer mixer;
    private readonly SongLevels levels;
    private readonly float[] echoState;
    private readonly float[] window;
    private int position;

    internal SongStream(Song song, SongMixer mixer, SongLevels levels)
    {
        this.song = song;
        this.mixer = mixer;
        this.levels = levels;
        echoState = new float[Math.Max(1, levels.EchoSamples)];
        window = new float[WindowSamples];
        Restart();
    }

    /// <summary>How many samples are mixed at a time.</summary>
    public const int WindowSamples = 4096;

    /// <summary>Samples in one round of the loop.</summary>
    public int SampleCount => mixer.Length;

    /// <summary>Where the next sample read comes from, 0..<see cref="SampleCount"/>−1.</summary>
    public int Position => position;

    /// <summary>Fills <paramref name="pcm16"/> (little-endian signed 16-bit mono, an even number of bytes) with the next samples, going on at the start after the end.</summary>
    public void Read(Span<byte> pcm16)
    {
        if (pcm16.Length % 2 != 0) throw new ArgumentException("16-bit samples take two bytes each", nameof(pcm16));
        var done = 0;
        var total = pcm16.Length / 2;
        while (done < total)
        {
            var count = Math.Min(Math.Min(total - done, WindowSamples), mixer.Length - position);
            var s = window.AsSpan(0, count);
            mixer.Mix(position, s);
            levels.Finish(s, position, echoState);
            for (var i = 0; i < count; i++)
            {
                var v = (short)MathF.Round(Math.Clamp(s[i], -1f, 1f) * 32767f);
                pcm16[2 * (done + i)] = (byte)v;
                pcm16[2 * (done + i) + 1] = (byte)(v >> 8);
            }
            done += count;
            position += count;
            if (position == mixer.Length) Restart();
        }
    }

    private void Restart()
    {
        position = 0;
        levels.StartRound(echoState);
    }

    /// <summary>Lets go of the notes held; a disposed stream must not be read again.</summary>
    public void Dispose() => mixer.Release();

    public override string ToString() => $"stream of a {song.LengthSeconds:0.#}-s song at {position}";
}

/// <summary>
/// Mixes any stretch of a looping song: the notes that start in each two-bar stretch, added in the order the whole
/// rendering adds them (track by track, note by note, stretch by stretch). A note is rendered when a stretch being
/// mixed first needs it (the new ones of a stretch in parallel) and let go once it has not been needed for
/// <see cref="KeepSamples"/>; rendered again, a note has the same samples. The arrays of notes let go are kept (up to
/// <see cref="SpareBytes"/>) and rendered into again: new ones would be large objects, garbage that only a full
/// collection takes back, and the menu, which plays a theme, allocates too little to bring one about soon.
/// </summary>
internal sealed class SongMixer
{
    private readonly Song song;
    private readonly Song.NoteKey[] keys;
    private readonly float[]?[] held;
    private readonly long[] lastUse;
    private readonly int[] lengths;
    private readonly Segment[] segments;
    private readonly List<int> missing = new();
    private readonly List<float[]> spare = new();
    private readonly List<float[]> rendering = new();
    private long spareBytes;
    private float[] scratch = new float[SongStream.WindowSamples];
    private long clock;

    private readonly record struct Placed(int Note, int Offset, int Length, float Gain);

    private sealed record Segment(int Origin, Placed[] Notes, int End);

    /// <param name="holdAll">Render every note at once (in parallel) and keep them all: for going through the whole song
    /// several times, where rendering each note again on every round would cost more than holding them.</param>
    public SongMixer(Song song, bool holdAll = false)
    {
        this.song = song;
        Length = song.LengthSamples;
        keys = song.DistinctNotes();
        var ids = new Dictionary<Song.NoteKey, int>(keys.Length);
        lengths = new int[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            ids[keys[i]] = i;
            lengths[i] = song.NoteSamples(keys[i]);
        }
        held = new float[keys.Length][];
        lastUse = new long[keys.Length];
        var segmentSteps = song.SegmentSteps;
        var count = (song.Steps + segmentSteps - 1) / segmentSteps;
        segments = new Segment[count];
        for (var seg = 0; seg < count; seg++)
        {
            var (origin, notes) = song.PlaceSegment(seg * segmentSteps, Math.Min(song.Steps, (seg + 1) * segmentSteps));
            var placed = new List<Placed>(notes.Count);
            var end = 0;
            foreach (var (key, offset, gain) in notes)
            {
                var id = ids[key];
                if (lengths[id] == 0) continue;
                placed.Add(new Placed(id, offset, lengths[id], gain));
                end = Math.Max(end, offset + lengths[id]);
            }
            segments[seg] = new Segment(origin, placed.ToArray(), end);
        }
        KeepSamples = holdAll ? int.MaxValue : song.SampleRate;
        if (holdAll)
            System.Threading.Tasks.Parallel.For(0, keys.Length, i => held[i] = song.RenderNote(keys[i]));
    }

    /// <summary>Samples in one round.</summary>
    public int Length { get; }

    /// <summary>Bytes of note arrays let go that are kept to be rendered into again.</summary>
    public const long SpareBytes = 2 << 20;

    /// <summary>How long, in samples mixed, a note is kept after it was last needed.</summary>
    public int KeepSamples { get; }

    /// <summary>Lets go of every note held (they are rendered again when needed).</summary>
    public void Release()
    {
        Array.Clear(held);
        spare.Clear();
        spareBytes = 0;
    }


    /// <summary>The mix of samples [<paramref name="from"/>, from + target.Length) of the circle, before the echo and the levels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(int from, Span<float> target)
    {
        if (target.IsEmpty) return;
        clock += target.Length;
        RenderNeeded(from, from + target.Length);
        target.Clear();
        var n = Length;
        var to = from + target.Length;
        foreach (var seg in segments)
        {
            // The stretch's buffer lands at its origin and wraps round the circle; the part of it that falls in
            // [from, to) on each turn is built as the whole rendering built it, then added with gain 1. A place
            // the buffer reaches twice (a tail longer than the circle) takes the earlier samples first, as there.
            var origin = ((seg.Origin % n) + n) % n;
            for (var turn = 0; origin + (long)turn * n + seg.End > from; turn--)
            {
                var k0 = (int)Math.Max(0, from - origin - (long)turn * n);
                var k1 = (int)Math.Min(seg.End, to - origin - (long)turn * n);
                if (k1 <= k0) continue;
                var len = k1 - k0;
                if (scratch.Length < len) scratch = new float[len];
                var part = scratch.AsSpan(0, len);
                part.Clear();
                foreach (var note in seg.Notes)
                {
                    var a = Math.Max(k0, note.Offset);
                    var b = Math.Min(k1, note.Offset + note.Length);
                    if (b > a) Dsp.AddScaled(part.Slice(a - k0, b - a), held[note.Note].AsSpan(a - note.Offset, b - a), note.Gain);
                }
                var at = (int)(origin + (long)turn * n + k0 - from);
                Dsp.AddScaled(target.Slice(at, len), part, 1f);
            }
        }
        if (KeepSamples == int.MaxValue) return;
        for (var i = 0; i < held.Length; i++)
            if (held[i] is { } done && clock - lastUse[i] > KeepSamples)
            {
                held[i] = null;
                if (spareBytes + 4L * done.Length > SpareBytes) continue;
                spare.Add(done);
                spareBytes += 4L * done.Length;
            }
    }

    // Marks every note that sounds in [from, to) as used now and renders those not held, in parallel.
    private void RenderNeeded(int from, int to)
    {
        var n = Length;
        missing.Clear();
        foreach (var seg in segments)
        {
            var origin = ((seg.Origin % n) + n) % n;
            for (var turn = 0; origin + (long)turn * n + seg.End > from; turn--)
            {
                var k0 = Math.Max(0, from - origin - (long)turn * n);
                var k1 = Math.Min(seg.End, to - origin - (long)turn * n);
                if (k1 <= k0) continue;
                foreach (var note in seg.Notes)
                {
                    if (note.Offset >= k1 || note.Offset + note.Length <= k0) continue;
                    if (lastUse[note.Note] == clock) continue;
                    lastUse[note.Note] = clock;
                    if (held[note.Note] is null) missing.Add(note.Note);
                }
            }
        }
        if (missing.Count == 0) return;
        rendering.Clear();
        foreach (var id in missing) rendering.Add(ArrayFor(lengths[id]));
        if (missing.Count == 1) song.RenderNote(keys[missing[0]], rendering[0].AsSpan(0, lengths[missing[0]]));
        else
            System.Threading.Tasks.Parallel.For(0, missing.Count, i => song.RenderNote(keys[missing[i]], rendering[i].AsSpan(0, lengths[missing[i]])));
        for (var i = 0; i < missing.Count; i++) held[missing[i]] = rendering[i];
    }

    // A silent array of at least 'length' samples: the smallest spare one that is long enough, else a new one.
    private float[] ArrayFor(int length)
    {
        var best = -1;
        for (var i = 0; i < spare.Count; i++)
            if (spare[i].Length >= length && (best < 0 || spare[i].Length < spare[best].Length)) best = i;
        if (best < 0) return new float[length];
        var a = spare[best];
        spare[best] = spare[^1];
        spare.RemoveAt(spare.Count - 1);
        spareBytes -= 4L * a.Length;
        Array.Clear(a, 0, length);
        return a;
    }
}

/// <summary>
/// What a looping song's finishing needs from the whole of it: the echo's state where the circle closes (after each
/// of the whole rendering's two rounds), the mean taken away and the gain that brings the loudest sample to the peak.
/// </summary>
internal sealed class SongLevels
{
    private readonly int n;
    private readonly int delay;
    private readonly float feedback;
    private readonly float mix;
    private readonly float[] firstTail = [];
    private readonly float[] secondTail = [];
    private readonly float mean;
    private readonly float gain;
    private readonly bool scale;

    /// <summary>Goes through the song three times to find the levels (best with a mixer that holds every note).</summary>
    public SongLevels(Song song, SongMixer mixer)
    {
        n = mixer.Length;
        var d = (int)Math.Round(song.EchoDelay * song.SampleRate);
        if (song.EchoDelay > 0 && d > 0 && song.EchoMix != 0f && d % n != 0)
        {
            delay = d % n;
            feedback = Math.Clamp(song.EchoFeedback, 0f, 0.95f);
            mix = song.EchoMix;
            var state = new float[delay];
            var buffer = new float[AnalysisWindow];
            // Round one of the echo starts from silence, round two from where round one ended.
            firstTail = EchoRound(mixer, state, buffer);
            StartFrom(state, firstTail);
            secondTail = EchoRound(mixer, state, buffer);
        }
        // The mean and the loudest sample of the finished mix. Taking the mean away rounds monotonically, so the
        // loudest sample after it is the largest or the smallest before it, less the mean.
        double sum = 0;
        float max = float.NegativeInfinity, min = float.PositiveInfinity;
        {
            var state = new float[Math.Max(1, delay)];
            var buffer = new float[AnalysisWindow];
            StartRound(state);
            for (var at = 0; at < n; at += buffer.Length)
            {
                var s = buffer.AsSpan(0, Math.Min(buffer.Length, n - at));
                mixer.Mix(at, s);
                AddEcho(s, at, state);
                foreach (var v in s)
                {
                    sum += v;
                    max = Math.Max(max, v);
                    min = Math.Min(min, v);
                }
            }
        }
        mean = (float)(sum / n);
        var peak = Math.Max(Math.Abs(max - mean), Math.Abs(min - mean));
        scale = peak > 0;
        gain = scale ? song.PeakLevel / peak : 1f;
    }

    // The passes mix larger stretches than a reader does, so that the notes each one brings are rendered together.
    private const int AnalysisWindow = 32768;

    /// <summary>Samples of echo state a reader keeps.</summary>
    public int EchoSamples => delay;

    /// <summary>Sets a reader's echo state for the start of a round.</summary>
    public void StartRound(float[] state)
    {
        if (delay > 0) StartFrom(state, firstTail);
    }

    private static void StartFrom(float[] state, float[] tail) => tail.AsSpan().CopyTo(state);

    /// <summary>Finishes mixed samples that start at <paramref name="at"/>: the echo, the mean, the gain.</summary>
    public void Finish(Span<float> s, int at, float[] state)
    {
        AddEcho(s, at, state);
        for (var i = 0; i < s.Length; i++) s[i] -= mean;
        if (scale)
            for (var i = 0; i < s.Length; i++) s[i] *= gain;
    }

    // The echo of the whole rendering's second round, sample by sample: y[i] = s[i] + feedback × y[i − d], and the
    // output s[i] + mix × y[i − d], where before the start of the round y is the first round's end for the
    // recurrence and the second round's end for the output. state[i mod d] holds y[i − d].
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddEcho(Span<float> s, int at, float[] state)
    {
        if (delay == 0) return;
        for (var k = 0; k < s.Length; k++)
        {
            var i = at + k;
            var slot = i % delay;
            var before = state[slot];
            var y = s[k] + feedback * before;
            state[slot] = y;
            s[k] += mix * (i < delay ? secondTail[i] : before);
        }
    }

    // One round of the recurrence over the whole circle from the given state; returns y of the last d samples in order.
    private float[] EchoRound(SongMixer mixer, float[] state, float[] buffer)
    {
        for (var at = 0; at < n; at += buffer.Length)
        {
            var s = buffer.AsSpan(0, Math.Min(buffer.Length, n - at));
            mixer.Mix(at, s);
            for (var k = 0; k < s.Length; k++)
            {
                var slot = (at + k) % delay;
                state[slot] = s[k] + feedback * state[slot];
            }
        }
        var tail = new float[delay];
        for (var t = 0; t < delay; t++) tail[t] = state[(n - delay + t) % delay];
        return tail;
    }
}
