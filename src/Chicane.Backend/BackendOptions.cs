namespace Chicane.Backend;

/// <summary>Rules of the online services that an operator may tune.</summary>
public sealed class BackendOptions
{
    /// <summary>The eight hotlap statistics, one per track in track order.</summary>
    public static IReadOnlyList<string> DefaultStatisticNames { get; } =
        Enumerable.Range(0, 8).Select(i => "hotlap_track" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The statistics players may post to and read; any other name is refused.</summary>
    public IReadOnlyList<string> StatisticNames { get; init; } = DefaultStatisticNames;

    /// <summary>How long a session ticket stays valid after log-in.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>The longest feedback text accepted, in UTF-16 characters.</summary>
    public int MaxFeedbackLength { get; init; } = 4000;

    /// <summary>The clock used for tickets and timestamps; tests replace it.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    internal void Validate()
    {
        if (StatisticNames is null || StatisticNames.Count == 0)
        {
            throw new ArgumentException("At least one statistic name must be configured.", nameof(StatisticNames));
        }
        foreach (var name in StatisticNames)
        {
            if (string.IsNullOrWhiteSpace(name) || name.Length > GameBackend.MaxStatisticNameLength)
            {
                throw new ArgumentException(
                    $"Statistic names must be non-blank and at most {GameBackend.MaxStatisticNameLength} characters.", nameof(StatisticNames));
            }
        }
        if (SessionLifetime <= TimeSpan.Zero)
        {
            throw new ArgumentException("The session lifetime must be positive.", nameof(SessionLifetime));
        }
        if (MaxFeedbackLength < 1)
        {
            throw new ArgumentException("The feedback length cap must be at least 1.", nameof(MaxFeedbackLength));
        }
        ArgumentNullException.ThrowIfNull(TimeProvider);
    }
}
