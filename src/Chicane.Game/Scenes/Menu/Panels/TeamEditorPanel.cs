using Chicane.Engine.Core;
using Chicane.Game.Garage.TeamEditor;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>The team editor: team and driver names and liveries, bought once.</summary>
public static class TeamEditorPanel
{
    public const string ObjectName = "TeamEditorPanel";

    public static GameObject Build(MenuLayout menu) => TeamEditorLayout.Build(menu, ObjectName);
}
