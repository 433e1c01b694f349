/*
 * Checks how PreferenceStore keeps ints and floats in a JSON file, and what it does when that file
 * is damaged or cannot be written. The first class covers values, the dirty flag, saving and
 * falling back to the backup; the second covers invalid text, odd sections, entries that are not
 * files and repeated write failures. Tests that touch the disk use their own TempDirectory and
 * usually open a second store on the same path to see what was really saved. A fixed clock makes
 * the names of files moved aside predictable, and captured log lines are picked out by the test's
 * own path.
 */
using Chicane.Engine.Diagnostics;
using Chicane.Engine.IO;
using Chicane.Engine.Preferences;
using Chicane.Engine.Tests.IO;

namespace Chicane.Engine.Tests.Preferences;

public class PreferenceStoreTests
{
    /// <summary>
    /// The store puts this time into the names of files it sets aside, where it appears as
    /// 20250102T030405Z.
    /// </summary>
    private static readonly DateTime When = new(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private static PreferenceStore Open(TempDirectory dir) => new(dir.File(PreferenceStore.FileName), () => When);

    [Fact]
    public void Reading_with_a_fallback_stores_nothing()
    {
        using var dir = new TempDirectory();
        var store = Open(dir);

        Assert.Equal(1, store.GetInt("Musica", 1));
        Assert.Equal(0, store.GetInt("Career"));
        Assert.Equal(0f, store.GetFloat("BestLapTime3"));
        Assert.Equal(2.5f, store.GetFloat("BestLapTime4", 2.5f));

        Assert.False(store.HasKey("Musica"));
        Assert.False(store.Dirty);
        // A real change gives Save something to write, so the reopened file can show that the keys
        // read above were not stored along with it.
        store.SetInt("Other", 1);
        store.Save();
        Assert.Equal(["Other"], Open(dir).Keys);
    }

    [Theory]
    [InlineData(83.457f)]
    [InlineData(0.1f)]
    [InlineData(1.401298E-45f)]
    [InlineData(float.MaxValue)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Floats_survive_a_save_and_reopen_bit_for_bit(float value)
    {
        using var dir = new TempDirectory();
        var store = Open(dir);
        store.SetFloat("BestLapTime2", value);
        store.SetInt("Career", -7);
        Assert.True(store.Save());

        var reopened = Open(dir);

        // Bits are compared because -0 and 0 count as equal as floats, and a lost sign would go
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("BestLapTime2")));
        Assert.Equal(-7, reopened.GetInt("Career"));
        Assert.Null(reopened.LoadProblem);
    }

    [Fact]
    public void An_int_and_a_float_under_one_key_do_not_mix()
    {
        var store = new PreferenceStore();
        store.SetFloat("k", 3.5f);

        // The value is not converted to 3 or 4: a key that holds a float gives the int reader its
        // fallback, although HasKey finds the key whatever its type.
        Assert.Equal(42, store.GetInt("k", 42));
        Assert.True(store.HasKey("k"));

        // Writing the int replaces the float, so from here on the float reader gets the fallback.
        store.SetInt("k", 2);
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal(2, store.GetInt("k"));
    }

    [Fact]
    public void Dirty_follows_real_changes_and_clears_on_save()
    {
        using var dir = new TempDirectory();
        var store = Open(dir);

        store.SetInt("AD", 1);
        Assert.True(store.Dirty);
        Assert.True(store.Save());
        Assert.False(store.Dirty);

        // Storing the value that is already there is no change, and neither is deleting a missing
        // key, so neither calls for a save.
        store.SetInt("AD", 1);
        Assert.False(store.Dirty);
        store.DeleteKey("missing");
        Assert.False(store.Dirty);

        store.DeleteKey("AD");
        Assert.True(store.Dirty);
        store.Save();
        Assert.Empty(Open(dir).Keys);

        store.SetInt("a", 1);
        store.SetFloat("b", 1);
        // Clears ints and floats alike; the check is on the store in memory, with no save in
        // between.
        store.DeleteAll();
        Assert.Empty(store.Keys);
    }

    /// <summary>
    /// The cases are cut-off JSON, plain garbage, an empty file, values of the wrong type (text or
    /// 1.5 for an int, true for a float), and a list where the root or a section must be an object.
    /// One bad value rejects the whole file. There is no backup here, so the store ends up empty.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"Career\":1},\"floats\":{\"Best")]
    [InlineData("\u0001\u0002garbage\u00ff")]
    [InlineData("")]
    [InlineData("{\"ints\":{\"Career\":\"one\"}}")]
    [InlineData("{\"ints\":{\"Career\":1.5}}")]
    [InlineData("{\"floats\":{\"BestLapTime2\":true}}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":[]}")]
    public void A_corrupt_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDirectory();
        var path = dir.File(PreferenceStore.FileName);
        File.WriteAllText(path, content);
        // Read back as bytes, since the file kept aside must match what was on disk and not merely
        // the same text.
        var original = File.ReadAllBytes(path);

        var store = Open(dir);

        var keptAs = path + ".unreadable-20250102T030405Z";
        Assert.Equal(original, File.ReadAllBytes(keptAs));
        Assert.Empty(store.Keys);
        Assert.Contains(keptAs, store.LoadProblem);
        Assert.Contains(Log.Captured, l => l.Contains(keptAs, StringComparison.Ordinal));

        // Saving after the failure must write a fresh file under the normal name and leave the one
        // kept aside untouched. The stored 0 differs from the fallback 1 used to read it.
        store.SetInt("Musica", 0);
        Assert.True(store.Save());
        Assert.Equal(0, Open(dir).GetInt("Musica", 1));
        Assert.Equal(original, File.ReadAllBytes(keptAs));
    }

    [Fact]
    public void A_corrupt_file_falls_back_to_the_backup()
    {
        using var dir = new TempDirectory();
        var path = dir.File(PreferenceStore.FileName);
        var store = Open(dir);
        store.SetInt("JoystickDX", 5);
        store.Save();
        store.SetInt("JoystickDX", 0);
        store.Save(); // the 5 is now the backup
        File.WriteAllText(path, "{\"ints\":");

        var reopened = Open(dir);

        // 5 can come from the backup alone: the last save held 0 and the fallback is 1.
        Assert.Equal(5, reopened.GetInt("JoystickDX", 1));
        Assert.Contains("backup", reopened.LoadProblem);
        // The recovered values are not yet in the main file, so the store counts as changed until
        // it is saved.
        Assert.True(reopened.Dirty);
    }

    [Fact]
    public void A_failed_write_keeps_the_values_and_tries_again_later()
    {
        using var dir = new TempDirectory();
        var path = dir.File(PreferenceStore.FileName);
        var store = Open(dir);
        Directory.CreateDirectory(path); // something in the way of the file

        store.SetInt("Suoni", 0);
        // A failed save reports false and does not throw. The dirty flag stays set, so the later
        // call tries again.
        Assert.False(store.Save());
        Assert.True(store.Dirty);
        Assert.Equal(0, store.GetInt("Suoni", 1));

        Directory.Delete(path);
        Assert.True(store.Save());
        Assert.Equal(0, Open(dir).GetInt("Suoni", 1));
    }

    [Fact]
    public void An_in_memory_store_never_writes_a_file()
    {
        var store = new PreferenceStore();
        store.SetInt("Career", 2);
        // With no path there is nothing to write, yet Save succeeds and clears the dirty flag, so
        // callers need no special case.
        Assert.True(store.Save());
        Assert.Null(store.FilePath);
        Assert.False(store.Dirty);
        Assert.Equal(2, store.GetInt("Career"));
    }
}

public class BrokenPreferenceFileTests
{
    private static readonly DateTime When = new(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private static PreferenceStore Open(TempDirectory dir) => new(dir.File(PreferenceStore.FileName), () => When);

    /// <summary>
    /// Tests read JoystickDX with a fallback of 1, so getting 5 proves that the backup was used.
    /// </summary>
    private static void WriteGoodBackup(TempDirectory dir) =>
        File.WriteAllText(dir.File("prefs.json.bak"), "{\"ints\":{\"JoystickDX\":5},\"floats\":{\"BestLapTime2\":83.5}}");

    /// <summary>
    /// The first three cases hold raw bytes that cannot occur in UTF-8. The last three are plain
    /// ASCII on disk, but their escapes decode to half of a surrogate pair, so checking the bytes
    /// alone would not find them. Both kinds are tried in a key, a section name and a float string.
    /// </summary>
    public static TheoryData<string, byte[]> BadText() => new()
    {
        { "invalid UTF-8 in a key", [.. "{\"ints\":{\"Joy"u8, 0xFF, .. "\":1}}"u8] },
        { "invalid UTF-8 in a section name", [.. "{\"in"u8, 0xC0, .. "ts\":{}}"u8] },
        { "invalid UTF-8 in a float string", [.. "{\"floats\":{\"BestLapTime2\":\"Na"u8, 0xFF, .. "\"}}"u8] },
        { "lone surrogate in a key", "{\"ints\":{\"\\ud800\":1}}"u8.ToArray() },
        { "lone surrogate in a section name", "{\"\\udfff\":{}}"u8.ToArray() },
        { "lone surrogate in a float string", "{\"floats\":{\"BestLapTime2\":\"\\ud800\"}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void Text_that_is_not_valid_UTF_8_is_moved_aside_and_the_backup_is_used(string what, byte[] content)
    {
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.File("prefs.json"), content);
        WriteGoodBackup(dir);

        var store = Open(dir);

        Assert.Equal(content, File.ReadAllBytes(dir.File("prefs.json.unreadable-20250102T030405Z")));
        Assert.Equal(5, store.GetInt("JoystickDX", 1));
        Assert.Contains("not valid UTF-8", store.LoadProblem);
        // The label serves to name the case in the test results; the discard keeps it from
        // counting as unused.
        _ = what;
    }

    [Fact]
    public void An_unknown_section_or_a_repeated_key_is_logged_and_the_file_as_read_is_kept()
    {
        using var dir = new TempDirectory();
        var text = "{\"intr\":{\"Musica\":0},\"ints\":{\"teamLivery3\":4,\"teamLivery3\":7}}";
        File.WriteAllText(dir.File("prefs.json"), text);

        var store = Open(dir);
        // Two saves are needed: the first turns the file as read into the backup and the second
        // replaces that backup, so by then the text survives only in the before-repair copy.
        store.SetInt("AD", 1);
        store.Save();
        store.SetInt("AD", 2);
        store.Save();

        // Of the two values under the repeated key, 4 and 7, the later one wins.
        Assert.Equal(7, store.GetInt("teamLivery3"));
        // Both problems must share one log line; Single fails if they are reported separately.
        var line = Assert.Single(Log.Captured, l => l.Contains(dir.File("prefs.json") + ":", StringComparison.Ordinal));
        Assert.Contains("\"intr\"", line);
        Assert.Contains("\"teamLivery3\" appears twice", line);
        Assert.Equal(text, File.ReadAllText(dir.File("prefs.json.before-repair-20250102T030405Z")));
    }

    /// <summary>
    /// Reading a pipe that has no writer waits forever, and /dev/zero never ends, so these two show
    /// whether the store looks at the kind of entry before reading. They are tried on Linux only.
    /// </summary>
    public static TheoryData<string> SpecialEntries() => OperatingSystem.IsLinux() ? ["pipe", "directory", "/dev/zero"] : ["directory"];

    [Theory]
    [MemberData(nameof(SpecialEntries))]
    public async Task Something_other_than_a_file_is_reported_in_one_line_and_moved_aside_without_blocking(string what)
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.json");
        TempDirectory.MakeSpecial(path, what);
        WriteGoodBackup(dir);

        // Opening runs on another thread, so a store that blocks fails the test after 20 seconds
        // and does not hang the run.
        var opening = Task.Run(() => Open(dir));
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) == opening, "opening the preferences blocked");
        var store = await opening;

        Assert.Equal(5, store.GetInt("JoystickDX", 1));
        Assert.Contains("not a file", store.LoadProblem);
        Assert.Contains(dir.File("prefs.json.unreadable-20250102T030405Z"), store.LoadProblem);
        Assert.NotEqual(FileKind.Missing, FileKinds.Of(dir.File("prefs.json.unreadable-20250102T030405Z")));
        // Moving the entry aside has freed the name, so the values taken from the backup can be
        // saved as a normal file and read again.
        Assert.True(store.Save());
        Assert.Equal(5, Open(dir).GetInt("JoystickDX", 1));
    }

    [Fact]
    public void A_store_that_cannot_be_written_says_so_once_and_keeps_its_values()
    {
        using var dir = new TempDirectory();
        var path = dir.File(PreferenceStore.FileName);
        var store = Open(dir);
        // prefs.json cannot be replaced while a non-empty directory stands under its name.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "x"), "");

        // Each round sets a new value, 0 to 4, so every Save has a change to write and fails
        // again. The log must still hold one line, and the last value, 4, must remain readable.
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("AD", i);
            Assert.False(store.Save());
        }

        Assert.Single(Log.Captured, l => l.Contains("Preferences cannot be stored in " + path, StringComparison.Ordinal));
        Assert.Equal(4, store.GetInt("AD"));
        Assert.NotNull(store.WriteProblem);
    }
}
