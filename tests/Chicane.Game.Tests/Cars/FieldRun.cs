using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Game.Cars;
using Chicane.Game.Scenes.Track;
using Chicane.Game.State;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Cars;

/// <summary>
/// Puts AI cars (and optionally the autopilot's car) on a track's grid and lets them drive, the way the race
/// controller releases a field, recording lap times, time off the track and the longest wait between triggers.
/// </summary>
internal sealed class FieldRun
{
    private readonly Dictionary<CarLapCounter, CarRecord> records = new();

    public FieldRun(int track, int aiCars, bool autopilot = false, int seed = 1)
    {
        Rig = new DrivingRig(seed, p =>
        {
            p.SetInt("GameMode", 0);
            p.SetInt("Career", 1);
            p.SetInt("LevelToLoad", 2 + track);
        });
        Parts = Rig.LoadTrack(track);
        Rig.Host.SetService(DefaultData.Standard.CreateFullRecord());
        foreach (var counter in FieldRelease.Release(Rig.Host, Parts, aiCars, withPlayer: autopilot, autopilot: autopilot))
            Track(counter.GameObject);
    }

    public DrivingRig Rig { get; }
    public TrackSceneParts Parts { get; }
    public IReadOnlyDictionary<CarLapCounter, CarRecord> Records => records;

    private void Track(GameObject car)
    {
        var counter = car.GetComponent<CarLapCounter>()!;
        var record = new CarRecord(car.Name);
        records[counter] = record;
        counter.LapCompleted += c => record.LapEnds.Add(Rig.Host.Time.FixedTime);
    }

    /// <summary>Runs until every car has completed <paramref name="laps"/> laps or the time is up.</summary>
    public void Run(int laps, float maxSeconds)
    {
        var lastNext = records.Keys.ToDictionary(c => c, c => c.next);
        var lastChange = records.Keys.ToDictionary(c => c, _ => 0f);
        var frames = (int)(maxSeconds / DrivingRig.Frame);
        for (var f = 0; f < frames; f++)
        {
            Rig.Step();
            var now = Rig.Host.Time.FixedTime;
            var done = true;
            foreach (var (counter, record) in records)
            {
                if (counter.next != lastNext[counter])
                {
                    lastNext[counter] = counter.next;
                    record.LongestWait = MathF.Max(record.LongestWait, now - lastChange[counter]);
                    lastChange[counter] = now;
                }
                record.Steps++;
                if (IsOff(counter)) record.OffSteps++;
                if (record.LapEnds.Count < laps + 1) done = false;
            }
            if (done) break;
        }
        foreach (var (counter, record) in records)
            record.LongestWait = MathF.Max(record.LongestWait, Rig.Host.Time.FixedTime - lastChange[counter]);
    }

    private static bool IsOff(CarLapCounter counter)
    {
        var index = counter.AIcar ? 2 : 1;
        return counter.Transform.GetChild(index).GameObject.ActiveSelf;
    }
}

internal sealed class CarRecord(string name)
{
    public string Name { get; } = name;

    /// <summary>Game times of every crossing of the line that completed a lap (the first crossing starts lap 1's clock, so it is not here).</summary>
    public List<float> LapEnds { get; } = new();
    public float LongestWait { get; set; }
    public int Steps { get; set; }
    public int OffSteps { get; set; }
    public float OffShare => Steps == 0 ? 0f : OffSteps / (float)Steps;

    /// <summary>Times of the complete flying laps (from one lap end to the next).</summary>
    public IEnumerable<float> LapTimes => LapEnds.Zip(LapEnds.Skip(1), (a, b) => b - a);
}
