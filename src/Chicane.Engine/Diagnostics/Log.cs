namespace Chicane.Engine.Diagnostics;

/// <summary>
/// The game's debug log: plain lines, no levels, no format beyond the line itself.
/// Lines go to the console and, once a file is attached, to <c>log.txt</c> in the game's data directory.
/// Tests can capture lines through <see cref="Captured"/>.
/// </summary>
/// <remarks>
/// Each game keeps its own file (attached by its start-up, closed with its host): a line goes to the file of the game
/// at work (<see cref="Core.GameHost.Current"/>), or to the process's file when no game is. What a
/// test sees of it is its own: <see cref="ClearCaptured"/> starts a capture for the calling flow of work (it
/// follows awaits and the frames the test runs), and <see cref="Captured"/> holds only the lines that flow has
/// written since, so tests running side by side never see or clear each other's lines. Whether lines are echoed
/// to the console is likewise a setting of the calling flow.
/// </remarks>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    // Lines kept for tests and diagnostics, each with a running number and the capture of the flow that wrote it.
    private const int CaptureLimit = 200_000;
    private static readonly List<(long Seq, Capture? By, string Line)> captured = new();
    private static long nextSeq;
    private static readonly AsyncLocal<Capture?> capture = new();
    private static readonly AsyncLocal<bool> quiet = new();

    // One flow's capture: its identity tells its lines from everyone else's; From is where it started.
    private sealed class Capture(long from)
    {
        public long From { get; } = from;
    }

    /// <summary>Whether this flow's lines also go to the console (off in tests that step thousands of frames).</summary>
    public static bool ToConsole
    {
        get => !quiet.Value;
        set => quiet.Value = !value;
    }

    /// <summary>
    /// The lines this flow has written since its last <see cref="ClearCaptured"/> (every line of flows that never
    /// started a capture, when it has not either), for tests and diagnostics.
    /// </summary>
    public static IReadOnlyList<string> Captured
    {
        get
        {
            var mine = capture.Value;
            lock (Gate)
            {
                var lines = new List<string>();
                foreach (var (seq, by, line) in captured)
                    if (ReferenceEquals(by, mine) && seq >= (mine?.From ?? 0)) lines.Add(line);
                return lines;
            }
        }
    }

    /// <summary>Starts this flow's capture afresh; lines written before, and lines of other flows, are not in its <see cref="Captured"/>.</summary>
    public static void ClearCaptured()
    {
        lock (Gate) capture.Value = new Capture(nextSeq);
    }

    /// <summary>
    /// Appends the lines written outside any game's work to <paramref name="path"/> from now on (the old file is
    /// replaced at start). Something other than a file under that name (a named pipe would block the start until a
    /// reader came) is moved aside first, and the first line says so; when it cannot be moved, those lines go to
    /// the console only.
    /// </summary>
    public static void AttachFile(string path) => Attach(null, path);

    /// <summary>
    /// Appends the lines written while <paramref name="host"/> is <see cref="Core.GameHost.Current"/> (its frames,
    /// and the flow that entered it) to its own file at <paramref name="path"/>, as <see cref="AttachFile(string)"/>
    /// does; two games in one process keep two logs. The host closes it when it is disposed.
    /// </summary>
    public static void AttachFile(Core.GameHost host, string path)
    {
        ArgumentNullException.ThrowIfNull(host);
        Attach(host, path);
    }

    private static void Attach(Core.GameHost? host, string path)
    {
        string? note = null;
        lock (Gate)
        {
            SetWriter(host, null);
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
                SetWriter(host, new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true });
        }
        if (note is null) return;
        if (host is null)
        {
            Write(note);
            return;
        }
        using (host.Enter()) Write(note);
    }

    // Replaces (and closes) the process's writer or the host's; under Gate.
    private static void SetWriter(Core.GameHost? host, StreamWriter? writer)
    {
        if (host is null)
        {
            file?.Dispose();
            file = writer;
        }
        else
        {
            host.LogFile?.Dispose();
            host.LogFile = writer;
        }
    }

    /// <summary>Closes the file of the lines written outside any game's work.</summary>
    public static void DetachFile()
    {
        lock (Gate) SetWriter(null, null);
    }

    /// <summary>Closes <paramref name="host"/>'s own file (its later lines go where lines outside a game go).</summary>
    public static void DetachFile(Core.GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        lock (Gate) SetWriter(host, null);
    }

    public static void Write(string line)
    {
        var by = capture.Value;
        var echo = !quiet.Value;
        var game = Core.GameHost.Current;
        lock (Gate)
        {
            if (captured.Count >= CaptureLimit) captured.RemoveRange(0, CaptureLimit / 4);
            captured.Add((nextSeq++, by, line));
            // The log is where game code writes; echoing it is the one console use below the program.
#pragma warning disable RS0030
            if (echo) Console.WriteLine(line);
#pragma warning restore RS0030
            (game?.LogFile ?? file)?.WriteLine(line);
        }
    }
}
