using Chicane.Engine.Core;
using Chicane.Game.Controls;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>Each player's keys and game pad, reached from the race settings and back to them.</summary>
public static class ControlsPanel
{
    public const string ObjectName = "ControlsPanel";

    public static GameObject Build(MenuLayout menu) =>
        ControlsLayout.Build(menu.Canvas, ObjectName, () => menu.Screens.Open(menu.RaceSettings));
}
