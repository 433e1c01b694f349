using System.Globalization;
using Chicane.Backend;

namespace Chicane.Server;

/// <summary>The server's settings, read once from configuration (appsettings.json, environment, command line).</summary>
public sealed record ServerSettings
{
    /// <summary>Which store keeps the data: one SQLite file (the default) or a PostgreSQL database.</summary>
    public BackendStoreKind Store { get; init; } = BackendStoreKind.Sqlite;

    /// <summary>The SQLite file (used when <see cref="Store"/> is SQLite).</summary>
    public required string DatabasePath { get; init; }

    /// <summary>The Npgsql connection string when <see cref="Store"/> is PostgreSQL. May hold a password: never log it.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Database calls one process runs at once on PostgreSQL; the others wait without holding a thread.</summary>
    public int PostgresConcurrency { get; init; } = 32;

    public int MaxSessionsPerPlayer { get; init; } = 10;
    public TimeSpan SessionPurgeInterval { get; init; } = TimeSpan.FromMinutes(10);
    public int MinStatisticValue { get; init; } = BackendOptions.DefaultMinStatisticValue;
    public int MaxStatisticValue { get; init; } = BackendOptions.DefaultMaxStatisticValue;
    public TimeSpan FeedbackWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Feedback texts per feedback window from one remote address; 0 or less switches the limit off.</summary>
    public int FeedbackPerAddressPermits { get; init; } = 10;

    /// <summary>Feedback texts per feedback window from everyone together, counted in the database; 0 switches it off.</summary>
    public int FeedbackTotalPermits { get; init; } = 1000;
    public required IReadOnlyList<string> StatisticNames { get; init; }
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public int MaxFeedbackLength { get; init; } = 4000;
    public int JsonBodyBytes { get; init; } = 4096;
    public int FeedbackBodyBytes { get; init; } = 16384;

    /// <summary>Body limit of a ghost upload: a ten-minute lap at 20 poses a second fits with room to spare.</summary>
    public int GhostBodyBytes { get; init; } = 512 * 1024;
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Requests per window from one remote address; 0 or less switches the limit off.</summary>
    public int PerAddressPermits { get; init; } = 600;

    /// <summary>
    /// Writes (name, statistics) per window by one player, whichever of their tickets they carry;
    /// 0 or less switches the limit off. The setting keeps its first name, RateLimits:PerTicketPermits.
    /// </summary>
    public int PerTicketPermits { get; init; } = 120;

    /// <summary>
    /// Reads the settings. The data folder is Backend:DataDir (the --data-dir option); empty means a
    /// "data" folder beside the program. A relative folder is taken from the working directory.
    /// </summary>
    public static ServerSettings FromConfiguration(IConfiguration configuration)
    {
        var backend = configuration.GetSection("Backend");
        var dataDir = backend["DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            dataDir = Path.Combine(AppContext.BaseDirectory, "data");
        }
        var file = backend["DatabaseFile"];
        if (string.IsNullOrWhiteSpace(file))
        {
            file = "backend.db";
        }
        var limits = configuration.GetSection("RateLimits");
        var feedbackWindow = ReadInt(limits, "FeedbackWindowSeconds", 3600);
        if (feedbackWindow < 1)
        {
            throw new InvalidOperationException("The setting FeedbackWindowSeconds must be at least 1.");
        }
        var storeKind = ReadStore(backend["Store"]);
        var postgres = backend["Postgres"];
        if (storeKind == BackendStoreKind.Postgres && string.IsNullOrWhiteSpace(postgres))
        {
            throw new InvalidOperationException("The setting Backend:Postgres must hold the connection string when Backend:Store is postgres.");
        }
        var minValue = ReadInt(backend, "MinStatisticValue", BackendOptions.DefaultMinStatisticValue);
        var maxValue = ReadInt(backend, "MaxStatisticValue", BackendOptions.DefaultMaxStatisticValue);
        if (minValue > maxValue)
        {
            throw new InvalidOperationException("The setting MinStatisticValue must not be above MaxStatisticValue.");
        }
        return new ServerSettings
        {
            Store = storeKind,
            PostgresConnectionString = string.IsNullOrWhiteSpace(postgres) ? null : postgres,
            PostgresConcurrency = Math.Max(1, ReadInt(backend, "PostgresConcurrency", 32)),
            MaxSessionsPerPlayer = Math.Max(1, ReadInt(backend, "MaxSessionsPerPlayer", 10)),
            SessionPurgeInterval = ReadTimeSpan(backend, "SessionPurgeInterval", TimeSpan.FromMinutes(10)),
            MinStatisticValue = minValue,
            MaxStatisticValue = maxValue,
            FeedbackWindow = TimeSpan.FromSeconds(feedbackWindow),
            FeedbackPerAddressPermits = ReadInt(limits, "FeedbackPerAddressPermits", 10),
            FeedbackTotalPermits = Math.Max(0, ReadInt(limits, "FeedbackTotalPermits", 1000)),
            DatabasePath = Path.GetFullPath(Path.Combine(dataDir, file)),
            StatisticNames = ReadNames(backend.GetSection("StatisticNames")),
            SessionLifetime = ReadTimeSpan(backend, "SessionLifetime", TimeSpan.FromHours(24)),
            MaxFeedbackLength = ReadInt(backend, "MaxFeedbackLength", 4000),
            JsonBodyBytes = ReadInt(configuration.GetSection("Limits"), "JsonBodyBytes", 4096),
            FeedbackBodyBytes = ReadInt(configuration.GetSection("Limits"), "FeedbackBodyBytes", 16384),
            GhostBodyBytes = ReadInt(configuration.GetSection("Limits"), "GhostBodyBytes", 512 * 1024),
            RateWindow = TimeSpan.FromSeconds(ReadInt(configuration.GetSection("RateLimits"), "WindowSeconds", 60)),
            PerAddressPermits = ReadInt(configuration.GetSection("RateLimits"), "PerAddressPermits", 600),
            PerTicketPermits = ReadInt(configuration.GetSection("RateLimits"), "PerTicketPermits", 120),
        };
    }

    public BackendOptions ToBackendOptions(TimeProvider clock) => new()
    {
        StatisticNames = StatisticNames,
        SessionLifetime = SessionLifetime,
        MaxFeedbackLength = MaxFeedbackLength,
        MaxSessionsPerPlayer = MaxSessionsPerPlayer,
        MinStatisticValue = MinStatisticValue,
        MaxStatisticValue = MaxStatisticValue,
        MaxFeedbackPerWindow = FeedbackTotalPermits,
        FeedbackWindow = FeedbackWindow,
        TimeProvider = clock,
    };

    /// <summary>
    /// The statistic list: either an array (appsettings.json) or one comma-separated value, which
    /// replaces the array whole (handy in an environment variable: Backend__StatisticNames=a,b).
    /// </summary>
    private static IReadOnlyList<string> ReadNames(IConfigurationSection section)
    {
        IEnumerable<string?> raw = !string.IsNullOrWhiteSpace(section.Value)
            ? section.Value.Split(',')
            : section.GetChildren().OrderBy(c => int.TryParse(c.Key, CultureInfo.InvariantCulture, out var i) ? i : int.MaxValue).Select(c => c.Value);
        var names = raw.Where(n => !string.IsNullOrWhiteSpace(n)).Select(n => n!.Trim()).Distinct(StringComparer.Ordinal).ToArray();
        return names.Length > 0 ? names : BackendOptions.DefaultStatisticNames;
    }

    private static BackendStoreKind ReadStore(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        null or "" or "sqlite" => BackendStoreKind.Sqlite,
        "postgres" or "postgresql" => BackendStoreKind.Postgres,
        _ => throw new InvalidOperationException($"The setting Backend:Store must be sqlite or postgres, not '{text}'."),
    };

    /// <summary>Opens the configured store's backend. Throws <see cref="BackendStoreException"/> when it cannot be used.</summary>
    public GameBackend OpenBackend(TimeProvider clock) => Store == BackendStoreKind.Postgres
        ? GameBackend.OpenPostgres(PostgresConnectionString!, ToBackendOptions(clock))
        : GameBackend.OpenSqlite(DatabasePath, ToBackendOptions(clock));

    private static int ReadInt(IConfiguration section, string key, int fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidOperationException($"The setting {key} must be a whole number, not '{text}'.");
    }

    private static TimeSpan ReadTimeSpan(IConfiguration section, string key, TimeSpan fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        return TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var value) && value > TimeSpan.Zero
            ? value
            : throw new InvalidOperationException($"The setting {key} must be a positive time span such as 1.00:00:00, not '{text}'.");
    }
}

public enum BackendStoreKind
{
    Sqlite,
    Postgres,
}
