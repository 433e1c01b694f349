/*
 * Drives whole fields of cars over the physics world and judges them by their lap records. One
 * test runs a seeded field on each track and reads lap ends, lap times and trigger waits from its
 * records. The other sets up a second player by hand beside the released one, then hands both to
 * one autopilot and waits for their lap counters to finish.
 */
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
        // The seed depends only on the track number, so track 3 runs with seed 14 each time and a
        // failure can be repeated.
        var run = new FieldRun(track, aiCars: 4, autopilot: true, seed: 11 + track);
        run.Run(laps: 1, maxSeconds: 240f);
        foreach (var r in run.Records.Values)
        {
            // Written before the checks, so a car that fails them still leaves its figures in the
            // output.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"track {track} {r.Name}: lap {string.Join(" ", r.LapTimes.Select(t => t.ToString("0.00", CultureInfo.InvariantCulture)))} off {r.OffShare:P1} longest wait {r.LongestWait:0.0} s"));
            // A flying lap lies between two lap ends, so one end alone gives no lap to time.
            Assert.True(r.LapEnds.Count >= 2, $"{r.Name} did not complete a flying lap on track {track}");
            Assert.True(r.LongestWait < 15f, $"{r.Name} went {r.LongestWait:0.0} s without passing its next trigger");
            Assert.InRange(r.LapTimes.First(), 20f, 100f);
        }
    }
}

public class TwoPlayerAutopilotTests
{
    [Fact]
    public void The_autopilot_drives_both_players_on_their_axes_by_the_scenes_track_map()
    {
        var rig = new DrivingRig(3, p => { p.SetInt("GameMode", 1); p.SetInt("Career", 1); });
        var parts = rig.LoadTrack(6);
        var counters = Chicane.Game.Cars.FieldRelease.Release(rig.Host, parts, 0, withPlayer: true, autopilot: false, laps: 1).ToList();
        var p2 = parts.Player2Car;
        p2.SetActive(true);
        p2.Transform.Position = parts.GridSlots[1].Position;
        // The slot's rotation is a heading, and a car's is a quarter turn less: heading 90 gives
        // rotation 0.
        p2.Transform.Rotation = parts.GridSlots[1].Rotation - 90f;
        var m1 = parts.Player1Car.GetComponent<Chicane.Game.Cars.PlayerCarMovement>()!;
        var m2 = p2.GetComponent<Chicane.Game.Cars.PlayerCarMovement>()!;
        m2.MaxSpeed = m1.MaxSpeed;
        m2.speedIndex = m1.speedIndex;
        m2.enabled = true;
        var c2 = p2.GetComponent<Chicane.Game.Timing.CarLapCounter>()!;
        c2.totalLaps = 1;
        c2.RestartRace();
        Assert.True(m1.buttons && m2.buttons); // two players steer on their axes
        rig.Host.Input.Autopilot = new Chicane.Game.Cars.RaceAutopilot(m1, m2);

        // Twice the time of a lap at top speed, plus 20 s: 1000 m at 25 m/s would allow 100 s.
        rig.Run(2f * parts.Geometry!.Length / m2.MaxSpeed + 20f);
        Assert.True(counters[0].finished, "player 1 did not complete the lap");
        Assert.True(c2.finished, "player 2 did not complete the lap");
    }
}
