/*
 * Builds the championship home screen as a tree of UI objects and hands its parts to one
 * ChampionshipMode, which the buttons call back. Build adds that component first, because the
 * summary, both season views, the track selector and the editor purchase panel store their
 * references in it as they are made. Position carries meaning: round r is entry r of the slot
 * lists, and children of a slot are found by index. The small components at the end keep texts,
 * colours and card positions in step with the saved season by reading NewSave.instance or the mode
 * when enabled or on Update.
 */
using System.Globalization;
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Scenes;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.State;
using Chicane.Game.UI;

namespace Chicane.Game.Championship;

/// <summary>
/// Lays out the championship's home screen with its <see cref="ChampionshipMode"/>: the money and season
/// summary, the planning view (round slots, season settings, start), the calendar view (round slots with
/// their start panels), the championship's track selector with its purchase panel, and the team-editor
/// purchase panel. The standings and the team editor are other screens; their builders wire themselves in.
/// </summary>
public static class ChampionshipLayout
{
    /// <summary>The longest season: as many rounds as the planning and calendar rows hold.</summary>
    public const int Slots = SaveRepair.MaxSeasonRounds;

    /// <summary>
    /// Both slot rows, planning and calendar, use this size and gap, so neighbouring slots are 136
    /// + 10 = 146 apart.
    /// </summary>
    private static readonly Vector2 SlotSize = new(136, 196);
    private const float SlotGap = 10f;
    /// <summary>
    /// Height of a row's centre within its view. The planning and calendar views have the same size
    /// and place, so the rows line up when one view replaces the other.
    /// </summary>
    private const float SlotsY = 52f;

    public static ChampionshipMode Build(MenuLayout menu, GameObject panel)
    {
        var champ = panel.AddComponent<ChampionshipMode>(c => c.showPanel = menu.Screens.Open);
        champ.menuPanel = panel;
        champ.defaultSprite = ShopWidgets.EmptyPicture();
        // Filled in track order, so a track's index is also its index in TrackImages.
        for (var t = 0; t < TrackShop.Tracks; t++) champ.TrackImages.Add(ShopWidgets.TrackPicture(t));

        ScreenFrame.Heading(panel, "CHAMPIONSHIP");
        champ.moneyText = ShopWidgets.MoneyPill(panel);
        Summary(panel, champ);

        champ.ChampionshipPanel = Planning(panel, champ, menu);
        (champ.CalendarPanel, var newSeason) = CalendarView(panel, champ);
        // Both views occupy the same spot, so one has to start hidden; planning is the one left
        // showing.
        champ.CalendarPanel.SetActive(false);

        var bottom = -250f;
        var size = new Vector2(250, 56);
        // This button and the next hide the standings before showing their own table, so a table
        // already open does not stay up behind the new one.
        panel.Button("Standings", "STANDINGS", () => { champ.HideStandings(); champ.ShowStandingsMenu(); }, size, ButtonStyle.Secondary).At(-405, bottom);
        panel.Button("Constructors", "CONSTRUCTORS", () => { champ.HideStandings(); champ.ShowConstructorsStandings(); }, size, ButtonStyle.Secondary).At(-135, bottom);
        panel.Button("TeamEditor", "TEAM EDITOR", champ.IsUnlocked, size, ButtonStyle.Secondary).At(135, bottom);
        panel.Button("ChangeMode", "CHANGE MODE", menu.Screens.ChangeMode, size, ButtonStyle.Quiet).At(405, bottom);

        // The selector's close button is returned with its panel so that Escape can click it:
        // closing then also hides the ADD buttons and calls SaveStuff, which merely hiding the
        // panel would skip.
        var (selector, closeSelector, buyTrack) = TrackSelector(panel, champ);
        var buyEditor = EditorPurchase(panel, champ);
        // Escape closes the uppermost panel, else goes back to the mode choice.
        Dialogs.EscapeCloses(panel, menu.Screens.ChangeMode,
            (selector, closeSelector.Click),
            (buyTrack.Panel, () => buyTrack.Close.Click()),
            (buyEditor.Panel, () => buyEditor.Close.Click()),
            (newSeason, () => newSeason.SetActive(false))).blocked = menu.Screens.ModeChoiceShown;
        panel.AddComponent<Garage.TeamEditor.ShopManager>(m => m.championshipMode = champ);
        return champ;
    }

    private static void Summary(GameObject panel, ChampionshipMode champ)
    {
        var bar = panel.Panel("Summary", new Vector2(760, 52), UiTheme.Panel, 26).At(0, 196);
        bar.GetComponent<UiRect>()!.Raycast = false;
        champ.ChampionshipPosText = bar.Text("Position", "P1", 30f, new Vector2(90, 44), bold: true, color: UiTheme.Highlight).At(-320, 0);
        champ.ChampionshipPointsText = bar.Text("Points", "0pts", UiTheme.BodySize, new Vector2(110, 44), bold: true).At(-220, 0);
        // The x of 120 is repeated in SummaryAlign, which puts the label back there while a season
        // runs. The label is 480 wide and right-aligned, so its text ends at 120 + 240 = 360, 20
        // short of the bar's edge at 380. Change both places together.
        champ.NextRaceText = bar.Text("NextRace", ChampionshipMode.StartSeasonText, UiTheme.BodySize, new Vector2(480, 44),
            alignment: TextAlignment.MiddleRight).At(120, 0);
        bar.AddComponent<SummaryAlign>(a => a.champ = champ);
    }

    // ---- planning ----

    private static GameObject Planning(GameObject panel, ChampionshipMode champ, MenuLayout menu)
    {
        var view = panel.Panel("Planning", new Vector2(1200, 420)).At(0, -20);
        view.Text("Hint", "PLAN YOUR SEASON: CHOOSE THE NEXT EMPTY ROUND TO ADD A TRACK", UiTheme.CaptionSize, new Vector2(1100, 30), bold: true,
            color: UiTheme.TextMuted).At(0, SlotsY + 20 + SlotSize.Y / 2 + 4);
        // Added in round order, because NextSlotMark compares an entry's index with the number of
        // tracks chosen.
        for (var r = 0; r < Slots; r++) champ.buttons.Add(PlanningSlot(view, champ, r));
        view.AddComponent<NextSlotMark>(m => m.champ = champ);

        var cant = view.Text("CantStart", "A season needs at least three rounds.", UiTheme.BodySize, new Vector2(700, 36), bold: true,
            color: UiTheme.Warning).At(0, -82);
        champ.cantStatText = cant.GameObject.Group(0f);
        champ.cantStatText.BlocksRaycasts = false;

        var season = view.Panel("SeasonSettings", new Vector2(560, 72), UiTheme.Panel, UiTheme.CornerRadius).At(-270, -140);
        var summary = season.AddComponent<SeasonSettingsSummary>();
        summary.label = season.Text("Season", "", UiTheme.CaptionSize, new Vector2(360, 60), alignment: TextAlignment.MiddleLeft).At(-80, 0);
        season.Button("Settings", "SETTINGS", () => menu.Screens.Open(menu.RaceSettings), new Vector2(170, 50), ButtonStyle.Secondary, 22f).At(180, 0);
        champ.SeasonSettingsPanel = season;

        view.Button("StartSeason", "START SEASON", champ.SaveCalendar, new Vector2(360, 72), fontSize: 30f).At(300, -140);
        // Runs once the slots, the warning and the settings panel are stored in champ; moved
        // further up it would meet a half-filled mode. The calendar and the track selector are
        // built only after this call.
        champ.UpdateTrackList();
        return view;
    }

    /// <summary>A planning slot: 0 name holder (its child 0 the name), 1 picture, 2 empty marker, 3 remove control, 4 round number.</summary>
    private static GameObject PlanningSlot(GameObject view, ChampionshipMode champ, int round)
    {
        // Centres the row on x = 0. Dividing by 2f keeps the half for an even count: a row of four
        // would sit at -219, -73, 73 and 219.
        var x = (round - (Slots - 1) / 2f) * (SlotSize.X + SlotGap);
        var slot = view.Panel("Round" + Int(round), SlotSize, UiTheme.PanelLight, UiTheme.CornerRadius).At(x, SlotsY);
        var button = slot.AddComponent<Button>(b =>
        {
            b.TargetGraphic = slot.GetComponent<Image>();
            b.HighlightedColor = new Color32(255, 225, 225);
            b.DisabledColor = Color32.White; // filled and later slots keep their look; only the next one reacts
            b.onClick.Add(() => UiFactory.PlayClick(b));
            // Passes the slot object itself, whereas the remove button below passes the round's
            // index.
            b.onClick.Add(() => champ.OpenSelectMenu(slot));
        });
        _ = button;
        // From here the children are created in the order the summary numbers them. NextSlotMark
        // reaches the empty marker as child 2, so a child inserted before it would shift the index
        // and the wrong part would be lit.
        NameHolder(slot);
        var picture = slot.Image("Picture", new Vector2(SlotSize.X - 16, SlotSize.X - 16), Color32.White).At(0, 2);
        picture.PreserveAspect = true;
        picture.GetComponent<UiRect>()!.Raycast = false;
        var empty = slot.Panel("Empty", new Vector2(SlotSize.X - 16, 110)).At(0, 4);
        empty.Text("Plus", "+", 56f, new Vector2(80, 64), bold: true, color: UiTheme.TextMuted).At(0, 12);
        empty.Text("Add", "ADD TRACK", 15f, new Vector2(SlotSize.X - 16, 22), bold: true, color: UiTheme.TextMuted).At(0, -34);
        // The lambda captures this call's own round parameter, so each slot's button removes its
        // own round.
        var remove = slot.Button("Remove", "×", () => champ.RemoveTrack(round), new Vector2(32, 32), ButtonStyle.Quiet, 24f)
            .Anchored(UiFactory.TopRight).At(-4, -4);
        remove.GameObject.SetActive(false);
        RoundNumber(slot, round);
        return slot;
    }

    /// <summary>
    /// Shared by planning and calendar slots; the name is the holder's first child. Rich text is
    /// off so that a name containing tag characters is shown literally. The holder starts inactive,
    /// which also hides whatever a caller adds to it.
    /// </summary>
    private static GameObject NameHolder(GameObject slot)
    {
        var holder = slot.Panel("NameHolder", new Vector2(SlotSize.X, 36), new Color32(0, 0, 0, 110), 8).Anchored(UiFactory.BottomCenter).At(0, 0);
        holder.GetComponent<UiRect>()!.Raycast = false;
        var name = holder.Text("Name", "", 14f, new Vector2(SlotSize.X - 8, 34), bold: true);
        name.RichText = false;
        holder.SetActive(false);
        return holder;
    }

    /// <summary>
    /// Turns the zero-based index into the number shown: round 0 reads "ROUND 1". The place is the
    /// planning slot's; the calendar moves the returned label, since it hangs on the name holder
    /// there.
    /// </summary>
    private static Label RoundNumber(GameObject slot, int round) =>
        slot.Text("RoundNumber", "ROUND " + Int(round + 1), 15f, new Vector2(SlotSize.X - 40, 22), bold: true, color: UiTheme.Highlight,
            alignment: TextAlignment.MiddleLeft).Anchored(UiFactory.TopLeft).At(10, -8);

    // ---- calendar ----

    private static (GameObject View, GameObject NewSeason) CalendarView(GameObject panel, ChampionshipMode champ)
    {
        var view = panel.Panel("Calendar", new Vector2(1200, 420)).At(0, -20);
        var hint = view.Text("Hint", CalendarHint.Running, UiTheme.CaptionSize, new Vector2(1100, 30), bold: true,
            color: UiTheme.TextMuted).At(0, SlotsY + 20 + SlotSize.Y / 2 + 4);
        view.AddComponent<CalendarHint>(h => h.label = hint);
        // The spacing has to equal the slot width plus the gap, because CalendarArrange re-places
        // the cards on each Update and its value wins over the x each card is built with.
        var arrange = view.AddComponent<CalendarArrange>(a => a.spacing = SlotSize.X + SlotGap);
        for (var r = 0; r < Slots; r++)
        {
            var slot = CalendarSlot(view, champ, r);
            // The two lists stay in step but hold different objects: the mode gets the slot, the
            // arranger gets the card around it. Hiding or moving a card takes its slot along and
            // leaves the slot's own active flag alone.
            champ.Calendar.Add(slot);
            arrange.cards.Add(slot.Transform.Parent!.GameObject);
        }

        var laps = view.Panel("SeasonInfo", new Vector2(560, 72), UiTheme.Panel, UiTheme.CornerRadius).At(-270, -140);
        // The left side is evaluated first, so the component is added before its label exists.
        // Refresh returns while the label is null, and a later Update fills in the text.
        laps.AddComponent<SeasonSettingsSummary>().label =
            laps.Text("Season", "", UiTheme.CaptionSize, new Vector2(520, 60), alignment: TextAlignment.MiddleLeft).At(0, 0);

        var confirm = Dialogs.Confirm(panel, "ConfirmNewSeason",
            "Start a new season? The rounds of this season and every car's points are lost.", "NEW SEASON", "KEEP RACING", champ.ResetCalendar);
        view.Button("NewSeason", "NEW SEASON", () =>
        {
            // With 2 of 5 rounds raced, or none of 5, the question is shown; with 5 of 5, or
            // without a save, ResetCalendar runs directly.
            var s = NewSave.instance;
            // A finished season starts over at once; one under way asks first.
            if (s is not null && s.tracksRaced < s.tracksChosen) confirm.Panel.SetActive(true);
            else champ.ResetCalendar();
        }, new Vector2(360, 72), ButtonStyle.Secondary, 30f).At(300, -140);
        return (view, confirm.Panel);
    }

    /// <summary>
    /// A calendar slot, itself the round's picture and its button: 0 name holder, 1 start panel, 2 completed
    /// marker, 3 next-round marker, 4 round number; the card behind it is its parent.
    /// </summary>
    private static GameObject CalendarSlot(GameObject view, ChampionshipMode champ, int round)
    {
        var x = (round - (Slots - 1) / 2f) * (SlotSize.X + SlotGap);
        var card = view.Panel("Card" + Int(round), SlotSize, UiTheme.PanelLight, UiTheme.CornerRadius).At(x, SlotsY);
        // Fills its card exactly and is never moved itself; the card carries the position in the
        // row.
        var slot = card.Panel("Round" + Int(round), SlotSize);
        var picture = slot.AddComponent<Image>(i => { i.Color = Color32.White; i.PreserveAspect = true; });
        slot.AddComponent<Button>(b =>
        {
            b.TargetGraphic = picture;
            b.HighlightedColor = new Color32(255, 225, 225);
            b.onClick.Add(() => UiFactory.PlayClick(b));
            b.onClick.Add(() => champ.Race(slot));
        });
        // The round's number and the next-round mark belong to the name holder, which shows for the season's
        // rounds only, and lie under the start panel (drawn after it).
        var holder = NameHolder(slot);
        // The slot's direct children are thus the holder (0), the start panel (1) and the
        // completed cover (2), while this number and the next-round mark follow the name inside
        // the holder.
        var number = RoundNumber(holder, round);
        // Measured from the top of the holder, which is 36 high at the slot's foot: 36 + 196 - 44
        // = 188, or 8 below the slot's top edge, as on a planning slot. The mark below uses 196 -
        // 36 and so lands on the top edge itself.
        number.Anchored(UiFactory.TopLeft).At(10, SlotSize.Y - 44);
        var next = holder.Panel("Next", new Vector2(SlotSize.X, 6), UiTheme.Highlight, 3).Anchored(UiFactory.TopCenter).At(0, SlotSize.Y - 36);
        next.GetComponent<UiRect>()!.Raycast = false;
        next.Text("NextLabel", "NEXT", 15f, new Vector2(60, 22), bold: true, color: UiTheme.Highlight).Anchored(UiFactory.TopRight).At(-4, -10);
        next.SetActive(false);

        // Covers the whole slot once shown. A click on the slot passes the slot object to Race,
        // while the RACE button here passes the round's index to ConfirmAndGoOn.
        var start = slot.Panel("StartPanel", SlotSize, new Color32(12, 14, 18, 230), UiTheme.CornerRadius);
        start.Text("Ready", "RACE THIS ROUND?", 14f, new Vector2(SlotSize.X - 10, 40), bold: true).At(0, 44);
        start.Button("Go", "RACE", () => champ.ConfirmAndGoOn(round), new Vector2(SlotSize.X - 24, 50), fontSize: 24f).At(0, -4);
        start.Button("Close", "BACK", champ.Back, new Vector2(SlotSize.X - 40, 36), ButtonStyle.Quiet, 16f).At(0, -60);
        start.SetActive(false);

        var done = slot.Panel("Completed", new Vector2(SlotSize.X, SlotSize.Y), new Color32(10, 12, 16, 130), UiTheme.CornerRadius);
        // The cover and its badge ignore the pointer, so a completed round's slot can still be
        // clicked through them.
        done.GetComponent<UiRect>()!.Raycast = false;
        done.Image("Badge", new Vector2(96, 30), ShopWidgets.Success, cornerRadius: 15).At(0, 30).GetComponent<UiRect>()!.Raycast = false;
        done.Text("Done", "DONE", 16f, new Vector2(96, 30), bold: true).At(0, 30);
        done.SetActive(false);

        return slot;
    }

    // ---- the championship's track selector ----

    private static (GameObject Selector, Button Close, PurchasePanel Purchase) TrackSelector(GameObject panel, ChampionshipMode champ)
    {
        var (layer, card) = Dialogs.Modal(panel, "ChampionshipTrackSelector", new Vector2(1180, 600));
        champ.trackSelector = layer;
        card.Text("Title", "ADD A TRACK TO YOUR SEASON", 34f, new Vector2(900, 48), bold: true).At(0, 256);
        card.Text("Hint", "Choose a track, then ADD. The same track may appear in several rounds.", UiTheme.CaptionSize, new Vector2(1000, 28),
            color: UiTheme.TextMuted).At(0, 216);
        var tracks = card.Panel("Tracks", new Vector2(1140, 420)).At(0, -20);
        var shop = layer.AddComponent<ChampionshipBuyTrack>(b =>
        {
            b.tracksCosts = ShopWidgets.TrackPrices();
            b.buttonsParent = tracks;
            b.championshipMode = champ;
        });
        var purchase = ShopWidgets.Purchase(layer, "BuyTrack", "BUY TRACK");
        shop.costText = purchase.Cost;
        shop.budgetText = purchase.Balance;
        shop.noMoneyText = purchase.Warning;
        purchase.Buy.onClick.Add(shop.BuyTrack);
        // Added after BuyTrack, so it sees the result of the purchase: the panel closes only if
        // the track is now owned, and otherwise stays open.
        purchase.Buy.onClick.Add(() => { if (ShopWidgets.Owned(NewSave.instance, shop.trackToBuyInt)) purchase.Panel.SetActive(false); });

        var size = new Vector2(265, 190);
        for (var t = 0; t < TrackShop.Tracks; t++)
        {
            // A for loop has one variable shared by all its lambdas; without this copy every tile
            // would use the value t has after the loop, TrackShop.Tracks, which is no valid track.
            var track = t;
            var (tile, confirm, overlay) = ShopWidgets.TrackTile(tracks, t, size, "Add", "ADD");
            var at = ShopWidgets.GridSpot(t, size, 16, 100);
            tile.GameObject.At(at.X, at.Y);
            // Stores the scene index, not the track index. The tile carries it because SelectRound
            // below is given only the tile object.
            tile.GameObject.AddComponent<ChampLevel>(l => l.LevelToLoad = SceneCatalog.TrackSceneIndex(track));
            // Choosing takes two clicks: the tile hands its ADD button to SelectTrack, and that
            // button then hands the tile to SelectRound.
            tile.onClick.Add(() => champ.SelectTrack(confirm));
            confirm.onClick.Add(() => champ.SelectRound(tile.GameObject));
            overlay.onClick.Add(() =>
            {
                shop.ActivateBuyPanel(track);
                purchase.Title.Text = "BUY " + ShopWidgets.TrackName(track);
                purchase.Panel.SetActive(true);
            });
            champ.trackButtons.Add(confirm);
        }
        var close = card.Button("Close", "CLOSE", () =>
        {
            // Hides the ADD button of whichever tile was picked, so the selector does not reopen
            // with an old choice pending.
            foreach (var b in champ.trackButtons) b.GameObject.SetActive(false);
            layer.SetActive(false);
            shop.SaveStuff();
        }, new Vector2(200, 52), ButtonStyle.Quiet).Anchored(UiFactory.BottomCenter).At(0, 10);
        // Drawn above the tiles.
        purchase.Panel.Transform.SetAsLastSibling();
        layer.SetActive(false);
        return (layer, close, purchase);
    }

    private static PurchasePanel EditorPurchase(GameObject panel, ChampionshipMode champ)
    {
        // The price is written into the panel once, from champ.cost as it is now; a later change
        // of cost would not reach the text.
        var purchase = TeamEditorBuyPanel(panel, "BuyTeamEditor", champ.cost, champ.BuyTeamEditor, () => champ.IsUnlocked());
        champ.buyEditorPanel = purchase.Panel;
        champ.currentBudgetText = purchase.Balance;
        champ.noMoneyText = purchase.Warning;
        return purchase;
    }

    /// <summary>
    /// The team editor's purchase panel: its price, the balance and the warning. A successful purchase closes it and
    /// opens the editor it bought; once bought, its button opens the editor.
    /// </summary>
    public static PurchasePanel TeamEditorBuyPanel(GameObject parent, string name, float cost, Action buy, Action open)
    {
        var purchase = ShopWidgets.Purchase(parent, name, "UNLOCK THE TEAM EDITOR");
        purchase.Cost.Text = MenuText.CostPrefix + MenuText.Amount(cost);
        var caption = purchase.Buy.Caption();
        purchase.Buy.onClick.Add(() =>
        {
            // Already bought: nothing is charged again and the button only opens the editor. A
            // missing save fails this pattern and counts as not bought.
            if (NewSave.instance is { IAPbought: > 0 })
            {
                purchase.Panel.SetActive(false);
                open();
                return;
            }
            buy();
            // The buy action returns nothing, so success is read back from the save. After a
            // failed purchase the panel stays open and the editor is not opened.
            if (NewSave.instance is not { IAPbought: > 0 }) return;
            // Set here because PurchaseCaption writes the caption only when the panel is enabled.
            if (caption is not null) caption.Text = "OPEN";
            purchase.Panel.SetActive(false);
            open();
        });
        purchase.Panel.AddComponent<PurchaseCaption>(p => { p.caption = caption; });
        return purchase;
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The first empty planning slot, the one that takes the next track, is lit.</summary>
public sealed class NextSlotMark : Component
{
    public ChampionshipMode? champ;

    protected override void Update()
    {
        if (champ is null) return;
        for (var r = 0; r < champ.buttons.Count; r++)
        {
            // The count of chosen tracks equals the index of the first empty slot: with 2 chosen,
            // index 2, the third slot, is lit. When all slots are filled no index matches and none
            // is lit.
            var colour = r == champ.tracksChosen ? UiTheme.Highlight : UiTheme.TextMuted;
            // Child 2 is the empty marker made in PlanningSlot. Inactive labels are included, so a
            // hidden marker has the right colour when it reappears; a slot without that child is
            // passed over.
            foreach (var label in champ.buttons[r].ChildAt(2)?.GetComponentsInChildren<Label>(includeInactive: true) ?? [])
                label.Color = colour;
        }
    }
}

/// <summary>Without a season the summary's one line sits in the middle of its bar.</summary>
public sealed class SummaryAlign : Component
{
    public ChampionshipMode? champ;

    protected override void Update()
    {
        if (champ?.NextRaceText is not { } next) return;
        // Whether a season runs is read from the position label's own active flag rather than from
        // the save, so this follows whatever shows or hides that label.
        var running = champ.ChampionshipPosText is { GameObject.ActiveSelf: true };
        next.Alignment = running ? TextAlignment.MiddleRight : TextAlignment.MiddleCenter;
        next.Transform.LocalPosition = next.Transform.LocalPosition with { X = running ? 120f : 0f };
    }
}

/// <summary>The calendar's line: race the next round, or, once every round is raced, start a new season.</summary>
public sealed class CalendarHint : Component
{
    public const string Running = "YOUR SEASON: CHOOSE THE NEXT ROUND TO RACE IT";
    public const string Complete = "SEASON COMPLETE: SEE THE STANDINGS, OR START A NEW SEASON";

    public Label? label;

    protected override void Update()
    {
        if (label is null || NewSave.instance is not { } s) return;
        // The first condition keeps a season without rounds from counting as complete, since 0
        // raced of 0 chosen would pass the second. With 4 of 5 raced the hint stays on Running;
        // with 5 of 5 it changes.
        var complete = s.tracksChosen > 0 && s.tracksRaced >= s.tracksChosen;
        label.Text = complete ? Complete : Running;
        label.Color = complete ? UiTheme.Highlight : UiTheme.TextMuted;
    }
}

/// <summary>Shows only the season's rounds in the calendar row, centred.</summary>
public sealed class CalendarArrange : Component
{
    public List<GameObject> cards = new();
    public float spacing = 146f;

    /// <summary>
    /// Arranging on enable puts the row right as soon as the view is shown; the Update pass picks
    /// up changes to the round count while it stays open.
    /// </summary>
    protected override void OnEnable() => Arrange();

    protected override void Update() => Arrange();

    private void Arrange()
    {
        // Without a save the count is 0 and every card is hidden; a count above the number of
        // cards is cut to it.
        var rounds = Math.Clamp(NewSave.instance?.tracksChosen ?? 0, 0, cards.Count);
        for (var r = 0; r < cards.Count; r++)
        {
            var card = cards[r];
            // The comparison r < rounds binds tighter than !=, so this asks whether the card's
            // state differs from the wanted one and calls SetActive only on a change.
            if (card.ActiveSelf != r < rounds) card.SetActive(r < rounds);
            var p = card.Transform.LocalPosition;
            // Centres the visible cards alone: three rounds sit at -146, 0 and 146. Hidden cards
            // get a place further right, which does not show.
            card.Transform.LocalPosition = p with { X = (r - (rounds - 1) / 2f) * spacing };
        }
    }
}

/// <summary>The team-editor purchase button reads OPEN once the editor is bought.</summary>
public sealed class PurchaseCaption : Component
{
    public Label? caption;

    protected override void OnEnable()
    {
        // Read once each time the panel is enabled; a purchase made while it is open updates the
        // caption in its own click handler.
        if (caption is not null) caption.Text = NewSave.instance is { IAPbought: > 0 } ? "OPEN" : "BUY";
    }
}

/// <summary>The season settings in one line: the player's team and the laps of each race.</summary>
public sealed class SeasonSettingsSummary : Component
{
    public Label? label;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (label is null || NewSave.instance is not { } s) return;
        // Each list is checked against its own length, as the two may differ; an index outside a
        // list gives an empty name instead of an exception.
        var team = s.seasonInt >= 0 && s.seasonInt < s.teamNames.Count ? s.teamNames[s.seasonInt] : "";
        var driver = s.seasonInt >= 0 && s.seasonInt < s.driverNames.Count ? s.driverNames[s.seasonInt] : "";
        label.RichText = false;
        // Only the names and the lap count come from the save; the 20 cars and the qualifying are
        // fixed words here and must be edited by hand if the race format changes.
        label.Text = "YOUR TEAM: " + team + " (" + driver + ")\n" + s.championshipLapsCount.ToString(CultureInfo.InvariantCulture) +
            " LAPS A RACE · 20 CARS · QUALIFYING";
    }
}
