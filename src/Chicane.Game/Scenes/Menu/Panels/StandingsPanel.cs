using Chicane.Engine.Core;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>The drivers' and constructors' standings of the season (content still to come).</summary>
public static class StandingsPanel
{
    public const string ObjectName = "StandingsPanel";

    public static GameObject Build(MenuLayout menu) =>
        MenuPlaceholder.Build(menu, ObjectName, "STANDINGS", "The drivers' and constructors' standings of the season come here.");
}
