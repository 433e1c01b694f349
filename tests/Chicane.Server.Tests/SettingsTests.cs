/*
 * Checks that command-line settings change how the server behaves: the list of statistics, the
 * session lifetime and the limit on JSON bodies. Each test starts its own server with the setting
 * under test and the per-address rate limit off, then looks at the answers to ordinary requests.
 */
namespace Chicane.Server.Tests;

public sealed class SettingsTests
{
    [Fact]
    public async Task The_statistic_list_replaces_the_default_when_set_as_one_comma_separated_value()
    {
        // The space after the comma is deliberate: posting to spa works only if names are trimmed
        // when the list is split.
        await using var server = await ServerHost.StartAsync(null, "--Backend:StatisticNames=monza, spa", "--RateLimits:PerAddressPermits=0");
        var (_, ticket, _) = await server.Login("device-1");

        using (var known = await server.PostJson("/api/statistics", """{"name":"spa","value":3}""", ticket))
        {
            Assert.Equal(200, (int)known.StatusCode);
        }
        using (var dropped = await server.PostJson("/api/statistics", """{"name":"hotlap_track0","value":3}""", ticket))
        {
            await ServerHost.AssertError(dropped, 404, "unknown_statistic");
        }
        Assert.Single(await server.Board("spa"));
        // Board asserts a successful response, so this also shows that monza is known and merely
        // has no scores.
        Assert.Empty(await server.Board("monza"));
    }

    [Fact]
    public async Task The_session_lifetime_is_a_setting()
    {
        var clock = new ManualClock();
        await using var server = await ServerHost.StartAsync(clock, "--Backend:SessionLifetime=00:10:00", "--RateLimits:PerAddressPermits=0");
        var (_, ticket, _) = await server.Login("device-1");

        clock.Now += TimeSpan.FromMinutes(9);
        using (var fresh = await server.PostJson("/api/statistics", """{"name":"hotlap_track0","value":1}""", ticket))
        {
            Assert.Equal(200, (int)fresh.StatusCode);
        }
        // Nine minutes plus one is exactly the ten-minute lifetime, and the ticket is refused at
        // that instant. The accepted write at nine minutes has not extended it.
        clock.Now += TimeSpan.FromMinutes(1);
        using var stale = await server.PostJson("/api/statistics", """{"name":"hotlap_track0","value":2}""", ticket);
        await ServerHost.AssertError(stale, 401, "invalid_ticket");
    }

    [Theory]
    [InlineData("--Limits:JsonBodyBytes=64", "/api/login", 413)]
    [InlineData("--Limits:JsonBodyBytes=8192", "/api/login", 200)]
    public async Task The_body_limit_is_a_setting(string setting, string path, int expected)
    {
        await using var server = await ServerHost.StartAsync(null, setting, "--RateLimits:PerAddressPermits=0");
        // 83 characters of JSON and 4100 spaces make 4183 bytes. That is over the default 4096, so
        // the 200 in the second row proves that the raised limit is in force.
        var body = """{"customId":"device-with-a-rather-long-identifier-0123456789","createAccount":true}""" + new string(' ', 4100);

        using var response = await server.PostJson(path, body);

        Assert.Equal(expected, (int)response.StatusCode);
    }
}
