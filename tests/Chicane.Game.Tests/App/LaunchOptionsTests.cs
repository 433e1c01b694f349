/*
 * Checks how command-line arguments become launch options. Parsing has two stages:
 * LaunchOptions.TryParse gives true with the options or false with an error, and the race text it
 * keeps in Race is then read by RaceRequest.TryParse. The refusal cases call the first stage
 * alone, so a bad race value has to be caught there and not when the race starts. No game is
 * launched here.
 */
using Chicane.Game.App;

namespace Chicane.Game.Tests.App;

public class LaunchOptionsTests
{
    [Fact]
    public void No_arguments_means_play()
    {
        Assert.True(LaunchOptions.TryParse([], out var o, out _));
        Assert.False(o.Headless);
        Assert.Null(o.QuitAfter);
        Assert.Null(o.Race);
        Assert.False(o.Autopilot);
        Assert.Equal(1, o.TimeScale);
    }

    [Fact]
    public void Every_option_is_read()
    {
        Assert.True(LaunchOptions.TryParse(
            ["--data-dir", "/tmp/d", "--seed", "7", "--quit-after", "2.5", "--screenshot", "shot.png", "--race", "track=3,mode=hotlap,laps=2", "--report", "r.json",
             "--autopilot", "--time-scale", "8"],
            out var o, out var error), error);
        Assert.True(o.Autopilot);
        Assert.Equal(8, o.TimeScale);
        // Both sides go through GetFullPath, so the comparison also holds where a rooted path
        // without a drive gets one added.
        Assert.Equal(Path.GetFullPath("/tmp/d"), Path.GetFullPath(o.DataDir!));
        Assert.Equal(7, o.Seed);
        Assert.Equal(2.5f, o.QuitAfter);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal("r.json", o.Report);
        Assert.True(RaceRequest.TryParse(o.Race!, out var race, out _));
        // The race text gives track, mode and laps only; the parser fills in 20 cars and the two
        // false flags. The last flag stays false although --autopilot was given: that switch sets
        // the launch option, not the request.
        Assert.Equal(new RaceRequest(3, "hotlap", 20, 2, false, false), race);
    }

    [Fact]
    public void Practice_is_a_long_quick_race_without_qualifying_on_the_chosen_track()
    {
        // Practice has no result of its own: its text ends up in Race and reads back as a quick
        // race of 10 laps. Here autopilot=1 is part of the race text, so it does set the request's
        // last flag.
        Assert.True(LaunchOptions.TryParse(["--practice", "track=2,cars=6,autopilot=1"], out var o, out var error), error);
        Assert.True(RaceRequest.TryParse(o.Race!, out var race, out _));
        Assert.Equal(new RaceRequest(2, "quick", 6, 10, false, true), race);
        // Both options fill Race, so giving the two together is an error rather than one silently
        // winning.
        Assert.False(LaunchOptions.TryParse(["--practice", "track=2", "--race", "track=1"], out _, out error));
        Assert.Contains("cannot be used together", error);
    }

    /// <summary>
    /// Numeric cases sit just outside their range where they can: 0 and 17 for a scale of 1 to 16,
    /// track 32 for 0 to 31, 11 laps for 1 to 10.
    /// </summary>
    [Theory]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("--seed", "--seed needs a whole number")]
    [InlineData("--seed x", "--seed needs a whole number, not 'x'")]
    [InlineData("--quit-after -1", "--quit-after needs a number of seconds above 0")]
    [InlineData("--quit-after NaN", "--quit-after needs a number of seconds above 0")]
    [InlineData("--screenshot shot.jpg", "--screenshot needs a file name ending in .png")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--report r.json", "--report needs --race")]
    [InlineData("--time-scale", "--time-scale needs a whole number from 1 to 16, not ''")]
    [InlineData("--time-scale 0", "--time-scale needs a whole number from 1 to 16, not '0'")]
    [InlineData("--time-scale 17", "--time-scale needs a whole number from 1 to 16, not '17'")]
    [InlineData("--time-scale 2.5", "--time-scale needs a whole number from 1 to 16, not '2.5'")]
    [InlineData("--headless --time-scale 4", "--time-scale is for the window")]
    [InlineData("--practice laps=3", "--practice takes track, cars and autopilot, not 'laps'")]
    [InlineData("--practice track=32", "--practice: track must be a whole number from 0 to 31")]
    [InlineData("--race track=-1", "--race: track must be a whole number from 0 to 31")]
    [InlineData("--race track=8,mode=championship,laps=3", "--race: a championship is raced on tracks 0 to 7, not on track 8")]
    [InlineData("--race mode=rally", "--race: mode must be one of quick|championship|hotlap|twoplayer")]
    [InlineData("--race colour=red", "--race: unknown race key 'colour'")]
    [InlineData("--race track", "--race: 'track' is not key=value")]
    // One range per value, the menus' (a championship race has 3 to 10 laps; the repair would make a 1 a 3 at the next start).
    [InlineData("--race mode=championship,laps=1", "--race: laps of a championship race must be from 3 to 10, not 1")]
    [InlineData("--race mode=quick,laps=11", "--race: laps of a quick race must be from 1 to 10, not 11")]
    [InlineData("--race mode=twoplayer,cars=1", "--race: cars of a twoplayer race must be from 2 to 20, not 1")]
    public void Bad_arguments_are_refused_with_one_clear_line(string args, string expected)
    {
        // Splitting at spaces means a case cannot hold an argument with a space in it. "--seed"
        // alone becomes one argument and tests the missing value; "--seed x" becomes two and tests
        // the bad one.
        Assert.False(LaunchOptions.TryParse(args.Split(' '), out _, out var error));
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }
}
