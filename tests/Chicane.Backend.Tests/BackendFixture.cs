using Microsoft.Data.Sqlite;
using Npgsql;

namespace Chicane.Backend.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The PostgreSQL the tests use: the connection string in CHICANE_TEST_POSTGRES (`bash .ci/postgres
/// start DIR` prints one). Without it the PostgreSQL tests skip and say why, except in CI (CI=true)
/// or with CHICANE_REQUIRE_POSTGRES=1, where they fail. Each test gets a schema of its own.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "CHICANE_TEST_POSTGRES";

    public static string RequireServer()
    {
        var connectionString = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(connectionString))
        {
            return connectionString;
        }
        var required = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
            || Environment.GetEnvironmentVariable("CHICANE_REQUIRE_POSTGRES") == "1";
        if (required)
        {
            throw new InvalidOperationException($"PostgreSQL is required here but {Variable} is not set (see .ci/postgres).");
        }
        throw new SkipException($"No PostgreSQL: set {Variable} to an Npgsql connection string (bash .ci/postgres start DIR prints one).");
    }

    /// <summary>Makes an empty schema and returns it with a connection string whose search path is that schema.</summary>
    public static (string Schema, string ConnectionString) NewSchema()
    {
        var server = RequireServer();
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        using (var connection = new NpgsqlConnection(server))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA {schema};", connection);
            create.ExecuteNonQuery();
        }
        return (schema, new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ToString());
    }

    public static void DropSchema(string schema)
    {
        using var connection = new NpgsqlConnection(RequireServer());
        connection.Open();
        using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE;", connection);
        drop.ExecuteNonQuery();
    }

    /// <summary>Runs SQL in the schema, as an operator (or an attacker with the database) would.</summary>
    public static object? Scalar(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        return command.ExecuteScalar();
    }
}

/// <summary>A backend on a fresh store: a SQLite file in its own temporary folder, or a PostgreSQL schema of its own.</summary>
public sealed class TempBackend : IDisposable
{
    private readonly string? schema;

    public TempBackend(StoreKind kind = StoreKind.Sqlite, BackendOptions? options = null)
        : this(kind, clock => options ?? new BackendOptions { TimeProvider = clock })
    {
    }

    /// <summary>A backend whose options are made on the fixture's clock.</summary>
    public TempBackend(StoreKind kind, Func<ManualClock, BackendOptions> options)
    {
        Kind = kind;
        Options = options(Clock);
        Folder = Path.Combine(Path.GetTempPath(), "chicane-backend-" + Guid.NewGuid().ToString("N"));
        DatabasePath = Path.Combine(Folder, "backend.db");
        if (kind == StoreKind.Postgres)
        {
            (schema, ConnectionString) = TestPostgres.NewSchema();
        }
        Backend = Open();
    }

    public StoreKind Kind { get; }
    public ManualClock Clock { get; } = new();
    public string Folder { get; }
    public string DatabasePath { get; }

    /// <summary>The PostgreSQL connection string (search path = the test's schema), or null for SQLite.</summary>
    public string? ConnectionString { get; }

    public BackendOptions Options { get; }
    public GameBackend Backend { get; private set; }

    public LoginResult Login(string customId) => Backend.LoginWithCustomId(customId, createAccount: true).Value;

    /// <summary>Logs a new player in and gives them a name.</summary>
    public LoginResult Player(string customId, string? name = null)
    {
        var login = Login(customId);
        if (name is not null)
        {
            Assert.True(Backend.UpdateDisplayName(login.SessionTicket, name).Succeeded);
        }
        return login;
    }

    /// <summary>A second backend on the same store, as another server process would have.</summary>
    public GameBackend OpenAnother() => Open();

    public void Reopen()
    {
        Backend.Dispose();
        Backend = Open();
    }

    /// <summary>A raw connection for looking at the file the way an attacker with the file would.</summary>
    public SqliteConnection Raw()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public void Dispose()
    {
        Backend?.Dispose();
        if (schema is not null)
        {
            TestPostgres.DropSchema(schema);
            return;
        }
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private GameBackend Open() => Kind == StoreKind.Postgres
        ? GameBackend.OpenPostgres(ConnectionString!, Options)
        : GameBackend.OpenSqlite(DatabasePath, Options);
}
