using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Physics;
using Chicane.Game.App;
using Chicane.Game.Cars;
using Chicane.Game.Race;
using Chicane.Game.Timing;

namespace Chicane.Bench;

/// <summary>
/// `-- race-feel [--tracks 0-7] [--seeds 3] [--laps 3] [--team N] [--jobs N] [--ai-flat-out]`: whole headless races (20 cars,
/// qualifying, the autopilot in the human car) on every track and seed, each in its own process (the game keeps
/// a few things in statics, so two races never share one), and a table of how they raced: contacts and incidents,
/// cars touched in the first 15 s, position changes after lap 1 and the clean share of them, trips off the track,
/// stuck cars, the AI's best and median laps, the spread of the AI cars' best laps and the autopilot's lap.
/// `--ai-flat-out` has the AI cars never lift or brake for a bend, to see what the bends cost a car taken flat out.
///
/// `-- race-feel --keyboard-bot [--reaction 0.2] [--track 1 | --tracks 0-7] [--laps 3] [--cars 20] [--flat-out]`:
/// the human car of a race without qualifying (a hotlap with --cars 1) driven through the keys (steering and throttle) by
/// <see cref="KeyboardBot"/>, against the same race and seed driven by the autopilot: the bot's lap against the
/// autopilot's and its share of time off the track.
/// </summary>
public static class RaceFeel
{
    private const string ResultTag = "RACEFEEL ";

    public static int Run(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "--worker") return Worker(args.Skip(1).ToArray());
            var o = Options.Parse(args);
            return o.KeyboardBot ? KeyboardBotTable(o) : RaceTable(o);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("race-feel: " + e.Message);
            Console.Error.WriteLine("usage: race-feel [--tracks 0-7] [--seeds 3] [--laps 3] [--team N] [--jobs N] [--ai-flat-out]");
            Console.Error.WriteLine("       race-feel --keyboard-bot [--reaction 0.2] [--track N | --tracks 0-7] [--laps 3] [--cars 20] [--seeds 1] [--flat-out] [--details]");
            return 2;
        }
    }

    private sealed class Options
    {
        public int[] Tracks = Enumerable.Range(0, 8).ToArray();
        public int Seeds = 3;
        public int Cars = 20;
        public int Laps = 3;
        public int? Team;
        public int Jobs = Math.Max(1, Environment.ProcessorCount - 1);
        public bool KeyboardBot;
        public bool Details;
        public bool FlatOut;
        public bool AiFlatOut;
        public float Reaction = 0.2f;
        public bool SeedsGiven;

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (var i = 0; i < args.Length; i++)
            {
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                int Int(int min, int max)
                {
                    var name = args[i];
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                        throw new ArgumentException($"{name} must be a whole number from {min} to {max}, not '{v}'");
                    return n;
                }
                switch (args[i])
                {
                    case "--tracks" or "--track": o.Tracks = ParseTracks(Value()); break;
                    case "--seeds": o.Seeds = Int(1, 100); o.SeedsGiven = true; break;
                    case "--laps": o.Laps = Int(2, 10); break;
                    case "--team": o.Team = Int(0, 9); break;
                    case "--cars": o.Cars = Int(1, 20); break;
                    case "--jobs": o.Jobs = Int(1, 256); break;
                    case "--keyboard-bot": o.KeyboardBot = true; break;
                    case "--details": o.Details = true; break;
                    case "--flat-out": o.FlatOut = true; break;
                    case "--ai-flat-out": o.AiFlatOut = true; break;
                    case "--reaction":
                        {
                            var v = Value();
                            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) || !(r >= 0f && r <= 2f))
                                throw new ArgumentException($"--reaction must be a number of seconds from 0 to 2, not '{v}'");
                            o.Reaction = r;
                            break;
                        }
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            if (o.KeyboardBot && !o.SeedsGiven) o.Seeds = 1;
            return o;
        }

        /// <summary>"0-7", "1,3,5" or "2".</summary>
        private static int[] ParseTracks(string text)
        {
            var tracks = new SortedSet<int>();
            foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var ends = part.Split('-', 2);
                if (!int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out var a) ||
                    !int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var b) || a > b || b > 7)
                    throw new ArgumentException($"tracks are numbers 0 to 7 such as 0-7, 1,3,5 or 2; not '{text}'");
                for (var t = a; t <= b; t++) tracks.Add(t);
            }
            if (tracks.Count == 0) throw new ArgumentException("no track given");
            return tracks.ToArray();
        }
    }

    // ---- the tables ----

    private static int RaceTable(Options o)
    {
        var jobs = o.Tracks.SelectMany(t => Enumerable.Range(1, o.Seeds).Select(s => (Track: t, Seed: s))).ToList();
        var wall = Stopwatch.StartNew();
        var results = RunWorkers(jobs.Select(j => new[] { "race", Str(j.Track), Str(j.Seed), Str(o.Laps), o.Team is { } team ? Str(team) : "-", o.AiFlatOut ? "ai-flat-out" : "ai-brakes" }).ToList(), o.Jobs)
            .Select(line => JsonSerializer.Deserialize<RaceFeelResult>(line)!).ToList();
        Console.WriteLine(Inv($"race feel: {o.Tracks.Length} tracks x {o.Seeds} seeds, 20 cars, {o.Laps} laps, qualifying, autopilot in the human car{(o.AiFlatOut ? ", the AI flat out" : "")} ({wall.Elapsed.TotalSeconds:0} s wall)"));
        Console.WriteLine();
        Console.WriteLine("track seed contacts incidents hit<15s passes clean off-track stuck(q) AI-best AI-median AI-spread autopilot unfinished order-check walls put-back");
        var failed = false;
        foreach (var r in results.OrderBy(r => r.Track).ThenBy(r => r.Seed))
        {
            if (r.Error.Length > 0)
            {
                Console.WriteLine(Inv($"{r.Track,5} {r.Seed,4}  failed: {r.Error}"));
                failed = true;
                continue;
            }
            Console.WriteLine(Inv($"{r.Track,5} {r.Seed,4} {r.Contacts,8} {r.Incidents,9} {r.HitEarly,7} {r.Passes,6} {Share(r.CleanPasses, r.Passes),5} {r.OffTrack,9} {r.Stuck,5}({r.StuckQualy}) {r.AiBest,7:0.0} {r.AiMedian,9:0.0} {Spread(r),9} {r.Autopilot,9:0.0} {r.Unfinished,10} {Checksum(r.Order),11} {r.BarrierHits,5} {r.PutBack,8}"));
            failed |= r.Unfinished > 0;
        }
        var good = results.Where(r => r.Error.Length == 0).ToList();
        Console.WriteLine();
        Console.WriteLine("track  incidents  hit<15s  passes   clean       off-track  stuck  AI-best      AI-median    AI-spread  autopilot   (min-max over seeds)");
        foreach (var g in good.GroupBy(r => r.Track).OrderBy(g => g.Key))
        {
            var rs = g.ToList();
            Console.WriteLine(Inv($"{g.Key,5}  {Range(rs, r => r.Incidents),9}  {Range(rs, r => r.HitEarly),7}  {Range(rs, r => r.Passes),7}  {RangeP(rs, CleanShare),10}  {Range(rs, r => r.OffTrack),9}  {Range(rs, r => r.Stuck + r.StuckQualy),5}  {RangeF(rs, r => r.AiBest),11}  {RangeF(rs, r => r.AiMedian),11}  {RangeP(rs, SpreadShare),9}  {RangeF(rs, r => r.Autopilot),11}"));
        }
        if (good.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine(Inv($"overall (median of {good.Count} races)          goal"));
            Goal("incidents per race", Median(good, r => r.Incidents), "<= 30", v => v <= 30);
            Goal("cars hit in the first 15 s", Median(good, r => r.HitEarly), "<= 2", v => v <= 2);
            Goal("position changes after lap 1", Median(good, r => r.Passes), "", _ => true);
            Goal("clean share of them (%)", 100 * Median(good, CleanShare), ">= 50", v => v >= 50);
            Goal("off-track trips per race", Median(good, r => r.OffTrack), "<= 40", v => v <= 40);
            Goal("stuck events (race + qualifying)", good.Sum(r => r.Stuck + r.StuckQualy), "0 in all", v => v == 0);
            Goal("AI best-lap spread (%)", 100 * Median(good, SpreadShare), "<= 25", v => v <= 25);
            Goal("unfinished cars", good.Sum(r => r.Unfinished), "0 in all", v => v == 0);
            Goal("cars into a barrier per race", Median(good, r => r.BarrierHits), "", _ => true);
            Goal("cars put back on the track per race", Median(good, r => r.PutBack), "", _ => true);
        }
        return failed ? 1 : 0;
    }

    private static int KeyboardBotTable(Options o)
    {
        var jobs = new List<string[]>();
        foreach (var t in o.Tracks)
            for (var s = 1; s <= o.Seeds; s++)
            {
                jobs.Add(["lap", Str(t), Str(s), Str(o.Laps), "autopilot", "0", "keys", Str(o.Cars)]);
                jobs.Add(["lap", Str(t), Str(s), Str(o.Laps), "bot", Str(o.Reaction), o.FlatOut ? "flat-out" : "keys", Str(o.Cars)]);
            }
        var results = RunWorkers(jobs, o.Jobs).Select(l => JsonSerializer.Deserialize<LapResult>(l)!).ToList();
        Console.WriteLine(Inv($"keyboard bot: {(o.Cars <= 1 ? "hotlap" : $"{o.Cars}-car race without qualifying")}, {o.Laps} timed laps, reaction {o.Reaction:0.00} s, steering and throttle keys{(o.FlatOut ? ", never lifting" : "")}, against the autopilot"));
        Console.WriteLine();
        Console.WriteLine("track seed  autopilot-lap  bot-lap  bot-best  delta   delta%  bot-off-track  autopilot-off-track  presses/lap  lifted");
        var failed = false;
        foreach (var g in results.GroupBy(r => (r.Track, r.Seed)).OrderBy(g => g.Key))
        {
            var a = g.FirstOrDefault(r => r.Driver == "autopilot");
            var b = g.FirstOrDefault(r => r.Driver == "bot");
            if (a is null || b is null || a.Error.Length > 0 || b.Error.Length > 0)
            {
                Console.WriteLine(Inv($"{g.Key.Track,5} {g.Key.Seed,4}  failed: {a?.Error} {b?.Error}"));
                failed = true;
                continue;
            }
            var delta = b.MeanLap - a.MeanLap;
            Console.WriteLine(Inv($"{g.Key.Track,5} {g.Key.Seed,4}  {a.MeanLap,13:0.00}  {b.MeanLap,7:0.00}  {b.BestLap,8:0.00}  {delta,5:+0.00;-0.00}  {Math.Round(100 * delta / a.MeanLap, 1),6:+0.0;-0.0;0.0}%  {b.OffTrackShare,13:P1}  {a.OffTrackShare,19:P1}  {b.Presses / (float)Math.Max(1, b.Laps.Count),11:0}  {b.LiftShare,6:P0}"));
            if (o.Details)
                foreach (var r in new[] { a, b })
                    Console.WriteLine(Inv($"           {r.Driver,-9}  laps {string.Join(" ", r.Laps.Select(l => l.ToString("0.00", CultureInfo.InvariantCulture)))}  places {string.Join(" ", r.Places)}  tow {r.TowShare:P0}  contacts {r.Contacts}  walls {r.Walls}{(r.Driver == "bot" ? Inv($"  following {r.FollowShare:P0}  passing {r.PassShare:P0}  blocked {r.BlockedShare:P0}") : "")}"));
        }
        return failed ? 1 : 0;
    }

    private static void Goal(string name, double value, string goal, Func<double, bool> met) =>
        Console.WriteLine(Inv($"  {name,-34} {value,8:0.#}   {goal,-9} {(goal.Length == 0 ? "" : met(value) ? "met" : "not met")}"));

    private static double CleanShare(RaceFeelResult r) => r.Passes == 0 ? 1 : r.CleanPasses / (double)r.Passes;
    private static double SpreadShare(RaceFeelResult r) => r.AiBestSlowest / r.AiBest - 1;
    private static string Spread(RaceFeelResult r) => Inv($"{100 * SpreadShare(r):0.0}%");
    private static string Share(int part, int whole) => whole == 0 ? "-" : Inv($"{100.0 * part / whole:0}%");
    private static double Median(IEnumerable<RaceFeelResult> rs, Func<RaceFeelResult, double> f)
    {
        var v = rs.Select(f).OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
    private static string Range(List<RaceFeelResult> rs, Func<RaceFeelResult, int> f) => Inv($"{rs.Min(f)}-{rs.Max(f)}");
    private static string RangeF(List<RaceFeelResult> rs, Func<RaceFeelResult, float> f) => Inv($"{rs.Min(f):0.0}-{rs.Max(f):0.0}");
    private static string RangeP(List<RaceFeelResult> rs, Func<RaceFeelResult, double> f) => Inv($"{100 * rs.Min(f):0}-{100 * rs.Max(f):0}%");

    /// <summary>A short fingerprint of a finishing order, to compare two runs of the same seed at a glance.</summary>
    private static string Checksum(string order)
    {
        var h = 17u;
        foreach (var c in order) h = h * 31 + c;
        return (h % 0x10000).ToString("x4", CultureInfo.InvariantCulture);
    }

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Str(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    // ---- the processes ----

    /// <summary>Runs each job in a child process of this program, at most <paramref name="parallel"/> at once; returns their result lines.</summary>
    private static List<string> RunWorkers(List<string[]> jobs, int parallel)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find this program's path");
        var prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(Program).Assembly.Location] : Array.Empty<string>();
        var results = new string[jobs.Count];
        using var gate = new SemaphoreSlim(parallel);
        var tasks = jobs.Select((job, k) => Task.Run(async () =>
        {
            await gate.WaitAsync();
            try
            {
                var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in prefix.Concat(["race-feel", "--worker"]).Concat(job)) start.ArgumentList.Add(a);
                using var p = Process.Start(start)!;
                var stderr = p.StandardError.ReadToEndAsync();
                var stdout = await p.StandardOutput.ReadToEndAsync();
                await p.WaitForExitAsync();
                var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith(ResultTag, StringComparison.Ordinal));
                results[k] = line is not null ? line[ResultTag.Length..].Trim() : FailedJob(job, $"exit {p.ExitCode}: {(await stderr).Trim()}");
            }
            finally
            {
                gate.Release();
            }
        })).ToArray();
        Task.WaitAll(tasks);
        return results.ToList();
    }

    private static string FailedJob(string[] job, string error)
    {
        var track = int.Parse(job[1], CultureInfo.InvariantCulture);
        var seed = int.Parse(job[2], CultureInfo.InvariantCulture);
        var message = error.Length > 300 ? error[..300] : error;
        return job[0] == "race"
            ? JsonSerializer.Serialize(new RaceFeelResult { Track = track, Seed = seed, Error = message })
            : JsonSerializer.Serialize(new LapResult { Track = track, Seed = seed, Driver = job[4], Error = message });
    }

    private static int Worker(string[] a)
    {
        int I(int k) => int.Parse(a[k], CultureInfo.InvariantCulture);
        string json;
        if (a[0] == "race") json = JsonSerializer.Serialize(RunRace(I(1), I(2), I(3), a[4] == "-" ? null : I(4), a.Length > 5 && a[5] == "ai-flat-out"));
        else
        {
            json = JsonSerializer.Serialize(RunBotLaps(I(1), I(2), I(3), I(7), a[4] == "bot", float.Parse(a[5], CultureInfo.InvariantCulture), a[6] == "flat-out"));
        }
        Console.WriteLine(ResultTag + json);
        return 0;
    }

    /// <summary>A host started as the command line's race launcher starts it, in a data directory of its own.</summary>
    private static (GameHost Host, RaceLauncher Launcher, string Dir) Launch(string race, int seed, Action<GameHost>? before = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "chicane-race-feel-" + Environment.ProcessId);
        Log.ToConsole = false;
        LaunchOptions.TryParse(["--headless", "--data-dir", dir, "--seed", Str(seed), "--race", race], out var options, out var error);
        if (error.Length > 0) throw new ArgumentException(error);
        var host = GameBootstrap.CreateHost(options);
        before?.Invoke(host);
        return (host, host.Scene.FindObjectOfType<RaceLauncher>()!, dir);
    }

    private static void CleanUp(string dir)
    {
        Log.DetachFile();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>One race with qualifying and the autopilot in the human car, watched from the lights of qualifying to the last car's finish.</summary>
    public static RaceFeelResult RunRace(int track, int seed, int laps, int? team, bool aiFlatOut = false)
    {
        var race = Inv($"track={track},mode=quick,cars=20,laps={laps},qualy=1,autopilot=1") + (team is { } t ? Inv($",team={t}") : "");
        var (host, launcher, dir) = Launch(race, seed);
        RaceFeelWatch? watch = null;
        host.Scenes.SceneLoaded += index =>
        {
            if (watch is not null || host.Scene.FindObjectOfType<StartingGrid>() is not { } grid) return;
            // The results would be pressed away 2.5 s after they appear; the watch follows the field to its last finish.
            grid.StandingsShown += _ => launcher.enabled = false;
            if (aiFlatOut)
                foreach (var ai in host.Scene.FindObjectsOfType<AICarMovement>(includeInactive: true)) ai.brakeForBends = false;
            watch = host.Scene.CreateObject("Race-feel watch").AddComponent<RaceFeelWatch>(w => { w.grid = grid; w.laps = laps; });
        };
        var wall = Stopwatch.StartNew();
        while (watch is not { Done: true } && host.Time.UnscaledTime < 3600f) host.Frame(1f / 60f);
        var result = watch?.Result ?? new RaceFeelResult { Error = "the race never started" };
        if (watch is { Done: false }) result.Error = "the race did not end within an hour of game time";
        result.Track = track;
        result.Seed = seed;
        result.GameSeconds = host.Time.Time;
        result.WallSeconds = (float)wall.Elapsed.TotalSeconds;
        CleanUp(dir);
        return result;
    }

    public sealed class LapResult
    {
        public int Track { get; set; }
        public int Seed { get; set; }
        public string Driver { get; set; } = "";
        public List<float> Laps { get; set; } = new();
        public float MeanLap { get; set; }
        public float BestLap { get; set; }
        public float OffTrackShare { get; set; }
        public int Presses { get; set; }
        public float LiftShare { get; set; }
        /// <summary>The bot's shares of time following a car ahead, pulling out beside one and lifted behind one.</summary>
        public float FollowShare { get; set; }
        public float PassShare { get; set; }
        public float BlockedShare { get; set; }
        /// <summary>The running order place at the lights and at each crossing of the line.</summary>
        public List<int> Places { get; set; } = new();
        /// <summary>Share of the timed laps spent on the raised (DRS) limit.</summary>
        public float TowShare { get; set; }
        /// <summary>Contacts with other cars in the timed laps (the same two cars within 1 s count once).</summary>
        public int Contacts { get; set; }
        /// <summary>Runs into a barrier, a stand or a building in the timed laps.</summary>
        public int Walls { get; set; }
        public string Error { get; set; } = "";
    }

    /// <summary>Counts a car's contacts with other cars and its runs into the barriers, stands and buildings.</summary>
    public sealed class CarContactCounter : Component
    {
        public int Count;
        public int Walls;
        public bool Counting;
        private readonly Dictionary<GameObject, float> last = new();

        protected override void OnCollisionEnter2D(Collision2D collision)
        {
            if (Counting && collision.GameObject.Name == "Barriers") Walls++;
            if (!Counting || collision.GameObject.GetComponent<CarLapCounter>() is null) return;
            var now = Time.Time;
            if (!last.TryGetValue(collision.GameObject, out var t) || now - t >= RaceFeelWatch.SameContact) Count++;
            last[collision.GameObject] = now;
        }
    }

    /// <summary>
    /// The human car's timed laps (every lap after the first crossing of the line) in a race of the given field without
    /// qualifying, or in a hotlap for a field of one, driven by the autopilot or by the keyboard bot.
    /// </summary>
    public static LapResult RunBotLaps(int track, int seed, int laps, int cars, bool bot, float reaction, bool flatOut = false)
    {
        var result = new LapResult { Track = track, Seed = seed, Driver = bot ? "bot" : "autopilot" };
        // In a race the field's DRS raises the human car's limit, so it laps at race pace; alone it has its normal limit.
        var race = cars <= 1
            ? Inv($"track={track},mode=hotlap,laps=99,autopilot={(bot ? 0 : 1)}")
            : Inv($"track={track},mode=quick,cars={cars},laps={laps + 1},qualy=0,autopilot={(bot ? 0 : 1)}");
        var (host, _, dir) = Launch(race, seed);
        var ends = new List<float>();
        PlayerCarMovement? car = null;
        KeyboardBot? keys = null;
        StartingGrid? grid = null;
        CarContactCounter? touches = null;
        host.Scenes.SceneLoaded += index =>
        {
            if (car is not null || host.Scene.FindObjectOfType<StartingGrid>() is not { player1: { } counter } g) return;
            grid = g;
            car = counter.GetComponent<PlayerCarMovement>();
            touches = counter.GameObject.AddComponent<CarContactCounter>();
            counter.LapCompleted += c =>
            {
                ends.Add(c.LastLapCompletedAt);
                result.Places.Add(g.p1Pos);
                touches.Counting = ends.Count <= laps;
            };
            if (bot && car is not null) host.Input.Device = keys = new KeyboardBot(host, car, reaction, flatOut);
        };
        long steps = 0, off = 0, towed = 0;
        var lastStep = -1;
        Aidrs? drs = null;
        while (ends.Count < laps + 1 && host.Time.UnscaledTime < laps * 300f + 60f)
        {
            host.Frame(1f / 60f);
            if (car is { enabled: true } && result.Places.Count == 0 && grid is not null) result.Places.Add(grid.p1Pos);
            if (car is not { enabled: true } || ends.Count == 0 || host.Physics.StepCount == lastStep) continue;
            // Above the limit its DRS detector hands back when the zone is empty, the car is on the tow.
            if (drs is null) drs = car.GetComponentInChildren<Aidrs>(includeInactive: true);
            if (drs is { GameObject.ActiveInHierarchy: true, normalMaxSpeed: > 0f } &&
                car.MaxSpeed > (drs.playerHelp + drs.normalMaxSpeed) / drs.multiplayerFloat + 0.1f) towed++;
            // From the first crossing of the line to the end of the last timed lap, once a frame (a frame holds at most one step here).
            lastStep = host.Physics.StepCount;
            steps++;
            if (car.Transform.ChildCount > 1 && car.Transform.GetChild(1).GameObject.ActiveSelf) off++;
        }
        result.Laps = ends.Zip(ends.Skip(1), (a, b) => b - a).ToList();
        if (result.Laps.Count < laps) result.Error = Inv($"only {result.Laps.Count} of {laps} laps in {host.Time.Time:0} s");
        result.MeanLap = result.Laps.Count > 0 ? result.Laps.Average() : float.NaN;
        result.BestLap = result.Laps.Count > 0 ? result.Laps.Min() : float.NaN;
        result.OffTrackShare = steps == 0 ? 0f : off / (float)steps;
        result.Presses = keys?.Presses ?? 0;
        result.LiftShare = keys?.LiftShare ?? 0f;
        result.FollowShare = keys?.FollowShare ?? 0f;
        result.PassShare = keys?.PassShare ?? 0f;
        result.BlockedShare = keys?.BlockedShare ?? 0f;
        result.TowShare = steps == 0 ? 0f : towed / (float)steps;
        result.Contacts = touches?.Count ?? 0;
        result.Walls = touches?.Walls ?? 0;
        CleanUp(dir);
        return result;
    }
}
