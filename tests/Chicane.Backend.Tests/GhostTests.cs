/*
 * Checks that a recorded lap can be stored as a ghost, comes back with its leaderboard entry, and
 * counts only while it matches its player's standing best. The shared tests sit in an abstract
 * class whose two subclasses pick the store, so xUnit runs them once per store through
 * inheritance. A test logs a player in, posts a score, then uploads poses for that same score; the
 * order matters, because a ghost is accepted only for a lap already on the board. The subclasses
 * add a migration test that starts from a schema built by an earlier migration step.
 */
using Microsoft.Data.Sqlite;

namespace Chicane.Backend.Tests;

/// <summary>Ghosts on the boards, against both stores: see the two classes at the end.</summary>
public abstract class GhostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each one works on its own backend and
    /// the row counts asserted below start from zero.
    /// </summary>
    protected GhostTests(StoreKind kind) => fx = new TempBackend(kind);

    protected const string Track = "hotlap_track2";
    private readonly TempBackend fx;

    public void Dispose() => fx.Dispose();

    /// <summary>The poses of a lap scoring <paramref name="value"/>, one every <paramref name="interval"/> seconds, as a recorder makes them.</summary>
    internal static double[] Lap(int value, double interval = 0.5, int extra = 0)
    {
        // The count comes from the same GhostRules the poses are judged by, so with extra at 0 the
        // lap has the expected length for its score and interval. A nonzero extra moves it off
        // that length by whole poses.
        var count = GhostRules.ExpectedSamples(GhostRules.LapSecondsOfScore(value), interval) + extra;
        // Three consecutive numbers make one pose, so pose k fills indices 3k to 3k+2.
        var samples = new double[count * 3];
        for (var k = 0; k < count; k++)
        {
            // Multiples of 1.5 and 0.25 of this size are exact in single precision, so a round
            // trip through float can be compared without a tolerance.
            samples[k * 3] = k * 1.5;
            samples[(k * 3) + 1] = -k * 0.25;
            samples[(k * 3) + 2] = k % 360;
        }
        return samples;
    }

    /// <summary>
    /// Without explicit samples the poses are generated to fit the given value and interval, so a
    /// test that varies only the ticket or the score cannot be refused for its shape.
    /// </summary>
    private BackendResult<GhostUploadResult> Upload(string ticket, int value, double[]? samples = null, int version = 1, double interval = 0.5) =>
        fx.Backend.UploadGhost(ticket, Track, value, version, interval, samples ?? Lap(value, interval));

    [SkippableFact]
    public void A_ghost_posted_with_the_best_lap_comes_back_from_the_board_with_its_entry()
    {
        var ace = fx.Player("device-ace", "Ace");
        fx.Backend.UpdateStatistic(ace.SessionTicket, Track, 500);
        var poses = Lap(500);

        var stored = Upload(ace.SessionTicket, 500, poses);

        // The result counts poses, not numbers, hence the division by three.
        Assert.Equal(new GhostUploadResult(Track, 500, poses.Length / 3), stored.Value);
        var top = fx.Backend.GetTopGhost(Track).Value;
        Assert.Equal(new LeaderboardEntry(0, ace.PlayerId, "Ace", 500), top.Entry);
        Assert.Equal(1, top.Ghost.Version);
        Assert.Equal(0.5f, top.Ghost.Interval);
        // Samples go in as double and come back as float, so the expected values are narrowed the
        // same way before comparing.
        Assert.Equal(poses.Select(p => (float)p), top.Ghost.Samples);
    }

    [SkippableFact]
    public void The_board_gives_the_fastest_lap_that_has_a_ghost_and_a_ghost_of_a_beaten_lap_does_not_count()
    {
        var ace = fx.Player("device-ace", "Ace");
        var bob = fx.Player("device-bob", "Bob");
        fx.Backend.UpdateStatistic(ace.SessionTicket, Track, 500);
        Upload(ace.SessionTicket, 500);
        // Bob leads without a ghost: Ace's ghost is the one to race, at its own place on the board.
        fx.Backend.UpdateStatistic(bob.SessionTicket, Track, 900);
        Assert.Equal(new LeaderboardEntry(1, ace.PlayerId, "Ace", 500), fx.Backend.GetTopGhost(Track).Value.Entry);

        // Ace beats the lap without posting its ghost: the old ghost is of a lap no longer on the board.
        fx.Backend.UpdateStatistic(ace.SessionTicket, Track, 950);
        // Bob's 900 has no ghost and Ace's ghost belongs to 500 while his entry now says 950, so
        // no entry on the board has a matching ghost.
        Assert.Equal(BackendErrorCode.NoGhost, fx.Backend.GetTopGhost(Track).Error!.Code);

        Upload(ace.SessionTicket, 950);
        Assert.Equal(new LeaderboardEntry(0, ace.PlayerId, "Ace", 950), fx.Backend.GetTopGhost(Track).Value.Entry);
        // The upload for 950 took the place of the one for 500: a player holds one ghost per
        // track, not one per lap.
        Assert.Equal(1, fx.Backend.Store.Count().Ghosts);
    }

    [SkippableFact]
    public void A_ghost_is_taken_only_for_the_ticket_holders_own_best_lap()
    {
        var ace = fx.Player("device-ace", "Ace");
        var bob = fx.Player("device-bob", "Bob");
        fx.Backend.UpdateStatistic(ace.SessionTicket, Track, 500);

        // A slower lap than the standing best, a lap never posted, another player's lap, no ticket.
        Assert.Equal(BackendErrorCode.NotBestLap, Upload(ace.SessionTicket, 400).Error!.Code);
        Assert.Equal(BackendErrorCode.NotBestLap, Upload(ace.SessionTicket, 600).Error!.Code);
        Assert.Equal(BackendErrorCode.NotBestLap, Upload(bob.SessionTicket, 500).Error!.Code);
        Assert.Equal(BackendErrorCode.MissingTicket, Upload("", 500).Error!.Code);
        // The helper always posts to Track, so the unknown board needs a direct call.
        Assert.Equal(BackendErrorCode.UnknownStatistic,
            fx.Backend.UploadGhost(ace.SessionTicket, "no_such_board", 500, 1, 0.5, Lap(500)).Error!.Code);

        // A refusal must come before the write; checking error codes alone would not show a row
        // left behind.
        Assert.Equal(0, fx.Backend.Store.Count().Ghosts);
        Assert.Equal(BackendErrorCode.NoGhost, fx.Backend.GetTopGhost(Track).Error!.Code);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid, so a refusal can be traced to the rule
    /// named in its first column. That label is used only in the failure message.
    /// </summary>
    public static TheoryData<string, int, double, double[]> Malformed()
    {
        var nan = Lap(500);
        // Index 4 is the second number of pose 1, so the bad value sits inside the data and
        // checking only the first pose would miss it.
        nan[4] = double.NaN;
        var huge = Lap(500);
        // 1e39 is a finite double but lies beyond the float maximum of about 3.4e38, so it would
        // turn into infinity when narrowed. A finiteness check on the double alone lets it
        // through.
        huge[7] = 1e39;
        return new()
        {
            { "another version", 2, 0.5, Lap(500) },
            { "no interval", 1, 0, Lap(500) },
            { "an interval of a minute", 1, 60, Lap(500, 60) },
            { "half a pose", 1, 0.5, Lap(500)[..^1] },
            { "two poses too many", 1, 0.5, Lap(500, extra: 2) },
            { "two poses too few", 1, 0.5, Lap(500, extra: -2) },
            { "one pose", 1, 0.5, [0, 0, 0] },
            { "a number that is not finite", 1, 0.5, nan },
            { "a number out of range", 1, 0.5, huge },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_ghost_is_refused_and_stored_nowhere(string what, int version, double interval, double[] samples)
    {
        // The score is posted first, so the upload is for a true best lap and NotBestLap cannot
        // hide the InvalidGhost expected here.
        var ace = fx.Player("device-ace", "Ace");
        fx.Backend.UpdateStatistic(ace.SessionTicket, Track, 500);

        var result = Upload(ace.SessionTicket, 500, samples, version, interval);

        // Assert.True is used for its message, which names the failing row; the null-conditional
        // keeps an accepted upload from throwing before that message is built.
        Assert.True(result.Error?.Code == BackendErrorCode.InvalidGhost, what + ": " + result);
        Assert.Equal(0, fx.Backend.Store.Count().Ghosts);
    }

    [SkippableFact]
    public void One_pose_more_or_fewer_than_the_lap_holds_is_rounding_and_is_taken()
    {
        var ace = fx.Player("device-ace", "Ace");
        fx.Backend.UpdateStatistic(ace.SessionTicket, Track, 500);

        Assert.True(Upload(ace.SessionTicket, 500, Lap(500, extra: 1)).Succeeded);
        Assert.True(Upload(ace.SessionTicket, 500, Lap(500, extra: -1)).Succeeded);
        // Both uploads were for the same lap, so the second replaced the first.
        Assert.Equal(1, fx.Backend.Store.Count().Ghosts);
    }
}

/// <summary>
/// Runs the inherited tests on SQLite and adds the migration of a database file.
/// </summary>
public sealed class SqliteGhostTests() : GhostTests(StoreKind.Sqlite)
{
    [Fact]
    public void A_file_from_before_ghosts_is_migrated_keeping_its_scores_and_then_takes_ghosts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "chicane-ghost-schema-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "backend.db");
        Directory.CreateDirectory(folder);
        try
        {
            // With pooling off, disposing the connection really closes the file, so the backend
            // that opens it next finds no leftover handle.
            using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                connection.Open();
                // Stops at version 3 to leave a file that still lacks the later migrations.
                SchemaMigrations.Apply(connection, upTo: 3);
            }
            string ticket;
            // This backend is disposed before the next one opens, so the ticket and the score used
            // below must have been read back from the file.
            using (var old = GameBackend.OpenSqlite(path))
            {
                // Opening migrates; the score posted after is the one the ghost belongs to.
                ticket = old.LoginWithCustomId("veteran", true).Value.SessionTicket;
                old.UpdateStatistic(ticket, Track, 4321);
            }
            using var backend = GameBackend.OpenSqlite(path);
            Assert.Equal(SchemaMigrations.LatestVersion, ((SqliteBackendStore)backend.Store).SchemaVersion);
            Assert.True(backend.UploadGhost(ticket, Track, 4321, 1, 0.5, Lap(4321)).Succeeded);
            Assert.Equal(4321, backend.GetTopGhost(Track).Value.Entry.Value);
        }
        finally
        {
            // The backend was already disposed on leaving the try block; emptying the pools then
            // closes connections kept open behind it, which could otherwise block deleting the
            // folder.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}

public sealed class PostgresGhostTests() : GhostTests(StoreKind.Postgres)
{
    [SkippableFact]
    public void A_database_from_before_ghosts_is_migrated_keeping_its_scores_and_then_takes_ghosts()
    {
        var (schema, connectionString) = TestPostgres.NewSchema();
        try
        {
            using (var connection = new Npgsql.NpgsqlConnection(connectionString))
            {
                connection.Open();
                // Version 1 must already contain players, statistics and statistics_seq, since the
                // insert below uses all three before the later migrations run.
                PostgresSchema.Apply(connection, upTo: 1);
                using var insert = new Npgsql.NpgsqlCommand(
                    "INSERT INTO players VALUES ('OLDPLAYER', '\\x00', 'Veteran', 'VETERAN', 0);" +
                    "INSERT INTO statistics VALUES ('OLDPLAYER', 'hotlap_track2', 4321, nextval('statistics_seq'), 0);", connection);
                insert.ExecuteNonQuery();
            }
            using var backend = GameBackend.OpenPostgres(connectionString);
            Assert.Equal(PostgresSchema.LatestVersion, ((PostgresBackendStore)backend.Store).SchemaVersion);
            // Read before the newcomer posts, so the single entry can only be the row written
            // under the old schema.
            Assert.Equal(4321, Assert.Single(backend.GetLeaderboard(Track).Value.Entries).Value);
            var ticket = backend.LoginWithCustomId("newcomer", true).Value.SessionTicket;
            backend.UpdateStatistic(ticket, Track, 5000);
            Assert.True(backend.UploadGhost(ticket, Track, 5000, 1, 0.5, Lap(5000)).Succeeded);
            // The newcomer's 5000 beats the migrated 4321 and takes position 0. The name is null
            // because this player never set one, and the id is read from the board.
            Assert.Equal(new LeaderboardEntry(0, backend.GetLeaderboard(Track).Value.Entries[0].PlayerId, null, 5000), backend.GetTopGhost(Track).Value.Entry);
        }
        finally
        {
            TestPostgres.DropSchema(schema);
        }
    }
}
