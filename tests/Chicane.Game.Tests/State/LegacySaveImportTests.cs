/*
 * Checks how LegacySaveImport turns old binary-formatter saves into the game's record, using bytes
 * that LegacyWriter produces at run time. Read is tested on a memory stream, where undecodable
 * input must raise LegacySaveException. LoadGame is tested on a path, where the same inputs must
 * give null and a log line instead. One table of broken inputs drives both, so a case added there
 * is checked at both levels.
 */
using Chicane.Engine.Diagnostics;
using Chicane.Game.State;
using Chicane.Game.Tests.State.Legacy;
using LegacySave = Chicane.Game.Tests.State.Legacy.Save;

namespace Chicane.Game.Tests.State;

public class LegacySaveImportTests
{
    /// <summary>
    /// Scalars differ from their construction values and lists are non-empty, so a field the reader
    /// drops shows up as a mismatch.
    /// </summary>
    internal static LegacySave FilledLegacyRecord()
    {
        var s = new LegacySave
        {
            customNames = true,
            championshipLapsCount = 5,
            seasonInt = 4,
            PlayerOneInt = 13,
            PlayerTwoInt = 2,
            raceLapsCount = 7,
            raceDriversCount = 16,
            tracksRaced = 1,
            tracksChosen = 3,
            money = 1234.56f,
            IAPbought = 1,
            firstTimeStarted = false,
        };
        for (var i = 0; i < 20; i++)
        {
            // Descending, so entry 0 is car 19 and entry 19 is car 0; a reader that sorted or
            // renumbered the list would be caught. The team on the next line is looked up for the
            // same car, which keeps the two lists parallel.
            s.champDrivers.Add(19 - i);
            s.teamInts.Add(DefaultData.TeamOfCar(19 - i));
            s.points.Add(i * 3);
            s.boughtTracks.Add(i % 3 == 0);
            s.increasedCarSpeed.Add(35.25f + i / 10f);
            s.normalCarSpeed.Add(31.1f + i / 10f);
            s.teamNames.Add("Team " + i);
        }
        // The accented letter takes more than one byte in UTF-8, so a reader that counts
        // characters where the format counts bytes goes wrong here.
        for (var i = 0; i < 40; i++) s.driverNames.Add("Driver é" + i);
        for (var i = 0; i < 30; i++) s.boughtCars.Add(i % 2 == 0);
        s.trackName.AddRange(["Coast", "Valley", "Harbour"]);
        s.fixedDriverNames.Add("kept only for one run");
        s.fixedTeamNames.Add("kept only for one run");
        return s;
    }

    /// <summary>
    /// With both names null the writer keeps the real assembly and type names. The other rows
    /// rename only the root object, once to a bare Save and once to a Save inside a namespace, and
    /// all must be accepted.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("OldGame, Version=1.2.0.0, Culture=neutral, PublicKeyToken=null", "Save")]
    [InlineData("Something.Else.Entirely", "Old.Namespace.Save")]
    public void A_genuine_old_record_is_read_whatever_assembly_it_names(string? assemblyName, string? typeName)
    {
        var legacy = FilledLegacyRecord();
        var bytes = LegacyWriter.Write(legacy, assemblyName, typeName);

        var save = LegacySaveImport.Read(new MemoryStream(bytes));

        Assert.Equal(legacy.champDrivers, save.champDrivers);
        Assert.Equal(legacy.driverNames, save.driverNames);
        Assert.Equal(legacy.teamNames, save.teamNames);
        Assert.Equal(legacy.teamInts, save.teamInts);
        Assert.Equal(legacy.points, save.points);
        Assert.Equal(legacy.trackName, save.trackName);
        Assert.Equal(legacy.increasedCarSpeed, save.increasedCarSpeed);
        Assert.Equal(legacy.normalCarSpeed, save.normalCarSpeed);
        // The source holds one entry in each of these two lists, yet they must arrive empty
        // because they belong to a single run.
        Assert.Empty(save.fixedDriverNames);
        Assert.Empty(save.fixedTeamNames);
        Assert.Equal(legacy.boughtTracks, save.boughtTracks);
        Assert.Equal(legacy.boughtCars, save.boughtCars);
        Assert.True(save.customNames);
        Assert.Equal(5, save.championshipLapsCount);
        Assert.Equal(4, save.seasonInt);
        Assert.Equal(13, save.PlayerOneInt);
        Assert.Equal(2, save.PlayerTwoInt);
        Assert.Equal(7, save.raceLapsCount);
        Assert.Equal(16, save.raceDriversCount);
        Assert.Equal(1, save.tracksRaced);
        Assert.Equal(3, save.tracksChosen);
        // 1234.56 has no exact binary form, so equality needs the same float back, with no
        // rounding on the way.
        Assert.Equal(1234.56f, save.money);
        Assert.Equal(1, save.IAPbought);
        Assert.False(save.firstTimeStarted);
    }

    [Fact]
    public void Lists_with_spare_capacity_and_null_members_come_back_as_their_contents()
    {
        // The formatter writes a list's private backing array and its size separately. Here the
        // array has 64 slots and the size is 3, so a reader that ignored the size would return 61
        // extra zeros. A null list must become an empty one, while a null inside a list stays
        // null.
        var legacy = new LegacySave { points = new List<int>(64) { 1, 2, 3 }, teamNames = null!, driverNames = ["a", null!, "c"] };

        var save = LegacySaveImport.Read(new MemoryStream(LegacyWriter.Write(legacy)));

        Assert.Equal([1, 2, 3], save.points);
        Assert.Empty(save.teamNames);
        Assert.Equal(["a", null!, "c"], save.driverNames);
    }

    [Fact]
    public void An_older_record_with_fewer_members_keeps_construction_values_for_the_rest()
    {
        // The root is renamed because a record under another class name is rejected, as the
        // "another class" case shows.
        var bytes = LegacyWriter.Write(new PartialSave(), typeName: "Save");

        var save = LegacySaveImport.Read(new MemoryStream(bytes));

        Assert.Equal([4, 5], save.points);
        Assert.Empty(save.teamNames);
        Assert.Equal(7.25f, save.money);
        // PartialSave has no such field, so the 10 here and the true below come from constructing
        // the game's own record.
        Assert.Equal(10, save.raceDriversCount);
        Assert.True(save.firstTimeStarted);
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var good = LegacyWriter.Write(FilledLegacyRecord());
        var random = new byte[700];
        // The fixed seed gives the same 700 bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        return new TheoryData<string, byte[]>
        {
            { "truncated", good[..(good.Length / 2)] },
            { "cut before the end marker", good[..^1] },
            { "empty", [] },
            { "random bytes", random },
            { "json instead", "{\"money\":5}"u8.ToArray() },
            { "another class", LegacyWriter.Write(new Settings()) },
            { "a bare list", LegacyWriter.Write(new List<int> { 1, 2, 3 }) },
            { "a string", LegacyWriter.Write("Save") },
            { "money of the wrong type", LegacyWriter.Write(new SaveWithDoubleMoney(), typeName: "Save") },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_does_not_decode_is_reported_never_thrown_through(string what, byte[] bytes)
    {
        // Assert.Throws accepts this exact type only, so a stray end-of-stream or cast exception
        // from the decoder fails the case.
        var ex = Assert.Throws<LegacySaveException>(() => LegacySaveImport.Read(new MemoryStream(bytes)));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), what);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Loading_a_broken_file_logs_it_returns_nothing_and_leaves_the_file(string what, byte[] bytes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "chicane-legacy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, LegacySaveImport.FileName);
            File.WriteAllBytes(path, bytes);

            Assert.Null(LegacySaveImport.LoadGame(path));

            // The bytes must be unchanged after the failed load, so the player's old file is
            // neither deleted nor overwritten.
            Assert.Equal(bytes, File.ReadAllBytes(path));
            // The path contains a fresh GUID, so a line logged by another test cannot satisfy this
            // check.
            Assert.Contains(Log.Captured, l => l.Contains(path, StringComparison.Ordinal) && l.Contains("skipped", StringComparison.Ordinal));
            _ = what;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_missing_file_is_logged_with_its_path()
    {
        // The directory is never created either, so the load must cope with a missing folder as
        // well as a missing file.
        var path = Path.Combine(Path.GetTempPath(), "chicane-none-" + Guid.NewGuid().ToString("N"), "ciano.gp");

        Assert.Null(LegacySaveImport.LoadGame(path));

        Assert.Contains("Save file not found in " + path, Log.Captured);
    }
}
