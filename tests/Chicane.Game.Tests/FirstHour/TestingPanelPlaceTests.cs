/*
 * Checks that the testing panel and the championship menu do not get in each other's way, first by
 * comparing rectangles on the canvas and then by opening and closing the track selector.
 */
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.Services.Feedback;
using Chicane.Game.Tests.Championship;

namespace Chicane.Game.Tests.FirstHour;

public class TestingPanelClearTests
{
    private static bool Overlap(GameObject a, GameObject b)
    {
        var r = a.GetComponent<UiRect>()!.CanvasRect;
        var s = b.GetComponent<UiRect>()!.CanvasRect;
        // The comparisons are strict, so rectangles that only touch do not overlap: with one
        // spanning x 0 to 10 and the other starting at 10, 10 < 10 is false.
        return r.X < s.X + s.Width && s.X < r.X + r.Width && r.Y < s.Y + s.Height && s.Y < r.Y + r.Height;
    }

    [Fact]
    public void The_testing_panel_leaves_the_championship_summary_and_title_in_sight()
    {
        using var c = new ChampionshipRig((s, _) =>
        {
            s.tracksChosen = 3;
            // One round is raced because the place and points labels are hidden before that, and a
            // hidden label would make the overlap check meaningless.
            s.tracksRaced = 1;
            s.trackName.AddRange(["A", "B", "C"]);
        });
        var panel = c.Menu.Shown(FeedbackLayout.TestingPanelName);
        var champ = c.Champ;
        foreach (var label in new[] { champ.ChampionshipPosText!, champ.ChampionshipPointsText!, champ.NextRaceText! })
        {
            Assert.True(label.GameObject.ActiveInHierarchy);
            Assert.False(Overlap(panel, label.GameObject), $"the testing panel covers '{label.Text}'");
        }
    }

    [Fact]
    public void The_testing_panel_waits_while_the_seasons_track_selector_is_open()
    {
        using var c = new ChampionshipRig((s, _) => s.tracksChosen = 0);
        Assert.True(c.Menu.IsShown(FeedbackLayout.TestingPanelName));
        c.Champ.trackSelector!.SetActive(true);
        // Visibility is read after a frame, which gives the panel time to follow the selector's
        // state.
        c.Menu.Host.Frame(Scenes.MenuRig.Frame);
        Assert.False(c.Menu.IsShown(FeedbackLayout.TestingPanelName));
        c.Champ.trackSelector.SetActive(false);
        c.Menu.Host.Frame(Scenes.MenuRig.Frame);
        Assert.True(c.Menu.IsShown(FeedbackLayout.TestingPanelName));
    }
}
