namespace Chicane.Desktop;

/// <summary>
/// The window's clock: when the next game step is due, and when a drawn frame is shown.
/// <para>
/// <b>Steps.</b> The same fixed time step as MonoGame's: the game gets whole steps of the target frame time, the time
/// left over carries to the next frame, a late frame catches up with as many steps as are due, and a stall of more
/// than half a second is forgotten. The wait for a step sleeps instead of spinning: MonoGame's fixed time step sleeps
/// a millisecond at a time and then spins through the last two milliseconds of every frame (on the machine it was
/// measured on, about a tenth of a core at 60 frames a second). Where a sleep cannot be cut finer than a millisecond
/// (Windows), a step may begin up to half a millisecond before it is due (<see cref="Slack"/>); the time is owed and
/// the next step waits for it, so the steps keep the wall clock's pace exactly.
/// </para>
/// <para>
/// <b>Showing.</b> With a software rasteriser a frame takes anything from 3 to 16 ms to draw (its threads share the
/// machine), and a frame presented as soon as it was drawn reached the screen as unevenly as that: frames 8 and
/// 25 ms apart at a steady 60 a second. So a drawn frame is shown a fixed time after its step was due: the longest
/// that any of the last <see cref="Window"/> frames took to draw (at most one step), and the frames reach the screen
/// one step apart; a frame slower than all of those is shown as soon as it is done. Which steps run, and what each
/// frame shows, is the same either way.
/// </para>
/// </summary>
internal sealed class FramePacer
{
    /// <summary>How early a step may begin, or a frame be shown, with a sleep of whole milliseconds.</summary>
    public static readonly TimeSpan MillisecondSlack = TimeSpan.FromMilliseconds(0.5);

    /// <summary>The same with a sleep that can be cut to the microsecond.</summary>
    public static readonly TimeSpan FineSlack = TimeSpan.FromMilliseconds(0.05);

    /// <summary>The longest stall caught up with, as MonoGame's fixed time step does.</summary>
    public static readonly TimeSpan MaxElapsed = TimeSpan.FromMilliseconds(500);

    /// <summary>How many recent frames decide when a frame is shown.</summary>
    public const int Window = 60;

    private readonly Func<TimeSpan> clock;
    private readonly Action<TimeSpan> sleep;
    private readonly long[] drawTimes = new long[Window];
    private int drawCount;
    private TimeSpan last;
    private TimeSpan accumulated;
    private bool started;
    // When the last step handed out was due.
    private TimeSpan stepDue;

    /// <param name="clock">A monotonic clock.</param>
    /// <param name="sleep">Sleeps about that long, never much less (it may round up to a whole millisecond).</param>
    /// <param name="slack">How much earlier than asked the pacer may go on, so that it never sleeps for less than
    /// the sleep can measure.</param>
    public FramePacer(Func<TimeSpan> clock, Action<TimeSpan> sleep, TimeSpan slack)
    {
        this.clock = clock;
        this.sleep = sleep;
        Slack = slack;
    }

    /// <summary>The window's own: the process's monotonic clock and the finest sleep the system has.</summary>
    public static FramePacer ForWindow()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return FineSleep.Works()
            ? new FramePacer(() => watch.Elapsed, FineSleep.Sleep, FineSlack)
            : new FramePacer(() => watch.Elapsed, WholeMilliseconds, MillisecondSlack);
    }

    /// <summary>How early a step may begin, or a frame be shown.</summary>
    public TimeSpan Slack { get; }

    private static void WholeMilliseconds(TimeSpan t) => Thread.Sleep(Math.Max(1, (int)t.TotalMilliseconds));

    /// <summary>The time of one step (1 / the frame rate).</summary>
    public TimeSpan Target { get; set; } = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>When the frame being drawn will be shown, after its step was due (0 until frames have been drawn).</summary>
    public TimeSpan ShowAfter { get; private set; }

    /// <summary>Whether the clock runs (<see cref="Start"/>, or the first wait).</summary>
    public bool Started => started;

    /// <summary>Starts the clock: the first step is due one step from now.</summary>
    public void Start()
    {
        if (started) return;
        started = true;
        last = clock();
    }

    /// <summary>Sleeps until a step is due; then <see cref="TakeStep"/> hands out the steps that are.</summary>
    public void WaitForStep()
    {
        Start();
        while (true)
        {
            var now = clock();
            accumulated += now - last;
            last = now;
            var remaining = Target - accumulated;
            if (remaining <= Slack) break;
            sleep(remaining);
        }
        if (accumulated > MaxElapsed) accumulated = MaxElapsed;
    }

    /// <summary>Whether another step is due (the first after a wait always is); if so it is counted as run.</summary>
    public bool TakeStep()
    {
        if (accumulated < Target - Slack) return false;
        accumulated -= Target;
        // The time left over is what has passed since this step was due.
        stepDue = last - accumulated;
        return true;
    }

    /// <summary>
    /// Call once the frame has been drawn to the end (the rasteriser finished): notes how long it took and sleeps
    /// until it is time to show it.
    /// </summary>
    public void WaitToShow()
    {
        var drawn = clock() - stepDue;
        ShowAfter = ShowTime();
        drawTimes[drawCount++ % Window] = drawn.Ticks;
        while (true)
        {
            var remaining = stepDue + ShowAfter - clock();
            if (remaining <= Slack) return;
            sleep(remaining);
        }
    }

    // The longest that any recent frame took, at most one step.
    private TimeSpan ShowTime()
    {
        if (drawCount < Window) return TimeSpan.Zero;
        var longest = TimeSpan.FromTicks(drawTimes.Max());
        return longest < Target ? longest : Target;
    }
}

/// <summary>A sleep cut to the microsecond (the C library's nanosleep), where there is one.</summary>
internal static class FineSleep
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "nanosleep")]
    private static extern int NanoSleep(ref TimeSpec request, IntPtr remaining);

    /// <summary>Whether the fine sleep can be used here (not on Windows; only where the C library answers).</summary>
    public static bool Works()
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            Sleep(TimeSpan.FromTicks(10));
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    public static void Sleep(TimeSpan t)
    {
        if (t <= TimeSpan.Zero) return;
        var request = new TimeSpec { Seconds = t.Ticks / TimeSpan.TicksPerSecond, Nanoseconds = t.Ticks % TimeSpan.TicksPerSecond * 100 };
        // Interrupted by a signal, it returns early: the pacer looks at the clock and sleeps again.
        NanoSleep(ref request, IntPtr.Zero);
    }
}
