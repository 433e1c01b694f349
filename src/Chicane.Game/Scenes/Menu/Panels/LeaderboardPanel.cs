using Chicane.Engine.Core;

namespace Chicane.Game.Scenes.Menu.Panels;

/// <summary>The best laps and the online hotlap leaderboards (content still to come).</summary>
public static class LeaderboardPanel
{
    public const string ObjectName = "LeaderboardPanel";

    public static GameObject Build(MenuLayout menu) =>
        MenuPlaceholder.Build(menu, ObjectName, "LEADERBOARDS", "Your best laps and the online hotlap leaderboards, one per track, come here.");
}
