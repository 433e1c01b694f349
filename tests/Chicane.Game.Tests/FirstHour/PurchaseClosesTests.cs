/*
 * Buys a track in the quick race selector, a track for the season and the team editor, and checks
 * that the purchase panel closes and the state records the purchase. Money is put straight into
 * the state, then the panel is opened by its button and Buy is clicked. The quick race test first
 * tries with no money, which must leave the panel open with a warning.
 */
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.State;
using Chicane.Game.Tests.Championship;
using Chicane.Game.Tests.Scenes;

namespace Chicane.Game.Tests.FirstHour;

public class PurchaseClosesTests
{
    /// <summary>
    /// Searches inside one panel, so a button of the same name elsewhere can't be taken; Single
    /// throws if the panel has none or more than one.
    /// </summary>
    private static Button ButtonIn(GameObject panel, string name) =>
        panel.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == name);

    [Fact]
    public void Buying_a_track_in_the_quick_race_selector_closes_its_panel_and_a_refused_purchase_keeps_it_open()
    {
        using var rig = new MenuRig();
        rig.Click("Mode0");
        rig.Click("Race");
        var tile = rig.Shown("Track2");
        var overlay = tile.Transform.GetChild(4).GameObject.GetComponent<Button>()!;

        NewSave.instance!.money = 0f;
        overlay.Click();
        var panel = rig.Shown("BuyTrack");
        ButtonIn(panel, "Buy").Click();
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Insufficient Money", panel.GetComponentsInChildren<Label>().Single(l => l.Name == "Warning").Text);
        // A buy control that can buy nothing is dimmed, not left bright.
        rig.RunUntil(() => !ButtonIn(panel, "Buy").interactable, 1f);
        ButtonIn(panel, "Close").Click();

        NewSave.instance.money = 100000f;
        overlay.Click();
        // Buy was dimmed by the attempt without money and is made usable again as frames run, so
        // the test waits for that before clicking.
        rig.RunUntil(() => ButtonIn(panel, "Buy").interactable, 1f);
        ButtonIn(panel, "Buy").Click();
        Assert.False(panel.ActiveSelf);
        Assert.True(NewSave.instance.boughtTracks[2]);
    }

    [Fact]
    public void Buying_a_track_for_the_season_closes_its_panel()
    {
        using var c = new ChampionshipRig();
        c.State.money = 100000f;
        c.Champ.OpenSelectMenu(c.Champ.buttons[0]);
        c.Tile(3).Transform.GetChild(4).GameObject.GetComponent<Button>()!.Click();
        var panel = c.Menu.Shown("BuyTrack");
        ButtonIn(panel, "Buy").Click();
        Assert.False(panel.ActiveSelf);
        Assert.True(c.State.boughtTracks[3]);
        Assert.True(c.Champ.trackSelector!.ActiveSelf); // the selector itself stays, to pick the new track
    }

    [Fact]
    public void Buying_the_team_editor_closes_the_panel_and_opens_the_editor()
    {
        using var c = new ChampionshipRig();
        c.State.money = 100000f;
        c.Menu.Click("TeamEditor");
        var panel = c.Menu.Shown("BuyTeamEditor");
        ButtonIn(panel, "Buy").Click();
        c.Menu.Host.Frame(MenuRig.Frame);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, c.State.IAPbought);
        // The purchase itself must lead on to the editor: TeamEditor is not clicked a second time.
        Assert.True(c.Menu.IsShown("Teams"));
    }
}
