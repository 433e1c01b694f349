/*
 * Tests what runs over time: coroutines, calls scheduled by method, tweens and the seeded random
 * source. Apart from the random test, each one attaches components to a fresh host, starts
 * routines or calls on them, advances the host by frames or seconds, and then reads counters or
 * logs the components filled. Frames last 1/60 s in host.Frames, so the frame counts in the tests
 * translate directly into waiting times. Several tests depend on order: a routine runs to its
 * first wait inside StartCoroutine, and later steps happen in a pass over the components in each
 * frame.
 */
using System.Collections;
using Chicane.Engine.Core;

namespace Chicane.Engine.Tests.Core;

public class SchedulerTests
{
    private sealed class Script : Component
    {
        public List<string> Steps = new();
        public IAsyncOperation? Operation;
        public bool Flag;

        /// <summary>
        /// Goes through one kind of wait after another and logs a step after each, so the last
        /// entry in Steps tells which wait the routine is in. Operation is read when the routine
        /// gets that far, so it must be set by then.
        /// </summary>
        public IEnumerator Sequence()
        {
            Steps.Add("begin");
            yield return null;
            Steps.Add("next frame");
            yield return new WaitForSeconds(0.5f);
            Steps.Add("half second");
            yield return new WaitUntil(() => Flag);
            Steps.Add("flag");
            yield return Operation;
            Steps.Add("operation");
            yield return Nested();
            Steps.Add("end");
        }

        private IEnumerator Nested()
        {
            Steps.Add("nested");
            yield return new WaitForSeconds(0.1f);
        }
    }

    private sealed class Op : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_then_through_each_kind_of_wait()
    {
        var host = TestHost.Create();
        var s = host.Object().AddComponent<Script>();
        var op = new Op();
        s.Operation = op;
        s.StartCoroutine(s.Sequence());
        Assert.Equal(["begin"], s.Steps);
        host.Frames(1);
        Assert.Equal("next frame", s.Steps[^1]);
        // The wait of 0.5 s is 30 frames long. After 29 it must still hold, and the next two
        // frames leave one spare for rounding in the summed frame times.
        host.Frames(29);
        Assert.Equal("next frame", s.Steps[^1]);
        host.Frames(2);
        Assert.Equal("half second", s.Steps[^1]);
        // Flag is still false, so the condition holds the routine back however many frames pass.
        host.Frames(5);
        Assert.Equal("half second", s.Steps[^1]);
        s.Flag = true;
        host.Frames(5);
        Assert.Equal("flag", s.Steps[^1]);
        op.IsDone = true;
        // One frame is enough for two steps: the finished operation lets the routine log
        // "operation", and the nested routine then starts in the same frame and logs "nested"
        // before its own wait.
        host.Frames(1);
        Assert.Equal("nested", s.Steps[^1]);
        // The nested wait of 0.1 s takes about 6 frames, after which the outer routine goes on to
        // "end"; 8 frames leave room for rounding.
        host.Frames(8);
        Assert.Equal("end", s.Steps[^1]);
    }

    [Fact]
    public void Scaled_waits_and_scheduled_calls_freeze_at_time_scale_zero_while_frames_go_on()
    {
        var host = TestHost.Create();
        var c = host.Object().AddComponent<Counter>();
        c.StartCoroutine(c.EverySecond());
        c.InvokeRepeating(c.Tick, 1f, 1f);
        host.Frames(1);
        host.Time.TimeScale = 0f;
        // Taken after the scale is set to zero, so the comparisons below cover just the 300 frozen
        // frames: Update goes on in each of them, FixedUpdate in none.
        var updates = c.Updates;
        var fixedUpdates = c.FixedUpdates;
        host.Frames(300);
        Assert.Equal(0, c.RoutineSteps);
        Assert.Equal(0, c.Ticks);
        Assert.Equal(fixedUpdates, c.FixedUpdates);
        Assert.Equal(updates + 300, c.Updates);
        host.Time.TimeScale = 1f;
        // With the one frame before the freeze this makes 62 frames of scaled time, about 1.03 s:
        // past the first second, where one step and one tick are due, and well short of the next.
        host.Frames(61);
        Assert.Equal(1, c.RoutineSteps);
        Assert.Equal(1, c.Ticks);
    }

    [Fact]
    public void Stop_all_routines_cancels_every_pending_step_but_leaves_calls_by_name()
    {
        var host = TestHost.Create();
        var c = host.Object().AddComponent<Counter>();
        c.StartCoroutine(c.EverySecond());
        c.StartCoroutine(c.EverySecond());
        c.InvokeRepeating(c.Tick, 1f, 1f);
        host.Frames(61);
        Assert.Equal(2, c.RoutineSteps);
        c.StopAllCoroutines();
        // Brings the total to 181 frames, just over 3 s. The repeating call has then come at 1, 2
        // and 3 s, while the two routines stay at the one step each they had made before the stop.
        host.Frames(120);
        Assert.Equal(2, c.RoutineSteps);
        Assert.Equal(3, c.Ticks);
    }

    [Theory]
    [InlineData(0.5f, 0.1f, 1.0f, 6)] // at 0.5, 0.6, ..., 1.0
    [InlineData(0f, 0.25f, 1.0f, 5)] // at 0, 0.25, 0.5, 0.75, 1.0
    [InlineData(2f, 0.1f, 1.0f, 0)] // not yet started
    public void Repeating_calls_start_after_their_delay_and_repeat_at_their_interval(float delay, float interval, float seconds, int expected)
    {
        var host = TestHost.Create();
        var c = host.Object().AddComponent<Counter>();
        c.InvokeRepeating(c.Tick, delay, interval);
        // Runs a millisecond over, so that a call due at the very end, such as the sixth of the
        // first row at 1.0 s, is not lost to rounding.
        host.Run(seconds + 0.001f);
        Assert.Equal(expected, c.Ticks);
    }

    private sealed class Logger : Component
    {
        public List<string>? Log;
        public Logger? Before;
        public Logger? After;

        public IEnumerator Routine()
        {
            Log!.Add($"{GameObject.Name} starts");
            for (var i = 0; i < 2; i++)
            {
                // Met at once: a routine's next pass resumes it, in this frame if the pass is still to reach it.
                yield return new WaitUntil(() => true);
                Log!.Add($"{GameObject.Name} resumes at {Host.Time.FrameCount}");
            }
        }

        public void StartOthers()
        {
            Log!.Add($"{GameObject.Name} calls at {Host.Time.FrameCount}");
            Before!.StartCoroutine(Before.Routine());
            After!.StartCoroutine(After.Routine());
        }
    }

    [Fact]
    public void A_call_that_starts_routines_resumes_those_of_later_components_in_the_same_pass_and_earlier_ones_next_frame()
    {
        // Components with nothing scheduled, before and after, are passed over without changing the order.
        var host = TestHost.Create();
        var log = new List<string>();
        for (var i = 0; i < 5; i++) host.Object($"idle{i}").AddComponent<Counter>();
        var early = host.Object("early").AddComponent<Logger>();
        for (var i = 5; i < 10; i++) host.Object($"idle{i}").AddComponent<Counter>();
        var caller = host.Object("caller").AddComponent<Logger>();
        var late = host.Object("late").AddComponent<Logger>();
        // The three share one list, so the entries show the order across components and not just
        // within each.
        foreach (var l in new[] { early, caller, late }) l.Log = log;
        caller.Before = early;
        caller.After = late;
        // A delay of 0.05 s is three frames, hence the call at frame 3. The pass has then gone by
        // early but not yet reached late, so late resumes at 3 and 4, and early at 4 and 5.
        caller.Invoke(caller.StartOthers, 0.05f);
        host.Frames(6);
        Assert.Equal(["caller calls at 3", "early starts", "late starts", "late resumes at 3", "early resumes at 4", "late resumes at 4", "early resumes at 5"], log);
    }

    [Fact]
    public void Calls_by_name_are_cancelled_by_name_only()
    {
        var host = TestHost.Create();
        var c = host.Object().AddComponent<Counter>();
        c.InvokeRepeating(c.Tick, 0.1f, 0.1f);
        c.Invoke(c.Fire, 0.5f);
        Assert.True(c.IsInvoking(nameof(Counter.Tick)));
        // Ticks come at about 0.1, 0.2 and 0.3 s before the cancel. Fire, due at 0.5 s, must still
        // come once in the run that follows.
        host.Run(0.35f);
        c.CancelInvoke(nameof(Counter.Tick));
        var ticks = c.Ticks;
        host.Run(1f);
        Assert.Equal(ticks, c.Ticks);
        Assert.False(c.IsInvoking(nameof(Counter.Tick)));
        Assert.Equal(1, c.Once);
        Assert.False(c.IsInvoking(nameof(Counter.Fire)));
    }

    [Fact]
    public void Tweens_move_a_local_coordinate_to_the_target_and_report_completion()
    {
        var host = TestHost.Create();
        var o = host.Object();
        o.Transform.LocalPosition = new(10, 5);
        var done = false;
        host.Tweens.MoveLocalX(o.Transform, 50, 0.5f).OnComplete(() => done = true);
        host.Run(0.25f);
        // Half of the time should bring X from 10 to somewhere around the middle, 30; the wide
        // range does not tie the test to an exact curve.
        Assert.InRange(o.Transform.LocalPosition.X, 20f, 40f);
        host.Run(0.3f);
        // Compared without a tolerance: the end value is the target itself, not a sum of steps
        // that comes close to it.
        Assert.Equal(50f, o.Transform.LocalPosition.X);
        Assert.Equal(5f, o.Transform.LocalPosition.Y);
        Assert.True(done);
    }

    [Fact]
    public void A_seeded_random_source_repeats_and_respects_its_ranges()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var ints = Enumerable.Range(0, 2000).Select(_ => a.Range(0, 3)).ToList();
        Assert.Equal(ints, Enumerable.Range(0, 2000).Select(_ => b.Range(0, 3)));
        // The upper bound of the integer range is exclusive: 0 to 3 yields 0, 1 and 2. With 2000
        // draws each of them is practically certain to turn up.
        Assert.Equal([0, 1, 2], ints.Distinct().Order());
        var floats = Enumerable.Range(0, 2000).Select(_ => a.Range(-1f, 1f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, -1f, 1f));
        // An empty range gives back its lower bound instead of failing.
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(2f, a.Range(2f, 2f));
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        public int Calls;

        public IEnumerator TwoFrames()
        {
            yield return null;
            Ticks++;
            yield return null;
            Ticks++;
        }

        public void Call() => Calls++;
    }

    [Fact]
    public void A_component_whose_routines_and_calls_all_ended_runs_new_ones_when_it_gets_them_again()
    {
        // The pass drops a component with nothing left to run; one given something again must be looked at again.
        var host = TestHost.Create();
        var early = host.Object("early").AddComponent<Ticker>();
        var t = host.Object("ticker").AddComponent<Ticker>();
        t.StartCoroutine(t.TwoFrames());
        t.Invoke(t.Call, 0f);
        host.Frames(4);
        Assert.Equal((2, 1), (t.Ticks, t.Calls));
        // Idle frames after everything has ended give the pass time to drop the component, so that
        // what follows tests its return.
        host.Frames(3);
        t.StartCoroutine(t.TwoFrames());
        t.Invoke(t.Call, 0.05f);
        // This one had nothing to run until now and comes before the ticker in order, so the pass
        // must pick up a first-time component as well as a returning one.
        early.StartCoroutine(early.TwoFrames());
        host.Frames(6);
        Assert.Equal((4, 2), (t.Ticks, t.Calls));
        Assert.Equal(2, early.Ticks);
        t.InvokeRepeating(t.Call, 0f, 0.1f);
        // Cancelled before a frame has run, so this schedule adds no calls and the count stays at
        // 2.
        t.CancelInvoke();
        host.Frames(2);
        t.InvokeRepeating(t.Call, 0f, 1f / 60f);
        host.Frames(5);
        // Starting from 2, a call every 1/60 s adds about one per frame over 5 frames; 4 to 6 are
        // accepted, as the one at delay 0 and rounding at the edges can shift the count.
        Assert.InRange(t.Calls, 6, 8);
    }
}
