using Chicane.Engine.Core;
using Chicane.Game.Garage.Panels;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>Car selection before a one-player race (the garage lays it out); back returns to the track selector.</summary>
public static class CarSelectPanel
{
    public const string ObjectName = "CarSelectPanel";

    public static GameObject Build(MenuLayout menu) =>
        GarageScreens.BuildCarSelection(menu.Canvas, ObjectName, () => menu.Screens.Open(menu.TrackSelector));
}
