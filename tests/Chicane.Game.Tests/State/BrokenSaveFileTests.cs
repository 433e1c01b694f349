/*
 * Puts broken save, legacy and preference files into a data directory, loads them through the
 * game's own session and stores, and checks three things: the resulting state, the log line that
 * names the file, and the copy that keeps the original bytes. Session builds the session under
 * test over a directory, and Json makes a save text that differs from a full record only in what
 * the caller changes. Two tests work without the disk and hand a damaged record straight to
 * SaveRepair. Log checks search for the full path in the test's own directory, so lines about
 * other directories do not count.
 */
using System.Runtime.Serialization;
using System.Text;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.IO;
using Chicane.Engine.Preferences;
using Chicane.Game.Services.Online;
using Chicane.Game.State;
using Chicane.Game.Tests.State.Fuzz;
using LegacyWriter = Chicane.Game.Tests.State.Legacy.LegacyWriter;

namespace Chicane.Game.Tests.State;

public class BrokenSaveFileTests
{
    /// <summary>
    /// The store's clock is fixed at this moment, so names of files put aside can be written out in
    /// full. Stamp is the same moment as it appears in those names: 23:59:58 becomes T235958Z.
    /// Change the two together.
    /// </summary>
    private static readonly DateTime When = new(2025, 6, 30, 23, 59, 58, DateTimeKind.Utc);
    private const string Stamp = "20250630T235958Z";

    private static SaveSession Session(DataDir dir) => new(new SaveFileStore(dir.Path, null, () => When, null), new PreferenceStore());

    /// <summary>
    /// Goes through a dictionary so that a test can remove, rename or retype a key, which the typed
    /// record would not allow. Values that are left alone come back as JSON elements and are
    /// written out with the same meaning.
    /// </summary>
    private static string Json(Action<Dictionary<string, object?>> change)
    {
        var record = SaveJsonFormatTests.FullRecord();
        var text = SaveJsonFormat.SerializeToString(record);
        var map = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, object?>>(text)!;
        change(map);
        return System.Text.Json.JsonSerializer.Serialize(map);
    }

    [Fact]
    public void A_flipped_key_is_logged_and_the_file_as_read_outlives_the_next_saves()
    {
        // "mone{" is "money" with a single bit flipped: y is 0x79 and { is 0x7B. The loader
        // therefore sees both an unknown key and a missing one, and the log line must name both.
        using var dir = new DataDir();
        var text = Json(m => { m.Remove("money"); m["mone{"] = 110; });
        File.WriteAllText(dir.File("illustis.gp"), text);
        var session = Session(dir);

        session.LoadJson();
        session.State.money += 10f; // a race, saved twice
        session.SaveJson();
        session.SaveJson();

        // Exactly one line is expected after one load and two saves, so saving must not repeat the
        // report. The copy is compared only after the second save, when the file itself has been
        // rewritten twice.
        var line = Assert.Single(Log.Captured, l => l.StartsWith("Save data from " + dir.File("illustis.gp") + ":", StringComparison.Ordinal));
        Assert.Contains("unknown key \"mone{\"", line);
        Assert.Contains("\"money\" is missing", line);
        Assert.Equal(text, File.ReadAllText(dir.File("illustis.gp.before-repair-" + Stamp)));
    }

    /// <summary>
    /// With a backup the expected money is 777.5, the amount in PreviousSave; without one it is
    /// 100. Only the money is damaged, so the rest of the text stays valid JSON.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"", true, 777.5f)]
    [InlineData("\"Infinity\"", true, 777.5f)]
    [InlineData("\"-Infinity\"", false, 100f)]
    [InlineData("\"NaN\"", false, 100f)]
    public void Money_that_is_not_a_finite_number_is_taken_from_the_backup_or_the_new_game(string money, bool backup, float expected)
    {
        using var dir = new DataDir();
        var text = SaveJsonFormat.SerializeToString(SaveJsonFormatTests.FullRecord());
        // The pattern eats everything up to the next comma, so it needs another member after
        // money; as the last member it would take the closing brace too.
        text = System.Text.RegularExpressions.Regex.Replace(text, "\"money\":[^,]*", "\"money\":" + money);
        File.WriteAllText(dir.File("illustis.gp"), text);
        if (backup) File.WriteAllBytes(dir.File("illustis.gp.bak"), BrokenFileCorpus.PreviousSave);
        var session = Session(dir);

        session.LoadJson();

        Assert.Equal(expected, session.State.money);
        Assert.Contains(Log.Captured, l => l.Contains(dir.File("illustis.gp"), StringComparison.Ordinal) && l.Contains("is not a number of dollars", StringComparison.Ordinal));
        Assert.Equal(text, File.ReadAllText(dir.File("illustis.gp.before-repair-" + Stamp)));
    }

    /// <summary>
    /// The named pipe needs mkfifo from libc and the link needs /dev/zero, so those two entries are
    /// tried on Linux alone.
    /// </summary>
    public static TheoryData<SpecialEntry> SpecialEntries() => OperatingSystem.IsLinux()
        ? [SpecialEntry.NamedPipe, SpecialEntry.Directory, SpecialEntry.LinkToDevZero, SpecialEntry.Oversized]
        : [SpecialEntry.Directory, SpecialEntry.Oversized];

    [Theory]
    [MemberData(nameof(SpecialEntries))]
    public async Task Something_other_than_a_file_in_place_of_the_save_is_reported_and_moved_aside(SpecialEntry what)
    {
        using var dir = new DataDir();
        // The content is one byte over the cap and is used for Oversized alone; MakeSpecial
        // ignores it for the other entries.
        BrokenFileCorpus.MakeSpecial(dir.File("illustis.gp"), what, new byte[SaveFileStore.MaxFileBytes + 1]);
        File.WriteAllBytes(dir.File("illustis.gp.bak"), BrokenFileCorpus.PreviousSave);
        var session = Session(dir);

        // Opening a pipe without a writer blocks and /dev/zero never ends, so the load runs on
        // another thread and a hang becomes a failed assertion after 20 seconds.
        var loading = Task.Run(session.LoadJson);
        Assert.True(await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(20))) == loading, "loading blocked");

        // WhenAny does not throw when the load fails; this await brings out its exception or its
        // result.
        Assert.Equal(SaveSession.MenuScene, await loading);
        Assert.Equal(777.5f, session.State.money);
        // The entry put aside may be a directory, for which File.Exists is false, so its kind is
        // asked for instead.
        Assert.NotEqual(FileKind.Missing, FileKinds.Of(dir.File("illustis.gp.unreadable-" + Stamp)));
        Assert.Contains(Log.Captured, l => l.Contains(dir.File("illustis.gp") + " could not be read (it is ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("illustis.gp.bak")]
    [InlineData("illustis.gp.tmp")]
    public void A_directory_under_the_backup_or_temporary_name_does_not_stop_saving(string name)
    {
        using var dir = new DataDir();
        var session = Session(dir);
        session.LoadJson();
        // Frees the backup name in case loading left a file there, since CreateDirectory fails
        // where a file exists.
        File.Delete(dir.File("illustis.gp.bak"));
        Directory.CreateDirectory(dir.File(name));

        session.State.money = 7f;
        Assert.True(session.SaveJson());
        session.State.money = 8f;
        Assert.True(session.SaveJson());

        Assert.Equal(8f, SaveJsonFormat.Deserialize(File.ReadAllBytes(dir.File("illustis.gp"))).money);
        Assert.Contains(dir.Names(), n => n.StartsWith(name + ".in-the-way-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_huge_season_count_is_brought_within_the_calendar_before_any_list_is_sized_from_it()
    {
        var save = SaveJsonFormatTests.FullRecord();
        save.tracksChosen = int.MaxValue;
        save.tracksRaced = int.MaxValue;

        var repairs = SaveRepair.Repair(save);

        // The message below shows the limit is 8. The list of track names must end with 8 entries,
        // which would be impossible to reach by way of a list of 2147483647.
        Assert.Equal(SaveRepair.MaxSeasonRounds, save.tracksChosen);
        Assert.Equal(SaveRepair.MaxSeasonRounds, save.trackName.Count);
        Assert.Equal(SaveRepair.MaxSeasonRounds, save.tracksRaced);
        Assert.Contains("tracksChosen 2147483647 brought into 0..8: 8", repairs);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(500f)]
    public void A_team_speed_no_car_can_race_with_is_set_to_the_team_default(float speed)
    {
        // One slot in each list, at different indexes, so that mixing up the lists or the teams
        // would show. Exactly two repairs means the other values of the record were left alone.
        var save = SaveJsonFormatTests.FullRecord();
        save.normalCarSpeed[4] = speed;
        save.increasedCarSpeed[13] = speed;

        var repairs = SaveRepair.Repair(save);

        Assert.Equal(DefaultData.Standard.teamNormalSpeeds[4], save.normalCarSpeed[4]);
        Assert.Equal(DefaultData.Standard.teamIncreasedSpeeds[13], save.increasedCarSpeed[13]);
        Assert.Equal(2, repairs.Count);
        Assert.Contains(repairs, r => r.StartsWith("normalCarSpeed[4]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_legacy_record_referring_to_a_record_not_in_the_stream_is_skipped_with_a_line_and_a_new_game_starts()
    {
        var genuine = LegacyWriter.Write(LegacySaveImportTests.FilledLegacyRecord());
        // Every member reference (record type 9, then a 32-bit id) pointed at a record that is not there.
        var broken = new List<byte[]>();
        // The bound leaves room for the type byte and the four bytes of the id. The scan knows
        // nothing of record borders, so a 9 inside other data can match as well; the loop below
        // passes over copies that still load.
        for (var i = 0; i + 5 <= genuine.Length; i++)
        {
            if (genuine[i] != 9 || BitConverter.ToInt32(genuine, i + 1) is < 2 or > 200) continue;
            var bytes = (byte[])genuine.Clone();
            BitConverter.GetBytes(999_999).CopyTo(bytes, i + 1);
            broken.Add(bytes);
        }
        var lazily = 0;
        foreach (var bytes in broken)
        {
            var e = Record.Exception(() => LegacySaveImport.Read(new MemoryStream(bytes)));
            if (e is null) continue; // that byte was not a reference after all
            Assert.IsType<LegacySaveException>(e);
            // An inner SerializationException marks a reference that failed only while the record
            // was being converted. At least one such case is required, or the test would not reach
            // that path.
            if (e.InnerException is SerializationException) lazily++;
        }
        Assert.True(lazily > 0, "no reference was resolved while the record was converted");

        using var dir = new DataDir();
        var bad = broken.First(b => Record.Exception(() => LegacySaveImport.Read(new MemoryStream(b)))?.InnerException is SerializationException);
        File.WriteAllBytes(dir.File("ciano.gp"), bad);
        var session = Session(dir);

        Assert.Equal(SaveSession.TutorialScene, session.LoadJson());
        Assert.Equal(DefaultData.OpeningMoney, session.State.money);
        Assert.Contains(Log.Captured, l => l.Contains(dir.File("ciano.gp") + " could not be read and was skipped", StringComparison.Ordinal));
        // The legacy file is skipped but must stay where it was, byte for byte.
        Assert.Equal(bad, File.ReadAllBytes(dir.File("ciano.gp")));
    }

    [Fact]
    public void Without_writable_preferences_the_device_keeps_one_identity_for_the_run_and_says_so_once()
    {
        using var dir = new DataDir();
        var store = PreferenceStore.Open(dir.Path);
        // The store is opened first, while the name is still free, so that only writing fails. The
        // file inside keeps a non-recursive delete from clearing the directory away.
        Directory.CreateDirectory(dir.File("prefs.json"));
        File.WriteAllText(Path.Combine(dir.File("prefs.json"), "x"), "");

        var first = DeviceIdentity.GetOrCreate(store);
        var second = DeviceIdentity.GetOrCreate(store);
        store.SetInt("AD", 1);
        store.Save();

        // Nothing could be stored, so the second call must get the identity from memory. Each
        // warning may appear once, although the store is saved again after the identity was made.
        Assert.Equal(first, second);
        Assert.Single(Log.Captured, l => l.Contains("online identity of this device could not be stored", StringComparison.Ordinal)
                                         && l.Contains("the next start logs in as a new player", StringComparison.Ordinal));
        Assert.Single(Log.Captured, l => l.Contains("Preferences cannot be stored in " + dir.File("prefs.json"), StringComparison.Ordinal));
    }
}
