/*
 * Checks what opening a SQLite file does to it: a missing file is created, an older one is
 * migrated with its data, and a newer, foreign, junk or damaged one is refused with its contents
 * kept. Each test has its own temporary folder, made in the constructor and deleted in Dispose.
 * Sql and Scalar prepare and inspect the file over separate unpooled connections, so the state is
 * set up and judged without the backend. Tests that compare raw bytes rely on connections being
 * closed first.
 */
using Microsoft.Data.Sqlite;

namespace Chicane.Backend.Tests;

public sealed class SchemaTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "chicane-schema-" + Guid.NewGuid().ToString("N"));

    public SchemaTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Pooled connections keep the file open after a store is disposed, and an open file can
        // stop the folder from being deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private string DbPath => Path.Combine(folder, "backend.db");

    private void Sql(string sql)
    {
        // With pooling off the file is closed on return. The tests rely on this when they read or
        // overwrite its bytes right afterwards.
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// SQLite integers come back as long, which is why the callers compare with 7L, 0L and casts to
    /// long.
    /// </summary>
    private object? Scalar(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    [Fact]
    public void A_new_file_gets_the_latest_schema_in_wal_mode()
    {
        // Neither nested nor dir exists yet, as the constructor makes only the outer folder, so
        // opening must create the missing directories too.
        using (var store = SqliteBackendStore.Open(Path.Combine(folder, "nested", "dir", "backend.db")))
        {
            Assert.Equal(SchemaMigrations.LatestVersion, store.SchemaVersion);
        }
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "nested", "dir", "backend.db")};Pooling=False");
        connection.Open();
        using var mode = connection.CreateCommand();
        // WAL mode is recorded in the database file, so a fresh connection still reports it after
        // the store has closed.
        mode.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", mode.ExecuteScalar());
    }

    [Fact]
    public void A_file_written_by_the_first_release_is_migrated_and_keeps_its_data()
    {
        // The first release's schema, as it was shipped, with one player holding a score.
        Sql("""
            CREATE TABLE schema_version (version INTEGER NOT NULL, applied_at INTEGER NOT NULL);
            INSERT INTO schema_version VALUES (1, 0);
            CREATE TABLE players (id TEXT NOT NULL PRIMARY KEY, custom_id_hash BLOB NOT NULL UNIQUE,
                display_name TEXT NULL, name_key TEXT NULL UNIQUE, created_at INTEGER NOT NULL);
            CREATE TABLE sessions (ticket_hash BLOB NOT NULL PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (id),
                expires_at INTEGER NOT NULL);
            CREATE TABLE statistics (player_id TEXT NOT NULL REFERENCES players (id), name TEXT NOT NULL,
                value INTEGER NOT NULL, seq INTEGER NOT NULL, updated_at INTEGER NOT NULL, PRIMARY KEY (player_id, name));
            CREATE TABLE feedback (id INTEGER PRIMARY KEY AUTOINCREMENT, text TEXT NOT NULL, received_at INTEGER NOT NULL);
            INSERT INTO players VALUES ('OLDPLAYER', x'00', 'Veteran', 'VETERAN', 0);
            INSERT INTO statistics VALUES ('OLDPLAYER', 'hotlap_track0', 4321, 1, 0);
            INSERT INTO feedback (text, received_at) VALUES ('old note', 0);
            """);

        using (var backend = GameBackend.OpenSqlite(DbPath))
        {
            Assert.Equal(SchemaMigrations.LatestVersion, ((SqliteBackendStore)backend.Store).SchemaVersion);
            Assert.Equal(
                [new LeaderboardEntry(0, "OLDPLAYER", "Veteran", 4321)],
                backend.GetLeaderboard("hotlap_track0").Value.Entries);
            Assert.Equal("old note", Assert.Single(backend.Store.ReadFeedback(5)).Text);
            // The new tie-break index is in place and new posts rank after the old one.
            var t = backend.LoginWithCustomId("newcomer", true).Value.SessionTicket;
            // Equal to the old score on purpose: the tie is decided by seq, so a new post must get
            // a number above the migrated row's 1 to rank second.
            backend.UpdateStatistic(t, "hotlap_track0", 4321);
            Assert.Equal("OLDPLAYER", backend.GetLeaderboard("hotlap_track0").Value.Entries[0].PlayerId);
        }
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND name = 'statistics_board';"));
        // The hand-written row for version 1 counts too; migrating adds one row for each later
        // version and must not repeat the first.
        Assert.Equal((long)SchemaMigrations.LatestVersion, Scalar("SELECT COUNT(*) FROM schema_version;"));
    }

    [Fact]
    public void Reopening_a_current_file_keeps_everything_and_applies_nothing_twice()
    {
        string playerId;
        using (var backend = GameBackend.OpenSqlite(DbPath))
        {
            var login = backend.LoginWithCustomId("device-1", true).Value;
            playerId = login.PlayerId;
            backend.UpdateDisplayName(login.SessionTicket, "Keeper");
        }
        using (var backend = GameBackend.OpenSqlite(DbPath))
        {
            // False means log in only if the account exists, so success proves that the player
            // survived the reopening.
            var again = backend.LoginWithCustomId("device-1", false).Value;
            Assert.Equal(playerId, again.PlayerId);
            Assert.Equal("Keeper", again.Profile.DisplayName);
        }
        Assert.Equal((long)SchemaMigrations.LatestVersion, Scalar("SELECT COUNT(*) FROM schema_version;"));
    }

    [Fact]
    public void A_file_from_a_newer_release_is_refused_and_left_untouched()
    {
        Sql("CREATE TABLE schema_version (version INTEGER NOT NULL, applied_at INTEGER NOT NULL); INSERT INTO schema_version VALUES (99, 0);");
        // Taken after Sql has closed its connection, so the bytes are complete. The comparison is
        // strict: even switching the journal mode would alter the file header and show up.
        var before = File.ReadAllBytes(DbPath);

        var e = Assert.Throws<BackendStoreException>(() => GameBackend.OpenSqlite(DbPath));

        Assert.Contains("99", e.Message, StringComparison.Ordinal);
        // The failed opening may have left a pooled connection, which is closed before the file is
        // read.
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void A_database_of_something_else_is_refused_and_left_untouched()
    {
        Sql("CREATE TABLE accounts (id INTEGER); INSERT INTO accounts VALUES (7);");

        Assert.Throws<BackendStoreException>(() => GameBackend.OpenSqlite(DbPath));

        Assert.Equal(7L, Scalar("SELECT id FROM accounts;"));
        // The accounts row alone would not reveal tables added beside it, so the absence of
        // players is checked as well.
        Assert.Equal(0L, Scalar("SELECT COUNT(*) FROM sqlite_master WHERE name = 'players';"));
    }

    [Fact]
    public void A_file_that_is_not_a_database_gives_a_clear_error_and_is_kept()
    {
        var junk = new byte[4096];
        // The fixed seed gives the same junk on every run, so a failure can be repeated.
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(DbPath, junk);

        var e = Assert.Throws<BackendStoreException>(() => GameBackend.OpenSqlite(DbPath));

        Assert.Contains(DbPath, e.Message, StringComparison.Ordinal);
        Assert.Equal(junk, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void A_file_sqlite_opens_but_finds_damaged_is_refused_and_left_as_it_is()
    {
        using (var backend = GameBackend.OpenSqlite(DbPath))
        {
            // 300 players with a score each make the file grow well past its first page, so the
            // last page can be ruined while the header stays readable.
            for (var i = 0; i < 300; i++)
            {
                var t = backend.LoginWithCustomId("player" + i, true).Value.SessionTicket;
                backend.UpdateStatistic(t, "hotlap_track0", 1000 + i);
            }
        }
        SqliteConnection.ClearAllPools();
        // Moves what is still in the WAL into the main file and leaves WAL mode. Otherwise the
        // file could lack recent pages, or a leftover log could supply good copies of the damaged
        // one. Leaving WAL needs the file to itself, hence the emptied pools before it.
        Sql("PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode = DELETE;");
        SqliteConnection.ClearAllPools();
        // Scribble over the last page (table or index pages; the header and the schema on page 1 stay whole).
        var bytes = File.ReadAllBytes(DbPath);
        // The SQLite header stores the page size as two bytes at offset 16, high byte first: 0x10
        // and 0x00 give 16 * 256 + 0 = 4096.
        var pageSize = (bytes[16] << 8) | bytes[17];
        // Spares 8 bytes at each end of the page. With 4096-byte pages, 4080 bytes are
        // overwritten, starting 4088 bytes before the end of the file. The length does not change,
        // so only the contents give the damage away.
        new Random(5).NextBytes(bytes.AsSpan(bytes.Length - pageSize + 8, pageSize - 16));
        File.WriteAllBytes(DbPath, bytes);

        // The header is intact, so the refusal shows that opening looks further than the first
        // page.
        var e = Assert.Throws<BackendStoreException>(() => SqliteBackendStore.Open(DbPath));

        Assert.Contains("is damaged", e.Message);
        Assert.Contains(DbPath, e.Message);
        SqliteConnection.ClearAllPools();
        // Compared with the damaged bytes, not the healthy ones: opening must not try to repair
        // the file.
        Assert.Equal(bytes, File.ReadAllBytes(DbPath));
    }
}
