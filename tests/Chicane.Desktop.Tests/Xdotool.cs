using System.Diagnostics;

namespace Chicane.Desktop.Tests;

/// <summary>
/// Real key presses and clicks into a window through xdotool. There is no window manager under Xvfb, so the
/// window gets the keyboard with <c>windowfocus</c>. Clicks hold the button for a few frames, as a player's do.
/// </summary>
internal static class Xdotool
{
    public static bool IsInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "xdotool")));

    /// <summary>The window of a process once it shows, or null when it does not within the timeout.</summary>
    public static string? WaitForWindow(int pid, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            var (code, output) = Run(["search", "--onlyvisible", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && id is not null) return id;
            Thread.Sleep(100);
        }
        return null;
    }

    public static void Focus(string window) => Check(["windowfocus", "--sync", window]);

    /// <summary>Resizes the window as a player dragging its edge would (there is no window manager to ask).</summary>
    public static void Resize(string window, int width, int height) =>
        Check(["windowsize", "--sync", window, width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

    /// <summary>Presses the left button at a point of the window (pixels from its top-left corner) and releases it.</summary>
    public static void Click(string window, int x, int y)
    {
        Move(window, x, y);
        Thread.Sleep(100);
        Check(["mousedown", "1"]);
        Thread.Sleep(120);
        Check(["mouseup", "1"]);
        Thread.Sleep(100);
    }

    /// <summary>Presses the left button at one point of the window, moves to another in a few steps, waits there and releases.</summary>
    public static void Drag(string window, (int X, int Y) from, (int X, int Y) to, int holdMilliseconds = 200)
    {
        Move(window, from.X, from.Y);
        Thread.Sleep(100);
        Check(["mousedown", "1"]);
        Thread.Sleep(100);
        for (var i = 1; i <= 4; i++)
        {
            Move(window, from.X + (to.X - from.X) * i / 4, from.Y + (to.Y - from.Y) * i / 4);
            Thread.Sleep(50);
        }
        Thread.Sleep(holdMilliseconds);
        Check(["mouseup", "1"]);
        Thread.Sleep(100);
    }

    private static void Move(string window, int x, int y) =>
        Check(["mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

    /// <summary>A key tap to the focused window, e.g. "Escape", "F11", "alt+Return".</summary>
    public static void Key(string keys) => Check(["key", keys]);

    /// <summary>Holds a key down for a while, as a player steering does.</summary>
    public static void Hold(string key, int milliseconds)
    {
        Check(["keydown", key]);
        Thread.Sleep(milliseconds);
        Check(["keyup", key]);
    }

    /// <summary>Presses a key and leaves it held until <see cref="KeyUp"/>.</summary>
    public static void KeyDown(string key) => Check(["keydown", key]);

    public static void KeyUp(string key) => Check(["keyup", key]);

    public static void Type(string text) => Check(["type", "--delay", "40", text]);

    private static void Check(string[] args)
    {
        var (code, output) = Run(args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
    }

    private static (int Code, string Output) Run(string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start xdotool");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
