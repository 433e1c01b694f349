/*
 * Runs the server through real HTTP requests and checks that it refuses what it should: writes
 * with no ticket, a forged one or an expired one, malformed or oversized bodies, SQL in names and
 * URLs, and bad ranges. xUnit builds a new instance of the class for every test case, so each
 * theory row gets its own server and data folder from InitializeAsync. Tests log in through
 * ServerHost, send a request, compare the exact status and error code, and often read the board or
 * store afterwards to see that nothing changed. The two session tests at the end start a second
 * server, because they need settings that are read at start-up.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Chicane.Server.Tests;

/// <summary>Refusals: who may write, what bodies are accepted, and that hostile text stays data.</summary>
public sealed class SecurityTests : IAsyncLifetime
{
    /// <summary>
    /// Shared with the server under test, so moving it ages the sessions that server has issued.
    /// </summary>
    private readonly ManualClock clock = new();
    private ServerHost server = null!;

    /// <summary>
    /// Rate limits are off here, so tests that send several requests in a row are not answered with
    /// a throttling error instead of the one they expect.
    /// </summary>
    public async Task InitializeAsync() => server = await ServerHost.StartUnlimitedAsync(clock);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The endpoints that need a ticket, each with a body that would be valid with one. A refusal
    /// must therefore come from the ticket check and not from the body.
    /// </summary>
    public static TheoryData<string, string> Writes => new()
    {
        { "/api/display-name", """{"displayName":"Intruder"}""" },
        { "/api/statistics", """{"name":"hotlap_track0","value":99999}""" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_write_without_a_ticket_or_with_a_forged_one_is_refused(string path, string body)
    {
        // Gives the store a real player and session, so a forged ticket is tested against a table
        // that is not empty.
        await server.Login("victim");

        using (var r = await server.PostJson(path, body))
        {
            await ServerHost.AssertError(r, 401, "missing_ticket");
        }
        // Three kinds of forgery: a plausible-looking token that was not issued, an SQL fragment,
        // and a 5000-character header value. All must give the same answer, which differs from the
        // missing_ticket code above.
        foreach (var forged in new[] { "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", "' OR '1'='1", new string('x', 5000) })
        {
            using var r = await server.PostJson(path, body, forged);
            await ServerHost.AssertError(r, 401, "invalid_ticket");
        }
        // The statistics body carries 99999, so an entry here would mean a refused request had
        // still been written.
        Assert.Empty(await server.Board("hotlap_track0"));
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task An_expired_ticket_is_refused(string path, string body)
    {
        var (_, ticket, _) = await server.Login("device-1");

        // Lands exactly on 24 hours after log-in with the default lifetime. The ticket must
        // already be refused at that instant, so the end of the lifetime is exclusive.
        clock.Now += TimeSpan.FromHours(24);

        using var r = await server.PostJson(path, body, ticket);
        await ServerHost.AssertError(r, 401, "invalid_ticket");
    }

    [Fact]
    public async Task A_ticket_acts_only_on_its_own_player_whatever_the_body_claims()
    {
        var (victimId, victimTicket, _) = await server.Login("victim");
        await server.PostJson("/api/display-name", """{"displayName":"Victim"}""", victimTicket);
        await server.PostJson("/api/statistics", """{"name":"hotlap_track0","value":100}""", victimTicket);
        var (attackerId, attacker, _) = await server.Login("attacker");

        // The extra playerId names the victim. The server must ignore it and answer 200, crediting
        // the score to the owner of the ticket.
        using (var r = await server.PostJson("/api/statistics",
            $$"""{"name":"hotlap_track0","value":99999,"playerId":"{{victimId}}"}""", attacker))
        {
            Assert.Equal(200, (int)r.StatusCode);
        }
        // VICTIM differs from the stored name only in case. The 409 shows that the request was
        // judged as the attacker asking for somebody else's name.
        using (var r = await server.PostJson("/api/display-name", $$"""{"displayName":"VICTIM","playerId":"{{victimId}}"}""", attacker))
        {
            await ServerHost.AssertError(r, 409, "display_name_taken");
        }

        // The board puts the highest value first: the attacker's own 99999, then the victim's
        // untouched 100. Had the claimed playerId been obeyed, the victim would hold 99999.
        var board = await server.Board("hotlap_track0");
        Assert.Equal(attackerId, board[0].GetProperty("playerId").GetString());
        Assert.Equal(99999, board[0].GetProperty("value").GetInt32());
        Assert.Equal(victimId, board[1].GetProperty("playerId").GetString());
        Assert.Equal("Victim", board[1].GetProperty("displayName").GetString());
        Assert.Equal(100, board[1].GetProperty("value").GetInt32());
    }

    /// <summary>
    /// Columns are path, content type, body, status and error code. A body that does not parse or
    /// has a wrongly typed field gives invalid_json, while one that parses but lacks a required
    /// field gives invalid_request, and a well-typed value out of range gets a code of its own. For
    /// example, 3000000000 does not fit a 32-bit integer and is invalid_json, whereas 2147483647
    /// fits and is invalid_value. The row with 100000 sits one above the 99999 that another test
    /// gets accepted.
    /// </summary>
    public static TheoryData<string, string, string, int, string> BadBodies => new()
    {
        { "/api/login", "application/json", "{", 400, "invalid_json" },
        { "/api/login", "application/json", "not json", 400, "invalid_json" },
        { "/api/login", "application/json", "", 400, "invalid_json" },
        { "/api/login", "application/json", "[]", 400, "invalid_json" },
        { "/api/login", "application/json", "null", 400, "invalid_request" },
        { "/api/login", "application/json", "{}", 400, "invalid_request" },
        { "/api/login", "application/json", """{"customId":5,"createAccount":true}""", 400, "invalid_json" },
        { "/api/login", "application/json", """{"customId":"a","createAccount":"yes"}""", 400, "invalid_json" },
        { "/api/login", "application/json", """{"customId":"a",}""", 400, "invalid_json" },
        { "/api/login", "application/json", """{"customId":"   ","createAccount":true}""", 400, "invalid_custom_id" },
        { "/api/login", "text/plain", """{"customId":"a","createAccount":true}""", 415, "unsupported_media_type" },
        { "/api/statistics", "application/json", """{"name":"hotlap_track0","value":1.5}""", 400, "invalid_json" },
        { "/api/statistics", "application/json", """{"name":"hotlap_track0","value":"12"}""", 400, "invalid_json" },
        { "/api/statistics", "application/json", """{"name":"hotlap_track0","value":3000000000}""", 400, "invalid_json" },
        { "/api/statistics", "application/json", """{"name":"hotlap_track0","value":2147483647}""", 400, "invalid_value" },
        { "/api/statistics", "application/json", """{"name":"hotlap_track0","value":100000}""", 400, "invalid_value" },
        { "/api/statistics", "application/json", """{"name":"hotlap_track0","value":-2147483648}""", 400, "invalid_value" },
        { "/api/statistics", "application/json", """{"name":"hotlap_track0"}""", 400, "invalid_request" },
        { "/api/statistics", "application/json", """{"value":5}""", 400, "invalid_request" },
        { "/api/statistics", "application/json", """{"name":"hotlap_track9","value":5}""", 404, "unknown_statistic" },
        { "/api/statistics", "application/json", """{"name":"hotlap_track0' OR 1=1 --","value":5}""", 404, "unknown_statistic" },
        { "/api/statistics", "application/x-www-form-urlencoded", "name=hotlap_track0&value=5", 415, "unsupported_media_type" },
        { "/api/display-name", "application/json", """{"displayName":"ab"}""", 400, "invalid_display_name" },
        { "/api/display-name", "application/json", """{"displayName":"bell\u0007ring"}""", 400, "invalid_display_name" },
        { "/api/display-name", "application/json", """{"displayName":null}""", 400, "invalid_display_name" },
        { "/api/display-name", "application/json", "{\"displayName\":\"Ace\"", 400, "invalid_json" },
        { "/feedback", "application/x-www-form-urlencoded", "entry.804469272=", 400, "invalid_feedback" },
        { "/feedback", "application/x-www-form-urlencoded", "other=hello", 400, "invalid_feedback" },
        { "/feedback", "application/json", """{"entry.804469272":"hi"}""", 415, "unsupported_media_type" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_requests_get_a_client_error_code_never_a_500(string path, string contentType, string body, int status, string code)
    {
        // The ticket goes with every row, so the statistics and display-name rows get past the
        // ticket check and are refused for their body.
        var (_, ticket, _) = await server.Login("device-1");

        using var response = await server.PostJson(path, body, ticket, contentType);

        await ServerHost.AssertError(response, status, code);
    }

    [Theory]
    [InlineData("/api/login", 4096)]
    [InlineData("/api/statistics", 4096)]
    [InlineData("/api/display-name", 4096)]
    public async Task Json_bodies_over_4_KiB_are_refused_with_413_whether_announced_or_streamed(string path, int limit)
    {
        var (_, ticket, _) = await server.Login("device-1");
        // Holds the fields of all three endpoints at once, so one body serves every row and the
        // last request can succeed on each path.
        const string core = """{"customId":"device-1","createAccount":true,"name":"hotlap_track0","value":1,"displayName":"Big"}""";
        // The text is plain ASCII, so characters equal bytes, and JSON allows trailing spaces.
        // This body is exactly 4096 bytes and the next one 4097, which pins the limit to the byte.
        var exactly = core + new string(' ', limit - core.Length);
        var json = exactly + " ";

        using (var announced = await server.PostJson(path, json, ticket))
        {
            await ServerHost.AssertError(announced, 413, "payload_too_large");
        }
        // Sent without a Content-Length, so the server cannot refuse it from the header and has to
        // count bytes while reading. PostJson is not used because its StringContent announces a
        // length.
        using var streamed = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ChunkedContent(Encoding.UTF8.GetBytes(json)) };
        streamed.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        streamed.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using (var response = await server.Client.SendAsync(streamed))
        {
            await ServerHost.AssertError(response, 413, "payload_too_large");
        }

        // A body of exactly the limit goes through.
        using var fits = await server.PostJson(path, exactly, ticket);
        Assert.Equal(200, (int)fits.StatusCode);
    }

    [Fact]
    public async Task Feedback_over_the_body_limit_or_the_text_cap_is_refused_and_not_stored()
    {
        // Both refusals are 413, so the code tells them apart. 17000 letters exceed the limit on
        // the whole body, while 4001 fit within it and break the cap on the text by one character.
        using (var big = await server.PostFeedback(new string('a', 17000)))
        {
            await ServerHost.AssertError(big, 413, "payload_too_large");
        }
        using (var longText = await server.PostFeedback(new string('a', 4001)))
        {
            await ServerHost.AssertError(longText, 413, "feedback_too_long");
        }
        // Has to run before the 4000-character message below, which is accepted and would fill the
        // store.
        Assert.Empty(server.Backend.Store.ReadFeedback(10));
        using var fits = await server.PostFeedback(new string('a', 4000));
        Assert.Equal(200, (int)fits.StatusCode);
    }

    [Theory]
    [InlineData("Bobby'); DROP TABLE--")]
    [InlineData("\"; DELETE FROM x; --")]
    [InlineData("%' OR name LIKE '%")]
    public async Task Sql_in_display_names_is_stored_as_text(string name)
    {
        // NamedPlayer asserts a 200, so the hostile text must be accepted as a name and not merely
        // refused.
        var ticket = await server.NamedPlayer("device-sql", name);
        await server.PostJson("/api/statistics", """{"name":"hotlap_track1","value":42}""", ticket);
        await server.NamedPlayer("device-other", "Bystander");

        // The bystander posts no score, so this board must hold one entry, and its name must match
        // the input character for character.
        var board = await server.Board("hotlap_track1");

        Assert.Equal(name, Assert.Single(board).GetProperty("displayName").GetString());
        // A second log-in returns the stored profile. If the SQL had run, the bystander's row
        // could be gone or altered.
        var (_, _, again) = await server.Login("device-other");
        Assert.Equal("Bystander", again.GetProperty("profile").GetProperty("displayName").GetString());
    }

    /// <summary>
    /// The escapes decode to quotes, spaces, an equals sign and a semicolon, so the server sees the
    /// SQL text as the statistic's name. In the range rows, start=99999999999 is too large for a
    /// 32-bit integer and must give invalid_range like any other bad number.
    /// </summary>
    [Theory]
    [InlineData("/api/leaderboards/hotlap_track0%27%20OR%20%271%27%3D%271", 404, "unknown_statistic")]
    [InlineData("/api/leaderboards/hotlap_track0%3B%20DROP%20TABLE%20statistics", 404, "unknown_statistic")]
    [InlineData("/api/leaderboards/hotlap_track8", 404, "unknown_statistic")]
    [InlineData("/api/leaderboards/hotlap_track0?start=-1", 400, "invalid_range")]
    [InlineData("/api/leaderboards/hotlap_track0?max=0", 400, "invalid_range")]
    [InlineData("/api/leaderboards/hotlap_track0?max=abc", 400, "invalid_range")]
    [InlineData("/api/leaderboards/hotlap_track0?start=1%20OR%201=1", 400, "invalid_range")]
    [InlineData("/api/leaderboards/hotlap_track0?start=99999999999", 400, "invalid_range")]
    public async Task Bad_leaderboard_reads_are_refused_and_change_nothing(string url, int status, string code)
    {
        var ticket = await server.NamedPlayer("device-1", "Ace");
        await server.PostJson("/api/statistics", """{"name":"hotlap_track0","value":7}""", ticket);

        // Uses the client directly, because Board would escape the path again and assert success.
        using var response = await server.Client.GetAsync(url);

        await ServerHost.AssertError(response, status, code);
        // The score of 7 posted before the read must still be there, alone and unchanged.
        Assert.Equal(7, Assert.Single(await server.Board("hotlap_track0")).GetProperty("value").GetInt32());
    }

    [Fact]
    public async Task A_display_name_taken_in_another_case_is_refused_with_409()
    {
        await server.NamedPlayer("device-a", "Speedy");
        // This player has no name yet, so the clash can come only from the other player's Speedy.
        var (_, b, _) = await server.Login("device-b");

        using var response = await server.PostJson("/api/display-name", """{"displayName":"sPEEDY"}""", b);

        await ServerHost.AssertError(response, 409, "display_name_taken");
    }

    /// <summary>A body sent without a Content-Length header, as a streaming client does.</summary>
    internal sealed class ChunkedContent(byte[] data) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => stream.WriteAsync(data).AsTask();

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so over HTTP/1.1 it sends
        /// the body chunked and omits Content-Length. The zero merely satisfies the out parameter.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    [Fact]
    public async Task Expired_sessions_are_purged_on_a_schedule_without_any_later_log_in()
    {
        // A separate clock and server, because the purge interval is given on the command line at
        // start-up.
        var purgeClock = new ManualClock();
        await using var purging = await ServerHost.StartAsync(purgeClock,
            "--RateLimits:PerAddressPermits=0", "--Backend:SessionPurgeInterval=00:00:00.100");
        await purging.Login("device-1");
        await purging.Login("device-2");
        Assert.Equal(2, purging.Backend.Store.Count().Sessions);

        // One hour past the default 24-hour lifetime, so both sessions are expired. No request
        // follows, which leaves the scheduled purge as the thing that can remove them.
        purgeClock.Now += TimeSpan.FromHours(25);

        // Measured on the system clock, since purgeClock stands still unless set. The loop ends as
        // soon as the table is empty and gives up after 20 seconds, when the assertion below
        // reports the failure.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (purging.Backend.Store.Count().Sessions > 0 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }
        Assert.Equal(0, purging.Backend.Store.Count().Sessions);
    }

    [Fact]
    public async Task Log_ins_past_the_session_cap_keep_the_table_bounded()
    {
        await using var capped = await ServerHost.StartAsync(null, "--RateLimits:PerAddressPermits=0", "--Backend:MaxSessionsPerPlayer=3");
        // Kept in order of issue, so the first and last tickets can be tried after the loop.
        var tickets = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            tickets.Add((await capped.Login("device-1")).Ticket);
        }

        // Twenty log-ins by one player leave three sessions. The requests below show which: the
        // first ticket has been dropped and the twentieth still works.
        Assert.Equal(3, capped.Backend.Store.Count().Sessions);
        using var oldest = await capped.PostJson("/api/statistics", """{"name":"hotlap_track0","value":5}""", tickets[0]);
        await ServerHost.AssertError(oldest, 401, "invalid_ticket");
        using var newest = await capped.PostJson("/api/statistics", """{"name":"hotlap_track0","value":5}""", tickets[^1]);
        Assert.Equal(200, (int)newest.StatusCode);
    }
}
