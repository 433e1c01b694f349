namespace Chicane.Engine.Audio;

/// <summary>
/// A mono sound: samples in −1..1 at 44100 or 22050 Hz. The clip owns the sample array it is given
/// (it is not copied), so whoever renders a clip hands the buffer over and no longer writes to it.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The sample rates our output supports.</summary>
    public static readonly int[] SupportedSampleRates = [44100, 22050];

    private readonly float[] samples;
    private byte[]? pcm16;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (Array.IndexOf(SupportedSampleRates, sampleRate) < 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"clip '{name}': the sample rate must be 44100 or 22050 Hz");
        if (samples.Length == 0)
            throw new ArgumentException($"clip '{name}' has no samples", nameof(samples));
        for (var i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"clip '{name}' has a sample that is not a number at index {i}", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        this.samples = samples;
    }

    /// <summary>A clip from signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> pcm, int sampleRate = 44100)
    {
        var s = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) s[i] = pcm[i] / 32768f;
        return new AudioClip(name, s, sampleRate);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)(samples.Length / (double)SampleRate);

    /// <summary>Length in seconds as a double, for exact bookkeeping of long clips.</summary>
    public double LengthSeconds => samples.Length / (double)SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    /// <summary>The clip as little-endian signed 16-bit mono PCM (values beyond ±1 are clipped); made once and kept.</summary>
    public byte[] GetPcm16Bytes()
    {
        if (pcm16 is not null) return pcm16;
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return pcm16 = bytes;
    }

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
