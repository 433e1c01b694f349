using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Tracks;
using Chicane.Game.UI;

namespace Chicane.Game.Services.Online;

/// <summary>
/// Builds the online leaderboards' windows under a menu canvas: the name window and the leaderboard window with its
/// arrows, rows and close button, and the <see cref="LeaderboardManager"/> that drives them. Both windows start
/// hidden; the manager shows the name window when the player has no name yet, and a menu button opens the
/// leaderboard with <see cref="Open"/>. The windows draw on a canvas of their own above the rest of the menu.
/// </summary>
public static class LeaderboardPanel
{
    public const int CanvasSortOrder = 50;
    public const float RowHeight = 40f;
    public static readonly Vector2 WindowSize = new(760, 640);
    public static readonly Vector2 NameWindowSize = new(600, 300);

    /// <summary>The statistic name of each track in track order (from the track data; "hotlap_track{k}" when a track has none).</summary>
    public static string[] StandingNames() =>
        [.. Enumerable.Range(0, TrackLibrary.TrackCount).Select(k => TrackOrNull(k)?.Statistic ?? $"hotlap_track{k}")];

    /// <summary>The display name of each track in track order ("Track {k + 1}" when its data is missing).</summary>
    public static string[] TrackNames() =>
        [.. Enumerable.Range(0, TrackLibrary.TrackCount).Select(k => TrackOrNull(k)?.Name is { Length: > 0 } n ? n : $"Track {k + 1}")];

    /// <summary>Opens the leaderboard window on the board of the current arrow index.</summary>
    public static void Open(LeaderboardManager manager) =>
        manager.GetLeaderboard(manager.standingNames.Length > manager.standingIndex ? manager.standingNames[manager.standingIndex] : "");

    /// <summary>
    /// Builds both windows and the manager under <paramref name="parent"/>. The manager logs in as soon as it is
    /// created; <paramref name="client"/> replaces the host's online client (tests).
    /// </summary>
    public static LeaderboardManager Build(Transform parent, IOnlineClient? client = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var scene = parent.GameObject.Scene ?? throw new InvalidOperationException("the parent is not in a scene");
        LeaderboardManager? manager = null;

        var root = scene.CreateObject("OnlineCanvas", parent);
        root.AddComponent<Canvas>(c => c.SortOrder = CanvasSortOrder);

        // The leaderboard window.
        var (window, board) = Dialogs.Window(root, "LeaderboardWindow", WindowSize);
        var top = WindowSize.Y / 2;
        var title = board.Text("Title", "HOTLAP TOP 10", 32, new Vector2(560, 48), bold: true, color: UiTheme.Highlight, wrap: false).At(0, top - 45);
        board.FlatButton("Previous", "<", new Vector2(60, 60), () => manager?.LeadNameMinus()).At(-WindowSize.X / 2 + 50, top - 45);
        board.FlatButton("Next", ">", new Vector2(60, 60), () => manager?.LeadNamePlus()).At(WindowSize.X / 2 - 50, top - 45);

        const float rowWidth = 680f;
        var headerY = top - 100;
        board.Text("HeaderPosition", "POS", 18, new Vector2(70, 30), bold: true, color: UiTheme.TextMuted, wrap: false).At(-300, headerY);
        board.Text("HeaderName", "DRIVER", 18, new Vector2(420, 30), bold: true, color: UiTheme.TextMuted, alignment: TextAlignment.MiddleLeft, wrap: false).At(-20, headerY);
        board.Text("HeaderTime", "LAP", 18, new Vector2(150, 30), bold: true, color: UiTheme.TextMuted, alignment: TextAlignment.MiddleRight, wrap: false).At(250, headerY);

        var rows = board.Panel("Rows", new Vector2(rowWidth, RowHeight)).PassPointer().At(0, headerY - 42);
        rows.AddComponent<RowStack>(s => s.Spacing = RowHeight);

        var template = board.Panel("RowTemplate", new Vector2(rowWidth, RowHeight - 4), UiTheme.Row, 6f).PassPointer().At(0, -1000);
        template.Text("Position", "1", 22, new Vector2(70, 32), bold: true, color: UiTheme.Highlight, wrap: false).At(-300, 0);
        template.Text("Name", "", 22, new Vector2(420, 32), color: Color32.White, alignment: TextAlignment.MiddleLeft, wrap: false).At(-20, 0);
        template.Text("Time", Timing.CarLapCounter.NoTime, 22, new Vector2(150, 32), color: Color32.White, alignment: TextAlignment.MiddleRight, wrap: false).At(250, 0);
        template.SetActive(false);

        var boardStatus = board.Text("Status", "", 24, new Vector2(600, 36), color: UiTheme.TextMuted, wrap: false).At(0, 0);
        board.FlatButton("Close", "Close", new Vector2(200, 54), () => window.SetActive(false)).At(0, -top + 50);
        window.SetActive(false);

        // The name window, above the leaderboard window.
        var (nameWindow, namePanel) = Dialogs.Window(root, "NameWindow", NameWindowSize, () => manager?.PutOffName());
        var ntop = NameWindowSize.Y / 2;
        namePanel.Text("Title", "Choose your name for the leaderboards", 26, new Vector2(560, 40), bold: true, color: UiTheme.Highlight, wrap: false).At(0, ntop - 45);
        var input = namePanel.TextField("NameInput", "Your name", new Vector2(440, 60), NameText.MaxLength).At(0, 20);
        var nameStatus = namePanel.Text("Status", "", 20, new Vector2(560, 30), color: UiTheme.Warning, wrap: false).At(0, -40);
        namePanel.FlatButton("Confirm", "OK", new Vector2(200, 54), () => manager?.SubmitName()).At(110, -ntop + 50);
        namePanel.FlatButton("Later", "LATER", new Vector2(200, 54), () => manager?.PutOffName(), UiTheme.Secondary).At(-110, -ntop + 50);
        TypedTextGuard.On(input, nameStatus);
        // Enter in the field confirms too, as everywhere else in the menus.
        input.onSubmit.Add(_ => manager?.SubmitName());
        nameWindow.SetActive(false);
        // The window asks for a name: it opens with the field taking the keys, so a player on the keyboard can type
        // at once (the field is no stop of the arrow and Tab keys' round of the buttons).
        nameWindow.AddComponent<FocusOnOpen>(f => f.field = input);
        // Escape puts the name off or closes the top ten, the uppermost first.
        root.AddComponent<EscapeWindows>(e => e.windows = [(window, () => window.SetActive(false)), (nameWindow, () => manager?.PutOffName())]);

        var names = StandingNames();
        var titles = TrackNames();
        var holder = scene.CreateObject("LeaderboardManager", root.Transform);
        manager = holder.AddComponent<LeaderboardManager>(m =>
        {
            m.nameWindow = nameWindow;
            m.leaderboardWindow = window;
            m.inputField = input;
            m.standingNames = names;
            m.standingTitles = titles;
            m.titleText = title;
            m.rowTemplate = template;
            m.rowsParent = rows.Transform;
            m.nameStatusText = nameStatus;
            m.leaderboardStatusText = boardStatus;
            m.Client = client;
        });
        return manager;
    }

    /// <summary>
    /// The menu's leaderboards: the windows and their manager over <paramref name="canvas"/>, and in the screen's
    /// <paramref name="content"/> the best-lap board, which posts the stored records each time the screen is shown,
    /// beside the button that opens the online top ten.
    /// </summary>
    public static LeaderboardManager BuildInMenu(Transform canvas, GameObject content, Func<bool>? shown = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        var manager = Build(canvas);
        content.AddComponent<AskNameOnShow>(a => { a.manager = manager; a.shown = shown; });
        var board = Timing.Board.BestLapBoard.Build(content.Transform, manager);
        board.Transform.LocalPosition = new Vector2(-230, 0);
        var side = content.Panel("Online", new Vector2(380, 300)).PassPointer().At(330, 0);
        side.Text("Note", "Best laps of every player\non the hotlap leaderboards", 22, new Vector2(380, 80), color: UiTheme.TextMuted).At(0, 60);
        side.FlatButton("OpenLeaderboard", "ONLINE TOP 10", new Vector2(300, 64), () =>
        {
            manager.ResetIndex();
            Open(manager);
        }).At(0, -30);
        return manager;
    }

    private static TrackData? TrackOrNull(int trackNumber)
    {
        try
        {
            return TrackLibrary.Load(trackNumber);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or System.Text.Json.JsonException)
        {
            // A missing or broken track file leaves a generic title; the track scene reports the fault itself.
            return null;
        }
    }
}

/// <summary>
/// Asks for the leaderboard name each time the player opens the leaderboards screen, if the player has none. The
/// menu builds every screen shown and then hides all but one: that first showing is not the player's.
/// </summary>
public sealed class AskNameOnShow : Component
{
    public LeaderboardManager? manager;

    /// <summary>Whether the screen is the one the menu shows now (null: whenever this object is active).</summary>
    public Func<bool>? shown;

    private bool wasShown;

    protected override void Update()
    {
        var now = shown?.Invoke() ?? true;
        if (now && !wasShown) manager?.AskForNameIfMissing();
        wasShown = now;
    }

    protected override void OnDisable() => wasShown = false;
}

/// <summary>Gives <see cref="field"/> the keyboard each time its window opens, and takes it back when it closes.</summary>
public sealed class FocusOnOpen : Component
{
    public InputField? field;

    protected override void OnEnable() => field?.ActivateInputField();

    protected override void OnDisable() => field?.DeactivateInputField();
}

/// <summary>Escape closes the uppermost open online window (listed bottom first) with its own close action.</summary>
public sealed class EscapeWindows : Component
{
    public (GameObject Window, Action Close)[] windows = [];

    /// <summary>An online window is open (the screen behind it leaves its keys alone).</summary>
    public bool AnyOpen => windows.Any(w => w.Window.ActiveSelf);

    protected override void Update()
    {
        if (!UI.KeyBindings.BackPressed(Host, take: false)) return;
        for (var i = windows.Length - 1; i >= 0; i--)
        {
            if (!windows[i].Window.ActiveSelf) continue;
            UI.KeyBindings.BackPressed(Host);
            // A focused name field keeps the keyboard, but Escape still closes its window.
            Host.Ui.SetFocus(null);
            windows[i].Close();
            return;
        }
    }
}
