using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Chicane.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

// Load test of the leaderboard server: N concurrent players log in, post hotlap scores and read
// boards for a fixed time. Loopback only; bounded by time and by a request budget.
//
//   dotnet run -c Release --project bench/Chicane.LoadTest -- [--duration 30] [--clients 50]
//       [--max-requests 5000000] [--url http://127.0.0.1:5080]
//
// Without --url it starts the real server in this process on an ephemeral loopback port with a
// fresh data folder and the rate limits switched off (every client shares one address).

var inv = CultureInfo.InvariantCulture;
double durationSeconds = 30;
var clients = 50;
long maxRequests = 5_000_000;
string? url = null;
try
{
    for (var i = 0; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--duration": durationSeconds = double.Parse(Next(), inv); break;
            case "--clients": clients = int.Parse(Next(), inv); break;
            case "--max-requests": maxRequests = long.Parse(Next(), inv); break;
            case "--url": url = Next(); break;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    if (durationSeconds is <= 0 or > 600 || clients is < 1 or > 1000 || maxRequests < 1)
    {
        throw new ArgumentException("duration must be in (0, 600] s, clients in 1..1000, max-requests at least 1");
    }
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine("chicane-loadtest: " + e.Message);
    return 2;
}

WebApplication? app = null;
string? dataDir = null;
if (url is null)
{
    dataDir = Path.Combine(Path.GetTempPath(), "chicane-loadtest-" + Guid.NewGuid().ToString("N"));
    app = ChicaneServer.Build(
    [
        "--urls", "http://127.0.0.1:0", "--data-dir", dataDir,
        "--RateLimits:PerAddressPermits=0", "--RateLimits:PerTicketPermits=0",
        "--Logging:LogLevel:Default=Warning",
    ]);
    await app.StartAsync();
    url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
}
var baseUri = new Uri(url);
if (!IsLoopback(baseUri))
{
    Console.Error.WriteLine("chicane-loadtest: only loopback addresses (127.0.0.0/8, ::1, localhost) may be targeted");
    return 2;
}

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
{
    BaseAddress = baseUri,
    Timeout = TimeSpan.FromSeconds(30),
};
var runId = Guid.NewGuid().ToString("N")[..6];
long budget = maxRequests;
long errors = 0;
var firstErrors = new System.Collections.Concurrent.ConcurrentQueue<string>();
var samples = new List<double>[clients];
var kindSamples = new List<double>[clients, 3];
var kinds = new long[3];
var stopAt = Stopwatch.GetTimestamp() + (long)(durationSeconds * Stopwatch.Frequency);

Console.WriteLine(string.Format(inv, "target {0}, {1} clients, {2:0.#} s", baseUri, clients, durationSeconds));
var wall = Stopwatch.StartNew();
await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => RunClient(c))));
wall.Stop();

var all = samples.SelectMany(s => s).ToArray();
Array.Sort(all);
var total = all.Length;
Console.WriteLine(string.Format(inv, "requests {0} in {1:0.00} s: {2:0.0} requests/s", total, wall.Elapsed.TotalSeconds, total / wall.Elapsed.TotalSeconds));
Console.WriteLine(string.Format(inv, "  log-ins {0}, score posts {1}, board reads {2}", kinds[0], kinds[1], kinds[2]));
if (total > 0)
{
    Console.WriteLine(string.Format(inv, "latency p50 {0:0.000} ms, p99 {1:0.000} ms, max {2:0.000} ms",
        Percentile(all, 0.50), Percentile(all, 0.99), all[^1]));
}
string[] kindNames = ["log-in", "score post", "board read"];
for (var k = 0; k < 3; k++)
{
    var part = Enumerable.Range(0, clients).SelectMany(c => kindSamples[c, k] ?? []).ToArray();
    Array.Sort(part);
    if (part.Length > 0)
    {
        Console.WriteLine(string.Format(inv, "  {0,-10} p50 {1:0.000} ms, p99 {2:0.000} ms", kindNames[k], Percentile(part, 0.50), Percentile(part, 0.99)));
    }
}
Console.WriteLine(string.Format(inv, "errors {0}", errors));
foreach (var e in firstErrors)
{
    Console.WriteLine("  " + e);
}

if (app is not null)
{
    await app.StopAsync();
    await app.DisposeAsync();
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    try
    {
        Directory.Delete(dataDir!, recursive: true);
    }
    catch (IOException)
    {
    }
}
return errors == 0 && total > 0 ? 0 : 1;

async Task RunClient(int client)
{
    var latencies = samples[client] = new List<double>(1 << 16);
    for (var k = 0; k < 3; k++)
    {
        kindSamples[client, k] = new List<double>(1 << 14);
    }
    var random = new Random(client);
    var customId = $"load-{runId}-{client}";
    string? ticket = null;
    var iteration = 0;
    while (Stopwatch.GetTimestamp() < stopAt && Interlocked.Decrement(ref budget) >= 0)
    {
        HttpRequestMessage request;
        int kind;
        var track = "hotlap_track" + (iteration % 8).ToString(inv);
        if (ticket is null || iteration % 20 == 0)
        {
            // A game start: log in (creating the account the first time).
            kind = 0;
            request = new HttpRequestMessage(HttpMethod.Post, "/api/login") { Content = JsonContent.Create(new { customId, createAccount = true }) };
        }
        else if (iteration % 2 == 1)
        {
            kind = 1;
            request = new HttpRequestMessage(HttpMethod.Post, "/api/statistics")
            {
                Content = JsonContent.Create(new { name = track, value = random.Next(20_000, 60_000) }),
            };
            request.Headers.Add(ChicaneServer.TicketHeader, ticket);
        }
        else
        {
            kind = 2;
            request = new HttpRequestMessage(HttpMethod.Get, "/api/leaderboards/" + track + "?start=0&max=100");
        }
        iteration++;
        var started = Stopwatch.GetTimestamp();
        try
        {
            using (request)
            using (var response = await http.SendAsync(request))
            {
                var body = await response.Content.ReadAsByteArrayAsync();
                if (!response.IsSuccessStatusCode)
                {
                    Fail($"{request.Method} {request.RequestUri}: {(int)response.StatusCode} {System.Text.Encoding.UTF8.GetString(body)}");
                    continue;
                }
                if (kind == 0)
                {
                    ticket = JsonDocument.Parse(body).RootElement.GetProperty("sessionTicket").GetString();
                }
            }
            var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            latencies.Add(elapsed);
            kindSamples[client, kind].Add(elapsed);
            Interlocked.Increment(ref kinds[kind]);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException)
        {
            Fail($"{request.Method} {request.RequestUri}: {e.GetType().Name}: {e.Message}");
        }
    }
}

void Fail(string message)
{
    if (Interlocked.Increment(ref errors) <= 5)
    {
        firstErrors.Enqueue(message);
    }
}

static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

static bool IsLoopback(Uri uri) =>
    uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
