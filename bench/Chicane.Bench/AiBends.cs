using System.Globalization;
using Chicane.Engine.Core;
using Chicane.Engine.Preferences;
using Chicane.Game.Cars;
using Chicane.Game.Scenes.Track;
using Chicane.Game.State;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;

namespace Chicane.Bench;

/// <summary>
/// `-- ai-bends [laps] [seeds]`: what the bends cost an AI car. One AI car of the fastest team alone on each track
/// (no traffic, no DRS) drives the given laps (default 3) for each seed (default 3), three ways: with unlimited grip
/// and flat out (as the AI drove before its tyres had a grip limit), with the grip limit flat out, and with the grip
/// limit lifting and braking for the bends. Prints the mean timed lap and the share of time off the track of each.
/// </summary>
public static class AiBends
{
    private static readonly (string Name, float Grip, bool Brakes)[] Ways =
    [
        ("unlimited grip, flat out", float.PositiveInfinity, false),
        ("grip limit, flat out", CarTuning.AiGrip, false),
        ("grip limit, lifting", CarTuning.AiGrip, true),
    ];

    public static int Run(string[] args)
    {
        var laps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var seeds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        Console.WriteLine(Inv($"one AI car alone, {laps} timed laps, seeds 1-{seeds}: mean lap in seconds (share of time off the track)"));
        Console.WriteLine("track  " + string.Join("  ", Ways.Select(w => $"{w.Name,-26}")) + "  flat out costs");
        var failed = false;
        for (var track = 0; track < TrackLibrary.TrackCount; track++)
        {
            var cells = new List<(float Lap, float Off)>();
            foreach (var way in Ways)
            {
                var runs = Enumerable.Range(1, seeds).Select(seed => RunOne(track, seed, laps, way.Grip, way.Brakes)).ToList();
                failed |= runs.Any(r => float.IsNaN(r.Lap));
                cells.Add((runs.Average(r => r.Lap), runs.Average(r => r.Off)));
            }
            Console.WriteLine(Inv($"{track,5}  ") + string.Join("  ", cells.Select(c => Inv($"{c.Lap,7:0.00} s ({c.Off,5:P1})          "))) +
                Inv($"  {cells[1].Lap - cells[2].Lap,6:+0.00;-0.00;0.00} s"));
        }
        return failed ? 1 : 0;
    }

    private static (float Lap, float Off) RunOne(int track, int seed, int laps, float grip, bool brakes)
    {
        var host = new GameHost(seed);
        host.SetService(new PreferenceStore());
        host.SetService(DefaultData.Standard.CreateFullRecord());
        TrackSceneParts? parts = null;
        host.Scenes.Register(2 + track, s => parts = TrackScene.BuildWorld(s, TrackLibrary.Geometry(track), track, withPlayerTwo: true));
        host.Scenes.LoadScene(2 + track);
        var car = FieldRelease.Release(host, parts!, 1, withPlayer: false, autopilot: false)[0];
        var ai = car.GetComponent<AICarMovement>()!;
        ai.grip = grip;
        ai.brakeForBends = brakes;
        var ends = new List<float>();
        car.LapCompleted += _ => ends.Add(host.Time.FixedTime);
        long steps = 0, off = 0;
        for (var f = 0; f < (laps + 1) * 150 * 50 && ends.Count < laps + 1; f++)
        {
            host.Frame(0.02f);
            if (ends.Count == 0) continue;
            steps++;
            if (car.Transform.GetChild(2).GameObject.ActiveSelf) off++;
        }
        if (ends.Count < laps + 1) return (float.NaN, 1f);
        return ((ends[^1] - ends[0]) / laps, steps == 0 ? 0f : off / (float)steps);
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
