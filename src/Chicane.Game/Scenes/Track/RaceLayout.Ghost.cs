using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Game.App;
using Chicane.Game.Timing;
using Chicane.Game.Timing.Ghost;

namespace Chicane.Game.Scenes.Track;

public static partial class RaceLayout
{
    /// <summary>Drawn just under the cars, so the player's own car is always on top of its ghost.</summary>
    public const int GhostSortingOrder = 19;

    public const string GhostObjectName = "Ghost car";

    /// <summary>
    /// Player 1's laps are recorded in every one-player race (the record and its ghost stay one lap); a one-player
    /// hotlap also gets the ghost car. A headless run draws nothing, so it gets no ghost car at all.
    /// </summary>
    private static void AddGhost(Scene scene, TrackSceneParts parts)
    {
        var prefs = scene.Host.Preferences();
        if (prefs.GameMode != 0) return;
        // A player's own track is numbered by its place in the folder, which can change between starts: its ghost
        // is kept under the track's id, as its best lap is.
        GhostTrack track = parts.TrackNumber;
        if (parts.TrackNumber >= Tracks.TrackLibrary.TrackCount)
        {
            if (scene.Host.CustomTracks().ByNumber(parts.TrackNumber)?.Data?.Id is not { Length: > 0 } id) return;
            track = new GhostTrack(parts.TrackNumber, id);
        }
        var car = parts.Player1Car;
        var counter = car.GetComponent<CarLapCounter>()!;
        var recorder = car.AddComponent<GhostRecorder>(r =>
        {
            r.counter = counter;
            r.track = track;
        });
        if (prefs.Career != 2 || scene.Host.GetService<LaunchOptions>() is { Headless: true }) return;

        var ghost = scene.CreateObject(GhostObjectName);
        var sprite = ghost.AddComponent<SpriteRenderer>(s =>
        {
            s.SortingOrder = GhostSortingOrder;
            s.enabled = false;
        });
        var label = scene.CreateObject("Ghost label").AddComponent<TextRenderer>(t =>
        {
            t.FontSize = 1.1f;
            t.Alignment = TextAlignment.MiddleCenter;
            t.RichText = false; // a board name is the player's own text
            t.SortingOrder = GhostSortingOrder + 11; // with the drivers' names, over the cars
            t.Color = new Color32(255, 255, 255, 150);
            t.EdgeFade = TrackScene.NameEdgeFade;
            t.enabled = false;
        });
        ghost.AddComponent<GhostCar>(g =>
        {
            g.label = label;
            g.counter = counter;
            g.body = car.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>();
            g.sprite = sprite;
            g.recorder = recorder;
            g.track = track;
            g.statistic = parts.Track.Statistic ?? "";
        });
    }
}
