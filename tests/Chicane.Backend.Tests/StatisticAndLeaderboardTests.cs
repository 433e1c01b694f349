/*
 * Checks the rules of score posting and of the leaderboard built from it: a player's best value
 * stands, values and names are validated, ties go to whoever got there first, and pages are
 * limited. The tests live in an abstract class and run once per store through the two subclasses
 * at the end. Most of them log players in through the shared fixture, post values with their
 * tickets and read the board back. Positions count from zero.
 */
namespace Chicane.Backend.Tests;

/// <summary>Runs against both stores: see the two classes at the end.</summary>
public abstract class StatisticAndLeaderboardTests : IDisposable
{
    /// <summary>
    /// A new instance, and with it a new backend, is made for every test case, so fixed device ids
    /// and names can be reused without clashing.
    /// </summary>
    protected StatisticAndLeaderboardTests(StoreKind kind) => fx = new TempBackend(kind);

    private const string Track = "hotlap_track3";
    private readonly TempBackend fx;

    public void Dispose() => fx.Dispose();

    [SkippableFact]
    public void The_best_posted_value_stands_against_later_lower_ones()
    {
        var login = fx.Player("device-1", "Ace");
        var t = login.SessionTicket;

        // The result carries the standing best and whether this post changed it. So 300 after 500
        // reports 500 and false, and posting 500 again is not an improvement either.
        Assert.Equal(new StatisticUpdateResult(Track, 500, true), fx.Backend.UpdateStatistic(t, Track, 500).Value);
        Assert.Equal(new StatisticUpdateResult(Track, 500, false), fx.Backend.UpdateStatistic(t, Track, 300).Value);
        Assert.Equal(new StatisticUpdateResult(Track, 500, false), fx.Backend.UpdateStatistic(t, Track, 500).Value);
        Assert.Equal(new StatisticUpdateResult(Track, 700, true), fx.Backend.UpdateStatistic(t, Track, 700).Value);

        var board = fx.Backend.GetLeaderboard(Track).Value.Entries;
        Assert.Equal([new LeaderboardEntry(0, login.PlayerId, "Ace", 700)], board);
    }

    [SkippableFact]
    public void Statistics_are_kept_per_track()
    {
        var t = fx.Player("device-1", "Ace").SessionTicket;

        fx.Backend.UpdateStatistic(t, "hotlap_track0", 100);
        fx.Backend.UpdateStatistic(t, "hotlap_track7", 900);

        Assert.Equal(100, Assert.Single(fx.Backend.GetLeaderboard("hotlap_track0").Value.Entries).Value);
        Assert.Equal(900, Assert.Single(fx.Backend.GetLeaderboard("hotlap_track7").Value.Entries).Value);
        // A configured track without scores gives an empty board, not an error; only unknown names
        // are refused.
        Assert.Empty(fx.Backend.GetLeaderboard("hotlap_track1").Value.Entries);
    }

    [SkippableTheory]
    [InlineData(BackendOptions.DefaultMinStatisticValue)]
    [InlineData(-5000)]
    [InlineData(0)]
    [InlineData(99_999)]
    public void Every_value_a_lap_can_score_is_accepted_including_negative_scores_of_slow_laps(int value)
    {
        var t = fx.Player("device-1").SessionTicket;

        // The first Value unwraps the backend result, the second is the score in it.
        Assert.Equal(value, fx.Backend.UpdateStatistic(t, Track, value).Value.Value);
        Assert.Equal(value, fx.Backend.GetLeaderboard(Track).Value.Entries[0].Value);
    }

    [SkippableTheory]
    [InlineData(int.MaxValue)]
    [InlineData(100_000)]
    [InlineData(BackendOptions.DefaultMinStatisticValue - 1)]
    [InlineData(int.MinValue)]
    public void Values_no_lap_can_score_are_refused_and_leave_the_board_alone(int value)
    {
        var t = fx.Player("device-1").SessionTicket;
        // A valid score is posted first, so the board has something that a wrongly accepted value
        // would replace.
        fx.Backend.UpdateStatistic(t, Track, 500);

        Assert.Equal(BackendErrorCode.InvalidValue, fx.Backend.UpdateStatistic(t, Track, value).Error?.Code);
        Assert.Equal(500, Assert.Single(fx.Backend.GetLeaderboard(Track).Value.Entries).Value);
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("hotlap_track8")]
    [InlineData("HOTLAP_TRACK0")]
    [InlineData("hotlap_track0' OR '1'='1")]
    [InlineData("hotlap_track0; DROP TABLE statistics")]
    public void Statistics_that_are_not_configured_are_refused_for_posting_and_reading(string? name)
    {
        var t = fx.Player("device-1").SessionTicket;
        fx.Backend.UpdateStatistic(t, "hotlap_track0", 5);

        Assert.Equal(BackendErrorCode.UnknownStatistic, fx.Backend.UpdateStatistic(t, name, 1).Error?.Code);
        Assert.Equal(BackendErrorCode.UnknownStatistic, fx.Backend.GetLeaderboard(name).Error?.Code);
        // The board still has its one entry, so none of the refused names changed or dropped the
        // table behind it.
        Assert.Single(fx.Backend.GetLeaderboard("hotlap_track0").Value.Entries);
    }

    [SkippableFact]
    public void The_statistic_list_is_a_setting()
    {
        // A second backend on the same kind of store. Its list replaces the default one and does
        // not extend it, so hotlap_track0 becomes unknown.
        using var custom = new TempBackend(fx.Kind, new BackendOptions { StatisticNames = ["monza"] });
        var t = custom.Login("device-1").SessionTicket;

        Assert.True(custom.Backend.UpdateStatistic(t, "monza", 1).Succeeded);
        Assert.Equal(BackendErrorCode.UnknownStatistic, custom.Backend.UpdateStatistic(t, "hotlap_track0", 1).Error?.Code);
    }

    [SkippableFact]
    public void The_board_is_best_first_with_ties_in_order_of_reaching_the_score()
    {
        var first = fx.Player("device-1", "First");
        var second = fx.Player("device-2", "Second");
        var third = fx.Player("device-3");
        var fourth = fx.Player("device-4", "Fourth");

        // The posting order differs from the log-in order, so a board that broke ties by account
        // creation would put first at the wrong place only by score, while the ties themselves are
        // settled by when each score was reached.
        fx.Backend.UpdateStatistic(second.SessionTicket, Track, 800);
        fx.Backend.UpdateStatistic(first.SessionTicket, Track, 600);
        fx.Backend.UpdateStatistic(third.SessionTicket, Track, 800);
        fx.Backend.UpdateStatistic(fourth.SessionTicket, Track, 100);
        // Re-posting the same score later does not move a player back; improving does.
        fx.Backend.UpdateStatistic(second.SessionTicket, Track, 800);
        // Fourth rises from 100 to 600 but reaches it after first did, so it ranks below. Had it
        // kept the place in time of its earlier post, this tie could come out differently.
        fx.Backend.UpdateStatistic(fourth.SessionTicket, Track, 600);

        var board = fx.Backend.GetLeaderboard(Track).Value.Entries;

        Assert.Equal(
            [
                new LeaderboardEntry(0, second.PlayerId, "Second", 800),
                new LeaderboardEntry(1, third.PlayerId, null, 800),
                new LeaderboardEntry(2, first.PlayerId, "First", 600),
                new LeaderboardEntry(3, fourth.PlayerId, "Fourth", 600),
            ],
            board);
    }

    [SkippableFact]
    public void Paging_counts_positions_from_the_start_and_caps_a_page_at_100()
    {
        // 150 players with distinct scores: player i scores 1000 + i, so player 149 leads.
        for (var i = 0; i < 150; i++)
        {
            var t = fx.Player("device-" + i).SessionTicket;
            fx.Backend.UpdateStatistic(t, Track, 1000 + i);
        }

        var top = fx.Backend.GetLeaderboard(Track, 0, 100).Value.Entries;
        var rest = fx.Backend.GetLeaderboard(Track, 100, 100).Value.Entries;
        // Too large a page is cut to 100 without an error, unlike a page of zero or less, which is
        // refused.
        var capped = fx.Backend.GetLeaderboard(Track, 0, 5000).Value.Entries;
        var middle = fx.Backend.GetLeaderboard(Track, 10, 3).Value.Entries;

        Assert.Equal(100, top.Count);
        Assert.Equal(Enumerable.Range(0, 100), top.Select(e => e.Position));
        // Position p holds 1149 - p: the leader has 1149, and position 10 has 1139, the first
        // value of the middle page.
        Assert.Equal(Enumerable.Range(0, 100).Select(p => 1149 - p), top.Select(e => e.Value));
        Assert.Equal(50, rest.Count);
        Assert.Equal(Enumerable.Range(100, 50), rest.Select(e => e.Position));
        Assert.Equal(1000, rest[^1].Value);
        Assert.Equal(100, capped.Count);
        Assert.Equal([1139, 1138, 1137], middle.Select(e => e.Value));
        Assert.Equal([10, 11, 12], middle.Select(e => e.Position));
        // Starting exactly at the number of players is a valid request past the end, so it gives
        // an empty page.
        Assert.Empty(fx.Backend.GetLeaderboard(Track, 150, 100).Value.Entries);
        // The largest start must not overflow when the page size is added to it; the answer is
        // again empty.
        Assert.Empty(fx.Backend.GetLeaderboard(Track, int.MaxValue, 100).Value.Entries);
    }

    [SkippableTheory]
    [InlineData(-1, 100)]
    [InlineData(0, 0)]
    [InlineData(0, -3)]
    public void Negative_starts_and_empty_pages_are_refused(int start, int max)
    {
        Assert.Equal(BackendErrorCode.InvalidRange, fx.Backend.GetLeaderboard(Track, start, max).Error?.Code);
    }

    [SkippableFact]
    public void Concurrent_posts_keep_each_players_maximum()
    {
        // Players are created one after another before the race, so only the posting of scores
        // runs in parallel.
        var tickets = Enumerable.Range(0, 8).Select(i => fx.Player("device-" + i, "Driver" + i).SessionTicket).ToArray();

        Parallel.For(0, 800, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            // Spreads the values so that they do not simply rise: n = 1 gives 919, n = 2 gives
            // 838. Each player gets 100 of the 800 posts in no fixed order, so an update that
            // reads, compares and writes without protection could let a lower value win.
            var result = fx.Backend.UpdateStatistic(tickets[n % 8], Track, (n * 7919) % 1000);
            // The result's text is the failure message, so an error from a busy or conflicting
            // store shows which one it was.
            Assert.True(result.Succeeded, result.ToString());
        });

        var board = fx.Backend.GetLeaderboard(Track).Value.Entries;
        Assert.Equal(8, board.Count);
        for (var p = 0; p < 8; p++)
        {
            // Works out the maximum from the same formula without the backend. It does not depend
            // on the order in which the posts arrived.
            var expected = Enumerable.Range(0, 800).Where(n => n % 8 == p).Max(n => (n * 7919) % 1000);
            Assert.Equal(expected, board.Single(e => e.DisplayName == "Driver" + p).Value);
        }
    }
}

/// <summary>
/// Has no tests of its own; it exists so that the inherited ones run on SQLite.
/// </summary>
public sealed class SqliteStatisticAndLeaderboardTests() : StatisticAndLeaderboardTests(StoreKind.Sqlite);

public sealed class PostgresStatisticAndLeaderboardTests() : StatisticAndLeaderboardTests(StoreKind.Postgres);
