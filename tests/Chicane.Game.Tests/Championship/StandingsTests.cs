/*
 * Checks the championship's standings tables, its home-screen summary and the order in which
 * Escape closes its panels. Each test builds a ChampionshipRig, whose callback sets up the saved
 * state first, then calls the ChampionshipMode or clicks menu buttons and reads the resulting
 * labels back. The tables reuse one set of 20 row objects, so a switch between drivers and
 * constructors must rewrite, move and hide the same rows. Team names are compared with those in
 * the team editor and not with literals, which ties the two screens together.
 */
using Chicane.Engine.Core;
using Chicane.Game.Championship;
using Chicane.Game.State;
using Chicane.Game.UI;

namespace Chicane.Game.Tests.Championship;

public class StandingsTests
{
    /// <summary>
    /// Reads one column of a row by child index. The tests rely on this order: 0 name, 1 team, 3
    /// team picture, 5 points, 7 place. In the constructors' table column 0 holds the team name
    /// instead.
    /// </summary>
    private static string Cell(GameObject? row, int child) => ChampionshipRig.Text(row.ChildAt(child));

    /// <summary>
    /// Takes the name from the team editor's own row, so a test fails if the tables and the editor
    /// disagree, whatever the name is.
    /// </summary>
    private static string EditorTeam(ChampionshipMode c, int team) => ChampionshipRig.Text(c.changeNames.ChildAt(team).ChildAt(0));

    /// <summary>
    /// With all points equal the order must fall back to the index. Car j belongs to team j % 10,
    /// so cars 3 and 13 both show team 3, and the place in column 7 is j + 1.
    /// </summary>
    [Fact]
    public void A_fresh_season_lists_every_car_and_team_in_index_order_at_zero()
    {
        using var rig = new ChampionshipRig((s, _) => s.teamInts.Clear()); // a new save has no team list yet
        var c = rig.Champ;
        c.ShowStandingsMenu();
        for (var j = 0; j < 20; j++)
        {
            var row = c.standingsSlots[j];
            Assert.True(row!.ActiveSelf);
            Assert.Equal(rig.State.driverNames[j], Cell(row, 0));
            Assert.Equal(EditorTeam(c, j % 10), Cell(row, 1));
            Assert.Same(c.changeNames.ChildAt(j % 10).ChildAt(4)!.GetComponent<Engine.UI.Image>()!.Sprite, row.ChildAt(3)!.GetComponent<Engine.UI.Image>()!.Sprite);
            Assert.Equal(("0", (j + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), (Cell(row, 5), Cell(row, 7)));
        }

        // The drivers' table is closed before the constructors' table opens on the same rows. That
        // table fills ten of them, hides their team column because the name column already holds
        // the team, and hides the other ten rows.
        c.HideStandings();
        c.ShowConstructorsStandings();
        Assert.Equal(ChampionshipMode.ConstructorsTitle, c.standingsTitle!.Text);
        // The list was emptied in the setup, so these ten entries show that opening the table
        // rebuilds it.
        Assert.Equal(Enumerable.Range(0, 10), c.teamInts);
        Assert.Equal(Enumerable.Range(0, 10).Select(t => EditorTeam(c, t)), c.standingsSlots.Take(10).Select(r => Cell(r, 0)));
        Assert.All(c.standingsSlots.Take(10), r => Assert.False(r.ChildAt(1)!.ActiveSelf));
        Assert.All(c.standingsSlots.Skip(10), r => Assert.False(r!.ActiveSelf));
    }

    [Fact]
    public void Each_table_sits_in_place_whichever_control_opened_it_and_whatever_was_shown_before()
    {
        using var rig = new ChampionshipRig();
        var c = rig.Champ;
        // Measures on the canvas and not relative to the parent, so a shift of the row or of
        // anything above it shows up.
        float Centre(int row) => c.standingsSlots[row]!.GetComponent<Engine.UI.UiRect>()!.CanvasRect.Center.X;
        // Rows 0 and 10 head the two columns, centred near -300 and 300 with 10 units of
        // tolerance. A single constructors' column is centred near 0 instead, so a position left
        // over from the other table fails the range.
        void DriversInTwoColumns()
        {
            Assert.InRange(Centre(0), -310f, -290f);
            Assert.InRange(Centre(10), 290f, 310f);
        }

        rig.Menu.Click("Standings");
        DriversInTwoColumns();
        rig.Menu.Click("ConstructorsTab");
        Assert.InRange(Centre(0), -10f, 10f);
        rig.Menu.Click("Back");
        rig.Menu.Click("Standings"); // from the home screen, after the constructors' table
        DriversInTwoColumns();
        rig.Menu.Click("Back");
        rig.Menu.Click("Constructors"); // from the home screen, after the drivers' table
        Assert.InRange(Centre(0), -10f, 10f);
        rig.Menu.Click("Drivers");
        DriversInTwoColumns();
    }

    /// <summary>
    /// A team's points are the sum of cars t and t + 10. Team 3 gets 18 + 7 = 25 and team 5 gets 25
    /// + 0, so they tie and the lower index comes first. Team 8 follows with 10, and the fourth row
    /// is the first team without points.
    /// </summary>
    [Fact]
    public void Teams_add_their_two_cars_and_tied_teams_come_in_team_order_each_once()
    {
        using var rig = new ChampionshipRig((s, _) =>
        {
            s.points[3] = 18;
            s.points[13] = 7; // team 3: 25
            s.points[5] = 25; // team 5: 25
            s.points[8] = 10;
        });
        var c = rig.Champ;
        c.ShowConstructorsStandings();
        Assert.Equal([3, 5, 8], c.teamInts.Take(3));
        // Ten distinct entries rule out a tied team being listed twice while another drops out.
        Assert.Equal(10, c.teamInts.Distinct().Count());
        Assert.Equal([EditorTeam(c, 3), EditorTeam(c, 5), EditorTeam(c, 8)], c.standingsSlots.Take(3).Select(r => Cell(r, 0)));
        Assert.Equal(["25", "25", "10", "0"], c.standingsSlots.Take(4).Select(r => Cell(r, 5)));
    }

    [Fact]
    public void The_summary_shows_the_players_place_points_and_next_race_only_while_a_season_runs()
    {
        using (var rig = new ChampionshipRig((s, _) =>
        {
            s.seasonInt = 4;
            s.tracksChosen = 4;
            s.tracksRaced = 1;
            s.trackName.AddRange(["ALPHA", "BRAVO", "CHARLIE", "DELTA"]);
            // The standings order is replaced whole: 7, then 4, then the remaining cars, so each
            // of the 20 appears once. The expected 18 points and P2 belong to car 4, the number in
            // seasonInt. One of four tracks is raced, so the next is index 1, BRAVO.
            s.champDrivers.Clear();
            s.champDrivers.AddRange([7, 4, .. Enumerable.Range(0, 20).Where(i => i is not 7 and not 4)]);
            s.points[7] = 25;
            s.points[4] = 18;
        }))
        {
            var c = rig.Champ;
            Assert.Equal(("18pts", "P2", "Next Race: BRAVO"), (c.ChampionshipPointsText!.Text, c.ChampionshipPosText!.Text, c.NextRaceText!.Text));
            Assert.True(c.ChampionshipPosText.GameObject.ActiveSelf);
        }

        // No season runs in either case: (0, 0) has no tracks chosen and (3, 3) has raced them
        // all. Both must hide place and points and offer a new season, and the second must not
        // look for a fourth track name.
        foreach (var (chosen, raced) in new[] { (0, 0), (3, 3) })
        {
            using var rig = new ChampionshipRig((s, _) =>
            {
                s.tracksChosen = chosen;
                s.tracksRaced = raced;
                s.trackName.AddRange(Enumerable.Repeat("X", chosen));
            });
            var c = rig.Champ;
            Assert.False(c.ChampionshipPosText!.GameObject.ActiveSelf);
            Assert.False(c.ChampionshipPointsText!.GameObject.ActiveSelf);
            Assert.Equal(ChampionshipMode.StartSeasonText, c.NextRaceText!.Text);
        }
    }

    [Fact]
    public void The_tables_show_the_names_the_team_editor_shows_as_plain_text()
    {
        using var rig = new ChampionshipRig((s, _) =>
        {
            // The custom name is set together with this flag, and the name itself holds a colour
            // tag so that rendering it as markup would alter what the player sees.
            s.customNames = true;
            s.teamNames[2] = "<color=#ff0000>RED</color>";
        });
        var c = rig.Champ;
        c.ShowStandingsMenu();
        var row = c.standingsSlots[2]!;
        Assert.Equal("<color=#ff0000>RED</color>", Cell(row, 1));
        // Names from the file are shown as they stand, never as markup.
        Assert.False(row.ChildAt(1).LabelOf()!.RichText);
    }
}

/// <summary>
/// Follows Escape through nested panels: each press may close just one layer, and the championship
/// screen must still be active at the end of each round.
/// </summary>
public class ChampionshipKeysTests
{
    [Fact]
    public void Escape_closes_the_uppermost_panel_first_and_then_leaves_the_screen()
    {
        using var rig = new ChampionshipRig((s, _) => s.IAPbought = 1);
        var keys = new Chicane.Engine.Input.ScriptedInputDevice();
        rig.Menu.Host.Input.Device = keys;
        // A full key stroke takes two frames. Without the frame after the release, the next call
        // would look like a key still held and not a new press.
        void Escape()
        {
            keys.Press(Chicane.Engine.Input.Key.Escape);
            rig.Menu.Host.Frame(Scenes.MenuRig.Frame);
            keys.Release(Chicane.Engine.Input.Key.Escape);
            rig.Menu.Host.Frame(Scenes.MenuRig.Frame);
        }

        var c = rig.Champ;
        c.OpenSelectMenu(c.buttons[0]);
        // Clicks the price overlay on the tile, not the tile itself, which is what opens the
        // purchase panel on top of the track selector.
        rig.Tile(5).ChildAt(TrackShop.OverlayChild)!.GetComponent<Engine.UI.Button>()!.Click();
        var buy = c.trackSelector!.Child("BuyTrack")!;
        Assert.True(buy.ActiveSelf);
        Escape();
        Assert.False(buy.ActiveSelf);
        Assert.True(c.trackSelector!.ActiveSelf);
        Escape();
        Assert.False(c.trackSelector!.ActiveSelf);
        Assert.True(c.GameObject.ActiveInHierarchy);

        rig.Menu.Click("TeamEditor");
        var editor = rig.Menu.Host.Scene.FindObjectOfType<Game.Garage.TeamEditor.ChangeNames>()!;
        // Opens the name entry over the editor, so the first Escape has to close that entry and
        // the second the editor.
        editor.ShowUI(2);
        Escape();
        Assert.False(editor.ChangeNameUI!.ActiveSelf);
        Escape();
        Assert.True(c.GameObject.ActiveInHierarchy);

        rig.Menu.Click("Standings");
        Escape();
        Assert.True(c.GameObject.ActiveInHierarchy);
    }
}
