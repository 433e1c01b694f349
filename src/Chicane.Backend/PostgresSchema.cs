using Npgsql;

namespace Chicane.Backend;

/// <summary>
/// The PostgreSQL schema as an ordered list of steps, versioned as the SQLite file's is: the table
/// schema_version records the steps applied, and opening applies the missing ones in one transaction.
/// Instances starting together take an advisory lock, so the steps run once. The tables live in the
/// connection's current schema (the first of its search path), which holds nothing else.
/// </summary>
internal static class PostgresSchema
{
    internal static readonly string[] Steps =
    [
        // 1: players, sessions, statistics and feedback with the indexes the calls use.
        """
        CREATE TABLE players (
            id text NOT NULL PRIMARY KEY,
            custom_id_hash bytea NOT NULL UNIQUE,
            display_name text NULL,
            name_key text NULL UNIQUE,
            created_at bigint NOT NULL
        );
        CREATE TABLE sessions (
            ticket_hash bytea NOT NULL PRIMARY KEY,
            player_id text NOT NULL REFERENCES players (id),
            expires_at bigint NOT NULL
        );
        CREATE INDEX sessions_expiry ON sessions (expires_at);
        CREATE INDEX sessions_player ON sessions (player_id, expires_at);
        CREATE SEQUENCE statistics_seq;
        CREATE TABLE statistics (
            player_id text NOT NULL REFERENCES players (id),
            name text NOT NULL,
            value integer NOT NULL,
            seq bigint NOT NULL,
            updated_at bigint NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        CREATE INDEX statistics_board ON statistics (name, value DESC, seq ASC) INCLUDE (player_id);
        CREATE TABLE feedback (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            text text NOT NULL,
            received_at bigint NOT NULL
        );
        CREATE INDEX feedback_received ON feedback (received_at);
        """,
        // 2: one ghost per board entry (the poses as little-endian floats), valid while its value is the entry's.
        """
        CREATE TABLE ghosts (
            player_id text NOT NULL REFERENCES players (id),
            name text NOT NULL,
            value integer NOT NULL,
            version integer NOT NULL,
            sample_interval real NOT NULL,
            samples bytea NOT NULL,
            updated_at bigint NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        """,
    ];

    internal static int LatestVersion => Steps.Length;

    internal static int ReadVersion(NpgsqlConnection connection, NpgsqlTransaction? transaction = null)
    {
        using var command = new NpgsqlCommand(
            "SELECT CASE WHEN EXISTS (SELECT 1 FROM pg_catalog.pg_tables WHERE schemaname = current_schema() AND tablename = 'schema_version') " +
            "THEN 1 ELSE 0 END;",
            connection, transaction);
        if (Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            return 0;
        }
        // Qualified with the current schema, so a schema_version elsewhere on the search path is never read.
        using var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", connection, transaction);
        return Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Applies the missing steps; refuses a database of a newer version or one holding other tables.</summary>
    internal static void Apply(NpgsqlConnection connection, int upTo = -1)
    {
        var target = upTo < 0 ? LatestVersion : upTo;
        var current = ReadVersion(connection);
        CheckNotNewer(current);
        if (current >= target)
        {
            return;
        }
        using var transaction = connection.BeginTransaction();
        using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1);", connection, transaction))
        {
            lockCommand.Parameters.Add(new NpgsqlParameter { Value = 0x43_68_69_63_61_6E_65_01L });
            lockCommand.ExecuteNonQuery();
        }
        // Read again under the lock: another instance may have migrated meanwhile.
        var version = ReadVersion(connection, transaction);
        CheckNotNewer(version);
        if (version == 0)
        {
            RefuseForeignTables(connection, transaction);
            Execute(connection, transaction, "CREATE TABLE schema_version (version integer NOT NULL, applied_at bigint NOT NULL);");
        }
        for (var step = version; step < target; step++)
        {
            Execute(connection, transaction, Steps[step]);
            using var record = new NpgsqlCommand("INSERT INTO schema_version (version, applied_at) VALUES ($1, $2);", connection, transaction);
            record.Parameters.Add(new NpgsqlParameter { Value = step + 1 });
            record.Parameters.Add(new NpgsqlParameter { Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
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

    private static void RefuseForeignTables(NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        using var schema = new NpgsqlCommand("SELECT current_schema();", connection, transaction);
        if (schema.ExecuteScalar() is not string)
        {
            throw new BackendStoreException("The connection's search path names no existing schema to create the tables in.");
        }
        using var count = new NpgsqlCommand("SELECT COUNT(*) FROM pg_catalog.pg_tables WHERE schemaname = current_schema();", connection, transaction);
        if (Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0)
        {
            throw new BackendStoreException(
                "The database schema holds tables but no schema version; it is not a backend database and was left untouched.");
        }
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }
}
