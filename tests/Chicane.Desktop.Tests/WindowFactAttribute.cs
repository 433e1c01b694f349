namespace Chicane.Desktop.Tests;

/// <summary>
/// A test that needs a display (run it under xvfb-run). Without DISPLAY it is skipped with the reason, unless
/// CHICANE_REQUIRE_DISPLAY=1 (CI), where it runs and fails loudly so that a missing display cannot hide it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string SkipReason = "needs a display (DISPLAY is not set); run under xvfb-run";

    public WindowFactAttribute()
    {
        if (!HasDisplay && !DisplayRequired) Skip = SkipReason;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool DisplayRequired => Environment.GetEnvironmentVariable("CHICANE_REQUIRE_DISPLAY") == "1";
}
