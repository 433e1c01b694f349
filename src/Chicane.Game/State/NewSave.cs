using Chicane.Engine.Core;

namespace Chicane.Game.State;

/// <summary>
/// The live game state of the run: championship lists, names, speeds, ownership, money and race settings.
/// Exactly one lives for the whole run of a game (<see cref="instance"/>, its host's <c>NewSave</c> service), on
/// the loader's object kept across scene loads; a copy created by a later load of its scene removes itself. Screens change the fields in place
/// and then ask <c>LoadLevels.instance.SaveJson()</c> to write the file at once. Loading replaces the list
/// objects wholesale: hold on to <see cref="instance"/>, not to one of its lists.
/// The fields mirror <see cref="Save"/> (same names, types, order and construction values).
/// </summary>
public sealed class NewSave : Component
{
    /// <summary>
    /// The one live game state of the game at work on this thread (<see cref="GameHost.Current"/>): the host's
    /// <c>NewSave</c> service. Null before the loader's scene has been built, or outside a game's frame.
    /// </summary>
    public static NewSave? instance => GameHost.Current?.GetService<NewSave>();

    public List<int> champDrivers = new();
    public List<string> driverNames = new();
    public List<string> teamNames = new();
    public List<int> teamInts = new();
    public List<int> points = new();
    public List<string> trackName = new();
    public List<float> increasedCarSpeed = new();
    public List<float> normalCarSpeed = new();
    /// <summary>Default driver names kept by the team editor for this run only; never written to the file.</summary>
    public List<string> fixedDriverNames = new();
    /// <summary>Default team names kept by the team editor for this run only; never written to the file.</summary>
    public List<string> fixedTeamNames = new();
    public List<bool> boughtTracks = new();
    public List<bool> boughtCars = new();
    public bool customNames;
    public int championshipLapsCount = 3;
    public int seasonInt;
    public int PlayerOneInt;
    public int PlayerTwoInt;
    public int raceLapsCount = 3;
    public int raceDriversCount = 10;
    public int tracksRaced;
    public int tracksChosen;
    public float money;
    public int IAPbought;
    public bool firstTimeStarted = true;

    /// <summary>This object is the live instance (false on a duplicate that is removing itself).</summary>
    public bool IsInstance => GameObject.Scene?.Host is { } host && ReferenceEquals(host.GetService<NewSave>(), this);

    protected override void Awake()
    {
        if (!Host.TryClaimService(this)) Destroy(GameObject);
    }

    protected override void OnDestroy() => Host.RemoveService(this);

    /// <summary>
    /// A fresh record for the file: the ten persisted lists are this state's very list objects, the twelve
    /// values are copied, and the team editor's default-name lists stay empty.
    /// </summary>
    public Save ToSave()
    {
        var s = new Save();
        WriteTo(s);
        return s;
    }

    /// <summary>Makes the ten persisted lists of <paramref name="target"/> this state's lists and copies the twelve values.</summary>
    public void WriteTo(Save target)
    {
        target.champDrivers = champDrivers;
        target.driverNames = driverNames;
        target.teamNames = teamNames;
        target.teamInts = teamInts;
        target.points = points;
        target.increasedCarSpeed = increasedCarSpeed;
        target.normalCarSpeed = normalCarSpeed;
        target.boughtTracks = boughtTracks;
        target.trackName = trackName;
        target.boughtCars = boughtCars;

        target.customNames = customNames;
        target.championshipLapsCount = championshipLapsCount;
        target.seasonInt = seasonInt;
        target.tracksRaced = tracksRaced;
        target.tracksChosen = tracksChosen;
        target.money = money;
        target.IAPbought = IAPbought;
        target.firstTimeStarted = firstTimeStarted;
        target.PlayerOneInt = PlayerOneInt;
        target.PlayerTwoInt = PlayerTwoInt;
        target.raceLapsCount = raceLapsCount;
        target.raceDriversCount = raceDriversCount;
    }

    /// <summary>
    /// Takes the ten persisted lists of <paramref name="source"/> (the list objects themselves) and its twelve
    /// values; <see cref="fixedDriverNames"/> and <see cref="fixedTeamNames"/> are left as they are.
    /// </summary>
    public void ReadFrom(Save source)
    {
        ArgumentNullException.ThrowIfNull(source);
        champDrivers = source.champDrivers;
        driverNames = source.driverNames;
        teamNames = source.teamNames;
        teamInts = source.teamInts;
        points = source.points;
        increasedCarSpeed = source.increasedCarSpeed;
        normalCarSpeed = source.normalCarSpeed;
        boughtTracks = source.boughtTracks;
        trackName = source.trackName;
        boughtCars = source.boughtCars;

        customNames = source.customNames;
        championshipLapsCount = source.championshipLapsCount;
        seasonInt = source.seasonInt;
        tracksRaced = source.tracksRaced;
        tracksChosen = source.tracksChosen;
        money = source.money;
        IAPbought = source.IAPbought;
        firstTimeStarted = source.firstTimeStarted;
        PlayerOneInt = source.PlayerOneInt;
        PlayerTwoInt = source.PlayerTwoInt;
        raceLapsCount = source.raceLapsCount;
        raceDriversCount = source.raceDriversCount;
    }
}
