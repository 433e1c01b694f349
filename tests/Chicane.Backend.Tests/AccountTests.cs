/*
 * Checks custom-id log-in and the life of session tickets: how they are issued, stored, refused,
 * expired, capped and purged. The tests sit in an abstract class, and the two sealed classes at
 * the end run them once per store. xUnit makes a new instance for each test case, so each one gets
 * its own TempBackend through the constructor and drops it in Dispose. The default options carry
 * the fixture's clock, so time stands still until a test moves fx.Clock.Now.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace Chicane.Backend.Tests;

/// <summary>Runs against both stores: see the two classes at the end.</summary>
public abstract class AccountTests : IDisposable
{
    /// <summary>
    /// Without a PostgreSQL server this constructor throws SkipException, or fails where one is
    /// required. That is why the tests carry the Skippable attributes: a plain Fact would report
    /// the skip as a failure.
    /// </summary>
    protected AccountTests(StoreKind kind) => fx = new TempBackend(kind);

    private readonly TempBackend fx;

    public void Dispose() => fx.Dispose();

    [SkippableFact]
    public void Logging_in_again_with_the_same_custom_id_returns_the_same_player_and_a_new_ticket()
    {
        var first = fx.Backend.LoginWithCustomId("device-1", createAccount: true).Value;
        var again = fx.Backend.LoginWithCustomId("device-1", createAccount: false).Value;
        var other = fx.Backend.LoginWithCustomId("device-2", createAccount: true).Value;

        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        Assert.Null(first.Profile.DisplayName);
        // Both tickets stay usable: a second log-in does not end the first session.
        Assert.Equal(first.PlayerId, fx.Backend.AuthenticateTicket(first.SessionTicket).Value);
        Assert.Equal(first.PlayerId, fx.Backend.AuthenticateTicket(again.SessionTicket).Value);
    }

    [SkippableFact]
    public void An_unknown_custom_id_without_createAccount_is_refused_and_creates_nothing()
    {
        var refused = fx.Backend.LoginWithCustomId("nobody", createAccount: false);

        Assert.Equal(BackendErrorCode.AccountNotFound, refused.Error?.Code);
        Assert.Equal("account_not_found", refused.Error?.WireCode);
        // NewlyCreated is the proof that the refused call left no account behind; a leftover one
        // would be found here and give false.
        Assert.True(fx.Backend.LoginWithCustomId("nobody", createAccount: true).Value.NewlyCreated);
    }

    [SkippableFact]
    public void The_profile_returned_at_log_in_carries_the_display_name_once_set()
    {
        var login = fx.Player("device-1", "Speedy");

        // The name is set after the first log-in returned its result, so only a new log-in can
        // show that the profile is read from the store.
        var again = fx.Login("device-1");

        Assert.Equal("Speedy", again.Profile.DisplayName);
        Assert.Equal("Speedy", fx.Backend.GetProfile(again.SessionTicket).Value.DisplayName);
        Assert.Equal(login.PlayerId, again.Profile.PlayerId);
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("line\nbreak")]
    public void Blank_or_control_character_custom_ids_are_refused(string? customId)
    {
        Assert.Equal(BackendErrorCode.InvalidCustomId, fx.Backend.LoginWithCustomId(customId, true).Error?.Code);
    }

    [SkippableFact]
    public void Custom_ids_longer_than_the_limit_are_refused()
    {
        // Tests both sides of the limit: exactly MaxCustomIdLength characters pass, one more is
        // refused.
        Assert.True(fx.Backend.LoginWithCustomId(new string('x', GameBackend.MaxCustomIdLength), true).Succeeded);
        Assert.Equal(BackendErrorCode.InvalidCustomId,
            fx.Backend.LoginWithCustomId(new string('x', GameBackend.MaxCustomIdLength + 1), true).Error?.Code);
    }

    [SkippableFact]
    public void Tickets_are_long_random_and_unpredictable()
    {
        // All 50 log-ins are for one player, so the tickets cannot differ merely through the
        // player. Only the strings are compared, so it does not matter if the session cap ends
        // some of these sessions on the way.
        var tickets = Enumerable.Range(0, 50).Select(_ => fx.Login("device-1").SessionTicket).ToList();

        Assert.Equal(tickets.Count, tickets.Distinct().Count());
        // 32 random bytes in base64url: 256 bits.
        Assert.All(tickets, t => Assert.Equal(43, t.Length));
        // The base64url alphabet without padding: 256 bits at 6 bits a character need 43
        // characters, and a padded form would add a "=" that this pattern refuses.
        Assert.All(tickets, t => Assert.Matches("^[A-Za-z0-9_-]+$", t));
    }

    [SkippableFact]
    public void Neither_custom_ids_nor_tickets_are_stored_in_the_clear()
    {
        const string customId = "very-recognisable-device-id-1234";
        var login = fx.Login(customId);
        string text;
        if (fx.Kind == StoreKind.Sqlite)
        {
            // The backend and the pooled connections must let go of the file before it is read.
            // The fixture disposes the backend again when the test ends, so GameBackend.Dispose
            // has to bear a second call.
            fx.Backend.Dispose();
            SqliteConnection.ClearAllPools();
            // Look at every byte of the database and its write-ahead log.
            var bytes = File.ReadAllBytes(fx.DatabasePath)
                .Concat(File.Exists(fx.DatabasePath + "-wal") ? File.ReadAllBytes(fx.DatabasePath + "-wal") : [])
                .ToArray();
            // Bytes that are not valid UTF-8 become replacement characters, but plain ASCII such
            // as the id and the ticket survives, so a text search still finds it.
            text = Encoding.UTF8.GetString(bytes);
        }
        else
        {
            // Every row of every table as text (binary columns as hex).
            text = (string)TestPostgres.Scalar(fx.ConnectionString!,
                "SELECT concat_ws('|', (SELECT string_agg(t::text, '|') FROM players t), (SELECT string_agg(t::text, '|') FROM sessions t));")!;
            // An id kept as raw bytes would show up only as hex in the row text. Case is ignored
            // because ToHexString writes capitals and PostgreSQL writes small letters.
            Assert.DoesNotContain(Convert.ToHexString(Encoding.UTF8.GetBytes(customId)), text, StringComparison.OrdinalIgnoreCase);
        }
        Assert.DoesNotContain(customId, text, StringComparison.Ordinal);
        Assert.DoesNotContain(login.SessionTicket, text, StringComparison.Ordinal);
        // The player id is stored readably, so finding it proves the search covered real data; on
        // an empty text the two checks above would pass for nothing.
        Assert.Contains(login.PlayerId, text, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData(null, BackendErrorCode.MissingTicket)]
    [InlineData("", BackendErrorCode.MissingTicket)]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", BackendErrorCode.InvalidTicket)]
    [InlineData("' OR 1=1 --", BackendErrorCode.InvalidTicket)]
    public void Missing_or_forged_tickets_cannot_write(string? ticket, BackendErrorCode expected)
    {
        fx.Login("device-1");

        Assert.Equal(expected, fx.Backend.UpdateDisplayName(ticket, "Intruder").Error?.Code);
        Assert.Equal(expected, fx.Backend.UpdateStatistic(ticket, "hotlap_track0", 1).Error?.Code);
        // The refused statistic writes must leave no trace, even though an account exists that
        // they could have landed on.
        Assert.Empty(fx.Backend.GetLeaderboard("hotlap_track0").Value.Entries);
    }

    [SkippableFact]
    public void A_ticket_stops_working_when_its_lifetime_is_over()
    {
        var login = fx.Login("device-1");

        fx.Clock.Now += fx.Options.SessionLifetime - TimeSpan.FromSeconds(1);
        Assert.True(fx.Backend.UpdateStatistic(login.SessionTicket, "hotlap_track0", 10).Succeeded);

        // This brings the clock to exactly ExpiresAt, where the ticket is already dead: the
        // lifetime excludes its last instant. The successful write one second earlier did not
        // extend it.
        fx.Clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(BackendErrorCode.InvalidTicket, fx.Backend.UpdateStatistic(login.SessionTicket, "hotlap_track0", 20).Error?.Code);
        Assert.Equal(login.ExpiresAt, fx.Clock.Now);

        // Logging in again gives a working ticket; the purge drops the dead session and keeps the live one.
        var fresh = fx.Login("device-1");
        Assert.True(fx.Backend.UpdateStatistic(fresh.SessionTicket, "hotlap_track0", 20).Succeeded);
        // The expired session is still stored next to the fresh one: logging in again does not
        // remove it, the purge does.
        Assert.Equal(2, fx.Backend.Store.Count().Sessions);
        Assert.Equal(1, fx.Backend.PurgeExpiredSessions().Value);
        Assert.Equal(1, fx.Backend.Store.Count().Sessions);
        Assert.True(fx.Backend.UpdateStatistic(fresh.SessionTicket, "hotlap_track0", 30).Succeeded);
    }

    [SkippableFact]
    public void Expired_sessions_of_players_who_never_log_in_again_are_purged()
    {
        fx.Login("device-1");
        fx.Login("device-2");
        fx.Clock.Now += TimeSpan.FromHours(1);
        var late = fx.Login("device-3");

        // With a lifetime L counted from the first log-ins, the clock now stands at 1 h + L - 30
        // min = L + 30 min. Devices 1 and 2 expired 30 minutes ago, while device 3, due at L + 1
        // h, has 30 minutes left.
        fx.Clock.Now += fx.Options.SessionLifetime - TimeSpan.FromMinutes(30);

        Assert.Equal(2, fx.Backend.PurgeExpiredSessions().Value);
        Assert.Equal(1, fx.Backend.Store.Count().Sessions);
        Assert.True(fx.Backend.AuthenticateTicket(late.SessionTicket).Succeeded);
        // A repeated purge finds nothing, so the count covers only sessions deleted by that call.
        Assert.Equal(0, fx.Backend.PurgeExpiredSessions().Value);
    }

    [SkippableFact]
    public void A_player_keeps_at_most_the_cap_of_live_sessions_and_a_log_in_past_it_ends_the_oldest()
    {
        var cap = fx.Options.MaxSessionsPerPlayer;
        var other = fx.Login("device-other");
        var tickets = new List<string>();
        // Goes 15 log-ins past the cap, so the 15 oldest sessions have to give way one by one.
        for (var i = 0; i < cap + 15; i++)
        {
            // Several log-ins share each instant: the newest must survive even against equal expiries.
            if (i % 3 == 0)
            {
                fx.Clock.Now += TimeSpan.FromMilliseconds(1);
            }
            tickets.Add(fx.Login("device-1").SessionTicket);
            Assert.True(fx.Backend.AuthenticateTicket(tickets[^1]).Succeeded);
        }

        // The cap for device-1 plus the one session of device-other. The clock has moved only a
        // few milliseconds, so the missing sessions were ended by the cap and not by expiry.
        Assert.Equal(cap + 1, fx.Backend.Store.Count().Sessions);
        Assert.All(tickets[^cap..], t => Assert.True(fx.Backend.AuthenticateTicket(t).Succeeded));
        // The slice holds the 15 tickets pushed out, oldest first; the first ten of them are
        // tried.
        Assert.All(tickets[..^cap].Take(10), t => Assert.Equal(BackendErrorCode.InvalidTicket, fx.Backend.AuthenticateTicket(t).Error?.Code));
        // Another player's session is not counted against this one.
        Assert.True(fx.Backend.AuthenticateTicket(other.SessionTicket).Succeeded);
    }

    [SkippableFact]
    public void Concurrent_first_log_ins_of_one_device_make_one_account()
    {
        var logins = new LoginResult[32];
        // Each iteration writes only its own array slot, so the results need no lock.
        Parallel.For(0, logins.Length, i => logins[i] = fx.Login("same-device"));

        Assert.Single(logins.Select(l => l.PlayerId).Distinct());
        // Exactly one log-in may report the new account; the other 31 must find the one it made.
        Assert.Single(logins, l => l.NewlyCreated);
    }
}

/// <summary>
/// xUnit does not run an abstract class itself, so the inherited tests run only through subclasses
/// like this one, which picks the store.
/// </summary>
public sealed class SqliteAccountTests() : AccountTests(StoreKind.Sqlite);

public sealed class PostgresAccountTests() : AccountTests(StoreKind.Postgres);
