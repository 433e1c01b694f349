using Chicane.Backend;

namespace Chicane.Game.Services.Online;

/// <summary>
/// The backend running inside the game on one SQLite file in the data directory: hotlap leaderboards, names and
/// feedback for this machine alone. The file is opened on first use, on the worker thread of that call; a file
/// that cannot be used fails every call with a clear message and is left untouched.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string DatabaseFileName = "backend.db";

    private readonly Lazy<(GameBackend? Backend, string? Problem)> opened;

    public EmbeddedBackend(string databasePath, BackendOptions? options = null)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        opened = new Lazy<(GameBackend?, string?)>(() =>
        {
            try
            {
                return (GameBackend.OpenSqlite(DatabasePath, options), null);
            }
            catch (Exception e) when (e is BackendStoreException or IOException or UnauthorizedAccessException)
            {
                return (null, $"the leaderboard file {DatabasePath} cannot be used: {e.Message}");
            }
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The backend in the data directory (<c>backend.db</c>).</summary>
    public static EmbeddedBackend InDataDirectory(string dataDirectory) => new(Path.Combine(dataDirectory, DatabaseFileName));

    public string DatabasePath { get; }

    /// <summary>Runs <paramref name="call"/> on the opened backend, or fails with why it cannot be opened.</summary>
    public OnlineOutcome<T> Use<T>(Func<GameBackend, BackendResult<T>> call)
    {
        var (backend, problem) = opened.Value;
        if (backend is null) return new OnlineError(OnlineError.BackendUnavailable, problem!);
        var result = call(backend);
        return result.Succeeded ? OnlineOutcome<T>.Ok(result.Value) : ToError(result.Error!);
    }

    public static OnlineError ToError(BackendError error) => new(error.WireCode, error.Message);

    public void Dispose()
    {
        if (opened.IsValueCreated) opened.Value.Backend?.Dispose();
    }
}
