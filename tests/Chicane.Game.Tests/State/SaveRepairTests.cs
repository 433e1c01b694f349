/*
 * Checks how SaveRepair.Repair brings an old or damaged Save record into a usable state. Repair
 * changes the record in place and returns one line of text per change, so an empty result means
 * nothing needed repair. Tests start from a default record or a deliberately short one, run the
 * repair, and compare the lists with the values in DefaultData. The rules they pin are that lists
 * are padded and never cut, that existing entries stay, and that counts are clamped to their
 * ranges.
 */
using Chicane.Game.State;

namespace Chicane.Game.Tests.State;

public class SaveRepairTests
{
    /// <summary>
    /// Tests change the records this creates, for instance with teamNames.AddRange, and later read
    /// expected values from it, so the records must not share its lists.
    /// </summary>
    private static readonly DefaultData D = DefaultData.Standard;

    [Fact]
    public void A_record_written_by_this_game_comes_out_unchanged()
    {
        var full = SaveJsonFormatTests.FullRecord();
        var fresh = D.CreateRecord();
        fresh.teamInts = fresh.champDrivers.Select(DefaultData.TeamOfCar).ToList();

        Assert.Empty(SaveRepair.Repair(full));
        Assert.Empty(SaveRepair.Repair(fresh));
        // An empty change list would not reveal a silent edit, so the repaired record is also
        // compared with a newly built one.
        SaveJsonFormatTests.AssertSameRecord(SaveJsonFormatTests.FullRecord(), full);
    }

    [Fact]
    public void An_old_short_record_is_padded_with_default_values_and_nothing_is_cut()
    {
        var s = new Save
        {
            champDrivers = [7, 3],
            points = [25, 18, 15],
            teamNames = ["MINE", "OURS"],
            driverNames = ["Me"],
            normalCarSpeed = [33f],
            increasedCarSpeed = [36f, 37f, 38f],
            boughtTracks = [true, true, true],
            boughtCars = Enumerable.Range(0, 20).Select(i => i == 2 || i >= 8).ToList(),
            trackName = ["Coast"],
            tracksChosen = 3,
            tracksRaced = 1,
        };

        var changes = SaveRepair.Repair(s);

        // The given order 7, 3 stays in front, and the cars not yet listed follow in ascending
        // order, so each of the 20 cars appears exactly once.
        Assert.Equal([7, 3, 0, 1, 2, 4, 5, 6, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19], s.champDrivers);
        Assert.Equal(s.champDrivers.Select(DefaultData.TeamOfCar), s.teamInts);
        Assert.Equal([25, 18, 15, .. Enumerable.Repeat(0, 17)], s.points);
        Assert.Equal(["MINE", "OURS", .. D.defTeamNames.Skip(2)], s.teamNames);
        Assert.Equal(["Me", .. D.defFirstDriverNames.Skip(1), .. D.defSecondDriverNames], s.driverNames);
        // Padding takes the default of the same index: the one given speed stays, and defaults 1
        // to 9 fill the list up to 10.
        Assert.Equal([33f, .. D.teamNormalSpeeds.Skip(1).Take(9)], s.normalCarSpeed);
        Assert.Equal([36f, 37f, 38f, .. D.teamIncreasedSpeeds.Skip(3).Take(7)], s.increasedCarSpeed);
        Assert.Equal([true, true, true, .. Enumerable.Repeat(false, 17)], s.boughtTracks);
        // Junior cars as the team editor grants them to an old save: the first two owned, the rest for sale.
        Assert.Equal(30, s.boughtCars.Count);
        Assert.True(s.boughtCars[2]);
        // A new game owns cars 20 to 29 outright, so this padding cannot simply be copied from the
        // default record.
        Assert.Equal([true, true, false, false, false, false, false, false, false, false], s.boughtCars.Skip(20));
        // Names are padded up to tracksChosen, here 3, and numbered by their place in the season,
        // so the first added name is Round 2.
        Assert.Equal(["Coast", "Round 2", "Round 3"], s.trackName);
        Assert.Contains("boughtCars padded from 20 to 30 entries", changes);
    }

    /// <summary>
    /// The list is completed to 20 when it already has entries or when tracksChosen is above 0.
    /// With neither, it stays empty, as in a new game.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, null)] // a new game before its first season: nothing to repair
    [InlineData(0, 3, 20, "teamInts padded from 0 to 20 entries")] // a season planned, its teams lost
    [InlineData(5, 0, 20, "teamInts padded from 5 to 20 entries")]
    [InlineData(20, 3, 20, null)]
    public void The_teams_of_the_standings_are_padded_only_when_a_season_needs_them(int teams, int tracksChosen, int expected, string? line)
    {
        var s = D.CreateRecord();
        // After the reversal, place and car number no longer agree, so teams padded in plain car
        // order would fail.
        s.champDrivers.Reverse();
        s.teamInts = s.champDrivers.Take(teams).Select(DefaultData.TeamOfCar).ToList();
        s.tracksChosen = tracksChosen;
        // As many names as rounds, so the repair has no track names to add and the change list
        // holds the teams line alone.
        s.trackName = Enumerable.Range(1, tracksChosen).Select(i => $"T{i}").ToList();

        var changes = SaveRepair.Repair(s);

        Assert.Equal(s.champDrivers.Take(expected).Select(DefaultData.TeamOfCar), s.teamInts);
        Assert.Equal(line is null ? [] : [line], changes);
    }

    [Fact]
    public void Team_lists_that_hold_the_junior_teams_are_completed_to_twenty()
    {
        var s = D.CreateRecord();
        // The default record has 10 teams; three more make 13, which marks the lists as including
        // the junior teams. Names, drivers and speeds are then completed to 20, 40 and 20 entries
        // instead of 10, 20 and 10.
        s.teamNames.AddRange(["J0", "J1", "J2"]);

        SaveRepair.Repair(s);

        Assert.Equal(20, s.teamNames.Count);
        Assert.Equal("J2", s.teamNames[12]);
        // Junior defaults are indexed from 0, so team 19 takes entry 9. Driver 20 takes the first
        // entry of the first junior list, and driver 39 the last of the second.
        Assert.Equal(D.defGrBTeamNames[9], s.teamNames[19]);
        Assert.Equal(40, s.driverNames.Count);
        Assert.Equal(D.defGrbFirstDriverNames[0], s.driverNames[20]);
        Assert.Equal(D.defGrbSecondDriverNames[9], s.driverNames[39]);
        Assert.Equal(D.teamNormalSpeeds[19], s.normalCarSpeed[19]);
        Assert.Equal(D.teamIncreasedSpeeds[10], s.increasedCarSpeed[10]);
    }

    [Fact]
    public void Null_lists_and_null_names_take_default_values()
    {
        var s = D.CreateRecord();
        s.points = null!;
        s.trackName = null!;
        s.boughtTracks = null!;
        s.fixedTeamNames = null!;
        s.driverNames[4] = null!;
        s.teamNames[1] = null!;

        var changes = SaveRepair.Repair(s);

        // A missing list is first made empty and then padded like a short one, which is why points
        // ends with 20 zeros.
        Assert.Equal(Enumerable.Repeat(0, 20), s.points);
        Assert.Empty(s.trackName);
        Assert.Equal(20, s.boughtTracks.Count);
        Assert.NotNull(s.fixedTeamNames);
        Assert.Equal(D.defFirstDriverNames[4], s.driverNames[4]);
        Assert.Equal(D.defTeamNames[1], s.teamNames[1]);
        Assert.Contains("points was missing; it starts empty", changes);
    }

    [Fact]
    public void Lists_longer_than_needed_are_kept_whole()
    {
        var s = SaveJsonFormatTests.FullRecord();
        s.boughtCars.AddRange([true, false]);
        s.points.Add(99);
        // The season has 4 rounds, so the fifth name is surplus and must still survive, like the
        // extra car and the extra points entry.
        s.trackName.Add("Extra");

        SaveRepair.Repair(s);

        Assert.Equal(32, s.boughtCars.Count);
        Assert.Equal(21, s.points.Count);
        Assert.Equal(5, s.trackName.Count);
    }

    /// <summary>
    /// Ranges are 1 to 10 race laps, 2 to 20 drivers and 3 to 10 championship laps. The rows test
    /// the limits themselves and values outside them.
    /// </summary>
    [Theory]
    [InlineData(nameof(Save.raceLapsCount), 0, 1)]
    [InlineData(nameof(Save.raceLapsCount), -5, 1)]
    [InlineData(nameof(Save.raceLapsCount), 1, 1)]
    [InlineData(nameof(Save.raceLapsCount), 10, 10)]
    [InlineData(nameof(Save.raceLapsCount), 11, 10)]
    [InlineData(nameof(Save.raceDriversCount), 1, 2)]
    [InlineData(nameof(Save.raceDriversCount), 2, 2)]
    [InlineData(nameof(Save.raceDriversCount), 20, 20)]
    [InlineData(nameof(Save.raceDriversCount), 21, 20)]
    [InlineData(nameof(Save.championshipLapsCount), 2, 3)]
    [InlineData(nameof(Save.championshipLapsCount), 3, 3)]
    [InlineData(nameof(Save.championshipLapsCount), 10, 10)]
    [InlineData(nameof(Save.championshipLapsCount), int.MaxValue, 10)]
    public void Counts_outside_the_menus_ranges_are_brought_back(string field, int value, int expected)
    {
        var s = D.CreateRecord();
        // The lookup finds public fields only; if one of these became a property, GetField would
        // return null.
        var info = typeof(Save).GetField(field)!;
        info.SetValue(s, value);

        SaveRepair.Repair(s);

        Assert.Equal(expected, info.GetValue(s));
    }

    /// <summary>
    /// With a season of 3 rounds, 5 raced becomes 3 and -1 becomes 0. In the last row no season is
    /// chosen, so there is no upper limit and 4 stays.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(3, -1, 0)]
    [InlineData(3, 3, 3)]
    [InlineData(0, 4, 4)]
    public void The_rounds_raced_stay_within_the_season(int chosen, int raced, int expected)
    {
        var s = D.CreateRecord();
        s.tracksChosen = chosen;
        s.tracksRaced = raced;
        s.trackName = ["A", "B", "C"];

        SaveRepair.Repair(s);

        Assert.Equal(expected, s.tracksRaced);
    }
}
