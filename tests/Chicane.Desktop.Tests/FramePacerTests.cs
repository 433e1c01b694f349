namespace Chicane.Desktop.Tests;

public class FramePacerTests
{
    /// <summary>
    /// A clock that only moves when the pacer sleeps or a frame works. A sleep overshoots as the system's do, and the
    /// whole-millisecond one rounds down to whole milliseconds, at least one, as Thread.Sleep is handed them.
    /// </summary>
    private sealed class FakeTime
    {
        public TimeSpan Now = TimeSpan.FromSeconds(100);
        public int Sleeps;
        public int Reads;
        public TimeSpan Overshoot = TimeSpan.FromMilliseconds(0.08);
        public bool Fine;

        public FramePacer Pacer(int fps = 60) => new(() => { Reads++; return Now; }, t =>
        {
            Assert.True(t > TimeSpan.Zero);
            Sleeps++;
            Now += (Fine ? t : TimeSpan.FromMilliseconds(Math.Max(1, (int)t.TotalMilliseconds))) + Overshoot;
        }, Fine ? FramePacer.FineSlack : FramePacer.MillisecondSlack) { Target = TimeSpan.FromSeconds(1.0 / fps) };

        public void Work(double ms) => Now += TimeSpan.FromMilliseconds(ms);
    }

    // Frame work that varies as a race's does, the same every run.
    private static double WorkMs(int frame) => 3 + (frame * 7919 % 97) / 97.0 * 9;

    [Theory]
    [InlineData(60, 0.08, false)]
    [InlineData(60, 0.9, false)]
    [InlineData(30, 0.08, false)]
    [InlineData(60, 0.08, true)]
    [InlineData(60, 0.9, true)]
    public void Steps_keep_the_wall_clocks_pace_by_sleeping_and_never_begin_much_before_they_are_due(int fps, double overshootMs, bool fine)
    {
        var time = new FakeTime { Overshoot = TimeSpan.FromMilliseconds(overshootMs), Fine = fine };
        var pacer = time.Pacer(fps);
        var start = time.Now;
        var target = TimeSpan.FromSeconds(1.0 / fps);
        var steps = 0;
        var frames = 0;
        while (time.Now - start < TimeSpan.FromSeconds(10))
        {
            pacer.WaitForStep();
            var began = time.Now;
            while (pacer.TakeStep())
            {
                steps++;
                // Step n is due n targets after the start; it may begin up to the pacer's slack early, never more.
                Assert.True(began >= start + target * steps - pacer.Slack - TimeSpan.FromTicks(1), $"step {steps} began {(start + target * steps - began).TotalMilliseconds:0.00} ms early");
            }
            time.Work(WorkMs(frames++));
        }
        var expected = (time.Now - start) / target;
        Assert.InRange(steps, expected - 2, expected + 1);
        // Waiting is sleeping: a few sleeps and clock reads a frame, never a spin.
        Assert.True(time.Sleeps <= frames * 3, $"{time.Sleeps} sleeps in {frames} frames");
        Assert.True(time.Reads <= frames * 5, $"{time.Reads} clock reads in {frames} frames");
    }

    [Theory]
    [InlineData(10, 1)]      // on time: one step
    [InlineData(40, 2)]      // 2.4 steps late: the two due now, the rest carried
    [InlineData(100, 6)]
    [InlineData(2000, 30)]   // a stall of two seconds catches up half a second, as MonoGame does
    public void A_late_frame_runs_every_step_that_is_due(double stallMs, int stepsAfterIt)
    {
        var time = new FakeTime { Overshoot = TimeSpan.Zero };
        var pacer = time.Pacer();
        // Settle on the grid first.
        for (var i = 0; i < 5; i++)
        {
            pacer.WaitForStep();
            while (pacer.TakeStep()) { }
            time.Work(2);
        }
        time.Work(stallMs);
        pacer.WaitForStep();
        var steps = 0;
        while (pacer.TakeStep()) steps++;
        Assert.Equal(stepsAfterIt, steps);
    }

    [Theory]
    [InlineData(false, 1.0)]
    [InlineData(true, 0.2)]
    public void Frames_are_shown_one_step_apart_however_long_each_took_to_draw(bool fine, double toleranceMs)
    {
        var time = new FakeTime { Overshoot = TimeSpan.FromMilliseconds(0.08), Fine = fine };
        var pacer = time.Pacer();
        var shown = new List<TimeSpan>();
        for (var frame = 0; frame < 600; frame++)
        {
            pacer.WaitForStep();
            while (pacer.TakeStep()) { }
            time.Work(WorkMs(frame));
            pacer.WaitToShow();
            shown.Add(time.Now);
            Assert.InRange(pacer.ShowAfter, TimeSpan.Zero, pacer.Target);
        }
        var intervals = shown.Zip(shown.Skip(1), (a, b) => (b - a).TotalMilliseconds).Skip(FramePacer.Window + 1).ToList();
        // Drawn in 3 to 12 ms, shown 16.7 ms apart: nearly all to what a sleep can cut, the few slowest a little later
        // (never later than 55 frames a second would be).
        var step = 1000 / 60.0;
        Assert.All(intervals, ms => Assert.InRange(ms, step - 1.5, step + 1.5));
        Assert.True(intervals.Count(ms => Math.Abs(ms - step) <= toleranceMs) >= intervals.Count * 0.95,
            string.Join(" ", intervals.Select(ms => ms.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
        // …and as soon as nearly all frames are done, not a whole frame later.
        Assert.InRange(pacer.ShowAfter.TotalMilliseconds, 11, 12.1);
    }

    [Fact]
    public void A_frame_slower_than_all_recent_ones_is_shown_when_done_and_sets_the_pace_for_a_second()
    {
        var time = new FakeTime { Overshoot = TimeSpan.Zero, Fine = true };
        var pacer = time.Pacer();
        var start = time.Now;
        var afterDue = new List<double>();
        for (var frame = 0; frame < 300; frame++)
        {
            pacer.WaitForStep();
            while (pacer.TakeStep()) { }
            time.Work(frame == 150 ? 14.0 : 5.0);
            var done = time.Now;
            pacer.WaitToShow();
            Assert.True(time.Now >= done);
            // Step n + 1 is due n + 1 steps after the start.
            afterDue.Add((time.Now - start - pacer.Target * (frame + 1)).TotalMilliseconds);
        }
        Assert.InRange(afterDue[140], 4.95, 5.06);
        Assert.InRange(afterDue[150], 13.95, 14.06);
        // The frames after it keep its pace (one step apart) while it is among the last 60…
        Assert.All(afterDue.Skip(151).Take(FramePacer.Window - 1), ms => Assert.InRange(ms, 13.95, 14.06));
        // …and then go back to the pace of the frames drawn since.
        Assert.All(afterDue.Skip(150 + FramePacer.Window + 1), ms => Assert.InRange(ms, 4.95, 5.06));
    }
}
