/*
 * Runs the start-up scene over data directories in different conditions: empty, holding a save,
 * holding a broken save, or with menu components that interfere early. The start-up loads the menu
 * with its persistent objects, the loader reads the save file or creates default data, and the
 * game settles in the tutorial for a new record or in the menu for an existing one. Tests that
 * need a second start pass their own DataDir, which a rig does not delete, and dispose the first
 * rig before opening the next.
 */
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Game.App;
using Chicane.Game.State;
using Chicane.Game.Tests.State;

namespace Chicane.Game.Tests.App;

/// <summary>Saves in its Awake and Start: a menu component that asks for a save before the loader has read the file.</summary>
public sealed class EarlySaver : Component
{
    /// <summary>
    /// Saving in both Awake and Start covers two moments before the file is read. If there is no
    /// loader yet, the call does nothing.
    /// </summary>
    protected override void Awake() => LoadLevels.instance?.SaveJson();
    protected override void Start() => LoadLevels.instance?.SaveJson();
}

/// <summary>Fills the game state's lists before the loader starts, as a stray screen might.</summary>
public sealed class ListFiller : Component
{
    /// <summary>
    /// Needs NewSave to exist already; the rig builds the persistent objects before it runs the
    /// menu callback that adds this component. The lengths and values differ from the defaults, so
    /// leftovers would show.
    /// </summary>
    protected override void Awake()
    {
        var s = NewSave.instance!;
        s.points.AddRange([7, 7, 7]);
        s.champDrivers.AddRange([3, 2, 1]);
        s.boughtCars.AddRange([true, true]);
        s.boughtTracks.Add(true);
    }
}

public class StartupTests
{
    [Fact]
    public void A_first_start_creates_the_default_record_saves_it_and_opens_the_tutorial()
    {
        using var rig = new GameRig();
        // Loads the scene directly because Launch would run straight through to the tutorial. At
        // 0.25 s the game is still inside the 0.3 s of waiting.
        rig.Host.Scenes.LoadScene(LoadLevels.StartupScene);
        rig.Run(0.25f);
        Assert.Equal(LoadLevels.StartupScene, rig.Scene); // the start-up waits 0.1 s + 0.2 s before it loads
        Assert.Equal(60, rig.Host.Time.TargetFrameRate);

        // Launch loads the start-up scene again, so the sequence begins anew and this time runs to
        // its end.
        rig.Launch();

        Assert.Equal(LoadLevels.TutorialScene, rig.Scene);
        var state = NewSave.instance!;
        Assert.Equal(100f, state.money);
        Assert.Equal(Enumerable.Range(0, 20), state.champDrivers);
        Assert.Equal(Enumerable.Repeat(0, 20), state.points);
        Assert.Equal(20, state.boughtTracks.Count);
        Assert.Equal(30, state.boughtCars.Count);
        Assert.Equal(20, state.driverNames.Count);
        Assert.Equal(10, state.teamNames.Count);
        Assert.False(state.firstTimeStarted);
        // Reads the file back to prove that the new record was saved during start-up, not just
        // built in memory.
        var onDisk = SaveJsonFormat.Deserialize(File.ReadAllBytes(rig.Dir.File("illustis.gp")));
        SaveJsonFormatTests.AssertSameRecord(state.ToSave(), onDisk);
        Assert.Equal(60, rig.Host.Time.TargetFrameRate);
        Assert.False(rig.Loader.loadingScreen!.ActiveSelf);
        Assert.Equal(10, rig.Prefs.LevelToLoad);
    }

    [Fact]
    public void The_next_start_reads_the_file_and_opens_the_menu_with_one_set_of_persistent_objects()
    {
        using var dir = new DataDir();
        // The inner scope ends the first game before the second opens the same directory. The
        // values set in it differ from the defaults (money 100, points 0), so finding them later
        // proves that the file was read.
        using (var first = new GameRig(dir).Launch())
        {
            NewSave.instance!.money = 1234.5f;
            NewSave.instance.points[3] = 25;
            Assert.True(first.Loader.SaveJson());
        }

        using var rig = new GameRig(dir).Launch();
        rig.Run(0.1f); // the duplicates made by the second menu load have gone

        Assert.Equal(LoadLevels.MenuScene, rig.Scene);
        Assert.Equal(1234.5f, NewSave.instance!.money);
        Assert.Equal(25, NewSave.instance.points[3]);
        // Inactive objects are counted too, so a duplicate that was only hidden would fail.
        Assert.Single(rig.Host.Scene.FindObjectsOfType<LoadLevels>(includeInactive: true));
        Assert.Single(rig.Host.Scene.FindObjectsOfType<NewSave>(includeInactive: true));
        Assert.Single(rig.Host.Scene.FindObjectsOfType<SaveFileManager>(includeInactive: true));
        Assert.False(rig.Loader.loadingScreen!.ActiveSelf);
        Assert.Equal(1f, rig.Loader.progressBar!.value);
        Assert.Equal(1, rig.Services.ThemesPlayed);
        // The menu reached from the start-up scene runs at the menu's frame rate, as one reached through LoadLevel does.
        Assert.Equal(LoadLevels.MenuFrameRate, rig.Host.Time.TargetFrameRate);
        Assert.Equal(LoadLevels.TutorialScene, rig.Prefs.LevelToLoad); // as the first run left it
    }

    [Fact]
    public void A_save_asked_for_by_the_menu_before_the_loader_has_read_the_file_leaves_the_file_whole()
    {
        using var dir = new DataDir();
        using (var first = new GameRig(dir).Launch())
        {
            NewSave.instance!.money = 5000f;
            first.Loader.SaveJson();
        }
        Log.ClearCaptured();

        using var rig = new GameRig(dir, scene => scene.CreateObject("Early").AddComponent<EarlySaver>()).Launch();

        // Proves that an early save was really attempted and refused; without this the money
        // checks could pass with nothing tested.
        Assert.Contains(Log.Captured, l => l.StartsWith("SaveJson skipped", StringComparison.Ordinal));
        Assert.Equal(5000f, NewSave.instance!.money);
        // Had the early save written a blank record, the next save would have kept it as the backup.
        Assert.Equal(5000f, SaveJsonFormat.Deserialize(File.ReadAllBytes(dir.File("illustis.gp"))).money);
        // A save keeps the previous record as the backup, so 5000 in both files means that neither
        // of the last two saves wrote a blank record.
        Assert.Equal(5000f, SaveJsonFormat.Deserialize(File.ReadAllBytes(dir.File("illustis.gp.bak"))).money);
    }

    [Fact]
    public void Default_data_replaces_whatever_the_lists_held_before()
    {
        using var rig = new GameRig(menu: scene => scene.CreateObject("Filler").AddComponent<ListFiller>()).Launch();

        var state = NewSave.instance!;
        // Had the defaults been appended to the filler's three entries, there would be 23 points
        // here and champDrivers would begin 3, 2, 1.
        Assert.Equal(Enumerable.Repeat(0, 20), state.points);
        Assert.Equal(Enumerable.Range(0, 20), state.champDrivers);
        Assert.Equal(30, state.boughtCars.Count);
        Assert.Equal(20, state.boughtTracks.Count);
    }

    [Fact]
    public void An_unreadable_save_file_is_kept_a_new_game_starts_and_the_player_is_told_where_the_file_is()
    {
        using var dir = new DataDir();
        // The JSON stops inside the array, so it cannot be parsed.
        File.WriteAllText(dir.File("illustis.gp"), "{\"champDrivers\":[1,2");

        using var rig = new GameRig(dir).Launch();

        Assert.Equal(LoadLevels.TutorialScene, rig.Scene);
        // Only the start of the kept file's name is fixed, so the test finds it by prefix and uses
        // the full name below to check its content and the player's message.
        var kept = Assert.Single(dir.Names(), n => n.StartsWith("illustis.gp.unreadable-", StringComparison.Ordinal));
        Assert.Equal("{\"champDrivers\":[1,2", File.ReadAllText(dir.File(kept)));
        Assert.Contains(kept, rig.Loader.SaveMessage);
        Assert.Equal(100f, NewSave.instance!.money);
    }
}
