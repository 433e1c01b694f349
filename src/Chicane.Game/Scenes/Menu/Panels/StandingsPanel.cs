using Chicane.Engine.Core;
using Chicane.Game.Championship;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>The drivers' and constructors' standings of the season.</summary>
public static class StandingsPanel
{
    public const string ObjectName = "StandingsPanel";

    public static GameObject Build(MenuLayout menu) => StandingsLayout.Build(menu, ObjectName);
}
