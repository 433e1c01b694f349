using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.UI;

namespace Chicane.Game.Garage.Panels;

/// <summary>
/// The garage's menu screens, each a full-screen panel under the menu's canvas: car selection before a
/// race of one player, the two-player ready screen, and the race settings.
/// </summary>
public static class GarageScreens
{
    public const string CarPanelName = "CarPanel";
    public const string PlayerOnePanelName = "PlayerOne", PlayerTwoPanelName = "PlayerTwo";
    public const string StartRaceName = "StartRace";
    public const string ReadyOneName = "ReadyOne", ReadyTwoName = "ReadyTwo";

    /// <summary>
    /// Car selection before a quick race or a hotlap: both categories, buying, and the start of the race
    /// on the track chosen before (<see cref="CarSelect.PlayGame"/>). <paramref name="back"/> leaves the screen.
    /// </summary>
    public static GameObject BuildCarSelection(GameObject canvas, string objectName, Action back)
    {
        var screen = canvas.FullPanel(objectName);
        ScreenFrame.Heading(screen, "CHOOSE YOUR CAR");
        Balance(screen);
        var parts = CarPanel.Build(screen, screen, CarPanelName, CarPanelSize.Wide, "START RACE", confirmName: StartRaceName);
        parts.Root.At(0, -52);
        ScreenFrame.BackButton(screen, back);
        // The keys, in small type at the right end of the row of dots.
        screen.Text("Keys", "◀ ▶  choose     ENTER  race     ESC  back", UiTheme.CaptionSize * 0.8f, new Vector2(330, 28),
            color: UiTheme.TextMuted, alignment: TextAlignment.MiddleRight).At(470 - 165, -212);

        screen.AddComponent<KeyBindings>()
            .Bind(Key.Left, () => Unless(parts.BuyPanel, parts.Previous.Click))
            .Bind(Key.Right, () => Unless(parts.BuyPanel, parts.Next.Click))
            .Bind(Key.Enter, () => { if (parts.BuyPanel.ActiveSelf) parts.BuyConfirm.Click(); else parts.ConfirmOrBuy(); })
            .Bind(Key.Escape, () => { if (parts.BuyPanel.ActiveSelf) parts.BuyClose.Click(); else back(); });
        parts.BuyPanel.Transform.SetAsLastSibling();
        return screen;
    }

    /// <summary>
    /// The two-player screen: each player picks a car in one half and declares ready; when both are ready
    /// the race loads (<see cref="ReadyButton.CheckIfStart"/>). <paramref name="back"/> leaves the screen
    /// after both players have been set back to not ready.
    /// </summary>
    public static GameObject BuildTwoPlayer(GameObject canvas, string objectName, Action back)
    {
        var screen = canvas.FullPanel(objectName);
        ScreenFrame.Heading(screen, "TWO PLAYERS");
        screen.Image("Divider", new Vector2(2, 500), new Color32(255, 255, 255, 24)).At(0, -50).GetComponent<UiRect>()!.Raycast = false;

        var one = PlayerHalf(screen, PlayerOnePanelName, ReadyOneName, "PLAYER 1", UiTheme.Accent, "A D  choose    SPACE  ready", -318);
        var two = PlayerHalf(screen, PlayerTwoPanelName, ReadyTwoName, "PLAYER 2", UiTheme.Highlight, "◀ ▶  choose    ENTER  ready", 318);
        var readyButtons = new[] { one.Confirm.GameObject, two.Confirm.GameObject };
        foreach (var o in readyButtons) o.GetComponent<ReadyButton>()!.buttons = readyButtons;

        var leave = () =>
        {
            one.Confirm.GetComponent<ReadyButton>()!.GoBack();
            one.BuyPanel.SetActive(false);
            two.BuyPanel.SetActive(false);
            back();
        };
        CentreBack(screen, leave);

        screen.AddComponent<KeyBindings>()
            .Bind(Key.A, () => Unless(one.BuyPanel, one.Previous.Click, two.BuyPanel))
            .Bind(Key.D, () => Unless(one.BuyPanel, one.Next.Click, two.BuyPanel))
            .Bind(Key.Space, () => Unless(one.BuyPanel, one.ConfirmOrBuy, two.BuyPanel))
            .Bind(Key.Left, () => Unless(one.BuyPanel, two.Previous.Click, two.BuyPanel))
            .Bind(Key.Right, () => Unless(one.BuyPanel, two.Next.Click, two.BuyPanel))
            .Bind(Key.Enter, () =>
            {
                if (one.BuyPanel.ActiveSelf) one.BuyConfirm.Click();
                else if (two.BuyPanel.ActiveSelf) two.BuyConfirm.Click();
                else two.ConfirmOrBuy();
            })
            .Bind(Key.Escape, () =>
            {
                if (one.BuyPanel.ActiveSelf) one.BuyClose.Click();
                else if (two.BuyPanel.ActiveSelf) two.BuyClose.Click();
                else leave();
            });
        // The purchase panels cover both halves.
        one.BuyPanel.Transform.SetAsLastSibling();
        two.BuyPanel.Transform.SetAsLastSibling();
        return screen;
    }

    private static CarPanelParts PlayerHalf(GameObject screen, string name, string readyName, string title, Color32 colour, string keys, float x)
    {
        ReadyButton? ready = null;
        var parts = CarPanel.Build(screen, screen, name, CarPanelSize.Half, ReadyButton.NotReadyText,
            _ => ready!.ChangeState(ready.GameObject), categoryTabs: false, confirmName: readyName);
        parts.Root.At(x, -18);
        // The key hints sit between the title and the card's colour band, clear of both (at 221 the band cut them).
        parts.Root.Text("Player", title, 30f, new Vector2(500, 40), bold: true, color: colour).At(0, 262);
        parts.Root.Text("Keys", keys, UiTheme.CaptionSize * 0.85f, new Vector2(500, 26), color: UiTheme.TextMuted).At(0, 230);

        // The ready button is white until its player is ready, then green; its caption stays dark on both.
        var confirm = parts.Confirm.GameObject;
        confirm.GetComponent<Image>()!.Color = ReadyButton.NotReadyColor;
        parts.Confirm.HighlightedColor = new Color32(225, 235, 228);
        parts.Confirm.Caption()!.Color = UiTheme.Background;
        ready = confirm.AddComponent<ReadyButton>(r => r.CarSelect = parts.Select);
        parts.Root.AddComponent<ReadyLock>(l => { l.readyButton = ready; l.controls = [parts.Previous, parts.Next]; });
        return parts;
    }

    /// <summary>
    /// The race settings screen. In a quick race, hotlap or two-player race: laps, cars, qualifying and the
    /// steering layout; saving stores them and hides the settings (<see cref="RaceSettings.SaveSettings"/>),
    /// then <paramref name="afterSave"/> runs. In the championship: the season's laps and the player's team
    /// (a <see cref="CarSelect"/> in championship mode), saved together. <paramref name="back"/> leaves
    /// without saving. With <paramref name="controls"/>, a CONTROLS button in the bottom-right corner opens the
    /// players' keys and game pads.
    /// </summary>
    public static GameObject BuildRaceSettings(GameObject canvas, string objectName, Action back, Action afterSave, Action? controls = null)
    {
        var screen = canvas.FullPanel(objectName);
        var quick = QuickSettings(screen, back, afterSave);
        var season = SeasonSettings(screen, back, afterSave);
        if (controls is not null)
            screen.Button(ControlsButtonName, "CONTROLS", controls, new Vector2(220, 56), ButtonStyle.Secondary, UiTheme.CaptionSize)
                .Anchored(UiFactory.BottomRight).At(-32, 32);
        screen.AddComponent<SettingsSwitch>(w => { w.quick = quick; w.season = season; });
        screen.AddComponent<KeyBindings>().Bind(Key.Escape, back);
        return screen;
    }

    public const string QuickSettingsName = "QuickSettings", SeasonSettingsName = "SeasonSettings", ControlsButtonName = "Controls";
    public const string SeasonCarsName = "SeasonCars", SaveSeasonName = "SaveSeason";

    private static GameObject QuickSettings(GameObject screen, Action back, Action afterSave)
    {
        var panel = screen.FullPanel(QuickSettingsName);
        ScreenFrame.Heading(panel, "RACE SETTINGS");
        var card = panel.Panel("Card", new Vector2(820, 400), UiTheme.Panel, UiTheme.CornerRadius).At(0, 10);
        card.Image("Band", new Vector2(820, 8), UiTheme.Accent, cornerRadius: 4).Anchored(UiFactory.TopCenter);
        RaceSettings? settings = null;
        RaceSettings S() => settings!;

        var laps = StepperRow(card, "Laps", "LAPS", 135, () => S().LapsIndexDown(), () => S().LapsIndexUp(),
            canDown: () => S().CanLapsDown, canUp: () => S().CanLapsUp);
        var cars = StepperRow(card, "Cars", "CARS", 45, () => S().CarIndexDown(), () => S().CarIndexUp(),
            canDown: () => S().CanCarsDown, canUp: () => S().CanCarsUp);

        RowName(card, "QUALIFYING", -45);
        var qualy = card.Button("Qualy", RaceSettings.No, () => S().UpdateQualyButton(), new Vector2(200, 56), ButtonStyle.Secondary).At(RowControlX, -45);

        RowName(card, "STEERING", -135);
        card.Button("JoystickMinus", "◀", () => S().UpdateJoystickSideMinus(), new Vector2(56, 56), ButtonStyle.Secondary, 22f).At(RowControlX - 170, -135);
        var joystick = card.Text("Joystick", RaceSettings.JoystickRight, 22f, new Vector2(270, 56), bold: true).At(RowControlX, -135);
        card.Button("JoystickPlus", "▶", () => S().UpdateJoystickSidePlus(), new Vector2(56, 56), ButtonStyle.Secondary, 22f).At(RowControlX + 170, -135);

        var hint = panel.Text("Hint", "Hold − or + to count quickly. The steering layout is kept at once.", UiTheme.CaptionSize, new Vector2(820, 30),
            color: UiTheme.TextMuted).At(0, -215);
        var save = panel.Button("SaveSettings", "SAVE", () => { S().SaveSettings(); afterSave(); }, new Vector2(300, 68)).At(0, -272);
        ScreenFrame.BackButton(panel, back);

        settings = panel.AddComponent<RaceSettings>(r =>
        {
            r.lapsText = laps;
            r.carText = cars;
            r.qualyText = qualy.Caption();
            r.jstText = joystick;
        });
        panel.AddComponent<QualyTint>(t => { t.settings = settings; t.button = qualy.GetComponent<Image>(); });
        GhostRows(card, hint.GameObject);
        panel.AddComponent<KeyBindings>().Bind(Key.Enter, save.Click);
        return panel;
    }

    public const string GhostRowsName = "GhostRows", GhostButtonName = "Ghost", GhostSourceName = "GhostSource";
    public const string HotlapLapsName = "HotlapLaps", HotlapHintName = "HotlapHint";

    /// <summary>
    /// The hotlap's rows, where the laps, cars and qualifying rows stand in a quick race: its laps (always
    /// <see cref="Race.StartingGrid.HotlapLaps"/>, so not a choice), the ghost and whose lap it drives.
    /// </summary>
    private static void GhostRows(GameObject card, GameObject quickHint)
    {
        var quickRaceRows = card.Transform.Children.Select(c => c.GameObject)
            .Where(o => o.Name.StartsWith("Laps", StringComparison.Ordinal) || o.Name.StartsWith("LAPS", StringComparison.Ordinal)
                        || o.Name.StartsWith("Cars", StringComparison.Ordinal) || o.Name.StartsWith("CARS", StringComparison.Ordinal)
                        || o.Name.StartsWith("Qualy", StringComparison.Ordinal) || o.Name.StartsWith("QUALIFYING", StringComparison.Ordinal))
            .Append(quickHint)
            .ToList();
        var rows = new GameObject(GhostRowsName, card.Transform);
        rows.AddComponent<UiRect>(r => { r.Size = new Vector2(820, 400); r.Raycast = false; });
        RowName(rows, "LAPS", 135);
        rows.Text(HotlapLapsName, Race.StartingGrid.HotlapLaps.ToString(System.Globalization.CultureInfo.InvariantCulture), 40f, new Vector2(120, 56),
            bold: true, color: UiTheme.TextMuted).At(RowControlX, 135);
        // The hint sits under the card, on the panel: at the quick race's hint's place.
        rows.Text(HotlapHintName, "A hotlap is one car against the clock. The ghost and the steering layout are kept at once.",
            UiTheme.CaptionSize, new Vector2(820, 30), color: UiTheme.TextMuted).At(0, -225);
        GhostSettings? ghost = null;
        RowName(rows, "GHOST", 45);
        var toggle = rows.Button(GhostButtonName, GhostSettings.On, () => ghost!.ToggleGhost(), new Vector2(200, 56), ButtonStyle.Secondary).At(RowControlX, 45);
        RowName(rows, "GHOST OF", -45);
        var source = rows.Button(GhostSourceName, GhostSettings.MyBest, () => ghost!.ToggleSource(), new Vector2(300, 56), ButtonStyle.Secondary).At(RowControlX, -45);
        ghost = card.AddComponent<GhostSettings>(g =>
        {
            g.ghostButton = toggle;
            g.sourceButton = source;
            g.rows = rows;
            g.quickRaceRows = quickRaceRows;
        });
    }

    private static GameObject SeasonSettings(GameObject screen, Action back, Action afterSave)
    {
        var panel = screen.FullPanel(SeasonSettingsName);
        ScreenFrame.Heading(panel, "SEASON SETTINGS");
        RaceSettings? settings = null;
        var cars = CarPanel.Build(panel, panel, SeasonCarsName, CarPanelSize.Half, "SAVE", select =>
        {
            select.PlayGame();
            settings!.SaveSettings();
            afterSave();
        }, categoryTabs: false, championshipMode: true, confirmName: SaveSeasonName);
        cars.Root.At(-318, -18);
        CentreBack(panel, back);
        cars.Root.Text("Heading", "YOUR TEAM", 30f, new Vector2(500, 40), bold: true, color: UiTheme.Highlight).At(0, 250);

        var card = panel.Panel("Card", new Vector2(540, 300), UiTheme.Panel, UiTheme.CornerRadius).At(318, 47);
        card.Image("Band", new Vector2(540, 8), UiTheme.Accent, cornerRadius: 4).Anchored(UiFactory.TopCenter);
        card.Text("Heading", "EVERY RACE", UiTheme.CaptionSize, new Vector2(480, 30), bold: true, color: UiTheme.Highlight,
            alignment: TextAlignment.MiddleLeft).At(0, 112);
        RaceSettings S() => settings!;
        var laps = StepperRow(card, "Laps", "LAPS", 45, () => S().LapsIndexDown(), () => S().LapsIndexUp(), -90, 110,
            canDown: () => S().CanLapsDown, canUp: () => S().CanLapsUp);
        RowName(card, "CARS", -35, -90);
        var count = card.Text("CarsValue", "", 40f, new Vector2(120, 56), bold: true, color: UiTheme.TextMuted).At(110, -35);
        RowName(card, "QUALIFYING", -110, -90);
        card.Text("QualyValue", "ALWAYS", UiTheme.BodySize, new Vector2(200, 56), bold: true, color: UiTheme.TextMuted).At(110, -110);
        panel.Text("Hint", "A championship race always has twenty cars and a qualifying lap.", UiTheme.CaptionSize, new Vector2(520, 60),
            color: UiTheme.TextMuted).At(318, -150);

        settings = panel.AddComponent<RaceSettings>(r =>
        {
            r.seasonSettings = true;
            r.lapsText = laps;
            r.carText = count;
            r.carSelect = cars.Select;
        });
        panel.AddComponent<KeyBindings>()
            .Bind(Key.Left, () => Unless(cars.BuyPanel, cars.Previous.Click))
            .Bind(Key.Right, () => Unless(cars.BuyPanel, cars.Next.Click))
            .Bind(Key.Enter, () => { if (cars.BuyPanel.ActiveSelf) cars.BuyConfirm.Click(); else cars.ConfirmOrBuy(); });
        cars.BuyPanel.Transform.SetAsLastSibling();
        return panel;
    }

    /// <summary>Where the controls of a quick-race settings row are centred.</summary>
    private const float RowControlX = 170f;

    private static void RowName(GameObject card, string text, float y, float x = -220f) =>
        card.Text(text + "Name", text, UiTheme.BodySize, new Vector2(300, 40), bold: true, color: UiTheme.TextMuted, alignment: TextAlignment.MiddleLeft)
            .At(x, y);

    /// <summary>A row with a value between a minus and a plus control that repeat while held; returns the value's label.</summary>
    /// <remarks>A control whose <paramref name="canDown"/> or <paramref name="canUp"/> says no is dimmed: the value is at its end.</remarks>
    private static Label StepperRow(GameObject card, string name, string title, float y, Action down, Action up,
        float nameX = -220f, float controlX = RowControlX, Func<bool>? canDown = null, Func<bool>? canUp = null)
    {
        RowName(card, title, y, nameX);
        var minus = Stepper(card, name + "Down", "−", down).At(controlX - 110, y);
        var value = card.Text(name + "Value", "", 40f, new Vector2(120, 56), bold: true).At(controlX, y);
        var plus = Stepper(card, name + "Up", "+", up).At(controlX + 110, y);
        if (canDown is not null) minus.GameObject.AddComponent<StepperEnd>(e => e.canStep = canDown);
        if (canUp is not null) plus.GameObject.AddComponent<StepperEnd>(e => e.canStep = canUp);
        return value;
    }

    /// <summary>A square stepper control that calls <paramref name="toggle"/> when pressed and again when released.</summary>
    public static HoldButton Stepper(GameObject parent, string name, string caption, Action toggle)
    {
        var size = new Vector2(64, 56);
        var o = new GameObject(name, parent.Transform);
        o.AddComponent<UiRect>(r => r.Size = size);
        var background = o.AddComponent<Image>(i => { i.Color = UiTheme.Secondary; i.CornerRadius = UiTheme.CornerRadius; });
        var button = o.AddComponent<HoldButton>(b =>
        {
            b.TargetGraphic = background;
            b.HighlightedColor = new Color32(255, 225, 225);
            b.PressedColor = new Color32(200, 170, 170);
            b.onDown.Add(() => UiFactory.PlayClick(b));
            b.onDown.Add(toggle);
            b.onUp.Add(toggle);
        });
        o.Text("Caption", caption, 34f, size, bold: true);
        return button;
    }

    /// <summary>On a screen split in two halves, the back button sits between the halves' buttons at the bottom.</summary>
    private static void CentreBack(GameObject screen, Action back) =>
        ScreenFrame.BackButton(screen, back).Anchored(UiFactory.BottomCenter).At(0, 46);

    /// <summary>The player's balance in the row of the category controls, over the card's right edge.</summary>
    private static void Balance(GameObject screen)
    {
        // The caption sits above the amount (as on the shop's money pill), so a long balance never runs into it.
        var chip = screen.Panel("Balance", new Vector2(200, 48), UiTheme.Panel, UiTheme.CornerRadius).At(470 - 100, 206);
        chip.Text("Caption", "BALANCE", 11f, new Vector2(180, 13), bold: true, color: UiTheme.TextMuted, alignment: TextAlignment.MiddleLeft).At(0, 13);
        var money = chip.Text("Money", "", 22f, new Vector2(180, 24), bold: true, color: UiTheme.Highlight, alignment: TextAlignment.MiddleRight).At(0, -7);
        money.GameObject.AddComponent<FitLabel>(f => f.label = money);
        chip.AddComponent<MoneyText>(m => m.label = money);
    }

    /// <summary>Dims a stepper control while its value is at its end (the laps of a season stop at 3).</summary>
    private sealed class StepperEnd : Component
    {
        public Func<bool>? canStep;

        protected override void Update()
        {
            if (canStep is null || GetComponent<HoldButton>() is not { } b) return;
            b.interactable = canStep();
        }
    }

    // A key acts only while no purchase panel is in front.
    private static void Unless(GameObject modal, Action action, GameObject? other = null)
    {
        if (modal.ActiveSelf || other is { ActiveSelf: true }) return;
        action();
    }
}
