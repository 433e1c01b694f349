using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Chicane.Desktop.Tests;

/// <summary>
/// The game played in its window as a player plays it: keys and clicks through xdotool, what it logs read line by line
/// in order, what it saved read from its data directory, and pictures of the window. The races drive themselves
/// (--autopilot) and the game clock runs faster than the wall clock (--time-scale), but every menu, pause and results
/// button is pressed here. A step that does not happen in time fails with the log's tail and a picture of the window.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    public const string LoginLine = "Successful login/ account create";
    public const string AdShown = "Ads: showing an interstitial ad";
    public const string AdClosed = "Ads: the interstitial ad was closed";

    /// <summary>Game seconds for each wall second: a 20-car round of three laps takes about twenty seconds.</summary>
    public const int TimeScale = 16;

    private readonly ChicaneProcess.Running game;
    private readonly string name;
    private int read;

    private WindowSession(ChicaneProcess.Running game, string window, string dataDir, string name)
    {
        this.game = game;
        Window = window;
        DataDir = dataDir;
        this.name = name;
    }

    public string Window { get; }

    public string DataDir { get; }

    /// <summary>Starts the game on <paramref name="dataDir"/> and waits for its window; <paramref name="name"/> names the failure pictures.</summary>
    public static WindowSession Start(string dataDir, string name)
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        Assert.True(Xdotool.IsInstalled, "xdotool is not installed (CI installs it to press keys and click in the window)");
        // The time limit only stops a run that lost its way; each test ends through the menu's QUIT.
        var game = ChicaneProcess.Start(["--data-dir", dataDir, "--seed", "3", "--autopilot", "--time-scale", TimeScale.ToString(CultureInfo.InvariantCulture),
            "--quit-after", (600 * TimeScale).ToString(CultureInfo.InvariantCulture)]);
        var window = Xdotool.WaitForWindow(game.Id, TimeSpan.FromSeconds(60));
        if (window is null)
        {
            var err = game.StdErr;
            game.Dispose();
            Assert.Fail($"the window did not show; stderr: {err}");
        }
        Xdotool.Focus(window!);
        return new WindowSession(game, window!, dataDir, name);
    }

    /// <summary>Taps keys one after another, as a player does (a key name of xdotool: "Tab", "Return", "a").</summary>
    public void Keys(params string[] keys)
    {
        foreach (var k in keys)
        {
            Xdotool.Key(k);
            Thread.Sleep(250);
        }
    }

    /// <summary>Clicks a point of the window, in pixels of the 1280×720 window from its top-left corner.</summary>
    public void Click(int x, int y)
    {
        Xdotool.Click(Window, x, y);
        Thread.Sleep(300);
    }

    public void Type(string text)
    {
        Xdotool.Type(text);
        Thread.Sleep(200);
    }

    /// <summary>Waits for the next line of the log (after those already waited for) that holds <paramref name="text"/>, and returns it.</summary>
    public string WaitFor(string text, int seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var output = game.StdOut;
            var at = output.IndexOf(text, read, StringComparison.Ordinal);
            if (at >= 0)
            {
                var start = output.LastIndexOf('\n', at) + 1;
                var end = output.IndexOf('\n', at);
                if (end < 0) end = output.Length;
                read = end;
                return output[start..end];
            }
            if (game.HasExited || watch.Elapsed.TotalSeconds > seconds) Fail($"no log line with \"{text}\" within {seconds} s");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until the saved game satisfies <paramref name="condition"/> (it is read as the game wrote it last).</summary>
    public JsonNode WaitForSave(Func<JsonNode, bool> condition, string what, int seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (ReadJson("illustis.gp") is { } save && condition(save)) return save;
            if (game.HasExited || watch.Elapsed.TotalSeconds > seconds) Fail($"the save did not show {what} within {seconds} s");
            Thread.Sleep(100);
        }
    }

    public JsonNode Save => ReadJson("illustis.gp") ?? throw new InvalidOperationException("there is no save file");

    /// <summary>
    /// Waits until a menu has loaded (each menu load logs in to the leaderboards), and closes an advertisement that
    /// came up on the way with Escape, as a player would once its countdown has run out.
    /// </summary>
    public void BackOnMenu()
    {
        WaitFor(LoginLine);
        Thread.Sleep(500);
        var watch = Stopwatch.StartNew();
        while (Count(AdShown) > Count(AdClosed))
        {
            if (watch.Elapsed.TotalSeconds > 30) Fail("the advertisement did not close with Escape");
            Keys("Escape");
            Thread.Sleep(250);
        }
    }

    /// <summary>Presses the menu's QUIT and confirms; the game must then end by itself with exit code 0.</summary>
    public void QuitFromHome()
    {
        // From the home screen's first control: down past RACE SETTINGS and LEADERBOARDS to CHANGE MODE, right to QUIT.
        Keys("Down", "Down", "Down", "Down", "Right", "Return");
        Keys("Tab", "Return");
        var r = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.Contains("Window closed after", r.StdOut, StringComparison.Ordinal);
    }

    /// <summary>A picture of the window as it is now.</summary>
    public Picture Shot()
    {
        var path = Path.Combine(Path.GetTempPath(), $"chicane-walk-{Guid.NewGuid():N}.png");
        try
        {
            Capture(path);
            return Picture.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private void Capture(string path)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-window", Window, path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start ImageMagick's import");
        p.WaitForExit(20_000);
        if (!File.Exists(path)) throw new InvalidOperationException($"import did not save the window: {p.StandardError.ReadToEnd()}");
    }

    private int Count(string text)
    {
        var output = game.StdOut;
        var n = 0;
        for (var at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private JsonNode? ReadJson(string file)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, file)));
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null; // not written yet, or caught half way through its atomic replace
        }
    }

    /// <summary>Fails the step, keeping a picture of the window in the temporary folder for whoever reads the failure.</summary>
    private void Fail(string why)
    {
        var picture = Path.Combine(Path.GetTempPath(), $"chicane-walk-{name}-{DateTime.UtcNow:HHmmss}.png");
        try { Capture(picture); } catch (InvalidOperationException) { picture = "(no picture)"; }
        var output = game.StdOut;
        var tail = output.Length > 3000 ? output[^3000..] : output;
        Assert.Fail($"{why}; the window: {picture}; exited: {game.HasExited}; the log's end:\n{tail}\nstderr: {game.StdErr}");
    }

    public void Dispose() => game.Dispose();
}
