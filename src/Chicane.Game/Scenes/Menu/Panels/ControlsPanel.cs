using Chicane.Engine.Core;
using Chicane.Game.Controls;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>
/// Each player's keys and game pad: a layer over the race settings (on the menu's backdrop), so that their unsaved
/// laps, cars and qualifying are still there when it closes.
/// </summary>
public static class ControlsPanel
{
    public const string ObjectName = "ControlsPanel";

    public static GameObject Build(MenuLayout menu) =>
        ControlsLayout.Build(menu.RaceSettings, ObjectName, layer => MenuBackground.Build(layer));
}
