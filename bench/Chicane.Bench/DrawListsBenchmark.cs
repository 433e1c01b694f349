using System.Globalization;
using BenchmarkDotNet.Attributes;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Tracks;

namespace Chicane.Bench;

/// <summary>
/// What the window gathers from the scene for one drawn frame of a 20-car quick race started from the command line:
/// the cameras in draw order, each camera's renderers, and the canvas objects in drawing order. The window does this
/// every frame it draws, so whatever it allocates here is garbage at the display's frame rate.
/// </summary>
[MemoryDiagnoser]
public class DrawListsBenchmark
{
    private GameHost host = null!;
    private readonly List<UiNode> nodes = new();

    [GlobalSetup]
    public void Setup()
    {
        // The whole race scene as the command line starts it (track, cars, cameras and the race's UI).
        var track = Enumerable.Range(0, TrackLibrary.TrackCount).MaxBy(t => TrackLibrary.Geometry(t).Triggers.Count);
        var dir = Path.Combine(Path.GetTempPath(), "chicane-bench-draw-" + Environment.ProcessId);
        Log.ToConsole = false;
        var race = string.Create(CultureInfo.InvariantCulture, $"track={track},mode=quick,cars=20,laps=10,autopilot=1");
        if (!LaunchOptions.TryParse(["--headless", "--race", race, "--data-dir", dir, "--seed", "7"], out var options, out var error))
            throw new InvalidOperationException(error);
        host = GameBootstrap.CreateHost(options);
        host.Run(15f, 1f / 60f); // past the start, the field strung out
        var cameras = Camera.AllInDrawOrder(host.Scene);
        Console.WriteLine($"// {cameras.Count} cameras, {cameras.Sum(c => RenderList.Collect(host.Scene, c).Count)} renderers drawn, {host.Ui.CollectNodes().Count} canvas objects");
    }

    /// <summary>The world side: cameras and their renderers, as the window asks for them.</summary>
    [Benchmark]
    public int CollectRenderers()
    {
        var n = 0;
        foreach (var camera in Camera.AllInDrawOrder(host.Scene)) n += RenderList.Collect(host.Scene, camera).Count;
        return n;
    }

    /// <summary>The canvas side, into a new list each frame.</summary>
    [Benchmark]
    public int CollectUiNodes() => host.Ui.CollectNodes().Count;

    /// <summary>The canvas side, into a list kept from frame to frame.</summary>
    [Benchmark]
    public int CollectUiNodesIntoKeptList()
    {
        host.Ui.CollectNodes(nodes);
        return nodes.Count;
    }
}
