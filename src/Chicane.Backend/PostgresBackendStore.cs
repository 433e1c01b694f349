using Npgsql;

namespace Chicane.Backend;

/// <summary>
/// The backend's store in a PostgreSQL database, for several server processes sharing one set of
/// boards. Everything that must hold across processes is done by the database: uniqueness by its
/// indexes, the best value per statistic by one upsert, the feedback cap under an advisory lock.
/// Every statement is parameterised. Connections come from Npgsql's pool.
/// </summary>
public sealed class PostgresBackendStore : IBackendStore
{
    /// <summary>Advisory lock key (any constant bigint) of the feedback cap; the schema's is the one before it.</summary>
    private const long FeedbackLockKey = 0x43_68_69_63_61_6E_65_02;

    private readonly NpgsqlDataSource dataSource;
    private bool disposed;

    private PostgresBackendStore(NpgsqlDataSource dataSource, string description)
    {
        this.dataSource = dataSource;
        Description = description;
    }

    /// <summary>"PostgreSQL host:port/database (schema)": what the log may say; never the password.</summary>
    public string Description { get; }

    /// <summary>
    /// Connects and brings the schema up to date (one statement when it is current). Throws
    /// <see cref="BackendStoreException"/> with a one-line message when the connection string is
    /// malformed, the server cannot be reached or refuses, or the schema is not one this program may use.
    /// </summary>
    public static PostgresBackendStore Open(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
        {
            // The string may hold a password, so neither it nor the parser's message is repeated.
            throw new BackendStoreException("The PostgreSQL connection string is not valid (Npgsql's key=value form is expected).");
        }
        if (string.IsNullOrEmpty(builder.ApplicationName))
        {
            builder.ApplicationName = "chicane-server";
        }
        var description = "PostgreSQL " + builder.Host + ":" + builder.Port + "/" + (builder.Database ?? builder.Username)
            + (string.IsNullOrEmpty(builder.SearchPath) ? "" : " (schema " + builder.SearchPath + ")");
        var store = new PostgresBackendStore(NpgsqlDataSource.Create(builder), description);
        try
        {
            using var connection = store.OpenConnection();
            PostgresSchema.Apply(connection);
        }
        catch (NpgsqlException e)
        {
            store.Dispose();
            throw new BackendStoreException($"The backend database ({description}) cannot be used: {OneLine(e)}", e);
        }
        catch
        {
            store.Dispose();
            throw;
        }
        return store;
    }

    /// <summary>The schema version of the database.</summary>
    public int SchemaVersion
    {
        get
        {
            using var connection = OpenConnection();
            return PostgresSchema.ReadVersion(connection);
        }
    }

    internal NpgsqlConnection OpenConnection()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return dataSource.OpenConnection();
    }

    public PlayerRecord? FindPlayerByCustomIdHash(byte[] customIdHash)
    {
        using var command = dataSource.CreateCommand("SELECT id, display_name, created_at FROM players WHERE custom_id_hash = $1;");
        command.Parameters.Add(new NpgsqlParameter { Value = customIdHash });
        return ReadPlayer(command.ExecuteReader());
    }

    public PlayerRecord CreatePlayerIfAbsent(byte[] customIdHash, string newPlayerId, DateTimeOffset now, out bool created)
    {
        using var connection = OpenConnection();
        using var batch = new NpgsqlBatch(connection);
        // The select is a statement of its own, so it sees the row of a concurrent first log-in
        // that made this insert do nothing.
        batch.BatchCommands.Add(Command(
            "INSERT INTO players (id, custom_id_hash, created_at) VALUES ($1, $2, $3) ON CONFLICT (custom_id_hash) DO NOTHING RETURNING 1;",
            newPlayerId, customIdHash, now.ToUnixTimeMilliseconds()));
        batch.BatchCommands.Add(Command("SELECT id, display_name, created_at FROM players WHERE custom_id_hash = $1;", customIdHash));
        using var reader = batch.ExecuteReader();
        created = reader.Read();
        reader.NextResult();
        return ReadPlayer(reader) ?? throw new BackendStoreException("A player row vanished right after it was written.");
    }

    public PlayerRecord? FindPlayer(string playerId)
    {
        using var command = dataSource.CreateCommand("SELECT id, display_name, created_at FROM players WHERE id = $1;");
        command.Parameters.Add(new NpgsqlParameter { Value = playerId });
        return ReadPlayer(command.ExecuteReader());
    }

    public void AddSession(byte[] ticketHash, string playerId, DateTimeOffset expiresAt, int maxSessionsPerPlayer)
    {
        using var connection = OpenConnection();
        using var batch = new NpgsqlBatch(connection);
        batch.BatchCommands.Add(Command(
            "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES ($1, $2, $3);",
            ticketHash, playerId, expiresAt.ToUnixTimeMilliseconds()));
        // Keep the new session and the newest others up to the cap.
        batch.BatchCommands.Add(Command(
            "DELETE FROM sessions WHERE ticket_hash IN (SELECT ticket_hash FROM sessions " +
            "WHERE player_id = $1 AND ticket_hash <> $2 ORDER BY expires_at DESC OFFSET $3);",
            playerId, ticketHash, (long)Math.Max(0, maxSessionsPerPlayer - 1)));
        batch.ExecuteNonQuery();
    }

    public SessionRecord? FindSession(byte[] ticketHash)
    {
        using var command = dataSource.CreateCommand("SELECT player_id, expires_at FROM sessions WHERE ticket_hash = $1;");
        command.Parameters.Add(new NpgsqlParameter { Value = ticketHash });
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new SessionRecord(reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)))
            : null;
    }

    public int PurgeExpiredSessions(DateTimeOffset now)
    {
        using var command = dataSource.CreateCommand("DELETE FROM sessions WHERE expires_at <= $1;");
        command.Parameters.Add(new NpgsqlParameter { Value = now.ToUnixTimeMilliseconds() });
        return command.ExecuteNonQuery();
    }

    public DisplayNameChange SetDisplayName(string playerId, string displayName, string nameKey)
    {
        using var command = dataSource.CreateCommand("UPDATE players SET display_name = $1, name_key = $2 WHERE id = $3;");
        command.Parameters.Add(new NpgsqlParameter { Value = displayName });
        command.Parameters.Add(new NpgsqlParameter { Value = nameKey });
        command.Parameters.Add(new NpgsqlParameter { Value = playerId });
        try
        {
            return command.ExecuteNonQuery() == 1 ? DisplayNameChange.Changed : DisplayNameChange.NoSuchPlayer;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return DisplayNameChange.Taken;
        }
    }

    public (int Value, bool Improved) UpdateStatisticMax(string playerId, string statisticName, int value, DateTimeOffset now)
    {
        using var connection = OpenConnection();
        using var batch = new NpgsqlBatch(connection);
        // The maximum is kept by the upsert alone: the row is locked and compared by the database,
        // so two instances posting for one player at once cannot lose the better value. The
        // sequence orders ties and only moves when the value improves.
        batch.BatchCommands.Add(Command(
            "INSERT INTO statistics (player_id, name, value, seq, updated_at) VALUES ($1, $2, $3, nextval('statistics_seq'), $4) " +
            "ON CONFLICT (player_id, name) DO UPDATE SET value = EXCLUDED.value, seq = EXCLUDED.seq, updated_at = EXCLUDED.updated_at " +
            "WHERE statistics.value < EXCLUDED.value RETURNING 1;",
            playerId, statisticName, value, now.ToUnixTimeMilliseconds()));
        // A statement of its own, so it reads the standing value as committed by anyone, not as of the upsert's start.
        batch.BatchCommands.Add(Command("SELECT value FROM statistics WHERE player_id = $1 AND name = $2;", playerId, statisticName));
        using var reader = batch.ExecuteReader();
        var improved = reader.Read();
        reader.NextResult();
        if (!reader.Read())
        {
            throw new BackendStoreException("A statistic row vanished right after it was written.");
        }
        return (reader.GetInt32(0), improved);
    }

    public IReadOnlyList<StoredScore> GetLeaderboard(string statisticName, int start, int count)
    {
        using var command = dataSource.CreateCommand(
            "SELECT s.player_id, p.display_name, s.value FROM statistics s JOIN players p ON p.id = s.player_id " +
            "WHERE s.name = $1 ORDER BY s.value DESC, s.seq ASC LIMIT $2 OFFSET $3;");
        command.Parameters.Add(new NpgsqlParameter { Value = statisticName });
        command.Parameters.Add(new NpgsqlParameter { Value = (long)count });
        command.Parameters.Add(new NpgsqlParameter { Value = (long)start });
        using var reader = command.ExecuteReader();
        var rows = new List<StoredScore>();
        while (reader.Read())
        {
            rows.Add(new StoredScore(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt32(2)));
        }
        return rows;
    }

    public bool SaveGhost(string playerId, string statisticName, int value, GhostRecord ghost, DateTimeOffset now)
    {
        // One statement: the standing value is read under the statement's snapshot and the row written in the
        // same step, so a better lap committed by another instance is never given the slower lap's ghost.
        using var command = dataSource.CreateCommand(
            "INSERT INTO ghosts (player_id, name, value, version, sample_interval, samples, updated_at) " +
            "SELECT $1, $2, $3, $4, $5, $6, $7 " +
            "WHERE EXISTS (SELECT 1 FROM statistics WHERE player_id = $1 AND name = $2 AND value = $3) " +
            "ON CONFLICT (player_id, name) DO UPDATE SET value = EXCLUDED.value, version = EXCLUDED.version, " +
            "sample_interval = EXCLUDED.sample_interval, samples = EXCLUDED.samples, updated_at = EXCLUDED.updated_at;");
        foreach (var v in new object[] { playerId, statisticName, value, ghost.Version, ghost.Interval, ghost.PackSamples(), now.ToUnixTimeMilliseconds() })
        {
            command.Parameters.Add(new NpgsqlParameter { Value = v });
        }
        return command.ExecuteNonQuery() == 1;
    }

    public (StoredScore Score, int Position, GhostRecord Ghost)? GetTopGhost(string statisticName)
    {
        using var command = dataSource.CreateCommand(
            "SELECT s.player_id, p.display_name, s.value, g.version, g.sample_interval, g.samples, " +
            "(SELECT COUNT(*) FROM statistics a WHERE a.name = s.name AND (a.value > s.value OR (a.value = s.value AND a.seq < s.seq))) " +
            "FROM statistics s JOIN ghosts g ON g.player_id = s.player_id AND g.name = s.name AND g.value = s.value " +
            "JOIN players p ON p.id = s.player_id WHERE s.name = $1 ORDER BY s.value DESC, s.seq ASC LIMIT 1;");
        command.Parameters.Add(new NpgsqlParameter { Value = statisticName });
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        var score = new StoredScore(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt32(2));
        var ghost = new GhostRecord(reader.GetInt32(3), reader.GetFloat(4), GhostRecord.UnpackSamples((byte[])reader.GetValue(5)));
        return (score, checked((int)reader.GetInt64(6)), ghost);
    }

    public FeedbackAdmission AddFeedback(string text, DateTimeOffset receivedAt, DateTimeOffset windowStart, int maxInWindow)
    {
        using var connection = OpenConnection();
        using var batch = new NpgsqlBatch(connection);
        var at = receivedAt.ToUnixTimeMilliseconds();
        if (maxInWindow <= 0)
        {
            batch.BatchCommands.Add(Command("INSERT INTO feedback (text, received_at) VALUES ($1, $2) RETURNING id;", text, at));
            return new FeedbackAdmission(Convert.ToInt64(batch.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture), null);
        }
        // One writer at a time under the lock (held to the end of the batch's transaction), so
        // instances cannot all see room for the last text; each statement sees what the others committed.
        var since = windowStart.ToUnixTimeMilliseconds();
        batch.BatchCommands.Add(Command("SELECT pg_advisory_xact_lock($1);", FeedbackLockKey));
        batch.BatchCommands.Add(Command(
            "INSERT INTO feedback (text, received_at) SELECT $1, $2 " +
            "WHERE (SELECT COUNT(*) FROM feedback WHERE received_at > $3) < $4 RETURNING id;",
            text, at, since, (long)maxInWindow));
        batch.BatchCommands.Add(Command("SELECT MIN(received_at) FROM feedback WHERE received_at > $1;", since));
        using var reader = batch.ExecuteReader();
        reader.NextResult();
        long? id = reader.Read() ? reader.GetInt64(0) : null;
        reader.NextResult();
        DateTimeOffset? oldest = reader.Read() && !reader.IsDBNull(0) ? DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)) : null;
        return id is null ? new FeedbackAdmission(null, oldest) : new FeedbackAdmission(id, null);
    }

    public IReadOnlyList<FeedbackRecord> ReadFeedback(int max)
    {
        using var command = dataSource.CreateCommand("SELECT id, text, received_at FROM feedback ORDER BY id DESC LIMIT $1;");
        command.Parameters.Add(new NpgsqlParameter { Value = (long)Math.Max(0, max) });
        using var reader = command.ExecuteReader();
        var rows = new List<FeedbackRecord>();
        while (reader.Read())
        {
            rows.Add(new FeedbackRecord(reader.GetInt64(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2))));
        }
        return rows;
    }

    public StoreCounts Count()
    {
        using var command = dataSource.CreateCommand(
            "SELECT (SELECT COUNT(*) FROM players), (SELECT COUNT(*) FROM sessions), " +
            "(SELECT COUNT(*) FROM statistics), (SELECT COUNT(*) FROM feedback), (SELECT COUNT(*) FROM ghosts);");
        using var reader = command.ExecuteReader();
        reader.Read();
        return new StoreCounts(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4));
    }

    public void CheckHealth()
    {
        // Reads the schema's own table, so a database that lost the schema reports unhealthy too.
        using var command = dataSource.CreateCommand("SELECT COUNT(*) FROM schema_version;");
        command.ExecuteScalar();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        dataSource.Dispose();
    }

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        return command;
    }

    private static PlayerRecord? ReadPlayer(NpgsqlDataReader reader)
    {
        using (reader)
        {
            if (!reader.Read())
            {
                return null;
            }
            return new PlayerRecord(
                reader.GetString(0),
                reader.IsDBNull(1) ? null : reader.GetString(1),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)));
        }
    }

    private static string OneLine(Exception e)
    {
        var message = e.InnerException is { } inner && e is not PostgresException ? e.Message + " (" + inner.Message + ")" : e.Message;
        return message.ReplaceLineEndings(" ");
    }
}
