/*
 * Starts the game as a separate process with a --race description and judges it from outside: by
 * exit code, error output, JSON report, saved files or a screenshot. Each test gives the process
 * its own data folder, so money, records and track files from one run can't affect another. The
 * headless tests cover full races, hotlaps, player-made tracks and refused arguments, while the
 * window test runs without --headless and looks for the red lights in the picture.
 */
using System.Text.Json;

namespace Chicane.Desktop.Tests;

/// <summary>Whole races run headless from the command line with the autopilot, checked through their reports.</summary>
public class RaceCommandLineTests
{
    /// <summary>
    /// The championship row names neither cars nor qualy, yet expects 20 cars and a qualifying
    /// session, so the mode has to supply both.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> Races() => new()
    {
        // race, cars in the report, laps, human cars, qualifying
        { "track=0,mode=quick,cars=6,laps=1,autopilot=1", 6, 1, 1, false },
        { "track=1,mode=quick,cars=5,laps=1,qualy=1,grade=B,team=3,autopilot=1", 5, 1, 1, true },
        { "track=2,mode=twoplayer,cars=4,laps=1,autopilot=1", 4, 1, 2, false },
        // A season race has at least three laps, as the season settings allow.
        { "track=3,mode=championship,laps=3,team=5,autopilot=1", 20, 3, 1, true },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void A_race_with_autopilot_ends_at_its_results_with_a_complete_report(string race, int cars, int laps, int humans, bool qualifying)
    {
        using var data = new TempDir();
        var report = Path.Combine(data.Path, "report.json");
        var r = ChicaneProcess.Run(["--headless", "--seed", "3", "--data-dir", data.Path, "--race", race, "--report", report, "--quit-after", "900"],
            TimeSpan.FromMinutes(4));
        // Checked before the report is opened, so a failed run shows its own error output rather
        // than a missing file.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        // The elements taken from the report read from this document's memory, so it has to stay
        // open until the last check.
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(cars, root.GetProperty("cars").GetInt32());
        Assert.Equal(laps, root.GetProperty("laps").GetInt32());
        var results = root.GetProperty("results").EnumerateArray().ToList();
        Assert.Equal(cars, results.Count);
        // Compared in order, so the report must list places 1, 2, 3 and so on without gaps or
        // ties. The distinct car indices below then rule out one car holding two places.
        Assert.Equal(Enumerable.Range(1, cars), results.Select(x => x.GetProperty("position").GetInt32()));
        Assert.Equal(cars, results.Select(x => x.GetProperty("carIndex").GetInt32()).Distinct().Count());
        Assert.Equal(humans, results.Count(x => x.GetProperty("human").GetBoolean()));
        // Only human cars must have finished. The others may be short of the distance, which is
        // why their laps are merely held to a range.
        Assert.All(results.Where(x => x.GetProperty("human").GetBoolean()), x => Assert.True(x.GetProperty("finished").GetBoolean()));
        Assert.All(results, x =>
        {
            Assert.NotEmpty(x.GetProperty("driverName").GetString()!);
            Assert.NotEmpty(x.GetProperty("teamName").GetString()!);
            Assert.InRange(x.GetProperty("laps").GetInt32(), 0, 99);
        });
        var qualy = root.GetProperty("qualifying").EnumerateArray().ToList();
        // Without qualifying the report still has the property, as an empty array.
        Assert.Equal(qualifying ? cars : 0, qualy.Count);
        // Qualifying times are player 1's clock as each car finished: they never fall.
        var times = qualy.Select(x => x.GetProperty("time").GetDouble()).ToList();
        // Comparing with a sorted copy lets equal times pass and fails only where one falls.
        Assert.Equal(times.Order(), times);
        Assert.Equal(qualy.Count, qualy.Select(x => x.GetProperty("carIndex").GetInt32()).Distinct().Count());
        // Zero is accepted here, unlike in the hotlap test, which demands a real best lap.
        Assert.True(root.GetProperty("bestLap").GetDouble() >= 0);

        // The award is credited exactly once, and the saved game holds it.
        var award = root.GetProperty("award").GetDouble();
        // With an award of zero, the sum below would hold even if nothing had been credited.
        Assert.True(award > 0);
        Assert.Equal(root.GetProperty("moneyBefore").GetDouble() + award, root.GetProperty("moneyAfter").GetDouble(), 2);
        // The save is read from disk after the process has ended, so this proves the money was
        // written and not just reported. Amounts are compared to two decimals.
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Path, "illustis.gp"))).RootElement;
        Assert.Equal(root.GetProperty("moneyAfter").GetDouble(), saved.GetProperty("money").GetDouble(), 2);
        Assert.True(root.GetProperty("gameSeconds").GetDouble() > 20);
        Assert.True(root.GetProperty("wallSeconds").GetDouble() > 0);
    }

    [Fact]
    public void A_hotlap_is_stopped_after_the_laps_asked_and_the_report_says_what_was_driven()
    {
        using var data = new TempDir();
        var report = Path.Combine(data.Path, "report.json");
        var r = ChicaneProcess.Run(["--headless", "--seed", "2", "--data-dir", data.Path, "--race", "track=4,mode=hotlap,laps=2,autopilot=1", "--report", report, "--quit-after", "900"],
            TimeSpan.FromMinutes(4));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var root = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        var only = Assert.Single(root.GetProperty("results").EnumerateArray().ToList());
        Assert.Equal(2, only.GetProperty("laps").GetInt32());
        // The race itself is 99 laps long, as the report's own lap count shows, so stopping after
        // the two asked for leaves the car unfinished although the run exits with 0.
        Assert.False(only.GetProperty("finished").GetBoolean());
        Assert.Equal(99, root.GetProperty("laps").GetInt32());
        Assert.True(root.GetProperty("bestLap").GetDouble() > 0);
    }

    /// <summary>
    /// Copies an example track from the test output into the tracks folder of the data directory,
    /// which must happen before the game starts. The name given is the one the game sees, so it
    /// appears in record keys and error messages. Copying to a name already there throws.
    /// </summary>
    private static void DropTrack(TempDir data, string example, string asName)
    {
        Directory.CreateDirectory(Path.Combine(data.Path, "tracks"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "PlayerTracks", example), Path.Combine(data.Path, "tracks", asName));
    }

    /// <summary>
    /// The mode text is pasted into the race description and can carry more settings: the first row
    /// becomes track=8,mode=quick,cars=4,laps=1,autopilot=1.
    /// </summary>
    [Theory]
    [InlineData("quick,cars=4")]
    [InlineData("hotlap")]
    public void A_track_file_dropped_into_the_tracks_folder_is_raced_as_track_8_and_its_best_lap_stays_local(string mode)
    {
        using var data = new TempDir();
        DropTrack(data, "lakeside.json", "lakeside.json");
        var report = Path.Combine(data.Path, "report.json");
        var r = ChicaneProcess.Run(["--headless", "--seed", "4", "--data-dir", data.Path, "--race", $"track=8,mode={mode},laps=1,autopilot=1", "--report", report, "--quit-after", "900"],
            TimeSpan.FromMinutes(4));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var root = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.Equal(8, root.GetProperty("track").GetInt32());
        var results = root.GetProperty("results").EnumerateArray().ToList();
        Assert.Equal(mode == "hotlap" ? 1 : 4, results.Count);
        Assert.All(results.Where(x => x.GetProperty("human").GetBoolean()), x => Assert.Equal(1, x.GetProperty("laps").GetInt32()));
        Assert.True(root.GetProperty("gameSeconds").GetDouble() > 20);

        // The record is kept under the file's own name, not under a scene number another file could take.
        var floats = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Path, "prefs.json"))).RootElement.GetProperty("floats");
        // Only the hotlap must leave exactly one record key. The quick race is checked just for
        // the absence of the numbered key.
        var keys = floats.EnumerateObject().Select(p => p.Name).Where(k => k.StartsWith("BestLapTime", StringComparison.Ordinal)).ToList();
        if (mode == "hotlap") Assert.Equal(["BestLapTime-custom-lakeside"], keys);
        Assert.DoesNotContain("BestLapTime11", keys);
    }

    [Fact]
    public void A_track_file_whose_ring_crosses_itself_is_refused_with_its_reason_in_one_line()
    {
        using var data = new TempDir();
        // Two files fill numbers 8 and 9. The sound one comes first by name, so the refusal has to
        // name the second file and not simply the folder.
        DropTrack(data, "lakeside.json", "a-lakeside.json");
        DropTrack(data, "figure-eight.json", "b-eight.json");
        var r = ChicaneProcess.Run(["--headless", "--data-dir", data.Path, "--race", "track=9,mode=quick,cars=4,laps=1,autopilot=1"], TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        // Dropping empty entries removes the piece after the final newline, so Single really
        // counts lines. A stack trace would fail it.
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("track 9 (tracks/b-eight.json) cannot be raced: the ring crosses itself", line);

        // The same folder is used again: with 8 and 9 taken, 10 is the first number without a
        // track.
        r = ChicaneProcess.Run(["--headless", "--data-dir", data.Path, "--race", "track=10,mode=quick"], TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("there is no track 10", Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// Each row spoils a single setting, so the refusal can only come from that value. Grade B and
    /// teams 3 and 5 are accepted in the races above.
    /// </summary>
    [Theory]
    [InlineData("track=32")]
    [InlineData("mode=quick,grade=C")]
    [InlineData("team=10")]
    public void A_bad_race_prints_one_line_and_exits_2(string race)
    {
        using var data = new TempDir(); // an empty data folder, so no player's track files answer for a number
        var r = ChicaneProcess.Run(["--headless", "--data-dir", data.Path, "--race", race], TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

/// <summary>The race in the real window: the start lights where each layout puts them.</summary>
public class RaceWindowTests
{
    [WindowTheory]
    [InlineData("quick", true)]
    [InlineData("twoplayer", false)]
    public void The_start_lights_light_up_across_the_top_for_one_player_and_down_the_middle_for_two(string mode, bool across)
    {
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "lights.png");
        // There is no autopilot here, as the picture only needs the lights at the moment the run
        // quits.
        var r = ChicaneProcess.Run(["--data-dir", data.Path, "--seed", "1", "--race", $"track=0,mode={mode},cars=4,laps=1", "--quit-after", "7", "--screenshot", shot],
            TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var frame = Picture.Load(shot);
        var red = new List<(int X, int Y)>();
        // Every second pixel both ways is a quarter of the frame, so 200 samples stand for about
        // 800 red pixels.
        for (var y = 0; y < frame.Height; y += 2)
            for (var x = 0; x < frame.Width; x += 2)
            {
                var (cr, cg, cb) = frame[x, y];
                if (cr > 230 && cg < 40 && cb < 40) red.Add((x, y));
            }
        // This must come before the extents, because Max and Min throw on an empty list.
        Assert.True(red.Count > 200, $"only {red.Count} red samples: the lights are not on");
        // The extents cover every red sample in the frame, so one stray pure red pixel far from
        // the lights would stretch them. The strict colour limits keep duller reds out.
        var width = red.Max(p => p.X) - red.Min(p => p.X);
        var height = red.Max(p => p.Y) - red.Min(p => p.Y);
        if (across)
        {
            Assert.True(width > 150 && height < 80, $"lights span {width}×{height}");
            Assert.InRange(red.Average(p => p.Y), 120, 220); // 190 canvas pixels above the centre
        }
        else
        {
            Assert.True(height > 150 && width < 80, $"lights span {width}×{height}");
            // The band is centred on 640, the middle of a frame 1280 wide, with 40 pixels allowed
            // either side.
            Assert.InRange(red.Average(p => p.X), 600, 680);
        }
    }
}
