/*
 * Launches the menu on a stored season whose three tracks are all raced and checks that the
 * championship screen shows the drivers' standings. The save is written in the callback that
 * prepares the rig's folder.
 */
using Chicane.Engine.Preferences;
using Chicane.Game.Championship;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.State;
using Chicane.Game.Tests.Scenes;

namespace Chicane.Game.Tests.FirstHour;

public class FinishedSeasonTests
{
    [Fact]
    public void A_finished_season_opens_on_the_drivers_standings_at_a_fresh_launch()
    {
        using var rig = new MenuRig(dir =>
        {
            var store = PreferenceStore.Open(dir.Path);
            var session = new SaveSession(new SaveFileStore(dir.Path), store);
            session.LoadJson();
            session.State.tracksChosen = 3;
            session.State.tracksRaced = 3;
            session.State.trackName.AddRange(["A", "B", "C"]);
            session.SaveJson();
            new GamePreferences(store).Career = 0;
            store.Save();
        });
        rig.Host.Frame(MenuRig.Frame);
        // The mode choice is passed if it is showing, so the test holds whether the launch stops
        // there or goes straight to the championship.
        if (rig.IsShown(ModeSelectionPanel.ObjectName)) rig.Click("Mode1");
        rig.Host.Frame(MenuRig.Frame);

        var champ = rig.Host.Scene.FindObjectOfType<ChampionshipMode>(includeInactive: true)!;
        Assert.True(champ.standingsParent!.ActiveInHierarchy);
        Assert.Equal(ChampionshipMode.DriversTitle, champ.standingsTitle!.Text);
    }
}
