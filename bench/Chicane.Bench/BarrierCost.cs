using System.Diagnostics;
using System.Globalization;
using Chicane.Engine.Core;
using Chicane.Game.Cars;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Tracks;

namespace Chicane.Bench;

/// <summary>
/// What the solid scenery and the put-back watch cost the headless simulation: two 20-car fields on the same track in
/// one process, one as built and one with the barriers' object and every car's <see cref="CarRecovery"/> switched
/// off, stepped one game second each in turn (A B B A …) so that the machine's load falls on both alike. Prints the median wall
/// milliseconds per game second of each and their ratio.
/// </summary>
public static class BarrierCost
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 60;
        var tracks = args.Length > 1 && args[1] != "all" ? [int.Parse(args[1], CultureInfo.InvariantCulture)] : Enumerable.Range(0, TrackLibrary.TrackCount).ToArray();
        // What the second field goes without: both (the default), only the "barriers" or only the put-back "watch".
        var part = args.Length > 2 ? args[2] : "both";
        if (part is not ("both" or "barriers" or "watch"))
        {
            Console.Error.WriteLine($"barrier-cost: the third argument is both, barriers or watch, not '{part}'");
            return 2;
        }
        foreach (var track in tracks)
        {
            var with = Field(track, "none");
            var without = Field(track, part);
            var a = new List<double>();
            var b = new List<double>();
            for (var i = 0; i < seconds; i++)
            {
                // A, B, B, A, ...: neither field always runs first.
                if (i % 2 == 0)
                {
                    a.Add(OneSecond(with));
                    b.Add(OneSecond(without));
                }
                else
                {
                    b.Add(OneSecond(without));
                    a.Add(OneSecond(with));
                }
            }
            var ma = Median(a);
            var mb = Median(b);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"track {track}: {ma:0.00} ms a game second as built, {mb:0.00} ms without {part} ({100 * (ma / mb - 1):+0.0;-0.0} %), median of {seconds}"));
        }
        return 0;
    }

    private static GameHost Field(int track, string without)
    {
        var host = new GameHost(7);
        host.SetService(new Chicane.Engine.Preferences.PreferenceStore());
        TrackSceneParts? parts = null;
        host.Scenes.Register(2 + track, sc => parts = TrackScene.BuildWorld(sc, TrackLibrary.Geometry(track), track, withPlayerTwo: true));
        host.Scenes.LoadScene(2 + track);
        host.Frame(0.02f);
        if (without is "both" or "watch")
            foreach (var r in host.Scene.FindObjectsOfType<CarRecovery>(includeInactive: true)) r.enabled = false;
        if (without is "both" or "barriers")
            host.Scene.FindObjectsOfType<Transform>().FirstOrDefault(t => t.GameObject.Name == "Barriers")?.GameObject.SetActive(false);
        FieldRelease.Release(host, parts!, 19, withPlayer: true, autopilot: true);
        for (var i = 0; i < 500; i++) host.Frame(0.02f); // past the start, the field strung out
        return host;
    }

    private static double OneSecond(GameHost host)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < 50; i++) host.Frame(0.02f);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> v)
    {
        var sorted = v.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
