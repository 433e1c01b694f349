using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Chicane.Bench;

/// <summary>
/// What the game costs the machine, measured from outside:
/// `perf-figures [--rounds 3] [--seconds 25] [--skip window|headless] [--program path/to/chicane.dll]` (another build to compare).
/// <list type="bullet">
/// <item>In the window, under a virtual screen of its own (Xvfb at 1280×720, software GL with LP_NUM_THREADS=4, sound
/// through OpenAL's null device): a 20-car race and the menu, each run <c>--rounds</c> times interleaved, with the CPU
/// seconds the game's process spent per wall second over the steady part of the run (from 5 s on), the frame rate and
/// its 1 % low (from the window's own log line), the peak resident memory, the time to the first frame and where the
/// memory went (both from the window's log).</item>
/// <item>Headless: a 20-car, 3-lap race on tracks 0, 3 and 5, three runs each in separate processes, as game seconds
/// per wall second (median).</item>
/// </list>
/// Build Release first (`dotnet build -c Release`); the machine's load at the time is printed with the figures.
/// </summary>
public static partial class PerfFigures
{
    private const string Race = "track=0,mode=quick,cars=20,laps=3,qualy=0,autopilot=1";
    private const double SteadyFrom = 5;

    public static int Run(string[] args)
    {
        var rounds = 3;
        var seconds = 25.0;
        var skip = "";
        var program = Path.Combine(AppContext.BaseDirectory, "chicane.dll");
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--skip": skip = args[i + 1]; break;
                case "--program": program = Path.GetFullPath(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"{program} is missing: build the solution first");
            return 2;
        }
        Console.WriteLine($"load average at start: {LoadAverage()}; {Environment.ProcessorCount} cores");
        if (skip != "window") WindowFigures(program, rounds, seconds);
        if (skip != "headless") HeadlessFigures(program);
        Console.WriteLine($"load average at end: {LoadAverage()}");
        return 0;
    }

    private sealed record Sample(double CpuPerWall, double Fps, double Low1, double RssMb, double FirstFrameSeconds, string Memory);

    private static void WindowFigures(string program, int rounds, double seconds)
    {
        var scenes = new (string Name, string[] Args)[]
        {
            ("race, 20 cars", ["--race", Race]),
            ("menu", []),
        };
        var samples = scenes.ToDictionary(s => s.Name, _ => new List<Sample>());
        using var screen = VirtualScreen.Start();
        for (var r = 0; r < rounds; r++)
            foreach (var (name, extra) in scenes)
                samples[name].Add(RunWindow(program, screen.Display, extra, seconds));
        Console.WriteLine();
        Console.WriteLine($"window, Xvfb 1280x720, {rounds} rounds of {seconds:0} s (min / median / max)");
        Console.WriteLine("| scene | CPU-s per wall-s | fps | 1 % low | RSS peak | first frame |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var (name, list) in samples)
            Console.WriteLine($"| {name} | {Spread(list.Select(s => s.CpuPerWall), "0.00")} | {Spread(list.Select(s => s.Fps), "0")} | {Spread(list.Select(s => s.Low1), "0")} | {Spread(list.Select(s => s.RssMb), "0")} MB | {Spread(list.Select(s => s.FirstFrameSeconds), "0.00")} s |");
        // Where the memory went, from the window's own line at close (the last run of each scene).
        foreach (var (name, list) in samples)
            if (list.Count > 0 && list[^1].Memory.Length > 0) Console.WriteLine($"{name}: {list[^1].Memory}");
    }

    private static Sample RunWindow(string program, string display, string[] extra, double seconds)
    {
        var dir = Directory.CreateTempSubdirectory("chicane-perf-").FullName;
        try
        {
            // A first start opens the tutorial; the menu is what a returning player sees, so start once headless first.
            if (extra.Length == 0) RunQuietly(program, ["--headless", "--data-dir", dir, "--quit-after", "2"]);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { program, "--data-dir", dir, "--seed", "1", "--quit-after", seconds.ToString(CultureInfo.InvariantCulture) }.Concat(extra))
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            psi.Environment["LP_NUM_THREADS"] = "4";
            using var p = Process.Start(psi)!;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            var started = Stopwatch.StartNew();
            double cpuAtSteady = -1, wallAtSteady = 0, rssPeak = 0, cpu = 0, wall = 0;
            while (!p.HasExited)
            {
                Thread.Sleep(100);
                if (!ProcStat(p.Id, out var c, out var hwm)) continue;
                cpu = c;
                wall = started.Elapsed.TotalSeconds;
                rssPeak = Math.Max(rssPeak, hwm);
                if (cpuAtSteady < 0 && wall >= SteadyFrom)
                {
                    cpuAtSteady = c;
                    wallAtSteady = wall;
                }
            }
            var log = File.Exists(Path.Combine(dir, "log.txt")) ? File.ReadAllText(Path.Combine(dir, "log.txt")) : "";
            var m = IntervalsLine().Match(log);
            var fps = m.Success ? 1000 / double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            var low = m.Success ? double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 0;
            var perWall = wall > wallAtSteady && cpuAtSteady >= 0 ? (cpu - cpuAtSteady) / (wall - wallAtSteady) : 0;
            if (p.ExitCode != 0) Console.WriteLine($"  (a run exited {p.ExitCode})");
            var first = FirstFrameLine().Match(log);
            var memory = MemoryLine().Match(log);
            return new Sample(perWall, fps, low, rssPeak / 1024,
                first.Success ? double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture) : 0, memory.Success ? memory.Groups[1].Value : "");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void HeadlessFigures(string program)
    {
        Console.WriteLine();
        Console.WriteLine("headless, 20 cars, 3 laps, autopilot (game s per wall s, 3 runs, min / median / max)");
        foreach (var track in new[] { 0, 3, 5 })
        {
            var ratios = new List<double>();
            var whole = new List<double>();
            for (var run = 0; run < 3; run++)
            {
                var dir = Directory.CreateTempSubdirectory("chicane-perf-").FullName;
                try
                {
                    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                    foreach (var a in new[] { program, "--headless", "--data-dir", dir, "--seed", "1", "--race", $"track={track},mode=quick,cars=20,laps=3,qualy=0,autopilot=1", "--report", Path.Combine(dir, "r.json"), "--quit-after", "3600" })
                        psi.ArgumentList.Add(a);
                    var started = Stopwatch.StartNew();
                    using var p = Process.Start(psi)!;
                    _ = p.StandardOutput.ReadToEndAsync();
                    _ = p.StandardError.ReadToEndAsync();
                    p.WaitForExit();
                    var processSeconds = started.Elapsed.TotalSeconds;
                    var report = File.Exists(Path.Combine(dir, "r.json")) ? File.ReadAllText(Path.Combine(dir, "r.json")) : "";
                    var game = ReportSeconds().Match(report);
                    if (game.Success)
                    {
                        var gameSeconds = double.Parse(game.Groups[1].Value, CultureInfo.InvariantCulture);
                        ratios.Add(gameSeconds / double.Parse(game.Groups[2].Value, CultureInfo.InvariantCulture));
                        whole.Add(gameSeconds / processSeconds);
                    }
                }
                finally
                {
                    try { Directory.Delete(dir, true); } catch (IOException) { }
                }
            }
            Console.WriteLine($"track {track}: {Spread(ratios, "0")}x real time (from the track's first frame to the report); {Spread(whole, "0")}x counting the whole process, start-up included");
        }
    }

    private static void RunQuietly(string program, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
    }

    /// <summary>CPU seconds (user + system) and the peak resident set in KB of a process.</summary>
    private static bool ProcStat(int pid, out double cpuSeconds, out double hwmKb)
    {
        cpuSeconds = hwmKb = 0;
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
            cpuSeconds = ticks / 100.0;   // USER_HZ
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    hwmKb = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    private static string Spread(IEnumerable<double> values, string format)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return "–";
        string F(double x) => x.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(v[0])} / {F(v[v.Length / 2])} / {F(v[^1])}";
    }

    [GeneratedRegex(@"median ([0-9.]+) ms \([0-9]+ fps\), 1 % low ([0-9]+) fps")]
    private static partial Regex IntervalsLine();

    [GeneratedRegex(@"First frame presented ([0-9.]+) s after the program started")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"Memory at close: (.*)")]
    private static partial Regex MemoryLine();

    [GeneratedRegex(@"""gameSeconds""\s*:\s*([0-9.]+)\s*,\s*""wallSeconds""\s*:\s*([0-9.]+)")]
    private static partial Regex ReportSeconds();

    /// <summary>An Xvfb of the benchmark's own, so that its windows meet no other program's.</summary>
    private sealed class VirtualScreen : IDisposable
    {
        private readonly Process server;
        private readonly int number;

        private VirtualScreen(Process server, int number)
        {
            this.server = server;
            this.number = number;
            Display = $":{number}";
        }

        public string Display { get; }

        public static VirtualScreen Start()
        {
            for (var n = 90; n < 140; n++)
            {
                // A display whose server still runs is taken; a lock left by a server that is gone is not (Xvfb
                // removes such a stale lock itself when it starts).
                if (LockHolderRuns(n)) continue;
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                Thread.Sleep(500);
                if (!p.HasExited) return new VirtualScreen(p, n);
            }
            throw new InvalidOperationException("no free display for Xvfb (is it installed?)");
        }

        private static bool LockHolderRuns(int n)
        {
            try
            {
                var text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
                return !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var pid) || Directory.Exists($"/proc/{pid}");
            }
            catch (FileNotFoundException)
            {
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return true;
            }
        }

        public void Dispose()
        {
            try
            {
                server.Kill();
                server.WaitForExit();
            }
            catch (InvalidOperationException) { }
            server.Dispose();
            // Killed, the server cannot remove its own lock and socket: this display was ours, so they go too.
            foreach (var leftover in new[] { $"/tmp/.X{number}-lock", $"/tmp/.X11-unix/X{number}" })
                try { File.Delete(leftover); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
