using Chicane.Engine.Core;

namespace Chicane.Game.Scenes.Track;

/// <summary>The race half of a track scene: the race controller and its UI (lights, labels, panels).</summary>
public static class RaceLayout
{
    public static void Build(Scene scene, TrackSceneParts parts)
    {
        _ = scene;
        _ = parts;
    }
}
