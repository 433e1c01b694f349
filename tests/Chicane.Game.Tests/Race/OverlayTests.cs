using Chicane.Engine.Core;
using Chicane.Engine.UI;

namespace Chicane.Game.Tests.Race;

/// <summary>Panels laid over the race cover what is beneath them: banners, the HUD and the split screen's divider never show through.</summary>
public class OverlayTests
{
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
}
