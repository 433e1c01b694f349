using Chicane.Engine.Core;
using Chicane.Game.Garage.Panels;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>Laps, cars, qualifying and the steering layout of a quick race (the garage lays it out), and the way to the controls.</summary>
public static class RaceSettingsPanel
{
    public const string ObjectName = "RaceSettingsPanel";

    public static GameObject Build(MenuLayout menu) =>
        GarageScreens.BuildRaceSettings(menu.Canvas, ObjectName, menu.Screens.ShowHome, menu.Screens.ShowHome,
            controls: () => menu.Controls.SetActive(true));
}
