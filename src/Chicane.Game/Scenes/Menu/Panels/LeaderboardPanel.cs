using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>The leaderboards screen: the best laps stored on this machine beside the way to the online hotlap boards.</summary>
public static class LeaderboardPanel
{
    public const string ObjectName = "LeaderboardPanel";

    public static GameObject Build(MenuLayout menu)
    {
        var panel = menu.Canvas.FullPanel(ObjectName);
        ScreenFrame.Heading(panel, "LEADERBOARDS");
        var content = panel.Panel("Content", new Vector2(1100, 440)).At(0, -10);
        ScreenFrame.BackButton(panel, menu.Screens.ShowHome);
        Dialogs.EscapeCloses(panel, menu.Screens.ShowHome);
        // The online windows draw on a canvas of their own above the rest of the menu.
        Services.Online.LeaderboardPanel.BuildInMenu(menu.Canvas.Transform, content, () => ReferenceEquals(menu.Screens.Current, panel));
        return panel;
    }
}
