namespace Chicane.Game.State;

/// <summary>
/// The image of the game state in the save file: the player's progress, names, speeds, ownership, money
/// and race settings. Plain data with no behaviour; the field order is the order of the keys in the file.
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

    /// <summary>The field (and file key) names in declaration order.</summary>
    public static readonly IReadOnlyList<string> FieldNames =
    [
        nameof(champDrivers), nameof(driverNames), nameof(teamNames), nameof(teamInts), nameof(points),
        nameof(trackName), nameof(increasedCarSpeed), nameof(normalCarSpeed), nameof(fixedDriverNames),
        nameof(fixedTeamNames), nameof(boughtTracks), nameof(boughtCars), nameof(customNames),
        nameof(championshipLapsCount), nameof(seasonInt), nameof(PlayerOneInt), nameof(PlayerTwoInt),
        nameof(raceLapsCount), nameof(raceDriversCount), nameof(tracksRaced), nameof(tracksChosen),
        nameof(money), nameof(IAPbought), nameof(firstTimeStarted),
    ];
}
