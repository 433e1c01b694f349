using Microsoft.Data.Sqlite;

namespace Chicane.Backend.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A backend on a fresh SQLite file in its own temporary folder.</summary>
public sealed class TempBackend : IDisposable
{
    public TempBackend(BackendOptions? options = null)
        : this(clock => options ?? new BackendOptions { TimeProvider = clock })
    {
    }

    /// <summary>A backend whose options are made on the fixture's clock.</summary>
    public TempBackend(Func<ManualClock, BackendOptions> options)
    {
        Folder = Path.Combine(Path.GetTempPath(), "chicane-backend-" + Guid.NewGuid().ToString("N"));
        DatabasePath = Path.Combine(Folder, "backend.db");
        Options = options(Clock);
        Backend = GameBackend.OpenSqlite(DatabasePath, Options);
    }

    public ManualClock Clock { get; } = new();
    public string Folder { get; }
    public string DatabasePath { get; }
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

    public void Reopen()
    {
        Backend.Dispose();
        Backend = GameBackend.OpenSqlite(DatabasePath, Options);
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
        Backend.Dispose();
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
