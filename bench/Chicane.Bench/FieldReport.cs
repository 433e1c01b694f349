using System.Diagnostics;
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
/// `-- field-report [laps] [seeds]`: on every track, 19 AI cars and the autopilot's car released together drive the
/// given laps (default 3) for each seed (default 3). Prints per track and seed the median AI lap, the best AI lap,
/// the autopilot's best lap, the share of time cars spent off the track, the longest time any car went without
/// passing its next trigger, and the game seconds simulated per wall second.
/// </summary>
public static class FieldReport
{
    public static int Run(string[] args)
    {
        var laps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var seeds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        Console.WriteLine("track seed  AI-median  AI-best  autopilot-best  off-track  longest-wait  unfinished  game-s/wall-s");
        var failed = false;
        for (var track = 0; track < TrackLibrary.TrackCount; track++)
            for (var seed = 1; seed <= seeds; seed++)
                failed |= !RunOne(track, seed, laps);
        return failed ? 1 : 0;
    }

    private static bool RunOne(int track, int seed, int laps)
    {
        var host = new GameHost(seed);
        host.SetService(new PreferenceStore());
        host.SetService(DefaultData.Standard.CreateFullRecord());
        TrackSceneParts? parts = null;
        host.Scenes.Register(2 + track, s => parts = TrackScene.BuildWorld(s, TrackLibrary.Geometry(track), track, withPlayerTwo: true));
        host.Scenes.LoadScene(2 + track);
        var cars = FieldRelease.Release(host, parts!, 19, withPlayer: true, autopilot: true);

        var ends = cars.ToDictionary(c => c, _ => new List<float>());
        foreach (var c in cars) c.LapCompleted += x => ends[x].Add(host.Time.FixedTime);
        var lastNext = cars.ToDictionary(c => c, c => c.next);
        var lastChange = cars.ToDictionary(c => c, _ => 0f);
        var longest = 0f;
        long steps = 0, offSteps = 0;
        var wall = Stopwatch.StartNew();
        for (var f = 0; f < laps * 150 * 50; f++)
        {
            host.Frame(0.02f);
            var now = host.Time.FixedTime;
            var done = true;
            foreach (var c in cars)
            {
                if (c.next != lastNext[c])
                {
                    lastNext[c] = c.next;
                    longest = MathF.Max(longest, now - lastChange[c]);
                    lastChange[c] = now;
                }
                steps++;
                if (c.Transform.GetChild(c.AIcar ? 2 : 1).GameObject.ActiveSelf) offSteps++;
                if (ends[c].Count < laps + 1) done = false;
            }
            if (done) break;
        }
        var seconds = wall.Elapsed.TotalSeconds;
        foreach (var c in cars) longest = MathF.Max(longest, host.Time.FixedTime - lastChange[c]);

        static IEnumerable<float> Laps(List<float> e) => e.Zip(e.Skip(1), (a, b) => b - a);
        var aiLaps = cars.Where(c => c.AIcar).SelectMany(c => Laps(ends[c])).OrderBy(t => t).ToList();
        var autopilot = Laps(ends[cars[0]]).DefaultIfEmpty(0f).Min();
        var unfinished = cars.Count(c => ends[c].Count < laps + 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{track,5} {seed,4}  {(aiLaps.Count > 0 ? aiLaps[aiLaps.Count / 2] : 0),9:0.00}  {(aiLaps.Count > 0 ? aiLaps[0] : 0),7:0.00}  {autopilot,14:0.00}  {offSteps / (double)steps,9:P1}  {longest,12:0.0}  {unfinished,10}  {host.Time.FixedTime / seconds,13:0}"));
        return unfinished == 0 && longest <= 15f;
    }
}
