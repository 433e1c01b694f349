/*
 * Checks the rules for display names: trimming, length, refused characters, uniqueness regardless
 * of case, and who a change applies to. Each test logs players in on a fresh TempBackend, changes
 * names by ticket, and often logs in again to see what the store really kept. The abstract class
 * holds the tests and the two sealed classes run them on SQLite and PostgreSQL.
 */
namespace Chicane.Backend.Tests;

/// <summary>Runs against both stores: see the two classes at the end.</summary>
public abstract class DisplayNameTests : IDisposable
{
    protected DisplayNameTests(StoreKind kind) => fx = new TempBackend(kind);

    private readonly TempBackend fx;

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A null expectation means the name is refused. The DROP TABLE text fails for its length, 31
    /// characters where 24 still pass and 25 do not; quotes, semicolons and dashes are allowed, as
    /// the O'Neil case shows.
    /// </summary>
    [SkippableTheory]
    [InlineData("Ace", "Ace")]
    [InlineData("  Ace  ", "Ace")]
    [InlineData("Max Power", "Max Power")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    [InlineData("Zoë", "Zoë")]
    [InlineData("🏎🏎🏎", "🏎🏎🏎")]
    [InlineData("Robert'); DROP TABLE players;--", null)]
    [InlineData("O'Neil; --", "O'Neil; --")]
    public void Names_are_trimmed_and_stored_as_given(string input, string? expected)
    {
        var login = fx.Login("device-1");

        var result = fx.Backend.UpdateDisplayName(login.SessionTicket, input);

        if (expected is null)
        {
            Assert.Equal(BackendErrorCode.InvalidDisplayName, result.Error?.Code);
            return;
        }
        Assert.Equal(expected, result.Value.DisplayName);
        // Reads the name back through a new log-in, since the result above could merely echo the
        // input.
        Assert.Equal(expected, fx.Login("device-1").Profile.DisplayName);
    }

    /// <summary>
    /// Length counts after trimming, so "   ab   " is two characters and too short. The last two
    /// cases hold invisible format characters, a zero-width space and a right-to-left override,
    /// which are refused like control characters.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ab")]
    [InlineData("   ab   ")]
    [InlineData("abcdefghijklmnopqrstuvwxy")]
    [InlineData("bell\u0007")]
    [InlineData("tab\there")]
    [InlineData("zero\u200Bwidth")]
    [InlineData("bidi\u202Eevil")]
    public void Names_breaking_the_rules_are_refused_and_the_old_name_kept(string? input)
    {
        var login = fx.Player("device-1", "Keeper");

        Assert.Equal(BackendErrorCode.InvalidDisplayName, fx.Backend.UpdateDisplayName(login.SessionTicket, input).Error?.Code);
        Assert.Equal("Keeper", fx.Login("device-1").Profile.DisplayName);
    }

    [SkippableFact]
    public void A_name_with_a_broken_surrogate_pair_is_refused()
    {
        var login = fx.Login("device-1");
        // U+D800 is a high surrogate that needs a low one after it, but "h" follows. At nine
        // characters the name is within the length limits, so only the broken pair can cause the
        // refusal.
        var broken = "Lone" + (char)0xD800 + "half";

        Assert.Equal(BackendErrorCode.InvalidDisplayName, fx.Backend.UpdateDisplayName(login.SessionTicket, broken).Error?.Code);
    }

    /// <summary>
    /// The wanted name is trimmed before it is compared, and case folding must reach beyond ASCII:
    /// Ö and ö count as the same letter.
    /// </summary>
    [SkippableTheory]
    [InlineData("Speedy", "SPEEDY")]
    [InlineData("Speedy", " speedy ")]
    [InlineData("Ölaf", "ölaf")]
    [InlineData("Zoë", "ZOË")]
    public void A_name_another_player_holds_is_taken_whatever_its_case(string held, string wanted)
    {
        fx.Player("device-a", held);
        var b = fx.Login("device-b");

        var result = fx.Backend.UpdateDisplayName(b.SessionTicket, wanted);

        Assert.Equal(BackendErrorCode.DisplayNameTaken, result.Error?.Code);
        Assert.Null(fx.Login("device-b").Profile.DisplayName);
    }

    [SkippableFact]
    public void A_player_may_recase_their_own_name_and_a_released_name_is_free_again()
    {
        var a = fx.Player("device-a", "Speedy");
        var b = fx.Login("device-b");

        // The uniqueness check must not count the player's own current name, or this change of
        // case would be refused as taken.
        Assert.Equal("SPEEDY", fx.Backend.UpdateDisplayName(a.SessionTicket, "SPEEDY").Value.DisplayName);
        Assert.True(fx.Backend.UpdateDisplayName(a.SessionTicket, "Slowpoke").Succeeded);
        // Works only after the rename to Slowpoke above; until then the name belongs to the first
        // player.
        Assert.Equal("speedy", fx.Backend.UpdateDisplayName(b.SessionTicket, "speedy").Value.DisplayName);
    }

    [SkippableFact]
    public void A_name_change_applies_only_to_the_ticket_holder()
    {
        var a = fx.Player("device-a", "Alpha");
        fx.Player("device-b", "Bravo");

        fx.Backend.UpdateDisplayName(a.SessionTicket, "Charlie");

        Assert.Equal("Charlie", fx.Login("device-a").Profile.DisplayName);
        Assert.Equal("Bravo", fx.Login("device-b").Profile.DisplayName);
    }
}

public sealed class SqliteDisplayNameTests() : DisplayNameTests(StoreKind.Sqlite);

public sealed class PostgresDisplayNameTests() : DisplayNameTests(StoreKind.Postgres);
