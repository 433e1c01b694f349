using BenchmarkDotNet.Attributes;
using Chicane.Engine.Core;
using Chicane.Game.Cars;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Tracks;

namespace Chicane.Bench;

/// <summary>
/// A 20-car field (19 AI cars and the autopilot's car) racing on the track with the most lap triggers, stepped
/// headless: one operation is one second of game time (50 frames of 0.02 s), so game seconds per wall second is
/// 1 / the mean time of an operation.
/// </summary>
[MemoryDiagnoser]
public class FieldRaceBenchmark
{
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var track = Enumerable.Range(0, TrackLibrary.TrackCount).MaxBy(t => TrackLibrary.Geometry(t).Triggers.Count);
        host = new GameHost(7);
        host.SetService(new Chicane.Engine.Preferences.PreferenceStore());
        TrackSceneParts? parts = null;
        host.Scenes.Register(2 + track, s => parts = TrackScene.BuildWorld(s, TrackLibrary.Geometry(track), track, withPlayerTwo: true));
        host.Scenes.LoadScene(2 + track);
        FieldRelease.Release(host, parts!, 19, withPlayer: true, autopilot: true);
        for (var i = 0; i < 500; i++) host.Frame(0.02f); // past the start, the field strung out
    }

    [Benchmark]
    public void OneGameSecond()
    {
        for (var i = 0; i < 50; i++) host.Frame(0.02f);
    }
}
