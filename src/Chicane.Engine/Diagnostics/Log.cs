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
    // Lines kept for tests and diagnostics, each with a running number. A test's ClearCaptured only moves its own
    // starting mark (it flows with the test's execution context), so tests running side by side never clear each
    // other's lines.
    private const int CaptureLimit = 200_000;
    private static readonly List<(long Seq, string Line)> captured = new();
    private static long nextSeq;
    private static readonly AsyncLocal<long?> captureFrom = new();

    /// <summary>Whether lines also go to the console (off in tests that step thousands of frames).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Every line written since this flow's last <see cref="ClearCaptured"/>, for tests and diagnostics.</summary>
    public static IReadOnlyList<string> Captured
    {
        get
        {
            lock (Gate)
            {
                var from = captureFrom.Value ?? 0;
                var lines = new List<string>();
                foreach (var (seq, line) in captured)
                    if (seq >= from) lines.Add(line);
                return lines;
            }
        }
    }

    /// <summary>Starts this flow's capture afresh; lines written before are no longer in its <see cref="Captured"/>.</summary>
    public static void ClearCaptured()
    {
        lock (Gate) captureFrom.Value = nextSeq;
    }

    /// <summary>
    /// Appends the log to <paramref name="path"/> from now on (the old file is replaced at start). Something other
    /// than a file under that name (a named pipe would block the start until a reader came) is moved aside first,
    /// and the first line says so; when it cannot be moved, the log goes to the console only.
    /// </summary>
    public static void AttachFile(string path)
    {
        string? note = null;
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var kind = IO.FileKinds.Of(path);
            if (kind is not (IO.FileKind.Missing or IO.FileKind.Regular))
            {
                try
                {
                    var movedTo = IO.AtomicFile.MoveAside(path, IO.AtomicFile.InTheWayLabel, DateTime.UtcNow);
                    note = $"The log {path} was {IO.FileKinds.Describe(kind)}, not a file; it was moved to {movedTo}.";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    note = $"The log {path} is {IO.FileKinds.Describe(kind)}, not a file, and could not be moved aside ({e.Message}); the log goes to the console only.";
                }
            }
            if (IO.FileKinds.Of(path) is IO.FileKind.Missing or IO.FileKind.Regular)
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        if (note is not null) Write(note);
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
            if (captured.Count >= CaptureLimit) captured.RemoveRange(0, CaptureLimit / 4);
            captured.Add((nextSeq++, line));
            // The log is where game code writes; echoing it is the one console use below the program.
#pragma warning disable RS0030
            if (ToConsole) Console.WriteLine(line);
#pragma warning restore RS0030
            file?.WriteLine(line);
        }
    }
}
