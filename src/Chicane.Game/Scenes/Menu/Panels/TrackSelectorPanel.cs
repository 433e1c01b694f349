using System.Globalization;
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.Scenes.Tracks;
using Chicane.Game.State;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>
/// The quick-race track selector: the eight tracks, the owned ones open car selection (or the two-player
/// screen), the others show as locked until the shop sells them.
/// </summary>
public static class TrackSelectorPanel
{
    public const string ObjectName = "TrackSelectorPanel";

    public static GameObject Build(MenuLayout menu)
    {
        var panel = menu.Canvas.FullPanel(ObjectName);
        MenuPlaceholder.ScreenHeading(panel, "CHOOSE A TRACK");
        var list = panel.AddComponent<TrackTiles>();
        var size = new Vector2(270, 150);
        for (var t = 0; t < TrackLibrary.TrackCount; t++)
        {
            var track = t;
            var x = (t % 4 - 1.5f) * (size.X + 20);
            var y = t < 4 ? 95f : -75f;
            var tile = panel.Button("Track" + t, "", () => menu.Screens.ChooseTrack(track, menu.CarSelect, menu.TwoPlayer),
                size, ButtonStyle.Secondary).At(x, y);
            var o = tile.GameObject;
            o.Text("Number", "TRACK " + (t + 1).ToString(CultureInfo.InvariantCulture), UiTheme.CaptionSize, new Vector2(250, 30),
                bold: true, color: UiTheme.Highlight).At(0, 42);
            o.Text("Name", TrackName(t), 28f, new Vector2(250, 40), bold: true).At(0, 4);
            var locked = o.Text("Locked", "LOCKED", UiTheme.CaptionSize, new Vector2(250, 30), color: UiTheme.TextMuted).At(0, -42);
            list.tiles.Add(tile);
            list.lockedLabels.Add(locked);
        }
        MenuPlaceholder.BackButton(panel, menu.Screens.ShowHome);
        return panel;
    }

    private static string TrackName(int trackNumber)
    {
        try
        {
            var name = TrackLibrary.Load(trackNumber).Name;
            if (!string.IsNullOrWhiteSpace(name)) return name.ToUpperInvariant();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or KeyNotFoundException or System.Text.Json.JsonException)
        {
            // A track still to be drawn keeps its number as its name.
        }
        return "TRACK " + (trackNumber + 1).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Lets the player pick only owned tracks; refreshed each time the selector is shown.</summary>
public sealed class TrackTiles : Component
{
    public List<Button> tiles = new();
    public List<Label> lockedLabels = new();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var owned = NewSave.instance?.boughtTracks;
        for (var t = 0; t < tiles.Count; t++)
        {
            var isOwned = owned is not null && t < owned.Count && owned[t];
            tiles[t].interactable = isOwned;
            if (t < lockedLabels.Count) lockedLabels[t].GameObject.SetActive(!isOwned);
        }
    }
}
