using System.Diagnostics;
using System.Globalization;
using Chicane.Engine.Diagnostics;
using Chicane.Game.App;

namespace Chicane.Bench;

/// <summary>Runs the demo scene headless for a number of game seconds and reports frames and physics steps per second.</summary>
public static class HeadlessDemo
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 60f;
        var dir = Path.Combine(Path.GetTempPath(), "chicane-bench-" + Environment.ProcessId);
        Log.ToConsole = false;
        LaunchOptions.TryParse(["--headless", "--demo", "--data-dir", dir, "--seed", "1"], out var options, out _);
        var host = GameBootstrap.CreateHost(options);
        const float frame = 1f / 60f;
        var frames = (int)(seconds / frame);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) host.Frame(frame);
        sw.Stop();
        var steps = host.Time.FixedTime / host.Time.FixedDeltaTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless demo: {seconds:0} s of game time in {sw.Elapsed.TotalSeconds:0.000} s wall: {frames / sw.Elapsed.TotalSeconds:0} frames/s, {steps / sw.Elapsed.TotalSeconds:0} physics steps/s"));
        Log.DetachFile();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
