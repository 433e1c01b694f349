using System.Diagnostics;
using System.Globalization;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;
using Chicane.Game.Cars;
using Chicane.Game.Race;
using Chicane.Game.Scenes;
using Chicane.Game.State;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;

namespace Chicane.Game.App;

/// <summary>The window reports the work of each frame (update, drawing and presentation) here, for the timedemo.</summary>
public interface IFrameTimeSink
{
    void Record(double milliseconds);
}

/// <summary>A command line that reads but asks for what this data directory cannot give (a track file that cannot be raced).</summary>
public sealed class LaunchRefusedException(string message) : Exception(message);

/// <summary>Where the program prints what a command-line run was asked to print (the timedemo's figures); the program sets it.</summary>
public interface IProgramOutput
{
    void WriteLine(string line);
}

/// <summary>
/// Starts a race straight from the command line (--race): once the loader has read the save file it writes the
/// choices the menus would write and loads the track. With autopilot the human cars drive themselves and the
/// qualifying and results buttons are pressed as a player would. With --report the outcome is written as JSON
/// when the results appear (and again after the final press); the program then quits. --timedemo runs a fixed
/// 20-car race after a stretch of an empty scene and prints the frame times of both.
/// </summary>
public sealed class RaceLauncher : Component, IFrameTimeSink
{
    /// <summary>The empty scene the timedemo measures first.</summary>
    public const int EmptySceneIndex = 98;

    public const string TimedemoRace = "track=0,mode=quick,cars=20,laps=3,autopilot=1";

    /// <summary>Seconds of racing the timedemo measures (from the track's first frame: lights, start and the first lap).</summary>
    public const float TimedemoSeconds = 60f;

    /// <summary>Seconds between the automatic presses of the results buttons.</summary>
    public const float PressInterval = 2.5f;

    public RaceRequest? request;
    public string? reportPath;
    public bool timedemo;

    private enum Phase { WaitForLoader, EmptyScene, Loading, Racing, Done }

    private Phase phase = Phase.WaitForLoader;
    private StartingGrid? grid;
    private float moneyBefore;
    private float sceneStartTime;
    private readonly Stopwatch wall = new();
    private readonly Stopwatch frameClock = new();
    private readonly List<double> emptyFrames = new();
    private readonly List<double> raceFrames = new();
    private float nextPress = float.PositiveInfinity;
    private readonly Dictionary<CarLapCounter, (float Last, float Best)> lapTimes = new();

    /// <summary>The last report written (tests read it).</summary>
    public string? LastReport { get; private set; }

    /// <summary>Adds the launcher to a host when the command line asks for a race; returns it (null otherwise).</summary>
    public static RaceLauncher? Attach(GameHost host, LaunchOptions options)
    {
        if (options.Race is null && !options.Timedemo) return null;
        var text = options.Race ?? TimedemoRace;
        if (!RaceRequest.TryParse(text, out var request, out var error)) throw new ArgumentException(error);
        if (CustomTrackFault(host, request.Track) is { } fault) throw new LaunchRefusedException("--race: " + fault);
        if (options.Timedemo) host.Scenes.Register(EmptySceneIndex, EmptyScene);
        if (options.Timedemo && options.Seed is null) host.Random.Reseed(1);
        var o = host.Scene.CreateObject("Race launcher");
        var launcher = o.AddComponent<RaceLauncher>(l =>
        {
            l.request = request;
            l.reportPath = options.Report;
            l.timedemo = options.Timedemo;
        });
        host.Scene.DontDestroyOnLoad(o);
        host.Scenes.SceneLoaded += launcher.OnSceneLoaded;
        if (options.Timedemo) host.SetService<IFrameTimeSink>(launcher);
        return launcher;
    }

    /// <summary>Why a player's track (number 8 and up) cannot be raced, or null when it can (or is one of ours).</summary>
    public static string? CustomTrackFault(GameHost host, int trackNumber)
    {
        if (trackNumber < TrackLibrary.TrackCount) return null;
        var library = host.CustomTracks();
        if (library.ByNumber(trackNumber) is not { } track)
        {
            var count = library.Tracks.Count;
            var held = count == 0 ? "no track files" : count == 1 ? "one track file (track 8)" : $"{count} track files (tracks 8 to {7 + count})";
            return $"there is no track {trackNumber}: {library.Folder ?? CustomTrackLibrary.FolderName} holds {held}";
        }
        return track.Raceable ? null : $"track {trackNumber} ({CustomTrackLibrary.FolderName}/{track.FileName}) cannot be raced: {track.Fault}";
    }

    private static void EmptyScene(Scene scene)
    {
        var o = scene.CreateObject("Camera");
        o.AddComponent<Engine.Rendering.Camera>(c => c.BackgroundColor = new Engine.Rendering.Color32(20, 20, 24));
    }

    private bool windowTimes;

    /// <summary>A frame's work as the window measured it (replaces the headless estimate).</summary>
    public void Record(double milliseconds)
    {
        windowTimes = true;
        if (phase == Phase.EmptyScene && Host.Scene.BuildIndex == EmptySceneIndex) emptyFrames.Add(milliseconds);
        else if (phase == Phase.Racing) raceFrames.Add(milliseconds);
    }

    protected override void Update()
    {
        // Headless, the time between two updates is the frame's work; in the window the window reports it. Only the
        // timedemo keeps frame times, so only it reads the clock.
        var elapsed = 0.0;
        if (timedemo)
        {
            elapsed = frameClock.Elapsed.TotalMilliseconds;
            frameClock.Restart();
        }
        var measure = !windowTimes && elapsed > 0;
        switch (phase)
        {
            case Phase.WaitForLoader:
                if (LoadLevels.instance is not { Loaded: true, IsLoading: false } loader || Host.Scenes.IsLoading) return;
                if (Host.Scene.BuildIndex == SceneCatalog.Startup) return;
                if (timedemo)
                {
                    phase = Phase.EmptyScene;
                    Host.Scenes.LoadScene(EmptySceneIndex);
                    return;
                }
                Launch(loader);
                return;
            case Phase.EmptyScene:
                if (Host.Scene.BuildIndex != EmptySceneIndex) return;
                if (measure) emptyFrames.Add(elapsed);
                if (emptyFrames.Count >= 300 && LoadLevels.instance is { } l) Launch(l);
                return;
            case Phase.Racing:
                if (timedemo && measure) raceFrames.Add(elapsed);
                if (timedemo && Time.Time - sceneStartTime >= TimedemoSeconds)
                {
                    PrintFrameTimes();
                    Finish(0);
                    return;
                }
                PressWhenDue();
                return;
        }
    }

    /// <summary>Writes the menus' choices into the preferences and the game state, then loads the track.</summary>
    private void Launch(LoadLevels loader)
    {
        var r = request!;
        var prefs = Host.Preferences();
        var save = NewSave.instance!;
        var scene = SceneCatalog.TrackSceneIndex(r.Track);
        var gradeB = r.Grade == "B" && r.Mode is "quick" or "hotlap";
        var team = r.Team ?? (gradeB ? prefs.GradeBTeam : prefs.GradeATeam) % 10;
        prefs.gradeBcars = gradeB ? 10 : 0;
        if (gradeB) prefs.GradeBTeam = team;
        else prefs.GradeATeam = team;
        prefs.Qualy = r.Qualy ? 1 : 0;
        prefs.LevelToLoad = scene;
        switch (r.Mode)
        {
            case "championship":
                prefs.Career = 0;
                prefs.GameMode = 0;
                save.seasonInt = team;
                save.championshipLapsCount = Math.Clamp(r.Laps, SaveRepair.MinSeasonLaps, SaveRepair.MaxSeasonLaps);
                if (save.tracksChosen == 0 || save.tracksRaced >= save.tracksChosen) NewSeason(save, r.Track);
                break;
            case "hotlap":
                prefs.Career = 2;
                prefs.GameMode = 0;
                save.PlayerOneInt = team + (gradeB ? 10 : 0);
                break;
            case "twoplayer":
                prefs.Career = 1;
                prefs.GameMode = 1;
                save.PlayerOneInt = team;
                save.PlayerTwoInt = (team + 1) % 10;
                save.raceDriversCount = Math.Clamp(r.Cars, SaveRepair.MinRaceCars, SaveRepair.MaxRaceCars);
                save.raceLapsCount = Math.Clamp(r.Laps, SaveRepair.MinRaceLaps, SaveRepair.MaxRaceLaps);
                break;
            default:
                prefs.Career = 1;
                prefs.GameMode = 0;
                save.PlayerOneInt = team + (gradeB ? 10 : 0);
                save.raceDriversCount = Math.Clamp(r.Cars, SaveRepair.MinRaceCars, SaveRepair.MaxRaceCars);
                save.raceLapsCount = Math.Clamp(r.Laps, SaveRepair.MinRaceLaps, SaveRepair.MaxRaceLaps);
                break;
        }
        prefs.Store.Save();
        loader.SaveJson();
        moneyBefore = save.money;
        phase = Phase.Loading;
        if (timedemo) Host.Scenes.LoadScene(scene);
        else loader.LoadLevel(scene);
    }

    /// <summary>A three-round season starting on this track, as the calendar saves it.</summary>
    private void NewSeason(NewSave save, int firstTrack)
    {
        var prefs = Host.Preferences();
        save.trackName.Clear();
        for (var round = 0; round < 3; round++)
        {
            var track = (firstTrack + round) % SceneCatalog.TrackCount;
            prefs.SetChampionshipCalendar(round, track);
            save.trackName.Add(TrackLibrary.Load(track).Name);
        }
        save.tracksChosen = 3;
        save.tracksRaced = 0;
        save.points.Clear();
        save.points.AddRange(Enumerable.Repeat(0, 20));
        save.champDrivers.Clear();
        save.champDrivers.AddRange(Enumerable.Range(0, 20));
        save.teamInts.Clear();
        save.teamInts.AddRange(Enumerable.Range(0, 20).Select(b => b % 10));
    }

    private void OnSceneLoaded(int index)
    {
        if (IsDestroyed || phase != Phase.Loading || index != SceneCatalog.TrackSceneIndex(request!.Track)) return;
        grid = FindObjectOfType<StartingGrid>();
        if (grid is null)
        {
            Log.Write("The race could not start: the track scene has no race controller.");
            Finish(1);
            return;
        }
        phase = Phase.Racing;
        sceneStartTime = Time.Time;
        wall.Restart();
        grid.QualifyingResultsShown += _ =>
        {
            Log.Write(string.Create(CultureInfo.InvariantCulture, $"Qualifying results at {Time.UnscaledTime:0.00} s"));
            nextPress = Time.UnscaledTime + PressInterval;
        };
        grid.StandingsShown += OnStandings;
        grid.RaceSaved += OnSaved;
        foreach (var counter in grid.cars) counter.LapCompleted += OnLap;
        if (request!.Autopilot)
        {
            var p1 = grid.cars[0].GetComponent<PlayerCarMovement>();
            // Player 2's car is still in the scene here; in a one-player race the set-up removes it, and the autopilot skips it.
            var p2 = grid.players.Length > 1 ? grid.players[1]?.GetComponent<PlayerCarMovement>() : null;
            Host.Input.Autopilot = new RaceAutopilot(p1, p2);
        }
    }

    private void OnLap(CarLapCounter car)
    {
        var now = car.LastLapCompletedAt;
        if (lapTimes.TryGetValue(car, out var t))
        {
            var lap = now - t.Last;
            lapTimes[car] = (now, t.Best == 0f || lap < t.Best ? lap : t.Best);
        }
        else lapTimes[car] = (now, 0f);

        // A hotlap never ends by itself: the report stops it after the laps asked for.
        if (grid is { Career: 2 } && car == grid.player1 && car.currentLap - 1 >= request!.Laps && reportPath is not null)
        {
            WriteReport();
            Finish(0);
        }
    }

    private void OnStandings(StartingGrid g)
    {
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"Race results at {Time.UnscaledTime:0.00} s"));
        WriteReport();
        if (request!.Autopilot) nextPress = Time.UnscaledTime + PressInterval;
        else if (reportPath is not null && !timedemo) Finish(0);
        if (timedemo && !request.Autopilot) Finish(0);
    }

    private void OnSaved(StartingGrid g)
    {
        WriteReport();
        if (timedemo) PrintFrameTimes();
        Finish(0);
    }

    /// <summary>Presses the start-race button of the qualifying results, or the continue button, as a player would.</summary>
    private void PressWhenDue()
    {
        if (grid is null || Time.UnscaledTime < nextPress) return;
        nextPress = float.PositiveInfinity;
        if (grid.QualyPanel is { ActiveInHierarchy: true } q)
        {
            Press(q, "Start", grid.StartRaceFromQualy);
            return;
        }
        var panel = grid.StandingsP1Panel is { ActiveInHierarchy: true } one ? one : grid.StandingsPanel;
        if (panel is { ActiveInHierarchy: true })
        {
            Press(panel, "Continue", grid.SeeStandingsPoints);
            if (phase == Phase.Racing) nextPress = Time.UnscaledTime + PressInterval;
        }
    }

    private static void Press(GameObject panel, string name, Action fallback)
    {
        var button = panel.SelfAndDescendants().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy)?.GetComponent<Button>();
        if (button is not null && button.IsInteractable()) button.Click();
        else fallback();
    }

    private void Finish(int code)
    {
        phase = Phase.Done;
        ExitCode = code;
        Host.Quit();
    }

    /// <summary>The exit code the run should end with (0 unless the race could not run).</summary>
    public int ExitCode { get; private set; }

    private void WriteReport()
    {
        if (grid is null) return;
        var json = RaceReport.Build(grid, request!, lapTimes.ToDictionary(p => p.Key, p => p.Value.Best), moneyBefore,
            Time.Time - sceneStartTime, (float)wall.Elapsed.TotalSeconds);
        LastReport = json;
        if (reportPath is null) return;
        try
        {
            Engine.IO.AtomicFile.WriteAllText(reportPath, json, keepBackup: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The race report could not be written to {reportPath}: {e.Message}");
        }
    }

    private void PrintFrameTimes()
    {
        // Without a program to print for (tests, benchmarks) the figures go to the log.
        var output = Host.GetService<IProgramOutput>();
        foreach (var line in new[] { FrameStats("empty scene", emptyFrames), FrameStats("20-car race", raceFrames) })
        {
            if (output is null) Log.Write(line);
            else output.WriteLine(line);
        }
    }

    /// <summary>"name: n frames, mean … ms, median …, 95th …, 99th …, worst …" of a list of frame times.</summary>
    public static string FrameStats(string name, IReadOnlyList<double> frames)
    {
        if (frames.Count == 0) return name + ": no frames";
        var sorted = frames.OrderBy(f => f).ToArray();
        double P(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: {sorted.Length} frames, mean {sorted.Average():0.00} ms, median {P(0.5):0.00} ms, 95th {P(0.95):0.00} ms, 99th {P(0.99):0.00} ms, worst {sorted[^1]:0.00} ms");
    }
}
