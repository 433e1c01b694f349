/*
 * Pins down how the HTTP client turns bad answers, refusals and dead connections into error codes,
 * and what it puts on the wire. Two tests use real sockets, one against a running leaderboard
 * server and one against a closed port. The others put a CannedHandler under the HttpClient, so
 * each request gets the same prepared answer and is recorded for inspection. Calls go through
 * OnlineRig, which hands back a value and error pair.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Chicane.Game.Services.Online;

namespace Chicane.Game.Tests.Services.Online;

/// <summary>What the HTTP adapter makes of refusals, silence and answers outside the contract.</summary>
public sealed class HttpFailureTests
{
    /// <summary>Answers every request with a fixed status, body and headers.</summary>
    private sealed class CannedHandler(HttpStatusCode status, string body, string mediaType = "application/json", Action<HttpResponseMessage>? dress = null) : HttpMessageHandler
    {
        /// <summary>
        /// Kept in sending order, so a test can pick out a request by its index.
        /// </summary>
        public List<HttpRequestMessage> Requests { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests.Add(request);
            var response = new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, mediaType) };
            dress?.Invoke(response);
            return Task.FromResult(response);
        }
    }

    /// <summary>
    /// The handler replaces the network layer, so the host name in this address is not looked up.
    /// </summary>
    private static OnlineRig Canned(CannedHandler handler) =>
        new(OnlineRig.ServerSettings(new Uri("http://leaderboards.test/")), http: new HttpClient(handler));

    [Fact]
    public async Task Requests_past_the_rate_limit_fail_with_the_servers_code_and_the_earlier_ones_stand()
    {
        // Two permits per ticket let the posts of 100 and 200 through and refuse the third. The
        // login and the closing board read still succeed with the address setting at 0.
        await using var server = await LeaderboardServer.StartAsync("--RateLimits:PerAddressPermits=0", "--RateLimits:PerTicketPermits=2");
        using var rig = new OnlineRig(OnlineRig.ServerSettings(server.Address));
        await rig.Login("device-secret-id");

        Assert.Null((await rig.Post("hotlap_track0", 100)).Error);
        Assert.Null((await rig.Post("hotlap_track0", 200)).Error);
        var (_, refused) = await rig.Post("hotlap_track0", 300);

        Assert.Equal(OnlineError.RateLimited, refused!.Code);
        Assert.Equal(429, refused.HttpStatus);
        Assert.NotNull(refused.RetryAfter);
        Assert.StartsWith("rate_limited (HTTP 429): ", refused.ToReport());
        Assert.Contains("retry after", refused.ToReport());
        // The report ends up in logs, so the device identifier used to log in must not appear in
        // it.
        Assert.DoesNotContain("device-secret-id", refused.ToReport());
        // The board holds 200, the better of the two accepted posts; the refused 300 left no
        // trace.
        Assert.Equal(200, Assert.Single((await rig.Board("hotlap_track0")).Value!).Value);
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_is_a_network_error_not_a_crash()
    {
        // A port that was free a moment ago: nothing listens there.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is read while the listener is open and
        // then released by Stop.
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var rig = new OnlineRig(OnlineRig.ServerSettings(new Uri($"http://127.0.0.1:{port}/")));

        var (login, error) = await rig.Login("device-a");

        Assert.Null(login);
        Assert.Equal(OnlineError.NetworkError, error!.Code);
        Assert.Contains("127.0.0.1", error.Message);
        Assert.False(rig.Client.IsLoggedIn);
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, "<html>captive portal</html>", "text/html", OnlineError.BadResponse)]
    [InlineData(HttpStatusCode.OK, """{"playerId":"p"}""", "application/json", OnlineError.BadResponse)]
    [InlineData(HttpStatusCode.OK, "[1,2]", "application/json", OnlineError.BadResponse)]
    [InlineData(HttpStatusCode.BadGateway, "<html>proxy</html>", "text/html", "http_502")]
    [InlineData(HttpStatusCode.Unauthorized, """{"error":"invalid_ticket"}""", "application/json", "invalid_ticket")]
    public async Task Answers_outside_the_contract_fail_with_a_clear_code(HttpStatusCode status, string body, string mediaType, string code)
    {
        // A 200 whose body is HTML, lacks the session ticket or is an array counts as a bad
        // response. For a failing status, a JSON error code is passed on as it is, and without one
        // the code is built from the status, as in http_502.
        using var rig = Canned(new CannedHandler(status, body, mediaType));
        var (_, error) = await rig.Login("device-a");
        Assert.Equal(code, error!.Code);
        Assert.False(rig.Client.IsLoggedIn);
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, """{"position":0,"playerId":"p","displayName":"Ace","value":500,"version":1,"interval":0.5}""", OnlineError.BadResponse)]
    [InlineData(HttpStatusCode.OK, """{"position":0,"playerId":"p","displayName":"Ace","value":500,"version":1,"interval":0.5,"samples":[1,"2",3]}""", OnlineError.BadResponse)]
    [InlineData(HttpStatusCode.OK, """{"position":"0","value":500,"version":1,"interval":0.5,"samples":[]}""", OnlineError.BadResponse)]
    [InlineData(HttpStatusCode.NotFound, """{"error":"no_ghost"}""", null)]
    [InlineData(HttpStatusCode.NotFound, """{"error":"unknown_statistic"}""", "unknown_statistic")]
    public async Task A_board_ghost_outside_the_contract_is_a_clear_failure_and_a_board_without_one_is_no_ghost(HttpStatusCode status, string body, string? code)
    {
        // No login comes first, so reading a board's ghost has to work without a ticket.
        using var rig = Canned(new CannedHandler(status, body));

        var (ghost, error) = await rig.Call<OnlineGhost?>((ok, fail) => rig.Client.GetTopGhost("hotlap_track0", ok, fail));

        Assert.Null(ghost);
        // A 404 alone does not decide the outcome: no_ghost gives a null ghost with no error,
        // whereas unknown_statistic is reported as a failure. Missing samples, a string among the
        // samples or a quoted position make a 200 a bad response.
        Assert.Equal(code, error?.Code);
    }

    [Fact]
    public async Task The_ticket_travels_only_in_its_header_and_the_path_escapes_the_statistic_name()
    {
        // One body has to satisfy all three calls, so it carries the login fields next to an empty
        // list of entries.
        var handler = new CannedHandler(HttpStatusCode.OK, """{"playerId":"p","sessionTicket":"T0PSECRET","profile":{"displayName":null},"entries":[]}""");
        using var rig = Canned(handler);
        await rig.Login("device-a");
        await rig.Post("hotlap_track0", 5);
        await rig.Board("a/b?c");

        // Index 0 is the login, 1 the post and 2 the board read.
        var post = handler.Requests[1];
        Assert.Equal("T0PSECRET", Assert.Single(post.Headers.GetValues(HttpOnlineClient.TicketHeader)));
        Assert.DoesNotContain("T0PSECRET", post.RequestUri!.ToString());
        // Unescaped, the slash in the name would add a path segment and the question mark would
        // start the query early.
        Assert.Equal("http://leaderboards.test/api/leaderboards/a%2Fb%3Fc?start=0&max=100", handler.Requests[2].RequestUri!.AbsoluteUri);
        // The client is logged in by now, yet a plain read does not send the ticket.
        Assert.False(handler.Requests[2].Headers.Contains(HttpOnlineClient.TicketHeader));
    }
}
