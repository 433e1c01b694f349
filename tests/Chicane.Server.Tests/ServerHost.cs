/*
 * Starts the real server inside the test process and gives the tests short helpers for talking to
 * it over HTTP. StartAsync makes a fresh data folder, builds and starts the app, reads back the
 * port it was given and wraps it all in a ServerHost, and disposing that host stops the app and
 * deletes the folder. Login and NamedPlayer obtain the ticket that PostJson sends with later
 * writes, and AssertError checks refusals. ManualClock lets a test move the server's time.
 * TestSchema creates a temporary PostgreSQL schema whose connection string suits
 * StartPostgresAsync.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Chicane.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Chicane.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only the wall-clock time is replaced. Timers created through this provider still run in real
    /// time, so advancing Now does not make them fire.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The real server on Kestrel at an ephemeral loopback port, with its own data folder.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    /// <summary>
    /// Private because the address exists only once the app is listening; StartAsync does the steps
    /// in the right order.
    /// </summary>
    private ServerHost(WebApplication app, string folder, Uri address)
    {
        this.app = app;
        Folder = folder;
        Client = new HttpClient { BaseAddress = address };
    }

    public string Folder { get; }
    public HttpClient Client { get; }
    /// <summary>
    /// Taken from the running app's own container, so a test can look into the store without an
    /// HTTP request.
    /// </summary>
    public GameBackend Backend => app.Services.GetRequiredService<GameBackend>();

    /// <summary>Starts a server; <paramref name="settings"/> are extra command-line settings such as "--RateLimits:PerTicketPermits=3".</summary>
    public static async Task<ServerHost> StartAsync(TimeProvider? clock = null, params string[] settings)
    {
        // The random name keeps servers that run at the same time out of each other's data.
        var folder = Path.Combine(Path.GetTempPath(), "chicane-server-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so parallel tests do not collide.
        string[] args = ["--urls", "http://127.0.0.1:0", "--data-dir", folder, .. settings];
        var app = ChicaneServer.Build(args, clock);
        await app.StartAsync();
        // The chosen port is known only after StartAsync. Single throws if the server listens on
        // more than one address.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new ServerHost(app, folder, new Uri(address));
    }

    /// <summary>A server on a PostgreSQL database (an Npgsql connection string whose search path is the test's schema).</summary>
    public static Task<ServerHost> StartPostgresAsync(string connectionString, TimeProvider? clock = null, params string[] settings) =>
        StartAsync(clock, ["--Backend:Store=postgres", "--Backend:Postgres=" + connectionString, .. settings]);

    /// <summary>A server with the rate limits off, for tests that are not about them.</summary>
    public static Task<ServerHost> StartUnlimitedAsync(TimeProvider? clock = null) =>
        StartAsync(clock, "--RateLimits:PerAddressPermits=0", "--RateLimits:PerTicketPermits=0");

    public Task<HttpResponseMessage> PostJson(string path, string json, string? ticket = null, string contentType = "application/json")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(json, Encoding.UTF8),
        };
        // Set by hand so that a test can send a wrong type, and the header carries no charset
        // unless the caller includes one.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (ticket is not null)
        {
            // Skips the client's header validation, so forged values such as an SQL fragment reach
            // the server as written.
            request.Headers.TryAddWithoutValidation(ChicaneServer.TicketHeader, ticket);
        }
        return Client.SendAsync(request);
    }

    public Task<HttpResponseMessage> PostFeedback(string text) =>
        Client.PostAsync("/feedback", new FormUrlEncodedContent([new KeyValuePair<string, string>("entry.804469272", text)]));

    /// <summary>
    /// The names of the anonymous object's properties become the JSON keys, so renaming these
    /// parameters would change the request. A failed log-in fails the test and shows the response
    /// body.
    /// </summary>
    public async Task<(string PlayerId, string Ticket, JsonElement Body)> Login(string customId, bool createAccount = true)
    {
        using var response = await PostJson("/api/login", JsonSerializer.Serialize(new { customId, createAccount }));
        var body = await Json(response);
        Assert.True(response.IsSuccessStatusCode, body.ToString());
        return (body.GetProperty("playerId").GetString()!, body.GetProperty("sessionTicket").GetString()!, body);
    }

    /// <summary>
    /// Logs in, sets the name and returns the ticket for further writes. A refused name fails the
    /// test here.
    /// </summary>
    public async Task<string> NamedPlayer(string customId, string name)
    {
        var (_, ticket, _) = await Login(customId);
        using var response = await PostJson("/api/display-name", JsonSerializer.Serialize(new { displayName = name }), ticket);
        Assert.Equal(200, (int)response.StatusCode);
        return ticket;
    }

    public async Task<JsonElement[]> Board(string statistic, string query = "")
    {
        // Only the statistic is escaped. The query is appended as it stands and must bring its own
        // question mark.
        using var response = await Client.GetAsync("/api/leaderboards/" + Uri.EscapeDataString(statistic) + query);
        var body = await Json(response);
        Assert.True(response.IsSuccessStatusCode, body.ToString());
        return [.. body.GetProperty("entries").EnumerateArray()];
    }

    public static async Task<JsonElement> Json(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // the document.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Asserts a refusal: the status, JSON content and exactly {"error": code}.</summary>
    public static async Task AssertError(HttpResponseMessage response, int status, string code)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(status == (int)response.StatusCode, $"expected {status}, got {(int)response.StatusCode}: {text}");
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Compares the whole text, so an extra field or a space in the error body fails too.
        Assert.Equal($$"""{"error":"{{code}}"}""", text);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // Pooled SQLite connections keep the database file open, which on Windows blocks deleting
        // it. They are released after the app has stopped and before the folder goes.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The PostgreSQL of the tests, from CHICANE_TEST_POSTGRES (`bash .ci/postgres start DIR` prints one).
/// Without it the PostgreSQL tests skip and say why, except in CI (CI=true) or with
/// CHICANE_REQUIRE_POSTGRES=1, where they fail. Each test works in a schema of its own.
/// </summary>
public sealed class TestSchema : IDisposable
{
    public const string Variable = "CHICANE_TEST_POSTGRES";
    private readonly string server;

    /// <summary>
    /// Throws before any schema exists when the variable is unset or blank: a failure where
    /// PostgreSQL is required, a skip elsewhere.
    /// </summary>
    public TestSchema()
    {
        server = Environment.GetEnvironmentVariable(Variable) ?? "";
        if (string.IsNullOrWhiteSpace(server))
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
                || Environment.GetEnvironmentVariable("CHICANE_REQUIRE_POSTGRES") == "1")
            {
                throw new InvalidOperationException($"PostgreSQL is required here but {Variable} is not set (see .ci/postgres).");
            }
            throw new SkipException($"No PostgreSQL: set {Variable} to an Npgsql connection string (bash .ci/postgres start DIR prints one).");
        }
        // A letter, an underscore and 16 lower-case hex digits, so the name is a valid identifier
        // that needs no quotes in the SQL below.
        Name = "t_" + Guid.NewGuid().ToString("N")[..16];
        Execute($"CREATE SCHEMA {Name};");
        // The search path makes unqualified table names resolve inside this schema.
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = Name }.ToString();
    }

    public string Name { get; }
    public string ConnectionString { get; }

    /// <summary>
    /// By default runs on the plain connection, as creating and dropping the schema do; inSchema
    /// makes unqualified names refer to the test's schema.
    /// </summary>
    public void Execute(string sql, bool inSchema = false)
    {
        using var connection = new NpgsqlConnection(inSchema ? ConnectionString : server);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// CASCADE also drops the tables created in the schema.
    /// </summary>
    public void Dispose() => Execute($"DROP SCHEMA IF EXISTS {Name} CASCADE;");
}
