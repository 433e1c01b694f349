using Chicane.Engine.Core;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.Scenes.Startup;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Tracks;

namespace Chicane.Game.Scenes;

/// <summary>
/// The game's scenes by index: 0 start-up, 1 menu, 2..9 the eight tracks (track number = index − 2),
/// 10 the tutorial track, then 11 and up the player's own tracks (track numbers 8 and up, in the order of their
/// files). Each builder lays out its scene; the logic lives in the components it adds.
/// </summary>
public static class SceneCatalog
{
    public const int Startup = 0;
    public const int Menu = 1;
    public const int FirstTrack = 2;
    public const int TrackCount = 8;
    public const int Tutorial = 10;
    /// <summary>Scene index of the first of the player's own tracks (track number 8).</summary>
    public const int FirstCustomTrack = 11;

    /// <summary>
    /// Registers every scene; of the player's tracks only those that can be raced get a scene, so a refused
    /// file can never be loaded.
    /// </summary>
    public static void RegisterAll(SceneManager scenes, CustomTrackLibrary? customTracks = null)
    {
        scenes.Register(Startup, StartupScene.Build);
        scenes.Register(Menu, MenuScene.Build);
        for (var track = 0; track < TrackCount; track++)
        {
            var number = track;
            scenes.Register(FirstTrack + track, scene => TrackScene.Build(scene, number));
        }
        scenes.Register(Tutorial, TutorialScene.Build);
        foreach (var custom in customTracks?.Tracks ?? [])
        {
            if (!custom.Raceable) continue;
            var track = custom;
            scenes.Register(TrackSceneIndex(track.Number), scene => TrackScene.Build(scene, track.Data!.Geometry, track.Number));
        }
    }

    /// <summary>The scene index of a track number (0–7 our tracks, 8 and up the player's).</summary>
    public static int TrackSceneIndex(int trackNumber) =>
        trackNumber < TrackCount ? FirstTrack + trackNumber : FirstCustomTrack + trackNumber - TrackCount;

    /// <summary>The track number of a track scene, or -1 for any other scene.</summary>
    public static int TrackNumberOfScene(int sceneIndex) => sceneIndex switch
    {
        >= FirstTrack and < FirstTrack + TrackCount => sceneIndex - FirstTrack,
        >= FirstCustomTrack and < FirstCustomTrack + CustomTrackLibrary.MaxFiles => sceneIndex - FirstCustomTrack + TrackCount,
        _ => -1,
    };

    /// <summary>Whether a scene is a race track's (ours or the player's; not the tutorial).</summary>
    public static bool IsTrackScene(int sceneIndex) => TrackNumberOfScene(sceneIndex) >= 0;
}
