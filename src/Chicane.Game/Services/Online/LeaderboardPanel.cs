using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Tracks;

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
        var (window, board) = OnlineUi.Window(root.Transform, "LeaderboardWindow", WindowSize);
        var top = WindowSize.Y / 2;
        var title = OnlineUi.Text(board.Transform, "Title", "HOTLAP TOP 10", new Vector2(560, 48), new Vector2(0, top - 45), 32, color: OnlineUi.Accent, bold: true);
        OnlineUi.Button(board.Transform, "Previous", "<", new Vector2(60, 60), new Vector2(-WindowSize.X / 2 + 50, top - 45), () => manager?.LeadNameMinus());
        OnlineUi.Button(board.Transform, "Next", ">", new Vector2(60, 60), new Vector2(WindowSize.X / 2 - 50, top - 45), () => manager?.LeadNamePlus());

        const float rowWidth = 680f;
        var headerY = top - 100;
        OnlineUi.Text(board.Transform, "HeaderPosition", "POS", new Vector2(70, 30), new Vector2(-300, headerY), 18, TextAlignment.MiddleCenter, OnlineUi.Muted, bold: true);
        OnlineUi.Text(board.Transform, "HeaderName", "DRIVER", new Vector2(420, 30), new Vector2(-20, headerY), 18, TextAlignment.MiddleLeft, OnlineUi.Muted, bold: true);
        OnlineUi.Text(board.Transform, "HeaderTime", "LAP", new Vector2(150, 30), new Vector2(250, headerY), 18, TextAlignment.MiddleRight, OnlineUi.Muted, bold: true);

        var rows = OnlineUi.Group(board.Transform, "Rows", new Vector2(rowWidth, RowHeight), new Vector2(0, headerY - 42));
        rows.AddComponent<RowStack>(s => s.Spacing = RowHeight);

        var template = OnlineUi.Panel(board.Transform, "RowTemplate", new Vector2(rowWidth, RowHeight - 4), new Vector2(0, -1000), OnlineUi.RowColor, 6f);
        template.GetComponent<UiRect>()!.Raycast = false;
        OnlineUi.Text(template.Transform, "Position", "1", new Vector2(70, 32), new Vector2(-300, 0), 22, TextAlignment.MiddleCenter, OnlineUi.Accent, bold: true);
        OnlineUi.Text(template.Transform, "Name", "", new Vector2(420, 32), new Vector2(-20, 0), 22, TextAlignment.MiddleLeft);
        OnlineUi.Text(template.Transform, "Time", "00:000", new Vector2(150, 32), new Vector2(250, 0), 22, TextAlignment.MiddleRight);
        template.SetActive(false);

        var boardStatus = OnlineUi.Text(board.Transform, "Status", "", new Vector2(600, 36), new Vector2(0, 0), 24, color: OnlineUi.Muted);
        OnlineUi.Button(board.Transform, "Close", "Close", new Vector2(200, 54), new Vector2(0, -top + 50), () => window.SetActive(false));
        window.SetActive(false);

        // The name window, above the leaderboard window.
        var (nameWindow, namePanel) = OnlineUi.Window(root.Transform, "NameWindow", NameWindowSize);
        var ntop = NameWindowSize.Y / 2;
        OnlineUi.Text(namePanel.Transform, "Title", "Choose your name for the leaderboards", new Vector2(560, 40), new Vector2(0, ntop - 45), 26, color: OnlineUi.Accent, bold: true);
        var input = OnlineUi.Input(namePanel.Transform, "NameInput", "Your name", new Vector2(440, 60), new Vector2(0, 20), NameText.MaxLength);
        var nameStatus = OnlineUi.Text(namePanel.Transform, "Status", "", new Vector2(560, 30), new Vector2(0, -40), 20, color: OnlineUi.ErrorColor);
        OnlineUi.Button(namePanel.Transform, "Confirm", "OK", new Vector2(200, 54), new Vector2(0, -ntop + 50), () => manager?.SubmitName());
        // Enter in the field confirms too, as everywhere else in the menus.
        input.onSubmit.Add(_ => manager?.SubmitName());
        nameWindow.SetActive(false);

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
    /// The menu's leaderboards screen: the windows and their manager over <paramref name="canvas"/>, and inside
    /// <paramref name="screen"/> (in its "Content" container when it has one) the best-lap board, which posts the
    /// stored records each time the screen is shown, beside the button that opens the online top ten.
    /// </summary>
    public static LeaderboardManager BuildInMenu(Transform canvas, GameObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var manager = Build(canvas);
        foreach (var child in screen.Transform.Children)
            if (child.GameObject.Name == "ComingSoon") child.GameObject.SetActive(false);
        var content = screen.Transform.Children.FirstOrDefault(c => c.GameObject.Name == "Content") ?? screen.Transform;
        var board = Timing.Board.BestLapBoard.Build(content, manager);
        board.Transform.LocalPosition = new Vector2(-230, 0);
        var side = OnlineUi.Group(content, "Online", new Vector2(380, 300), new Vector2(330, 0));
        OnlineUi.Text(side.Transform, "Note", "Best laps of every player\non the hotlap leaderboards", new Vector2(380, 80), new Vector2(0, 60), 22, color: OnlineUi.Muted)
            .Wrap = true;
        OnlineUi.Button(side.Transform, "OpenLeaderboard", "ONLINE TOP 10", new Vector2(300, 64), new Vector2(0, -30), () =>
        {
            manager.ResetIndex();
            Open(manager);
        });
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
