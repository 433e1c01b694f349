namespace Chicane.Game.Services.Online;

/// <summary>
/// The game's view of the online backend: the four calls of the hotlap leaderboards. Every call returns at once;
/// exactly one of its two callbacks runs later on the main thread (at the start of a frame). Nothing is retried.
/// Two adapters: <see cref="EmbeddedOnlineClient"/> (the backend inside the game, on a file in the data directory)
/// and <see cref="HttpOnlineClient"/> (a leaderboard server).
/// </summary>
public interface IOnlineClient
{
    /// <summary>A log-in has succeeded; the calls that act on the player can be made.</summary>
    bool IsLoggedIn { get; }

    /// <summary>Logs in with the device's custom identifier (creating the account when asked) and returns the profile.</summary>
    void LoginWithCustomId(string customId, bool createAccount, Action<OnlineLogin> onSuccess, Action<OnlineError> onFailure);

    /// <summary>Sets the logged-in player's display name; success returns the name as stored (trimmed).</summary>
    void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<OnlineError> onFailure);

    /// <summary>Posts one int statistic of the logged-in player (the backend keeps the best value).</summary>
    void UpdateStatistic(string statisticName, int value, Action onSuccess, Action<OnlineError> onFailure);

    /// <summary>Reads a leaderboard from <paramref name="startPosition"/>, at most <paramref name="maxEntries"/> entries, best first.</summary>
    void GetLeaderboard(string statisticName, int startPosition, int maxEntries, Action<IReadOnlyList<OnlineLeaderboardEntry>> onSuccess, Action<OnlineError> onFailure);

    /// <summary>
    /// Posts the ghost of the logged-in player's lap scoring <paramref name="value"/> on a board: that score must be
    /// the player's standing best there (post it first). <paramref name="samples"/> are x, y, rotation per pose.
    /// </summary>
    void UploadGhost(string statisticName, int value, float interval, float[] samples, Action onSuccess, Action<OnlineError> onFailure);

    /// <summary>The ghost of the fastest lap on a board that has one, or null when no entry has one.</summary>
    void GetTopGhost(string statisticName, Action<OnlineGhost?> onSuccess, Action<OnlineError> onFailure);
}
