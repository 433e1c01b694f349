using BenchmarkDotNet.Attributes;
using Chicane.Engine.Core;
using Chicane.Game.Cars;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Tracks;

namespace Chicane.Bench;

/// <summary>
/// What the skid marks, dust, shadows and the fading of crowded names cost the game's own frame: a 20-car field on
/// track 3 (its hairpin marks the asphalt every lap), one second of game time at 60 frames a second, with the frames
/// drawn (the effects at work) and headless (the effects idle). The difference between the two is their CPU time and
/// their allocations; what the rasteriser then pays for their triangles is measured in the window (`perf-figures`).
/// </summary>
[MemoryDiagnoser]
public class CarEffectsBenchmark
{
    private GameHost host = null!;

    [Params(false, true)]
    public bool Drawn;

    [GlobalSetup]
    public void Setup()
    {
        const int track = 3;
        host = new GameHost(7);
        host.SetService(new Chicane.Engine.Preferences.PreferenceStore());
        TrackSceneParts? parts = null;
        host.Scenes.Register(2 + track, s => parts = TrackScene.BuildWorld(s, TrackLibrary.Geometry(track), track, withPlayerTwo: true));
        host.Scenes.LoadScene(2 + track);
        FieldRelease.Release(host, parts!, 19, withPlayer: true, autopilot: true);
        host.DrawsFrames = Drawn;
        for (var i = 0; i < 1500; i++) host.Frame(1f / 60f); // past the start and the hairpin: marks down, the pools in use
    }

    [Benchmark]
    public void OneGameSecond()
    {
        for (var i = 0; i < 60; i++) host.Frame(1f / 60f);
    }
}
