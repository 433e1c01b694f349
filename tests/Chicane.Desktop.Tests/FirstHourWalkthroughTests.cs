using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Chicane.Desktop.Tests;

/// <summary>
/// A new player's first hour in the real window: from a first start to a finished quick race with the keyboard alone,
/// then, from saves that a player would have by then, purchases, a renamed team, a two-player race, a hotlap on the
/// board and a three-round championship. The races drive themselves (--autopilot) on a fast clock (--time-scale);
/// every menu, pause and results button is pressed as a player presses it, and each step is checked by what the game
/// logged, saved or shows.
/// </summary>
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
        Assert.True(game.WaitForOutput(WindowSession.LoginLine, TimeSpan.FromSeconds(30)), $"the menu did not log in: {game.StdOut}");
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
    public void From_a_first_start_the_keyboard_alone_names_the_player_sets_up_a_quick_race_races_it_and_comes_home()
    {
        using var data = new TempDir();
        using var game = WindowSession.Start(data.Path, "quick-race");
        // The first start shows the tutorial; Escape pauses it, Tab goes to RESUME then MENU.
        game.WaitFor($"scene {Chicane.Game.Scenes.SceneCatalog.Tutorial} has no race");
        Thread.Sleep(1500);
        game.Keys("Escape", "Tab", "Tab", "Return");
        game.BackOnMenu();

        // The name window opens with its field taking the keys: the name is typed and Enter sends it.
        game.Type("Ada Lane");
        game.Keys("Return");
        game.WaitFor("Name updated");

        // Quick race; its settings (Tab reaches LAPS −; Space presses a stepper, Enter saves): 1 lap, 6 cars.
        game.Keys("1", "Tab", "Down", "Return");
        game.Keys("Tab", "space", "space", "Tab", "Tab", "space", "space", "space", "space", "Return");
        // RACE, the first track and its GO, then START RACE (Enter on the car screen).
        game.Keys("Tab", "Return", "Tab", "Return", "Tab", "Return");
        game.WaitFor("Enabled"); // the car screen
        game.Keys("Return");
        game.WaitFor("Autopilot: driving the race");
        var results = game.WaitFor("Results of the race: ", 120);
        Assert.Contains("of 6", results, StringComparison.Ordinal);
        var award = Amount(results);

        // The results: the arrows reach CONTINUE below DOUBLE IT (more presses stay on it), Enter goes home.
        Thread.Sleep(1000);
        game.Keys("Down", "Down", "Down", "Return");
        var save = game.WaitForSave(s => s["money"]!.GetValue<double>() > 100.0, "the prize money");
        game.BackOnMenu();
        Assert.Equal(100.0 + award, save["money"]!.GetValue<double>(), 2);
        Assert.Equal(1, save["raceLapsCount"]!.GetValue<int>());
        Assert.Equal(6, save["raceDriversCount"]!.GetValue<int>());

        // Home is the quick race's: its first control is RACE, and QUIT ends the game from there.
        game.QuitFromHome();
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data.Path, "prefs.json")))!["ints"]!;
        Assert.Equal(1, prefs["Career"]!.GetValue<int>());
        Assert.Equal(0, prefs["NameLater"]?.GetValue<int>() ?? 0); // the name was given, never put off
    }

    [InputWindowFact]
    public void With_money_saved_the_player_unlocks_the_team_editor_renames_a_team_buys_a_track_and_a_car_and_races_a_friend()
    {
        using var data = PreparedDataDir(money: 20000);
        using var game = WindowSession.Start(data.Path, "purchases");
        game.BackOnMenu();
        game.Keys("Escape"); // the leaderboard name: later

        // The team editor is for sale ($1000); the team of the last position is renamed in it.
        game.Keys("1");
        game.Click(800, 435);
        game.Click(520, 468); // BUY
        game.WaitForSave(s => s["IAPbought"]!.GetValue<int>() == 1, "the team editor bought");
        game.Click(940, 580); // PIONEER
        game.Click(730, 328); // its name
        game.Keys(Enumerable.Repeat("BackSpace", 10).ToArray());
        game.Type("LANE GP");
        game.Click(510, 558); // SAVE
        var save = game.WaitForSave(s => s["teamNames"]![9]!.GetValue<string>() == "LANE GP", "the new team name");
        Assert.Equal(19000.0, save["money"]!.GetValue<double>(), 2);
        game.Click(122, 660); // BACK

        // A track: RACE, then the fifth track's price and BUY.
        game.Click(640, 340);
        game.Click(205, 478);
        game.Click(520, 470);
        save = game.WaitForSave(s => s["boughtTracks"]![4]!.GetValue<bool>(), "the fifth track bought");
        Assert.Equal(14000.0, save["money"]!.GetValue<double>(), 2);

        // A car: the first track and its GO, two cars back (CORSAIR, $700), BUY THIS CAR and BUY.
        game.Click(205, 258);
        game.Click(205, 258);
        game.Keys("Left", "Left");
        game.Click(640, 643);
        game.Click(514, 486);
        save = game.WaitForSave(s => s["boughtCars"]![7]!.GetValue<bool>(), "the car bought");
        Assert.Equal(13300.0, save["money"]!.GetValue<double>(), 2);
        Assert.Equal("LANE GP", save["teamNames"]![9]!.GetValue<string>());

        // Two players on the track just bought: each panel opens on a random car; a car not owned shows its price on a
        // gold button, so each player steps on (A/D, ←/→) to an owned one and is ready (Space, Enter).
        game.Keys("Escape", "Escape", "Escape", "3");
        game.Click(640, 340);
        game.Click(205, 478);
        game.Click(205, 478);
        Thread.Sleep(1000);
        StepToAnOwnedCar(game, 172, "d");
        StepToAnOwnedCar(game, 808, "Right");
        game.Keys("space", "Return");
        game.WaitFor($"Autopilot: driving the race of scene {Chicane.Game.Scenes.SceneCatalog.TrackSceneIndex(4)}");
        game.WaitFor("Results of the race: ", 120);
        Thread.Sleep(1000);
        var money = game.Save["money"]!.GetValue<double>();
        game.Click(790, 672); // CONTINUE
        game.WaitForSave(s => s["money"]!.GetValue<double>() > money, "the prize money");
        game.BackOnMenu();

        save = game.Save;
        var owned = save["boughtCars"]!.AsArray().Select(b => b!.GetValue<bool>()).ToArray();
        Assert.True(owned[save["PlayerOneInt"]!.GetValue<int>()], "player 1 raced a car that is not owned");
        Assert.True(owned[save["PlayerTwoInt"]!.GetValue<int>()], "player 2 raced a car that is not owned");
        game.QuitFromHome();
    }

    [InputWindowFact]
    public void A_hotlap_best_lap_goes_to_the_local_board_and_the_leaderboards_screen_shows_it()
    {
        using var data = PreparedDataDir(money: 100);
        using var game = WindowSession.Start(data.Path, "hotlap");
        game.BackOnMenu();
        game.Click(640, 340); // the name field
        game.Type("Ada Lane");
        game.Keys("Return");
        game.WaitFor("Name updated");

        // Hotlap: RACE, the first track, GO, START RACE; two flying laps after the lap out of the grid.
        game.Keys("4");
        game.Click(640, 340);
        game.Click(205, 258);
        game.Click(205, 258);
        game.Click(640, 643);
        game.WaitFor("Autopilot: driving the race");
        game.WaitFor("completed lap 3", 120);

        // Pause, MENU: the best lap waits for the menu's log-in and is posted then.
        game.Keys("Escape");
        game.Click(640, 460);
        game.BackOnMenu();
        game.WaitFor("successfull leaderboard sent");
        var best = JsonNode.Parse(File.ReadAllText(Path.Combine(data.Path, "prefs.json")))!["floats"]!["BestLapTime2"]!.GetValue<float>();

        // LEADERBOARDS, then the online top ten of the first track: the player's lap, as the game shows laps.
        game.Click(480, 510);
        game.Click(970, 400);
        var board = game.WaitFor("BAYSIDE SPEEDWAY HOTLAP TOP 10: ");
        // The lap as the race's clock showed it.
        Assert.Contains($"1 row, first Ada Lane {Chicane.Game.Timing.CarLapCounter.FormatLap(best)}", board, StringComparison.Ordinal);
        game.Click(640, 630); // Close
        game.Keys("Escape");
        game.QuitFromHome();
    }

    [InputWindowFact]
    public void A_three_round_championship_is_planned_raced_round_by_round_and_ends_on_its_standings()
    {
        using var data = PreparedDataDir(money: 100);
        using var game = WindowSession.Start(data.Path, "championship");
        game.BackOnMenu();
        game.Keys("Escape", "2");

        // Plan: round 1 and 3 on the first track, round 2 on the second (a tile, then its ADD), then START SEASON.
        foreach (var (round, tile) in new[] { (0, 218), (1, 499), (2, 218) })
        {
            game.Click(128 + 146 * round, 330);
            game.Click(tile, 280);
            game.Click(tile, 280);
        }
        game.Click(940, 520);
        game.WaitForSave(s => s["tracksChosen"]!.GetValue<int>() == 3, "a season of three rounds");

        var pointsPerRound = new[] { 25, 18, 15, 12, 10, 8, 6, 4, 2, 1 }.Sum();
        for (var round = 0; round < 3; round++)
        {
            // The next round's card (the season's cards sit side by side in the middle), then its RACE.
            game.Click(494 + 146 * round, 330);
            game.Click(494 + 146 * round, 332);
            game.WaitFor("Autopilot: driving the race");
            game.WaitFor("Qualifying results: player 1 P", 120);
            Thread.Sleep(1000);
            game.Click(640, 658); // START RACE
            var results = game.WaitFor("Results of the championship round: ", 180);
            Assert.Contains("of 20", results, StringComparison.Ordinal);

            // CONTINUE through the results, this round's points and the standings, until the round is saved.
            var raced = round + 1;
            JsonNode? saved = null;
            for (var press = 0; press < 8 && saved is null; press++)
            {
                Thread.Sleep(1200);
                if (Raced(game.Save) < raced) game.Click(970, 610);
                saved = Raced(game.Save) >= raced ? game.Save : null;
                if (saved is null && press == 7) saved = game.WaitForSave(s => Raced(s) >= raced, $"round {raced} raced", 10);
            }
            game.BackOnMenu();
            var points = saved!["points"]!.AsArray().Sum(p => p!.GetValue<int>());
            Assert.Equal(pointsPerRound * raced, points);
        }

        // The season is over: the championship opens on the drivers' standings, its DRIVERS tab lit (red beside the
        // grey CONSTRUCTORS) over two columns of ten rows.
        Thread.Sleep(1500);
        var frame = game.Shot();
        Assert.True(Near(frame[440, 130], (226, 38, 44)), $"the DRIVERS tab is not lit: {frame[440, 130]}");
        Assert.True(Near(frame[680, 130], (62, 70, 88)), $"the CONSTRUCTORS tab is not beside it: {frame[680, 130]}");
        for (var row = 0; row < 10; row++)
            foreach (var x in new[] { 60, 660 })
                Assert.False(Near(frame[x, 192 + 46 * row], (18, 20, 26)), $"no standings row at ({x}, {192 + 46 * row})");
        Assert.Equal(3, Raced(game.Save));
    }

    private static bool Near((int R, int G, int B) seen, (int R, int G, int B) colour) =>
        Math.Abs(seen.R - colour.R) <= 12 && Math.Abs(seen.G - colour.G) <= 12 && Math.Abs(seen.B - colour.B) <= 12;

    private static int Raced(JsonNode save) => save["tracksRaced"]!.GetValue<int>();

    /// <summary>Steps one player's panel on until its ready button is no longer the gold of a car for sale.</summary>
    private static void StepToAnOwnedCar(WindowSession game, int buttonX, string key)
    {
        for (var step = 0; step <= 10; step++)
        {
            var (r, g, b) = game.Shot()[buttonX, 618];
            var forSale = Math.Abs(r - 196) < 12 && Math.Abs(g - 150) < 12 && b < 30;
            if (!forSale) return;
            game.Keys(key);
            Thread.Sleep(300);
        }
        Assert.Fail("no owned car on the two-player screen");
    }

    /// <summary>A data directory as a player's would be after the first start and the tutorial, with this much money.</summary>
    private static TempDir PreparedDataDir(double money)
    {
        var dir = new TempDir();
        var first = ChicaneProcess.Run(["--headless", "--quit-after", "2", "--data-dir", dir.Path], TimeSpan.FromSeconds(120));
        Assert.True(first.ExitCode == 0, $"the first start failed: {first.StdErr}");
        var path = Path.Combine(dir.Path, "illustis.gp");
        var save = JsonNode.Parse(File.ReadAllText(path))!;
        save["money"] = money;
        save["firstTimeStarted"] = false;
        File.WriteAllText(path, save.ToJsonString());
        return dir;
    }

    /// <summary>The amount of a log line's "$12.50" (or "$.50").</summary>
    private static double Amount(string line)
    {
        var at = line.LastIndexOf('$');
        return double.Parse(line[(at + 1)..].Trim(), CultureInfo.InvariantCulture);
    }
}
