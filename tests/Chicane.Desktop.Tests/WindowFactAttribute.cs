// Windows of tests that run at the same time would overlap on the one virtual screen and catch each
// other's clicks; the tests of this project start one program at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Chicane.Desktop.Tests;

/// <summary>
/// A test that needs a display (run it under xvfb-run). Without DISPLAY it is skipped with the reason, unless
/// CHICANE_REQUIRE_DISPLAY=1 (CI), where it runs and fails loudly so that a missing display cannot hide it.
/// </summary>
public class WindowFactAttribute : FactAttribute
{
    public const string SkipReason = "needs a display (DISPLAY is not set); run under xvfb-run";

    public WindowFactAttribute()
    {
        if (!HasDisplay && !DisplayRequired) Skip = SkipReason;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool DisplayRequired => Environment.GetEnvironmentVariable("CHICANE_REQUIRE_DISPLAY") == "1";
}

/// <summary>A window test with a table of cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.HasDisplay && !WindowFactAttribute.DisplayRequired) Skip = WindowFactAttribute.SkipReason;
    }
}

/// <summary>
/// A window test that presses keys and clicks through xdotool. Skipped where there is no display or no xdotool,
/// except in CI (CHICANE_REQUIRE_DISPLAY=1), which installs both and fails when either is missing.
/// </summary>
public sealed class InputWindowFactAttribute : WindowFactAttribute
{
    public InputWindowFactAttribute()
    {
        if (Skip is null && !Xdotool.IsInstalled && !DisplayRequired) Skip = "needs xdotool to press keys and click in the window";
    }
}
