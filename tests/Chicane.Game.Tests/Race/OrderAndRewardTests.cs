/*
 * Checks how cars are ranked, how the player is paid, and what the leaderboard and results tables
 * show. Some tests call the controller's static functions with plain numbers; the others build a
 * race rig, release the cars and then force the running order or report finishes by hand. Two
 * orders are kept apart throughout: the position on the road, and the finishing order, in which
 * cars that took the flag come first. The last class also lets a whole race be driven, to compare
 * the displayed times with the lap events.
 */
using Chicane.Engine.UI;
using Chicane.Game.Cars;
using Chicane.Game.Race;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Race;

public sealed class OrderAndRewardTests
{
    /// <summary>
    /// A negative sign puts the first car ahead. Later keys are set against earlier ones: in the
    /// first case car A has fewer checkpoints and a longer distance, yet its third lap decides.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 5f, 2, 9, 1f, -1)] // more laps first
    [InlineData(2, 5, 5f, 2, 4, 1f, -1)] // then more checkpoints
    [InlineData(2, 4, 3f, 2, 4, 7f, -1)] // then nearer to the next trigger
    [InlineData(2, 4, 7f, 2, 4, 3f, 1)]
    public void The_running_order_compares_laps_then_checkpoints_then_distance(int lapA, int cpA, float dA, int lapB, int cpB, float dB, int sign)
    {
        var host = new Engine.Core.GameHost(1);
        CarLapCounter Car(int lap, int cp, float d)
        {
            var c = host.Scene.CreateObject("car").AddComponent<CarLapCounter>();
            c.currentLap = lap;
            c.checkpoint = cp;
            c.distanceToCh = d;
            return c;
        }
        Assert.Equal(sign, Math.Sign(StartingGrid.CompareOrder(Car(lapA, cpA, dA), Car(lapB, cpB, dB))));
    }

    /// <summary>
    /// Rows are counted from 1 and both ends are included. The window is three rows wide and shifts
    /// inward at the edges, so place 12 of 12 gives 10 to 12, and it shrinks when fewer than three
    /// cars exist.
    /// </summary>
    [Theory]
    [InlineData(12, 12, 10, 12)]
    [InlineData(1, 12, 1, 3)]
    [InlineData(5, 12, 4, 6)]
    [InlineData(2, 2, 1, 2)]  // two cars: only the rows that exist
    [InlineData(1, 2, 1, 2)]
    [InlineData(1, 1, 1, 1)]
    public void The_mini_leaderboard_shows_the_player_with_a_neighbour_on_each_side_where_there_is_one(int p, int n, int from, int to) =>
        Assert.Equal((from, to), StartingGrid.MiniLeaderboardRows(p, n));

    [Fact]
    public void The_mini_leaderboard_rows_carry_a_team_colour_bar_and_names_cannot_inject_markup()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 2, PlayerOne: 0));
        var g = rig.Grid;
        var other = g.FieldOrder.First(c => c != rig.Player1);
        // The name carries a colour tag and too much text. The tag must survive PlainText, which
        // shows it was drawn as letters and not obeyed, while the end of the name must be cut off.
        other.driverName = "<color=#00FF00>Sneaky</color> Name That Is Far Too Long For A Row";
        rig.ForceOrder([other, rig.Player1]);
        Assert.Equal(2, g.p1Pos);
        var text = g.P1Text!.Text;
        Assert.StartsWith("<color=" + Html(other.teamColor) + ">|</color>P1 ", text);
        Assert.Contains("\n<color=", text);
        Assert.EndsWith("P2 " + rig.Player1.driverName, text);
        var plain = RichText.PlainText(text);
        Assert.Contains("<color=#00FF00>Sneaky", plain);
        Assert.DoesNotContain("Too Long For A Row", plain);
    }

    /// <summary>
    /// Brings a colour into the form the leaderboard writes, with white for text that is no colour.
    /// </summary>
    private static string Html(string html) => Engine.Rendering.Color32.TryParseHtml(html, out var c) ? c.ToHtml() : "#FFFFFF";

    [Fact]
    public void Cars_that_finished_first_lead_the_results_and_the_player_is_paid_for_its_place_among_them()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 10, Laps: 6, PlayerOne: 4, Money: 100f));
        var g = rig.Grid;
        rig.RunToRelease();
        var others = g.FieldOrder.Where(c => c != rig.Player1).ToList();
        // The player runs second on the road but two cars take the flag before it.
        rig.ForceOrder([others[0], rig.Player1, .. others.Skip(1)]);
        rig.Finish(others[3]);
        rig.Finish(others[5]);
        Assert.Equal(2, g.p1Pos);
        rig.Finish(rig.Player1);
        // Finishers come first in the order they were reported, then the rest in road order.
        // Finish sets a car to 7 laps while the forced order gave the others up to 100, so ranking
        // by laps alone would put the finishers last.
        Assert.Equal([others[3], others[5], rig.Player1, others[0], others[1], others[2], others[4], others[6], others[7], others[8]], g.flaggedCars);
        Assert.Equal(3, g.finishPos);
        Assert.Equal("P3", g.FinishPanelP1!.Transform.GetChild(0).GameObject.GetComponentInChildren<Label>(true)!.Text);
        // Paid for third place, not for second on the road: 5 / 20 × 6 laps × 10 cars × 12.5 =
        // 187.5, halved for third.
        Assert.Equal(93.75f, g.RaceAward);
        Assert.Equal(193.75f, rig.State.money);
        Assert.True(g.ResultsOnScreen);
        Assert.Equal(10, g.P1StandingsSingleplayer!.ChildCount);
        Assert.Equal("3", StartingGrid.RowLabel(g.P1StandingsSingleplayer.GetChild(2), 5)!.Text);

        // The counter counts a dollar a frame and ends on the exact amount.
        var seen = new List<string>();
        // A hundred frames are enough for 93 whole dollars and the last 75 cents. The text is read
        // before each step so that the starting zero is seen too.
        for (var i = 0; i < 100; i++)
        {
            seen.Add(g.moneyText!.Text);
            rig.Step();
        }
        Assert.Contains("+$.00", seen);
        Assert.Contains("+$93.00", seen);
        Assert.DoesNotContain("+$94.00", seen);
        Assert.Equal("+$93.75", g.moneyText!.Text);
    }

    [Theory]
    // one player or two (both tables follow)
    [InlineData(0)]
    [InlineData(1)]
    public void A_car_that_takes_the_flag_after_the_table_appeared_moves_up_to_its_place_among_the_finishers(int gameMode)
    {
        using var rig = new RaceRig(new RaceChoice(GameMode: gameMode, Cars: 6, Laps: 3, PlayerOne: 0, PlayerTwo: 1));
        var g = rig.Grid;
        rig.RunToRelease();
        var humans = g.FieldOrder.Where(RaceRig.IsHuman).ToList();
        var others = g.FieldOrder.Where(c => !RaceRig.IsHuman(c)).ToList();
        rig.ForceOrder([.. humans, .. others]);
        foreach (var h in humans) rig.Finish(h);
        Assert.True(g.ResultsOnScreen);

        // The last car on the road when the table appeared passes the cars ahead of it and is home first of them.
        var passer = others[^1];
        rig.Finish(passer);
        rig.Finish(others[0]);

        var tables = gameMode == 1 ? new[] { g.P1Standings!, g.P2Standings! } : new[] { g.P1StandingsSingleplayer! };
        // With one player this reads: player, others[4], others[0], then others[1] to others[3],
        // who are still racing in their road order.
        List<CarLapCounter> expected = [.. humans, passer, others[0], .. others.Skip(1).SkipLast(1)];
        Assert.Equal(expected, g.flaggedCars);
        foreach (var table in tables)
        {
            var first = table.ChildCount - expected.Count; // the race's rows are the table's last
            for (var k = 0; k < expected.Count; k++)
            {
                var row = table.GetChild(first + k);
                Assert.Equal(expected[k].driverName, StartingGrid.RowLabel(row, 0)!.Text);
                Assert.Equal((k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StartingGrid.RowLabel(row, 5)!.Text);
                // The times component must move with its car, or a row would show one driver's
                // name beside another's times.
                Assert.Same(expected[k], row.GetChild(7).GameObject.GetComponent<ResultTimes>()!.car);
            }
        }
    }

    /// <summary>
    /// The cases fit (team + 1) / 20 × laps × cars × 12.5 × 2 / (place + 1). For the last one that
    /// is 12.5 × 2 / 21 = 1.190476.
    /// </summary>
    [Theory]
    [InlineData(9, 1, 3, 20, 375f)]
    [InlineData(4, 3, 6, 10, 93.75f)]
    [InlineData(0, 20, 1, 20, 1.190476f)]
    public void The_award_grows_with_the_team_and_the_race_and_falls_with_the_place(int team, int place, int laps, int cars, float award) =>
        Assert.Equal(award, StartingGrid.Award(team, place, laps, cars), 5);

    /// <summary>
    /// Amounts under a dollar have no zero before the point.
    /// </summary>
    [Theory]
    [InlineData(375f, "+$375.00")]
    [InlineData(93.75f, "+$93.75")]
    [InlineData(0.5f, "+$.50")]
    public void The_prize_counter_shows_dollars_with_two_decimals(float amount, string text) =>
        Assert.Equal(text, StartingGrid.MoneyText(amount));

    /// <summary>
    /// The choice leaves the laps at 3, but a hotlap is paid as 99 laps with one car. Money starts
    /// at 0, so the balance is the award itself.
    /// </summary>
    [Fact]
    public void A_hotlap_finish_is_first_place_never_P0()
    {
        using var rig = new RaceRig(new RaceChoice(Career: 2, PlayerOne: 9, Money: 0f));
        rig.RunToRelease();
        rig.Finish(rig.Player1);
        Assert.Equal(1, rig.Grid.finishPos);
        Assert.Equal("P1", rig.Grid.FinishPanelP1!.Transform.GetChild(0).GameObject.GetComponentInChildren<Label>(true)!.Text);
        Assert.Equal(StartingGrid.Award(9, 1, 99, 1), rig.State.money);
        Assert.Equal(618.75f, rig.State.money); // (9 + 1) / 20 × 99 laps × 1 car × 12.5: first place, as in any race
    }

    /// <summary>
    /// Player 2 finishes first and has to wait: its banner slides in, but the shared table stays
    /// hidden until player 1 is home as well.
    /// </summary>
    [Fact]
    public void A_two_player_race_shows_the_table_only_when_both_players_have_finished()
    {
        using var rig = new RaceRig(new RaceChoice(GameMode: 1, Cars: 4, PlayerOne: 1, PlayerTwo: 1));
        var g = rig.Grid;
        rig.RunToRelease();
        rig.Finish(rig.Player2);
        Assert.False(g.StandingsPanel!.ActiveSelf);
        rig.Run(0.5f);
        Assert.Equal(-900f, g.FinishPanelP2!.Transform.GetChild(0).LocalPosition.X, 0);
        Assert.True(g.FinishPanelP2.GetComponent<Image>()!.Color.A > 0);
        rig.Finish(rig.Player1);
        Assert.True(g.StandingsPanel.ActiveSelf);
        Assert.Equal(4, g.P1Standings!.ChildCount);
        Assert.Equal(4, g.P2Standings!.ChildCount);
        Assert.Equal(1, g.p2Pos);
        Assert.Equal(2, g.p1Pos);
        // The AI cars of a two-player race have no team colour: their bars are neutral, not the row before's.
        for (var a = 2; a < 4; a++)
            Assert.Equal(StartingGrid.NoTeamColor, g.P1Standings.GetChild(a).GetChild(2).GameObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_quick_race_pays_once_and_the_advertisement_doubles_it_exactly()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 10, Laps: 6, PlayerOne: 4, Money: 100f));
        rig.RunToRelease();
        var others = rig.Grid.FieldOrder.Where(c => c != rig.Player1).ToList();
        rig.Finish(others[0]);
        rig.Finish(others[1]);
        rig.Finish(rig.Player1);
        // The counter is still partway to 93.75 here, so the doubling must use the full award and
        // not the amount on screen.
        rig.Step(30);
        rig.Grid.IwatchedAdAndWantToUpdateText();
        rig.Grid.IwatchedAdAndWantToUpdateText(); // claimed once only
        Assert.Equal(100f + 2 * 93.75f, rig.State.money);
        var saved = false;
        rig.Grid.RaceSaved += _ => saved = true;
        // One press saves a quick race, where a championship race needs three.
        rig.Grid.SeeStandingsPoints();
        Assert.True(saved);
        Assert.Equal(100f + 2 * 93.75f, rig.State.money);
    }
}

public class ResultTimesTests
{
    /// <summary>
    /// Rounding after the split would turn 59.9996 into 60.000 seconds with no minute. A negative
    /// gap reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0.48f, "+0.480")]
    [InlineData(12.0344f, "+12.034")]
    [InlineData(59.9996f, "+1:00.000")] // rounded first, then split, as the clock is
    [InlineData(75.5f, "+1:15.500")]
    [InlineData(-0.2f, "+0.000")]
    public void A_gap_reads_seconds_under_a_minute_and_minutes_from_one_on(float seconds, string text) =>
        Assert.Equal(text, CarLapCounter.FormatGap(seconds));

    /// <summary>
    /// The autopilot drives the player, so the finishes come from real laps and not from the rig's
    /// Finish. The lap events are recorded from the release on, giving a second source to check the
    /// table against.
    /// </summary>
    [Fact]
    public void The_results_show_each_drivers_race_time_or_gap_and_best_lap_and_fill_in_as_the_field_finishes()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 4, Laps: 2, PlayerOne: 0));
        var g = rig.Grid;
        rig.Host.Input.Autopilot = new RaceAutopilot(rig.Player1.GetComponent<PlayerCarMovement>());
        rig.RunToRelease();
        var laps = g.FieldOrder.ToDictionary(c => c, _ => new List<float>());
        foreach (var car in g.FieldOrder) car.LapCompleted += c => laps[c].Add(c.LastLapCompletedAt);
        rig.RunUntil(() => g.ResultsOnScreen, 240f);
        rig.Step();
        var rows = g.P1StandingsSingleplayer!;
        string Time(int row) => StartingGrid.RowLabel(rows.GetChild(row), 7)!.Text;
        string Best(int row) => StartingGrid.RowLabel(rows.GetChild(row), 8)!.Text;
        // A car still racing when the table appears reads how far down it is, or "–" on its last lap.
        for (var a = 0; a < 4; a++)
            if (!g.flaggedCars[a].finished) Assert.Matches(@"^(–|\+1 lap)$", Time(a));

        rig.RunUntil(() => g.flaggedCars.All(c => c.finished), 90f);
        rig.Step();
        var winner = g.flaggedCars[0];
        Assert.Equal(CarLapCounter.FormatLap(winner.FinishedAt - g.RaceStartedAt), Time(0));
        for (var a = 0; a < 4; a++)
        {
            var car = g.flaggedCars[a];
            if (a > 0) Assert.Equal(CarLapCounter.FormatGap(car.FinishedAt - winner.FinishedAt), Time(a));
            Assert.Matches(@"^\d:\d\d\.\d{3}$", Best(a));
            // Lap 2 is timed line to line by the lap events too: the best lap is no slower than it, and a lap.
            var lap2 = laps[car][1] - laps[car][0];
            // Human and AI cars keep their best lap in different members.
            var best = car.AIcar ? car.BestLap : car.bestLapTime;
            // The small margin above allows for a few frames of 1/60 s between the two ways of
            // timing; the lower bound rejects a best lap that is too short to be real.
            Assert.InRange(best, lap2 * 0.9f, lap2 + 0.05f);
            Assert.Equal(CarLapCounter.FormatLap(best), Best(a));
        }
        // The race time counts from the lights: two laps and the run from the grid to the line.
        var raceTime = winner.FinishedAt - g.RaceStartedAt;
        // Neither lap can be shorter than the best one, which gives the lower bound; the 15
        // seconds leave room for the start and a slower lap.
        Assert.InRange(raceTime, 2 * winner.BestLap, 2 * winner.BestLap + 15f);
    }
}
