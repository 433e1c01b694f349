using Chicane.Engine.Core;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>The two-player car screen with its ready buttons (content still to come).</summary>
public static class TwoPlayerPanel
{
    public const string ObjectName = "TwoPlayerPanel";

    public static GameObject Build(MenuLayout menu)
    {
        var panel = MenuPlaceholder.Build(menu, ObjectName, "TWO PLAYERS",
            "Each player picks a car and declares ready here; the race starts when both are ready.");
        panel.Button("StartRace", "START RACE", menu.Screens.StartRace, new(360, 72), fontSize: 32f).At(0, -140);
        return panel;
    }
}
