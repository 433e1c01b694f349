using Chicane.Game.Services.Online;

namespace Chicane.Game.Tests.Services.Online;

/// <summary>
/// A backend client whose calls wait until the test answers them, in any order: for what happens while a log-in is
/// under way, when answers cross, and when calls fail.
/// </summary>
public sealed class ScriptedClient : IOnlineClient
{
    public sealed record Pending(string Kind, string Argument, int Value, Action<object?> Succeed, Action<OnlineError> Fail);

    public List<Pending> Calls { get; } = new();

    public bool IsLoggedIn { get; private set; }

    public IEnumerable<Pending> Of(string kind) => Calls.Where(c => c.Kind == kind);

    public void LoginWithCustomId(string customId, bool createAccount, Action<OnlineLogin> onSuccess, Action<OnlineError> onFailure) =>
        Calls.Add(new("login", customId, createAccount ? 1 : 0, r => { IsLoggedIn = true; onSuccess((OnlineLogin)r!); }, onFailure));

    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<OnlineError> onFailure) =>
        Calls.Add(new("name", displayName, 0, r => onSuccess((string)r!), onFailure));

    public void UpdateStatistic(string statisticName, int value, Action onSuccess, Action<OnlineError> onFailure) =>
        Calls.Add(new("post", statisticName, value, _ => onSuccess(), onFailure));

    public void GetLeaderboard(string statisticName, int startPosition, int maxEntries, Action<IReadOnlyList<OnlineLeaderboardEntry>> onSuccess, Action<OnlineError> onFailure) =>
        Calls.Add(new("board", statisticName, maxEntries, r => onSuccess((IReadOnlyList<OnlineLeaderboardEntry>)r!), onFailure));

    public void UploadGhost(string statisticName, int value, float interval, float[] samples, Action onSuccess, Action<OnlineError> onFailure) =>
        Calls.Add(new("ghost-upload", statisticName, value, _ => onSuccess(), onFailure));

    public void GetTopGhost(string statisticName, Action<OnlineGhost?> onSuccess, Action<OnlineError> onFailure) =>
        Calls.Add(new("ghost", statisticName, 0, r => onSuccess((OnlineGhost?)r), onFailure));

    /// <summary>Answers the log-in with a profile that has <paramref name="displayName"/> (null: no name yet).</summary>
    public void AnswerLogin(string? displayName = null, bool withProfile = true) =>
        Of("login").Last().Succeed(new OnlineLogin("P1", withProfile ? new OnlineProfile("P1", displayName) : null));

    public static IReadOnlyList<OnlineLeaderboardEntry> Entries(int count, int firstValue = 90000, string namePrefix = "Driver ") =>
        [.. Enumerable.Range(0, count).Select(i => new OnlineLeaderboardEntry(i, "P" + i, namePrefix + (i + 1), firstValue - 100 * i))];
}
