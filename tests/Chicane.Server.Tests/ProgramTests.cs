/*
 * Starts the built server as a child process and judges it by its HTTP answers, exit code, console
 * output and files. Both Start overloads lead to one launcher, which redirects stdout and stderr.
 * Tests of a running server collect the output through events, wait for the line that names the
 * listening address, and kill the process before they read the log. Tests of a failed start read
 * stderr to the end and wait for the program to exit by itself. Output must be drained all the
 * while, or a full pipe would block the child.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.RegularExpressions;

namespace Chicane.Server.Tests;

/// <summary>The server program as an operator starts it: its own process, command-line options, its console output.</summary>
public sealed partial class ProgramTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, with a random part so that runs do not meet. The folder itself
    /// appears when a test or the program creates it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "chicane-program-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // passes through here as well.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Process Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    private static Process Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Chicane.Server.dll");
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, which keeps the
        // child on the same installation; without it, dotnet is looked up on the PATH.
        // UseShellExecute must be false for redirection and for a changed environment.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (key, value) in environment)
        {
            // The dictionary starts out with this process's own environment, so these entries add
            // to it or replace single values.
            info.Environment[key] = value;
        }
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            // ArgumentList quotes each argument as needed, so a folder or connection string with
            // spaces arrives in one piece.
            info.ArgumentList.Add(a);
        }
        return Process.Start(info)!;
    }

    /// <summary>
    /// The program is started on port 0, which lets the system pick a free port. The real address
    /// is known only from this log line, and group 1 captures it.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    [Fact]
    public async Task The_program_serves_on_the_given_url_keeps_its_data_in_data_dir_and_logs_no_secret()
    {
        // Trace is the most talkative level, so the search for secrets covers as much logging as
        // possible. ASP.NET Core's category is named too, since a level set for a category wins
        // over Default.
        using var process = Start("--urls", "http://127.0.0.1:0", "--data-dir", folder, "--Logging:LogLevel:Default=Trace", "--Logging:LogLevel:Microsoft.AspNetCore=Trace");
        var output = new StringBuilder();
        // Asynchronous continuations keep the test body from running on the thread that delivers
        // output, which would hold up further lines.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // The stdout and stderr handlers can run at the same time, and StringBuilder does not
            // allow that without a lock. A null Data marks the end of a stream and only adds an
            // empty line.
            lock (output)
            {
                output.AppendLine(e.Data);
            }
            var match = e.Data is null ? null : ListeningLine().Match(e.Data);
            if (match is { Success: true })
            {
                // TrySetResult, unlike SetResult, does not throw if a second line matches.
                listening.TrySetResult(match.Groups[1].Value);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string ticket;
        const string customId = "secret-device-id-0042";
        try
        {
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var client = new HttpClient { BaseAddress = new Uri(address) };
            Assert.Equal("ok", await client.GetStringAsync("/health"));
            using var login = await client.PostAsJsonAsync("/api/login", new { customId, createAccount = true });
            ticket = (await login.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>()).GetProperty("sessionTicket").GetString()!;
            using var name = new HttpRequestMessage(HttpMethod.Post, "/api/display-name") { Content = JsonContent.Create(new { displayName = "Logged" }) };
            name.Headers.Add("X-Authorization", ticket);
            Assert.Equal(200, (int)(await client.SendAsync(name)).StatusCode);
            // A refused request is sent on purpose, so the log that is searched also covers the
            // error path with the ticket in its headers.
            using var bad = new HttpRequestMessage(HttpMethod.Post, "/api/statistics") { Content = new StringContent("{", Encoding.UTF8, "application/json") };
            bad.Headers.Add("X-Authorization", ticket);
            Assert.Equal(400, (int)(await client.SendAsync(bad)).StatusCode);
            Assert.True(File.Exists(Path.Combine(folder, "backend.db")));
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave a server running.
            // Waiting for the exit also lets the redirected output run to its end, so the log read
            // below is complete.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        string log;
        lock (output)
        {
            log = output.ToString();
        }
        Assert.Contains("Backend database: " + Path.Combine(folder, "backend.db"), log, StringComparison.Ordinal);
        Assert.DoesNotContain(customId, log, StringComparison.Ordinal);
        Assert.DoesNotContain(ticket, log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_data_file_that_is_not_a_database_stops_the_program_with_a_clear_message_and_is_kept()
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "backend.db");
        // 8192 bytes of one character, kept in a variable so that the file can be compared byte
        // for byte after the failed start.
        var junk = Encoding.ASCII.GetBytes(new string('#', 8192));
        File.WriteAllBytes(file, junk);

        using var process = Start("--urls", "http://127.0.0.1:0", "--data-dir", folder);
        // Reading begins before the wait for exit, because a child blocked on a full pipe would
        // never exit. Stdout is drained for the same reason and its text dropped.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(1, process.ExitCode);
        var message = await stderr;
        Assert.Contains("cannot be used", message, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text, so its absence means that the error
        // was reported as a message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", message, StringComparison.Ordinal);
        Assert.Equal(junk, File.ReadAllBytes(file));
    }

    /// <summary>
    /// The first setting selects PostgreSQL without giving a connection string, and the second
    /// names an unknown store. Exit code 2 sets such configuration errors apart from a database
    /// that cannot be used, which exits with 1.
    /// </summary>
    [Theory]
    [InlineData("--Backend:Store=postgres")]
    [InlineData("--Backend:Store=oracle")]
    public async Task A_store_setting_that_cannot_work_exits_with_code_2_and_one_line(string setting)
    {
        using var process = Start("--urls", "http://127.0.0.1:0", "--data-dir", folder, setting);
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(2, process.ExitCode);
        // Trim removes the final line break, so any line break left would mean a second line.
        var message = (await stderr).Trim();
        Assert.StartsWith("chicane-server: The setting Backend:", message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', message);
    }

    [SkippableFact]
    public async Task The_store_is_chosen_by_environment_variables_and_the_log_names_the_database_without_its_password()
    {
        using var schema = new TestSchema();
        // The builder replaces only the password, giving a distinctive text to search the log for.
        var withPassword = new Npgsql.NpgsqlConnectionStringBuilder(schema.ConnectionString) { Password = "hunter2-secret-pw" }.ToString();
        // A double underscore in an environment variable stands for the colon in a .NET
        // configuration key, so these set Backend:Store and Backend:Postgres.
        using var process = Start(
            new Dictionary<string, string> { ["Backend__Store"] = "postgres", ["Backend__Postgres"] = withPassword },
            "--urls", "http://127.0.0.1:0", "--data-dir", folder, "--Logging:LogLevel:Default=Trace");
        var output = new StringBuilder();
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Collect(string? line)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
            if (line is not null && ListeningLine().Match(line) is { Success: true } match)
            {
                listening.TrySetResult(match.Groups[1].Value);
            }
        }
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var client = new HttpClient { BaseAddress = new Uri(address) };
            using var login = await client.PostAsJsonAsync("/api/login", new { customId = "env-device", createAccount = true });
            Assert.Equal(200, (int)login.StatusCode);
            Assert.Equal("ok", await client.GetStringAsync("/health"));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        string log;
        lock (output)
        {
            log = output.ToString();
        }
        Assert.Contains("Backend database: PostgreSQL ", log, StringComparison.Ordinal);
        Assert.Contains(schema.Name, log, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2-secret-pw", log, StringComparison.Ordinal);
        // A data folder was given as well, so the missing file shows that the file store was not
        // opened beside PostgreSQL.
        Assert.False(File.Exists(Path.Combine(folder, "backend.db")));
    }

    [SkippableFact]
    public async Task A_database_with_a_newer_schema_stops_the_program_with_one_line()
    {
        using var schema = new TestSchema();
        // The version row must be in place before the program starts, as it is checked during
        // startup. 42 stands for a schema newer than the program knows.
        schema.Execute("CREATE TABLE schema_version (version integer NOT NULL, applied_at bigint NOT NULL); INSERT INTO schema_version VALUES (42, 0);", inSchema: true);

        using var process = Start("--urls", "http://127.0.0.1:0", "--Backend:Store=postgres", "--Backend:Postgres=" + schema.ConnectionString);
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(1, process.ExitCode);
        var message = (await stderr).Trim();
        Assert.Contains("schema version 42", message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', message);
    }
}
