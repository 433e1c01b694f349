/*
 * Builds a full-screen panel once and hands its row objects, their parent and the title label to
 * the menu's ChampionshipMode, whose show and hide methods the tab and back handlers call. No
 * table is filled in here: rows are created with placeholder texts and left inactive.
 * StandingsTabs reads the shared title label on each update to decide which tab is lit, so the
 * title's text also serves as the record of the current table.
 */
using System.Globalization;
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.UI;

namespace Chicane.Game.Championship;

/// <summary>
/// The standings screen: the title, the switch between the drivers' and constructors' tables, and twenty rows
/// in two columns of ten, wired into the championship menu's <see cref="ChampionshipMode"/>. Row children:
/// 0 name, 1 team name, 2 background stripe, 3 team picture, 4 spare, 5 points, 6 the player's highlight, 7 position.
/// </summary>
public static class StandingsLayout
{
    /// <summary>
    /// Rows 580 wide centred at -300 and 300 span -590 to -10 and 10 to 590, which leaves a gap of
    /// 20 between the columns.
    /// </summary>
    public const float ColumnX = 300f;
    private static readonly Vector2 RowSize = new(580, 42);
    private const float RowsTop = 168f, RowStep = 46f;

    public static GameObject Build(MenuLayout menu, string objectName)
    {
        var panel = menu.Canvas.FullPanel(objectName, UiTheme.Background);
        var title = panel.Text("Title", ChampionshipMode.DriversTitle, UiTheme.HeadingSize, new Vector2(900, 64), bold: true).At(0, 300);
        panel.Image("TitleStripe", new Vector2(160, 6), UiTheme.Accent, cornerRadius: 3).At(0, 262);

        var rows = panel.Panel("Rows", new Vector2(1240, 480)).At(0, 0);
        var slots = new GameObject?[State.DefaultData.CarsInField];
        for (var j = 0; j < slots.Length; j++) slots[j] = Row(rows, j);

        // Looked up once, so the championship menu must exist before this runs. Otherwise champ
        // stays null: the rows are handed to nobody, the tabs do nothing, and only the way home
        // still works.
        var champ = menu.ChampionshipMenu?.GetComponent<ChampionshipMode>();
        if (champ is not null)
        {
            champ.standingsSlots = slots;
            champ.standingsParent = panel;
            champ.standingsTitle = title;
            champ.standingsLayoutParent = rows;
        }

        var drivers = panel.Button("Drivers", "DRIVERS", null, new Vector2(220, 48), ButtonStyle.Secondary, 22f).At(-115, 218);
        var constructors = panel.Button("ConstructorsTab", "CONSTRUCTORS", null, new Vector2(220, 48), ButtonStyle.Secondary, 22f).At(115, 218);
        var tabs = panel.AddComponent<StandingsTabs>(t =>
        {
            t.drivers = drivers;
            t.constructors = constructors;
            t.title = title;
        });
        drivers.onClick.Add(() =>
        {
            if (champ is null) return;
            champ.HideStandings();
            champ.ShowStandingsMenu();
        });
        constructors.onClick.Add(() =>
        {
            if (champ is null) return;
            champ.HideStandings();
            champ.ShowConstructorsStandings();
        });
        _ = tabs;
        // Shared by the back button and Escape, so both hide the standings before the home screen
        // shows.
        Action back = () =>
        {
            champ?.HideStandings();
            menu.Screens.ShowHome();
        };
        ScreenFrame.BackButton(panel, back);
        Dialogs.EscapeCloses(panel, back);
        return panel;
    }

    /// <summary>A name label: plain text, one line, smaller when the name is long.</summary>
    internal static void Fit(Label label)
    {
        label.RichText = false;
        label.GameObject.AddComponent<FitLabel>(f => f.label = label);
    }

    private static GameObject Row(GameObject rows, int j)
    {
        // Row 13 gives column 1 and the fourth place down: x = 300, y = 168 - 3 * 46 = 30. The
        // positions hold twenty rows; row 20 would land on row 10.
        var column = j / 10;
        var x = column == 0 ? -ColumnX : ColumnX;
        var y = RowsTop - j % 10 * RowStep;
        var row = rows.Panel("Row" + (j + 1).ToString(CultureInfo.InvariantCulture), RowSize, j % 2 == 0 ? UiTheme.PanelLight : UiTheme.Panel, 8).At(x, y);
        row.GetComponent<UiRect>()!.Raycast = false;
        // Offsets below count from the row's centre, so -half + 200 puts the name's middle at -90.
        var half = RowSize.X / 2;

        // Children in the order the tables read them.
        Fit(row.Text("Name", "", 22f, new Vector2(210, 36), bold: true, alignment: TextAlignment.MiddleLeft).At(-half + 200, 0));
        Fit(row.Text("Team", "", 18f, new Vector2(180, 36), color: UiTheme.TextMuted, alignment: TextAlignment.MiddleLeft).At(-half + 400, 0));
        // Holds child index 2, so that the picture stays at 3; removing it would shift each later
        // index.
        row.Panel("Spare2", Vector2.One);
        var picture = row.Image("Picture", new Vector2(17, 36), Color32.White).At(-half + 74, 0);
        // The quarter turn makes the 17 by 36 picture lie 36 wide, filling -234 to -198 between
        // the position and the name.
        picture.Transform.LocalRotation = -90f;
        picture.GetComponent<UiRect>()!.Raycast = false;
        // Holds index 4, keeping points, highlight and position at 5, 6 and 7.
        row.Panel("Spare4", Vector2.One);
        row.Text("Points", "0", 22f, new Vector2(80, 36), bold: true, alignment: TextAlignment.MiddleRight).At(half - 54, 0);
        var highlight = row.Image("Player", new Vector2(6, RowSize.Y - 10), UiTheme.Highlight, cornerRadius: 3).Anchored(UiFactory.TopLeft).At(4, -5);
        highlight.GetComponent<UiRect>()!.Raycast = false;
        highlight.GameObject.SetActive(false);
        row.Text("Position", "1", 22f, new Vector2(44, 36), bold: true, color: UiTheme.Highlight).At(-half + 34, 0);
        row.SetActive(false);
        return row;
    }
}

/// <summary>Marks the table shown: the tab of the title's table is lit.</summary>
public sealed class StandingsTabs : Component
{
    public Button? drivers;
    public Button? constructors;
    public Label? title;

    protected override void Update()
    {
        if (title is null) return;
        // An exact text match: a title other than DriversTitle lights the constructors' tab.
        var showingDrivers = title.Text == ChampionshipMode.DriversTitle;
        Tint(drivers, showingDrivers);
        Tint(constructors, !showingDrivers);
    }

    private static void Tint(Button? b, bool on)
    {
        if (b?.TargetGraphic is { } g) g.Color = on ? UiTheme.Accent : UiTheme.Secondary;
    }
}
