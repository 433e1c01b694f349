namespace Chicane.Game.State;

/// <summary>
/// The game-state record: the player's progress, names, speeds, ownership, money and race settings, as
/// the save file holds them. Plain data; the field order is the order of the keys in the file, and
/// <see cref="Fields"/> lists the fields for everything that copies, writes or reads the record.
/// </summary>
public sealed class Save
{
    /// <summary>Car indices in drivers' championship order, leader first.</summary>
    public List<int> champDrivers = new();
    /// <summary>Driver name per car index (0..9 first drivers, 10..19 second drivers, 20..39 the junior teams').</summary>
    public List<string> driverNames = new();
    /// <summary>Team name per team index (0..9 normal teams, 10..19 junior teams).</summary>
    public List<string> teamNames = new();
    /// <summary>Team index of each entry of <see cref="champDrivers"/>, same order.</summary>
    public List<int> teamInts = new();
    /// <summary>Championship points per car index.</summary>
    public List<int> points = new();
    /// <summary>Track names of the current season's calendar, in calendar order.</summary>
    public List<string> trackName = new();
    /// <summary>Per team: top speed while DRS is open.</summary>
    public List<float> increasedCarSpeed = new();
    /// <summary>Per team: normal top speed.</summary>
    public List<float> normalCarSpeed = new();
    /// <summary>Default driver names kept by the team editor for the current run; never written to the file.</summary>
    public List<string> fixedDriverNames = new();
    /// <summary>Default team names kept by the team editor for the current run; never written to the file.</summary>
    public List<string> fixedTeamNames = new();
    /// <summary>Per track of the shop: owned.</summary>
    public List<bool> boughtTracks = new();
    /// <summary>Per purchasable car: owned (entries from 20 on are the junior cars).</summary>
    public List<bool> boughtCars = new();
    /// <summary>The player has saved names in the team editor.</summary>
    public bool customNames;
    public int championshipLapsCount = 3;
    /// <summary>The player's team in the championship.</summary>
    public int seasonInt;
    /// <summary>Player one's car in a quick race or hotlap: the team index, plus 10 for a junior car.</summary>
    public int PlayerOneInt;
    /// <summary>Player two's team in a two-player race.</summary>
    public int PlayerTwoInt;
    public int raceLapsCount = 3;
    public int raceDriversCount = 10;
    /// <summary>Championship races already run in the current season.</summary>
    public int tracksRaced;
    /// <summary>Number of tracks in the current season's calendar.</summary>
    public int tracksChosen;
    /// <summary>The player's money, in dollars.</summary>
    public float money;
    /// <summary>1 once the team editor has been bought with in-game money.</summary>
    public int IAPbought;
    /// <summary>True in a fresh record, false once default data has been created; nothing depends on it.</summary>
    public bool firstTimeStarted = true;

    /// <summary>
    /// Every field of the record, in declaration order (the order of the keys in the file). The copies
    /// (<see cref="CopyPersisted"/>, the live state's <see cref="NewSave.WriteTo"/> and <see cref="NewSave.ReadFrom"/>),
    /// the save file's form and the legacy import all work from this list: a new field is declared above and
    /// added here, and nowhere else.
    /// </summary>
    public static readonly IReadOnlyList<SaveField> Fields =
    [
        new SaveField<List<int>>(nameof(champDrivers), s => s.champDrivers, (s, v) => s.champDrivers = v),
        new SaveField<List<string>>(nameof(driverNames), s => s.driverNames, (s, v) => s.driverNames = v),
        new SaveField<List<string>>(nameof(teamNames), s => s.teamNames, (s, v) => s.teamNames = v),
        new SaveField<List<int>>(nameof(teamInts), s => s.teamInts, (s, v) => s.teamInts = v),
        new SaveField<List<int>>(nameof(points), s => s.points, (s, v) => s.points = v),
        new SaveField<List<string>>(nameof(trackName), s => s.trackName, (s, v) => s.trackName = v),
        new SaveField<List<float>>(nameof(increasedCarSpeed), s => s.increasedCarSpeed, (s, v) => s.increasedCarSpeed = v),
        new SaveField<List<float>>(nameof(normalCarSpeed), s => s.normalCarSpeed, (s, v) => s.normalCarSpeed = v),
        new SaveField<List<string>>(nameof(fixedDriverNames), s => s.fixedDriverNames, (s, v) => s.fixedDriverNames = v, persisted: false),
        new SaveField<List<string>>(nameof(fixedTeamNames), s => s.fixedTeamNames, (s, v) => s.fixedTeamNames = v, persisted: false),
        new SaveField<List<bool>>(nameof(boughtTracks), s => s.boughtTracks, (s, v) => s.boughtTracks = v),
        new SaveField<List<bool>>(nameof(boughtCars), s => s.boughtCars, (s, v) => s.boughtCars = v),
        new SaveField<bool>(nameof(customNames), s => s.customNames, (s, v) => s.customNames = v),
        new SaveField<int>(nameof(championshipLapsCount), s => s.championshipLapsCount, (s, v) => s.championshipLapsCount = v),
        new SaveField<int>(nameof(seasonInt), s => s.seasonInt, (s, v) => s.seasonInt = v),
        new SaveField<int>(nameof(PlayerOneInt), s => s.PlayerOneInt, (s, v) => s.PlayerOneInt = v),
        new SaveField<int>(nameof(PlayerTwoInt), s => s.PlayerTwoInt, (s, v) => s.PlayerTwoInt = v),
        new SaveField<int>(nameof(raceLapsCount), s => s.raceLapsCount, (s, v) => s.raceLapsCount = v),
        new SaveField<int>(nameof(raceDriversCount), s => s.raceDriversCount, (s, v) => s.raceDriversCount = v),
        new SaveField<int>(nameof(tracksRaced), s => s.tracksRaced, (s, v) => s.tracksRaced = v),
        new SaveField<int>(nameof(tracksChosen), s => s.tracksChosen, (s, v) => s.tracksChosen = v),
        new SaveField<float>(nameof(money), s => s.money, (s, v) => s.money = v),
        new SaveField<int>(nameof(IAPbought), s => s.IAPbought, (s, v) => s.IAPbought = v),
        new SaveField<bool>(nameof(firstTimeStarted), s => s.firstTimeStarted, (s, v) => s.firstTimeStarted = v),
    ];

    private static readonly SaveField[] persisted = Fields.Where(f => f.Persisted).ToArray();

    /// <summary>The fields that travel with the record: all but the team editor's default-name lists.</summary>
    public static IReadOnlyList<SaveField> PersistedFields => persisted;

    /// <summary>The field (and file key) names in declaration order.</summary>
    public static readonly IReadOnlyList<string> FieldNames = Fields.Select(f => f.Name).ToArray();

    /// <summary>
    /// Makes the persisted lists of <paramref name="target"/> the list objects of <paramref name="source"/>
    /// and copies the persisted values; the team editor's default-name lists of the target are left alone.
    /// </summary>
    public static void CopyPersisted(Save source, Save target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        foreach (var field in persisted) field.Copy(source, target);
    }

    /// <summary>
    /// A fresh record for the file holding the very list objects of <paramref name="source"/> and copies of
    /// its values; the team editor's default-name lists stay empty.
    /// </summary>
    public static Save Snapshot(Save source)
    {
        var save = new Save();
        CopyPersisted(source, save);
        return save;
    }
}
