using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.RegularExpressions;

namespace Chicane.Server.Tests;

/// <summary>The server program as an operator starts it: its own process, command-line options, its console output.</summary>
public sealed partial class ProgramTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "chicane-program-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Process Start(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Chicane.Server.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return Process.Start(info)!;
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    [Fact]
    public async Task The_program_serves_on_the_given_url_keeps_its_data_in_data_dir_and_logs_no_secret()
    {
        using var process = Start("--urls", "http://127.0.0.1:0", "--data-dir", folder, "--Logging:LogLevel:Default=Trace", "--Logging:LogLevel:Microsoft.AspNetCore=Trace");
        var output = new StringBuilder();
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
            var match = e.Data is null ? null : ListeningLine().Match(e.Data);
            if (match is { Success: true })
            {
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
            using var bad = new HttpRequestMessage(HttpMethod.Post, "/api/statistics") { Content = new StringContent("{", Encoding.UTF8, "application/json") };
            bad.Headers.Add("X-Authorization", ticket);
            Assert.Equal(400, (int)(await client.SendAsync(bad)).StatusCode);
            Assert.True(File.Exists(Path.Combine(folder, "backend.db")));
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
        Assert.Contains("Backend database: " + Path.Combine(folder, "backend.db"), log, StringComparison.Ordinal);
        Assert.DoesNotContain(customId, log, StringComparison.Ordinal);
        Assert.DoesNotContain(ticket, log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_data_file_that_is_not_a_database_stops_the_program_with_a_clear_message_and_is_kept()
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "backend.db");
        var junk = Encoding.ASCII.GetBytes(new string('#', 8192));
        File.WriteAllBytes(file, junk);

        using var process = Start("--urls", "http://127.0.0.1:0", "--data-dir", folder);
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(1, process.ExitCode);
        var message = await stderr;
        Assert.Contains("cannot be used", message, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", message, StringComparison.Ordinal);
        Assert.Equal(junk, File.ReadAllBytes(file));
    }
}
