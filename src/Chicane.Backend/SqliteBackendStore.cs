/*
 * Keeps players, sessions, best scores, ghosts and feedback in a SQLite file and turns rows into
 * the records callers see. Open is the way in: it checks the file, lets SchemaMigrations bring it
 * up to date, and only then hands out the store. After that, calls get their connection from
 * OpenConnection, run their SQL and dispose it, with writers also holding writeLock around their
 * statements. Times go in and out as Unix milliseconds in UTC. Scores and ghosts are linked by
 * value: a ghost counts only while the statistics row still holds the value it was saved for.
 */
using Microsoft.Data.Sqlite;

namespace Chicane.Backend;

/// <summary>
/// The backend's store in one SQLite file. Every statement is parameterised. Connections come from
/// Microsoft.Data.Sqlite's pool, so each call opens and closes one cheaply; reads run side by side
/// (WAL), and writes from this process are serialised by a lock so they never wait on SQLite's
/// busy handler against each other.
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    /// <summary>
    /// SQLite's extended code for a broken UNIQUE constraint: the primary code 19 (constraint) plus
    /// 8 * 256, which gives 2067. The primary code alone would also match foreign key and NOT NULL
    /// failures.
    /// </summary>
    private const long SqliteConstraintUnique = 2067;

    /// <summary>
    /// Also identifies the connection pool, so Dispose must use this same string to clear the right
    /// one.
    /// </summary>
    private readonly string connectionString;
    /// <summary>
    /// One lock per store, held only around write statements. It does nothing about other
    /// processes; SQLite's own file lock and the command timeout deal with those.
    /// </summary>
    private readonly Lock writeLock = new();
    /// <summary>
    /// Set once by Dispose and checked in OpenConnection, which is how later calls are turned away.
    /// </summary>
    private bool disposed;

    /// <summary>
    /// Private, so a store can only come from Open, after the file has been checked and migrated.
    /// Nothing here touches the disk.
    /// </summary>
    private SqliteBackendStore(string connectionString)
    {
        this.connectionString = connectionString;
    }

    /// <summary>The file this store works on.</summary>
    public string DatabasePath { get; private init; } = "";

    public string Description => DatabasePath;

    /// <summary>
    /// Opens (creating if needed) the database file and brings its schema up to date.
    /// Throws <see cref="BackendStoreException"/> when the file is not a usable backend database.
    /// </summary>
    public static SqliteBackendStore Open(string databasePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        // Made absolute at once, so a later change of working directory cannot point new
        // connections at another file.
        var fullPath = Path.GetFullPath(databasePath);
        var directory = Path.GetDirectoryName(fullPath);
        // SQLite creates a missing file but not a missing folder. CreateDirectory does nothing
        // when the folder already exists.
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        // ReadWriteCreate makes a missing file, which then starts at schema version 0. The timeout
        // is in seconds: how long a command keeps retrying while another connection holds the
        // file's lock.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        var store = new SqliteBackendStore(builder.ToString()) { DatabasePath = fullPath };
        // The order matters: integrity check, schema, then WAL. The connection is disposed before
        // either catch body runs, so it is already back in the pool when store.Dispose clears it.
        try
        {
            using var connection = store.OpenConnection();
            // A damaged file is refused before anything reads or writes it, and left as it is.
            CheckIntegrity(connection, fullPath);
            // Schema first: a file this program must refuse is refused before anything is written to it.
            SchemaMigrations.Apply(connection);
            // WAL is recorded in the file itself, so setting it here once also covers connections
            // opened later. The mode cannot be changed inside a transaction; Apply has ended its
            // own by now.
            using var wal = connection.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteScalar();
        }
        catch (SqliteException e)
        {
            // Without this the pool could keep the rejected file open. SQLite's errors, such as a
            // file that is no database, are wrapped so that callers have one exception type for an
            // unusable file.
            store.Dispose();
            throw new BackendStoreException($"The backend database '{fullPath}' cannot be used: {e.Message}", e);
        }
        catch
        {
            // Reached by the refusals of CheckIntegrity and SchemaMigrations, which are already
            // BackendStoreException, and by unrelated failures; they pass on unchanged.
            store.Dispose();
            throw;
        }
        return store;
    }

    /// <summary>
    /// SQLite's quick check (the integrity check without the slow index-to-table comparison): "ok", or the first
    /// damage it finds.
    /// </summary>
    private static void CheckIntegrity(SqliteConnection connection, string fullPath)
    {
        using var check = connection.CreateCommand();
        // The argument 1 stops the check at the first problem, so the single value that
        // ExecuteScalar reads is the whole answer.
        check.CommandText = "PRAGMA quick_check(1);";
        var result = check.ExecuteScalar() as string;
        if (result != "ok")
        {
            // SQLite's text may span several lines; they are joined so that the message stays on
            // one.
            throw new BackendStoreException($"The backend database '{fullPath}' is damaged (SQLite's check says: {(result ?? "nothing").ReplaceLineEndings(" ")}); it is left as it is.");
        }
    }

    /// <summary>The schema version of the open file.</summary>
    public int SchemaVersion
    {
        get
        {
            // Read from the file on each access rather than remembered, so it costs a query and
            // throws once the store is disposed.
            using var connection = OpenConnection();
            return SchemaMigrations.ReadVersion(connection);
        }
    }

    /// <summary>
    /// The common source of connections for this class. The caller owns the result and must dispose
    /// it, which returns it to the pool. A connection made elsewhere would lack the foreign key
    /// setting below, and rows for unknown players would then be accepted.
    /// </summary>
    internal SqliteConnection OpenConnection()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        // Per-connection settings: WAL with NORMAL sync is crash-safe (a power cut may lose the
        // latest commits, never corrupt the file); foreign keys are off by default in SQLite.
        pragmas.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Returns null when no player has this hash.
    /// </summary>
    public PlayerRecord? FindPlayerByCustomIdHash(byte[] customIdHash)
    {
        using var connection = OpenConnection();
        return FindPlayerByHash(connection, customIdHash);
    }

    /// <summary>
    /// Makes the first login and later ones the same call. If the hash is already known, the insert
    /// does nothing, newPlayerId is dropped and the record returned carries the id stored earlier.
    /// </summary>
    public PlayerRecord CreatePlayerIfAbsent(byte[] customIdHash, string newPlayerId, DateTimeOffset now, out bool created)
    {
        using var connection = OpenConnection();
        // The connection is opened before the lock is taken, so other writers wait only for the
        // statement and not for the opening.
        lock (writeLock)
        {
            using var insert = connection.CreateCommand();
            // Only a clash on custom_id_hash is ignored. A newPlayerId that already belongs to
            // another player still breaks the primary key and throws.
            insert.CommandText =
                "INSERT INTO players (id, custom_id_hash, created_at) VALUES ($id, $hash, $now) " +
                "ON CONFLICT (custom_id_hash) DO NOTHING;";
            insert.Parameters.AddWithValue("$id", newPlayerId);
            insert.Parameters.AddWithValue("$hash", customIdHash);
            insert.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            // One row written means this call created the player; zero means the hash was there
            // before, perhaps from a call that ran at the same moment.
            created = insert.ExecuteNonQuery() == 1;
        }
        return FindPlayerByHash(connection, customIdHash)
            ?? throw new BackendStoreException("A player row vanished right after it was written.");
    }

    public PlayerRecord? FindPlayer(string playerId)
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, display_name, created_at FROM players WHERE id = $id;";
        command.Parameters.AddWithValue("$id", playerId);
        return ReadPlayer(command);
    }

    /// <summary>
    /// Stores a session and trims the player's others in one transaction, so a failure in either
    /// step leaves the sessions as they were. An unknown playerId fails on the foreign key.
    /// </summary>
    public void AddSession(byte[] ticketHash, string playerId, DateTimeOffset expiresAt, int maxSessionsPerPlayer)
    {
        using var connection = OpenConnection();
        lock (writeLock)
        {
            using var transaction = connection.BeginTransaction();
            using (var insert = connection.CreateCommand())
            {
                insert.Transaction = transaction;
                insert.CommandText =
                    "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES ($hash, $player, $expires);";
                insert.Parameters.AddWithValue("$hash", ticketHash);
                insert.Parameters.AddWithValue("$player", playerId);
                insert.Parameters.AddWithValue("$expires", expiresAt.ToUnixTimeMilliseconds());
                insert.ExecuteNonQuery();
            }
            using (var trim = connection.CreateCommand())
            {
                // Keep the new session and the newest others up to the cap; the new one is never
                // the one dropped, even when several share its expiry.
                trim.Transaction = transaction;
                // Sorts the player's other sessions by latest expiry, skips the first $keep and
                // deletes the rest. LIMIT -1 means no limit and is there because SQLite allows
                // OFFSET only after LIMIT. With a cap of 3, $keep is 2: others expiring at 50, 40
                // and 30 lose the one at 30, leaving two plus the new one.
                trim.CommandText =
                    "DELETE FROM sessions WHERE ticket_hash IN (SELECT ticket_hash FROM sessions " +
                    "WHERE player_id = $player AND ticket_hash <> $hash ORDER BY expires_at DESC LIMIT -1 OFFSET $keep);";
                trim.Parameters.AddWithValue("$player", playerId);
                trim.Parameters.AddWithValue("$hash", ticketHash);
                // One place is reserved for the new session. A cap of 1, 0 or less gives 0 here,
                // so only the new session remains.
                trim.Parameters.AddWithValue("$keep", Math.Max(0, maxSessionsPerPlayer - 1));
                trim.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    public int PurgeExpiredSessions(DateTimeOffset now)
    {
        using var connection = OpenConnection();
        lock (writeLock)
        {
            using var purge = connection.CreateCommand();
            // A session whose expiry equals now counts as expired. The sessions_expiry index
            // spares a scan of the whole table.
            purge.CommandText = "DELETE FROM sessions WHERE expires_at <= $now;";
            purge.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            return purge.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Returns the session as stored, even if its time has passed but no purge has run yet; the
    /// caller has the expiry to compare. Null means the ticket hash is unknown.
    /// </summary>
    public SessionRecord? FindSession(byte[] ticketHash)
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = $hash;";
        command.Parameters.AddWithValue("$hash", ticketHash);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return new SessionRecord(reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
    }

    /// <summary>
    /// Writes the shown name and its key together. Uniqueness rests on name_key alone, so two
    /// display names clash exactly when their keys are equal.
    /// </summary>
    public DisplayNameChange SetDisplayName(string playerId, string displayName, string nameKey)
    {
        using var connection = OpenConnection();
        lock (writeLock)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE players SET display_name = $name, name_key = $key WHERE id = $id;";
            command.Parameters.AddWithValue("$name", displayName);
            command.Parameters.AddWithValue("$key", nameKey);
            command.Parameters.AddWithValue("$id", playerId);
            try
            {
                // SQLite counts matched rows, not altered ones, so a player who sets the same name
                // again still gets Changed. Zero rows means the id does not exist.
                return command.ExecuteNonQuery() == 1 ? DisplayNameChange.Changed : DisplayNameChange.NoSuchPlayer;
            }
            catch (SqliteException e) when (e.SqliteExtendedErrorCode == SqliteConstraintUnique)
            {
                // Of the columns written, only name_key is UNIQUE, so this error can only mean
                // that another player holds the key. Other SQLite errors pass through.
                return DisplayNameChange.Taken;
            }
        }
    }

    /// <summary>
    /// Keeps a player's highest value. Say A has 100 (seq 1) and B has 120 (seq 2). If A posts 90,
    /// the WHERE stops the update and the result is (100, false). If A then posts 120, the row gets
    /// seq 3 and the result is (120, true), ranked behind B. A first value counts as improved,
    /// whatever it is.
    /// </summary>
    public (int Value, bool Improved) UpdateStatisticMax(string playerId, string statisticName, int value, DateTimeOffset now)
    {
        using var connection = OpenConnection();
        lock (writeLock)
        {
            // One statement, so it is atomic even against another process on the same file. The
            // sequence number orders ties: it only moves when the value improves, so the player who
            // reached a score first stays ahead of later players with the same score.
            using var upsert = connection.CreateCommand();
            upsert.CommandText =
                "INSERT INTO statistics (player_id, name, value, seq, updated_at) " +
                "VALUES ($player, $name, $value, (SELECT COALESCE(MAX(seq), 0) + 1 FROM statistics), $now) " +
                "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, seq = excluded.seq, updated_at = excluded.updated_at " +
                "WHERE excluded.value > statistics.value;";
            upsert.Parameters.AddWithValue("$player", playerId);
            upsert.Parameters.AddWithValue("$name", statisticName);
            upsert.Parameters.AddWithValue("$value", value);
            upsert.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            var improved = upsert.ExecuteNonQuery() == 1;

            // Read back because a refused update must report the higher value already stored, not
            // the one passed in. It stays under the lock so that no other write of this store
            // comes between.
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT value FROM statistics WHERE player_id = $player AND name = $name;";
            read.Parameters.AddWithValue("$player", playerId);
            read.Parameters.AddWithValue("$name", statisticName);
            var standing = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            return (standing, improved);
        }
    }

    /// <summary>
    /// Returns up to count rows after skipping start, so start 0 is the top of the board. A start
    /// past the end gives an empty list.
    /// </summary>
    public IReadOnlyList<StoredScore> GetLeaderboard(string statisticName, int start, int count)
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        // The order must match the one GetTopGhost counts by, or positions would disagree with the
        // board. It is also the order of the statistics_board index.
        command.CommandText =
            "SELECT s.player_id, p.display_name, s.value FROM statistics s JOIN players p ON p.id = s.player_id " +
            "WHERE s.name = $name ORDER BY s.value DESC, s.seq ASC LIMIT $count OFFSET $start;";
        command.Parameters.AddWithValue("$name", statisticName);
        command.Parameters.AddWithValue("$count", count);
        command.Parameters.AddWithValue("$start", start);
        using var reader = command.ExecuteReader();
        var rows = new List<StoredScore>();
        while (reader.Read())
        {
            // The display name is null until the player has set one.
            rows.Add(new StoredScore(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt32(2)));
        }
        return rows;
    }

    /// <summary>
    /// Stores or replaces the player's ghost for a statistic, and returns false when the value is
    /// not the player's standing one. With 120 standing, a ghost for 110 selects no row, so nothing
    /// is written; a ghost for 120 replaces whatever was there.
    /// </summary>
    public bool SaveGhost(string playerId, string statisticName, int value, GhostRecord ghost, DateTimeOffset now)
    {
        using var connection = OpenConnection();
        lock (writeLock)
        {
            // The standing value is checked by the insert itself, so a better lap posted meanwhile (by another
            // process on the file too) is never given the ghost of the slower one.
            using var upsert = connection.CreateCommand();
            upsert.CommandText =
                "INSERT INTO ghosts (player_id, name, value, version, sample_interval, samples, updated_at) " +
                "SELECT $player, $name, $value, $version, $interval, $samples, $now " +
                "WHERE EXISTS (SELECT 1 FROM statistics WHERE player_id = $player AND name = $name AND value = $value) " +
                "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, version = excluded.version, " +
                "sample_interval = excluded.sample_interval, samples = excluded.samples, updated_at = excluded.updated_at;";
            upsert.Parameters.AddWithValue("$player", playerId);
            upsert.Parameters.AddWithValue("$name", statisticName);
            upsert.Parameters.AddWithValue("$value", value);
            upsert.Parameters.AddWithValue("$version", ghost.Version);
            // Widening a float to double loses nothing, so the cast back in GetTopGhost yields the
            // same interval.
            upsert.Parameters.AddWithValue("$interval", (double)ghost.Interval);
            upsert.Parameters.AddWithValue("$samples", ghost.PackSamples());
            upsert.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            return upsert.ExecuteNonQuery() == 1;
        }
    }

    /// <summary>
    /// Finds the best-ranked entry that has a valid ghost, which need not be the leader. If the
    /// leader at 130 has none and the next at 120 does, the second is returned with Position 1, as
    /// positions count from 0. Null means no entry on this board has one.
    /// </summary>
    public (StoredScore Score, int Position, GhostRecord Ghost)? GetTopGhost(string statisticName)
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        // The join on g.value = s.value leaves out a ghost whose player has since improved; its
        // row stays until SaveGhost replaces it. The subquery counts the entries ahead: a higher
        // value, or the same value with a lower seq.
        command.CommandText =
            "SELECT s.player_id, p.display_name, s.value, g.version, g.sample_interval, g.samples, " +
            "(SELECT COUNT(*) FROM statistics a WHERE a.name = s.name AND (a.value > s.value OR (a.value = s.value AND a.seq < s.seq))) " +
            "FROM statistics s JOIN ghosts g ON g.player_id = s.player_id AND g.name = s.name AND g.value = s.value " +
            "JOIN players p ON p.id = s.player_id WHERE s.name = $name ORDER BY s.value DESC, s.seq ASC LIMIT 1;";
        command.Parameters.AddWithValue("$name", statisticName);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        var score = new StoredScore(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt32(2));
        var ghost = new GhostRecord(reader.GetInt32(3), (float)reader.GetDouble(4), GhostRecord.UnpackSamples((byte[])reader.GetValue(5)));
        return (score, reader.GetInt32(6), ghost);
    }

    /// <summary>
    /// Adds a message unless the window is full. The result holds either the new id or, on refusal,
    /// the arrival time of the oldest message still in the window.
    /// </summary>
    public FeedbackAdmission AddFeedback(string text, DateTimeOffset receivedAt, DateTimeOffset windowStart, int maxInWindow)
    {
        using var connection = OpenConnection();
        lock (writeLock)
        {
            // SQLite runs one writer at a time (across processes too), so the count and the insert
            // in one transaction cannot be overtaken.
            using var transaction = connection.BeginTransaction();
            // A limit of zero or less switches the cap off.
            if (maxInWindow > 0)
            {
                using var window = connection.CreateCommand();
                window.Transaction = transaction;
                window.CommandText = "SELECT COUNT(*), MIN(received_at) FROM feedback WHERE received_at > $since;";
                window.Parameters.AddWithValue("$since", windowStart.ToUnixTimeMilliseconds());
                using var reader = window.ExecuteReader();
                // An aggregate without GROUP BY yields exactly one row, even for an empty window.
                reader.Read();
                if (reader.GetInt64(0) >= maxInWindow)
                {
                    // MIN is not null here, since the count is at least maxInWindow and that is
                    // above zero. Leaving without Commit rolls the transaction back; nothing was
                    // written.
                    return new FeedbackAdmission(null, DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
                }
            }
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            // RETURNING hands back the generated id from the insert itself, so no second query is
            // needed.
            command.CommandText = "INSERT INTO feedback (text, received_at) VALUES ($text, $at) RETURNING id;";
            command.Parameters.AddWithValue("$text", text);
            command.Parameters.AddWithValue("$at", receivedAt.ToUnixTimeMilliseconds());
            var id = Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            transaction.Commit();
            return new FeedbackAdmission(id, null);
        }
    }

    public IReadOnlyList<FeedbackRecord> ReadFeedback(int max)
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        // Newest first: AUTOINCREMENT ids only grow, so their order is the order of insertion,
        // whatever received_at says.
        command.CommandText = "SELECT id, text, received_at FROM feedback ORDER BY id DESC LIMIT $max;";
        // SQLite reads a negative LIMIT as no limit; clamping makes a negative max return nothing
        // instead of the whole table.
        command.Parameters.AddWithValue("$max", Math.Max(0, max));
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
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        // One statement, so the five totals come from the same moment. Sessions that have expired
        // but are not yet purged are included.
        command.CommandText =
            "SELECT (SELECT COUNT(*) FROM players), (SELECT COUNT(*) FROM sessions), " +
            "(SELECT COUNT(*) FROM statistics), (SELECT COUNT(*) FROM feedback), (SELECT COUNT(*) FROM ghosts);";
        using var reader = command.ExecuteReader();
        reader.Read();
        return new StoreCounts(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4));
    }

    /// <summary>
    /// Passes by returning and fails by throwing. The count itself is not used; querying a real
    /// table makes SQLite read the file, which opening a connection alone may not do.
    /// </summary>
    public void CheckHealth()
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM schema_version;";
        command.ExecuteScalar();
    }

    /// <summary>Closes the pooled connections so the file is released.</summary>
    public void Dispose()
    {
        // Makes a second call harmless. Open's error paths call this too.
        if (disposed)
        {
            return;
        }
        disposed = true;
        // Never opened; it only carries the connection string by which ClearPool finds the pool.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private static PlayerRecord? FindPlayerByHash(SqliteConnection connection, byte[] customIdHash)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, display_name, created_at FROM players WHERE custom_id_hash = $hash;";
        command.Parameters.AddWithValue("$hash", customIdHash);
        return ReadPlayer(command);
    }

    /// <summary>
    /// Expects the columns id, display_name, created_at in that order, so a query passed here must
    /// select them so. Only the first row is read, which is enough because both callers search by a
    /// unique column.
    /// </summary>
    private static PlayerRecord? ReadPlayer(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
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

/// <summary>The database file is missing its schema, from a newer version, or not a database at all.</summary>
public sealed class BackendStoreException : Exception
{
    public BackendStoreException(string message)
        : base(message)
    {
    }

    /// <summary>
    /// Keeps the SQLite error as the inner exception, so its codes stay available for diagnosis.
    /// </summary>
    public BackendStoreException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
