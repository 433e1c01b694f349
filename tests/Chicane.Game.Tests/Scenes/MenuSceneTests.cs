/*
 * Walks through the start-up and menu scenes by pressing buttons and looking at which panels and
 * scenes come up. MenuRig prepares a data directory, starts a GameHost on it and runs frames until
 * the menu has loaded; its helpers find objects by name. Click runs one frame after the press,
 * which is enough for a change of panel, while a change of scene takes longer and is awaited with
 * RunUntil on LoadLevels. Choices are checked through the preferences, and each test disposes its
 * rig, which also ends the host and the data directory.
 */
using Chicane.Engine.Core;
using Chicane.Engine.Preferences;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Scenes;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.Services.Audio;
using Chicane.Game.State;
using Chicane.Game.Tests.State;

namespace Chicane.Game.Tests.Scenes;

/// <summary>The real start-up and menu scenes over a data directory that already holds a save; plain track scenes.</summary>
public sealed class MenuRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Held for the life of the rig, so that static lookups such as LoadLevels.instance in a test's
    /// own code find this host's objects.
    /// </summary>
    private readonly GameHost.EnteredScope entered;

    /// <summary>
    /// prepare replaces the default LoadJson, so a caller that passes it must itself leave the
    /// directory as the start-up should find it. Given settings are registered before any scene is
    /// built.
    /// </summary>
    public MenuRig(Action<DataDir>? prepare = null, Game.Services.Settings.GameSettings? settings = null)
    {
        Dir = new DataDir();
        if (prepare is null) new SaveSession(new SaveFileStore(Dir.Path), PreferenceStore.Open(Dir.Path)).LoadJson();
        else prepare(Dir);
        Host = new GameHost(3) { RethrowExceptions = true };
        // The test's own calls into the menus (outside its frames) reach this game's shared objects.
        entered = Host.Enter();
        GameControls.Install(Host);
        Host.UseDataDirectory(Dir.Path);
        if (settings is not null) Host.SetService(settings);
        SceneCatalog.RegisterAll(Host.Scenes);
        // Comes after RegisterAll so that these bare scenes take the place of the tracks and the
        // tutorial: a test can see that a track was reached without running a race.
        for (var i = SceneCatalog.FirstTrack; i <= SceneCatalog.Tutorial; i++) Host.Scenes.Register(i, s => s.CreateObject("Scene"));
        Host.Scenes.LoadScene(SceneCatalog.Startup);
        // LoadLevels.instance may still be null in the first frames; the pattern is then simply
        // false and the wait goes on. The index check makes sure that the start-up scene has been
        // left as well.
        RunUntil(() => LoadLevels.instance is { Loaded: true, IsLoading: false } && Host.Scene.BuildIndex != 0);
        Host.Frame(Frame);
    }

    public DataDir Dir { get; }
    public GameHost Host { get; }
    public GamePreferences Prefs => Host.Preferences();
    public MenuScreens Screens => Host.Scene.FindObjectOfType<MenuScreens>()!;

    /// <summary>The visible object of that name (what the player can see and press).</summary>
    public GameObject Shown(string name) => Host.Scene.Find(name) ?? throw new InvalidOperationException($"'{name}' is not on screen");

    public bool IsShown(string name) => Host.Scene.Find(name) is not null;

    public void Click(string name)
    {
        // Click is called on the button itself and not through the pointer, so the test must find
        // out first whether a player could press it.
        var button = Shown(name).GetComponent<Button>()!;
        Assert.True(button.IsInteractable(), $"'{name}' cannot be pressed");
        button.Click();
        Host.Frame(Frame);
    }

    /// <summary>
    /// The condition is tested before each frame, so none runs if it already holds. The limit
    /// counts game time: 10 s are about 600 frames, however long they really take.
    /// </summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            if (condition()) return;
            Host.Frame(Frame);
        }
        Assert.Fail($"not reached within {maxSeconds} s (scene {Host.Scene.BuildIndex})");
    }

    public void Dispose()
    {
        // The reverse of the set-up: leave the host's scope, end the host, and then remove the
        // directory that the host was using.
        entered.Dispose();
        Host.Dispose();
        Dir.Dispose();
    }
}

public class MenuSceneTests
{
    [Fact]
    public void The_menu_opens_on_the_mode_choice_and_a_quick_race_reaches_its_track()
    {
        using var rig = new MenuRig();
        Assert.Equal(SceneCatalog.Menu, rig.Host.Scene.BuildIndex);
        Assert.True(rig.IsShown(ModeSelectionPanel.ObjectName));
        Assert.Equal(2, rig.Shown(MenuScene.SoundButtonsName).GetComponentsInChildren<EnableDisableSounds>().Count);

        rig.Click("Mode0");
        Assert.False(rig.IsShown(ModeSelectionPanel.ObjectName));
        Assert.True(rig.IsShown(MainMenuPanel.ObjectName));
        // Mode0 stands for a one-player quick race, stored as career 1 and game mode 0.
        Assert.Equal((1, 0), (rig.Prefs.Career, rig.Prefs.GameMode));
        Assert.Equal("QUICK RACE", rig.Shown("Mode").GetComponent<Label>()!.Text);

        rig.Click("Race");
        Assert.False(rig.Shown("Track2").GetComponent<Button>()!.IsInteractable()); // not owned on a new save
        rig.Click("Track1");
        rig.Click("Go");
        // Track n is scene n + 2: Track1 gives 3 here, and Track0 gives 2 in the two-player test.
        Assert.Equal(3, rig.Prefs.LevelToLoad);
        Assert.True(rig.IsShown(Game.Scenes.Menu.Panels.CarSelectPanel.ObjectName));

        rig.Click("StartRace");
        // StartRace begins a load that lasts several frames, so the scene index is read once the
        // loading is over.
        rig.RunUntil(() => !LoadLevels.instance!.IsLoading);
        Assert.Equal(3, rig.Host.Scene.BuildIndex);
    }

    [Fact]
    public void Two_players_choose_their_cars_on_the_two_player_screen()
    {
        using var rig = new MenuRig();
        rig.Click("Mode2");
        rig.Click("Race");
        rig.Click("Track0");
        rig.Click("Go");
        // The same Go button leads to a different screen here; the mode picked at the start
        // decides which one.
        Assert.True(rig.IsShown(Game.Scenes.Menu.Panels.TwoPlayerPanel.ObjectName));
        Assert.False(rig.IsShown(Game.Scenes.Menu.Panels.CarSelectPanel.ObjectName));
        Assert.Equal(2, rig.Prefs.LevelToLoad);
    }

    [Fact]
    public void The_championship_opens_its_own_home_and_a_return_to_the_menu_skips_the_mode_choice()
    {
        using var rig = new MenuRig();
        rig.Click("Mode1");
        Assert.True(rig.IsShown(Game.Scenes.Menu.Panels.ChampionshipPanel.ObjectName));
        Assert.False(rig.IsShown(MainMenuPanel.ObjectName));

        // Loads the menu again as a return from a race would. The mode chosen before must still be
        // known, so the championship's home opens directly.
        LoadLevels.instance!.LoadLevel(SceneCatalog.Menu);
        rig.RunUntil(() => !LoadLevels.instance.IsLoading);
        rig.Host.Frame(MenuRig.Frame);

        Assert.False(rig.IsShown(ModeSelectionPanel.ObjectName));
        Assert.True(rig.IsShown(Game.Scenes.Menu.Panels.ChampionshipPanel.ObjectName));
        rig.Click("ChangeMode");
        Assert.True(rig.IsShown(ModeSelectionPanel.ObjectName));
    }

    [Fact]
    public void Every_menu_button_opens_a_screen_with_a_way_back()
    {
        using var rig = new MenuRig();
        rig.Click("Mode0");
        // Each round must end back on the main panel, since the next button is pressed there. The
        // button's name is the failure message, which tells which round broke.
        foreach (var button in new[] { "RaceSettings", "TeamEditor", "Leaderboards", "Race" })
        {
            rig.Click(button);
            Assert.False(rig.IsShown(MainMenuPanel.ObjectName), button);
            rig.Click("Back");
            Assert.True(rig.IsShown(MainMenuPanel.ObjectName), button);
        }
        // The tutorial is left for last because it changes the scene instead of opening a panel
        // with a Back button.
        rig.Click("Tutorial");
        rig.RunUntil(() => !LoadLevels.instance!.IsLoading);
        Assert.Equal(SceneCatalog.Tutorial, rig.Host.Scene.BuildIndex);
    }

    [Fact]
    public void The_leaderboards_screen_holds_the_best_laps_beside_the_button_that_opens_the_online_top_ten_over_it()
    {
        using var rig = new MenuRig();
        rig.Click("Mode0");
        rig.Click("Leaderboards");
        var screen = rig.Shown(Game.Scenes.Menu.Panels.LeaderboardPanel.ObjectName);
        var content = screen.Transform.Find("Content")!.GameObject;
        Assert.NotNull(content.GetComponentInChildren<Game.Timing.Board.BestLapTimes>());
        // The opening button sits two levels below the same Content object that holds the best
        // laps, so the two share one screen.
        Assert.Same(content.Transform, rig.Shown("OpenLeaderboard").Transform.Parent!.Parent);
        Assert.False(rig.IsShown("LeaderboardWindow"));
        rig.Click("OpenLeaderboard");
        Assert.True(rig.IsShown("LeaderboardWindow"));
        Assert.Equal("Close", rig.Shown("LeaderboardWindow").GetComponentsInChildren<Button>().Last().GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void An_unreadable_save_is_told_once_on_the_menu_with_where_the_old_file_is()
    {
        using var rig = new MenuRig(dir =>
        {
            // Two saves are needed: the first writes 777 to the save file and the second makes
            // that file the backup. Spoiling the main file then leaves the backup as the one
            // readable copy.
            var session = new SaveSession(new SaveFileStore(dir.Path), PreferenceStore.Open(dir.Path));
            session.LoadJson();
            session.State.money = 777f;
            session.SaveJson();
            session.SaveJson(); // the file with 777 is now also the backup
            File.WriteAllText(dir.File("illustis.gp"), "not json at all");
        });

        Assert.Equal(SceneCatalog.Menu, rig.Host.Scene.BuildIndex);
        // The money shows which file was used: 777 can have come from the backup alone.
        Assert.Equal(777f, NewSave.instance!.money);
        var text = rig.Shown("Message").GetComponent<Label>()!.Text;
        // The spoiled file must be kept under a new name, exactly once, and the message has to
        // quote that name so that the player can find it.
        var kept = Assert.Single(rig.Dir.Names(), n => n.StartsWith("illustis.gp.unreadable-", StringComparison.Ordinal));
        Assert.Contains(kept, text);
        Assert.Contains("previous save", text);

        rig.Click("Ok");
        Assert.False(rig.IsShown(SaveNoticePanel.ObjectName));
        LoadLevels.instance!.LoadLevel(SceneCatalog.Menu);
        rig.RunUntil(() => !LoadLevels.instance.IsLoading);
        // Half a second on the reloaded menu gives a repeated notice time to appear; it must stay
        // away after Ok.
        rig.Host.Run(0.5f, MenuRig.Frame);
        Assert.False(rig.IsShown(SaveNoticePanel.ObjectName));
    }
}
