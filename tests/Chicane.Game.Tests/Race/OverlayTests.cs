/*
 * Builds a race with one and with two players and checks that the result and pause cards hide what
 * lies under them. The first test needs no driving and reads the cards' opacity; the second brings
 * the human cars home one by one and watches the finish banners.
 */
using Chicane.Engine.Core;
using Chicane.Engine.UI;

namespace Chicane.Game.Tests.Race;

/// <summary>Panels laid over the race cover what is beneath them: banners, the HUD and the split screen's divider never show through.</summary>
public class OverlayTests
{
    /// <summary>
    /// The cards of both modes are built whatever the mode, so all five are checked each time. An
    /// alpha of 255 is fully opaque, and a card without an image fails too.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_results_and_pause_cards_are_opaque(int gameMode)
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 4, GameMode: gameMode, PlayerTwo: gameMode == 1 ? 1 : 0));
        var g = rig.Grid;
        var cards = new List<(string Name, GameObject Card)>
        {
            ("pause", g.PausePanel!.Transform.Find("Card")!.GameObject),
            ("one-player results", g.StandingsP1Panel!.Transform.Find("Card")!.GameObject),
            ("qualifying results", g.QualyPanel!.Transform.Find("Card")!.GameObject),
            ("two-player results, player 1", g.StandingsPanel!.Transform.Find("Player 1")!.GameObject),
            ("two-player results, player 2", g.StandingsPanel!.Transform.Find("Player 2")!.GameObject),
        };
        foreach (var (name, card) in cards)
            Assert.True(card.GetComponent<Image>() is { Color.A: 255 }, $"the {name} card is see-through");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_finish_banners_give_way_to_the_results(int gameMode)
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 4, GameMode: gameMode, PlayerTwo: gameMode == 1 ? 1 : 0));
        var g = rig.Grid;
        rig.RunToRelease();
        var humans = g.FieldOrder.Where(RaceRig.IsHuman).ToList();
        rig.Finish(humans[0]);
        // In a two-player race the first one home may be player 2, whose banner sits on its own
        // panel. With one player the results follow at once, so there is no wait to check.
        var banner = (gameMode == 1 && humans[0] == rig.Player2 ? g.FinishPanelP2 : g.FinishPanelP1)!.Transform.GetChild(0).GameObject;
        if (gameMode == 1) Assert.True(banner.ActiveInHierarchy, "the first player home has no banner while waiting");
        foreach (var h in humans.Skip(1)) rig.Finish(h);
        Assert.True(g.ResultsOnScreen);
        // A banner hidden through its parent counts as hidden, hence the check on the hierarchy.
        foreach (var panel in new[] { g.FinishPanelP1!, g.FinishPanelP2! })
            Assert.False(panel.Transform.GetChild(0).GameObject.ActiveInHierarchy, $"{panel.Name}'s banner shows beside the results");
    }
}
