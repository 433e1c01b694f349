/*
 * Runs the built program as a separate process with several command lines and checks what a shell
 * would see: the exit code, the output streams and the files left behind. ChicaneProcess.Run kills
 * a run that outlasts its limit and throws, so a hang fails the test instead of blocking it.
 */
namespace Chicane.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed", "twelve")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after")]
    [InlineData("--screenshot", "frame.bmp")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--window-size", "800")]
    [InlineData("--window-size", "100x100")]
    [InlineData("--window-size", "-800x600")]
    [InlineData("--headless", "--window-size", "800x600")]
    [InlineData("--time-scale", "fast")]
    public void Bad_options_exit_with_code_2_and_one_line(params string[] args)
    {
        var r = ChicaneProcess.Run(args, TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Empty entries are dropped in the split, so the final newline does not count as a second
        // line, while a stack trace would.
        Assert.Single(lines);
        Assert.StartsWith("chicane: ", lines[0]);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_without_starting_the_game()
    {
        var r = ChicaneProcess.Run(["--help"], TimeSpan.FromSeconds(60));
        Assert.Equal(0, r.ExitCode);
        Assert.StartsWith("usage: chicane ", r.StdOut);
        Assert.Contains("--window-size", r.StdOut);
    }

    [Fact]
    public void A_headless_run_steps_the_game_for_the_time_asked_and_exits_cleanly()
    {
        using var data = new TempDir();
        // Run removes CHICANE_DATA_DIR from the child's environment, so this option picks the
        // directory that log.txt is looked for in.
        var r = ChicaneProcess.Run(["--headless", "--quit-after", "3", "--seed", "7", "--data-dir", data.Path], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.True(File.Exists(Path.Combine(data.Path, "log.txt")));
    }
}
