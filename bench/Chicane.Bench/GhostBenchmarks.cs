using BenchmarkDotNet.Attributes;
using Chicane.Engine.Diagnostics;
using Chicane.Game.Timing.Ghost;

namespace Chicane.Bench;

/// <summary>
/// The hotlap ghost of a 90 s lap at 20 poses a second (1,802 poses): writing it as a record lap does (the durable
/// write with its backup), reading it as a hotlap's start does, and the per-step and per-frame work of recording and
/// driving it.
/// </summary>
[MemoryDiagnoser]
public class GhostBenchmarks
{
    private string directory = "";
    private GhostLap lap = null!;
    private byte[] json = [];
    private GhostRecording recording = null!;
    private float stepTime;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        directory = Path.Combine(Path.GetTempPath(), "chicane-bench-ghost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var r = new GhostRecording();
        static GhostPose At(float t) => new(300f * MathF.Cos(t / 14.3f), 200f * MathF.Sin(t / 14.3f), t * 4f);
        r.Begin(At(0f));
        for (var t = 0.02f; t < 90f; t += 0.02f) r.Advance(t, At(t));
        lap = r.Finish(90f, At(90f)) ?? throw new InvalidOperationException("the lap was not kept");
        json = GhostFile.Serialize(0, lap);
        GhostFile.Save(directory, 0, lap);
        recording = new GhostRecording();
        recording.Begin(At(0f));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(directory, recursive: true);

    [Benchmark]
    public byte[] Serialize() => GhostFile.Serialize(0, lap);

    [Benchmark]
    public GhostLap? Parse() => GhostFile.Parse(json, 0).Lap;

    /// <summary>A record lap: the durable write with its backup.</summary>
    [Benchmark]
    public bool SaveToDisk() => GhostFile.Save(directory, 0, lap);

    /// <summary>A hotlap's start: read, parse and check.</summary>
    [Benchmark]
    public GhostLap? LoadFromDisk() => GhostFile.Load(directory, 0);

    /// <summary>A frame of the ghost car: the pose at the lap time.</summary>
    [Benchmark]
    public GhostPose PoseAt() => lap.PoseAt(47.123f);

    /// <summary>A physics step of the recorder (a pose every 2.5 steps; restarted before it would overflow).</summary>
    [Benchmark]
    public int RecordStep()
    {
        stepTime += 0.02f;
        if (stepTime > 500f)
        {
            stepTime = 0f;
            recording.Begin(default);
        }
        recording.Advance(stepTime, new GhostPose(stepTime, 0f, 0f));
        return recording.Count;
    }

    /// <summary>The file of this lap, for the record.</summary>
    public int FileBytes => json.Length;
}
