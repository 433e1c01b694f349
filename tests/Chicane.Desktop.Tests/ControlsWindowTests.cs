using System.Globalization;
using Chicane.Engine.Input;

namespace Chicane.Desktop.Tests;

/// <summary>The controls screen in the real window: a key bound there drives the car in the next race.</summary>
public class ControlsWindowTests
{
    private const string LoginLine = "Successful login/ account create";

    // The player's marker (the yellow chevron beside the car) and where the HUD and the mini map sit, which use yellow too.
    private static readonly (int R, int G, int B) Marker = (255, 232, 40);
    private static readonly (int X, int Y, int W, int H) World = (240, 140, 1040, 580);

    [InputWindowFact]
    public void A_key_rebound_on_the_controls_screen_drives_the_car_in_a_race()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        Assert.True(Xdotool.IsInstalled, "xdotool is not installed (CI installs it to press keys and click in the window)");
        using var data = new TempDir();
        var prefs = Path.Combine(data.Path, "prefs.json");
        var stored = "\"ControlP1Throttle1\":" + ((int)Key.G).ToString(CultureInfo.InvariantCulture);

        // The menus: out of the tutorial, the quick race, RACE SETTINGS, CONTROLS; player 1's first throttle key (↑)
        // becomes G, which nothing drives with as the game ships.
        using (var game = ChicaneProcess.Start(["--quit-after", "120", "--data-dir", data.Path]))
        {
            var window = Xdotool.WaitForWindow(game.Id, TimeSpan.FromSeconds(60));
            Assert.True(window is not null, $"the window did not show; stderr: {game.StdErr}");
            Xdotool.Focus(window);
            Thread.Sleep(3000);
            Keys("Escape", "Tab", "Tab", "Return");
            Assert.True(game.WaitForOutput(LoginLine, TimeSpan.FromSeconds(30)), $"the menu did not log in: {game.StdOut}");
            Thread.Sleep(1500);
            Keys("Escape", "1"); // the leaderboard name put off, the quick race's home screen
            Xdotool.Click(window, 480, 435); // RACE SETTINGS
            Thread.Sleep(500);
            Xdotool.Click(window, 1138, 660); // CONTROLS, bottom right
            Thread.Sleep(500);
            Xdotool.Click(window, 450, 320); // player 1, THROTTLE, first key
            Thread.Sleep(500);
            Keys("g");
            Assert.True(Eventually(() => File.Exists(prefs) && File.ReadAllText(prefs).Replace(" ", "").Contains(stored, StringComparison.Ordinal)),
                $"G was not stored for player 1's throttle: {(File.Exists(prefs) ? File.ReadAllText(prefs) : "no prefs.json")}");
        }

        // A race in a new run: G held from before the lights. A car that drives leaves the camera's centre behind it
        // (the view looks ahead of a moving car); a car that stands stays in the middle of the view.
        var shot = Path.Combine(data.Path, "race.png");
        using (var race = ChicaneProcess.Start(["--quit-after", "14", "--screenshot", shot, "--data-dir", data.Path,
                   "--race", "track=0,mode=quick,cars=2,laps=3,qualy=0"]))
        {
            var window = Xdotool.WaitForWindow(race.Id, TimeSpan.FromSeconds(60));
            Assert.True(window is not null, $"the window did not show; stderr: {race.StdErr}");
            Xdotool.Focus(window);
            Thread.Sleep(1000);
            Xdotool.KeyDown("g");
            try
            {
                var r = race.WaitForExit(TimeSpan.FromSeconds(90));
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            }
            finally
            {
                Xdotool.KeyUp("g");
            }
        }
        var frame = Picture.Load(shot);
        var marker = MarkerCentre(frame);
        Assert.True(marker is not null, "the player's marker is not in the last frame");
        Assert.True(Math.Abs(marker.Value.X - frame.Width / 2.0) > 120,
            $"the player's car stands in the middle of the view at {marker.Value.X:0} px: G did not drive it");
    }

    /// <summary>The centre of the marker's pixels in the world part of the frame, or null when there are none.</summary>
    private static (double X, double Y)? MarkerCentre(Picture frame)
    {
        var (ax, ay, aw, ah) = World;
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = ay; y < ay + ah; y++)
            for (var x = ax; x < ax + aw; x++)
            {
                var (r, g, b) = frame[x, y];
                if (Math.Abs(r - Marker.R) > 12 || Math.Abs(g - Marker.G) > 12 || Math.Abs(b - Marker.B) > 12) continue;
                sx += x;
                sy += y;
                n++;
            }
        return n < 20 ? null : (sx / n, sy / n);
    }

    private static void Keys(params string[] keys)
    {
        foreach (var k in keys)
        {
            Xdotool.Key(k);
            Thread.Sleep(350);
        }
    }

    private static bool Eventually(Func<bool> condition)
    {
        for (var i = 0; i < 50; i++)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        return condition();
    }
}
