using System.Text.Json;

namespace Chicane.Desktop.Tests;

/// <summary>Whole races run headless from the command line with the autopilot, checked through their reports.</summary>
public class RaceCommandLineTests
{
    public static TheoryData<string, int, int, int, bool> Races() => new()
    {
        // race, cars in the report, laps, human cars, qualifying
        { "track=0,mode=quick,cars=6,laps=1,autopilot=1", 6, 1, 1, false },
        { "track=1,mode=quick,cars=5,laps=1,qualy=1,grade=B,team=3,autopilot=1", 5, 1, 1, true },
        { "track=2,mode=twoplayer,cars=4,laps=1,autopilot=1", 4, 1, 2, false },
        { "track=3,mode=championship,laps=1,team=5,autopilot=1", 20, 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void A_race_with_autopilot_ends_at_its_results_with_a_complete_report(string race, int cars, int laps, int humans, bool qualifying)
    {
        using var data = new TempDir();
        var report = Path.Combine(data.Path, "report.json");
        var r = ChicaneProcess.Run(["--headless", "--seed", "3", "--data-dir", data.Path, "--race", race, "--report", report, "--quit-after", "900"],
            TimeSpan.FromMinutes(4));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(cars, root.GetProperty("cars").GetInt32());
        Assert.Equal(laps, root.GetProperty("laps").GetInt32());
        var results = root.GetProperty("results").EnumerateArray().ToList();
        Assert.Equal(cars, results.Count);
        Assert.Equal(Enumerable.Range(1, cars), results.Select(x => x.GetProperty("position").GetInt32()));
        Assert.Equal(cars, results.Select(x => x.GetProperty("carIndex").GetInt32()).Distinct().Count());
        Assert.Equal(humans, results.Count(x => x.GetProperty("human").GetBoolean()));
        Assert.All(results.Where(x => x.GetProperty("human").GetBoolean()), x => Assert.True(x.GetProperty("finished").GetBoolean()));
        Assert.Equal(qualifying ? cars : 0, root.GetProperty("qualifying").GetArrayLength());

        // The award is credited exactly once, and the saved game holds it.
        var award = root.GetProperty("award").GetDouble();
        Assert.True(award > 0);
        Assert.Equal(root.GetProperty("moneyBefore").GetDouble() + award, root.GetProperty("moneyAfter").GetDouble(), 2);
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
        Assert.False(only.GetProperty("finished").GetBoolean());
        Assert.Equal(99, root.GetProperty("laps").GetInt32());
        Assert.True(root.GetProperty("bestLap").GetDouble() > 0);
    }

    [Theory]
    [InlineData("track=9")]
    [InlineData("mode=quick,grade=C")]
    [InlineData("team=10")]
    public void A_bad_race_prints_one_line_and_exits_2(string race)
    {
        var r = ChicaneProcess.Run(["--headless", "--race", race], TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
