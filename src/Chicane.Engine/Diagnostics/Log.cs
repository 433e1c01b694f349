namespace Chicane.Engine.Diagnostics;

/// <summary>
/// The game's debug log: plain lines, no levels, no format beyond the line itself.
/// Lines go to the console and, once a file is attached, to <c>log.txt</c> in the data directory.
/// Tests can capture lines through <see cref="Captured"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static readonly List<string> captured = new();

    /// <summary>Whether lines also go to the console (off in tests that step thousands of frames).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Every line written since the last <see cref="ClearCaptured"/>, for tests and diagnostics.</summary>
    public static IReadOnlyList<string> Captured
    {
        get { lock (Gate) return captured.ToArray(); }
    }

    public static void ClearCaptured()
    {
        lock (Gate) captured.Clear();
    }

    /// <summary>Appends the log to <paramref name="path"/> from now on (the old file is replaced at start).</summary>
    public static void AttachFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public static void DetachFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public static void Write(string line)
    {
        lock (Gate)
        {
            if (captured.Count > 10_000) captured.RemoveRange(0, 5_000);
            captured.Add(line);
            if (ToConsole) Console.WriteLine(line);
            file?.WriteLine(line);
        }
    }
}
