using Chicane.Engine.Core;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.Scenes.Startup;
using Chicane.Game.Scenes.Track;

namespace Chicane.Game.Scenes;

/// <summary>
/// The game's scenes by index: 0 start-up, 1 menu, 2..9 the eight tracks (track number = index − 2),
/// 10 the tutorial track. Each builder lays out its scene; the logic lives in the components it adds.
/// </summary>
public static class SceneCatalog
{
    public const int Startup = 0;
    public const int Menu = 1;
    public const int FirstTrack = 2;
    public const int TrackCount = 8;
    public const int Tutorial = 10;

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(Startup, StartupScene.Build);
        scenes.Register(Menu, MenuScene.Build);
        for (var track = 0; track < TrackCount; track++)
        {
            var number = track;
            scenes.Register(FirstTrack + track, scene => TrackScene.Build(scene, number));
        }
        scenes.Register(Tutorial, TutorialScene.Build);
    }

    /// <summary>The scene index of a track number (0–7).</summary>
    public static int TrackSceneIndex(int trackNumber) => FirstTrack + trackNumber;
}
