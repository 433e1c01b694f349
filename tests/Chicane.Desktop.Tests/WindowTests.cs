namespace Chicane.Desktop.Tests;

/// <summary>The real window under a display: what it draws, how it fits its size, and what reaches the game.</summary>
public class WindowTests
{
    // Colours the demo draws as they stand (opaque, untinted), so they appear exactly in the frame.
    private static readonly (int, int, int) Asphalt = (72, 74, 80);
    private static readonly (int, int, int) Grass = (74, 142, 62);
    private static readonly (int, int, int) GrassStripe = (82, 152, 68);
    private static readonly (int, int, int) ButtonBlue = (33, 150, 243);
    private static readonly (int, int, int) Black = (0, 0, 0);
    private static readonly (int, int, int) SliderFill = (255, 152, 0);
    private static readonly (int, int, int) ChequerDark = (24, 24, 26);
    private static readonly (int, int, int) ChequerLight = (236, 236, 236);

    private static Picture Screenshot(TempDir data, params string[] extra)
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        var shot = Path.Combine(data.Path, "frame.png");
        var r = ChicaneProcess.Run(["--demo", "--quit-after", "2", "--screenshot", shot, "--data-dir", data.Path, .. extra], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        return Picture.Load(shot);
    }

    [WindowFact]
    public void The_demo_scene_is_drawn_with_its_road_grass_cars_and_panel()
    {
        using var data = new TempDir();
        var frame = Screenshot(data);

        Assert.Equal((1280, 720), (frame.Width, frame.Height));
        // A blank, one-colour or half-drawn frame fails at least one of these.
        Assert.True(frame.DistinctColours() >= 200, $"only {frame.DistinctColours()} distinct colours in the frame");
        Assert.True(frame.LuminanceVariance() > 150, $"the frame is nearly flat (luminance variance {frame.LuminanceVariance():0.0})");
        Assert.True(frame.Share(Asphalt) > 0.08, $"the road covers only {frame.Share(Asphalt):P1} of the frame");
        var grass = frame.Share(Grass) + frame.Share(GrassStripe);
        Assert.True(grass > 0.15, $"the grass covers only {grass:P1} of the frame");
        Assert.True(frame.Share(ButtonBlue) > 0.003, "the panel's button is not on screen");
        Assert.True(frame.Share(Black, 0) < 0.01, "black bars or an undrawn area in a 16:9 window");
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_one_clear_line()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        using var data = new TempDir();
        // A file where the screenshot's folder should be.
        var blocker = Path.Combine(data.Path, "taken");
        File.WriteAllText(blocker, "not a folder");
        var r = ChicaneProcess.Run(["--demo", "--quit-after", "0.5", "--screenshot", Path.Combine(blocker, "frame.png"), "--data-dir", data.Path], TimeSpan.FromSeconds(120));
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("chicane: ", StringComparison.Ordinal));
        Assert.Contains("screenshot could not be saved", line);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    public static TheoryData<int, int> OddSizes => new() { { 1000, 400 }, { 600, 700 } };

    [WindowTheory]
    [MemberData(nameof(OddSizes))]
    public void A_window_opened_at_another_shape_letterboxes_the_scene_and_keeps_its_proportions(int width, int height)
    {
        using var data = new TempDir();
        var frame = Screenshot(data, "--window-size", $"{width}x{height}");
        AssertLetterboxed(frame, width, height);
    }

    [WindowFact]
    public void The_menu_keeps_its_backdrop_inside_the_letterboxed_canvas()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        using var data = new TempDir();
        // A first run writes the save (and plays the tutorial); the second opens on the menu, whose backdrop
        // stripes reach past the canvas.
        var first = ChicaneProcess.Run(["--quit-after", "1", "--data-dir", data.Path], TimeSpan.FromSeconds(120));
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.StdErr}");
        var shot = Path.Combine(data.Path, "menu.png");
        var r = ChicaneProcess.Run(["--quit-after", "2", "--screenshot", shot, "--data-dir", data.Path, "--window-size", "900x700"], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var frame = Picture.Load(shot);
        var ch = (int)(720 * 900 / 1280.0);
        var oy = (700 - ch) / 2;
        Assert.Equal(1.0, frame.Share(Black, 0, (0, 0, 900, oy - 1)), 3);
        Assert.Equal(1.0, frame.Share(Black, 0, (0, oy + ch + 1, 900, 700 - oy - ch - 1)), 3);
        Assert.True(frame.Share(Black, 0, (0, oy + 2, 900, ch - 4)) < 0.01, "the menu does not fill its canvas");
        // A menu that waits for the player stands still: most of its frames are copies of one picture, and the
        // screenshot, read from the window, is such a copy.
        var lines = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(Path.Combine(data.Path, "log.txt")),
            @"Frames copied from the still picture: (\d+) of (\d+)");
        Assert.True(lines.Count > 0, "the window did not say how many frames it copied");
        Assert.True(int.Parse(lines[^1].Groups[1].Value) > 0, lines[^1].Value);
    }

    [InputWindowFact]
    public void Resizing_the_window_resizes_the_frame_and_letterboxes_it()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        Assert.True(Xdotool.IsInstalled, "xdotool is not installed (CI installs it to resize the window)");
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "frame.png");
        using var game = ChicaneProcess.Start(["--demo", "--quit-after", "4", "--screenshot", shot, "--data-dir", data.Path]);
        var window = Xdotool.WaitForWindow(game.Id, TimeSpan.FromSeconds(60));
        Assert.True(window is not null, $"the window did not show; stderr: {game.StdErr}");
        Xdotool.Resize(window, 640, 600);

        var r = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        AssertLetterboxed(Picture.Load(shot), 640, 600);
    }

    private static void AssertLetterboxed(Picture frame, int width, int height)
    {
        Assert.Equal((width, height), (frame.Width, frame.Height));
        var scale = Math.Min(width / 1280.0, height / 720.0);
        var (cw, ch) = ((int)(1280 * scale), (int)(720 * scale));
        var (ox, oy) = ((width - cw) / 2, (height - ch) / 2);
        // Two bars of pure black on the long sides, the scene in between.
        var bars = width * ch > height * cw
            ? new[] { (0, 0, ox - 1, height), (ox + cw + 1, 0, width - ox - cw - 1, height) }
            : new[] { (0, 0, width, oy - 1), (0, oy + ch + 1, width, height - oy - ch - 1) };
        foreach (var bar in bars) Assert.Equal(1.0, frame.Share(Black, 0, bar), 3);
        var inside = (ox + 2, oy + 2, cw - 4, ch - 4);
        Assert.True(frame.Share(Black, 0, inside) < 0.01, "the letterboxed area is not fully drawn");
        Assert.True(frame.Share(Asphalt, 3, inside) > 0.05, "the road is missing from the letterboxed area");
        // The panel scales with the canvas: its button stays the same share of the canvas.
        Assert.InRange(frame.Share(ButtonBlue, 3, inside), 0.003, 0.02);
    }

    [InputWindowFact]
    public void Clicks_typing_and_keys_reach_the_game_and_F11_goes_full_screen()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        Assert.True(Xdotool.IsInstalled, "xdotool is not installed (CI installs it to press keys and click in the window)");
        using var data = new TempDir();
        using var game = ChicaneProcess.Start(["--demo", "--quit-after", "12", "--data-dir", data.Path]);
        var window = Xdotool.WaitForWindow(game.Id, TimeSpan.FromSeconds(60));
        Assert.True(window is not null, $"the window did not show; stderr: {game.StdErr}");
        var wait = TimeSpan.FromSeconds(6);
        Xdotool.Focus(window);

        // A steering key held down reaches the input model's axis: the player takes over from the autopilot.
        Xdotool.Hold("d", 300);
        Assert.True(game.WaitForOutput("Demo autopilot off", wait), $"the held key did not reach the steering: {game.StdOut}");

        // The panel sits at the top left of a 1280×720 canvas, so window pixels are canvas pixels.
        Xdotool.Click(window, 109, 125);
        Assert.True(game.WaitForOutput("Demo button clicked (1)", wait), $"the click did not reach the button: {game.StdOut}");

        // Full screen and back while the name field has the keyboard: Alt+Enter is the window's, not the field's.
        Xdotool.Click(window, 200, 274);
        Xdotool.Type("Ada");
        Xdotool.Key("F11");
        Assert.True(game.WaitForOutput("Full screen at ", wait), $"F11 did not switch to full screen: {game.StdOut}");
        Xdotool.Key("alt+Return");
        Assert.True(game.WaitForOutput("Windowed at 1280x720", wait), $"Alt+Enter did not switch back to the window: {game.StdOut}");
        Assert.False(game.WaitForOutput("Demo driver:", TimeSpan.FromSeconds(1)), "Alt+Enter's Enter reached the name field");
        Xdotool.Key("Return");
        Assert.True(game.WaitForOutput("Demo driver: Ada", wait), $"typing and Enter did not reach the name field: {game.StdOut}");

        Xdotool.Key("Escape");
        Assert.True(game.WaitForOutput("Demo paused", wait), $"Esc did not reach the game: {game.StdOut}");

        var r = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
    }

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_terminate_interrupt_or_hang_up_closes_the_window_as_its_close_button_does(string signal)
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        using var data = new TempDir();
        using var game = ChicaneProcess.Start(["--quit-after", "90", "--data-dir", data.Path]);
        Assert.True(Xdotool.WaitForWindow(game.Id, TimeSpan.FromSeconds(60)) is not null, $"the window did not show; stderr: {game.StdErr}");
        Assert.True(game.WaitForOutput("Enabled", TimeSpan.FromSeconds(30)), $"the game did not start: {game.StdOut}");

        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        var result = game.WaitForExit(TimeSpan.FromSeconds(30));

        // The closing path ran (it writes the preferences): its log line, a clean exit, the preference file.
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Window closed after", result.StdOut, StringComparison.Ordinal);
        // The lines the performance figures read: the start's length and where the memory went.
        Assert.Contains("First frame presented", result.StdOut, StringComparison.Ordinal);
        Assert.Contains("Memory at close: resident", result.StdOut, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data.Path, "prefs.json")), "the preferences were not written");
    }

    [InputWindowFact]
    public void Another_window_taking_the_focus_pauses_the_game()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        Assert.True(Xdotool.IsInstalled, "xdotool is not installed (CI installs it to press keys and click in the window)");
        using var data = new TempDir();
        using var other = new TempDir();
        using var game = ChicaneProcess.Start(["--demo", "--quit-after", "15", "--data-dir", data.Path]);
        var window = Xdotool.WaitForWindow(game.Id, TimeSpan.FromSeconds(60));
        Assert.True(window is not null, $"the window did not show; stderr: {game.StdErr}");
        Xdotool.Focus(window);
        Assert.False(game.WaitForOutput("Demo paused", TimeSpan.FromSeconds(1)), "the game paused while it had the focus");

        using var second = ChicaneProcess.Start(["--demo", "--quit-after", "4", "--data-dir", other.Path]);
        var secondWindow = Xdotool.WaitForWindow(second.Id, TimeSpan.FromSeconds(60));
        Assert.True(secondWindow is not null, $"the second window did not show; stderr: {second.StdErr}");
        Xdotool.Focus(secondWindow);
        Assert.True(game.WaitForOutput("Demo paused", TimeSpan.FromSeconds(6)), $"losing the focus did not reach the game: {game.StdOut}");

        Assert.Equal(0, second.WaitForExit(TimeSpan.FromSeconds(60)).ExitCode);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)).ExitCode);
    }

    [InputWindowFact]
    public void Dragging_moves_the_slider_and_the_on_screen_stick_takes_over_the_steering()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        Assert.True(Xdotool.IsInstalled, "xdotool is not installed (CI installs it to press keys and click in the window)");
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "frame.png");
        using var game = ChicaneProcess.Start(["--demo", "--quit-after", "6", "--screenshot", shot, "--data-dir", data.Path]);
        var window = Xdotool.WaitForWindow(game.Id, TimeSpan.FromSeconds(60));
        Assert.True(window is not null, $"the window did not show; stderr: {game.StdErr}");
        Xdotool.Focus(window);

        // Drag only once the demo runs: on a busy machine the first frames can take long enough to miss a press.
        Assert.True(game.WaitForOutput("Demo autopilot on", TimeSpan.FromSeconds(20)), $"the demo did not start: {game.StdOut}");
        // The pace slider (34..378, 192..210 in the window) from its handle to beyond its left end. A second drag
        // from the same place changes nothing once the first has worked, and covers a press lost to a slow frame.
        Xdotool.Drag(window, (200, 201), (10, 201));
        Thread.Sleep(200);
        Xdotool.Drag(window, (200, 201), (10, 201));
        // The stick, bottom right, pushed to the right and held: steering by hand ends the autopilot.
        Xdotool.Drag(window, (1170, 610), (1230, 610), holdMilliseconds: 400);
        Assert.True(game.WaitForOutput("Demo autopilot off", TimeSpan.FromSeconds(6)), $"the stick's drag did not reach the game: {game.StdOut}");

        var r = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var frame = Picture.Load(shot);
        // At the lowest pace the slider shows no fill; at the start it was filled almost half way.
        Assert.True(frame.Share(SliderFill, 3, (36, 194, 340, 14)) < 0.01, "the slider did not follow the drag to its left end");
        // The pace chosen is a preference: closing the window wrote it to the data directory.
        var prefs = Path.Combine(data.Path, "prefs.json");
        Assert.True(File.Exists(prefs), "closing the window did not write the preferences");
        Assert.Contains("\"DemoPace\":8", File.ReadAllText(prefs).Replace(" ", ""));
    }

    [InputWindowFact]
    public void The_split_screen_draws_two_cameras_side_by_side()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        Assert.True(Xdotool.IsInstalled, "xdotool is not installed (CI installs it to press keys and click in the window)");
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "frame.png");
        using var game = ChicaneProcess.Start(["--demo", "--quit-after", "4", "--screenshot", shot, "--data-dir", data.Path]);
        var window = Xdotool.WaitForWindow(game.Id, TimeSpan.FromSeconds(60));
        Assert.True(window is not null, $"the window did not show; stderr: {game.StdErr}");
        Xdotool.Focus(window);
        Xdotool.Click(window, 49, 365);
        Assert.True(game.WaitForOutput("Demo split screen on", TimeSpan.FromSeconds(6)), $"the split toggle did not react: {game.StdOut}");

        var r = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var frame = Picture.Load(shot);
        // The left half is a still camera high above the circuit: its start line is always in the same place
        // (about 251, 644; 1 m is 3.5 pixels there), whatever the cars are doing.
        var startLine = (238, 622, 26, 44);
        Assert.True(frame.Share(ChequerDark, 3, startLine) > 0.04, "the overview's start line is not where the left camera puts it");
        Assert.True(frame.Share(ChequerLight, 3, startLine) > 0.04, "the overview's start line is not where the left camera puts it");
        // The right half follows the player's car close up, on the road.
        Assert.True(frame.Share(Asphalt, 3, (640, 0, 640, 720)) > 0.1, "the right half does not show the player's road");
    }
}
