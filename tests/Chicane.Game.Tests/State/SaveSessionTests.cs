/*
 * Runs SaveSession from start to start: LoadJson fills State from the save file, its backup, a
 * legacy file or default values, and returns the scene to open next; SaveJson writes State back. A
 * restart is played by building a second session on the same directory, so that only what reached
 * the disk carries over. SaveJson has to come after a load, and one test covers the refusal
 * otherwise. Problems reach the player through Message, which the tests check along with the files
 * left in the directory.
 */
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Preferences;
using Chicane.Game.State;
using LegacyWriter = Chicane.Game.Tests.State.Legacy.LegacyWriter;

namespace Chicane.Game.Tests.State;

public class SaveSessionTests
{
    /// <summary>
    /// Store and preferences share one directory, as they do across a restart in these tests. No
    /// clock is passed, so tests that look for a file moved aside search by pattern instead of by
    /// exact name.
    /// </summary>
    private static SaveSession Session(DataDir dir, out PreferenceStore prefs)
    {
        prefs = PreferenceStore.Open(dir.Path);
        return new SaveSession(new SaveFileStore(dir.Path), prefs);
    }

    private static SaveSession Session(DataDir dir) => Session(dir, out _);

    /// <summary>
    /// Spells out a new game after its first load or CreateDataSave: 2 of 20 tracks owned, and 22
    /// of 30 cars, with cars 0 to 7 still to buy. A changed default has to be changed here too.
    /// </summary>
    private static void AssertFirstRunValues(Save s)
    {
        Assert.Equal(100f, s.money);
        Assert.Equal(Enumerable.Range(0, 20), s.champDrivers);
        Assert.Equal(Enumerable.Repeat(0, 20), s.points);
        Assert.Equal([true, true, .. Enumerable.Repeat(false, 18)], s.boughtTracks);
        Assert.Equal([.. Enumerable.Repeat(false, 8), .. Enumerable.Repeat(true, 22)], s.boughtCars);
        Assert.Equal([.. DefaultData.Standard.defFirstDriverNames, .. DefaultData.Standard.defSecondDriverNames], s.driverNames);
        Assert.Equal(DefaultData.Standard.defTeamNames, s.teamNames);
        Assert.Equal(DefaultData.Standard.teamNormalSpeeds.Take(10), s.normalCarSpeed);
        Assert.Equal(DefaultData.Standard.teamIncreasedSpeeds.Take(10), s.increasedCarSpeed);
        Assert.Empty(s.teamInts);
        Assert.Empty(s.trackName);
        Assert.Equal(3, s.championshipLapsCount);
        Assert.Equal(3, s.raceLapsCount);
        Assert.Equal(10, s.raceDriversCount);
        Assert.Equal(0, s.seasonInt);
        Assert.Equal(0, s.tracksRaced);
        Assert.Equal(0, s.tracksChosen);
        Assert.Equal(0, s.IAPbought);
        Assert.False(s.customNames);
        // A constructed record has true here, so false shows that the first start was carried out,
        // not just that an object was created.
        Assert.False(s.firstTimeStarted);
    }

    [Fact]
    public void A_first_start_creates_the_default_record_saves_it_and_heads_for_the_tutorial()
    {
        using var dir = new DataDir();
        var session = Session(dir, out var prefs);

        Assert.Equal(SaveSession.TutorialScene, session.LoadJson());

        AssertFirstRunValues(session.State);
        Assert.True(session.Loaded);
        Assert.Null(session.Message);
        // The file must hold the finished state as well; with firstTimeStarted still true on disk,
        // the next start would open the tutorial again.
        AssertFirstRunValues(SaveJsonFormat.Deserialize(File.ReadAllBytes(dir.File("illustis.gp"))));
        // A second store opened from the directory shows that the preferences were written to disk
        // and not only set in memory.
        var onDisk = PreferenceStore.Open(dir.Path);
        foreach (var p in new[] { prefs, onDisk })
        {
            Assert.Equal(1, p.GetInt("Career"));
            Assert.Equal(1, p.GetInt("Tutorial"));
            // The fallback of -1 differs from the expected 0, so a key that was never written
            // fails instead of passing by default.
            Assert.Equal(0, p.GetInt("GameMode", -1));
            Assert.Equal(0, p.GetInt("Qualy", -1));
            Assert.Equal(0, p.GetInt("AD", -1));
            // Ten liveries, one per team 0 to 9, each set to its own index; the check below makes
            // sure no eleventh was written.
            for (var i = 0; i < 10; i++) Assert.Equal(i, p.GetInt("teamLivery" + i, -1));
            Assert.False(p.HasKey("teamLivery10"));
            Assert.False(p.HasKey("Musica"));
        }
    }

    [Fact]
    public void The_next_start_reads_the_file_and_opens_the_menu()
    {
        using var dir = new DataDir();
        var first = Session(dir);
        first.LoadJson();
        // 100 plus 250.25 gives 350.25, which a float holds exactly, so the comparison after the
        // restart needs no tolerance.
        first.State.money += 250.25f;
        first.State.points[4] = 18;
        first.SaveJson();

        var second = Session(dir);

        Assert.Equal(SaveSession.MenuScene, second.LoadJson());
        Assert.Equal(350.25f, second.State.money);
        Assert.Equal(18, second.State.points[4]);
        Assert.False(second.State.firstTimeStarted);
        Assert.Null(second.Message);
    }

    [Fact]
    public void A_full_record_survives_save_and_load_exactly()
    {
        using var dir = new DataDir();
        var first = Session(dir);
        first.LoadJson();
        // Copies the values into the session's own State object instead of replacing it, since
        // SaveJson writes that object.
        Save.CopyPersisted(SaveJsonFormatTests.FullRecord(), first.State);
        Assert.True(first.SaveJson());

        var second = Session(dir);
        second.LoadJson();

        SaveJsonFormatTests.AssertSameRecord(SaveJsonFormatTests.FullRecord(), second.State);
    }

    [Fact]
    public void A_save_asked_for_before_the_load_writes_nothing()
    {
        using var dir = new DataDir();
        var first = Session(dir);
        first.LoadJson();
        first.State.money = 5000f;
        first.SaveJson();
        var before = File.ReadAllBytes(dir.File("illustis.gp"));

        // This session has not loaded, so its State does not yet hold the saved 5000. Writing it
        // out would destroy the player's file, hence the comparison of the bytes before and after.
        var early = Session(dir);
        Assert.False(early.SaveJson());

        Assert.Equal(before, File.ReadAllBytes(dir.File("illustis.gp")));
        Assert.Contains(Log.Captured, l => l.StartsWith("SaveJson skipped", StringComparison.Ordinal));
        // The refusal does not block the session: a load afterwards still works and finds the
        // 5000.
        early.LoadJson();
        Assert.Equal(5000f, early.State.money);
    }

    [Fact]
    public void Default_data_on_lists_that_were_already_filled_has_the_right_lengths()
    {
        using var dir = new DataDir();
        // The lists hold wrong values and wrong lengths on purpose. Code that appended defaults
        // instead of replacing the content would end with 23 points entries rather than 20.
        var state = new Save
        {
            points = [1, 2, 3],
            champDrivers = [5, 5],
            boughtTracks = [true],
            boughtCars = Enumerable.Repeat(true, 30).ToList(),
            driverNames = ["x"],
            teamNames = ["y"],
            normalCarSpeed = [1f],
        };
        var session = new SaveSession(new SaveFileStore(dir.Path), new PreferenceStore(), state: state);

        session.CreateDataSave();

        AssertFirstRunValues(session.State);
        // The record is refilled, not exchanged, so code that already holds a reference to it sees
        // the new values.
        Assert.Same(state, session.State);
    }

    [Fact]
    public void The_team_editors_default_names_never_reach_the_file_and_are_empty_after_a_restart()
    {
        using var dir = new DataDir();
        var first = Session(dir);
        first.LoadJson();
        first.State.fixedTeamNames.AddRange(DefaultData.Standard.defTeamNames);
        first.State.fixedDriverNames.AddRange(DefaultData.Standard.defFirstDriverNames);
        first.SaveJson();

        Assert.Contains("\"fixedDriverNames\":[],\"fixedTeamNames\":[]", File.ReadAllText(dir.File("illustis.gp")));
        first.LoadJson();
        Assert.Equal(10, first.State.fixedTeamNames.Count); // a load leaves them alone

        // Only a new session starts with empty lists. The same session keeps its 10 names through
        // a load because the file has nothing to put in their place.
        var second = Session(dir);
        second.LoadJson();
        Assert.Empty(second.State.fixedTeamNames);
        Assert.Empty(second.State.fixedDriverNames);
    }

    [Fact]
    public void A_legacy_file_is_imported_once_and_then_ignored()
    {
        using var dir = new DataDir();
        var legacyPath = dir.File("ciano.gp");
        var legacy = LegacySaveImportTests.FilledLegacyRecord();
        // Even when the old record still has this flag set, the import must clear it in memory and
        // on disk. The tutorial is opened once, and the next start goes to the menu.
        legacy.firstTimeStarted = true;
        var legacyBytes = LegacyWriter.Write(legacy, "OldGame, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", "Save");
        File.WriteAllBytes(legacyPath, legacyBytes);

        var first = Session(dir, out var prefs);
        Assert.Equal(SaveSession.TutorialScene, first.LoadJson());

        Assert.NotNull(first.ImportedRecord);
        Assert.Equal(1234.56f, first.State.money);
        Assert.Equal(legacy.driverNames, first.State.driverNames);
        Assert.False(first.State.firstTimeStarted);
        var file = SaveJsonFormat.Deserialize(File.ReadAllBytes(dir.File("illustis.gp")));
        Assert.Equal(1234.56f, file.money);
        Assert.False(file.firstTimeStarted);
        Assert.False(prefs.HasKey("Career")); // an import brings no default preferences
        // Importing only reads the old file; its bytes stay as they were, and it is neither moved
        // nor deleted.
        Assert.Equal(legacyBytes, File.ReadAllBytes(legacyPath));

        // The legacy file now says 1, so a second import would show up as a changed amount. Since
        // illustis.gp exists, the second start keeps 1234.56 and leaves ImportedRecord null.
        legacy.money = 1f;
        File.WriteAllBytes(legacyPath, LegacyWriter.Write(legacy));
        var second = Session(dir);
        Assert.Equal(SaveSession.MenuScene, second.LoadJson());
        Assert.Equal(1234.56f, second.State.money);
        Assert.Null(second.ImportedRecord);
    }

    [Fact]
    public void An_unreadable_save_with_a_legacy_file_imports_it_and_says_where_the_old_file_is()
    {
        using var dir = new DataDir();
        // Cut off after the key, and there is no backup, so the load has to go on to the legacy
        // file.
        File.WriteAllText(dir.File("illustis.gp"), "{\"money\":");
        File.WriteAllBytes(dir.File("ciano.gp"), LegacyWriter.Write(LegacySaveImportTests.FilledLegacyRecord()));

        var session = Session(dir);
        session.LoadJson();

        Assert.Equal(1234.56f, session.State.money);
        Assert.Contains("older version", session.Message);
        // The time in the name comes from the running clock and cannot be predicted. Single also
        // fails if the file was put aside more than once.
        var kept = Directory.GetFiles(dir.Path, "illustis.gp.unreadable-*").Single();
        Assert.Contains(kept, session.Message);
        Assert.Equal("{\"money\":", File.ReadAllText(kept));
    }

    [Fact]
    public void A_save_restored_from_the_backup_becomes_the_save_file_again_and_is_told_once()
    {
        using var dir = new DataDir();
        var first = Session(dir);
        first.LoadJson();
        first.State.money = 640f;
        first.SaveJson();
        first.SaveJson(); // the backup holds 640 too
        File.WriteAllText(dir.File("illustis.gp"), "garbage");

        var second = Session(dir);
        Assert.Equal(SaveSession.MenuScene, second.LoadJson());
        Assert.Contains("previous save", second.Message);

        // Loading from the backup writes the record back to the main file at once. Without that,
        // the next start would find no save file and report a problem again.
        Assert.Equal(640f, SaveJsonFormat.Deserialize(File.ReadAllBytes(dir.File("illustis.gp"))).money);
        var third = Session(dir);
        third.LoadJson();
        Assert.Equal(640f, third.State.money);
        Assert.Null(third.Message);
    }

    [Fact]
    public void An_unreadable_save_and_a_broken_legacy_file_start_a_new_game_and_keep_both()
    {
        using var dir = new DataDir();
        File.WriteAllText(dir.File("illustis.gp"), "garbage");
        File.WriteAllBytes(dir.File("ciano.gp"), [1, 2, 3, 4]);

        var session = Session(dir);

        Assert.Equal(SaveSession.TutorialScene, session.LoadJson());
        AssertFirstRunValues(session.State);
        Assert.Contains("a new game was started", session.Message);
        // The broken legacy file stays under its own name, whereas the unreadable save is renamed.
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(dir.File("ciano.gp")));
        Assert.Single(Directory.GetFiles(dir.Path, "illustis.gp.unreadable-*"));
        // The first argument is evaluated before TakeMessage clears the text, so both sides see
        // the same message. After that it is gone and cannot be shown twice.
        Assert.Equal(session.Message, session.TakeMessage());
        Assert.Null(session.Message);
    }

    [Fact]
    public void Saving_writes_the_very_lists_the_screens_change()
    {
        using var dir = new DataDir();
        var session = Session(dir);
        session.LoadJson();
        // Holds on to the list the way a screen would. A change made through it must reach the
        // file, so a session must not save from a copy taken earlier. After the next load the
        // reference is stale and has to be fetched again.
        var boughtCars = session.State.boughtCars;

        boughtCars[0] = true;
        session.SaveJson();

        Assert.True(SaveJsonFormat.Deserialize(File.ReadAllBytes(dir.File("illustis.gp"))).boughtCars[0]);
        session.LoadJson();
        Assert.NotSame(boughtCars, session.State.boughtCars); // a load replaces the lists wholesale
        Assert.True(session.State.boughtCars[0]);
    }

    [Fact]
    public void A_failed_save_is_told_to_the_player_and_the_old_file_stays()
    {
        using var dir = new DataDir();
        // The lambda below captures the variable, not its current value. The first load can
        // therefore save the default record normally, and setting the flag later makes the next
        // write fail.
        var failing = false;
        var session = new SaveSession(
            new SaveFileStore(dir.Path, null, () => DateTime.UtcNow, s => failing ? new CrashingStream(s, 10) : s), new PreferenceStore());
        session.LoadJson();
        var before = File.ReadAllBytes(dir.File("illustis.gp"));
        failing = true; // the disk fails half-way through the next write

        session.State.money = 7f;
        Assert.False(session.SaveJson());

        // The failure comes back as false with a message, not as an exception, and the file on
        // disk still holds the state before money became 7.
        Assert.Contains("could not be saved", session.Message);
        Assert.Equal(before, File.ReadAllBytes(dir.File("illustis.gp")));
    }
}
