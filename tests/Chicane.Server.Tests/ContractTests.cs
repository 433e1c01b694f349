/*
 * Runs the server's endpoints over HTTP and compares status codes, JSON bodies and stored data
 * with what a client expects. xUnit creates a new instance of the class for each test, so
 * InitializeAsync starts a host before the test body and DisposeAsync stops it afterwards. Most
 * tests log in by device id first, then pass the returned session ticket with later posts to say
 * which player is acting.
 */
using System.Text.Json;

namespace Chicane.Server.Tests;

/// <summary>The happy paths of every endpoint, checked against the exact JSON the game's client reads.</summary>
public sealed class ContractTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests can use it without
    /// a null check.
    /// </summary>
    private ServerHost server = null!;

    public async Task InitializeAsync() => server = await ServerHost.StartUnlimitedAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task The_probe_answers_200_with_a_tiny_body()
    {
        using var response = await server.Client.GetAsync("/health");

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_first_log_in_creates_the_account_with_no_display_name_and_a_second_finds_it()
    {
        var (playerId, ticket, body) = await server.Login("device-1");

        // Comparing the sequences pins the order of the properties as well as their names, so an
        // added or reordered property fails here.
        Assert.Equal(["playerId", "sessionTicket", "profile"], body.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Null, body.GetProperty("profile").GetProperty("displayName").ValueKind);
        Assert.Equal(43, ticket.Length);

        // The spaces around the name are sent on purpose: the answer must hold the trimmed "Ace".
        using var named = await server.PostJson("/api/display-name", """{"displayName":"  Ace  "}""", ticket);
        Assert.Equal("""{"displayName":"Ace"}""", await named.Content.ReadAsStringAsync());

        // With createAccount false the log in can only succeed by finding the existing account. It
        // gives the same player id but a fresh ticket.
        var (again, otherTicket, againBody) = await server.Login("device-1", createAccount: false);
        Assert.Equal(playerId, again);
        Assert.NotEqual(ticket, otherTicket);
        Assert.Equal("Ace", againBody.GetProperty("profile").GetProperty("displayName").GetString());
    }

    /// <summary>
    /// Leaving createAccount out must act like false, so a mistyped or lost id does not quietly
    /// make a new account.
    /// </summary>
    [Theory]
    [InlineData("""{"customId":"unknown","createAccount":false}""")]
    [InlineData("""{"customId":"unknown"}""")]
    public async Task An_unknown_device_without_createAccount_is_refused(string body)
    {
        using var response = await server.PostJson("/api/login", body);

        await ServerHost.AssertError(response, 404, "account_not_found");
    }

    [Fact]
    public async Task Posted_scores_keep_the_best_and_the_board_lists_them_best_first()
    {
        var ace = await server.NamedPlayer("device-ace", "Ace");
        var (_, anon, _) = await server.Login("device-anon");

        using (var r = await server.PostJson("/api/statistics", """{"name":"hotlap_track2","value":500}""", ace))
        {
            Assert.Equal("""{"name":"hotlap_track2","value":500,"improved":true}""", await r.Content.ReadAsStringAsync());
        }
        // A lower score is accepted but not kept: after 500, posting 300 answers with the stored
        // 500 and improved false.
        using (var r = await server.PostJson("/api/statistics", """{"name":"hotlap_track2","value":300}""", ace))
        {
            Assert.Equal("""{"name":"hotlap_track2","value":500,"improved":false}""", await r.Content.ReadAsStringAsync());
        }
        // The player without a name posts the top score, so the board must list an entry whose
        // displayName is null rather than drop it.
        await server.PostJson("/api/statistics", """{"name":"hotlap_track2","value":900}""", anon);

        var board = await server.Board("hotlap_track2", "?start=0&max=100");

        Assert.Equal(2, board.Length);
        Assert.Equal(0, board[0].GetProperty("position").GetInt32());
        Assert.Equal(JsonValueKind.Null, board[0].GetProperty("displayName").ValueKind);
        Assert.Equal(900, board[0].GetProperty("value").GetInt32());
        Assert.Equal(1, board[1].GetProperty("position").GetInt32());
        Assert.Equal("Ace", board[1].GetProperty("displayName").GetString());
        Assert.Equal(500, board[1].GetProperty("value").GetInt32());
    }

    [Fact]
    public async Task Paging_through_the_board_and_the_cap_of_100()
    {
        var tickets = await Task.WhenAll(Enumerable.Range(0, 120).Select(async i => (await server.Login("pager-" + i)).Ticket));
        // Player i posts the value i, giving 0 to 119 without ties. Position p therefore holds 119
        // - p, whatever order the parallel posts arrive in.
        await Task.WhenAll(tickets.Select((t, i) => server.PostJson("/api/statistics", $$"""{"name":"hotlap_track5","value":{{i}}}""", t)));

        var defaults = await server.Board("hotlap_track5");
        var capped = await server.Board("hotlap_track5", "?start=0&max=1000");
        // Positions count from the top of the whole board, not from the page: of 120 entries, 20
        // remain after the first 100, at 100 to 119.
        var second = await server.Board("hotlap_track5", "?start=100&max=100");
        var slice = await server.Board("hotlap_track5", "?start=5&max=2");

        Assert.Equal(100, defaults.Length);
        Assert.Equal(100, capped.Length);
        Assert.Equal(Enumerable.Range(100, 20), second.Select(e => e.GetProperty("position").GetInt32()));
        // Start 5 skips 119 down to 115, so the two entries are 114 and 113.
        Assert.Equal([114, 113], slice.Select(e => e.GetProperty("value").GetInt32()));
        Assert.Equal([5, 6], slice.Select(e => e.GetProperty("position").GetInt32()));
    }

    [Fact]
    public async Task Feedback_posted_as_a_form_is_stored_verbatim()
    {
        // The plus, ampersand, equals and percent signs have a meaning in form encoding, and the
        // accent and line break need escaping, so a wrong decoding step would change the text.
        const string text = "Zoë says: the chicane's kerb + DRS = 100% fun & \"hard\"\nline two";

        using var response = await server.PostFeedback(text);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(text, Assert.Single(server.Backend.Store.ReadFeedback(10)).Text);
    }

    [Fact]
    public async Task Unknown_paths_and_wrong_methods_answer_with_a_code()
    {
        using (var r = await server.Client.GetAsync("/api/nothing-here"))
        {
            await ServerHost.AssertError(r, 404, "not_found");
        }
        // The path exists but takes POST, so a GET must give 405 and not the 404 of an unknown
        // path.
        using (var r = await server.Client.GetAsync("/api/login"))
        {
            await ServerHost.AssertError(r, 405, "method_not_allowed");
        }
    }
}
