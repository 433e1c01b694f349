using System.Globalization;
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.State;
using Chicane.Game.Tracks;
using Chicane.Game.UI;

namespace Chicane.Game.Championship;

/// <summary>The parts of a purchase panel: the panel itself, its three texts and its two buttons.</summary>
public sealed record PurchasePanel(GameObject Panel, Label Title, Label Cost, Label Balance, Label Warning, Button Buy, Button Close);

/// <summary>
/// The shop's pieces, which the championship, track-selector, garage and team-editor screens share: the money
/// display, purchase panels, track tiles with their price overlays, and the tracks' names, prices and pictures.
/// General widgets (modal cards, questions, the screen frame) are in <see cref="Chicane.Game.UI"/>.
/// </summary>
public static class ShopWidgets
{
    public static readonly Color32 Success = new(70, 200, 120);

    /// <summary>The track names shown on tiles and stored in the calendar, by track number.</summary>
    public static string TrackName(int track)
    {
        try
        {
            var name = TrackLibrary.Load(track).Name;
            if (!string.IsNullOrWhiteSpace(name)) return name.ToUpperInvariant();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or KeyNotFoundException or System.Text.Json.JsonException)
        {
            // A track whose data is missing keeps its number as its name.
        }
        return "TRACK " + (track + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The eight prices by track number, from the tracks' data.</summary>
    public static float[] TrackPrices()
    {
        var prices = new float[TrackShop.Tracks];
        for (var t = 0; t < prices.Length; t++)
        {
            try { prices[t] = TrackLibrary.Load(t).Price; }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or KeyNotFoundException or System.Text.Json.JsonException)
            {
                prices[t] = float.PositiveInfinity; // a track that cannot be loaded is not for sale
            }
        }
        return prices;
    }

    private static readonly Sprite?[] Pictures = new Sprite?[TrackShop.Tracks];
    private static readonly Lock Gate = new();
    private static Sprite? empty;

    /// <summary>The track's map as a picture for tiles and slots (null when the track cannot be drawn).</summary>
    public static Sprite? TrackPicture(int track)
    {
        if (track < 0 || track >= Pictures.Length) return null;
        lock (Gate)
        {
            if (Pictures[track] is { } p) return p;
            try { return Pictures[track] = TrackLibrary.Geometry(track).MiniMap.CreateSprite(160, 120f); }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or KeyNotFoundException or System.Text.Json.JsonException)
            {
                return null;
            }
        }
    }

    /// <summary>The picture of an empty slot: nothing (the slot's marker says what to do).</summary>
    public static Sprite EmptyPicture()
    {
        lock (Gate) return empty ??= new Sprite(new PixelImage("empty slot", 2, 2), 2, 2);
    }

    /// <summary>The balance chip: a label for the player's money (see <see cref="MoneyDisplay"/>).</summary>
    public static Label MoneyPill(GameObject parent, string name = "Money")
    {
        // Top right, beside the sound switches (the top-left corner belongs to the testing notice).
        var pill = parent.Panel(name + "Pill", new Vector2(220, 48), UiTheme.Panel, 24).Anchored(UiFactory.TopRight).At(-196, -35);
        pill.GetComponent<UiRect>()!.Raycast = false;
        // The caption sits above the amount, so a long balance ("$123456.75") never runs into it.
        pill.Text(name + "Caption", "BALANCE", 11f, new Vector2(196, 13), bold: true, color: UiTheme.TextMuted, alignment: TextAlignment.MiddleLeft).At(0, 12);
        var label = pill.Text(name, "$.00", 22f, new Vector2(196, 24), bold: true, color: UiTheme.Highlight, alignment: TextAlignment.MiddleRight).At(0, -7);
        return label;
    }

    /// <summary>A purchase panel (hidden): title, "Cost: $", "Current Balance: $", the warning, and buy / close.</summary>
    public static PurchasePanel Purchase(GameObject parent, string name, string title)
    {
        var (layer, card) = Dialogs.Modal(parent, name, new Vector2(560, 340));
        var heading = card.Text("Title", title, 32f, new Vector2(520, 44), bold: true).At(0, 115);
        var cost = card.Text("Cost", MenuText.CostPrefix, UiTheme.BodySize, new Vector2(500, 36)).At(0, 55);
        var balance = card.Text("Balance", MenuText.BalancePrefix, UiTheme.BodySize, new Vector2(500, 36), color: UiTheme.TextMuted).At(0, 15);
        var warning = card.Text("Warning", "", UiTheme.BodySize, new Vector2(500, 36), bold: true, color: UiTheme.Warning).At(0, -30);
        var buy = card.Button("Buy", "BUY", null, new Vector2(220, 60)).At(-120, -110);
        var close = card.Button("Close", "CLOSE", () => layer.SetActive(false), new Vector2(220, 60), ButtonStyle.Quiet).At(120, -110);
        buy.GameObject.AddComponent<BuyWhileAffordable>(d => d.warning = warning);
        layer.SetActive(false);
        return new PurchasePanel(layer, heading, cost, balance, warning, buy, close);
    }

    /// <summary>
    /// One track of a selector: the tile (a button, tapped to pick the track) with, by child position, 0 its
    /// number, 1 its name, 2 its picture, 3 the confirm button (hidden until the tile is tapped) and 4 the price
    /// overlay (hidden; shown over a track not owned, it opens the purchase panel).
    /// </summary>
    public static (Button Tile, Button Confirm, Button Overlay) TrackTile(GameObject parent, int track, Vector2 size, string confirmName, string confirmCaption)
    {
        var o = parent.Panel("Track" + track.ToString(CultureInfo.InvariantCulture), size, UiTheme.Secondary, UiTheme.CornerRadius);
        var tile = o.AddComponent<Button>(b =>
        {
            b.TargetGraphic = o.GetComponent<Image>();
            b.HighlightedColor = new Color32(255, 225, 225);
            b.onClick.Add(() => UiFactory.PlayClick(b));
        });
        o.Text("Number", "TRACK " + (track + 1).ToString(CultureInfo.InvariantCulture), 16f, new Vector2(size.X - 20, 22), bold: true,
            color: UiTheme.Highlight, alignment: TextAlignment.MiddleLeft).Anchored(UiFactory.TopCenter).At(0, -10);
        o.Text("Name", TrackName(track), 20f, new Vector2(size.X - 16, 28), bold: true).Anchored(UiFactory.BottomCenter).At(0, 10);
        var picture = o.Image("Picture", new Vector2(size.Y - 70, size.Y - 70), Color32.White, TrackPicture(track)).At(0, 4);
        picture.PreserveAspect = true;
        picture.GetComponent<UiRect>()!.Raycast = false;

        var confirm = o.Button(confirmName, confirmCaption, null, new Vector2(size.X - 40, 46), fontSize: 24f).At(0, 0);
        confirm.GameObject.SetActive(false);

        // The overlay leaves the number and name strips free: they read above and below the price.
        var overlay = o.Panel("Price", new Vector2(size.X, size.Y - 76), new Color32(10, 12, 16, 215), UiTheme.CornerRadius)
            .At(0, -1);
        var buy = overlay.AddComponent<Button>(b =>
        {
            b.TargetGraphic = overlay.GetComponent<Image>();
            b.HighlightedColor = new Color32(255, 235, 200);
            b.onClick.Add(() => UiFactory.PlayClick(b));
        });
        overlay.Text("Amount", "$", 30f, new Vector2(size.X - 20, 40), bold: true, color: UiTheme.Highlight).At(0, 8);
        overlay.Text("Locked", "CHOOSE TO BUY", 16f, new Vector2(size.X - 20, 24), bold: true, color: UiTheme.TextMuted).At(0, -26);
        overlay.SetActive(false);
        return (tile, confirm, buy);
    }

    /// <summary>
    /// A tile for one of the player's own tracks, laid out as <see cref="TrackTile"/> (0 number, 1 name, 2 picture,
    /// 3 confirm) but free, so without a price overlay. A track that cannot be raced shows the rule it breaks in place
    /// of its picture, cannot be tapped and has no confirm button (null).
    /// </summary>
    public static (Button Tile, Button? Confirm) CustomTrackTile(GameObject parent, CustomTrack track, Vector2 size, string confirmName, string confirmCaption)
    {
        var o = parent.Panel("Track" + track.Number.ToString(CultureInfo.InvariantCulture), size, UiTheme.Secondary, UiTheme.CornerRadius);
        var tile = o.AddComponent<Button>(b =>
        {
            b.TargetGraphic = o.GetComponent<Image>();
            b.HighlightedColor = new Color32(255, 225, 225);
            b.onClick.Add(() => UiFactory.PlayClick(b));
        });
        o.Text("Number", "TRACK " + (track.Number + 1).ToString(CultureInfo.InvariantCulture) + " · YOURS", 16f, new Vector2(size.X - 20, 22), bold: true,
            color: UiTheme.Highlight, alignment: TextAlignment.MiddleLeft).Anchored(UiFactory.TopCenter).At(0, -10);
        o.Text("Name", track.DisplayName.ToUpperInvariant(), 20f, new Vector2(size.X - 16, 28), bold: true).Anchored(UiFactory.BottomCenter).At(0, 10);
        Sprite? sprite = null;
        if (track.Raceable)
        {
            try { sprite = track.Data!.Geometry.MiniMap.CreateSprite(160, 120f); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { sprite = null; }
        }
        var picture = o.Image("Picture", new Vector2(size.Y - 70, size.Y - 70), Color32.White, sprite).At(0, 4);
        picture.PreserveAspect = true;
        picture.GetComponent<UiRect>()!.Raycast = false;
        if (!track.Raceable)
        {
            picture.Color = new Color32(0, 0, 0, 0);
            tile.interactable = false;
            o.Text("Refused", "CANNOT BE RACED", 15f, new Vector2(size.X - 24, 20), bold: true, color: UiTheme.Warning).At(0, 44);
            o.Text("Rule", Shorten(track.Fault ?? "", 140), 13f, new Vector2(size.X - 24, 78), color: UiTheme.Text).At(0, -4);
            return (tile, null);
        }
        var confirm = o.Button(confirmName, confirmCaption, null, new Vector2(size.X - 40, 46), fontSize: 24f).At(0, 0);
        confirm.GameObject.SetActive(false);
        return (tile, confirm);
    }

    private static string Shorten(string text, int max) => text.Length <= max ? text : text[..(max - 1)] + "…";

    /// <summary>The x and y of tile <paramref name="i"/> in a grid of four columns and two rows.</summary>
    public static Vector2 GridSpot(int i, Vector2 size, float gap, float top) =>
        new((i % 4 - 1.5f) * (size.X + gap), top - i / 4 * (size.Y + gap));

    /// <summary>Whether the record says track <paramref name="track"/> is owned.</summary>
    public static bool Owned(NewSave? s, int track) => s is not null && track >= 0 && track < s.boughtTracks.Count && s.boughtTracks[track];
}

/// <summary>Shows the player's money in a label, kept current every frame.</summary>
public sealed class MoneyDisplay : Component
{
    public Label? label;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (label is not null && NewSave.instance is { } s) label.Text = MenuText.Money(s.money);
    }
}

/// <summary>
/// A purchase panel's buy control is dimmed while the panel says the money is short: pressing it would buy nothing,
/// and a bright button that does nothing reads as broken.
/// </summary>
public sealed class BuyWhileAffordable : Component
{
    /// <summary>The panel's "Insufficient Money" line (empty when the money is enough).</summary>
    public Label? warning;

    protected override void Update()
    {
        if (warning is not null && GetComponent<Button>() is { } buy) buy.interactable = warning.Text.Length == 0;
    }
}
