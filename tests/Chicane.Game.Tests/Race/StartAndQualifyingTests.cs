/*
 * Follows a race from the starting lights to the release of the cars, and the qualifying run that
 * may come before it. The tests build a RaceRig and move its clock themselves with Step, Run or
 * RunToRelease, then look at which components are enabled and which child objects are active. For
 * qualifying they call rig.Finish car by car until the results appear, and StartRaceFromQualy then
 * turns the finishing order into the race grid. Events fall on whole frames, so several timed
 * checks leave a margin beyond the nominal moment.
 */
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Cars;
using Chicane.Game.Race;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Race;

public sealed class StartAndQualifyingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_lights_go_out_7_to_9_seconds_after_the_start_and_no_car_moves_before(int seed)
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 6, PlayerOne: 2), seed);
        var movement = rig.Player1.GetComponent<PlayerCarMovement>()!;
        var lightsOn = 0;
        var everDrove = false;
        // Counted inside the event, so it captures the lights as they are at the moment of
        // release, not a frame later.
        rig.Grid.Released += g => lightsOn = g.lightsToSpawn.Count(l => l.Color.A > 0);
        var released = false;
        rig.Grid.Released += _ => released = true;
        var t0 = rig.Host.Time.Time - RaceRig.Frame;
        // The cars are looked at before each step, so the frame that releases them ends the loop
        // unseen and does not count as driving early. The 9.2 s limit ends a loop that would run
        // for ever if Released did not come.
        while (!released)
        {
            everDrove |= movement.enabled || rig.RacingAi.Any(a => a.enabled);
            rig.Step();
            Assert.True(rig.Host.Time.Time - t0 < 9.2f, "the lights are still on after 9 s");
        }
        var took = rig.Host.Time.Time - t0;
        Assert.False(everDrove);
        // Each of the seven waits ends on the first frame after it is due.
        Assert.InRange(took, 7f - RaceRig.Frame, 9f + 8 * RaceRig.Frame);
        Assert.Equal(0, lightsOn);
    }

    [Theory]
    [InlineData(0, 190f, 90f)]
    [InlineData(1, 0f, 0f)]
    public void The_lights_panel_slides_to_its_place_for_one_or_two_players(int gameMode, float y, float rotation)
    {
        using var rig = new RaceRig(new RaceChoice(GameMode: gameMode, Cars: 4, PlayerOne: 1, PlayerTwo: 2));
        // The slide takes 0.8 s, so after a full second the panel is at rest and its place can be
        // compared.
        rig.Run(1f);
        var lights = rig.Grid.lightsBG!.Transform;
        Assert.Equal(y, lights.LocalPosition.Y, 2);
        Assert.Equal(rotation, lights.LocalRotation);
        Assert.Equal(new System.Numerics.Vector2(1, 4), lights.LocalScale);
        // Two seconds in, the lights due at 0.8 s and 1.6 s are on and the one due at 2.4 s is
        // not.
        rig.Run(1f);
        // One light every 0.8 s after the panel's 0.8 s slide.
        Assert.Equal(2, rig.Grid.lightsToSpawn.Count(l => l.Color == StartingGrid.LightOn));
    }

    [Fact]
    public void After_the_lights_the_rows_go_in_turn_and_DRS_comes_5_s_later_for_AI_and_10_s_for_players()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 6, PlayerOne: 2));
        rig.RunToRelease();
        var player = rig.Player1.GetComponent<PlayerCarMovement>()!;
        var grid = rig.Grid.backupList.Select(c => c.GameObject).ToList();
        // Integer division pairs the grid: places 0 and 1 are row 0, places 4 and 5 are row 2, so
        // six cars make three rows.
        int Row(GameObject car) => grid.IndexOf(car) / 2;
        // Slightly more than the tenth of a second that the front row may take. The player's car
        // must be free by now whichever row it stands in.
        rig.Run(0.12f);
        Assert.True(player.enabled);
        // Each AI car goes within a tenth of its row's turn; the rows go CarTuning.GridRowRelease apart, front first.
        Assert.All(rig.RacingAi, a => Assert.Equal(Row(a.GameObject) == 0, a.enabled));
        // The 0.12 s already spent carries over, so each further GridRowRelease lands just after
        // the next row's turn, while rows further back must still be held.
        for (var row = 1; row < 3; row++)
        {
            rig.Run(CarTuning.GridRowRelease);
            Assert.All(rig.RacingAi, a => Assert.Equal(Row(a.GameObject) <= row, a.enabled));
        }
        // DRS shows as an active child object: child 3 on an AI car, child 2 on the player's. The
        // first 5 s below bring it to the AI cars but not yet to the player, who needs the second
        // 5 s.
        Assert.All(rig.RacingAi, a => Assert.False(a.Transform.GetChild(3).GameObject.ActiveSelf));
        rig.Run(5f);
        Assert.All(rig.RacingAi, a => Assert.True(a.Transform.GetChild(3).GameObject.ActiveSelf));
        Assert.False(player.Transform.GetChild(2).GameObject.ActiveSelf);
        rig.Run(5f);
        Assert.True(player.Transform.GetChild(2).GameObject.ActiveSelf);
    }

    [Theory]
    // player 1's team (13: a grade B field, whose boxes are smaller)
    [InlineData(3)]
    [InlineData(13)]
    public void A_qualifying_ghosts_hull_is_its_own_box_and_goes_for_the_race(int playerOne)
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 5, PlayerOne: playerOne, Qualy: 1));
        var g = rig.Grid;
        var ghosts = g.carPosStandings.Where(c => c.AIcar).ToList();
        // Assert.All and the loop below would pass on an empty list, so there must be at least one
        // ghost.
        Assert.NotEmpty(ghosts);
        BoxCollider2D Hull(CarLapCounter c) => c.Transform.GetChild(CarLapCounter.GhostHullChild).GameObject.GetComponent<BoxCollider2D>()!;
        foreach (var car in ghosts)
        {
            Assert.True(Hull(car).GameObject.ActiveSelf);
            Assert.Equal(car.GetComponent<BoxCollider2D>()!.Size, Hull(car).Size);
        }
        // The comparison above would also hold if box and hull shared a wrong size, so a grade B
        // field is checked against the constant itself.
        if (playerOne >= 10) Assert.Equal(StartingGrid.GradeBBox, Hull(ghosts[0]).Size);

        // The loop runs over a copy, so it holds even if finishing a car changes carPosStandings.
        foreach (var car in g.carPosStandings.ToList()) rig.Finish(car);
        g.StartRaceFromQualy();
        Assert.All(ghosts, c => Assert.False(Hull(c).GameObject.ActiveSelf));
    }

    [Fact]
    public void Qualifying_starts_everyone_from_pole_without_DRS_and_the_race_grid_is_the_finishing_order()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 5, PlayerOne: 3, Qualy: 1));
        var g = rig.Grid;
        // All cars share slot 0 for now, with a single lap to drive; both change when the race
        // grid is set up at the end.
        Assert.All(g.carPosStandings, c => Assert.Equal(g.startingGrid[0].Position, c.Transform.Position));
        Assert.All(g.carPosStandings, c => Assert.Equal(1, c.totalLaps));
        rig.RunToRelease();
        // Twelve seconds are past both the 5 s and the 10 s at which a race hands out DRS, so
        // whatever is still off is not merely late.
        rig.Run(12f);
        Assert.All(rig.RacingAi, a => Assert.False(a.Transform.GetChild(3).GameObject.ActiveSelf));
        Assert.False(rig.Player1.Transform.GetChild(2).GameObject.ActiveSelf);

        // Finishers report one by one; each is timed with player 1's clock at that moment.
        var order = g.carPosStandings.OrderByDescending(c => c.carIndex).ToList();
        var clock = 0f;
        var shown = 0;
        g.QualifyingResultsShown += _ => shown++;
        // The cars finish by falling index, the reverse of their numbering, so a grid that ignored
        // the finish would not match.
        foreach (var car in order)
        {
            // Steps of 1.25 s are exact in a float, so the five times can be compared without a
            // tolerance. The clock must be set before Finish, which takes the car's time from it.
            clock += 1.25f;
            rig.Player1.time = clock;
            // Checked before each finish, the last included, so the results may come with the
            // fifth car and no sooner.
            Assert.Equal(0, shown);
            rig.Finish(car);
        }
        Assert.Equal(1, shown);
        Assert.Equal(order, g.backupList);
        Assert.Equal([1.25f, 2.5f, 3.75f, 5f, 6.25f], g.qualyTimes);
        var rows = g.QualiSTandings!;
        Assert.Equal(5, rows.ChildCount);
        // Row 1 is the second finisher, timed at 2 × 1.25 = 2.5 s. Labels are reached by number: 0
        // is the name, 1 the time, 5 the place, 7 the gap and 8 the best lap.
        Assert.Equal(order[1].driverName, StartingGrid.RowLabel(rows.GetChild(1), 0)!.Text);
        Assert.Equal("   0:02.500", StartingGrid.RowLabel(rows.GetChild(1), 1)!.Text);
        Assert.Equal("2", StartingGrid.RowLabel(rows.GetChild(1), 5)!.Text);
        // The gap to pole beside each lap; the lap is the run's only one, so there is no best lap besides it.
        Assert.Equal(["", "+1.250", "+2.500", "+3.750", "+5.000"], Enumerable.Range(0, 5).Select(i => StartingGrid.RowLabel(rows.GetChild(i), 7)!.Text));
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal("", StartingGrid.RowLabel(rows.GetChild(i), 8)!.Text));
        Assert.True(g.ResultsOnScreen);

        // Going on to the race is no restart and puts the fastest on pole.
        g.StartRaceFromQualy();
        Assert.Equal(0, g.timesRestarted);
        Assert.False(g.Qualy);
        // The finisher in place a must stand on slot a, and the laps go from qualifying's one to
        // the race's three.
        for (var a = 0; a < order.Count; a++)
        {
            Assert.Equal(g.startingGrid[a].Position, order[a].Transform.Position);
            Assert.Equal(3, order[a].totalLaps);
        }
        Assert.True(g.IsInvoking(nameof(StartingGrid.OrderList)));
    }

    [Fact]
    public void The_players_markers_pop_up_at_the_start_in_their_colours_and_shrink_away_within_two_seconds()
    {
        using var rig = new RaceRig(new RaceChoice(GameMode: 1, Cars: 4, PlayerOne: 1, PlayerTwo: 2));
        var markers = rig.Host.Scene.FindObjectsOfType<IdentifierSprite>();
        Assert.Equal(2, markers.Count);
        rig.Step(2);
        Assert.All(markers, m => Assert.Equal(1f, m.Scale.X, 3));
        // The markers are picked by their player number, so the order in which the scene lists
        // them does not matter.
        Assert.Equal(IdentifierSprite.LightBlue, markers.Single(m => m.player == 0).GetComponent<Engine.Rendering.SpriteRenderer>()!.Color);
        Assert.Equal(IdentifierSprite.Orange, markers.Single(m => m.player != 0).GetComponent<Engine.Rendering.SpriteRenderer>()!.Color);
        rig.Run(2.1f);
        Assert.All(markers, m => Assert.Equal(0f, m.Scale.X, 3));
    }
}
