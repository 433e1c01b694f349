using Chicane.Engine.Core;
using Chicane.Game.Championship;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>The quick-race track selector: the eight tracks, their prices and the way on to the car screen.</summary>
public static class TrackSelectorPanel
{
    public const string ObjectName = "TrackSelectorPanel";

    public static GameObject Build(MenuLayout menu) => TrackSelectorLayout.Build(menu, ObjectName);
}
