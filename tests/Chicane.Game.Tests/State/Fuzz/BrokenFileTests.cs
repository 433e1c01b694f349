using System.Globalization;
using Xunit.Abstractions;

namespace Chicane.Game.Tests.State.Fuzz;

/// <summary>
/// The loaders against a seeded sample of broken save, preference, legacy, settings and ghost files. Every run takes the
/// same few hundred cases; <c>CHICANE_FUZZ_CASES=5000</c> widens the sample (and <c>CHICANE_FUZZ_SEED</c> picks
/// another one), <c>CHICANE_FUZZ_REPORT=FILE</c> writes the figures to a file.
/// </summary>
public class BrokenFileTests(ITestOutputHelper output)
{
    public const string CasesVariable = "CHICANE_FUZZ_CASES";
    public const string SeedVariable = "CHICANE_FUZZ_SEED";
    public const string ReportVariable = "CHICANE_FUZZ_REPORT";
    public const int DefaultCases = 400;
    public const int DefaultSeed = 11;

    /// <summary>A loader that takes longer than this on one small file is stuck.</summary>
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(20);

    [Fact]
    public void No_broken_file_crashes_hangs_is_lost_or_is_reset_without_a_word()
    {
        var cases = Number(CasesVariable, DefaultCases);
        var seed = Number(SeedVariable, DefaultSeed);
        var failures = new List<string>();
        var tally = new Dictionary<(BrokenFileKind, string), int>();
        void Count(BrokenFileKind k, string what) => tally[(k, what)] = tally.GetValueOrDefault((k, what)) + 1;

        // Track files come on top, as many as of each of the other kinds.
        foreach (var c in BrokenFileCorpus.Generate(seed, cases).Concat(BrokenFileCorpus.GenerateTracks(seed, cases / 4)))
        {
            var v = BrokenFileRunner.Run(c, TimeLimit);
            Count(c.Kind, "cases");
            if (v.Reported) Count(c.Kind, "reported");
            if (v.Crash is not null) Count(c.Kind, "crashes");
            if (v.Hang) Count(c.Kind, "hangs");
            if (v.Lost is not null) Count(c.Kind, "lost");
            if (v.SilentReset is not null) Count(c.Kind, "silent resets");
            if (v.Failed) failures.Add($"{c}: {v.Crash ?? (v.Hang ? "hang" : null) ?? v.Lost ?? v.SilentReset}");
        }

        var lines = new List<string> { $"seed {seed}, {cases} cases" };
        foreach (var kind in Enum.GetValues<BrokenFileKind>())
        {
            int N(string what) => tally.GetValueOrDefault((kind, what));
            lines.Add($"{kind}: {N("cases")} cases, {N("reported")} reported in the log, {N("crashes")} crashes, {N("hangs")} hangs, "
                      + $"{N("lost")} lost, {N("silent resets")} silent resets");
        }
        foreach (var l in lines) output.WriteLine(l);
        if (Environment.GetEnvironmentVariable(ReportVariable) is { Length: > 0 } report)
            File.WriteAllLines(report, [.. lines, .. failures]);

        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} broken files failed:\n" + string.Join("\n", failures.Take(40)));
    }

    private static int Number(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
}
