namespace Chicane.Engine.Audio;

/// <summary>
/// A mono sound: samples in −1..1 at 44100 or 22050 Hz. It is kept only as the 16-bit PCM the sound output plays
/// (values beyond ±1 clipped), made once: half the memory of the rendered floats, and no second copy for the output.
/// The sample array given is read once and not kept.
/// <para>
/// A clip whose length is known before its samples (a song) can be made <see cref="Deferred"/>: its samples are
/// rendered the first time anything asks for them (the window's sound output, or its start-up warming the clips).
/// A run without a sound device never asks, and renders no music at all.
/// </para>
/// <para>
/// A deferred loop can also be played as it renders (<see cref="OpenLoop"/>): the sound output reads it in order,
/// a little ahead of the player, and the whole clip is never made.
/// </para>
/// </summary>
public sealed class AudioClip
{
    /// <summary>The sample rates our output supports.</summary>
    public static readonly int[] SupportedSampleRates = [44100, 22050];

    private readonly Lazy<byte[]> pcm16;
    private readonly Func<ILoopReader>? openLoop;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        CheckNameAndRate(name, sampleRate);
        ArgumentNullException.ThrowIfNull(samples);
        var pcm = ToPcm16(name, samples);
        Name = name;
        SampleRate = sampleRate;
        SampleCount = samples.Length;
        pcm16 = new Lazy<byte[]>(pcm);
    }

    private AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> render, Func<ILoopReader>? openLoop)
    {
        this.openLoop = openLoop;
        Name = name;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        pcm16 = new Lazy<byte[]>(() =>
        {
            var samples = render();
            if (samples.Length != sampleCount)
                throw new InvalidOperationException($"clip '{name}' was to have {sampleCount} samples but rendered {samples.Length}");
            return ToPcm16(name, samples);
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples that <paramref name="render"/> makes on first use (once, on
    /// whichever thread asks first; others wait for it). With <paramref name="openLoop"/> it can also be played as a
    /// loop that renders as it is read (<see cref="OpenLoop"/>); each reader must give the samples
    /// <paramref name="render"/> gives, round and round.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleCount, int sampleRate, Func<float[]> render, Func<ILoopReader>? openLoop = null)
    {
        CheckNameAndRate(name, sampleRate);
        ArgumentNullException.ThrowIfNull(render);
        if (sampleCount <= 0) throw new ArgumentException($"clip '{name}' has no samples", nameof(sampleCount));
        return new AudioClip(name, sampleCount, sampleRate, render, openLoop);
    }

    /// <summary>Whether the clip can be played as a loop that renders as it is read (<see cref="OpenLoop"/>).</summary>
    public bool Streams => openLoop is not null;

    /// <summary>
    /// A reader of the loop from its start that renders as it goes, holding only what it needs to (for a song, its
    /// notes); dispose it when the loop stops. Only for a clip that <see cref="Streams"/>.
    /// </summary>
    public ILoopReader OpenLoop()
    {
        if (openLoop is null) throw new InvalidOperationException($"clip '{Name}' is not rendered as it plays");
        var reader = openLoop();
        if (reader.SampleCount != SampleCount)
        {
            reader.Dispose();
            throw new InvalidOperationException($"clip '{Name}' has {SampleCount} samples but its loop has {reader.SampleCount}");
        }
        return reader;
    }

    private static void CheckNameAndRate(string name, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (Array.IndexOf(SupportedSampleRates, sampleRate) < 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"clip '{name}': the sample rate must be 44100 or 22050 Hz");
    }

    private static byte[] ToPcm16(string name, float[] samples)
    {
        if (samples.Length == 0)
            throw new ArgumentException($"clip '{name}' has no samples", nameof(samples));
        for (var i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"clip '{name}' has a sample that is not a number at index {i}", nameof(samples));
        var pcm = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            pcm[2 * i] = (byte)v;
            pcm[2 * i + 1] = (byte)(v >> 8);
        }
        return pcm;
    }

    /// <summary>Whether the samples exist yet (a deferred clip nobody has asked for has none).</summary>
    public bool IsRendered => pcm16.IsValueCreated;

    /// <summary>A clip from signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> pcm, int sampleRate = 44100)
    {
        var s = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) s[i] = pcm[i] / 32768f;
        return new AudioClip(name, s, sampleRate);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)(SampleCount / (double)SampleRate);

    /// <summary>Length in seconds as a double, for exact bookkeeping of long clips.</summary>
    public double LengthSeconds => SampleCount / (double)SampleRate;

    /// <summary>
    /// The samples in −1..1 as the output plays them (16-bit steps), decoded anew on every call: for checking and
    /// measuring a clip, not for a frame's work.
    /// </summary>
    public ReadOnlySpan<float> Samples
    {
        get
        {
            var pcm = pcm16.Value;
            var s = new float[SampleCount];
            for (var i = 0; i < s.Length; i++) s[i] = (short)(pcm[2 * i] | pcm[2 * i + 1] << 8) / 32767f;
            return s;
        }
    }

    /// <summary>The clip as little-endian signed 16-bit mono PCM: the clip's own array, which nobody writes to.</summary>
    public byte[] GetPcm16Bytes() => pcm16.Value;

    /// <summary>Writes the clip as a 16-bit mono WAV file (for checking the synthesizer's output by ear or by tool).</summary>
    public void WriteWav(Stream output)
    {
        var pcm = GetPcm16Bytes();
        using var w = new BinaryWriter(output, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
    }

    public override string ToString() => $"{Name} ({Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s)";
}
