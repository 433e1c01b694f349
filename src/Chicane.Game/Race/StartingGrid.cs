using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Cars;
using Chicane.Game.State;
using Chicane.Game.Timing;

namespace Chicane.Game.Race;

/// <summary>
/// The race controller of a track scene. It reads the choices the menus left, composes and dresses the field,
/// runs qualifying or the start lights, keeps the running order, handles the finishes, pays the prize, updates the
/// championship, and restarts or ends the race. This file holds the fields and the set-up; the other parts of the
/// class are beside it (start, qualifying, order, rewards, restart).
/// </summary>
public sealed partial class StartingGrid : Component, IRaceFinishReceiver, Services.Ads.IDoubleRewardTarget
{
    public Transform[] startingGrid = [];
    public List<CarLapCounter> cars = new();
    public List<CarLapCounter> carsThatActuallyRace = new();
    public List<CarLapCounter> backupList = new();
    public List<CarLapCounter> carPosStandings = new();
    public List<CarLapCounter> flaggedCars = new();
    public List<CarLapCounter> AIcars = new();
    public Image[] lightsToSpawn = [];
    public GameObject?[] players = [];
    public int playersReady;
    public int finishedPlayers;
    public GameObject? PausePanel;
    public GameObject? lightsBG;
    public CarLapCounter? player1;
    public CarLapCounter? player2;
    public int carsCount;
    public GameObject? splitScreenLayout;
    public GameObject? onePlayerScreenLayout;
    public int p1Pos;
    public int p2Pos;
    public int continua;
    public bool isConnected = true;
    public Label? P1Text;
    public Label? P1TextSinglePlayer;
    public Label? P2Text;
    public bool P1Finish;
    public bool P2Finish;
    public bool showPanel;
    public int addPlayer2;
    public GameObject? PauseButton;
    public GameObject? PauseButton2;
    public int totalLaps;
    public int P1team;
    public Sprite[] sprites = [];
    public string[] TeamColors = [];
    public bool singleplayer;
    public bool multiplayer;
    public int gradeBcars;
    public int P2team;
    public bool Qualy;
    public GameObject? ConfirmPanel;
    public Image? adImage;
    public int timesRestarted;
    public Sprite[] adImages = [];
    public GameObject? startingPanel;
    public int randomInt;
    public GameObject? FinishPanelP1;
    public GameObject? FinishPanelP2;
    public float transictionSpeed = 3f;
    public List<float> qualyTimes = new();
    public GameObject? CarStandingTemplate;
    public GameObject? StandingsPanel;
    public GameObject? QualyPanel;
    public GameObject? StandingsP1Panel;
    public Transform? P1Standings;
    public Transform? P1StandingsSingleplayer;
    public Transform? QualiSTandings;
    public Transform? P2Standings;
    public Label? moneyText;
    public int finishPos;
    public List<Transform> finalStandings = new();
    public int[] points = [];
    public float oldMoney;
    public float moneyToAdd;
    public bool WatchedAdToDouble;

    /// <summary>The player car's collision box in a one-player junior race.</summary>
    public static readonly System.Numerics.Vector2 GradeBBox = new(1.3f, 2.8f);

    /// <summary>Longest driver name put into a rich-text row; longer names are cut.</summary>
    public const int MaxNameLength = 24;

    /// <summary>A hotlap is one car lapping for as long as the player likes: this many laps, not chosen.</summary>
    public const int HotlapLaps = 99;

    private NewSave? state;

    /// <summary>The game state this race reads and pays into.</summary>
    public NewSave GameState => state ??= RaceServices.GameState(GameObject);

    /// <summary>The race mode read at set-up ("Career": 0 championship, 1 quick race, 2 hotlap).</summary>
    public int Career { get; private set; }

    /// <summary>The field in the order it was composed (the walk order the grid draw starts from).</summary>
    public IReadOnlyList<CarLapCounter> FieldOrder { get; private set; } = [];

    /// <summary>The standings (or the qualifying results) are on screen: nothing pauses or restarts meanwhile.</summary>
    public bool ResultsOnScreen => standingsShown || qualyResultsShown;

    private bool standingsShown;
    private bool qualyResultsShown;

    /// <summary>Raised when the qualifying results are shown.</summary>
    public event Action<StartingGrid>? QualifyingResultsShown;

    /// <summary>Raised when the race standings are shown and the award has been credited.</summary>
    public event Action<StartingGrid>? StandingsShown;

    /// <summary>Raised after the final press of the continue button has saved the game, before the menu loads.</summary>
    public event Action<StartingGrid>? RaceSaved;

    protected override void Awake()
    {
        // The label choice: in one-player mode the position label is the three-row mini leaderboard.
        showPanel = true;
        var gameMode = Host.Preferences().GameMode;
        if (gameMode == 1)
        {
            P1TextSinglePlayer = P1Text;
            singleplayer = false;
        }
        else if (gameMode == 0)
        {
            P1Text = P1TextSinglePlayer;
            singleplayer = true;
        }
    }

    protected override void Start()
    {
        var prefs = Host.Preferences();
        var save = GameState;

        // Race values.
        Host.Audio.Paused = prefs.Suoni != 1;
        timesRestarted = 0;
        StartCoroutine(checkInternetConnection());
        Career = prefs.Career;
        multiplayer = prefs.GameMode == 1;
        // The category is decided by the race itself, never by the stale car-panel choice: a championship or a
        // two-player race is grade A, a one-player quick race or hotlap is grade B exactly for a junior car.
        gradeBcars = Aidrs.GradeOf(Career, prefs.GameMode, save.PlayerOneInt);
        var ads = RaceServices.Ads(Host);
        ads.RequestRewarded();
        ads.RequestInterstitial();
        WatchedAdToDouble = false;
        switch (Career)
        {
            case 0:
                P1team = save.seasonInt;
                carsCount = 20;
                totalLaps = save.championshipLapsCount;
                break;
            case 2:
                P1team = save.PlayerOneInt;
                carsCount = 1;
                totalLaps = HotlapLaps;
                break;
            default:
                P1team = save.PlayerOneInt;
                carsCount = save.raceDriversCount;
                totalLaps = save.raceLapsCount;
                break;
        }
        // Two players need two cars; no race has more cars than the scene.
        carsCount = Math.Clamp(carsCount, multiplayer ? 2 : 1, 20);
        P1Finish = P2Finish = true;
        continua = 0;
        addPlayer2 = 0;
        finishedPlayers = 0;

        // Player 1's car.
        var p1 = cars[0];
        SetBodySprite(p1, SpriteOf(Livery(P1team)));
        p1.teamName = TeamName(save, P1team);
        p1.driverName = DriverName(save, P1team);
        p1.teamColor = ColorOf(Livery(P1team - gradeBcars));
        SetMaxSpeed(p1, Speed(save, P1team));

        if (multiplayer)
        {
            P2team = save.PlayerTwoInt;
            addPlayer2 = 1;
            splitScreenLayout?.SetActive(true);
            onePlayerScreenLayout?.SetActive(false);
            var p2 = cars[1];
            p2.driverName = DriverName(save, P2team == P1team ? P2team + 10 : P2team);
            p2.teamName = TeamName(save, P2team);
            p2.teamColor = ColorOf(Livery(P2team));
            SetBodySprite(p2, SpriteOf(Livery(P2team)));
            SetMaxSpeed(p2, Speed(save, P2team) / 1.2f);
            SetMaxSpeed(p1, Speed(save, P1team) / 1.2f);
            SetupCarsMultiplayer();
        }
        else
        {
            SetMarkerColor(p1, p1.teamColor);
            addPlayer2 = 0;
            onePlayerScreenLayout?.SetActive(true);
            splitScreenLayout?.SetActive(false);
            var p2 = cars[1];
            cars.RemoveAt(1);
            Destroy(p2.GameObject);
            SetupCarsSingleplayer();
        }

        FieldOrder = [.. carsThatActuallyRace];

        // Pruning: the AI cars that stayed off do not race.
        foreach (var car in cars.ToArray())
        {
            if (car.GameObject.ActiveSelf) continue;
            if (car.GetComponent<AICarMovement>() is not null) AIcars.Remove(car);
            Destroy(car.GameObject);
        }
        playersReady = 2;
        if (P1team == P2team) P2team = P1team + 10;

        // Qualifying or the race.
        if (Career != 2 && addPlayer2 == 0 && (prefs.Qualy == 1 || Career == 0))
        {
            Qualy = true;
            InvokeRepeating(OrderList, 9.5f, 0.1f);
            StartQualy();
        }
        else
        {
            Qualy = false;
            if (Career != 2) InvokeRepeating(OrderList, 0f, 0.1f);
            StartRace();
        }
    }

    /// <summary>
    /// Composes and dresses a one-player field: team by team, first driver then (while the field has room for it)
    /// the second; the player's car takes its place where its team is met, or comes last.
    /// </summary>
    public void SetupCarsSingleplayer()
    {
        var save = GameState;
        var n = carsCount;
        var p = P1team - gradeBcars;
        var player = cars[0];
        var playerName = DriverName(save, gradeBcars == 10 ? P1team + 10 : P1team);
        var placed = false;
        var aiChosen = 0;
        if (n > 1)
        {
            for (var t = 0; t < 10 && aiChosen < n - 1; t++)
            {
                foreach (var c in Candidates(t, n, false))
                {
                    if (c == p)
                    {
                        player.carIndex = p;
                        player.driverName = playerName;
                        carsThatActuallyRace.Add(player);
                        placed = true;
                    }
                    else if (aiChosen < n - 1 && 1 + aiChosen < cars.Count)
                    {
                        var ai = cars[1 + aiChosen++];
                        ai.carIndex = c;
                        carsThatActuallyRace.Add(ai);
                    }
                }
            }
        }
        if (!placed)
        {
            player.carIndex = p;
            player.driverName = playerName;
            carsThatActuallyRace.Add(player);
        }

        var b = gradeBcars == 10;
        for (var k = 0; k < Math.Min(aiChosen, AIcars.Count); k++)
        {
            var car = AIcars[k];
            car.GameObject.SetActive(true);
            var c = car.carIndex;
            var t = c % 10;
            car.driverName = DriverName(save, b ? c + 20 : c);
            car.teamName = TeamName(save, b ? t + 10 : t);
            SetMaxSpeed(car, Speed(save, b ? t + 10 : t));
            SetBodySprite(car, SpriteOf(Livery(b ? t + 10 : t)));
            // Both categories take the team colour from the grade A livery of the team number.
            car.teamColor = ColorOf(Livery(t));
            SetMarkerColor(car, car.teamColor);
        }
    }

    /// <summary>Composes and dresses a two-player field (both players' cars count towards the number of cars).</summary>
    private void SetupCarsMultiplayer()
    {
        var save = GameState;
        var n = carsCount;
        var sameTeam = P1team == P2team;
        var i1 = P1team;
        var i2 = sameTeam ? P2team + 10 : P2team;
        var p1 = cars[0];
        var p2 = cars[1];
        var met1 = false;
        var met2 = false;
        var aiChosen = 0;
        if (n == 2)
        {
            p1.carIndex = i1;
            p2.carIndex = i2;
            carsThatActuallyRace.Add(p1);
            carsThatActuallyRace.Add(p2);
            met1 = met2 = true;
        }
        else
        {
            for (var t = 0; t < 10 && aiChosen < n - 2; t++)
            {
                foreach (var c in Candidates(t, n, sameTeam && t == P1team))
                {
                    if (c == i1 && !met1)
                    {
                        p1.carIndex = i1;
                        carsThatActuallyRace.Add(p1);
                        met1 = true;
                    }
                    else if (c == i2 && !met2)
                    {
                        p2.carIndex = i2;
                        carsThatActuallyRace.Add(p2);
                        met2 = true;
                    }
                    else if (aiChosen < n - 2 && 2 + aiChosen < cars.Count)
                    {
                        var ai = cars[2 + aiChosen++];
                        ai.carIndex = c;
                        carsThatActuallyRace.Add(ai);
                    }
                }
            }
        }
        if (!met1)
        {
            p1.carIndex = i1;
            carsThatActuallyRace.Add(p1);
        }
        if (!met2)
        {
            p2.carIndex = i2;
            carsThatActuallyRace.Add(p2);
        }

        for (var k = 0; k < Math.Min(aiChosen, AIcars.Count); k++)
        {
            var car = AIcars[k];
            car.GameObject.SetActive(true);
            var c = car.carIndex;
            var t = c % 10;
            car.driverName = DriverName(save, c);
            car.teamName = TeamName(save, t);
            SetMaxSpeed(car, Speed(save, t) / 1.2f);
            SetBodySprite(car, SpriteOf(Livery(t)));
        }
    }

    /// <summary>The candidates of team t: its first driver, then its second when the field has room for it (or when forced).</summary>
    private static IEnumerable<int> Candidates(int t, int n, bool forceSecond)
    {
        yield return t;
        if (t + 10 < n || forceSecond) yield return t + 10;
    }

    // ---- helpers shared by the parts of the controller ----

    private int Livery(int team) => Host.Preferences().GetTeamLivery(team);

    private Sprite? SpriteOf(int livery) => (uint)livery < (uint)sprites.Length ? sprites[livery] : null;

    private string ColorOf(int livery) => (uint)livery < (uint)TeamColors.Length ? TeamColors[livery] : "#FFFFFF";

    // A record from an older version may lack the junior teams' entries: those read the default data instead.
    private static readonly Lazy<Save> Defaults = new(() => DefaultData.Standard.CreateFullRecord());

    private static T Entry<T>(List<T> list, List<T> fallback, int i, T none) =>
        (uint)i < (uint)list.Count ? list[i] : (uint)i < (uint)fallback.Count ? fallback[i] : none;

    private static string DriverName(NewSave s, int i) => Entry(s.driverNames, Defaults.Value.driverNames, i, "");

    private static string TeamName(NewSave s, int i) => Entry(s.teamNames, Defaults.Value.teamNames, i, "");

    private static float Speed(NewSave s, int i) => Entry(s.normalCarSpeed, Defaults.Value.normalCarSpeed, i, 0f);

    private static void SetBodySprite(CarLapCounter car, Sprite? sprite)
    {
        if (sprite is null || car.Transform.ChildCount == 0) return;
        if (car.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>() is { } r) r.Sprite = sprite;
    }

    /// <summary>The body sprite of a car (child 0).</summary>
    public static Sprite? BodySprite(CarLapCounter car) =>
        car.Transform.ChildCount > 0 ? car.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()?.Sprite : null;

    private static void SetMarkerColor(CarLapCounter car, string html)
    {
        var index = car.GetComponent<AICarMovement>() is not null ? 4 : 3;
        if (car.Transform.ChildCount <= index || !Color32.TryParseHtml(html, out var colour)) return;
        if (car.Transform.GetChild(index).GameObject.GetComponent<SpriteRenderer>() is { } r) r.Color = colour;
    }

    private static void SetMaxSpeed(CarLapCounter car, float speed)
    {
        if (car.GetComponent<PlayerCarMovement>() is { } player) player.MaxSpeed = speed;
        else if (car.GetComponent<AICarMovement>() is { } ai) ai.MaxSpeed = speed;
    }

    private static void SetChildActive(GameObject car, int index, bool active)
    {
        if (car.Transform.ChildCount > index) car.Transform.GetChild(index).GameObject.SetActive(active);
    }

    /// <summary>The heading of a car on the grid: slot 0's rotation minus 90 (a car's nose is its local +y).</summary>
    public float GridHeading
    {
        get
        {
            if (startingGrid.Length == 0) return 0f;
            var slot = startingGrid[0];
            for (var t = slot; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<UiRect>() is not null) return t.LocalRotation - 90f;
            return slot.LocalRotation - 90f;
        }
    }

    /// <summary>Puts a car on a slot, turned to the grid heading, standing still.</summary>
    private void PlaceOn(CarLapCounter car, Transform slot, int laps)
    {
        var heading = GridHeading;
        if (car.GetComponent<Rigidbody2D>() is { } rb)
        {
            rb.Position = slot.Position;
            rb.Rotation = heading;
            rb.Velocity = System.Numerics.Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
        else
        {
            car.Transform.Position = slot.Position;
            car.Transform.Rotation = heading;
        }
        car.totalLaps = laps;
    }

    private static bool IsGone(Component? c) => c is null || c.IsDestroyed || c.GameObject.IsDestroyed;
}
