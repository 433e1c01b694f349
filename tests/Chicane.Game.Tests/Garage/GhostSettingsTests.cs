/*
 * Drives the race settings screen with the rig's clicks and checks which rows a hotlap and a quick
 * race show, and how the two ghost choices reach the preferences. Each test builds its own rig,
 * opens the screen through OpenSettings and compares captions and preferences after each click.
 * The hotlap test opens the screen twice on one rig, so the second opening has to show what the
 * first one stored.
 */
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.Garage;
using Chicane.Game.Garage.Panels;
using Chicane.Game.Race;
using Chicane.Game.Scenes.Menu.Panels;
using Chicane.Game.Timing.Ghost;
using Chicane.Game.UI;

namespace Chicane.Game.Tests.Garage;

public class GhostSettingsTests
{
    /// <summary>
    /// A null mode clicks no mode button, so the screen opens in whatever mode was chosen earlier
    /// on the same rig.
    /// </summary>
    private static GameObject OpenSettings(GarageRig rig, string? mode)
    {
        if (mode is not null) rig.Menu.Click(mode);
        rig.Menu.Click("RaceSettings");
        return rig.Menu.Shown(RaceSettingsPanel.ObjectName);
    }

    private static string Caption(GameObject screen, string name) => GarageRig.Part<Button>(screen, name).Caption()!.Text;

    [Fact]
    public void In_a_hotlap_the_ghost_switch_and_its_lap_are_stored_at_once_and_shown_again_next_time()
    {
        using var rig = new GarageRig();
        var screen = OpenSettings(rig, "Mode3");
        // A hotlap's rows: the ghost instead of the cars and qualifying, which a hotlap has no use for, and its
        // laps as they are (not a choice: the quick race's laps would not be raced).
        foreach (var quickRow in new[] { "CarsValue", "Qualy", "LapsUp", "LapsDown", "LapsValue", "Hint" }) Assert.False(GarageRig.IsShown(screen, quickRow), quickRow);
        Assert.Equal(StartingGrid.HotlapLaps.ToString(System.Globalization.CultureInfo.InvariantCulture), GarageRig.Part<Label>(screen, GarageScreens.HotlapLapsName).Text);
        Assert.True(GarageRig.IsShown(screen, GarageScreens.HotlapHintName));
        Assert.Equal((GhostSettings.On, GhostSettings.MyBest), (Caption(screen, GarageScreens.GhostButtonName), Caption(screen, GarageScreens.GhostSourceName)));

        // One click moves the source from the player's own best to the board's top, and the 1
        // beside it shows the ghost itself still on. The preferences are compared without any
        // click on a save button, which is what proves that the choice is stored at once.
        rig.Click(screen, GarageScreens.GhostSourceName);
        Assert.Equal((1, (int)GhostSource.BoardTop), (rig.Prefs.Ghost, rig.Prefs.GhostSource));
        rig.Click(screen, GarageScreens.GhostButtonName);
        Assert.Equal(0, rig.Prefs.Ghost);
        Assert.Equal(GhostSettings.Off, Caption(screen, GarageScreens.GhostButtonName));
        // With the ghost off, whose lap it would be is not a choice.
        rig.Click(screen, GarageScreens.GhostSourceName);
        Assert.Equal((int)GhostSource.BoardTop, rig.Prefs.GhostSource);
        Assert.True(rig.Prefs.Store.Save());

        // Escape leaves the settings so that the button that opens them can be clicked again; the
        // captions must then come from the stored pair, off and board top.
        rig.Key(Engine.Input.Key.Escape);
        screen = OpenSettings(rig, null);
        Assert.Equal((GhostSettings.Off, GhostSettings.BoardTop), (Caption(screen, GarageScreens.GhostButtonName), Caption(screen, GarageScreens.GhostSourceName)));
    }

    [Fact]
    public void A_quick_race_keeps_its_cars_and_qualifying_rows_and_shows_no_ghost()
    {
        using var rig = new GarageRig();
        var screen = OpenSettings(rig, "Mode0");

        foreach (var quickRow in new[] { "CarsValue", "Qualy", "LapsValue", "Hint" }) Assert.True(GarageRig.IsShown(screen, quickRow), quickRow);
        Assert.False(GarageRig.IsShown(screen, GarageScreens.GhostRowsName));
    }
}
