/*
 * Drives the loader and the mode buttons through a headless game rig and checks what a scene
 * change does to frame rate, music, preferences, advertising, loading screen and tips. Most tests
 * start from the menu, reached by way of the tutorial that a fresh data directory opens first. A
 * load runs over several frames, so a test either uses the rig's LoadLevel, which waits for the
 * end, or calls the loader directly and steps the frames itself to look at the load in progress.
 * The mode tests write a marker value first, to tell a written preference from an untouched one.
 */
using Chicane.Engine.Diagnostics;
using Chicane.Game.App;
using Chicane.Game.State;

namespace Chicane.Game.Tests.App;

public class LoadLevelTests
{
    /// <summary>
    /// The caller disposes the rig. The second load is needed because the fresh data directory
    /// makes Launch end in the tutorial, not the menu.
    /// </summary>
    private static GameRig Menu()
    {
        var rig = new GameRig();
        rig.Launch();                       // first start: the tutorial
        rig.LoadLevel(LoadLevels.MenuScene); // as at the end of the tutorial
        return rig;
    }

    /// <summary>
    /// Columns are scene, music preference, frame rate, themes started and themes stopped. The menu
    /// (1) runs at 30 and starts the theme only if Musica is 1; the other scenes run at 60 and stop
    /// it once.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 30, 1, 0)]
    [InlineData(1, 0, 30, 0, 0)]
    [InlineData(2, 1, 60, 0, 1)]
    [InlineData(9, 1, 60, 0, 1)]
    [InlineData(10, 1, 60, 0, 1)]
    public void Each_scene_gets_its_frame_rate_and_the_menu_music_follows_the_switch(
        int scene, int musica, int frameRate, int themesStarted, int themesStopped)
    {
        using var rig = Menu();
        rig.Prefs.Musica = musica;
        // The checks use differences from here, so theme calls made on the way to the menu do not
        // count.
        var played = rig.Services.ThemesPlayed;
        var stopped = rig.Services.ThemesStopped;

        rig.LoadLevel(scene);

        Assert.Equal(scene, rig.Scene);
        Assert.Equal(frameRate, rig.Host.Time.TargetFrameRate);
        Assert.Equal(themesStarted, rig.Services.ThemesPlayed - played);
        Assert.Equal(themesStopped, rig.Services.ThemesStopped - stopped);
        Assert.Equal(scene, rig.Prefs.LevelToLoad);
        Assert.Equal(scene, rig.Loader.levelToLoad);
    }

    /// <summary>
    /// An ad shows once AD has reached a random r from 1 to 3. From 0 no r is reached, so AD goes
    /// to 1; 3 and 8 reach every r, so an ad shows and AD returns to 0. Starting values 1 and 2 are
    /// left out because their result depends on the draw.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(3, true, 0)]
    [InlineData(8, true, 0)]
    public void Returns_to_the_menu_are_counted_to_space_out_interstitials(int before, bool shown, int after)
    {
        using var rig = Menu();
        for (var seed = 0; seed < 8; seed++)
        {
            // Different seeds vary the draw, and AD is set again each time because the load before
            // changed it.
            rig.Host.Random.Reseed(seed);
            rig.Prefs.AD = before;
            var ads = rig.Services.Interstitials;

            rig.LoadLevel(LoadLevels.MenuScene);

            Assert.Equal(shown ? 1 : 0, rig.Services.Interstitials - ads);
            Assert.Equal(after, rig.Prefs.AD);
        }
    }

    [Fact]
    public void The_interstitial_counter_shows_an_ad_on_every_return_in_one_to_three()
    {
        using var rig = Menu();
        rig.Prefs.AD = 0;
        var returns = 0;
        for (var i = 0; i < 30; i++)
        {
            rig.LoadLevel(LoadLevels.MenuScene);
            returns++;
            // AD is 0 after a return only when an ad has just been shown. With r = 1 that takes
            // two returns (0 to 1, then the ad); with r = 3 it takes four.
            if (rig.Prefs.AD != 0) continue;
            Assert.InRange(returns, 2, 4); // AD climbs 0, 1, ... and an ad shows once it reaches r (1..3)
            returns = 0;
        }
        rig.LoadLevel(2);
        var ad = rig.Prefs.AD;
        rig.LoadLevel(3);
        Assert.Equal(ad, rig.Prefs.AD); // only returns to the menu count
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Returning_to_the_menu_in_championship_mode_opens_past_the_mode_choice(int career, bool modePanelShown)
    {
        using var rig = Menu();
        rig.Prefs.Career = career;

        rig.LoadLevel(LoadLevels.MenuScene);

        // Career 0 leaves the panel inactive, and a search without includeInactive would not find
        // it.
        var panel = rig.Host.Scene.FindObjectOfType<ButtonManager>(includeInactive: true)!;
        Assert.Equal(modePanelShown, panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_load_while_one_runs_is_ignored()
    {
        using var rig = Menu();
        // Drops earlier log lines, so the refusal found below comes from this test.
        Log.ClearCaptured();

        rig.Loader.LoadLevel(2);
        rig.Loader.LoadLevel(3);           // the same click, twice
        rig.Host.Frame(GameRig.Frame);
        rig.Loader.LoadLevel(4);           // a click during the load
        // This entry point must respect the running load as well; otherwise the game would not end
        // in scene 2.
        rig.Loader.StartCouroutineCheAvviaMenu();
        rig.RunUntil(() => !rig.Loader.IsLoading);
        // An extra second gives a wrongly queued load time to show itself before the scene is
        // checked.
        rig.Run(1f);

        Assert.Equal(2, rig.Scene);
        Assert.Equal(2, rig.Prefs.LevelToLoad);
        Assert.Contains(Log.Captured, l => l.Contains("LoadLevel(3) ignored", StringComparison.Ordinal));
        rig.LoadLevel(3);
        Assert.Equal(3, rig.Scene); // once the load is over, the next one runs
    }

    [Fact]
    public void A_scene_the_game_does_not_have_is_not_loaded()
    {
        using var rig = Menu();
        // The rig registers scenes 0 to 10 only. The request must be dropped before LevelToLoad is
        // written, which is why the preference is checked too.
        rig.Loader.LoadLevel(42);
        rig.Run(0.5f);
        Assert.Equal(LoadLevels.MenuScene, rig.Scene);
        Assert.False(rig.Loader.IsLoading);
        Assert.Equal(LoadLevels.MenuScene, rig.Prefs.LevelToLoad);
    }

    [Fact]
    public void The_loading_screen_shows_the_progress_over_0_9_while_the_scene_loads()
    {
        using var rig = Menu();
        rig.Loader.LoadLevel(2);
        var seen = new List<float>();
        while (rig.Loader.IsLoading)
        {
            Assert.True(rig.Loader.loadingScreen!.ActiveSelf);
            // Sampled before each frame, so the list begins with the value shown right after the
            // request.
            seen.Add(rig.Loader.progressBar!.value);
            rig.Host.Frame(GameRig.Frame);
        }

        Assert.False(rig.Loader.loadingScreen!.ActiveSelf);
        Assert.Equal(1f, rig.Loader.progressBar!.value);
        // Comparing the list with its sorted copy proves that the bar never moves back; the next
        // check proves that it passes through the middle instead of jumping from empty to full.
        Assert.Equal(seen.Order(), seen);
        Assert.Contains(seen, v => v is > 0.3f and < 0.9f);
        Assert.False(rig.Loader.TipsRunning);
    }

    [Fact]
    public void Restarting_the_tips_replaces_the_running_cycle()
    {
        using var rig = Menu();
        rig.Loader.StartCouroutineCheAvviaMenu();
        rig.RunUntil(() => !rig.Loader.IsLoading);
        rig.Run(1.5f);
        rig.Loader.StartCouroutineCheAvviaMenu(); // a second cycle starts 1.5 s into the first
        rig.RunUntil(() => !rig.Loader.IsLoading);
        Assert.True(rig.Loader.TipsRunning);

        // One cycle fades out once every 4 s (3 s shown, 0.5 s out, 0.5 s in); two would fade twice as often.
        var fadesOut = 0;
        var wasVisible = true;
        for (var t = 0f; t < 12f; t += GameRig.Frame)
        {
            rig.Host.Frame(GameRig.Frame);
            var visible = rig.Loader.alpha!.Alpha > 0.01f;
            // Only the change from visible to hidden counts, so the many frames around zero make
            // one fade. Twelve seconds at 4 s a cycle give 3.
            if (wasVisible && !visible) fadesOut++;
            wasVisible = visible;
        }
        Assert.Equal(3, fadesOut);
    }

    [Fact]
    public void The_tutorial_button_loads_the_tutorial_track()
    {
        using var rig = Menu();
        rig.Loader.LoadTutorial();
        rig.RunUntil(() => !rig.Loader.IsLoading);
        Assert.Equal(LoadLevels.TutorialScene, rig.Scene);
    }
}

public class ModeSelectionTests
{
    /// <summary>
    /// Columns are button number, then the GameMode and Career it writes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 0, 2)]
    public void Each_mode_button_writes_the_two_mode_preferences(int mode, int gameMode, int career)
    {
        using var rig = new GameRig().Launch();
        // No button writes 7, so a preference that was left alone fails the check.
        rig.Prefs.GameMode = 7;
        rig.Prefs.Career = 7;

        rig.Loader.SelectMode(mode);

        Assert.Equal(gameMode, rig.Prefs.GameMode);
        Assert.Equal(career, rig.Prefs.Career);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_mode_outside_the_four_changes_nothing(int mode)
    {
        using var rig = new GameRig().Launch();
        rig.Prefs.GameMode = 7;
        rig.Prefs.Career = 7;

        rig.Loader.SelectMode(mode);

        Assert.Equal(7, rig.Prefs.GameMode);
        Assert.Equal(7, rig.Prefs.Career);
    }

    [Fact]
    public void The_mode_panel_passes_its_buttons_on_clicks_and_hides_itself()
    {
        using var rig = new GameRig().Launch();
        // Launch ends in the tutorial, and the panel exists only in the menu scene.
        rig.LoadLevel(LoadLevels.MenuScene);
        var panel = rig.Host.Scene.FindObjectOfType<ButtonManager>()!;

        panel.PlayClickSound();
        // The argument is a mode number, not a scene: 2 writes the same pair as SelectMode(2),
        // GameMode 1 and Career 1.
        panel.LoadLev(2);
        panel.ConfirmAndGoOn();

        // Exactly one sound is expected, so choosing and confirming must not add a click of their
        // own.
        Assert.Equal(["click"], rig.Services.Sounds);
        Assert.Equal(1, rig.Prefs.GameMode);
        Assert.Equal(1, rig.Prefs.Career);
        Assert.False(panel.GameObject.ActiveSelf);
    }
}
