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

    /// <summary>
    /// Live sessions one player may hold; a log-in past it ends the player's oldest session. Bounds the
    /// sessions table by players rather than by log-ins.
    /// </summary>
    public int MaxSessionsPerPlayer { get; init; } = 10;

    /// <summary>
    /// The lowest value a statistic accepts: the score of a lap of 24 hours (100000 − 1000 × 86400).
    /// Scores are 100000 minus the lap in milliseconds, so slow laps score negative down to here.
    /// </summary>
    public int MinStatisticValue { get; init; } = DefaultMinStatisticValue;

    /// <summary>The highest value a statistic accepts: 99999, a lap of 1 ms. A lap of no time at all (100000) or more is not a lap.</summary>
    public int MaxStatisticValue { get; init; } = DefaultMaxStatisticValue;

    public const int DefaultMinStatisticValue = 100_000 - (1000 * 86_400);
    public const int DefaultMaxStatisticValue = 99_999;

    /// <summary>Feedback texts accepted from everyone together per <see cref="FeedbackWindow"/>; 0 switches the cap off.</summary>
    public int MaxFeedbackPerWindow { get; init; } = 1000;

    /// <summary>The sliding window of <see cref="MaxFeedbackPerWindow"/>.</summary>
    public TimeSpan FeedbackWindow { get; init; } = TimeSpan.FromHours(1);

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
        if (MaxSessionsPerPlayer < 1)
        {
            throw new ArgumentException("A player must be allowed at least one session.", nameof(MaxSessionsPerPlayer));
        }
        if (MinStatisticValue > MaxStatisticValue)
        {
            throw new ArgumentException("The lowest statistic value must not be above the highest.", nameof(MinStatisticValue));
        }
        if (MaxFeedbackPerWindow < 0 || FeedbackWindow <= TimeSpan.Zero)
        {
            throw new ArgumentException("The feedback cap must be 0 or more over a positive window.", nameof(MaxFeedbackPerWindow));
        }
        ArgumentNullException.ThrowIfNull(TimeProvider);
    }
}
