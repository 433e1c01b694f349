/*
 * Checks that ghost laps survive a round trip through their files in the data directory, and that
 * anything else found under a ghost's name is refused without being lost. Each disk test works in
 * its own DataDir, goes through GhostFile.Save and Load, and then inspects the names left in the
 * directory. Parse is also called on raw bytes, to look at a backup or to see that a ghost is
 * rejected for the wrong track.
 */
using System.Text;
using Chicane.Engine.Diagnostics;
using Chicane.Game.Tests.State;
using Chicane.Game.Tests.State.Fuzz;
using Chicane.Game.Timing.Ghost;

namespace Chicane.Game.Tests.Timing.Ghost;

public class GhostFileTests
{
    /// <summary>
    /// Builds a lap whose pose count fits its time: 1.25 s at 0.5 s gives (int)2.5 + 2 = 4 poses,
    /// three whole steps from 0 and one at the line. Each pose is three floats (x, y, rotation), so
    /// the array holds 12; a lap of 1.75 s gets 5 poses and 15 floats.
    /// </summary>
    internal static GhostLap Lap(float lapTime = 1.25f) => new(lapTime, 0.5f, [.. Enumerable.Range(0, (int)(lapTime / 0.5f) + 2).SelectMany(k => new[] { k * 1.5f, -k * 0.25f, k * 10f })]);

    [Fact]
    public void A_ghost_is_written_crash_safe_and_read_back_as_it_was()
    {
        using var dir = new DataDir();
        var first = Lap();
        var second = Lap(1.75f);

        Assert.True(GhostFile.Save(dir.Path, 3, first));
        // The second save finds a readable ghost in place and has to turn it into the .bak file.
        Assert.True(GhostFile.Save(dir.Path, 3, second));

        var read = GhostFile.Load(dir.Path, 3)!;
        Assert.Equal((second.LapTime, second.Interval), (read.LapTime, read.Interval));
        Assert.Equal(second.Samples, read.Samples);
        // The lap before is the backup; nothing else is left behind.
        Assert.Equal(["ghost-track3.json", "ghost-track3.json.bak"], dir.Names());
        Assert.Equal(first.Samples, GhostFile.Parse(File.ReadAllBytes(dir.File("ghost-track3.json.bak")), 3).Lap!.Samples);
        Assert.Null(GhostFile.Load(dir.Path, 4));
    }

    [Fact]
    public void A_players_tracks_ghost_is_named_by_the_tracks_id_and_is_no_ghost_of_any_other_track()
    {
        using var dir = new DataDir();
        var loop = new GhostTrack(8, "custom-loop");
        Assert.True(GhostFile.Save(dir.Path, loop, Lap()));

        Assert.Equal(["ghost-custom-loop.json"], dir.Names());
        // A different number with the same id still finds the file, since the id alone makes the
        // name.
        Assert.Equal(Lap().Samples, GhostFile.Load(dir.Path, loop with { Number = 12 })!.Samples);
        var bytes = File.ReadAllBytes(dir.File("ghost-custom-loop.json"));
        // The same number is not enough either way: track 8 without the id refuses this file, and
        // the track with the id refuses a ghost saved for plain 8.
        Assert.NotNull(GhostFile.Parse(bytes, 8).Problem);
        Assert.NotNull(GhostFile.Parse(bytes, new GhostTrack(8, "custom-other")).Problem);
        Assert.NotNull(GhostFile.Parse(GhostFile.Serialize(8, Lap()), loop).Problem);
    }

    public static TheoryData<string, string> Broken()
    {
        // The broken rows derive from this text by replacing exact fragments. Replace returns the
        // text unchanged when a fragment is missing, so if Serialize changes its layout, such a
        // row holds a valid ghost and the test using it fails.
        var good = Encoding.UTF8.GetString(GhostFile.Serialize(3, Lap()));
        // Each row pairs a label, used as the failure message, with the content. The repeated key
        // has the same value both times, so the repetition is the sole fault. A lapTime of 9.25
        // would need 20 poses by the rule in Lap, but the file has 4.
        return new()
        {
            { "not JSON", "not a ghost" },
            { "cut short", good[..(good.Length / 2)] },
            { "the ghost of another track", good.Replace("\"track\":3", "\"track\":5") },
            { "a newer version", good.Replace("\"version\":1", "\"version\":2") },
            { "another program's file", good.Replace("chicane-ghost", "something-else") },
            { "an unknown key", good.Replace("\"interval\"", "\"intervall\"") },
            { "a key written twice", good.Replace("{\"format\"", "{\"track\":3,\"format\"") },
            { "poses that do not fit the lap's time", good.Replace("\"lapTime\":1.25", "\"lapTime\":9.25") },
            { "a pose that is not a number", good.Replace("[0,", "[\"NaN\",") },
            { "an escaped lone surrogate", good.Replace("chicane-ghost", "chicane-\\ud800") },
            { "a JSON array", "[1,2,3]" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_or_foreign_ghost_file_is_ignored_with_a_log_line_and_kept_aside_before_a_new_one_is_written(string what, string content)
    {
        using var dir = new DataDir();
        var path = dir.File(GhostFile.FileName(3));
        File.WriteAllText(path, content);
        // Lines captured earlier could otherwise satisfy the log check below.
        Log.ClearCaptured();

        Assert.Null(GhostFile.Load(dir.Path, 3));
        Assert.True(Log.Captured.Any(l => l.Contains(path, StringComparison.Ordinal) && l.Contains("ignored", StringComparison.Ordinal)), what);
        // Loading must leave the rejected file as it was; it is the later Save that moves it
        // aside.
        Assert.Equal(content, File.ReadAllText(path));

        Assert.True(GhostFile.Save(dir.Path, 3, Lap()));
        Assert.NotNull(GhostFile.Load(dir.Path, 3));
        var kept = Assert.Single(dir.Names(), n => n.StartsWith("ghost-track3.json.unreadable-", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(dir.File(kept)));
    }

    [Theory]
    [InlineData(SpecialEntry.Directory)]
    [InlineData(SpecialEntry.NamedPipe)]
    [InlineData(SpecialEntry.LinkToDevZero)]
    public void Something_other_than_a_file_under_the_ghosts_name_is_never_read_and_is_moved_aside_for_a_new_ghost(SpecialEntry special)
    {
        // The special entries are set up on Linux only; elsewhere the test returns early and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new DataDir();
        var path = dir.File(GhostFile.FileName(0));
        BrokenFileCorpus.MakeSpecial(path, special, []);

        // Reading /dev/zero has no end, and opening a pipe with no writer can block, so Load must
        // recognise such entries before it reads them.
        Assert.Null(GhostFile.Load(dir.Path, 0));
        Assert.True(GhostFile.Save(dir.Path, 0, Lap()));

        Assert.NotNull(GhostFile.Load(dir.Path, 0));
        Assert.Contains(dir.Names(), n => n.StartsWith("ghost-track0.json.unreadable-", StringComparison.Ordinal));
    }
}
