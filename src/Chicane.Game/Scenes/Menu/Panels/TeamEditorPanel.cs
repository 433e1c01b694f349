using Chicane.Engine.Core;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>The team editor: team and driver names and liveries (content still to come).</summary>
public static class TeamEditorPanel
{
    public const string ObjectName = "TeamEditorPanel";

    public static GameObject Build(MenuLayout menu) =>
        MenuPlaceholder.Build(menu, ObjectName, "TEAM EDITOR", "Rename the teams and drivers and pick their liveries here.");
}
