using Chicane.Engine.Core;

namespace Chicane.Game.Scenes.Track;

/// <summary>Scenes 2..9: one track with its cars, cameras and race UI.</summary>
public static class TrackScene
{
    public static void Build(Scene scene, int trackNumber)
    {
        scene.CreateObject("Track " + trackNumber);
    }
}
