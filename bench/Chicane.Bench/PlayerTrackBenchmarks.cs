using System.Numerics;
using BenchmarkDotNet.Attributes;
using Chicane.Engine.Diagnostics;
using Chicane.Game.Tracks;

namespace Chicane.Bench;

/// <summary>
/// What the player's tracks/ folder costs at start-up: reading and checking one track file, a full folder (24 files,
/// our eight tracks three times over), the largest file the bounds let through (a 12 km ring of 2000 control points,
/// refused by the lap length before the costlier rules), and the longest ring that passes the lap length (2.6 km of
/// 2000 control points, which every rule runs on).
/// </summary>
[MemoryDiagnoser]
public class PlayerTrackBenchmarks
{
    private string one = "", full = "";
    private string largest = "", longest = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var root = Path.Combine(Path.GetTempPath(), "chicane-bench-tracks-" + Guid.NewGuid().ToString("N"));
        one = Path.Combine(root, "one");
        full = Path.Combine(root, "full");
        Directory.CreateDirectory(Path.Combine(one, CustomTrackLibrary.FolderName));
        Directory.CreateDirectory(Path.Combine(full, CustomTrackLibrary.FolderName));
        File.WriteAllText(Path.Combine(one, CustomTrackLibrary.FolderName, "track2.json"), TrackLibrary.ToJson(TrackLibrary.Load(2)));
        for (var i = 0; i < CustomTrackLibrary.MaxFiles; i++)
            File.WriteAllText(Path.Combine(full, CustomTrackLibrary.FolderName, $"t{i:00}.json"), TrackLibrary.ToJson(TrackLibrary.Load(i % 8)));
        var ring = Enumerable.Range(0, TrackLibrary.MaxControlPoints)
            .Select(i => 1900f * new Vector2(MathF.Cos(i * 2 * MathF.PI / TrackLibrary.MaxControlPoints), MathF.Sin(i * 2 * MathF.PI / TrackLibrary.MaxControlPoints)))
            .ToList();
        largest = TrackLibrary.ToJson(TrackAuthoring.Complete(new TrackData { Name = "Largest", Width = 14, CentreLine = ring, TriggerMargin = 6 }, 0));
        var lap = ring.Select(p => p * (420f / 1900f)).ToList();
        longest = TrackLibrary.ToJson(TrackAuthoring.Complete(new TrackData { Name = "Longest", Width = 14, CentreLine = lap, TriggerMargin = 6 }, 0));
        if (CustomTrackLibrary.Check(longest, "custom-longest", 8, "longest.json").Fault is { } fault)
            throw new InvalidOperationException("the longest ring should pass: " + fault);
    }

    [Benchmark]
    public int ScanOneFile() => CustomTrackLibrary.Scan(one).Tracks.Count;

    [Benchmark]
    public int ScanFullFolder() => CustomTrackLibrary.Scan(full).Tracks.Count;

    [Benchmark]
    public string? CheckLargestFile() => CustomTrackLibrary.Check(largest, "custom-largest", 8, "largest.json").Fault;

    [Benchmark]
    public string? CheckLongestRaceableFile() => CustomTrackLibrary.Check(longest, "custom-longest", 8, "longest.json").Fault;
}
