/*
 * Posts ghosts to a running server and checks both the HTTP answer and the number of ghosts in the
 * server's store. xUnit builds a new instance for each test, so InitializeAsync starts a server
 * per test and the counts begin at zero. A ghost is taken only for the player's own best lap, so
 * the tests first call BestLapHolder, which names a player, posts a lap and returns the ticket.
 * Body and Samples then build an upload that is valid by default, and a test changes one part of
 * it to provoke one refusal.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Chicane.Backend;

namespace Chicane.Server.Tests;

/// <summary>Ghost uploads and reads over HTTP: the contract, every refusal, the size cap, and that a refusal stores nothing.</summary>
public sealed class GhostEndpointTests : IAsyncLifetime
{
    private const string Track = "hotlap_track1";
    private ServerHost server = null!;

    /// <summary>
    /// Zero permits switch a rate limit off, so repeated posts from one address cannot turn an
    /// expected refusal into a 429. The body cap is set explicitly because the size test pads its
    /// upload to exactly 65536 bytes; change both numbers together.
    /// </summary>
    public async Task InitializeAsync() => server = await ServerHost.StartAsync(null,
        "--RateLimits:PerAddressPermits=0", "--RateLimits:PerTicketPermits=0", "--Limits:GhostBodyBytes=65536");

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>A lap of 99.5 s (value 500) at two poses a second: 201 poses.</summary>
    private static string Samples(int count = 201, string? at4 = null)
    {
        // Poses are laid out flat, three numbers each, so 201 poses make 603 numbers. Pose k is
        // (1.5k, -0.25k, k % 360); pose 2, for instance, is 3, -0.5, 2. The invariant culture
        // keeps the decimal point a point, since a comma would split one number into two in the
        // JSON.
        var numbers = new List<string>();
        for (var k = 0; k < count; k++)
        {
            numbers.Add((k * 1.5).ToString(CultureInfo.InvariantCulture));
            numbers.Add((-k * 0.25).ToString(CultureInfo.InvariantCulture));
            numbers.Add((k % 360).ToString(CultureInfo.InvariantCulture));
        }
        // Index 4 is the middle number of pose 1. The text goes in unquoted and unchecked, so a
        // case can plant something that no C# number would print, such as 1e400 or a quoted
        // string.
        if (at4 is not null) numbers[4] = at4;
        return "[" + string.Join(",", numbers) + "]";
    }

    /// <summary>
    /// Version, interval and samples are strings because they are pasted into the JSON as raw text.
    /// With the $$ prefix only double braces interpolate, so single ones stay literal JSON.
    /// </summary>
    private static string Body(int value = 500, string version = "1", string interval = "0.5", string? samples = null) =>
        $$"""{"name":"{{Track}}","value":{{value}},"version":{{version}},"interval":{{interval}},"samples":{{samples ?? Samples()}}}""";

    /// <summary>
    /// The status is asserted here so that a failed lap post shows up at once, and not later as a
    /// puzzling 409 from the ghost upload.
    /// </summary>
    private async Task<string> BestLapHolder(string device, int value = 500)
    {
        var ticket = await server.NamedPlayer(device, "Ace");
        using var posted = await server.PostJson("/api/statistics", $$"""{"name":"{{Track}}","value":{{value}}}""", ticket);
        Assert.Equal(200, (int)posted.StatusCode);
        return ticket;
    }

    [Fact]
    public async Task A_ghost_posted_with_the_best_lap_is_read_back_as_the_boards_ghost()
    {
        // Read before anything is posted: a known board without a ghost answers 404 with its own
        // code, and the read needs no ticket.
        using (var missing = await server.Client.GetAsync("/api/ghosts/" + Track))
        {
            await ServerHost.AssertError(missing, 404, "no_ghost");
        }
        var ticket = await BestLapHolder("device-ace");

        using (var posted = await server.PostJson("/api/ghosts", Body(), ticket))
        {
            Assert.Equal($$"""{"name":"{{Track}}","value":500,"sampleCount":201}""", await posted.Content.ReadAsStringAsync());
        }

        using var read = await server.Client.GetAsync("/api/ghosts/" + Track);
        var body = await ServerHost.Json(read);
        // EnumerateObject yields properties in document order, so this pins the order of the
        // fields as well as their names.
        Assert.Equal(["position", "playerId", "displayName", "value", "version", "interval", "samples"], body.EnumerateObject().Select(p => p.Name));
        // Positions count from zero, so the leader's ghost is at 0.
        Assert.Equal(0, body.GetProperty("position").GetInt32());
        Assert.Equal("Ace", body.GetProperty("displayName").GetString());
        Assert.Equal(500, body.GetProperty("value").GetInt32());
        Assert.Equal(0.5, body.GetProperty("interval").GetDouble());
        var samples = body.GetProperty("samples").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal(603, samples.Length);
        // Elements 6 to 8 are pose 2, whose three numbers all differ, so swapped or shifted
        // components would be noticed.
        Assert.Equal([3f, -0.5f, 2f], samples[6..9]);
    }

    /// <summary>
    /// Each row holds a label, a body and the expected error code. Text that does not parse, or has
    /// the wrong JSON type, gives invalid_json; a missing field gives invalid_request; a
    /// well-formed ghost with unacceptable contents gives invalid_ghost. That is why the quoted NaN
    /// and the bare 1e400 expect different codes. The half pose drops the last number, leaving 602,
    /// which is not a multiple of three.
    /// </summary>
    public static TheoryData<string, string, string> Refused() => new()
    {
        { "another version", Body(version: "2"), "invalid_ghost" },
        { "no interval", Body(interval: "0"), "invalid_ghost" },
        { "two poses too many", Body(samples: Samples(203)), "invalid_ghost" },
        { "half a pose", Body(samples: Samples()[..Samples().LastIndexOf(',')] + "]"), "invalid_ghost" },
        { "a number past what a float holds", Body(samples: Samples(at4: "1e39")), "invalid_ghost" },
        { "a number out of any track", Body(samples: Samples(at4: "250000")), "invalid_ghost" },
        { "NaN written as text", Body(samples: Samples(at4: "\"NaN\"")), "invalid_json" },
        { "a number beyond a double", Body(samples: Samples(at4: "1e400")), "invalid_ghost" },
        { "no samples", $$"""{"name":"{{Track}}","value":500,"version":1,"interval":0.5}""", "invalid_request" },
        { "a lap no board takes", Body(value: 100000), "invalid_ghost" },
        { "not JSON", "{\"name\":", "invalid_json" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_malformed_upload_is_refused_with_400_and_stored_nowhere(string what, string body, string code)
    {
        // The player really holds the 500 lap, so neither the ticket nor the best-lap rule can be
        // the cause of the refusal. The row with value 100000 also shows that the value is judged
        // before it is compared with the player's best, since it expects 400 and not 409.
        var ticket = await BestLapHolder("device-ace");

        using var response = await server.PostJson("/api/ghosts", body, ticket);

        // Checked ahead of AssertError only to put the row's label into the failure message.
        Assert.True(400 == (int)response.StatusCode, what);
        await ServerHost.AssertError(response, 400, code);
        Assert.Equal(0, server.Backend.Store.Count().Ghosts);
    }

    [Fact]
    public async Task An_upload_over_the_size_cap_is_refused_with_413_announced_or_streamed()
    {
        var ticket = await BestLapHolder("device-ace");
        // A good ghost padded one byte past the cap (64 KiB here); at the cap exactly it is taken.
        var exactly = Body() + new string(' ', 65536 - Encoding.UTF8.GetByteCount(Body()));
        // Spaces after the closing brace are legal JSON, so the extra byte changes the size and
        // nothing else about the ghost.
        var json = exactly + " ";

        // Announced: the refusal comes before the body is read, so the client waits for it ("Expect: 100-continue", as
        // an uploader of a large body does) instead of writing into a connection the server has already answered.
        using var announcedRequest = new HttpRequestMessage(HttpMethod.Post, "/api/ghosts") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        announcedRequest.Headers.ExpectContinue = true;
        announcedRequest.Headers.TryAddWithoutValidation(ChicaneServer.TicketHeader, ticket);
        using (var announced = await server.Client.SendAsync(announcedRequest))
        {
            await ServerHost.AssertError(announced, 413, "payload_too_large");
        }
        // StringContent knows its length and announces it; this content is sent as a stream, so
        // the cap has to hold while the body is being read.
        using var streamed = new HttpRequestMessage(HttpMethod.Post, "/api/ghosts") { Content = new SecurityTests.ChunkedContent(Encoding.UTF8.GetBytes(json)) };
        streamed.Content.Headers.ContentType = new("application/json");
        streamed.Headers.TryAddWithoutValidation(ChicaneServer.TicketHeader, ticket);
        using (var response = await server.Client.SendAsync(streamed))
        {
            await ServerHost.AssertError(response, 413, "payload_too_large");
        }
        // This count must come before the upload that fits, which stores the one ghost expected at
        // the end.
        Assert.Equal(0, server.Backend.Store.Count().Ghosts);

        using var fits = await server.PostJson("/api/ghosts", exactly, ticket);
        Assert.Equal(200, (int)fits.StatusCode);
        Assert.Equal(1, server.Backend.Store.Count().Ghosts);
    }

    [Fact]
    public async Task A_ghost_needs_the_ticket_of_the_player_whose_best_lap_it_is()
    {
        await BestLapHolder("device-ace");
        // Bob has a valid ticket but no lap, so his requests get past the ticket check and fail on
        // the lap or the board.
        var other = await server.NamedPlayer("device-bob", "Bob");

        using (var anonymous = await server.PostJson("/api/ghosts", Body()))
        {
            await ServerHost.AssertError(anonymous, 401, "missing_ticket");
        }
        using (var forged = await server.PostJson("/api/ghosts", Body(), "not-a-ticket"))
        {
            await ServerHost.AssertError(forged, 401, "invalid_ticket");
        }
        // Bob names Ace's lap: it is not Bob's lap.
        using (var someoneElses = await server.PostJson("/api/ghosts", Body(), other))
        {
            await ServerHost.AssertError(someoneElses, 409, "not_best_lap");
        }
        // Track occurs in the body only as the board's name, so the replacement leaves the rest of
        // the ghost valid. The expected 404 shows that an unknown board is reported as such, not
        // as a lap that is not Bob's.
        using (var unknown = await server.PostJson("/api/ghosts", Body().Replace(Track, "no_such_board"), other))
        {
            await ServerHost.AssertError(unknown, 404, "unknown_statistic");
        }
        Assert.Equal(0, server.Backend.Store.Count().Ghosts);
    }
}
