using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Cars.Art;
using Chicane.Game.Championship;
using Chicane.Game.UI;

namespace Chicane.Game.Garage.Panels;

/// <summary>The two sizes of a car panel: the whole screen of one player, or one half of the two-player screen.</summary>
public enum CarPanelSize
{
    Wide,
    Half,
}

/// <summary>What a built car panel is made of, for the screen around it and for tests.</summary>
public sealed class CarPanelParts
{
    public required GameObject Root { get; init; }
    public required CarSelect Select { get; init; }
    public required Button Previous { get; init; }
    public required Button Next { get; init; }
    /// <summary>The confirm control (start the race, confirm the season's team, or the ready button).</summary>
    public required Button Confirm { get; init; }
    /// <summary>The price overlay's control in front of <see cref="Confirm"/>; it opens the purchase panel.</summary>
    public required Button Buy { get; init; }
    /// <summary>The purchase panel (a modal over the whole screen).</summary>
    public required GameObject BuyPanel { get; init; }
    public required Button BuyConfirm { get; init; }
    public required Button BuyClose { get; init; }
    public Button? NormalTab { get; init; }
    public Button? JuniorTab { get; init; }

    /// <summary>The confirm key: buys the car when it is for sale, otherwise confirms.</summary>
    public void ConfirmOrBuy()
    {
        if (Select.buyCarObj is { ActiveSelf: true }) Buy.Click();
        else Confirm.Click();
    }
}

/// <summary>
/// Lays out a car selection panel (<see cref="CarSelect"/>): the car on its plate between the two arrows,
/// the team and its drivers, the performance bars, a dot per position, the confirm control with the
/// price overlay in front of it for a car not owned, and the purchase panel.
/// </summary>
public static class CarPanel
{
    /// <summary>The caption of the price overlay's control.</summary>
    public const string BuyCaption = "BUY THIS CAR";

    /// <summary>
    /// Builds a car panel named <paramref name="name"/> under <paramref name="parent"/>; its purchase panel
    /// goes under <paramref name="modalParent"/> (a full-screen object, so that it covers the whole screen).
    /// The confirm control reads <paramref name="confirmCaption"/> and calls <paramref name="confirm"/>
    /// (null: the panel's own <see cref="CarSelect.PlayGame"/>).
    /// </summary>
    public static CarPanelParts Build(GameObject parent, GameObject modalParent, string name, CarPanelSize size,
        string confirmCaption, Action<CarSelect>? confirm = null, bool categoryTabs = true, bool championshipMode = false,
        string confirmName = "Confirm")
    {
        var wide = size == CarPanelSize.Wide;
        var root = parent.Panel(name, wide ? new Vector2(1180, 600) : new Vector2(600, 560));
        CarSelect? select = null;
        CarSelect Select() => select!;

        // The category controls.
        Button? normal = null, junior = null;
        if (categoryTabs)
        {
            var tabSize = new Vector2(230, 48);
            var tabY = wide ? 258f : 250f;
            normal = root.Button("NormalCars", "NORMAL CARS", () => Select().ActivateNormalCars(), tabSize, ButtonStyle.Secondary, UiTheme.CaptionSize).At(-122, tabY);
            junior = root.Button("JuniorCars", "JUNIOR CARS", () => Select().ActivateJuniorCars(), tabSize, ButtonStyle.Secondary, UiTheme.CaptionSize).At(122, tabY);
        }

        // The card: the car on its plate and the team beside it (wide) or below it (half).
        var cardSize = wide ? new Vector2(940, 340) : new Vector2(540, 410);
        var cardY = wide ? 40f : 10f;
        var card = root.Panel("Card", cardSize, UiTheme.Panel, UiTheme.CornerRadius).At(0, cardY);
        var band = card.Image("TeamBand", new Vector2(cardSize.X, 8), UiTheme.Accent, cornerRadius: 4).Anchored(UiFactory.TopCenter);

        var plateSize = wide ? new Vector2(450, 290) : new Vector2(360, 170);
        var plate = card.Panel("Plate", plateSize, new Color32(24, 27, 34), UiTheme.CornerRadius).At(wide ? -225 : 0, wide ? -8 : 105);
        GridLines(plate, plateSize);
        var scale = wide ? 80f : 52f;
        var preview = plate.Image("Car", new Vector2(CarArt.Width * scale, CarArt.Length * scale), Color32.White);
        preview.PreserveAspect = true;
        preview.GetComponent<UiRect>()!.Raycast = false;
        preview.Transform.LocalRotation = -90f; // nose to the right, as on a grid

        var infoX = wide ? 235f : 0f;
        var infoWidth = wide ? 420f : 500f;
        var left = wide ? TextAlignment.MiddleLeft : TextAlignment.MiddleCenter;
        var position = card.Text("Position", "", UiTheme.CaptionSize, new Vector2(infoWidth, 28), bold: true, color: UiTheme.Highlight, alignment: left)
            .At(infoX, wide ? 120 : -10);
        var team = card.Text("TeamName", "", wide ? 40f : 32f, new Vector2(infoWidth, wide ? 52 : 42), bold: true, alignment: left)
            .At(infoX, wide ? 78 : -45);
        if (wide) card.Text("DriversHeading", "DRIVERS", UiTheme.CaptionSize, new Vector2(infoWidth, 26), color: UiTheme.TextMuted, alignment: left).At(infoX, 28);
        var one = card.Text("DriverOne", "", wide ? UiTheme.BodySize : 22f, new Vector2(infoWidth, 32), alignment: left).At(infoX, wide ? -4 : -82);
        var two = card.Text("DriverTwo", "", wide ? UiTheme.BodySize : 22f, new Vector2(infoWidth, 32), alignment: left).At(infoX, wide ? -38 : -110);
        // Names of up to 20 and 24 characters stay on their one line (a long team name wrapped over "TEAM 9 / 10").
        foreach (var label in new[] { team, one, two }) label.GameObject.AddComponent<FitLabel>(f => f.label = label);

        var perfY = wide ? -100f : -158f;
        var perfLabelX = -110f;
        card.Text("PerformanceHeading", "PERFORMANCE", UiTheme.CaptionSize, new Vector2(wide ? 200 : 180, 26), color: UiTheme.TextMuted,
            alignment: wide ? TextAlignment.MiddleLeft : TextAlignment.MiddleRight).At(wide ? infoX - 110 : perfLabelX, perfY);
        var levels = GarageArt.PerformanceLevels();
        var perfImage = card.Image("Performance", new Vector2(GarageArt.PerformanceWidth, GarageArt.PerformanceHeight), Color32.White, levels[0])
            .At(wide ? infoX + 50 : 70, perfY + 4);
        perfImage.GetComponent<UiRect>()!.Raycast = false;

        // The arrows either side of the car.
        var arrowSize = wide ? new Vector2(84, 140) : new Vector2(60, 110);
        var arrowX = wide ? 540f : 230f;
        var arrowY = wide ? cardY : cardY + 105;
        var previous = root.Button("Previous", "◀", () => Select().IndexDown(), arrowSize, ButtonStyle.Secondary, 30f).At(-arrowX, arrowY);
        var next = root.Button("Next", "▶", () => Select().IndexUp(), arrowSize, ButtonStyle.Secondary, 30f).At(arrowX, arrowY);

        // A dot per position.
        var dotsRow = root.Panel("Dots", new Vector2(10 * 22, 14)).At(0, wide ? -160 : -212);
        var dots = new List<Image>();
        for (var i = 0; i < CarSelect.Positions; i++)
            dots.Add(dotsRow.Image("Dot" + i, new Vector2(12, 12), UiTheme.Secondary, cornerRadius: 6).At((i - 4.5f) * 22, 0));

        // The confirm control, and in front of it the price overlay of a car not owned.
        var confirmSize = wide ? new Vector2(380, 72) : new Vector2(320, 64);
        var confirmY = wide ? -232f : -264f;
        var confirmButton = root.Button(confirmName, confirmCaption, () => { if (confirm is null) Select().PlayGame(); else confirm(Select()); },
            confirmSize, fontSize: wide ? 32f : UiTheme.ButtonTextSize).At(0, confirmY);

        var overlay = root.FullPanel("BuyCar");
        // The shade over the car comes first and holds no text: the overlay's first label is its price.
        var shade = overlay.Image("Shade", plateSize, new Color32(0, 0, 0, 150), cornerRadius: UiTheme.CornerRadius)
            .At(card.Transform.LocalPosition.X + plate.Transform.LocalPosition.X, cardY + plate.Transform.LocalPosition.Y);
        shade.GetComponent<UiRect>()!.Raycast = false;
        var shadeAt = shade.Transform.LocalPosition;
        overlay.Text("Price", "", wide ? 48f : 36f, new Vector2(plateSize.X, 60), bold: true, color: UiTheme.Highlight).At(shadeAt.X, shadeAt.Y - (wide ? 20 : 14));
        overlay.Text("NotOwned", "NOT OWNED", UiTheme.CaptionSize, new Vector2(plateSize.X, 28), bold: true, color: UiTheme.Text).At(shadeAt.X, shadeAt.Y + (wide ? 34 : 28));
        var buy = overlay.Button("BuyButton", BuyCaption, null, confirmSize, ButtonStyle.Secondary, wide ? 30f : UiTheme.ButtonTextSize).At(0, confirmY);
        buy.GetComponent<Image>()!.Color = new Color32(196, 150, 0);

        // The purchase panel.
        var buyPanel = modalParent.FullPanel(name + "BuyPanel", UiTheme.Scrim);
        var sheet = buyPanel.Panel("Card", new Vector2(640, 390), UiTheme.Panel, UiTheme.CornerRadius);
        sheet.Image("Band", new Vector2(640, 10), UiTheme.Highlight, cornerRadius: 4).Anchored(UiFactory.TopCenter);
        sheet.Text("Heading", "BUY THIS CAR", UiTheme.HeadingSize * 0.7f, new Vector2(600, 44), bold: true, color: UiTheme.Highlight).At(0, 140);
        var buyTeam = sheet.Text("Team", "", UiTheme.BodySize, new Vector2(600, 34), bold: true).At(0, 95);
        var cost = sheet.Text("Cost", "", UiTheme.BodySize, new Vector2(600, 34)).At(0, 45);
        var budget = sheet.Text("Balance", "", UiTheme.BodySize, new Vector2(600, 34), color: UiTheme.TextMuted).At(0, 8);
        var noMoney = sheet.Text("NoMoney", "", UiTheme.BodySize, new Vector2(600, 34), bold: true, color: UiTheme.Warning).At(0, -38);
        var buyConfirm = sheet.Button("Buy", "BUY", () =>
        {
            // The championship menu shows the money too; it is laid out beside this panel, not before it.
            Select().championship ??= root.Scene?.FindObjectOfType<ChampionshipMode>(includeInactive: true);
            Select().BuyCar();
            // A car bought closes the panel; without the money it stays, saying so.
            if (Select().IsOwned(Select().carToBuyInt)) buyPanel.SetActive(false);
        }, new Vector2(220, 64)).At(-125, -128);
        var buyClose = sheet.Button("Close", "CLOSE", () => buyPanel.SetActive(false), new Vector2(220, 64), ButtonStyle.Quiet).At(125, -128);
        buyConfirm.GameObject.AddComponent<Championship.BuyWhileAffordable>(d => d.warning = noMoney);
        buyPanel.SetActive(false);
        buy.onClick.Add(() =>
        {
            Select().ActivateBuyPanel();
            buyTeam.Text = Select().teamNameText?.Text ?? "";
            buyPanel.SetActive(true);
        });

        select = root.AddComponent<CarSelect>(c =>
        {
            c.carSprites = [.. CarArt.Liveries];
            c.carsCosts = [.. GarageArt.CarCosts];
            c.ChangeableImgage = preview;
            c.teamNameText = team;
            c.driverOneText = one;
            c.driverTwoText = two;
            c.buyCarObj = overlay;
            c.costText = cost;
            c.budgetText = budget;
            c.noMoneyText = noMoney;
            c.championshipMode = championshipMode;
        });
        root.AddComponent<WriteDifficulty>(w =>
        {
            w.carPerformanceImage = perfImage;
            w.carSelect = select;
            w.levelSprite = levels;
        });
        root.AddComponent<PositionDots>(d => { d.carSelect = select; d.dots = dots; });
        root.AddComponent<TeamColourBand>(b => { b.carSelect = select; b.band = band; });
        root.AddComponent<PositionText>(p => { p.carSelect = select; p.label = position; });
        if (normal is not null && junior is not null)
            root.AddComponent<CategoryTabs>(t => { t.carSelect = select; t.normalTab = normal.GetComponent<Image>(); t.juniorTab = junior.GetComponent<Image>(); });

        return new CarPanelParts
        {
            Root = root,
            Select = select,
            Previous = previous,
            Next = next,
            Confirm = confirmButton,
            Buy = buy,
            BuyPanel = buyPanel,
            BuyConfirm = buyConfirm,
            BuyClose = buyClose,
            NormalTab = normal,
            JuniorTab = junior,
        };
    }

    // Faint lines of a garage floor behind the car.
    private static void GridLines(GameObject plate, Vector2 size)
    {
        var line = new Color32(255, 255, 255, 14);
        for (var x = -size.X / 2 + 45; x < size.X / 2; x += 60)
            plate.Image("GridV", new Vector2(2, size.Y - 20), line).At(x, 0).GetComponent<UiRect>()!.Raycast = false;
        plate.Image("GridH", new Vector2(size.X - 20, 2), line).At(0, 0).GetComponent<UiRect>()!.Raycast = false;
    }
}

/// <summary>The "TEAM 3 / 10" line of a car panel.</summary>
public sealed class PositionText : Component
{
    public CarSelect? carSelect;
    public Label? label;

    protected override void Update()
    {
        if (carSelect is null || label is null) return;
        var text = (carSelect.GradeBcars == 10 ? "JUNIOR TEAM " : "TEAM ")
            + (carSelect.carInt + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " / "
            + CarSelect.Positions.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (label.Text != text) label.Text = text;
    }
}
