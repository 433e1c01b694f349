/*
 * Checks how a car's lap counter turns trigger passes and elapsed time into laps, the finish, lap
 * times, the stored record and the texts on the display. Each counter test builds a
 * LapRingFixture, feeds it triggers by letter (B is the start line, then C, D, A) and reads the
 * counter's fields, the texts and the stored best. Where an exact clock matters, a test sets the
 * fields itself and calls OnLapTrigger directly. The tests at the end check the static time
 * formatting without a fixture.
 */
using System.Globalization;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Timing;

public class CarLapCounterTests
{
    [Theory]
    // triggers passed after the reset, then lap, checkpoint and the trigger expected next
    [InlineData("", 1, 0, "B")]
    [InlineData("B", 1, 1, "C")]
    [InlineData("BCDA", 1, 4, "B")]
    [InlineData("BCDAB", 2, 1, "C")]
    [InlineData("BD", 1, 1, "C")]          // a trigger out of order is ignored
    [InlineData("BDCDAB", 2, 1, "C")]      // ... and must be passed again in order
    [InlineData("BCDABCDAB", 3, 1, "C")]
    [InlineData("CDAB", 1, 1, "C")]        // triggers before the first expected one do not count
    public void Checkpoints_and_laps_follow_the_ring_in_order(string passed, int lap, int checkpoint, string next)
    {
        // Letters index the ring from 'A', so "C" means Ring[2]. In "BDCDAB" the early D leaves C
        // expected; C, D and A then bring checkpoint to 4, and the second B makes it lap 2 with
        // checkpoint back at 1.
        var f = new LapRingFixture(ai: true);
        f.Pass(passed);
        Assert.Equal(lap, f.Counter.currentLap);
        Assert.Equal(checkpoint, f.Counter.checkpoint);
        Assert.Same(f.Ring[next[0] - 'A'], f.Counter.next);
    }

    [Fact]
    public void The_finish_is_reported_once_and_laps_go_on_counting_after_it()
    {
        var f = new LapRingFixture(ai: true, lapsToDrive: 2);
        // Eight triggers leave the car one short of completing lap 2, so no finish may be reported
        // yet; the B that follows closes the lap.
        f.Pass("BCDABCDA");
        Assert.Empty(f.Controller!.Finishes);
        f.Pass("B");
        Assert.True(f.Counter.finished);
        Assert.Equal((7, f.Counter), Assert.Single(f.Controller.Finishes));
        // Two more full rounds take currentLap from 3 to 5 while the list of finishes stays at one
        // entry.
        f.Pass("CDABCDAB");
        Assert.Single(f.Controller.Finishes);
        Assert.Equal(5, f.Counter.currentLap);

        f.Counter.RestartRace();
        Assert.False(f.Counter.finished);
        // RestartRace must clear the progress round the ring as well as the finished flag: two
        // whole laps are needed again before the second report.
        f.Pass("BCDABCDAB");
        Assert.Equal(2, f.Controller.Finishes.Count);
    }

    [Fact]
    public void A_scene_without_a_race_controller_skips_the_finish_report()
    {
        var f = new LapRingFixture(ai: true, withController: false, lapsToDrive: 1);
        // The finish must be reached without an exception and still set finished, although there
        // is no controller to tell.
        f.Pass("BCDAB");
        Assert.True(f.Counter.finished);
    }

    [Fact]
    public void Crossing_the_line_out_of_order_still_starts_the_clock()
    {
        var f = new LapRingFixture();
        f.Pass("CB");
        Assert.True(f.Counter.startCounting);
        Assert.Same(f.B, f.Counter.first);
    }

    [Fact]
    public void The_lap_clock_records_a_lap_only_when_it_is_complete()
    {
        var f = new LapRingFixture();
        f.Pass("B");
        f.Rig.Run(4f);
        f.Pass("CD"); // checkpoints: no lap display, clock, best or record change
        Assert.Equal("1/3", f.LapText.Text);
        // The clock has to run on through the checkpoints, while the best lap and the record stay
        // at 0 until the line closes the lap.
        Assert.True(f.Counter.time > 4f);
        Assert.Equal(0f, f.Counter.bestLapTime);
        Assert.Equal(0f, f.StoredBest);
        Assert.Equal(CarLapCounter.FormatTime(f.Counter.time), f.TimeText.Text);

        f.Rig.Run(2f);
        f.Pass("A");
        // Calling the trigger handler directly lets the asserts see the counter just as the lap
        // closes, with the clock at exactly 0.
        f.Counter.OnLapTrigger(f.B);
        Assert.Equal("2/3", f.LapText.Text);
        Assert.Equal("0:00.000", f.TimeText.Text);
        Assert.Equal(0f, f.Counter.time);
        // The two runs make 6 seconds; the range leaves room for the time spent passing the
        // triggers.
        Assert.InRange(f.Counter.bestLapTime, 6.05f, 6.15f);
        Assert.Equal(f.Counter.bestLapTime, f.StoredBest);
        Assert.Equal(CarLapCounter.FormatTime(f.Counter.bestLapTime), f.BestText.Text);
    }

    [Theory]
    // stored record before, lap times driven, best lap after, record after
    [InlineData(0f, new[] { 10f }, 10f, 10f)]
    [InlineData(8f, new[] { 10f }, 10f, 8f)]            // a slower lap never raises the record
    [InlineData(12f, new[] { 10f, 9f, 11f }, 9f, 9f)]   // only ever lowered
    public void The_stored_best_lap_is_only_ever_lowered_and_BEST_shows_it_from_the_start(float before, float[] laps, float best, float after)
    {
        // The record is put into the preferences through the fixture's callback because BEST must
        // show it before any trigger is passed. A stored 0 means no record and reads as NoTime.
        var f = new LapRingFixture(prefs: p => p.SetFloat("BestLapTime" + LapRingFixture.Scene, before));
        // The lap to beat is there before the first lap, not only after it.
        Assert.Equal(before > 0f ? CarLapCounter.FormatTime(before) : CarLapCounter.NoTime, f.BestText.Text);
        f.Pass("B");
        foreach (var lap in laps) f.Lap(lap);
        // From a record of 12, laps of 10, 9 and 11 take both the session best and the record to
        // 10, then 9, where they stay. From a record of 8, a lap of 10 gives a session best of 10
        // but leaves the record, and so the BEST text, at 8.
        Assert.Equal(best, f.Counter.bestLapTime, 0.05f);
        Assert.Equal(after, f.StoredBest, 0.05f);
        Assert.Equal(CarLapCounter.FormatTime(f.StoredBest), f.BestText.Text);
    }

    [Theory]
    // first lap, second lap: the pace text and its colour (shown from the second lap on)
    [InlineData(10f, 11.5f, "+ 01.500", false)]
    [InlineData(10f, 9f, "- 01.000", true)]
    [InlineData(10f, 10f, "- 00.000", true)]
    public void The_pace_compares_a_lap_with_the_best_before_it(float first, float second, string text, bool gained)
    {
        var f = new LapRingFixture();
        f.Pass("B");
        f.Lap(first);
        Assert.False(f.PaceText.GameObject.ActiveSelf && f.PaceText.Text != ""); // no pace after the first lap
        f.Counter.bestLapTime = first; // exact clocks, so the pace text is exact
        f.Pass("CDA");
        // The clock is set after C, D and A have been passed, so the time those take does not
        // count. The pace is then second minus first: 11.5 - 10 gives "+ 01.500". An equal lap
        // counts as gained and reads "- 00.000".
        f.Counter.time = second;
        f.Counter.OnLapTrigger(f.B);

        Assert.Equal(text, f.PaceText.Text);
        Assert.Equal(gained, f.Counter.gainedTime);
        Assert.Equal(gained ? CarLapCounter.GainedColor : CarLapCounter.LostColor, f.PaceText.Color);
        Assert.True(f.PaceText.GameObject.ActiveSelf);
        // The pace text is shown for a limited time and must be hidden again within 2.1 seconds.
        f.Rig.Run(2.1f);
        Assert.False(f.PaceText.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_lap_completed_before_the_clock_ran_is_not_a_lap_time()
    {
        // With the line as the reset trigger the first lap ends before the line ever started the clock.
        var f = new LapRingFixture(resetFirstIsLine: true, prefs: p => p.SetFloat("BestLapTime" + LapRingFixture.Scene, 42f));
        // C, D, A and the line complete a lap here, so currentLap becomes 2, but the clock still
        // stands at 0. Taken as a lap time, that 0 would undercut the stored 42 seconds.
        f.Pass("CDA");
        f.Counter.OnLapTrigger(f.B);
        Assert.Equal(2, f.Counter.currentLap);
        Assert.Equal(0f, f.Counter.bestLapTime);
        Assert.Equal(CarLapCounter.FormatTime(42f), f.BestText.Text);
        Assert.Equal(42f, f.StoredBest);
    }

    [Fact]
    public void Qualifying_keeps_the_clock_running_for_the_field_but_shows_the_players_lap_and_leaves_best_lap_and_record_alone()
    {
        var f = new LapRingFixture(lapsToDrive: 1);
        f.Counter.totalLaps = 1;
        f.Counter.StartQualy();
        f.Pass("B");
        // Unlike a race lap, this one does not set the clock back to 0 when it closes: time reads
        // about 5 here and about 6 after one more second, while the text keeps the value from the
        // finish.
        f.Lap(5f);
        Assert.True(f.Counter.finished);
        Assert.InRange(f.Counter.time, 4.9f, 5.1f); // the controller reads it as the qualifying time
        var lap = f.TimeText.Text;
        Assert.Equal(CarLapCounter.FormatTime(f.Counter.time), lap);
        f.Rig.Run(1f);
        Assert.InRange(f.Counter.time, 5.9f, 6.1f);
        Assert.Equal(lap, f.TimeText.Text); // the player's display holds its own lap
        Assert.Equal(0f, f.Counter.bestLapTime);
        Assert.Equal(0f, f.StoredBest);
    }

    [Fact]
    public void A_human_car_in_a_two_player_game_counts_laps_without_a_clock()
    {
        var f = new LapRingFixture(gameMode: 1, lapsToDrive: 1);
        f.Pass("B");
        f.Lap(5f);
        Assert.True(f.Counter.finished);
        Assert.Equal("1/1", f.LapText.Text);
        // Laps and the finish are still counted in this mode, but the clock stays at 0, so there
        // is no lap time to store as best or record.
        Assert.Equal(0f, f.Counter.time);
        Assert.Equal(0f, f.Counter.bestLapTime);
        Assert.Equal(0f, f.StoredBest);
    }

    [Theory]
    // game mode, qualifying, laps to drive
    [InlineData(0, false, 2)]
    [InlineData(1, false, 2)]
    [InlineData(0, true, 1)]
    public void The_lap_display_stays_on_the_final_lap_after_the_finish(int gameMode, bool qualifying, int laps)
    {
        var f = new LapRingFixture(gameMode: gameMode, lapsToDrive: laps);
        if (qualifying) f.Counter.StartQualy();
        f.Pass("B");
        // Drives up to the start of the final lap. With laps at 1 the loop does not run, as the
        // first lap is already the last.
        for (var lap = 1; lap < laps; lap++) f.Lap(5f);
        Assert.Equal($"{laps}/{laps}", f.LapText.Text);

        f.Lap(5f);
        // With laps at 2, the previous call finishes the race and makes currentLap 3, and this one
        // makes it 4, yet the display must stay at "2/2".
        f.Lap(5f); // the counter keeps counting after the finish, for the running order
        Assert.True(f.Counter.finished);
        Assert.Equal(laps + 2, f.Counter.currentLap);
        Assert.Equal($"{laps}/{laps}", f.LapText.Text);

        f.Counter.RestartRace();
        Assert.Equal($"1/{laps}", f.LapText.Text);
    }

    [Fact]
    public void Hotlap_shows_laps_without_a_total()
    {
        var f = new LapRingFixture(career: 2);
        Assert.Equal("Lap 1", f.LapText.Text);
        f.Pass("B");
        f.Lap(5f);
        Assert.Equal("Lap 2", f.LapText.Text);
    }

    [Fact]
    public void An_AI_car_is_solid_for_the_race_and_a_see_through_ghost_in_qualifying()
    {
        var f = new LapRingFixture(ai: true);
        var car = f.Counter.Transform;
        var box = f.Counter.GetComponent<BoxCollider2D>()!;

        // StartQualy and RestartRace have to undo each other: the collider, the body's alpha and
        // child 1 all switch, while child 3 stays inactive in both states.
        f.Counter.StartQualy();
        Assert.True(box.IsTrigger);
        Assert.Equal(new Color32(255, 255, 255, 150), f.Body.Color);
        Assert.False(car.GetChild(1).GameObject.ActiveSelf);
        Assert.False(car.GetChild(3).GameObject.ActiveSelf);

        f.Counter.RestartRace();
        Assert.False(box.IsTrigger);
        Assert.Equal(new Color32(255, 255, 255, 255), f.Body.Color);
        Assert.True(car.GetChild(1).GameObject.ActiveSelf);
        Assert.False(car.GetChild(3).GameObject.ActiveSelf);
    }

    /// <summary>
    /// These texts need the time rounded to whole milliseconds before it is split. 59.9996 s
    /// becomes 60000 ms, which is 1 minute and no rest; rounding the thousandths last would leave
    /// 59 seconds and 1000 thousandths.
    /// </summary>
    [Theory]
    [InlineData(83.4567f, "1:23.457")]
    [InlineData(0f, "0:00.000")]
    [InlineData(62.5f, "1:02.500")]
    [InlineData(59.9996f, "1:00.000")] // rounding carries into the seconds and minutes, never "0:59:1000"
    [InlineData(19.9996f, "0:20.000")]
    [InlineData(600.25f, "10:00.250")]
    public void Lap_times_read_minutes_seconds_thousandths(float seconds, string text) =>
        Assert.Equal(text, CarLapCounter.FormatTime(seconds));

    [Fact]
    public void Whole_milliseconds_read_as_the_composite_format_writes_them()
    {
        // Every digit boundary of each field, hours of laps, the largest count and the negatives that read as 0.
        long[] cases = [0, 1, 9, 10, 99, 100, 999, 1000, 9999, 10000, 59999, 60000, 61001, 599999, 600000, 3599999,
            3600000, 35999999, 86400000, 1234567890123, long.MaxValue, -1, -60000, long.MinValue];
        foreach (var ms in cases)
        {
            // Negative counts become 0 without being negated, so long.MinValue cannot overflow.
            var plain = Math.Max(0, ms);
            // Minutes are not wrapped into hours: 3600000 ms reads "60:00.000". For 61001 ms the
            // parts are 1, 61 % 60 = 1 and 1, giving "1:01.001".
            var expected = string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}.{2:000}", plain / 60000, plain / 1000 % 60, plain % 1000);
            Assert.Equal(expected, CarLapCounter.FormatMilliseconds(ms));
        }
    }

    /// <summary>
    /// FormatPace returns no sign; the "+ " or "- " appears in the counter's pace text. 61.25 s is
    /// 61250 ms, and 61 % 60 leaves 1 second, hence "01.250".
    /// </summary>
    [Theory]
    [InlineData(1.5f, "01.500")]
    [InlineData(61.25f, "01.250")] // minutes are dropped
    [InlineData(0f, "00.000")]
    [InlineData(1.9996f, "02.000")] // never "01:1000"
    public void Pace_differences_read_seconds_and_thousandths(float difference, string text) =>
        Assert.Equal(text, CarLapCounter.FormatPace(difference));
}
