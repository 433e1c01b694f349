using System.Diagnostics;
using System.Globalization;
using Chicane.Engine.Diagnostics;
using Chicane.Game.App;

namespace Chicane.Bench;

/// <summary>
/// A whole race headless through the command line's race launcher (20 cars, 3 laps, autopilot, no qualifying unless
/// asked): the game seconds it took, the wall seconds, and their ratio. `--repeat N` runs the race N times in the
/// one process, so the later runs show the steady cost without the first run's compiling.
/// </summary>
public static class HeadlessRace
{
    public static int Run(string[] args)
    {
        var race = "track=0,mode=quick,cars=20,laps=3,autopilot=1";
        var repeat = 1;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--repeat" && i + 1 < args.Length) repeat = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else race = args[i];
        }
        for (var run = 0; run < repeat; run++)
        {
            var code = RunOnce(race, run == repeat - 1);
            if (code != 0) return code;
        }
        return 0;
    }

    private static int RunOnce(string race, bool printReport)
    {
        var dir = Path.Combine(Path.GetTempPath(), "chicane-bench-race-" + Environment.ProcessId);
        Log.ToConsole = false;
        LaunchOptions.TryParse(["--headless", "--data-dir", dir, "--seed", "1", "--race", race], out var options, out var error);
        if (error.Length > 0)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        var host = GameBootstrap.CreateHost(options);
        var launcher = host.Scene.FindObjectOfType<RaceLauncher>()!;
        const float frame = 1f / 60f;
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var collections = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        while (!host.QuitRequested && host.Time.UnscaledTime < 3600f) host.Frame(frame);
        sw.Stop();
        var report = launcher.LastReport ?? "";
        var game = host.Time.Time;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless race ({race}): {game:0.0} s of game time in {sw.Elapsed.TotalSeconds:0.00} s wall, {game / sw.Elapsed.TotalSeconds:0.0}x real time, " +
            $"{(GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1e6:0.0} MB allocated, {GC.CollectionCount(0) - collections} collections"));
        var raceWall = System.Text.RegularExpressions.Regex.Match(report, @"""wallSeconds""\s*:\s*([0-9.]+)");
        if (raceWall.Success) Console.WriteLine($"  the race itself (from the track's first frame): {raceWall.Groups[1].Value} s wall");
        if (printReport) Console.WriteLine(report);
        host.Dispose();
        Log.DetachFile();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
