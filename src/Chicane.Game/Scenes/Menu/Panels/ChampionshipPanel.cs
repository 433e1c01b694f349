using Chicane.Engine.Core;
using Chicane.Game.Championship;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>The championship's home screen: season planning, the calendar, the money and the season summary.</summary>
public static class ChampionshipPanel
{
    public const string ObjectName = "ChampionshipMenu";

    public static GameObject Build(MenuLayout menu)
    {
        var panel = menu.Canvas.FullPanel(ObjectName);
        ChampionshipLayout.Build(menu, panel);
        return panel;
    }
}
