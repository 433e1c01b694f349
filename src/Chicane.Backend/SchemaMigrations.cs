using Microsoft.Data.Sqlite;

namespace Chicane.Backend;

/// <summary>
/// The schema as an ordered list of steps. A file records the number of steps applied in
/// schema_version; opening it applies the missing ones in one transaction. Steps are never edited
/// once released: a change is a new step.
/// </summary>
internal static class SchemaMigrations
{
    internal static readonly string[] Steps =
    [
        // 1: players, sessions, statistics and feedback.
        """
        CREATE TABLE players (
            id TEXT NOT NULL PRIMARY KEY,
            custom_id_hash BLOB NOT NULL UNIQUE,
            display_name TEXT NULL,
            name_key TEXT NULL UNIQUE,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE sessions (
            ticket_hash BLOB NOT NULL PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players (id),
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE statistics (
            player_id TEXT NOT NULL REFERENCES players (id),
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            seq INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        CREATE TABLE feedback (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            text TEXT NOT NULL,
            received_at INTEGER NOT NULL
        );
        """,
        // 2: indexes for leaderboard reads, the tie-break sequence and the purge of expired sessions.
        """
        CREATE INDEX statistics_board ON statistics (name, value DESC, seq ASC);
        CREATE INDEX statistics_seq ON statistics (seq);
        CREATE INDEX sessions_expiry ON sessions (expires_at);
        """,
        // 3: a player's sessions (for the cap per player) and feedback by arrival (for the cap per window).
        """
        CREATE INDEX sessions_player ON sessions (player_id, expires_at);
        CREATE INDEX feedback_received ON feedback (received_at);
        """,
        // 4: one ghost per board entry (the poses as little-endian floats), valid while its value is the entry's.
        """
        CREATE TABLE ghosts (
            player_id TEXT NOT NULL REFERENCES players (id),
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            version INTEGER NOT NULL,
            sample_interval REAL NOT NULL,
            samples BLOB NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        """,
    ];

    internal static int LatestVersion => Steps.Length;

    internal static int ReadVersion(SqliteConnection connection, SqliteTransaction? transaction = null)
    {
        using var exists = connection.CreateCommand();
        exists.Transaction = transaction;
        exists.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version';";
        if (Convert.ToInt64(exists.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            return 0;
        }
        using var read = connection.CreateCommand();
        read.Transaction = transaction;
        read.CommandText = "SELECT MAX(version) FROM schema_version;";
        var value = read.ExecuteScalar();
        return value is null or DBNull ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Applies the steps a file lacks. Refuses a file written by a newer version rather than guess at it.</summary>
    internal static void Apply(SqliteConnection connection, int upTo = -1)
    {
        var target = upTo < 0 ? LatestVersion : upTo;
        if (ReadVersion(connection) >= target)
        {
            CheckNotNewer(ReadVersion(connection));
            return;
        }
        using var transaction = connection.BeginTransaction();
        var version = ReadVersion(connection, transaction);
        CheckNotNewer(version);
        if (version == 0)
        {
            RefuseForeignTables(connection, transaction);
            Execute(connection, transaction, "CREATE TABLE schema_version (version INTEGER NOT NULL, applied_at INTEGER NOT NULL);");
        }
        for (var step = version; step < target; step++)
        {
            Execute(connection, transaction, Steps[step]);
            using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES ($v, $at);";
            record.Parameters.AddWithValue("$v", step + 1);
            record.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            record.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static void CheckNotNewer(int version)
    {
        if (version > LatestVersion)
        {
            throw new BackendStoreException(
                $"The database has schema version {version}, newer than this program knows ({LatestVersion}); it was left untouched.");
        }
    }

    private static void RefuseForeignTables(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var count = connection.CreateCommand();
        count.Transaction = transaction;
        count.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';";
        if (Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0)
        {
            throw new BackendStoreException("The database holds tables but no schema version; it is not a backend database and was left untouched.");
        }
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
