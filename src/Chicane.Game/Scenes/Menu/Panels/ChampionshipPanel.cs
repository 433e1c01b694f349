using Chicane.Engine.Core;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>The championship's home screen: season planning and the calendar (its content is still to come).</summary>
public static class ChampionshipPanel
{
    public const string ObjectName = "ChampionshipMenu";

    public static GameObject Build(MenuLayout menu)
    {
        var panel = MenuPlaceholder.Build(menu, ObjectName, "CHAMPIONSHIP",
            "The season calendar comes here: choose at least three tracks, then race the rounds one by one.");
        // The championship is a home screen: its way out is the mode choice, and its standings open from here.
        panel.Child("Back")!.SetActive(false);
        panel.Button("Standings", "STANDINGS", () => menu.Screens.Open(menu.Standings), new(260, 60), ButtonStyle.Secondary).At(-280, -230);
        panel.Button("TeamEditor", "TEAM EDITOR", () => menu.Screens.Open(menu.TeamEditor), new(260, 60), ButtonStyle.Secondary).At(0, -230);
        panel.Button("ChangeMode", "CHANGE MODE", menu.Screens.ChangeMode, new(260, 60), ButtonStyle.Quiet).At(280, -230);
        return panel;
    }
}
