using System.Globalization;
using Chicane.Backend;

namespace Chicane.Server;

/// <summary>The server's settings, read once from configuration (appsettings.json, environment, command line).</summary>
public sealed record ServerSettings
{
    public required string DatabasePath { get; init; }
    public required IReadOnlyList<string> StatisticNames { get; init; }
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public int MaxFeedbackLength { get; init; } = 4000;
    public int JsonBodyBytes { get; init; } = 4096;
    public int FeedbackBodyBytes { get; init; } = 16384;
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Requests per window from one remote address; 0 or less switches the limit off.</summary>
    public int PerAddressPermits { get; init; } = 600;

    /// <summary>Requests per window carrying one session ticket; 0 or less switches the limit off.</summary>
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
        return new ServerSettings
        {
            DatabasePath = Path.GetFullPath(Path.Combine(dataDir, file)),
            StatisticNames = ReadNames(backend.GetSection("StatisticNames")),
            SessionLifetime = ReadTimeSpan(backend, "SessionLifetime", TimeSpan.FromHours(24)),
            MaxFeedbackLength = ReadInt(backend, "MaxFeedbackLength", 4000),
            JsonBodyBytes = ReadInt(configuration.GetSection("Limits"), "JsonBodyBytes", 4096),
            FeedbackBodyBytes = ReadInt(configuration.GetSection("Limits"), "FeedbackBodyBytes", 16384),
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
