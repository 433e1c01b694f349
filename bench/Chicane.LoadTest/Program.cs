/*
 * Parses the options, starts or accepts server instances, runs the clients side by side, prints
 * rates and latencies, and then looks up what the servers acknowledged. The local functions below
 * share these top-level variables: each client writes only its own slot of the per-client arrays,
 * while common counters go through Interlocked. The acknowledged posts must be checked before
 * StopAll, which ends the servers and removes their data. Exit code 2 means refused options or a
 * refused address, 1 a run with errors, losses or no answered request, and 0 a good run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Chicane.Server;
using Npgsql;

// Load test of the leaderboard server: N concurrent players log in, post hotlap scores and read
// boards for a fixed time. Loopback only; bounded by time and by a request budget.
//
//   dotnet run -c Release --project bench/Chicane.LoadTest -- [--duration 30] [--clients 50]
//       [--max-requests 5000000] [--store sqlite|postgres] [--postgres CONNECTION] [--instances 1]
//       [--kill-after SECONDS] [--set Section:Key=value ...] [--url http://127.0.0.1:5080 ...]
//
// Without --url it starts the real server program as child processes on ephemeral loopback ports,
// with rate limits off (every client shares one address): on a fresh SQLite file (one instance),
// or on a fresh schema of a PostgreSQL database (--postgres, or CHICANE_BENCH_POSTGRES) with any
// number of instances. Client c talks to instance c mod N; when its instance stops answering it
// moves to the next one and sends the same request there (posts are idempotent: the best value
// stands). --kill-after kills the last instance with SIGKILL at that second. At the end every
// acknowledged post is checked against the boards read from a surviving instance.

var inv = CultureInfo.InvariantCulture;
double durationSeconds = 30;
var clients = 50;
long maxRequests = 5_000_000;
var urls = new List<string>();
var store = "sqlite";
string? postgres = Environment.GetEnvironmentVariable("CHICANE_BENCH_POSTGRES");
var instances = 1;
double? killAfter = null;
var serverSettings = new List<string>();
try
{
    for (var i = 0; i < args.Length; i++)
    {
        // Takes the option's value by moving i onto it, so the loop's own i++ then steps to the
        // next option: for --clients 50 at i = 0 it returns args[1] and leaves i at 1.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--duration": durationSeconds = double.Parse(Next(), inv); break;
            case "--clients": clients = int.Parse(Next(), inv); break;
            case "--max-requests": maxRequests = long.Parse(Next(), inv); break;
            case "--url": urls.Add(Next()); break;
            case "--store": store = Next(); break;
            case "--postgres": postgres = Next(); break;
            case "--instances": instances = int.Parse(Next(), inv); break;
            case "--kill-after": killAfter = double.Parse(Next(), inv); break;
            // The value gets its leading dashes here, so Section:Key=value reaches the child as
            // --Section:Key=value, placed after the store arguments and the fixed ones.
            case "--set": serverSettings.Add("--" + Next()); break;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    if (durationSeconds is <= 0 or > 600 || clients is < 1 or > 1000 || maxRequests < 1 || instances is < 1 or > 8)
    {
        throw new ArgumentException("duration must be in (0, 600] s, clients in 1..1000, instances in 1..8, max-requests at least 1");
    }
    if (store is not ("sqlite" or "postgres"))
    {
        throw new ArgumentException("--store is sqlite or postgres");
    }
    if (urls.Count == 0 && store == "sqlite" && instances > 1)
    {
        throw new ArgumentException("several instances need --store postgres (one SQLite file is one machine's)");
    }
    if (urls.Count == 0 && store == "postgres" && string.IsNullOrWhiteSpace(postgres))
    {
        throw new ArgumentException("--store postgres needs --postgres CONNECTION (or CHICANE_BENCH_POSTGRES)");
    }
    // The kill must fall strictly inside the run and leave an instance to move to: with 30 s and
    // two instances, 10 passes and 30 is refused.
    if (killAfter is { } k && (k <= 0 || k >= durationSeconds || (urls.Count == 0 ? instances : urls.Count) < 2))
    {
        throw new ArgumentException("--kill-after needs at least two instances and a time inside the run");
    }
    // The killer takes the last entry of servers, which stays empty when addresses are given with
    // --url.
    if (killAfter is not null && urls.Count > 0)
    {
        throw new ArgumentException("--kill-after works only on instances this program starts");
    }
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    // Nothing has been started or created yet, so this exit needs no StopAll.
    Console.Error.WriteLine("chicane-loadtest: " + e.Message);
    return 2;
}

var servers = new List<ServerProcess>();
string? dataDir = null;
string? schema = null;
if (urls.Count == 0)
{
    // Only a path is made up here, for a PostgreSQL run too; StopAll copes with a directory that
    // never came to exist.
    dataDir = Path.Combine(Path.GetTempPath(), "chicane-loadtest-" + Guid.NewGuid().ToString("N"));
    string[] storeArgs;
    if (store == "postgres")
    {
        // Twelve random hex digits keep runs on one database apart, and the name holds only
        // letters, digits and an underscore, so it can stand unquoted in the SQL text.
        schema = "load_" + Guid.NewGuid().ToString("N")[..12];
        await Sql(postgres!, $"CREATE SCHEMA {schema};");
        // The search path sends the servers' unqualified table names into the new schema, so
        // dropping that schema at the end removes them.
        var inSchema = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
        storeArgs = ["--Backend:Store=postgres", "--Backend:Postgres=" + inSchema];
    }
    else
    {
        storeArgs = ["--data-dir", dataDir];
    }
    // Started one after another: the first creates the schema, the others find it.
    for (var i = 0; i < instances; i++)
    {
        servers.Add(await ServerProcess.StartAsync([.. storeArgs, .. serverSettings]));
    }
    // From here on, started and given instances are handled alike; urls and servers keep the same
    // order, which the killer relies on when it marks its victim by index.
    urls.AddRange(servers.Select(s => s.Url));
}
// Runs before any HttpClient exists, so the load never starts against an outside host.
// FirstOrDefault gives null when every address is loopback, and the pattern then fails.
if (urls.Select(u => new Uri(u)).FirstOrDefault(u => !IsLoopback(u)) is { } outside)
{
    Console.Error.WriteLine($"chicane-loadtest: only loopback addresses (127.0.0.0/8, ::1, localhost) may be targeted, not {outside.Host}");
    await StopAll();
    return 2;
}

// One HttpClient per instance, shared by its clients. A client has one request in flight at a
// time, so even when all of them gather on one instance after a kill, twice their number of
// connections leaves none waiting for a free one.
var http = urls.Select(u => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
{
    BaseAddress = new Uri(u),
    Timeout = TimeSpan.FromSeconds(30),
}).ToArray();
// Set only by the killer and read by clients choosing their next instance and by the final check.
var dead = new bool[urls.Count];
// Part of every account name, so that a run does not log in to the accounts of an earlier run on
// the same server.
var runId = Guid.NewGuid().ToString("N")[..6];
long budget = maxRequests;
long errors = 0;
long failovers = 0;
var firstErrors = new ConcurrentQueue<string>();
var samples = new List<double>[clients];
var kindSamples = new List<double>[clients, 3];
var kinds = new long[3];
var acknowledged = new (string? PlayerId, Dictionary<string, int> Best)[clients];
// A deadline in Stopwatch ticks, hence the product with Frequency; clients compare it with
// GetTimestamp before each new request, so one already under way may end after it.
var stopAt = Stopwatch.GetTimestamp() + (long)(durationSeconds * Stopwatch.Frequency);

Console.WriteLine(string.Format(inv, "store {0}, {1} instance(s), {2} clients, {3:0.#} s{4}", store, urls.Count, clients, durationSeconds,
    killAfter is { } ka ? string.Format(inv, ", kill -9 of instance {0} at {1:0.#} s", urls.Count, ka) : ""));
var wall = Stopwatch.StartNew();
var killer = killAfter is { } after
    ? Task.Run(async () =>
    {
        await Task.Delay(TimeSpan.FromSeconds(after));
        var victim = servers[^1];
        victim.Kill();
        dead[servers.Count - 1] = true;
        Console.WriteLine(string.Format(inv, "killed instance {0} (pid {1}) with SIGKILL at {2:0.0} s", servers.Count, victim.Pid, wall.Elapsed.TotalSeconds));
    })
    : Task.CompletedTask;
await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => RunClient(c))));
wall.Stop();
// If the budget runs out early, the clients finish before the kill is due. Waiting here makes sure
// it has happened before the boards are read, and wall is already stopped, so the wait does not
// lower the rate.
await killer;

// Holds answered requests only, since failed ones add no sample; total and the rate therefore
// leave errors out.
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
if (failovers > 0)
{
    Console.WriteLine(string.Format(inv, "failovers {0} (requests that found their instance gone and were answered by another)", failovers));
}

var lost = await CheckAcknowledged();
await StopAll();
return errors == 0 && lost == 0 && total > 0 ? 0 : 1;

// Plays one client: it sends a request, waits for the answer and only then goes on, so the rate
// follows from the latency. Its lists and its acknowledged slot are read by the main flow once all
// clients are done.
async Task RunClient(int client)
{
    var latencies = samples[client] = new List<double>(1 << 16);
    for (var k = 0; k < 3; k++)
    {
        kindSamples[client, k] = new List<double>(1 << 14);
    }
    var best = new Dictionary<string, int>(StringComparer.Ordinal);
    acknowledged[client] = (null, best);
    // Seeded with the client's number, so each client draws the same scores in every run.
    var random = new Random(client);
    var customId = $"load-{runId}-{client}";
    var instance = client % http.Length;
    string? ticket = null;
    var iteration = 0;
    // The budget is taken before sending: with 3 left the results are 2, 1 and 0, then -1 ends the
    // loop, so exactly three requests go out over all clients. A retry on another instance takes
    // nothing more.
    while (Stopwatch.GetTimestamp() < stopAt && Interlocked.Decrement(ref budget) >= 0)
    {
        int kind;
        // Posts and reads each go round all eight tracks.
        var track = "hotlap_track" + (iteration / 2 % 8).ToString(inv);
        var value = random.Next(20_000, 60_000);
        // Iterations 0, 20, 40 and so on log in, as does any iteration without a ticket, so a
        // failed first log-in is tried again. Otherwise odd iterations post and even ones read:
        // iteration 3 posts to track 1, iteration 16 reads track 0.
        if (ticket is null || iteration % 20 == 0)
        {
            // A game start: log in (creating the account the first time).
            kind = 0;
        }
        else
        {
            kind = iteration % 2 == 1 ? 1 : 2;
        }
        // Builds a new message for each attempt, because HttpClient refuses to send the same one
        // twice. It reads kind, track, value and ticket from the iteration, so a retry carries the
        // same content.
        HttpRequestMessage Make()
        {
            if (kind == 0)
            {
                return new HttpRequestMessage(HttpMethod.Post, "/api/login") { Content = JsonContent.Create(new { customId, createAccount = true }) };
            }
            if (kind == 1)
            {
                var post = new HttpRequestMessage(HttpMethod.Post, "/api/statistics") { Content = JsonContent.Create(new { name = track, value }) };
                post.Headers.Add(ChicaneServer.TicketHeader, ticket);
                return post;
            }
            return new HttpRequestMessage(HttpMethod.Get, "/api/leaderboards/" + track + "?start=0&max=100");
        }
        iteration++;
        // Taken outside the attempt loop, so the latency of a request that moved to another
        // instance includes its failed attempts.
        var started = Stopwatch.GetTimestamp();
        for (var attempt = 0; ; attempt++)
        {
            using var request = Make();
            try
            {
                using var response = await http[instance].SendAsync(request);
                var body = await response.Content.ReadAsByteArrayAsync();
                // An error status is an answer, so it counts as an error at once and is not tried
                // elsewhere.
                if (!response.IsSuccessStatusCode)
                {
                    Fail($"{request.Method} {request.RequestUri}: {(int)response.StatusCode} {System.Text.Encoding.UTF8.GetString(body)}");
                    break;
                }
                var root = JsonDocument.Parse(body).RootElement;
                if (kind == 0)
                {
                    ticket = root.GetProperty("sessionTicket").GetString();
                    acknowledged[client].PlayerId = root.GetProperty("playerId").GetString();
                }
                else if (kind == 1)
                {
                    // The answer is the standing best: what the server acknowledges it has kept.
                    best[track] = root.GetProperty("value").GetInt32();
                }
                // Reached only after the answer was parsed and its fields read, so a malformed
                // body counts as an error and not as a sample.
                var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                latencies.Add(elapsed);
                kindSamples[client, kind].Add(elapsed);
                Interlocked.Increment(ref kinds[kind]);
                break;
            }
            catch (HttpRequestException) when (attempt < http.Length - 1)
            {
                // The instance is gone: carry on with the next one that is up.
                Interlocked.Increment(ref failovers);
                // Steps on at least once and skips instances marked dead: with three instances and
                // number 2 dead, a client failing on 1 lands on 0. The test for all dead keeps it
                // from circling forever. The client stays with its new instance for later
                // requests.
                do
                {
                    instance = (instance + 1) % http.Length;
                }
                while (dead[instance] && http.Length > 1 && !dead.All(d => d));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Also takes the connection failure of the last allowed attempt: with three
                // instances, attempts 0 and 1 may move on and attempt 2 ends here. A timeout
                // arrives as TaskCanceledException and is never retried.
                Fail($"{request.Method} {request.RequestUri}: {e.GetType().Name}: {e.Message}");
                break;
            }
        }
    }
}

// Reads the full boards of all eight tracks and counts the acknowledged bests that are missing or
// lower there. Only the last of at least two instances is ever killed, so a living one is found.
async Task<int> CheckAcknowledged()
{
    var survivor = Enumerable.Range(0, http.Length).FirstOrDefault(i => !dead[i]);
    var players = acknowledged.Where(a => a.PlayerId is not null).ToArray();
    if (players.Length == 0)
    {
        return 0;
    }
    var stored = new Dictionary<(string, string), int>();
    for (var t = 0; t < 8; t++)
    {
        var track = "hotlap_track" + t.ToString(inv);
        // Pages of 100 until a shorter one: 250 entries take starts 0, 100 and 200, and exactly
        // 100 entries take a second, empty page.
        for (var start = 0; ; start += 100)
        {
            var page = await http[survivor].GetFromJsonAsync<JsonElement>($"/api/leaderboards/{track}?start={start}&max=100");
            var entries = page.GetProperty("entries").EnumerateArray().ToArray();
            foreach (var e in entries)
            {
                stored[(e.GetProperty("playerId").GetString()!, track)] = e.GetProperty("value").GetInt32();
            }
            if (entries.Length < 100)
            {
                break;
            }
        }
    }
    long checkedPosts = 0;
    var lostPosts = 0;
    foreach (var (playerId, bestByTrack) in players)
    {
        foreach (var (track, value) in bestByTrack)
        {
            checkedPosts++;
            // A higher stored value is no loss: a post can have been kept although its answer
            // never reached the client.
            if (!stored.TryGetValue((playerId!, track), out var kept) || kept < value)
            {
                lostPosts++;
            }
        }
    }
    Console.WriteLine(string.Format(inv, "acknowledged bests checked {0} (players {1}, read from instance {2}): lost {3}",
        checkedPosts, players.Length, survivor + 1, lostPosts));
    return lostPosts;
}

// Clients call this at the same time; the value returned by Increment is unique to each call, so
// exactly the first five messages are kept while the count goes on.
void Fail(string message)
{
    if (Interlocked.Increment(ref errors) <= 5)
    {
        firstErrors.Enqueue(message);
    }
}

// Ends the servers first, because they use the schema and the files removed after them. With --url
// there are no servers, schema or directory, and it does nothing.
async Task StopAll()
{
    foreach (var s in servers)
    {
        s.Stop();
    }
    if (schema is not null)
    {
        await Sql(postgres!, $"DROP SCHEMA IF EXISTS {schema} CASCADE;");
    }
    if (dataDir is not null)
    {
        try
        {
            // A missing directory raises DirectoryNotFoundException, which is an IOException, so
            // the catch below covers it; leftover files do not change the exit code.
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

static async Task Sql(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    await command.ExecuteNonQueryAsync();
}

static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

// The second test takes literal addresses only, without the brackets of IPv6, so another host name
// is refused without being looked up.
static bool IsLoopback(Uri uri) =>
    uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

/// <summary>The server program in a child process on an ephemeral loopback port.</summary>
internal sealed partial class ServerProcess
{
    private readonly Process process;

    private ServerProcess(Process process, string url)
    {
        this.process = process;
        Url = url;
    }

    public string Url { get; }
    public int Pid => process.Id;

    /// <summary>
    /// Returns once the child has printed its address, since port 0 lets the system choose the
    /// port. If the child exits first or stays silent for 60 s, it is killed if need be and its
    /// error output goes into the exception.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string[] storeArgs)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Chicane.Server.dll"));
        // The Information level for Microsoft.Hosting.Lifetime must stay: the listening line is
        // logged there, and under the Warning default it would be missing and the start would time
        // out.
        foreach (var a in (string[])["--urls", "http://127.0.0.1:0",
            "--RateLimits:PerAddressPermits=0", "--RateLimits:PerTicketPermits=0",
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information", .. storeArgs])
        {
            info.ArgumentList.Add(a);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        // Continuations run asynchronously so that the code awaiting the address does not run on
        // the thread that delivers the child's output.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errorOutput = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && Listening().Match(e.Data) is { Success: true } m)
            {
                listening.TrySetResult(m.Groups[1].Value);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                errorOutput.Enqueue(e.Data);
            }
        };
        // Started after the handlers are attached, so no line is missed. Reading goes on for the
        // child's whole life, because a full pipe would block it.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        var first = await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (first != listening.Task)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            throw new InvalidOperationException("the server did not start: " + string.Join(" ", errorOutput));
        }
        return new ServerProcess(process, await listening.Task);
    }

    /// <summary>SIGKILL: no shutdown, no flushing, as a crash or the kernel's OOM killer would.</summary>
    public void Kill()
    {
        // Leaves the Process undisposed, since the killer still reads Pid and StopAll later calls
        // Stop on this same object.
        if (!process.HasExited)
        {
            process.Kill();
        }
    }

    /// <summary>
    /// Waits up to 10 s for the exit, so that the child has let go of its files and connections
    /// before StopAll removes them. A child killed earlier is only disposed.
    /// </summary>
    public void Stop()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }

    /// <summary>
    /// Group 1 is the address with the chosen port; the host in the pattern must match the one
    /// passed with --urls.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
