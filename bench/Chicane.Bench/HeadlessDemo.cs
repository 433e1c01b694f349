using System.Diagnostics;
using System.Globalization;
using Chicane.Engine.Diagnostics;
using Chicane.Game.App;
using Chicane.Game.Scenes.Demo;

namespace Chicane.Bench;

/// <summary>
/// Runs the demo scene headless, as <c>chicane --demo --headless</c> does (its cars, sensors, camera and UI, the
/// player's car on the autopilot), for a number of game seconds, and reports frames and physics steps per second.
/// The first two seconds warm up and are not counted.
/// </summary>
public static class HeadlessDemo
{
    public static int Run(string[] args)
    {
        var seconds = 60f;
        if (args.Length > 0 && (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !(seconds > 0f)))
        {
            Console.Error.WriteLine($"headless-demo needs a number of game seconds above 0, not '{args[0]}'");
            return 2;
        }
        var dir = Path.Combine(Path.GetTempPath(), "chicane-bench-" + Environment.ProcessId);
        Log.ToConsole = false;
        LaunchOptions.TryParse(["--headless", "--demo", "--data-dir", dir, "--seed", "1"], out var options, out _);
        var host = GameBootstrap.CreateHost(options);
        const float frame = 1f / 60f;
        host.Run(2f, frame);

        var frames = (int)(seconds / frame);
        var stepsBefore = host.Time.FixedTime / host.Time.FixedDeltaTime;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) host.Frame(frame);
        sw.Stop();
        var steps = host.Time.FixedTime / host.Time.FixedDeltaTime - stepsBefore;

        var cars = host.Scene.FindObjectsOfType<DemoCar>();
        var laps = string.Join(", ", cars.Select(c => c.Laps.ToString(CultureInfo.InvariantCulture)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless demo: {cars.Count} cars, {cars.FirstOrDefault()?.Sensors.Length ?? 0} sensors; {seconds:0} s of game time in {sw.Elapsed.TotalSeconds:0.000} s wall: " +
            $"{frames / sw.Elapsed.TotalSeconds:0} frames/s, {steps / sw.Elapsed.TotalSeconds:0} physics steps/s; laps completed {laps}"));
        Log.DetachFile();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
