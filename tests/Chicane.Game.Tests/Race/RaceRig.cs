using Chicane.Engine.Core;
using Chicane.Engine.Preferences;
using Chicane.Game.App;
using Chicane.Game.Cars;
using Chicane.Game.Race;
using Chicane.Game.Scenes;
using Chicane.Game.Scenes.Track;
using Chicane.Game.State;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Race;

/// <summary>The menus' choices for one race, as the preferences and the game state hold them.</summary>
public sealed record RaceChoice(
    int Career = 1, int GameMode = 0, int Cars = 10, int Laps = 3, int PlayerOne = 9, int PlayerTwo = 0, int Season = 0,
    int GradePreference = 0, int Qualy = 0, int Suoni = 1, float Money = 1000f, int Ghost = 1, int GhostSource = 0);

/// <summary>Stands in for the advertising manager: counts loads and shows; an ad is loaded when told so.</summary>
internal sealed class FakeAds : IRaceAds
{
    public bool Loaded { get; set; }
    public int Rewarded, Interstitial, Shown;

    public void RequestRewarded() => Rewarded++;
    public void RequestInterstitial() => Interstitial++;

    public bool ShowRewarded()
    {
        if (!Loaded) return false;
        Shown++;
        return true;
    }
}

/// <summary>
/// A real track scene (track 0: the world and the race UI) on a headless host with its own preferences and a
/// game state of default data, on a manual clock. The race controller's set-up runs on the first frame.
/// </summary>
internal sealed class RaceRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly GameHost.EnteredScope entered;

    /// <param name="track">One of ours (0), or a player's own (8 and up) from <paramref name="dataDirectory"/>'s tracks/ folder.</param>
    /// <param name="prefs">Sets preferences before the race is built (a stored record, as a run before would leave it).</param>
    public RaceRig(RaceChoice choice, int seed = 1, Action<NewSave>? state = null, string? dataDirectory = null, Action<GameHost>? services = null, int track = 0,
        Action<GamePreferences>? prefs = null)
    {
        Host = new GameHost(seed) { RethrowExceptions = true };
        if (dataDirectory is not null) Host.SetService(new GamePaths(dataDirectory));
        services?.Invoke(Host);
        // The test's own calls into the race (outside its frames) reach this game's shared objects.
        entered = Host.Enter();
        GameControls.Install(Host);
        Prefs = new PreferenceStore();
        Host.SetService(Prefs);
        Host.SetService<IRaceAds>(Ads);
        var p = new GamePreferences(Prefs)
        {
            Career = choice.Career,
            GameMode = choice.GameMode,
            gradeBcars = choice.GradePreference,
            Qualy = choice.Qualy,
            Suoni = choice.Suoni,
            JoystickDX = 1,
            LevelToLoad = track == 0 ? 2 : SceneCatalog.TrackSceneIndex(track),
            Ghost = choice.Ghost,
            GhostSource = choice.GhostSource,
        };
        for (var t = 0; t < 20; t++) p.SetTeamLivery(t, t);
        prefs?.Invoke(p);

        var keeper = Host.Scene.CreateObject("Game state");
        Host.Scene.DontDestroyOnLoad(keeper);
        State = keeper.AddComponent<NewSave>();
        State.ReadFrom(DefaultData.Standard.CreateFullRecord());
        State.raceDriversCount = choice.Cars;
        State.raceLapsCount = choice.Laps;
        State.championshipLapsCount = choice.Laps;
        State.PlayerOneInt = choice.PlayerOne;
        State.PlayerTwoInt = choice.PlayerTwo;
        State.seasonInt = choice.Season;
        State.money = choice.Money;
        state?.Invoke(State);

        if (track == 0) Host.Scenes.Register(2, s => TrackScene.Build(s, 0));
        else
        {
            var custom = Host.CustomTracks().ByNumber(track) ?? throw new ArgumentException($"no player's track {track}", nameof(track));
            Host.Scenes.Register(SceneCatalog.TrackSceneIndex(track), s => TrackScene.Build(s, custom.Data!.Geometry, track));
        }
        Host.Scenes.LoadScene(p.LevelToLoad);
        Grid = Host.Scene.FindObjectOfType<StartingGrid>()!;
        Host.Frame(Frame); // the set-up
    }

    public GameHost Host { get; }
    public PreferenceStore Prefs { get; }
    public GamePreferences Preferences => new(Prefs);
    public FakeAds Ads { get; } = new();
    public NewSave State { get; }
    public StartingGrid Grid { get; }
    public CarLapCounter Player1 => Grid.player1!;
    public CarLapCounter Player2 => Grid.player2!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Frame(Frame);
    }

    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    public void RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            if (condition()) return;
            Host.Frame(Frame);
        }
        Assert.Fail($"not reached within {maxSeconds} s of game time");
    }

    /// <summary>Runs until the lights are out and the cars released.</summary>
    public float RunToRelease()
    {
        var released = false;
        Grid.Released += _ => released = true;
        var start = Host.Time.Time;
        RunUntil(() => released, 12f);
        return Host.Time.Time - start;
    }

    /// <summary>Makes a car finish as its counter would: one more lap than the race has, reported to the controller.</summary>
    public void Finish(CarLapCounter car)
    {
        car.currentLap = car.totalLaps + 1;
        car.finished = true;
        Grid.ReceiveFinish(car.carIndex, car);
    }

    /// <summary>The running order is forced by laps: earlier cars in <paramref name="order"/> get more laps.</summary>
    public void ForceOrder(IReadOnlyList<CarLapCounter> order)
    {
        for (var i = 0; i < order.Count; i++)
        {
            order[i].currentLap = 100 - i;
            order[i].checkpoint = 0;
        }
        Grid.OrderList();
    }

    public static bool IsHuman(CarLapCounter c) => !c.AIcar;

    public IEnumerable<AICarMovement> RacingAi => Grid.FieldOrder.Select(c => c.GetComponent<AICarMovement>()).OfType<AICarMovement>();

    public void Dispose()
    {
        entered.Dispose();
        Host.Dispose();
    }
}
