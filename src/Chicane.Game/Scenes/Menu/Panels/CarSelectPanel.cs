using Chicane.Engine.Core;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>
/// Car selection before a one-player race. Until the garage lands it offers the start of the race with the
/// car of the saved record.
/// </summary>
public static class CarSelectPanel
{
    public const string ObjectName = "CarSelectPanel";

    public static GameObject Build(MenuLayout menu)
    {
        var panel = MenuPlaceholder.Build(menu, ObjectName, "CHOOSE YOUR CAR",
            "The ten teams' cars, with their liveries and drivers, come here.");
        panel.Button("StartRace", "START RACE", menu.Screens.StartRace, new(360, 72), fontSize: 32f).At(0, -140);
        return panel;
    }
}
