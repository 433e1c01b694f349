using Chicane.Engine.Core;

namespace Chicane.Game.State;

/// <summary>
/// The live game state of the run: championship lists, names, speeds, ownership, money and race settings.
/// Exactly one lives for the whole run of a game (<see cref="instance"/>, its host's <c>NewSave</c> service), on
/// the loader's object kept across scene loads; a copy created by a later load of its scene removes itself. Screens change the fields in place
/// and then ask <c>LoadLevels.instance.SaveJson()</c> to write the file at once. Loading replaces the list
/// objects wholesale: hold on to <see cref="instance"/>, not to one of its lists.
/// Its fields are those of one <see cref="Save"/> record (same names, types, order and construction values).
/// </summary>
public sealed class NewSave : Component
{
    /// <summary>
    /// The one live game state of the game at work on this thread (<see cref="GameHost.Current"/>): the host's
    /// <c>NewSave</c> service. Null before the loader's scene has been built, or outside a game's frame.
    /// </summary>
    public static NewSave? instance => GameHost.Current?.GetService<NewSave>();

    /// <summary>
    /// The record behind the fields below: each field of the live state is the field of the same name of
    /// this record, so the two cannot drift apart, and writing or loading is one copy of the record.
    /// </summary>
    private readonly Save record = new();

    public List<int> champDrivers { get => record.champDrivers; set => record.champDrivers = value; }
    public List<string> driverNames { get => record.driverNames; set => record.driverNames = value; }
    public List<string> teamNames { get => record.teamNames; set => record.teamNames = value; }
    public List<int> teamInts { get => record.teamInts; set => record.teamInts = value; }
    public List<int> points { get => record.points; set => record.points = value; }
    public List<string> trackName { get => record.trackName; set => record.trackName = value; }
    public List<float> increasedCarSpeed { get => record.increasedCarSpeed; set => record.increasedCarSpeed = value; }
    public List<float> normalCarSpeed { get => record.normalCarSpeed; set => record.normalCarSpeed = value; }
    /// <summary>Default driver names kept by the team editor for this run only; never written to the file.</summary>
    public List<string> fixedDriverNames { get => record.fixedDriverNames; set => record.fixedDriverNames = value; }
    /// <summary>Default team names kept by the team editor for this run only; never written to the file.</summary>
    public List<string> fixedTeamNames { get => record.fixedTeamNames; set => record.fixedTeamNames = value; }
    public List<bool> boughtTracks { get => record.boughtTracks; set => record.boughtTracks = value; }
    public List<bool> boughtCars { get => record.boughtCars; set => record.boughtCars = value; }
    public bool customNames { get => record.customNames; set => record.customNames = value; }
    public int championshipLapsCount { get => record.championshipLapsCount; set => record.championshipLapsCount = value; }
    public int seasonInt { get => record.seasonInt; set => record.seasonInt = value; }
    public int PlayerOneInt { get => record.PlayerOneInt; set => record.PlayerOneInt = value; }
    public int PlayerTwoInt { get => record.PlayerTwoInt; set => record.PlayerTwoInt = value; }
    public int raceLapsCount { get => record.raceLapsCount; set => record.raceLapsCount = value; }
    public int raceDriversCount { get => record.raceDriversCount; set => record.raceDriversCount = value; }
    public int tracksRaced { get => record.tracksRaced; set => record.tracksRaced = value; }
    public int tracksChosen { get => record.tracksChosen; set => record.tracksChosen = value; }
    public float money { get => record.money; set => record.money = value; }
    public int IAPbought { get => record.IAPbought; set => record.IAPbought = value; }
    public bool firstTimeStarted { get => record.firstTimeStarted; set => record.firstTimeStarted = value; }

    /// <summary>This object is the live instance (false on a duplicate that is removing itself).</summary>
    public bool IsInstance => GameObject.Scene?.Host is { } host && ReferenceEquals(host.GetService<NewSave>(), this);

    protected override void Awake()
    {
        if (!Host.TryClaimService(this)) Destroy(GameObject);
    }

    protected override void OnDestroy() => Host.RemoveService(this);

    /// <summary>
    /// A fresh record for the file: the persisted lists are this state's very list objects, the values are
    /// copied, and the team editor's default-name lists stay empty.
    /// </summary>
    public Save ToSave() => Save.Snapshot(record);

    /// <summary>Makes the persisted lists of <paramref name="target"/> this state's lists and copies the values.</summary>
    public void WriteTo(Save target) => Save.CopyPersisted(record, target);

    /// <summary>
    /// Takes the persisted lists of <paramref name="source"/> (the list objects themselves) and its values;
    /// <see cref="fixedDriverNames"/> and <see cref="fixedTeamNames"/> are left as they are.
    /// </summary>
    public void ReadFrom(Save source) => Save.CopyPersisted(source, record);
}
