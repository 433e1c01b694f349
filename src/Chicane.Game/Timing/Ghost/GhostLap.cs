using System.Numerics;
using Chicane.Backend;

namespace Chicane.Game.Timing.Ghost;

/// <summary>Where a ghost car is at one moment of its lap: position in metres and rotation in degrees.</summary>
public readonly record struct GhostPose(float X, float Y, float Rotation)
{
    public Vector2 Position => new(X, Y);
}

/// <summary>
/// One recorded lap: the car's pose every <see cref="Interval"/> seconds of lap time from the line, then its pose at
/// the line at the end (at <see cref="LapTime"/>). Sample k stands for the lap time min(k × interval, lap time).
/// </summary>
public sealed class GhostLap
{
    /// <summary>Poses a second of game time: a car at 60 m/s moves 3 m between two, and a corner between them is
    /// drawn within a few centimetres by the straight line the playback takes.</summary>
    public const float DefaultInterval = 0.05f;

    public GhostLap(float lapTime, float interval, float[] samples)
    {
        if (samples.Length < 6 || samples.Length % 3 != 0) throw new ArgumentException("a ghost lap needs at least two whole poses", nameof(samples));
        LapTime = lapTime;
        Interval = interval;
        Samples = samples;
    }

    public float LapTime { get; }
    public float Interval { get; }

    /// <summary>x, y, rotation of every pose, in order.</summary>
    public float[] Samples { get; }

    public int SampleCount => Samples.Length / 3;

    public GhostPose Sample(int k) => new(Samples[k * 3], Samples[(k * 3) + 1], Samples[(k * 3) + 2]);

    /// <summary>The lap time sample <paramref name="k"/> stands for.</summary>
    public float TimeOf(int k) => MathF.Min(k * Interval, LapTime);

    /// <summary>
    /// The pose at lap time <paramref name="t"/>, on the straight line between the two samples around it (the
    /// rotation the short way round); before the start the first pose, past the end the last.
    /// </summary>
    public GhostPose PoseAt(float t)
    {
        if (!(t > 0f)) return Sample(0);
        var last = SampleCount - 1;
        var i = (int)MathF.Min(MathF.Floor(t / Interval), last);
        if (i >= last) return Sample(last);
        var ta = TimeOf(i);
        var tb = TimeOf(i + 1);
        var f = tb > ta ? Math.Clamp((t - ta) / (tb - ta), 0f, 1f) : 1f;
        return Lerp(Sample(i), Sample(i + 1), f);
    }

    /// <summary>Why these numbers are not a ghost of a lap of <paramref name="lapTime"/>, or null (the boards' own rule).</summary>
    public static string? Problem(int version, float interval, float lapTime, ReadOnlySpan<float> samples) =>
        GhostRules.Problem(version, interval, lapTime, samples);

    public static GhostPose Lerp(GhostPose a, GhostPose b, float f) =>
        new(a.X + ((b.X - a.X) * f), a.Y + ((b.Y - a.Y) * f), a.Rotation + (ShortestTurn(a.Rotation, b.Rotation) * f));

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> degrees, in −180..180.</summary>
    public static float ShortestTurn(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>An angle in −180..180 degrees (a car's rotation may have wound up over many turns).</summary>
    public static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}

/// <summary>
/// Records one lap from the poses of the frames: a frame's pose at its lap time, from the line on, becomes regular
/// samples by interpolating between the frame before and this one, so the samples do not depend on the frame rate.
/// </summary>
public sealed class GhostRecording(float interval = GhostLap.DefaultInterval)
{
    private readonly List<float> samples = new();
    private float lastTime;
    private GhostPose lastPose;
    private int next;

    public float Interval { get; } = interval;

    /// <summary>A lap is being recorded (<see cref="Begin"/> was called and the lap has not ended).</summary>
    public bool Recording { get; private set; }

    /// <summary>The lap ran past what a ghost holds; it will not be kept.</summary>
    public bool Overflowed { get; private set; }

    public int Count => samples.Count / 3;

    /// <summary>Starts a lap at the line, lap time 0.</summary>
    public void Begin(GhostPose atLine)
    {
        samples.Clear();
        Overflowed = false;
        Recording = true;
        lastTime = 0f;
        lastPose = atLine;
        Add(atLine);
        next = 1;
    }

    /// <summary>The car's pose at lap time <paramref name="t"/> (later than the last one given).</summary>
    public void Advance(float t, GhostPose pose)
    {
        if (!Recording || !(t > lastTime)) return;
        for (var due = next * Interval; due <= t; due = ++next * Interval)
        {
            if (Count >= GhostRules.MaxSamples - 1)
            {
                Overflowed = true;
                break;
            }
            Add(GhostLap.Lerp(lastPose, pose, (due - lastTime) / (t - lastTime)));
        }
        lastTime = t;
        lastPose = pose;
    }

    /// <summary>Ends the lap at the line after <paramref name="lapTime"/> seconds; returns it, or null when it cannot be kept.</summary>
    public GhostLap? Finish(float lapTime, GhostPose atLine)
    {
        if (!Recording) return null;
        Advance(lapTime, atLine);
        Recording = false;
        if (Overflowed) return null;
        Add(atLine);
        var lap = new GhostLap(lapTime, Interval, [.. samples]);
        return GhostLap.Problem(GhostRules.CurrentVersion, Interval, lapTime, lap.Samples) is null ? lap : null;
    }

    /// <summary>Drops the lap under way (a restart).</summary>
    public void Cancel() => Recording = false;

    private void Add(GhostPose p)
    {
        // Centimetres and tenths of a degree: finer than anyone sees, and the file stays small.
        // Adding 0 turns a rounded -0 into 0, one character less in the file.
        samples.Add(MathF.Round(p.X, 2) + 0f);
        samples.Add(MathF.Round(p.Y, 2) + 0f);
        samples.Add(MathF.Round(GhostLap.Wrap(p.Rotation), 1) + 0f);
    }
}
