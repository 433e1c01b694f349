using System.Globalization;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;
using Chicane.Game.App;

namespace Chicane.Game.Services.Online;

/// <summary>
/// The hotlap leaderboards of the menu: logs the device in without asking anything, asks once for a display name,
/// posts the best-lap board's scores and shows a track's top ten, with arrows through the eight tracks.
/// A score is 100000 minus the lap in milliseconds, so the backend's best-first order puts the fastest lap on top.
/// Failures are written to the log ("error", then the report) and never retried; a score posted before the log-in
/// has succeeded, or while the player has no display name, is kept and sent once both are there.
/// The player may put the name off ("LATER", Escape or a click beside the window): the boards then stay offline,
/// and the name is asked again only when the leaderboards screen is opened.
/// </summary>
public sealed class LeaderboardManager : Component
{
    public const string LoginSucceeded = "Successful login/ account create";
    public const string NameUpdated = "Name updated";
    public const string LeaderboardSent = "successfull leaderboard sent";
    public const string ErrorLine = "error";
    public const string GhostSent = "ghost sent";

    /// <summary>Top rows shown from a leaderboard.</summary>
    public const int RowsShown = 10;

    /// <summary>The entries asked for in one read.</summary>
    public const int EntriesRequested = 100;

    /// <summary>The live leaderboards of the game at work on this thread (<see cref="GameHost.Current"/>), or null.</summary>
    public static LeaderboardManager? instance => GameHost.Current?.GetService<LeaderboardManager>();

    public GameObject? nameWindow;
    public GameObject? leaderboardWindow;
    public InputField? inputField;

    /// <summary>The eight leaderboards' statistic names in track order (track k = scene k + 2).</summary>
    public string[] standingNames = [];
    public int standingIndex;
    public Label? titleText;
    public GameObject? rowTemplate;
    public Transform? rowsParent;

    /// <summary>Readable names for the titles, same order as <see cref="standingNames"/> (the statistic name when missing).</summary>
    public string[]? standingTitles;

    /// <summary>Tells the player why a name was refused (the window stays open with the typed name).</summary>
    public Label? nameStatusText;

    /// <summary>Says when a leaderboard is empty or could not be read.</summary>
    public Label? leaderboardStatusText;

    /// <summary>The backend client; the host's online services when not set.</summary>
    public IOnlineClient? Client;

    private readonly SortedDictionary<int, int> waitingScores = new();
    private int leaderboardRequest;

    /// <summary>The log-in of this component has succeeded.</summary>
    public bool LoggedIn { get; private set; }

    /// <summary>The player's profile has a display name (known once logged in).</summary>
    public bool HasName { get; private set; }

    private bool askWhenLoggedIn;

    /// <summary>Scores kept until the log-in succeeds, by track number (the best of each).</summary>
    public IReadOnlyDictionary<int, int> WaitingScores => waitingScores;

    protected override void Awake()
    {
        standingIndex = 0;
        if (!Host.TryClaimService(this))
        {
            Destroy(GameObject);
            return;
        }
        Login();
    }

    protected override void OnDestroy() => Host.RemoveService(this);

    /// <summary>The client to use: the one set, else the host's online services (found on first use).</summary>
    private IOnlineClient? Online => Client ??= GameObject.Scene?.Host.GetService<OnlineServices>()?.Client;

    private void Login()
    {
        var client = Online;
        if (client is null)
        {
            CommonError(new OnlineError("not_configured", "no online services are set up"));
            return;
        }
        var customId = DeviceIdentity.GetOrCreate(Host.PreferenceStore());
        client.LoginWithCustomId(customId, createAccount: true, login =>
        {
            if (IsDestroyed) return;
            Log.Write(LoginSucceeded);
            LoggedIn = true;
            HasName = login.Profile is not null && !string.IsNullOrEmpty(login.Profile.DisplayName);
            // A player who put the name off is not asked at every start, only on the leaderboards screen.
            if (!HasName && (Host.Preferences().NameLater == 0 || askWhenLoggedIn)) nameWindow?.SetActive(true);
            askWhenLoggedIn = false;
            SendWaitingScores();
            // Feedback saved on this computer while there was no feedback server goes to the one there is now.
            Host.GetService<OnlineServices>()?.SavedFeedback?.Forward();
        }, CommonError);
    }

    /// <summary>Bound to the name window's confirm button: sends the typed display name.</summary>
    public void SubmitName()
    {
        if (Online is not { } client) return;
        var name = inputField?.text ?? "";
        SetStatus(nameStatusText, "");
        client.UpdateDisplayName(name, _ =>
        {
            if (IsDestroyed) return;
            Log.Write(NameUpdated);
            nameWindow?.SetActive(false);
            HasName = true;
            var prefs = Host.Preferences();
            if (prefs.NameLater != 0)
            {
                prefs.NameLater = 0;
                prefs.Save();
            }
            SendWaitingScores();
        }, error =>
        {
            CommonError(error);
            if (!IsDestroyed) SetStatus(nameStatusText, NameRefusal(error));
        });
    }

    /// <summary>
    /// Bound to the name window's "LATER" (and Escape, and a click beside it): closes the window and remembers that
    /// the player does not want a name for now, so the menu no longer asks at every start.
    /// </summary>
    public void PutOffName()
    {
        nameWindow?.SetActive(false);
        SetStatus(nameStatusText, "");
        var prefs = Host.Preferences();
        prefs.NameLater = 1;
        prefs.Save();
    }

    /// <summary>The leaderboards screen was opened: asks for the name if the player has none yet.</summary>
    public void AskForNameIfMissing()
    {
        if (!LoggedIn)
        {
            askWhenLoggedIn = true;
            return;
        }
        if (!HasName) nameWindow?.SetActive(true);
    }

    /// <summary>Posts <paramref name="bestTime"/> (a score) to the leaderboard of track <paramref name="stringNameId"/>.</summary>
    public void SendLeaderboard(int bestTime, int stringNameId)
    {
        if ((uint)stringNameId >= (uint)standingNames.Length)
        {
            CommonError(new OnlineError("unknown_leaderboard", $"there is no leaderboard for track {stringNameId.ToString(CultureInfo.InvariantCulture)}"));
            return;
        }
        if (!LoggedIn || !HasName)
        {
            // The backend keeps each player's best, so the best score per track is all that needs to wait.
            waitingScores[stringNameId] = waitingScores.TryGetValue(stringNameId, out var kept) ? Math.Max(kept, bestTime) : bestTime;
            return;
        }
        Post(bestTime, stringNameId);
    }

    /// <summary>Shows the leaderboard window and fetches that leaderboard's top entries.</summary>
    public void GetLeaderboard(string leaderboardName)
    {
        leaderboardWindow?.SetActive(true);
        if (Online is not { } client) return;
        // Only the answer to the latest request is shown: arrows pressed quickly must not end on an older board.
        var request = ++leaderboardRequest;
        client.GetLeaderboard(leaderboardName, 0, EntriesRequested, entries =>
        {
            if (IsDestroyed || request != leaderboardRequest) return;
            Fill(entries);
        }, error =>
        {
            CommonError(error);
            if (!IsDestroyed && request == leaderboardRequest) SetStatus(leaderboardStatusText, "The leaderboard cannot be read right now.");
        });
    }

    public void LeadNamePlus()
    {
        if (standingIndex > 6) standingIndex = 0;
        else standingIndex++;
        GetLeaderboard(StandingName(standingIndex));
    }

    public void LeadNameMinus()
    {
        if (standingIndex < 1) standingIndex = 7;
        else standingIndex--;
        GetLeaderboard(StandingName(standingIndex));
    }

    public void ResetIndex() => standingIndex = 0;

    /// <summary>The lap text of a leaderboard value: the lap (100000 minus the value, in milliseconds) as every screen shows a lap.</summary>
    public static string FormatValue(int value) => Timing.CarLapCounter.FormatMilliseconds(100000L - value);

    /// <summary>
    /// The score of a lap: 100000 − the lap in milliseconds, rounded to the nearest millisecond as the game's own lap
    /// texts are (a truncated score read back 1 ms slower than the game showed the same lap).
    /// </summary>
    public static int Score(float lapSeconds) => (int)Math.Clamp(100000L - Timing.CarLapCounter.LapMilliseconds(lapSeconds), int.MinValue, int.MaxValue);

    private void Fill(IReadOnlyList<OnlineLeaderboardEntry> entries)
    {
        if (rowsParent is not null)
        {
            foreach (var child in rowsParent.Children.ToArray())
            {
                if (child.GameObject == rowTemplate) continue;
                child.GameObject.SetActive(false);
                Destroy(child.GameObject);
            }
        }
        SetStatus(leaderboardStatusText, entries.Count == 0 ? "No lap times yet." : "");
        // The title names the board on screen even when it is empty; set only with its rows, an empty board
        // kept the name of the one shown before.
        if (titleText is not null) titleText.Text = (StandingTitle(standingIndex) + " Hotlap Top 10").ToUpperInvariant();
        var shown = 0;
        foreach (var entry in entries)
        {
            if (shown == RowsShown) break;
            shown++;
            if (rowTemplate is null || rowsParent is null) continue;
            var row = Instantiate(rowTemplate, rowsParent);
            row.SetActive(true);
            var texts = row.GetComponentsInChildren<Label>(includeInactive: true);
            if (texts.Count > 0) texts[0].Text = (entry.Position + 1L).ToString(CultureInfo.InvariantCulture);
            if (texts.Count > 1) texts[1].Text = NameText.ForRichText(entry.DisplayName, fallback: "(no name)");
            if (texts.Count > 2) texts[2].Text = FormatValue(entry.Value);
        }
        rowsParent?.GameObject.GetComponent<RowStack>()?.Arrange();
        Log.Write(TopTenLine(titleText?.Text ?? StandingName(standingIndex), entries));
    }

    /// <summary>The log's line for a top ten on screen: its title, how many rows, and the first row's name and lap.</summary>
    public static string TopTenLine(string title, IReadOnlyList<OnlineLeaderboardEntry> entries)
    {
        var rows = Math.Min(entries.Count, RowsShown);
        if (rows == 0) return $"{title}: no lap times yet";
        var first = entries[0];
        return string.Create(CultureInfo.InvariantCulture, $"{title}: {rows} row{(rows == 1 ? "" : "s")}, first {first.DisplayName} {FormatValue(first.Value)}");
    }

    private void SendWaitingScores()
    {
        var waiting = waitingScores.ToArray();
        waitingScores.Clear();
        foreach (var (track, score) in waiting) Post(score, track);
    }

    private void Post(int score, int track)
    {
        Online?.UpdateStatistic(standingNames[track], score, () =>
        {
            Log.Write(LeaderboardSent);
            if (!IsDestroyed) SendGhost(score, track);
        }, CommonError);
    }

    /// <summary>
    /// Once the score stands on the board, the ghost of that very lap follows it (the board takes a ghost only for
    /// the player's standing best). Each lap's ghost is offered once a run, not every time the board is shown.
    /// </summary>
    private void SendGhost(int score, int track)
    {
        if (Online is not { } client || Host.GetService<GamePaths>()?.DataDirectory is not { } dir) return;
        var offered = Host.GetService<OfferedGhosts>();
        if (offered is null) Host.SetService(offered = new OfferedGhosts());
        if (!offered.Add((track, score))) return;
        if (Timing.Ghost.GhostFile.Load(dir, track) is not { } lap || Score(lap.LapTime) != score) return;
        client.UploadGhost(standingNames[track], score, lap.Interval, lap.Samples, () => Log.Write(GhostSent), error =>
        {
            // A better lap from another machine holds the board: this ghost is of a lap the board no longer lists.
            if (error.Code == "not_best_lap") Log.Write($"The ghost of track {track.ToString(CultureInfo.InvariantCulture)} was not sent: the board holds a better lap of yours.");
            else
            {
                offered.Remove((track, score));
                CommonError(error);
            }
        });
    }

    /// <summary>The (track, score) ghosts offered to the board in this run.</summary>
    private sealed class OfferedGhosts : HashSet<(int Track, int Score)>;

    private string StandingName(int index) => index < standingNames.Length ? standingNames[index] : "";

    private string StandingTitle(int index) =>
        standingTitles is { } titles && index < titles.Length && !string.IsNullOrWhiteSpace(titles[index]) ? titles[index] : StandingName(index);

    private static void CommonError(OnlineError error)
    {
        Log.Write(ErrorLine);
        Log.Write(error.ToReport());
    }

    private static void SetStatus(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>What the name window says when a name is refused.</summary>
    public static string NameRefusal(OnlineError error) => error.Code switch
    {
        OnlineError.DisplayNameTaken => "That name is taken. Try another one.",
        OnlineError.InvalidDisplayName => "Names have 3 to 24 letters, digits or signs.",
        OnlineError.RateLimited => "Too many tries. Wait a minute and try again.",
        OnlineError.NotLoggedIn => "Still connecting. Try again in a moment.",
        OnlineError.NetworkError or OnlineError.Timeout => "The leaderboard server cannot be reached.",
        _ => "The name could not be saved. Try again later.",
    };
}
