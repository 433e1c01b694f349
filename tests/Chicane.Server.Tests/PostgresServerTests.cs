/*
 * Runs real server instances against a PostgreSQL schema and compares what they answer over HTTP.
 * xUnit creates the class anew for each test, so each test has its own TestSchema, dropped from
 * Dispose after the servers declared in the test have been shut down. Two tests start a pair of
 * servers on the same connection string and check that writes through either one show up in both.
 * The last one removes the schema under a running server to see how a failing store is reported.
 */
using System.Text.Json;

namespace Chicane.Server.Tests;

/// <summary>The server on PostgreSQL: several instances on one database act as one server.</summary>
public sealed class PostgresServerTests : IDisposable
{
    private readonly TestSchema schema = new();

    public void Dispose() => schema.Dispose();

    [SkippableFact]
    public async Task Two_instances_on_one_database_share_players_tickets_and_boards()
    {
        // The calls all come from one address, so the per-address limit is switched off with zero.
        await using var a = await ServerHost.StartPostgresAsync(schema.ConnectionString, null, "--RateLimits:PerAddressPermits=0");
        await using var b = await ServerHost.StartPostgresAsync(schema.ConnectionString, null, "--RateLimits:PerAddressPermits=0");

        // Log in on one, write on the other with the same ticket.
        var (playerId, ticket, _) = await a.Login("device-1");
        using (var named = await b.PostJson("/api/display-name", """{"displayName":"Ace"}""", ticket))
        {
            Assert.Equal(200, (int)named.StatusCode);
        }
        using (var posted = await b.PostJson("/api/statistics", """{"name":"hotlap_track0","value":500}""", ticket))
        {
            Assert.Equal("""{"name":"hotlap_track0","value":500,"improved":true}""", await posted.Content.ReadAsStringAsync());
        }
        // A better lap through the first instance; a worse one through the second changes nothing.
        (await a.PostJson("/api/statistics", """{"name":"hotlap_track0","value":700}""", ticket)).Dispose();
        // This answer also checks the unasserted 700 post before it: had that been lost, 600 would
        // beat 500 and come back as improved.
        using (var worse = await b.PostJson("/api/statistics", """{"name":"hotlap_track0","value":600}""", ticket))
        {
            Assert.Equal("""{"name":"hotlap_track0","value":700,"improved":false}""", await worse.Content.ReadAsStringAsync());
        }

        // Either instance reads the same board, and a log-in on the second finds the account.
        foreach (var server in new[] { a, b })
        {
            var entry = Assert.Single(await server.Board("hotlap_track0"));
            Assert.Equal(playerId, entry.GetProperty("playerId").GetString());
            Assert.Equal("Ace", entry.GetProperty("displayName").GetString());
            Assert.Equal(700, entry.GetProperty("value").GetInt32());
        }
        // With createAccount false the log-in cannot make a new account in passing, so a matching
        // player id means that the second instance found the one made through the first.
        var (again, _, body) = await b.Login("device-1", createAccount: false);
        Assert.Equal(playerId, again);
        Assert.Equal("Ace", body.GetProperty("profile").GetProperty("displayName").GetString());

        // A name held through one instance is taken through the other, whatever its case.
        var (_, other, _) = await b.Login("device-2");
        // The ticket was issued by the second instance and is used on the first, the opposite
        // direction to the calls above. ACE clashes with Ace because names are compared without
        // regard to case.
        using var clash = await a.PostJson("/api/display-name", """{"displayName":"ACE"}""", other);
        await ServerHost.AssertError(clash, 409, "display_name_taken");
    }

    [SkippableFact]
    public async Task Concurrent_posts_through_two_instances_keep_each_players_best()
    {
        // Both limits are off because 300 posts come from one address and each ticket sends 50 of
        // them.
        await using var a = await ServerHost.StartPostgresAsync(schema.ConnectionString, null, "--RateLimits:PerAddressPermits=0", "--RateLimits:PerTicketPermits=0", "--Backend:PostgresConcurrency=32");
        await using var b = await ServerHost.StartPostgresAsync(schema.ConnectionString, null, "--RateLimits:PerAddressPermits=0", "--RateLimits:PerTicketPermits=0", "--Backend:PostgresConcurrency=32");
        var tickets = new string[6];
        for (var i = 0; i < tickets.Length; i++)
        {
            tickets[i] = (await a.Login("racer-" + i)).Ticket;
        }

        // The posts are started together and overlap, so a lower lap may arrive after a higher
        // one. The value (n * 7919) % 1000 jumps about as n grows: 0, 919, 838, 757. No two of the
        // 300 values are equal, because 7919 and 1000 share no factor, so the board has no ties.
        await Task.WhenAll(Enumerable.Range(0, 300).Select(async n =>
        {
            var server = n % 2 == 0 ? a : b;
            using var r = await server.PostJson("/api/statistics", $$"""{"name":"hotlap_track1","value":{{(n * 7919) % 1000}}}""", tickets[n % 6]);
            Assert.Equal(200, (int)r.StatusCode);
        }));

        var board = await b.Board("hotlap_track1");
        Assert.Equal(6, board.Length);
        // The same formula gives each player's best without asking the server. Player 0 posts for
        // n = 0, 6, 12 and so on, and the highest is 990, at n = 210. The board lists the best
        // first, hence the descending order.
        var expected = Enumerable.Range(0, 6).Select(p => Enumerable.Range(0, 300).Where(n => n % 6 == p).Max(n => (n * 7919) % 1000)).OrderDescending();
        Assert.Equal(expected, board.Select(e => e.GetProperty("value").GetInt32()));
    }

    [SkippableFact]
    public async Task The_probe_reports_the_databases_health()
    {
        await using var server = await ServerHost.StartPostgresAsync(schema.ConnectionString);
        using (var healthy = await server.Client.GetAsync("/health"))
        {
            Assert.Equal("ok", await healthy.Content.ReadAsStringAsync());
        }

        // The server has to be up before this, since the test is about losing a store that worked
        // a moment ago. The healthy answer above proves that it did.
        schema.Execute($"DROP SCHEMA {schema.Name} CASCADE;");

        using var sick = await server.Client.GetAsync("/health");
        await ServerHost.AssertError(sick, 503, "store_failure");
        // The log-in is well formed, so the 503 comes from the store and not from the request.
        using var login = await server.PostJson("/api/login", JsonSerializer.Serialize(new { customId = "x", createAccount = true }));
        await ServerHost.AssertError(login, 503, "store_failure");
    }
}
