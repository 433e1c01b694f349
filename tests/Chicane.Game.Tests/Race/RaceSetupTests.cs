/*
 * Checks what a RaceChoice turns into once the race is set up: which cars take part and in what
 * order, what names, colours and speeds they get, whether qualifying runs and how the grid is
 * drawn. Every test builds a RaceRig from a choice, reads the StartingGrid it exposes as Grid, and
 * disposes the rig when it ends. The Fields table supplies the composition theory, which writes
 * FieldOrder out as text and compares it with the expected string. Cars n and n + 10 belong to one
 * team, a numbering the other tests rely on too.
 */
using Chicane.Game.Cars;
using Chicane.Game.Race;

namespace Chicane.Game.Tests.Race;

public sealed class RaceSetupTests
{
    /// <summary>
    /// The field in composition order: car indexes, with "a" after player 1's car and "b" after player 2's;
    /// then the grade that the race is run in.
    /// </summary>
    public static TheoryData<string, RaceCase> Fields() => new()
    {
        { "championship, team 3: all twenty, the player is car 3",
            new(new RaceChoice(Career: 0, Season: 3), "0,10,1,11,2,12,3a,13,4,14,5,15,6,16,7,17,8,18,9,19", 0) },
        { "quick race of 12, team 5",
            new(new RaceChoice(Cars: 12, PlayerOne: 5), "0,10,1,11,2,3,4,5a,6,7,8,9", 0) },
        { "quick race of 5, team 7: no second drivers, the player comes last",
            new(new RaceChoice(Cars: 5, PlayerOne: 7), "0,1,2,3,7a", 0) },
        { "quick race of 4, junior team 16",
            new(new RaceChoice(Cars: 4, PlayerOne: 16, GradePreference: 10), "0,1,2,6a", 10) },
        { "hotlap: one car",
            new(new RaceChoice(Career: 2, PlayerOne: 4), "4a", 0) },
        { "two players of 12, both in team 4",
            new(new RaceChoice(GameMode: 1, Cars: 12, PlayerOne: 4, PlayerTwo: 4), "0,10,1,11,2,3,4a,14b,5,6,7,8", 0) },
        { "two players of 19, both in team 9: 17 AI cars, the players appended",
            new(new RaceChoice(GameMode: 1, Cars: 19, PlayerOne: 9, PlayerTwo: 9), "0,10,1,11,2,12,3,13,4,14,5,15,6,16,7,17,8,9a,19b", 0) },
        { "two players of 2",
            new(new RaceChoice(GameMode: 1, Cars: 2, PlayerOne: 1, PlayerTwo: 6), "1a,6b", 0) },
        // The junior choice left on a car panel must not leak into races that are always grade A.
        { "championship with a stale junior preference",
            new(new RaceChoice(Career: 0, Season: 3, GradePreference: 10), "0,10,1,11,2,12,3a,13,4,14,5,15,6,16,7,17,8,18,9,19", 0) },
        { "two players with a stale junior preference",
            new(new RaceChoice(GameMode: 1, Cars: 6, PlayerOne: 2, PlayerTwo: 5, GradePreference: 10), "0,1,2a,3,4,5b", 0) },
        { "quick race of 20 with a stale junior preference and a normal car",
            new(new RaceChoice(Cars: 20, PlayerOne: 8, GradePreference: 10), "0,10,1,11,2,12,3,13,4,14,5,15,6,16,7,17,8a,18,9,19", 0) },
    };

    /// <summary>
    /// Field carries two expectations: the order of the cars and, by the number of its
    /// comma-separated entries, how many there are. "0,1,2,3,7a" stands for five cars with player 1
    /// last.
    /// </summary>
    public sealed record RaceCase(RaceChoice Choice, string Field, int Grade)
    {
        /// <summary>
        /// Makes a case print as its field string instead of the record's full list of properties.
        /// </summary>
        public override string ToString() => Field;
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void The_field_is_composed_team_by_team_with_the_players_where_their_team_is_met(string name, RaceCase c)
    {
        // The label just tells the cases apart in the test output; the discard uses the parameter
        // without checking anything.
        _ = name;
        using var rig = new RaceRig(c.Choice);
        var g = rig.Grid;
        // The suffix is chosen by comparing car objects, not indexes, so car 3 driven by player 1
        // becomes "3a" while an AI car keeps its bare number. Player 2's car must also not be
        // destroyed to earn its "b".
        var shown = string.Join(",", g.FieldOrder.Select(car => car.carIndex + (car == rig.Player1 ? "a" : car == g.player2 && !car.IsDestroyed ? "b" : "")));
        Assert.Equal(c.Field, shown);
        Assert.Equal(c.Grade, g.gradeBcars);
        var expectedCars = c.Field.Split(',').Length;
        Assert.Equal(expectedCars, g.carsCount);

        // Exactly the racing AI cars are in the scene, each with its own car index.
        rig.Step();
        var live = rig.Host.Scene.FindObjectsOfType<AICarMovement>();
        // The players' cars are not expected among the AI components: a field of twelve leaves
        // eleven for one player and ten for two, and a hotlap's single car leaves none.
        Assert.Equal(expectedCars - (c.Choice.GameMode == 1 ? 2 : 1), live.Count);
        Assert.Equal(g.FieldOrder.Count, g.FieldOrder.Select(car => car.carIndex).Distinct().Count());
        Assert.All(g.FieldOrder, car => Assert.True(car.GameObject.ActiveSelf && !car.IsDestroyed));
    }

    [Fact]
    public void A_junior_race_dresses_cars_from_the_junior_lists_but_takes_team_colours_from_the_normal_liveries()
    {
        // Team 16 in grade 10 is car 6, as in the table's "0,1,2,6a". The index is then shifted
        // per list: 6 + 20 for the driver's name, 6 + 10 for the team's name and nothing for the
        // colour. AI car 1 follows the same rule with 21, 11 and 1, and takes its speed from entry
        // 11.
        using var rig = new RaceRig(new RaceChoice(Cars: 4, PlayerOne: 16, GradePreference: 10));
        var s = rig.State;
        Assert.Equal(s.driverNames[26], rig.Player1.driverName);
        Assert.Equal(s.teamNames[16], rig.Player1.teamName);
        Assert.Equal(rig.Grid.TeamColors[6], rig.Player1.teamColor);
        var ai = rig.Grid.FieldOrder.First(c => c.carIndex == 1);
        Assert.Equal(s.driverNames[21], ai.driverName);
        Assert.Equal(s.teamNames[11], ai.teamName);
        Assert.Equal(s.normalCarSpeed[11], ai.GetComponent<AICarMovement>()!.MaxSpeed);
        Assert.Equal(rig.Grid.TeamColors[1], ai.teamColor);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.2f)]
    public void Every_car_drives_at_its_teams_speed_divided_by_1_2_only_in_a_two_player_race(int gameMode, float divisor)
    {
        using var rig = new RaceRig(new RaceChoice(GameMode: gameMode, Cars: 8, PlayerOne: 2, PlayerTwo: 7));
        var s = rig.State;
        foreach (var car in rig.Grid.FieldOrder)
        {
            // The players' teams come from the choice, the AI cars' from the last digit of their
            // index, so car 13 would drive for team 3.
            var team = car == rig.Player1 ? 2 : car == rig.Player2 ? 7 : car.carIndex % 10;
            // An AI car has its speed on AICarMovement; where that component is missing, the car
            // is a player's and must have PlayerCarMovement.
            var max = car.GetComponent<AICarMovement>()?.MaxSpeed ?? car.GetComponent<PlayerCarMovement>()!.MaxSpeed;
            // Compared to four decimals because of the division: a team speed of 12 would be
            // expected as 10 with two players.
            Assert.Equal(s.normalCarSpeed[team] / divisor, max, 4);
        }
    }

    [Fact]
    public void A_hotlap_has_one_car_on_pole_no_running_order_and_no_position_label()
    {
        using var rig = new RaceRig(new RaceChoice(Career: 2, PlayerOne: 4));
        var g = rig.Grid;
        Assert.Equal(99, g.totalLaps);
        Assert.False(g.IsInvoking(nameof(StartingGrid.OrderList)));
        Assert.False(g.Qualy);
        Assert.Equal([rig.Player1], g.backupList);
        Assert.False(g.P1Text!.GameObject.ActiveSelf);
        Assert.Equal(g.startingGrid[0].Position, rig.Player1.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 0, true)]   // championship: always
    [InlineData(1, 0, 1, true)]   // quick race with qualifying
    [InlineData(1, 0, 0, false)]
    [InlineData(1, 1, 1, false)]  // two players never qualify
    [InlineData(2, 0, 1, false)]  // nor does a hotlap
    public void Qualifying_runs_for_a_championship_and_a_one_player_quick_race_that_asks_for_it(int career, int gameMode, int qualy, bool expected)
    {
        // PlayerTwo and Season are filled in for all rows, so the rows differ in career, mode and
        // the qualifying wish alone, and the leftover values must not sway the result.
        using var rig = new RaceRig(new RaceChoice(Career: career, GameMode: gameMode, Qualy: qualy, Cars: 6, PlayerOne: 3, PlayerTwo: 5, Season: 3));
        Assert.Equal(expected, rig.Grid.Qualy);
        // The running order hangs on the career here, not on qualifying: it is expected with
        // qualifying on or off, and missing just for career 2.
        Assert.Equal(career != 2, rig.Grid.IsInvoking(nameof(StartingGrid.OrderList)));
    }

    [Fact]
    public void The_grid_draw_keeps_the_last_four_slots_in_composition_order_and_doubles_the_AI_entries()
    {
        // The draw is random, so its rules are tried on six seeds; nothing below depends on which
        // order a seed gives.
        for (var seed = 1; seed <= 6; seed++)
        {
            using var rig = new RaceRig(new RaceChoice(Cars: 10, PlayerOne: 9), seed);
            var g = rig.Grid;
            var field = g.FieldOrder.ToList();
            // Sorting both sides by index leaves the order out of it: the grid must hold the same
            // cars as the field, none lost or added.
            Assert.Equal(field.OrderBy(c => c.carIndex), g.backupList.OrderBy(c => c.carIndex));
            // Each slot took one of the next four cars left; the last four come in the order they were composed.
            var left = new List<Chicane.Game.Timing.CarLapCounter>(field);
            // Walks the slots from pole back while left shrinks, so the window of four moves on
            // with each car taken. A car no longer in left has index -1 and fails the range too,
            // which catches one drawn twice.
            foreach (var car in g.backupList)
            {
                Assert.InRange(left.IndexOf(car), 0, 3);
                left.Remove(car);
            }
            // Ten cars without the first six slots leave the last four. Sorting them by their
            // place in field must change nothing.
            var tail = g.backupList.Skip(6).ToList();
            Assert.Equal(tail.OrderBy(field.IndexOf), tail);
            for (var i = 0; i < g.backupList.Count; i++)
                Assert.Equal(g.startingGrid[i].Position, g.backupList[i].Transform.Position);
            // Nine of the ten cars are AI, and AIcars is expected to hold two entries for each,
            // hence 18.
            Assert.Equal(2 * 9, g.AIcars.Count);
        }
    }
}
