using System.Buffers.Binary;
using System.Globalization;

namespace Chicane.Backend;

/// <summary>
/// A recorded lap: the car's pose (x, y in metres, rotation in degrees) every <see cref="Interval"/> seconds
/// from the line, and its pose at the line at the end of the lap, flattened as x, y, rotation, x, y, ...
/// </summary>
public sealed record GhostRecord(int Version, float Interval, float[] Samples)
{
    public int SampleCount => Samples.Length / 3;

    /// <summary>The samples as little-endian 32-bit floats, the form the stores keep.</summary>
    public byte[] PackSamples()
    {
        var bytes = new byte[Samples.Length * 4];
        for (var i = 0; i < Samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), Samples[i]);
        return bytes;
    }

    /// <summary>Reads what <see cref="PackSamples"/> wrote; a blob that is not whole poses is a damaged row.</summary>
    public static float[] UnpackSamples(byte[] bytes)
    {
        if (bytes.Length % 12 != 0) throw new BackendStoreException("A stored ghost is not made of whole poses.");
        var samples = new float[bytes.Length / 4];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * 4));
        return samples;
    }
}

/// <summary>The best-placed entry of a board that has a ghost of its standing lap, and that ghost.</summary>
public sealed record BoardGhost(LeaderboardEntry Entry, GhostRecord Ghost);

/// <summary>The outcome of storing a ghost: the board and lap it belongs to and how many poses it holds.</summary>
public sealed record GhostUploadResult(string StatisticName, int Value, int SampleCount);

/// <summary>
/// What a ghost must be, on the boards and in the game's own files alike: the version this program reads, a
/// sample interval between 0.02 s and 1 s, whole poses, as many as the lap's time holds (one every interval from
/// the line, plus the pose at the line at the end; one more or fewer for rounding), at most
/// <see cref="MaxSamples"/>, and every number finite and within <see cref="MaxMagnitude"/>.
/// </summary>
public static class GhostRules
{
    public const int CurrentVersion = 1;
    public const double MinInterval = 0.02;
    public const double MaxInterval = 1.0;

    /// <summary>A ten-minute lap at 20 poses a second.</summary>
    public const int MaxSamples = 12_000;

    /// <summary>No coordinate or rotation of a real lap comes near this.</summary>
    public const double MaxMagnitude = 100_000;

    /// <summary>The poses a lap of <paramref name="lapSeconds"/> holds at <paramref name="interval"/>.</summary>
    public static long ExpectedSamples(double lapSeconds, double interval) => (long)Math.Floor(lapSeconds / interval) + 2;

    /// <summary>Why this is not a ghost of a lap of <paramref name="lapSeconds"/>, or null when it is one.</summary>
    public static string? Problem(int version, double interval, double lapSeconds, ReadOnlySpan<double> samples)
    {
        if (version != CurrentVersion)
            return "ghost version " + version.ToString(CultureInfo.InvariantCulture) + " is not one this program reads";
        if (!double.IsFinite(interval) || interval < MinInterval || interval > MaxInterval)
            return "the sample interval must be between 0.02 s and 1 s";
        if (!double.IsFinite(lapSeconds) || lapSeconds <= 0)
            return "the lap has no time";
        if (samples.Length % 3 != 0)
            return "the samples are not whole poses (x, y, rotation)";
        var count = samples.Length / 3;
        if (count < 2 || count > MaxSamples)
            return "a ghost holds 2 to " + MaxSamples.ToString(CultureInfo.InvariantCulture) + " poses";
        if (Math.Abs(count - ExpectedSamples(lapSeconds, interval)) > 1)
            return "the number of poses does not fit the lap's time";
        foreach (var v in samples)
        {
            if (!double.IsFinite(v) || Math.Abs(v) > MaxMagnitude) return "a pose holds a number that is not finite or is out of range";
        }
        return null;
    }

    /// <summary>The same rule for samples already held as floats.</summary>
    public static string? Problem(int version, double interval, double lapSeconds, ReadOnlySpan<float> samples)
    {
        var wide = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++) wide[i] = samples[i];
        return Problem(version, interval, lapSeconds, wide);
    }

    /// <summary>The lap time a board value stands for: 100000 minus the lap in milliseconds.</summary>
    public static double LapSecondsOfScore(int value) => (100_000.0 - value) / 1000.0;
}
