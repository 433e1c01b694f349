using System.Globalization;

namespace Chicane.Game.State;

/// <summary>
/// Makes a record read from a file (ours from an older version, or the legacy binary file) safe for the
/// screens that index its lists: lists shorter than their readers need are padded with the default
/// values, never truncated; counts outside the menus' ranges are brought back in before anything is sized
/// from them; a list that was null becomes empty before it is padded; a team speed the cars cannot race
/// with, or money that is not a number, is replaced. A record written by the current game needs none of
/// this and comes out unchanged.
/// </summary>
public static class SaveRepair
{
    public const int MinRaceLaps = 1, MaxRaceLaps = 10;
    public const int MinRaceCars = 2, MaxRaceCars = 20;
    public const int MinSeasonLaps = 3, MaxSeasonLaps = 10;

    /// <summary>Rounds a season can have: the calendar's slots.</summary>
    public const int MaxSeasonRounds = 8;

    /// <summary>
    /// Top speeds (metres per second) a car can race with. The default tables run from 25 to 40; below the
    /// lower bound a field crawls and a race may never end, above the upper one a car leaves the physics' range
    /// (2 m per 0.02 s step).
    /// </summary>
    public const float MinTeamSpeed = 10f, MaxTeamSpeed = 80f;

    /// <summary>
    /// Repairs <paramref name="save"/> in place and returns one line per change, for the log
    /// (empty when the record was already whole).
    /// </summary>
    /// <param name="backupMoney">The money of the previous save (the backup), when it can be read: what
    /// money that is not a finite number is set back to. Without it, the money of a new game.</param>
    public static IReadOnlyList<string> Repair(Save save, DefaultData? defaults = null, Func<float?>? backupMoney = null)
    {
        ArgumentNullException.ThrowIfNull(save);
        defaults ??= DefaultData.Standard;
        var changes = new List<string>();

        foreach (var field in Save.Fields)
        {
            switch (field)
            {
                case SaveField<List<int>> f: f.Set(save, NotNull(f.Get(save), f, changes)); break;
                case SaveField<List<string>> f: f.Set(save, NotNull(f.Get(save), f, changes)); break;
                case SaveField<List<float>> f: f.Set(save, NotNull(f.Get(save), f, changes)); break;
                case SaveField<List<bool>> f: f.Set(save, NotNull(f.Get(save), f, changes)); break;
            }
        }

        // Championship order: every car index once. Missing ones join at the back in ascending order,
        // so that padding never makes a car appear twice.
        var before = save.champDrivers.Count;
        for (var car = 0; save.champDrivers.Count < DefaultData.CarsInField && car < DefaultData.CarsInField; car++)
            if (!save.champDrivers.Contains(car)) save.champDrivers.Add(car);
        Padded(nameof(Save.champDrivers), before, save.champDrivers.Count, changes);

        // The team of each championship position follows the car at that position. A new game has no teams
        // here until its first season is planned (planning fills them, and the standings read the team of a
        // position from its car while there are none), so an empty list without a calendar is whole.
        before = save.teamInts.Count;
        if (before > 0 || save.tracksChosen > 0)
        {
            while (save.teamInts.Count < save.champDrivers.Count && save.teamInts.Count < DefaultData.CarsInField)
                save.teamInts.Add(DefaultData.TeamOfCar(Math.Clamp(save.champDrivers[save.teamInts.Count], 0, DefaultData.CarsInField - 1)));
            Padded(nameof(Save.teamInts), before, save.teamInts.Count, changes);
        }

        Pad(save.points, DefaultData.CarsInField, _ => 0, nameof(Save.points), changes);

        // The team lists hold the ten normal teams, and the ten junior teams too once the team editor has
        // added them (it adds them to a list of 11 or fewer, so a list that already holds more is completed
        // here rather than extended a second time there).
        var teams = save.teamNames.Count > 11 ? DefaultData.AllTeams : DefaultData.TeamsPerCategory;
        Pad(save.teamNames, teams, defaults.TeamName, nameof(Save.teamNames), changes);
        Pad(save.driverNames, 2 * teams, defaults.DriverName, nameof(Save.driverNames), changes);
        Pad(save.increasedCarSpeed, teams, t => defaults.teamIncreasedSpeeds[t], nameof(Save.increasedCarSpeed), changes);
        Pad(save.normalCarSpeed, teams, t => defaults.teamNormalSpeeds[t], nameof(Save.normalCarSpeed), changes);
        FillNulls(save.teamNames, i => i < DefaultData.AllTeams ? defaults.TeamName(i) : "", nameof(Save.teamNames), changes);
        FillNulls(save.driverNames, i => i < 2 * DefaultData.AllTeams ? defaults.DriverName(i) : "", nameof(Save.driverNames), changes);
        FillNulls(save.trackName, i => RoundName(i), nameof(Save.trackName), changes);

        Pad(save.boughtTracks, DefaultData.ShopTracks, i => i <= 1, nameof(Save.boughtTracks), changes);
        // Normal cars as on a new save (positions 8 and 9 owned); junior cars as the team editor grants
        // them to an older save: positions 0 and 1 owned, the rest for sale.
        Pad(save.boughtCars, DefaultData.PurchasableCars, i => i < 20 ? i >= 8 : i <= 21, nameof(Save.boughtCars), changes);

        Speeds(save.increasedCarSpeed, defaults.teamIncreasedSpeeds, nameof(Save.increasedCarSpeed), changes);
        Speeds(save.normalCarSpeed, defaults.teamNormalSpeeds, nameof(Save.normalCarSpeed), changes);

        // NaN is written as "NaN" and reads back as such; no purchase check can compare against it.
        if (!float.IsFinite(save.money))
        {
            var old = save.money;
            var fromBackup = backupMoney?.Invoke();
            save.money = fromBackup is { } b && float.IsFinite(b) ? b : DefaultData.OpeningMoney;
            changes.Add($"money {Number(old)} is not a number of dollars; set to {Number(save.money)} "
                        + (fromBackup is { } b2 && float.IsFinite(b2) ? "from the previous save" : "(the money of a new game)"));
        }

        save.raceLapsCount = Clamp(save.raceLapsCount, MinRaceLaps, MaxRaceLaps, nameof(Save.raceLapsCount), changes);
        save.raceDriversCount = Clamp(save.raceDriversCount, MinRaceCars, MaxRaceCars, nameof(Save.raceDriversCount), changes);
        save.championshipLapsCount = Clamp(save.championshipLapsCount, MinSeasonLaps, MaxSeasonLaps, nameof(Save.championshipLapsCount), changes);

        // The season screens read one track name per round and the name of the next round; the count is
        // brought within the calendar before the names are padded to it.
        save.tracksChosen = Clamp(save.tracksChosen, 0, MaxSeasonRounds, nameof(Save.tracksChosen), changes);
        if (save.tracksChosen > 0)
        {
            save.tracksRaced = Clamp(save.tracksRaced, 0, save.tracksChosen, nameof(Save.tracksRaced), changes);
            Pad(save.trackName, save.tracksChosen, RoundName, nameof(Save.trackName), changes);
        }

        return changes;
    }

    private static void Speeds(List<float> speeds, IReadOnlyList<float> table, string name, List<string> changes)
    {
        for (var t = 0; t < speeds.Count; t++)
        {
            var v = speeds[t];
            if (v is >= MinTeamSpeed and <= MaxTeamSpeed) continue; // false for NaN too
            speeds[t] = table[Math.Min(t, table.Count - 1)];
            changes.Add($"{name}[{t}] {Number(v)} is outside {Number(MinTeamSpeed)}..{Number(MaxTeamSpeed)}; set to the team's default {Number(speeds[t])}");
        }
    }

    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string RoundName(int round) => "Round " + (round + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The list itself, or an empty one in place of null (the team editor's run-only lists without a note).</summary>
    private static List<T> NotNull<T>(List<T>? list, SaveField field, List<string> changes)
    {
        if (list is not null) return list;
        if (field.Persisted) changes.Add($"{field.Name} was missing; it starts empty");
        return new List<T>();
    }

    private static void Pad<T>(List<T> list, int count, Func<int, T> valueAt, string name, List<string> changes)
    {
        var before = list.Count;
        while (list.Count < count) list.Add(valueAt(list.Count));
        Padded(name, before, list.Count, changes);
    }

    private static void Padded(string name, int before, int after, List<string> changes)
    {
        if (after != before) changes.Add($"{name} padded from {before} to {after} entries");
    }

    private static void FillNulls(List<string> list, Func<int, string> valueAt, string name, List<string> changes)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not null) continue;
            list[i] = valueAt(i);
            changes.Add($"{name}[{i}] was null; set to \"{list[i]}\"");
        }
    }

    private static int Clamp(int value, int min, int max, string name, List<string> changes)
    {
        var clamped = Math.Clamp(value, min, max);
        if (clamped != value) changes.Add($"{name} {value} brought into {min}..{max}: {clamped}");
        return clamped;
    }
}
