using System.Globalization;

namespace Chicane.Game.App;

/// <summary>
/// The command line of <c>chicane</c>. Every option is optional; with none the game simply plays.
/// </summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Headless { get; private set; }

    /// <summary>Quit after this many seconds of game time.</summary>
    public float? QuitAfter { get; private set; }

    /// <summary>Window mode: save the last frame before quitting as a PNG here.</summary>
    public string? Screenshot { get; private set; }

    /// <summary>The raw race description ("track=N,mode=...,cars=N,laps=N,qualy=0|1,autopilot=1").</summary>
    public string? Race { get; private set; }

    /// <summary>Write the race's outcome here as JSON when the results table appears, then exit.</summary>
    public string? Report { get; private set; }

    public bool Timedemo { get; private set; }

    /// <summary>Starts in the engine demo scene instead of the game (development aid).</summary>
    public bool Demo { get; private set; }

    /// <summary>Window mode: the size the window opens at, in pixels (1280×720 when not given).</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>
    /// Every race started from the menus (and the race of --race or --practice) has its human cars driven by the
    /// autopilot; the menus, the pause and the results buttons are left to the player.
    /// </summary>
    public bool Autopilot { get; private set; }

    /// <summary>Window mode: game frames run for each frame drawn, so the game clock runs this many times faster (1 when not given).</summary>
    public int TimeScale { get; private set; } = 1;

    /// <summary>The largest --time-scale: beyond it a 20-car race no longer keeps up on an ordinary processor.</summary>
    public const int MaxTimeScale = 16;

    /// <summary>The player asked for the usage line.</summary>
    public bool ShowHelp { get; private set; }

    public const string Usage =
        "usage: chicane [--data-dir DIR] [--seed N] [--headless] [--quit-after SECONDS] [--screenshot FILE.png] " +
        "[--race \"track=N,mode=quick|championship|hotlap|twoplayer,cars=N,laps=N,qualy=0|1,grade=A|B,team=N,autopilot=1\"] [--practice \"track=N,cars=N,autopilot=1\"] [--report FILE.json] [--timedemo] [--demo] [--window-size WIDTHxHEIGHT] [--autopilot] [--time-scale N]";

    /// <summary>Reads the arguments; on a bad one returns false with a one-line message saying what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--data-dir":
                    options.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(options.DataDir)) return Fail(out error, "--data-dir needs a directory");
                    break;
                case "--seed":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                            return Fail(out error, $"--seed needs a whole number, not '{v}'");
                        options.Seed = seed;
                        break;
                    }
                case "--headless":
                    options.Headless = true;
                    break;
                case "--quit-after":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s <= 0)
                            return Fail(out error, $"--quit-after needs a number of seconds above 0, not '{v}'");
                        options.QuitAfter = s;
                        break;
                    }
                case "--screenshot":
                    options.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(options.Screenshot) || !options.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, "--screenshot needs a file name ending in .png");
                    break;
                case "--race":
                    if (options.Race is not null) return Fail(out error, "--practice and --race cannot be used together");
                    options.Race = Value();
                    if (string.IsNullOrWhiteSpace(options.Race)) return Fail(out error, "--race needs a description such as \"track=0,mode=quick,cars=20,laps=3\"");
                    if (!RaceRequest.TryParse(options.Race, out _, out var raceError)) return Fail(out error, $"--race: {raceError}");
                    break;
                case "--practice":
                    {
                        // A long quick race without qualifying: the player's car and the field on the track,
                        // with the lap display, lap clock, best lap and pace running.
                        var practice = Value();
                        if (string.IsNullOrWhiteSpace(practice)) return Fail(out error, "--practice needs a description such as \"track=0,cars=10\"");
                        foreach (var part in practice.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            var key = part.Split('=', 2)[0].Trim();
                            if (key is not ("track" or "cars" or "autopilot"))
                                return Fail(out error, $"--practice takes track, cars and autopilot, not '{key}'");
                        }
                        if (options.Race is not null) return Fail(out error, "--practice and --race cannot be used together");
                        options.Race = "mode=quick,laps=10,qualy=0," + practice; // ten laps: the most a quick race holds
                        if (!RaceRequest.TryParse(options.Race, out _, out var practiceError)) return Fail(out error, $"--practice: {practiceError}");
                        break;
                    }
                case "--report":
                    options.Report = Value();
                    if (string.IsNullOrWhiteSpace(options.Report)) return Fail(out error, "--report needs a file name");
                    break;
                case "--timedemo":
                    options.Timedemo = true;
                    break;
                case "--demo":
                    options.Demo = true;
                    break;
                case "--window-size":
                    {
                        var v = Value();
                        if (!TryParseSize(v, out var size))
                            return Fail(out error, $"--window-size needs WIDTHxHEIGHT in pixels from 320x180 to 7680x4320, not '{v}'");
                        options.WindowSize = size;
                        break;
                    }
                case "--autopilot":
                    options.Autopilot = true;
                    break;
                case "--time-scale":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxTimeScale)
                            return Fail(out error, $"--time-scale needs a whole number from 1 to {MaxTimeScale}, not '{v}'");
                        options.TimeScale = n;
                        break;
                    }
                case "--help" or "-h":
                    options.ShowHelp = true;
                    return true;
                default:
                    return Fail(out error, $"unknown option '{arg}' (try --help)");
            }
        }
        if (options.Headless && options.Screenshot is not null) return Fail(out error, "--screenshot needs the window; it cannot be used with --headless");
        if (options.Headless && options.WindowSize is not null) return Fail(out error, "--window-size needs the window; it cannot be used with --headless");
        if (options.Headless && options.TimeScale != 1) return Fail(out error, "--time-scale is for the window; a --headless run already goes as fast as it can");
        if (options.Report is not null && options.Race is null) return Fail(out error, "--report needs --race");
        return true;
    }

    private static bool TryParseSize(string? text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text?.Split('x', 'X') ?? [];
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return false;
        if (w < 320 || h < 180 || w > 7680 || h > 4320) return false;
        size = (w, h);
        return true;
    }

    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}

/// <summary>A race started straight from the command line, with the menus' choices written as the menus would.</summary>
public sealed record RaceRequest(int Track, string Mode, int Cars, int Laps, bool Qualy, bool Autopilot)
{
    /// <summary>"A" for the normal cars, "B" for the junior cars (quick race and hotlap).</summary>
    public string Grade { get; init; } = "A";

    /// <summary>Player one's team number 0–9 within the category; null for the menus' last choice.</summary>
    public int? Team { get; init; }

    public static readonly IReadOnlyList<string> Modes = ["quick", "championship", "hotlap", "twoplayer"];

    public static bool TryParse(string text, out RaceRequest request, out string error)
    {
        request = new RaceRequest(0, "quick", 20, 3, false, false);
        error = "";
        var problem = "";
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = part.Split('=', 2, StringSplitOptions.TrimEntries);
            if (kv.Length != 2 || kv[1].Length == 0) { error = $"'{part}' is not key=value"; return false; }
            var (key, value) = (kv[0], kv[1]);
            int Int(int min, int max, out bool ok)
            {
                ok = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max;
                if (!ok) problem = $"{key} must be a whole number from {min} to {max}, not '{value}'";
                return n;
            }
            bool good;
            switch (key)
            {
                // 0–7 our tracks; 8 and up the files of the data directory's tracks/ folder in name order (checked at start).
                case "track": request = request with { Track = Int(0, Tracks.TrackLibrary.TrackCount + Tracks.CustomTrackLibrary.MaxFiles - 1, out good) }; break;
                case "cars": request = request with { Cars = Int(1, 20, out good) }; break;
                case "laps": request = request with { Laps = Int(1, 99, out good) }; break;
                case "qualy": request = request with { Qualy = Int(0, 1, out good) == 1 }; break;
                case "autopilot": request = request with { Autopilot = Int(0, 1, out good) == 1 }; break;
                case "team": request = request with { Team = Int(0, 9, out good) }; break;
                case "grade":
                    good = value is "A" or "B";
                    if (!good) problem = $"grade must be A or B, not '{value}'";
                    else request = request with { Grade = value };
                    break;
                case "mode":
                    good = Modes.Contains(value);
                    if (!good) problem = $"mode must be one of {string.Join('|', Modes)}, not '{value}'";
                    else request = request with { Mode = value };
                    break;
                default:
                    error = $"unknown race key '{key}'";
                    return false;
            }
            if (!good) { error = problem; return false; }
        }
        if (request.Mode == "championship" && request.Track >= Tracks.TrackLibrary.TrackCount)
        {
            error = $"a championship is raced on tracks 0 to {Tracks.TrackLibrary.TrackCount - 1}, not on track {request.Track}";
            return false;
        }
        // The menus' ranges: a value the menus could not set would be stored and then repaired at the next start.
        // A hotlap runs until the laps asked for (up to its 99), with one car.
        var (minLaps, maxLaps) = request.Mode switch
        {
            "championship" => (State.SaveRepair.MinSeasonLaps, State.SaveRepair.MaxSeasonLaps),
            "hotlap" => (1, 99),
            _ => (State.SaveRepair.MinRaceLaps, State.SaveRepair.MaxRaceLaps),
        };
        if (request.Laps < minLaps || request.Laps > maxLaps)
        {
            error = $"laps of a {request.Mode} race must be from {minLaps} to {maxLaps}, not {request.Laps}";
            return false;
        }
        if (request.Mode is "quick" or "twoplayer" && (request.Cars < State.SaveRepair.MinRaceCars || request.Cars > State.SaveRepair.MaxRaceCars))
        {
            error = $"cars of a {request.Mode} race must be from {State.SaveRepair.MinRaceCars} to {State.SaveRepair.MaxRaceCars}, not {request.Cars}";
            return false;
        }
        return true;
    }
}
