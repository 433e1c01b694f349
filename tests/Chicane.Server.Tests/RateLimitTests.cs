/*
 * Checks the request limits per address, per ticket and for feedback, each through the 429 answer,
 * its Retry-After header or what was left unstored. Limits are fixed when a server starts, so each
 * test starts its own with the settings it needs. Setting a limit to zero turns it off, which
 * keeps the other limits from causing the refusal under test. The windows are far longer than a
 * test run, so allowances do not refill midway; the last test moves a ManualClock instead of
 * waiting.
 */
namespace Chicane.Server.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task A_ticket_over_its_limit_gets_429_while_other_tickets_go_on()
    {
        await using var server = await ServerHost.StartAsync(null,
            "--RateLimits:PerAddressPermits=0", "--RateLimits:PerTicketPermits=3", "--RateLimits:WindowSeconds=600");
        var (_, busy, _) = await server.Login("busy");
        var (_, calm, _) = await server.Login("calm");

        // Exactly three posts use up the allowance, and their success shows that the earlier
        // log-in took none of it. The best value left on the board is 2.
        for (var i = 0; i < 3; i++)
        {
            using var ok = await server.PostJson("/api/statistics", $$"""{"name":"hotlap_track0","value":{{i}}}""", busy);
            Assert.Equal(200, (int)ok.StatusCode);
        }
        // The value 100 would beat the stored 2, so the board check at the end would show it if
        // the post had been applied.
        using var refused = await server.PostJson("/api/statistics", """{"name":"hotlap_track0","value":100}""", busy);
        await ServerHost.AssertError(refused, 429, "rate_limited");
        Assert.True(refused.Headers.RetryAfter is not null);

        using var other = await server.PostJson("/api/statistics", """{"name":"hotlap_track0","value":50}""", calm);
        Assert.Equal(200, (int)other.StatusCode);
        // The refused post was not applied.
        Assert.Equal(2, (await server.Board("hotlap_track0")).Single(e => e.GetProperty("value").GetInt32() != 50).GetProperty("value").GetInt32());
    }

    [Fact]
    public async Task An_address_over_its_limit_gets_429_on_every_endpoint()
    {
        await using var server = await ServerHost.StartAsync(null,
            "--RateLimits:PerAddressPermits=4", "--RateLimits:PerTicketPermits=0", "--RateLimits:WindowSeconds=600");

        // The health probe counts like any other call, so four of them spend the address's whole
        // allowance.
        for (var i = 0; i < 4; i++)
        {
            using var ok = await server.Client.GetAsync("/health");
            Assert.Equal(200, (int)ok.StatusCode);
        }

        using (var probe = await server.Client.GetAsync("/health"))
        {
            await ServerHost.AssertError(probe, 429, "rate_limited");
        }
        using (var login = await server.PostJson("/api/login", """{"customId":"x","createAccount":true}"""))
        {
            await ServerHost.AssertError(login, 429, "rate_limited");
        }
        using var feedback = await server.PostFeedback("hello");
        await ServerHost.AssertError(feedback, 429, "rate_limited");
        // Read straight from the store, because the address can no longer get an answer over HTTP.
        Assert.Empty(server.Backend.Store.ReadFeedback(5));
    }

    [Fact]
    public async Task Logging_in_again_for_a_fresh_ticket_does_not_reset_the_players_window()
    {
        await using var server = await ServerHost.StartAsync(null,
            "--RateLimits:PerAddressPermits=0", "--RateLimits:PerTicketPermits=3", "--RateLimits:WindowSeconds=600");
        var (_, first, _) = await server.Login("dodger");
        for (var i = 0; i < 3; i++)
        {
            using var ok = await server.PostJson("/api/statistics", $$"""{"name":"hotlap_track0","value":{{i}}}""", first);
            Assert.Equal(200, (int)ok.StatusCode);
        }

        // The new ticket belongs to the same player, and the window follows the player and not the
        // ticket. Using another endpoint also shows that posting laps and changing the name draw
        // on one allowance.
        var (_, fresh, _) = await server.Login("dodger");
        using var refused = await server.PostJson("/api/display-name", """{"displayName":"Dodger"}""", fresh);

        await ServerHost.AssertError(refused, 429, "rate_limited");
        // A comparison with null is false, so this fails on a missing header as well as on a zero
        // delay.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }

    [Fact]
    public async Task Feedback_from_one_address_is_capped_per_feedback_window_with_retry_after()
    {
        await using var server = await ServerHost.StartAsync(null,
            "--RateLimits:PerAddressPermits=0", "--RateLimits:FeedbackPerAddressPermits=2", "--RateLimits:FeedbackWindowSeconds=3600");

        for (var i = 0; i < 2; i++)
        {
            using var ok = await server.PostFeedback("note " + i);
            Assert.Equal(200, (int)ok.StatusCode);
        }
        using var refused = await server.PostFeedback("one too many");

        await ServerHost.AssertError(refused, 429, "rate_limited");
        // The window is 60 minutes and the posts come within moments, so nearly all of it should
        // remain. The ten minutes of slack allow for a slow run.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.FromMinutes(50));
        Assert.Equal(2, server.Backend.Store.ReadFeedback(10).Count);
        // Other calls from the address are not held back by the feedback allowance.
        using var health = await server.Client.GetAsync("/health");
        Assert.Equal(200, (int)health.StatusCode);
    }

    [Fact]
    public async Task Feedback_from_everyone_together_is_capped_in_the_database_with_retry_after()
    {
        // A clock that moves only by hand makes the expected delay exact, with no tolerance
        // needed.
        var clock = new ManualClock();
        await using var server = await ServerHost.StartAsync(clock,
            "--RateLimits:PerAddressPermits=0", "--RateLimits:FeedbackPerAddressPermits=0",
            "--RateLimits:FeedbackTotalPermits=2", "--RateLimits:FeedbackWindowSeconds=3600");
        (await server.PostFeedback("first")).Dispose();
        clock.Now += TimeSpan.FromMinutes(20);
        (await server.PostFeedback("second")).Dispose();

        using var refused = await server.PostFeedback("third");

        await ServerHost.AssertError(refused, 429, "rate_limited");
        // Each post counts for 60 minutes from its own time. The first came at minute 0 and the
        // second at 20, so at minute 20 the next place opens in 60 - 20 = 40 minutes, when the
        // first one expires.
        Assert.Equal(TimeSpan.FromMinutes(40), refused.Headers.RetryAfter?.Delta);
        // The clock now stands at minute 60 exactly, so waiting just as long as Retry-After said
        // is enough, without a second more.
        clock.Now += TimeSpan.FromMinutes(40);
        using var later = await server.PostFeedback("third");
        Assert.Equal(200, (int)later.StatusCode);
    }
}
