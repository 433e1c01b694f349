using BenchmarkDotNet.Running;

namespace Chicane.Bench;

/// <summary>
/// Benchmarks: `dotnet run -c Release --project bench/Chicane.Bench -- --filter '*Frame*'` (BenchmarkDotNet),
/// or `-- headless-demo [seconds]` for the steps-per-second figure of a headless demo run,
/// or `-- field-report [laps] [seeds]` for lap times of a full field on every track,
/// or `-- headless-race ["track=N,mode=...,cars=N,laps=N,autopilot=1"]` for the game time against the wall time of a whole race,
/// or `-- perf-figures [--rounds 3] [--seconds 25]` for the window's CPU, frame rate and memory and the headless speed,
/// or `-- race-feel [--tracks 0-7] [--seeds 3]` for how the field races (contacts, passes, trips off, stuck cars, laps),
/// or `-- race-feel --keyboard-bot --reaction 0.2 --track 1` for a keyboard player's laps against the autopilot's,
/// or `-- barrier-cost [seconds] [track|all] [both|barriers|watch]` for what the solid scenery and the put-back watch cost a 20-car field,
/// or `-- ai-bends [laps] [seeds]` for what the bends cost an AI car taken flat out against one that lifts,
/// or `-- camera-lookahead [speed]` for the seconds of travel the race camera shows ahead of a car at speed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "headless-demo") return HeadlessDemo.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "field-report") return FieldReport.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "headless-race") return HeadlessRace.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "perf-figures") return PerfFigures.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "camera-lookahead") return CameraLookAhead.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "ai-bends") return AiBends.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "race-feel") return RaceFeel.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "barrier-cost") return BarrierCost.Run(args.Skip(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
