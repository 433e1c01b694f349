/*
 * Tests how the data directory is chosen from three candidates and created. The tests pass command
 * line, environment and user folder values straight to DataDirectory.Resolve, so they do not
 * depend on the machine's settings.
 */
using Chicane.Engine.IO;

namespace Chicane.Engine.Tests.IO;

public class DataDirectoryTests
{
    /// <summary>
    /// Null, empty and blank values count as not given. The first two candidates are used as they
    /// are, while the user folder gets a Chicane folder inside it.
    /// </summary>
    [Theory]
    [InlineData("cli", "env", "home", "cli")]
    [InlineData(null, "env", "home", "env")]
    [InlineData("", "env", "home", "env")]
    [InlineData("  ", null, "home", "home/Chicane")]
    [InlineData(null, "", "home", "home/Chicane")]
    public void The_command_line_beats_the_environment_which_beats_the_user_folder(
        string? explicitDir, string? env, string? local, string expected)
    {
        using var root = new TempDirectory();
        // Blank values go through unchanged, since combining them with the root would turn them
        // into usable paths.
        string? Under(string? v) => string.IsNullOrWhiteSpace(v) ? v : Path.Combine(root.Path, v);

        var resolved = DataDirectory.Resolve(Under(explicitDir), Under(env), Under(local));

        Assert.Equal(Path.Combine(root.Path, expected), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    [Fact]
    public void No_usable_value_is_a_clear_error()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => DataDirectory.Resolve(null, null, ""));
        Assert.Contains("--data-dir", ex.Message);
        Assert.Contains(DataDirectory.EnvironmentVariable, ex.Message);
    }

    [Fact]
    public void A_directory_that_cannot_be_created_is_named_in_the_error()
    {
        using var root = new TempDirectory();
        var blocker = root.File("a-file");
        // An ordinary file where a parent directory is needed makes creation fail whatever rights
        // the test runs with.
        File.WriteAllText(blocker, "");

        var ex = Assert.Throws<IOException>(() => DataDirectory.Resolve(Path.Combine(blocker, "data"), null, null));

        Assert.Contains(Path.Combine(blocker, "data"), ex.Message);
    }
}
