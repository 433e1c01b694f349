/*
 * Checks how a PostgreSQL database is opened: an empty schema is migrated, a current one is left
 * as it is, and a newer or foreign one is refused. Each test gets its own schema from the
 * constructor and drops it in Dispose, so tables created by hand in one test cannot reach another.
 * Tests act through GameBackend and then look at the tables directly with Scalar, which bypasses
 * the backend under test. The last class needs no schema, as it covers only connection strings
 * that cannot be parsed.
 */
using Npgsql;

namespace Chicane.Backend.Tests;

/// <summary>The PostgreSQL schema: versioned as the SQLite file's, refused when newer or foreign, migrated once by instances starting together.</summary>
public sealed class PostgresSchemaTests : IDisposable
{
    private readonly string schema;
    private readonly string connectionString;

    public PostgresSchemaTests() => (schema, connectionString) = TestPostgres.NewSchema();

    public void Dispose() => TestPostgres.DropSchema(schema);

    /// <summary>
    /// Returns the first column of the first row as the driver's own type, so expected values must
    /// match it: COUNT(*) is a bigint and compares with long, an integer column with int.
    /// </summary>
    private object? Scalar(string sql) => TestPostgres.Scalar(connectionString, sql);

    [SkippableFact]
    public void An_empty_schema_gets_the_latest_version_and_reopening_applies_nothing_twice()
    {
        string playerId;
        using (var backend = GameBackend.OpenPostgres(connectionString))
        {
            Assert.Equal(PostgresSchema.LatestVersion, ((PostgresBackendStore)backend.Store).SchemaVersion);
            var login = backend.LoginWithCustomId("device-1", true).Value;
            playerId = login.PlayerId;
            backend.UpdateDisplayName(login.SessionTicket, "Keeper");
        }
        using (var backend = GameBackend.OpenPostgres(connectionString))
        {
            // Passing false forbids creating an account, so this log-in succeeds only if the
            // player written by the first backend is still there.
            var again = backend.LoginWithCustomId("device-1", false).Value;
            Assert.Equal(playerId, again.PlayerId);
            Assert.Equal("Keeper", again.Profile.DisplayName);
        }
        // schema_version holds one row per applied migration, so its row count equals the latest
        // version only if none ran twice.
        Assert.Equal((long)PostgresSchema.LatestVersion, Scalar("SELECT COUNT(*) FROM schema_version;"));
    }

    [SkippableFact]
    public void Instances_starting_together_migrate_once()
    {
        var backends = new GameBackend[6];
        // Six openings race on one empty schema. Each iteration writes only its own array slot, so
        // the array needs no lock.
        Parallel.For(0, backends.Length, i => backends[i] = GameBackend.OpenPostgres(connectionString));
        try
        {
            Assert.Equal((long)PostgresSchema.LatestVersion, Scalar("SELECT COUNT(*) FROM schema_version;"));
            var ticket = backends[0].LoginWithCustomId("device-1", true).Value.SessionTicket;
            // A ticket issued by the first instance is accepted by the last, which shows that
            // sessions live in the shared database and not in one process.
            Assert.True(backends[5].UpdateStatistic(ticket, "hotlap_track0", 10).Succeeded);
        }
        finally
        {
            foreach (var b in backends)
            {
                // A slot may be null, and the instances must let go of the schema before Dispose
                // drops it.
                b?.Dispose();
            }
        }
    }

    [SkippableFact]
    public void A_database_of_a_newer_release_is_refused_with_one_line_and_left_untouched()
    {
        // Scalar serves here to run statements; its result is ignored.
        Scalar("CREATE TABLE schema_version (version integer NOT NULL, applied_at bigint NOT NULL); INSERT INTO schema_version VALUES (99, 0);");

        var e = Assert.Throws<BackendStoreException>(() => GameBackend.OpenPostgres(connectionString));

        Assert.Contains("99", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(99, Scalar("SELECT MAX(version) FROM schema_version;"));
        // The one table is the schema_version made above, so the refusal came before any table was
        // created.
        Assert.Equal(1L, Scalar($"SELECT COUNT(*) FROM pg_tables WHERE schemaname = '{schema}';"));
    }

    [SkippableFact]
    public void A_schema_holding_other_tables_is_refused_and_left_untouched()
    {
        Scalar("CREATE TABLE accounts (id integer); INSERT INTO accounts VALUES (7);");

        Assert.Throws<BackendStoreException>(() => GameBackend.OpenPostgres(connectionString));

        Assert.Equal(7, Scalar("SELECT id FROM accounts;"));
        Assert.Equal(1L, Scalar($"SELECT COUNT(*) FROM pg_tables WHERE schemaname = '{schema}';"));
    }

    [SkippableFact]
    public void A_server_that_refuses_the_log_in_gives_a_one_line_message_without_the_password()
    {
        // Only the user and password change; the host and the rest stay valid, so the server is
        // reached and it is the log-in that fails.
        var wrong = new NpgsqlConnectionStringBuilder(connectionString) { Username = "nobody_here", Password = "hunter2-secret" }.ToString();

        var e = Assert.Throws<BackendStoreException>(() => GameBackend.OpenPostgres(wrong));

        Assert.Contains("PostgreSQL", e.Message, StringComparison.Ordinal);
        // The password is a distinctive word, so finding it anywhere in the message proves a leak.
        Assert.DoesNotContain("hunter2-secret", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }
}

/// <summary>Connection strings are checked before anything is sent; they may hold a password, so no message repeats them.</summary>
public sealed class PostgresConnectionStringTests
{
    [Theory]
    [InlineData("Host=127.0.0.1;Password=hunter2-secret;Port=notaport")]
    [InlineData("this is not a connection string hunter2-secret")]
    public void A_malformed_connection_string_is_refused_without_repeating_it(string bad)
    {
        // Opens the store directly, so the exception has to come from the store itself and not
        // from GameBackend.
        var e = Assert.Throws<BackendStoreException>(() => PostgresBackendStore.Open(bad));

        Assert.DoesNotContain("hunter2-secret", e.Message, StringComparison.Ordinal);
    }
}
