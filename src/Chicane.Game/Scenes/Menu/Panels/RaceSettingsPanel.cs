using Chicane.Engine.Core;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>Laps, cars, qualifying and the steering layout of a quick race (content still to come).</summary>
public static class RaceSettingsPanel
{
    public const string ObjectName = "RaceSettingsPanel";

    public static GameObject Build(MenuLayout menu) =>
        MenuPlaceholder.Build(menu, ObjectName, "RACE SETTINGS", "Laps, number of cars, qualifying and the steering layout come here.");
}
