using Chicane.Engine.Core;
using Chicane.Game.Garage.Panels;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>The two-player car screen with its ready buttons (the garage lays it out); back returns to the track selector.</summary>
public static class TwoPlayerPanel
{
    public const string ObjectName = "TwoPlayerPanel";

    public static GameObject Build(MenuLayout menu) =>
        GarageScreens.BuildTwoPlayer(menu.Canvas, ObjectName, () => menu.Screens.Open(menu.TrackSelector));
}
