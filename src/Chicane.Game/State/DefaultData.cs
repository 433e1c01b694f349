namespace Chicane.Game.State;

/// <summary>
/// The game's default names and speeds, by team: ten normal teams (0..9) and ten junior teams (10..19),
/// two drivers each, and a normal and a raised (DRS) top speed per team in metres per second. The team
/// editor resets to these values and default-data creation builds the first record from them.
/// </summary>
public sealed class DefaultData
{
    public const int TeamsPerCategory = 10;
    public const int AllTeams = 20;
    public const int CarsInField = 20;
    public const int ShopTracks = 20;
    public const int PurchasableCars = 30;

    /// <summary>The money a new game starts with, in dollars.</summary>
    public const float OpeningMoney = 100f;

    public DefaultData(
        IReadOnlyList<string> defTeamNames, IReadOnlyList<string> defFirstDriverNames, IReadOnlyList<string> defSecondDriverNames,
        IReadOnlyList<string> defGrBTeamNames, IReadOnlyList<string> defGrbFirstDriverNames, IReadOnlyList<string> defGrbSecondDriverNames,
        IReadOnlyList<float> teamIncreasedSpeeds, IReadOnlyList<float> teamNormalSpeeds)
    {
        this.defTeamNames = Require(defTeamNames, TeamsPerCategory, nameof(defTeamNames));
        this.defFirstDriverNames = Require(defFirstDriverNames, TeamsPerCategory, nameof(defFirstDriverNames));
        this.defSecondDriverNames = Require(defSecondDriverNames, TeamsPerCategory, nameof(defSecondDriverNames));
        this.defGrBTeamNames = Require(defGrBTeamNames, TeamsPerCategory, nameof(defGrBTeamNames));
        this.defGrbFirstDriverNames = Require(defGrbFirstDriverNames, TeamsPerCategory, nameof(defGrbFirstDriverNames));
        this.defGrbSecondDriverNames = Require(defGrbSecondDriverNames, TeamsPerCategory, nameof(defGrbSecondDriverNames));
        this.teamIncreasedSpeeds = Require(teamIncreasedSpeeds, AllTeams, nameof(teamIncreasedSpeeds));
        this.teamNormalSpeeds = Require(teamNormalSpeeds, AllTeams, nameof(teamNormalSpeeds));
    }

    /// <summary>Team names of the normal teams 0..9.</summary>
    public IReadOnlyList<string> defTeamNames { get; }
    /// <summary>First driver of normal team i (car index i).</summary>
    public IReadOnlyList<string> defFirstDriverNames { get; }
    /// <summary>Second driver of normal team i (car index i + 10).</summary>
    public IReadOnlyList<string> defSecondDriverNames { get; }
    /// <summary>Team names of the junior teams (junior team k has team index 10 + k).</summary>
    public IReadOnlyList<string> defGrBTeamNames { get; }
    /// <summary>First driver of junior team k (entry 20 + k of the driver names).</summary>
    public IReadOnlyList<string> defGrbFirstDriverNames { get; }
    /// <summary>Second driver of junior team k (entry 30 + k of the driver names).</summary>
    public IReadOnlyList<string> defGrbSecondDriverNames { get; }
    /// <summary>Top speed with DRS open, by team index 0..19.</summary>
    public IReadOnlyList<float> teamIncreasedSpeeds { get; }
    /// <summary>Normal top speed, by team index 0..19.</summary>
    public IReadOnlyList<float> teamNormalSpeeds { get; }

    /// <summary>Our own teams and drivers. The faster cars cost more in the garage (teams 0..7 are for sale).</summary>
    public static DefaultData Standard { get; } = new(
        defTeamNames: ["AURORA", "VULCAN", "MERIDIAN", "SILVERLINE", "KESTREL", "NORTHSTAR", "TEMPEST", "CORSAIR", "HALCYON", "PIONEER"],
        defFirstDriverNames: ["Luca Ferrand", "Mika Halvorsen", "Diego Castell", "Owen Marsh", "Yuki Tanabe",
            "Felix Brandt", "Rafael Souza", "Noah Lindqvist", "Tomas Novak", "Sami Okafor"],
        defSecondDriverNames: ["Elena Ricci", "Jonas Weber", "Aiden Clarke", "Marco Bellini", "Kai Nakamura",
            "Pierre Lavigne", "Ivan Petrov", "Leo Carvalho", "Ethan Brooks", "Nils Eriksen"],
        defGrBTeamNames: ["APEX", "BOREAL", "CINDER", "DYNAMO", "ECLIPSE", "FORGE", "GRANITE", "HORIZON", "IONIC", "JADE"],
        defGrbFirstDriverNames: ["Alex Moreau", "Ben Hartley", "Carla Vidal", "Dan Kowalski", "Emil Strand",
            "Finn O'Neill", "Gabriel Rossi", "Hugo Meyer", "Isla Grant", "Jack Dalton"],
        defGrbSecondDriverNames: ["Kian Walsh", "Lena Vogel", "Matteo Greco", "Nora Holm", "Oscar Reyes",
            "Paul Fischer", "Quinn Avery", "Rosa Mendes", "Stefan Kral", "Theo Laurent"],
        teamIncreasedSpeeds: [40f, 39.5f, 39f, 38.5f, 38f, 37.5f, 37f, 36f, 35f, 34f,
            33f, 32.5f, 32f, 31.5f, 31f, 30.5f, 30f, 29.5f, 29f, 28f],
        teamNormalSpeeds: [37f, 36.5f, 36f, 35.5f, 35f, 34.5f, 34f, 33f, 32f, 31f,
            30f, 29.5f, 29f, 28.5f, 28f, 27.5f, 27f, 26.5f, 26f, 25f]);

    /// <summary>
    /// Puts the default data into <paramref name="save"/>: the championship lists, ownership, the ten
    /// normal teams' names and speeds and the opening money. Every list it fills is emptied first, so
    /// whatever the lists held before cannot make them too long. Scalars not named here keep their values.
    /// </summary>
    public void Fill(Save save)
    {
        save.tracksRaced = 0;
        save.seasonInt = 0;
        save.IAPbought = 0;
        save.tracksChosen = 0;
        save.money = OpeningMoney;
        save.customNames = false;

        save.points.Clear();
        save.champDrivers.Clear();
        save.boughtTracks.Clear();
        save.boughtCars.Clear();
        for (var i = 0; i < CarsInField; i++)
        {
            save.points.Add(0);
            save.champDrivers.Add(i);
            save.boughtTracks.Add(i <= 1);
            save.boughtCars.Add(i >= 8);
        }
        for (var i = 0; i < 10; i++) save.boughtCars.Add(true);

        save.driverNames.Clear();
        save.teamNames.Clear();
        save.increasedCarSpeed.Clear();
        save.normalCarSpeed.Clear();
        for (var i = 0; i < TeamsPerCategory; i++)
        {
            save.teamNames.Add(defTeamNames[i]);
            save.driverNames.Add(defFirstDriverNames[i]);
            save.increasedCarSpeed.Add(teamIncreasedSpeeds[i]);
            save.normalCarSpeed.Add(teamNormalSpeeds[i]);
        }
        for (var i = 0; i < TeamsPerCategory; i++) save.driverNames.Add(defSecondDriverNames[i]);
    }

    /// <summary>A new record after default-data creation (ten teams, twenty drivers).</summary>
    public Save CreateRecord()
    {
        var save = new Save();
        Fill(save);
        save.firstTimeStarted = false;
        return save;
    }

    /// <summary>
    /// A record with both categories in place, as the team editor leaves it: twenty teams, forty drivers,
    /// twenty speed pairs, and <see cref="Save.teamInts"/> holding the team of every championship position.
    /// </summary>
    public Save CreateFullRecord()
    {
        var save = CreateRecord();
        for (var c = 0; c < TeamsPerCategory; c++)
        {
            save.increasedCarSpeed.Add(teamIncreasedSpeeds[TeamsPerCategory + c]);
            save.normalCarSpeed.Add(teamNormalSpeeds[TeamsPerCategory + c]);
            save.teamNames.Add(defGrBTeamNames[c]);
        }
        for (var c = 0; c < TeamsPerCategory; c++) save.driverNames.Add(defGrbFirstDriverNames[c]);
        for (var c = 0; c < TeamsPerCategory; c++) save.driverNames.Add(defGrbSecondDriverNames[c]);
        for (var b = 0; b < CarsInField; b++) save.teamInts.Add(TeamOfCar(b));
        return save;
    }

    /// <summary>Default team name for a team index 0..19.</summary>
    public string TeamName(int team) =>
        team < TeamsPerCategory ? defTeamNames[team] : defGrBTeamNames[team - TeamsPerCategory];

    /// <summary>Default driver name for an entry 0..39 of the driver names.</summary>
    public string DriverName(int entry) => entry switch
    {
        < 10 => defFirstDriverNames[entry],
        < 20 => defSecondDriverNames[entry - 10],
        < 30 => defGrbFirstDriverNames[entry - 20],
        _ => defGrbSecondDriverNames[entry - 30],
    };

    /// <summary>The team (0..9) of a car index 0..19: its first driver at t, its second at t + 10.</summary>
    public static int TeamOfCar(int carIndex) => carIndex <= 9 ? carIndex : carIndex - 10;

    private static IReadOnlyList<T> Require<T>(IReadOnlyList<T> list, int count, string name)
    {
        ArgumentNullException.ThrowIfNull(list, name);
        if (list.Count < count)
            throw new ArgumentException($"Default data '{name}' needs at least {count} entries, found {list.Count}.", name);
        return list.ToArray();
    }
}
