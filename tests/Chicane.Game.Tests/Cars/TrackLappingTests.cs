using System.Globalization;
using Xunit.Abstractions;

namespace Chicane.Game.Tests.Cars;

/// <summary>
/// Cars released on each track as the race controller releases them, driven for real on the physics world:
/// every AI car, with its random aim points and steering offsets, and the autopilot's car lap cleanly.
/// </summary>
public class TrackLappingTests(ITestOutputHelper output)
{
    public static TheoryData<int> Tracks() => Scenes.TrackSceneTests.Tracks();

    [Theory]
    [MemberData(nameof(Tracks))]
    public void AI_cars_and_the_autopilot_lap_every_track_without_losing_the_trigger_ring(int track)
    {
        var run = new FieldRun(track, aiCars: 4, autopilot: true, seed: 11 + track);
        run.Run(laps: 1, maxSeconds: 240f);
        foreach (var r in run.Records.Values)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"track {track} {r.Name}: lap {string.Join(" ", r.LapTimes.Select(t => t.ToString("0.00", CultureInfo.InvariantCulture)))} off {r.OffShare:P1} longest wait {r.LongestWait:0.0} s"));
            Assert.True(r.LapEnds.Count >= 2, $"{r.Name} did not complete a flying lap on track {track}");
            Assert.True(r.LongestWait < 15f, $"{r.Name} went {r.LongestWait:0.0} s without passing its next trigger");
            Assert.InRange(r.LapTimes.First(), 20f, 100f);
        }
    }
}
