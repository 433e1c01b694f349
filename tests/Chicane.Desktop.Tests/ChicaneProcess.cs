using System.Diagnostics;
using System.Text;

namespace Chicane.Desktop.Tests;

/// <summary>Runs the built <c>chicane</c> program as a separate process and collects its output.</summary>
internal static class ChicaneProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr, TimeSpan Elapsed);

    /// <summary>chicane.dll beside the tests (the Desktop project is referenced, so it is copied here).</summary>
    public static string ProgramPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "chicane.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("chicane.dll is not in the test output folder; build the solution first", path);
            return path;
        }
    }

    /// <summary>Runs the program; <paramref name="environment"/> sets or overrides variables of its environment.</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var running = Start(args, environment);
        return running.WaitForExit(timeout);
    }

    /// <summary>Starts the program and returns at once, so that a test can drive its window while it runs.</summary>
    public static Running Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var list = args.ToList();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in list) psi.ArgumentList.Add(a);
        // OpenAL reads this only from the real process environment: no sound device is opened in tests.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment.Remove("CHICANE_DATA_DIR");
        if (!psi.Environment.ContainsKey("LP_NUM_THREADS")) psi.Environment["LP_NUM_THREADS"] = "4";
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        return new Running(p, string.Join(' ', list));
    }

    /// <summary>A running <c>chicane</c>: its output so far, line by line, and its exit.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process process;
        private readonly string description;
        private readonly Stopwatch watch = Stopwatch.StartNew();
        private readonly StringBuilder stdout = new();
        private readonly StringBuilder stderr = new();
        private readonly TaskCompletionSource outClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource errClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        internal Running(Process process, string description)
        {
            this.process = process;
            this.description = description;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) outClosed.TrySetResult();
                else lock (stdout) stdout.Append(e.Data).Append('\n');
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) errClosed.TrySetResult();
                else lock (stderr) stderr.Append(e.Data).Append('\n');
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Id => process.Id;

        public bool HasExited => process.HasExited;

        public string StdOut
        {
            get { lock (stdout) return stdout.ToString(); }
        }

        public string StdErr
        {
            get { lock (stderr) return stderr.ToString(); }
        }

        /// <summary>Waits until a line of standard output contains <paramref name="text"/>; false when the program ended or time ran out first.</summary>
        public bool WaitForOutput(string text, TimeSpan timeout)
        {
            var until = Stopwatch.StartNew();
            while (until.Elapsed < timeout)
            {
                if (StdOut.Contains(text, StringComparison.Ordinal)) return true;
                if (process.HasExited) return StdOut.Contains(text, StringComparison.Ordinal);
                Thread.Sleep(20);
            }
            return false;
        }

        public Result WaitForExit(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"chicane {description} did not finish within {timeout.TotalSeconds} s; stderr: {StdErr}");
            }
            process.WaitForExit();
            Task.WaitAll([outClosed.Task, errClosed.Task], TimeSpan.FromSeconds(10));
            return new Result(process.ExitCode, StdOut, StdErr, watch.Elapsed);
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
            process.Dispose();
        }
    }
}

/// <summary>A temporary data directory, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "chicane-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
