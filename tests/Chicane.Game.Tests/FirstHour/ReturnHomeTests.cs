/*
 * Checks where the menu opens after a race and when the testing panel may appear. The first test
 * picks a mode, then loads a track scene and the menu again through LoadLevels, waiting for each
 * load to end. The second follows the testing panel from the mode choice to the home screen and
 * through a change of mode.
 */
using Chicane.Game.App;
using Chicane.Game.Scenes;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.Services.Feedback;
using Chicane.Game.Tests.Scenes;

namespace Chicane.Game.Tests.FirstHour;

public class ReturnHomeTests
{
    [Theory]
    [InlineData("Mode0", "QUICK RACE")]
    [InlineData("Mode2", "TWO PLAYERS")]
    [InlineData("Mode3", "HOTLAP")]
    public void Back_from_a_race_the_menu_opens_on_the_home_screen_of_the_mode_just_raced(string mode, string shown)
    {
        using var rig = new MenuRig();
        rig.Click(mode);
        rig.Prefs.gradeBcars = 10; // a junior race comes back the same way
        LoadLevels.instance!.LoadLevel(SceneCatalog.TrackSceneIndex(1));
        rig.RunUntil(() => !LoadLevels.instance.IsLoading);
        // Track 1 is scene 3; this shows that the menu was really left before it is loaded again.
        Assert.Equal(3, rig.Host.Scene.BuildIndex);

        LoadLevels.instance.LoadLevel(SceneCatalog.Menu);
        rig.RunUntil(() => !LoadLevels.instance.IsLoading);
        rig.Host.Frame(MenuRig.Frame);

        Assert.False(rig.IsShown(ModeSelectionPanel.ObjectName));
        Assert.True(rig.IsShown(MainMenuPanel.ObjectName));
        Assert.Equal(shown, rig.Shown("Mode").GetComponent<Engine.UI.Label>()!.Text);
    }

    [Fact]
    public void The_testing_panel_waits_for_the_home_screen_instead_of_covering_the_mode_choice()
    {
        using var rig = new MenuRig();
        Assert.True(rig.IsShown(ModeSelectionPanel.ObjectName));
        Assert.False(rig.IsShown(FeedbackLayout.TestingPanelName));
        rig.Click("Mode0");
        rig.Host.Frame(MenuRig.Frame);
        Assert.True(rig.IsShown(FeedbackLayout.TestingPanelName));
        // Ok closes the panel; the way out through ChangeMode and back by Mode0 reaches the home
        // screen again, where it must stay closed.
        rig.Click("Ok");
        rig.Click("ChangeMode");
        rig.Click("Mode0");
        rig.Host.Frame(MenuRig.Frame);
        Assert.False(rig.IsShown(FeedbackLayout.TestingPanelName)); // put away for this visit
    }
}
