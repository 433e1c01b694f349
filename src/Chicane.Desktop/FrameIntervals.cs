using System.Globalization;

namespace Chicane.Desktop;

/// <summary>
/// The wall time between presented frames, kept as a histogram of 0.1-ms steps (no allocation per frame), so that the
/// window can say at close how steady it ran: the median interval and the 1 % low (the frame rate of the slowest
/// hundredth of frames). The first frames, which load the menu, are left out.
/// </summary>
internal sealed class FrameIntervals
{
    private const double StepMs = 0.1;
    private const int Buckets = 5000;           // up to 500 ms; longer frames go in the last one
    public const int SkippedFrames = 60;

    private readonly int[] counts = new int[Buckets];
    private readonly System.Diagnostics.Stopwatch since = new();
    private int seen;
    private long total;

    /// <summary>Call once a frame has been presented.</summary>
    public void Presented()
    {
        if (since.IsRunning && ++seen > SkippedFrames)
        {
            counts[Math.Min(Buckets - 1, (int)(since.Elapsed.TotalMilliseconds / StepMs))]++;
            total++;
        }
        since.Restart();
    }

    /// <summary>The interval in ms below which the given share of frames came (0.5 = median, 0.99 = the 1 % low's).</summary>
    public double Percentile(double share)
    {
        if (total == 0) return 0;
        var target = (long)Math.Ceiling(share * total);
        long sum = 0;
        for (var i = 0; i < Buckets; i++)
        {
            sum += counts[i];
            if (sum >= target) return (i + 0.5) * StepMs;
        }
        return Buckets * StepMs;
    }

    public long Count => total;

    /// <summary>One line for the log, or null before enough frames.</summary>
    public string? Summary()
    {
        if (total == 0) return null;
        var median = Percentile(0.5);
        var p99 = Percentile(0.99);
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame intervals over {total} frames: median {median:0.0} ms ({1000 / median:0} fps), 1 % low {1000 / p99:0} fps ({p99:0.0} ms)");
    }
}
