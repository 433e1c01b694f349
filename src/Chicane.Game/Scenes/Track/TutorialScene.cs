using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Game.Tracks;

namespace Chicane.Game.Scenes.Track;

/// <summary>Scene 10: the tutorial track, with the player's car and AI cars that the tutorial switches on itself.</summary>
public static class TutorialScene
{
    public static void Build(Scene scene) => Tutorial.TutorialLayout.Build(scene, BuildWorld(scene));

    /// <summary>The tutorial's world: the same pieces as a race track, without player 2 and without a race controller.</summary>
    public static TrackSceneParts BuildWorld(Scene scene)
    {
        TrackGeometry geometry;
        try
        {
            geometry = TrackLibrary.TutorialGeometry();
        }
        catch (InvalidDataException e)
        {
            // A game without its tutorial track still opens the tutorial scene, on the first race track.
            Log.Write($"Tutorial track unavailable ({e.Message}); using track 0");
            geometry = TrackLibrary.Geometry(0);
        }
        return TrackScene.BuildWorld(scene, geometry, -1, withPlayerTwo: false);
    }
}
