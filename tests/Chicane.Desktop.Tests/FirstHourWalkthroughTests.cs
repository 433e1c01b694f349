using System.Text.Json;

namespace Chicane.Desktop.Tests;

/// <summary>A new player's first minutes in the real window, with the keyboard alone.</summary>
public class FirstHourWalkthroughTests
{
    private static void Keys(params string[] keys)
    {
        foreach (var k in keys)
        {
            Xdotool.Key(k);
            Thread.Sleep(350);
        }
    }

    [InputWindowFact]
    public void From_a_first_start_the_keyboard_leaves_the_tutorial_puts_the_name_off_chooses_a_mode_and_quits()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        Assert.True(Xdotool.IsInstalled, "xdotool is not installed (CI installs it to press keys and click in the window)");
        using var data = new TempDir();
        using var game = ChicaneProcess.Start(["--quit-after", "150", "--data-dir", data.Path]);
        var window = Xdotool.WaitForWindow(game.Id, TimeSpan.FromSeconds(60));
        Assert.True(window is not null, $"the window did not show; stderr: {game.StdErr}");
        Xdotool.Focus(window);
        Thread.Sleep(3000); // the first start goes to the tutorial

        // The tutorial: Escape pauses it, Tab moves to RESUME then MENU, Enter goes back to the menu.
        Keys("Escape", "Tab", "Tab", "Return");
        Assert.True(game.WaitForOutput(LoginLine, TimeSpan.FromSeconds(30)), $"the menu did not log in: {game.StdOut}");
        Thread.Sleep(1500);

        // The leaderboard name: put off with Escape. 1 chooses the quick race, Escape goes back to the mode choice,
        // 2 chooses the championship; Escape back to the choice, then Tab through the cards to QUIT, and yes.
        Keys("Escape", "1", "Escape", "2", "Escape");
        Keys("Tab", "Tab", "Tab", "Tab", "Tab", "Return", "Tab", "Return");

        var r = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.True(r.Elapsed < TimeSpan.FromSeconds(50), "the game ran to its time limit: QUIT was not reached"); // it quit through QUIT
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Path, "prefs.json"))).RootElement.GetProperty("ints");
        Assert.Equal(1, prefs.GetProperty("NameLater").GetInt32());
        Assert.Equal(0, prefs.GetProperty("Career").GetInt32()); // the championship was chosen last
        Assert.True(File.Exists(Path.Combine(data.Path, "illustis.gp")));
    }

    [InputWindowFact]
    public void A_quick_race_is_started_from_the_menu_with_the_keyboard_alone()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        Assert.True(Xdotool.IsInstalled, "xdotool is not installed (CI installs it to press keys and click in the window)");
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "race.png");
        using var game = ChicaneProcess.Start(["--quit-after", "22", "--screenshot", shot, "--data-dir", data.Path]);
        var window = Xdotool.WaitForWindow(game.Id, TimeSpan.FromSeconds(60));
        Assert.True(window is not null, $"the window did not show; stderr: {game.StdErr}");
        Xdotool.Focus(window);
        Thread.Sleep(3000);
        Keys("Escape", "Tab", "Tab", "Return"); // out of the tutorial
        Assert.True(game.WaitForOutput(LoginLine, TimeSpan.FromSeconds(30)), $"the menu did not log in: {game.StdOut}");
        Thread.Sleep(1500);
        // Name put off, quick race, RACE, the first track and its GO, then START RACE (Enter on the car screen).
        Keys("Escape", "1", "Tab", "Return", "Tab", "Return", "Tab", "Return");
        Assert.True(game.WaitForOutput("Enabled", TimeSpan.FromSeconds(10)), $"the car screen did not open: {game.StdOut}");
        Keys("Return");

        var r = game.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Path, "prefs.json"))).RootElement.GetProperty("ints");
        Assert.Equal(2, prefs.GetProperty("LevelToLoad").GetInt32()); // track 0's scene
        // The last frame is the race, not a menu: the menu's dark background has gone.
        var frame = Picture.Load(shot);
        Assert.True(frame.Share((18, 20, 26)) < 0.05, $"the menu's background covers {frame.Share((18, 20, 26)):P1} of the last frame");
        Assert.True(frame.DistinctColours() >= 100);
    }

    private const string LoginLine = "Successful login/ account create";
}
