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

        for (var i = 0; i < 3; i++)
        {
            using var ok = await server.PostJson("/api/statistics", $$"""{"name":"hotlap_track0","value":{{i}}}""", busy);
            Assert.Equal(200, (int)ok.StatusCode);
        }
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
        Assert.Empty(server.Backend.Store.ReadFeedback(5));
    }
}
