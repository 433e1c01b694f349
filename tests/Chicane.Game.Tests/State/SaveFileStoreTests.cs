/*
 * Drives SaveFileStore against files on disk and checks what a save leaves behind and what a load
 * makes of damaged, missing or half-written files. A test puts files into a DataDir, through Save
 * or by writing bytes itself, then loads through a newly built store, so the result can only come
 * from the disk. The stores run on a fixed clock, which makes the names of files moved aside
 * predictable. Records come from SaveJsonFormatTests and are compared with its AssertSameRecord.
 */
using Chicane.Engine.Diagnostics;
using Chicane.Game.State;

namespace Chicane.Game.Tests.State;

public class SaveFileStoreTests
{
    /// <summary>
    /// This must be the same instant as Stamp and stay in UTC: 2025-06-30 23:59:58 becomes
    /// 20250630T235958Z in the name of a file moved aside.
    /// </summary>
    private static readonly DateTime When = new(2025, 6, 30, 23, 59, 58, DateTimeKind.Utc);
    private const string Stamp = "20250630T235958Z";

    private static SaveFileStore Store(DataDir dir, Func<Stream, Stream>? wrap = null) => new(dir.Path, null, () => When, wrap);

    /// <summary>
    /// Both theories on unreadable files run over these rows. The last three are well-formed JSON
    /// of the wrong shape, so a load that only checked the syntax would take them for good.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableContents()
    {
        var good = SaveJsonFormat.Serialize(SaveJsonFormatTests.FullRecord());
        var garbage = new byte[300];
        // The fixed seed gives the same 300 bytes on repeated runs, so a failing row can be
        // reproduced.
        new Random(3).NextBytes(garbage);
        return new TheoryData<string, byte[]>
        {
            { "truncated", good[..(good.Length * 2 / 3)] },
            { "garbage", garbage },
            { "empty", [] },
            { "wrong-typed key", "{\"money\":\"lots\",\"points\":[1,2]}"u8.ToArray() },
            { "wrong-typed list", "{\"boughtCars\":[1,0,1]}"u8.ToArray() },
            { "not an object", "[1,2,3]"u8.ToArray() },
        };
    }

    [Fact]
    public void Saving_keeps_the_previous_good_file_as_backup_and_loads_the_latest()
    {
        using var dir = new DataDir();
        var store = Store(dir);
        var first = DefaultData.Standard.CreateRecord();
        var second = SaveJsonFormatTests.FullRecord();

        Assert.True(store.Save(first));
        Assert.True(store.Save(second));

        // The exact list also shows that a save leaves no temporary file behind.
        Assert.Equal(["illustis.gp", "illustis.gp.bak"], dir.Names());
        Assert.Equal(SaveJsonFormat.Serialize(first), File.ReadAllBytes(store.BackupPath));
        var result = Store(dir).Load();
        Assert.Equal(SaveLoadSource.File, result.Source);
        Assert.Null(result.Message);
        SaveJsonFormatTests.AssertSameRecord(second, result.Record!);
    }

    [Theory]
    [MemberData(nameof(UnreadableContents))]
    public void An_unreadable_file_is_moved_aside_and_the_backup_is_used(string what, byte[] content)
    {
        using var dir = new DataDir();
        var good = SaveJsonFormatTests.FullRecord();
        // The second save pushes the good record into the backup and puts a default record in the
        // main file. Getting the good record back therefore proves that the backup was read.
        Store(dir).Save(good);
        Store(dir).Save(DefaultData.Standard.CreateRecord());
        File.WriteAllBytes(dir.File("illustis.gp"), content);

        var result = Store(dir).Load();

        var keptAs = dir.File("illustis.gp.unreadable-" + Stamp);
        Assert.Equal(content, File.ReadAllBytes(keptAs));
        Assert.Equal(SaveLoadSource.Backup, result.Source);
        Assert.Equal(keptAs, result.UnreadableKeptAs);
        Assert.Contains(keptAs, result.Message);
        Assert.Contains("previous save", result.Message);
        SaveJsonFormatTests.AssertSameRecord(good, result.Record!);
        Assert.Contains(Log.Captured, l => l.Contains(keptAs, StringComparison.Ordinal));
        // The label only names the row in the test output; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Theory]
    [MemberData(nameof(UnreadableContents))]
    public void An_unreadable_file_without_a_backup_is_kept_and_reported(string what, byte[] content)
    {
        using var dir = new DataDir();
        File.WriteAllBytes(dir.File("illustis.gp"), content);

        var result = Store(dir).Load();

        Assert.Equal(SaveLoadSource.None, result.Source);
        Assert.Null(result.Record);
        // This is the whole directory, so the file was renamed rather than copied, and no new save
        // was created by the load.
        Assert.Equal(["illustis.gp.unreadable-" + Stamp], dir.Names());
        Assert.Equal(content, File.ReadAllBytes(dir.File("illustis.gp.unreadable-" + Stamp)));
        Assert.Contains("could not be read", result.Message);
        Assert.Contains(dir.File("illustis.gp.unreadable-" + Stamp), result.Message);
        _ = what;
    }

    [Fact]
    public void An_unreadable_backup_is_moved_aside_too()
    {
        using var dir = new DataDir();
        File.WriteAllText(dir.File("illustis.gp"), "{broken");
        File.WriteAllText(dir.File("illustis.gp.bak"), "{also broken");

        var result = Store(dir).Load();

        Assert.Equal(SaveLoadSource.None, result.Source);
        // Both files get the same stamp but keep their own base names, so neither overwrites the
        // other.
        Assert.Equal(["illustis.gp.bak.unreadable-" + Stamp, "illustis.gp.unreadable-" + Stamp], dir.Names());
    }

    [Fact]
    public void A_missing_file_with_a_backup_falls_back_to_the_backup()
    {
        using var dir = new DataDir();
        var good = SaveJsonFormatTests.FullRecord();
        // Written directly, because a Save would create the main file that has to be absent here.
        File.WriteAllBytes(dir.File("illustis.gp.bak"), SaveJsonFormat.Serialize(good));

        var result = Store(dir).Load();

        Assert.Equal(SaveLoadSource.Backup, result.Source);
        Assert.Contains("missing", result.Message);
        SaveJsonFormatTests.AssertSameRecord(good, result.Record!);
    }

    [Fact]
    public void An_empty_data_directory_loads_nothing_and_says_nothing()
    {
        using var dir = new DataDir();

        var result = Store(dir).Load();

        // No file at all is the normal first start, not a failure: there is no message, and the
        // load creates nothing.
        Assert.Equal(SaveLoadSource.None, result.Source);
        Assert.Null(result.Message);
        Assert.Empty(dir.Names());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(1000)]
    public void A_save_interrupted_half_way_leaves_the_old_file_whole(long bytesBeforeCrash)
    {
        using var dir = new DataDir();
        var old = SaveJsonFormatTests.FullRecord();
        // Two saves are needed so that both a main file and a backup exist before the crash; a
        // store that rotated the backup before the new file was complete would change one of them.
        Store(dir).Save(DefaultData.Standard.CreateRecord());
        Store(dir).Save(old);
        var oldBytes = File.ReadAllBytes(dir.File("illustis.gp"));
        var oldBackup = File.ReadAllBytes(dir.File("illustis.gp.bak"));
        var crashing = Store(dir, s => new CrashingStream(s, bytesBeforeCrash));
        var newer = SaveJsonFormatTests.FullRecord();
        // Money now differs from the old record's 12345.679, so a file that had been replaced
        // could not pass for the old one.
        newer.money = 1f;

        Assert.False(crashing.Save(newer));

        Assert.Contains("previous save file is unchanged", crashing.LastError);
        Assert.Equal(oldBytes, File.ReadAllBytes(dir.File("illustis.gp")));
        Assert.Equal(oldBackup, File.ReadAllBytes(dir.File("illustis.gp.bak")));
        SaveJsonFormatTests.AssertSameRecord(old, Store(dir).Load().Record!);
    }

    [Fact]
    public void A_loaded_old_record_is_repaired_and_the_repairs_are_logged()
    {
        using var dir = new DataDir();
        // Two fields need repair: points has 2 entries instead of 20, and 0 laps is below the
        // minimum of 1. Money is valid and must come through untouched. The source stays File,
        // since a repaired record still counts as read.
        File.WriteAllText(dir.File("illustis.gp"), "{\"points\":[3,1],\"raceLapsCount\":0,\"money\":42.5}");

        var result = Store(dir).Load();

        Assert.Equal(SaveLoadSource.File, result.Source);
        Assert.Equal(20, result.Record!.points.Count);
        Assert.Equal(1, result.Record.raceLapsCount);
        Assert.Equal(42.5f, result.Record.money);
        Assert.Contains("points padded from 2 to 20 entries", result.Repairs);
        Assert.Contains(Log.Captured, l => l.Contains("points padded from 2 to 20 entries", StringComparison.Ordinal));
    }
}
