/*
 * Plays the life of an ad through AdsManager and its HouseAdNetwork: request, load, show,
 * countdown, close. It checks what each step does to the game clock, the log, the "Paused"
 * preference and the overlay. The constructor registers the preferences and enters the host, Start
 * adds the manager, and Wait moves everything on in frames of a sixtieth of a second. An ad has to
 * be requested and given time to load before it can show, and its countdown must run out before it
 * can close: about five seconds for a rewarded ad, three for an interstitial.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Preferences;
using Chicane.Game.Services.Ads;
using Chicane.Game.Services.Settings;
using Chicane.Game.State;
using Chicane.Game.Tests.State;

namespace Chicane.Game.Tests.Services.Ads;

public sealed class AdsManagerTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly GameHost host = new(seed: 2) { RethrowExceptions = true };
    private readonly PreferenceStore prefs = new();
    private readonly GameHost.EnteredScope entered;

    /// <summary>
    /// xUnit makes a new instance for each test case, so host, preferences and entered scope are
    /// fresh each time.
    /// </summary>
    public AdsManagerTests()
    {
        host.SetService(prefs);
        // The buttons pressed by the tests (outside a frame) reach this game's advertising manager.
        entered = host.Enter();
    }

    /// <summary>
    /// Leaves the entered scope first, while the host it belongs to still exists.
    /// </summary>
    public void Dispose()
    {
        entered.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Settings are registered before Create so that the manager can find them when it starts. The
    /// single frame lets it start up, and the tests then use Network and the first rewarded ad
    /// without further waiting.
    /// </summary>
    private AdsManager Start(GameSettings? settings = null)
    {
        if (settings is not null) host.SetService(settings);
        var m = AdsManager.Create(host.Scene);
        host.Frame(Frame);
        return m;
    }

    private HouseAdNetwork Net(AdsManager m) => m.Network!;

    /// <summary>Real seconds of frames (the layer counts real time, whatever the time scale).</summary>
    private void Wait(float seconds) => host.Run(seconds, Frame);

    /// <summary>
    /// Long enough for a load to succeed or fail. The test with two interstitial requests shows
    /// that a load takes more than 0.7 seconds and is done by 1.3.
    /// </summary>
    private void WaitForLoad() => Wait(1.3f);

    /// <summary>
    /// The captured log hangs on the static Log and not on this host, so tests that need a new
    /// entry take the count first and expect it to grow by one.
    /// </summary>
    private static int Count(string line) => Log.Captured.Count(l => l == line);

    /// <summary>
    /// The stored value reads the other way round from its name: 1 means the race is running, 0
    /// means it is paused.
    /// </summary>
    private void SetPaused(int value) => prefs.SetInt(PreferenceKeys.Paused, value);

    [Fact]
    public void A_rewarded_ad_loads_shows_over_a_stopped_clock_earns_its_reward_and_reloads_when_closed()
    {
        var m = Start();
        // Marks the race as running, which is what lets the clock go back to 1 after the ad.
        SetPaused(1);
        Assert.False(m.isRewarded);
        Assert.NotNull(m.rewarded);
        Assert.False(m.rewarded!.IsLoaded());
        // Start has made a rewarded ad object, but it is not loaded yet, so this call shows
        // nothing.
        m.ShowRewarded();
        Assert.Null(Net(m).Showing);

        var loaded = Count("HandleRewardedAdLoaded event received");
        m.RequestRewarded();
        WaitForLoad();
        Assert.True(m.rewarded.IsLoaded());
        Assert.Equal(loaded + 1, Count("HandleRewardedAdLoaded event received"));

        m.ShowRewarded();
        var overlay = Net(m).Overlay!;
        Assert.True(overlay.IsOpen);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Contains("HandleRewardedAdOpening event received", Log.Captured);
        Assert.False(overlay.CanClose);
        // 4.5 seconds is short of the countdown, and the 0.6 below brings it to 5.1. Time passes
        // for the ad although TimeScale is 0.
        Wait(4.5f);
        Assert.False(m.isRewarded);
        Assert.False(overlay.CanClose);
        Wait(0.6f);
        // The reward is earned when the countdown ends, not when the ad is closed. The clock stays
        // stopped until the close.
        Assert.True(m.isRewarded);
        Assert.True(overlay.CanClose);
        Assert.Equal(0f, host.Time.TimeScale);

        overlay.PressClose();
        Assert.False(overlay.IsOpen);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.Contains("HandleRewardedAdClosed event received", Log.Captured);
        // The next ad starts loading at once.
        Assert.False(m.rewarded.IsLoaded());
        WaitForLoad();
        Assert.True(m.rewarded.IsLoaded());
    }

    [Theory]
    [InlineData(Engine.Input.Key.Escape)]
    [InlineData(Engine.Input.Key.Enter)]
    [InlineData(Engine.Input.Key.Space)]
    public void The_keyboard_closes_an_ad_once_its_countdown_has_run_out_and_not_before(Engine.Input.Key key)
    {
        var keys = new Engine.Input.ScriptedInputDevice();
        host.Input.Device = keys;
        // Press and release each get a frame of their own, so the game sees a complete key stroke.
        void Tap()
        {
            keys.Press(key);
            host.Frame(Frame);
            keys.Release(key);
            host.Frame(Frame);
        }
        var m = Start();
        // A race runs behind the ad: its pause key (Escape) must not pause it while the ad has the keys.
        Game.App.GameControls.Install(host);
        host.Scene.CreateObject("Pause").AddComponent<Game.Race.PauseGame>();
        m.RequestRewarded();
        WaitForLoad();
        m.ShowRewarded();
        var overlay = Net(m).Overlay!;
        Tap();
        Assert.True(overlay.IsOpen);
        // The test never writes "Paused" itself, so this 1 was stored by the game code it set up,
        // and Escape has not changed it.
        Assert.Equal(1, prefs.GetInt(PreferenceKeys.Paused));
        // Past the five-second countdown, so the same key that did nothing before now closes the
        // ad.
        Wait(5.2f);
        Tap();
        Assert.False(overlay.IsOpen);
        Assert.True(m.isRewarded);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.Equal(1, prefs.GetInt(PreferenceKeys.Paused)); // still racing
    }

    [Fact]
    public void The_close_button_does_nothing_before_the_countdown_has_run_out()
    {
        var m = Start();
        m.RequestRewarded();
        WaitForLoad();
        m.ShowRewarded();
        // Both ways of closing are tried: the network's Close reports a refusal with false, and
        // the overlay's button leaves the ad open.
        Assert.False(Net(m).Close());
        Net(m).Overlay!.PressClose();
        Assert.True(Net(m).Overlay!.IsOpen);
        // No frame has run since the ad was shown, so nearly all of the five seconds must be left.
        Assert.True(Net(m).CountdownLeft > 4f);
    }

    [Fact]
    public void While_an_ad_covers_the_window_the_clock_stays_stopped_and_the_game_below_cannot_be_clicked()
    {
        var canvas = host.Scene.CreateObject("GameCanvas").AddComponent<Engine.UI.Canvas>();
        var under = host.Scene.CreateObject("Restart", canvas.Transform);
        // The button covers the point at zero, where both hit tests are made.
        under.AddComponent<Engine.UI.UiRect>(r => r.Size = new Vector2(200, 100));
        under.AddComponent<Engine.UI.Image>();
        under.AddComponent<Engine.UI.Button>();
        var m = Start();
        m.RequestInterstitial();
        WaitForLoad();
        // Proves that the button can be hit before the ad opens; without this the later check
        // could pass for the wrong reason.
        Assert.Same(under, host.Ui.HitTest(Vector2.Zero));
        m.ShowInterstitial();
        host.Time.TimeScale = 1f;   // something of the game asks for normal speed meanwhile
        host.Frame(Frame);
        // One frame is enough for the open ad to stop the clock again.
        Assert.Equal(0f, host.Time.TimeScale);
        var hit = host.Ui.HitTest(Vector2.Zero);
        Assert.NotNull(hit);
        // The hit may land on any object of the overlay, as long as it is not the button below.
        Assert.Contains(hit, Net(m).Overlay!.GameObject.SelfAndDescendants());
    }

    /// <summary>
    /// In every row the clock ends at 1 if "Paused" is 1, and otherwise keeps the scale it had when
    /// the event arrived.
    /// </summary>
    public static TheoryData<string, int?, float, float> TimeScaleCases => new()
    {
        // event, "Paused" (null: never written), time scale when the event arrives, time scale after it
        { "failed to load", 0, 0f, 0f },        // the race is paused: it stays frozen under the pause panel
        { "failed to load", 1, 0f, 1f },        // a running race whose clock was stopped for the ad runs again
        { "failed to load", null, 0f, 0f },     // "Paused" reads 0 when it was never written
        { "failed to show", 0, 0f, 0f },
        { "failed to show", 1, 0f, 1f },
        { "closed", 0, 0f, 0f },                // shown over the pause panel and closed: still paused
        { "closed", 1, 0f, 1f },                // a restart from the pause panel set "Paused" to 1 under the ad
        { "closed", 1, 1f, 1f },                // the results screen's double reward
        { "closed", 0, 1f, 1f },                // the ad gives back the clock it found; the handler adds nothing
    };

    [Theory]
    [MemberData(nameof(TimeScaleCases))]
    public void The_rewarded_handlers_restore_the_time_scale_only_while_the_race_is_not_paused(string evt, int? paused, float before, float after)
    {
        var m = Start();
        // A null leaves the key unwritten, which is a different case from storing 0.
        if (paused is { } p) SetPaused(p);
        switch (evt)
        {
            case "failed to load":
                Net(m).AlwaysFail = true;
                m.RequestRewarded();
                // Set after the request and before the wait, so the failure arrives while the
                // clock has this value.
                host.Time.TimeScale = before;
                WaitForLoad();
                Assert.Contains("HandleRewardedAdFailedToLoad event received with message: " + HouseAdNetwork.NoFillMessage, Log.Captured);
                break;
            case "failed to show":
                // This case does not use the before value. The interstitial on screen has already
                // stopped the clock, which is why its rows all start from 0.
                m.RequestInterstitial();
                m.RequestRewarded();
                WaitForLoad();
                m.ShowInterstitial();              // covers the window, so the rewarded ad cannot show
                // Show is called on the ad itself, and its failure is logged during the call. No
                // frame runs before the final check, because the interstitial is still open and
                // the next frame would stop the clock again.
                m.rewarded!.Show();
                Assert.Contains("HandleRewardedAdFailedToShow event received with message: " + HouseAdNetwork.BusyMessage, Log.Captured);
                break;
            case "closed":
                m.RequestRewarded();
                WaitForLoad();
                // Has to be set before the ad is shown, since the ad remembers the scale it finds
                // and gives that back on closing.
                host.Time.TimeScale = before;
                m.ShowRewarded();
                Wait(5.1f);
                Assert.True(Net(m).Close());
                break;
        }
        Assert.Equal(after, host.Time.TimeScale);
    }

    [Fact]
    public void A_restart_paid_with_an_ad_from_the_pause_panel_runs_again_once_the_ad_is_closed()
    {
        var m = Start();
        m.RequestRewarded();
        WaitForLoad();
        // The pause panel is up: "Paused" 0 and the clock stopped. The restart shows the ad and then marks the race running.
        SetPaused(0);
        host.Time.TimeScale = 0f;
        // The order matters. The ad finds the clock at 0 and would give back 0, so only the
        // "Paused" value written after it can set the race going on close.
        m.ShowRewarded();
        SetPaused(1);
        // The same rewarded ad pays for a restart and doubles a prize: its words promise neither one.
        var words = Net(m).Overlay!.GameObject.GetComponentsInChildren<Engine.UI.Label>().Select(l => l.Text).ToList();
        Assert.DoesNotContain(words, w => w.Contains("prize", StringComparison.OrdinalIgnoreCase));
        Wait(5.1f);
        // "Paused" is already 1 and the countdown is over, yet the clock must wait for the close.
        Assert.Equal(0f, host.Time.TimeScale);
        Net(m).Overlay!.PressClose();
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void An_interstitial_shows_only_once_requested_and_loaded_and_gives_back_the_clock_it_found()
    {
        var m = Start();
        var notLoaded = Count("Not Loaded Yet");
        // Nothing has been requested, so the call only logs. The second attempt below comes after
        // a request but before the load is done, and logs the same line.
        m.ShowInterstitial();
        Assert.Equal(notLoaded + 1, Count("Not Loaded Yet"));
        m.RequestInterstitial();
        m.ShowInterstitial();
        Assert.Equal(notLoaded + 2, Count("Not Loaded Yet"));
        Assert.Null(Net(m).Showing);
        WaitForLoad();
        // Gives the ad a known scale to find, so the 1 checked after closing is the one it gave
        // back.
        host.Time.TimeScale = 1f;
        m.ShowInterstitial();
        Assert.Same(m.interstitial, Net(m).Showing);
        Assert.Equal(0f, host.Time.TimeScale);
        // 2.9 seconds is just short of the interstitial's countdown, and 0.2 more takes it past
        // three.
        Wait(2.9f);
        Assert.False(Net(m).Close());
        Wait(0.2f);
        Assert.True(Net(m).Close());
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(m.interstitial!.IsLoaded());
        // A shown interstitial is spent.
        m.ShowInterstitial();
        // Unlike the rewarded ad, an interstitial does not load a successor by itself, so this
        // call logs the line a third time.
        Assert.Equal(notLoaded + 3, Count("Not Loaded Yet"));
    }

    [Fact]
    public void A_second_interstitial_request_discards_the_first_object_and_loads_a_new_one()
    {
        var m = Start();
        m.RequestInterstitial();
        var first = m.interstitial!;
        // The first load is still under way when the second request replaces it.
        Wait(0.6f);
        m.RequestInterstitial();
        var second = m.interstitial!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        // 1.3 seconds after the first request but only 0.7 after the second. A timer left over
        // from the first would have finished by now.
        Wait(0.7f);
        Assert.False(first.IsLoaded());
        Assert.False(second.IsLoaded(), "the new request finished on the old one's timer");
        // Brings the second request to 1.3 seconds, enough for its own load.
        Wait(0.6f);
        Assert.True(second.IsLoaded());
        // Showing a destroyed ad must have no effect, even while its replacement is ready.
        first.Show();
        Assert.Null(Net(m).Showing);
    }

    [Fact]
    public void The_house_ads_take_turns_and_each_has_a_picture_and_words()
    {
        var m = Start();
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            m.RequestInterstitial();
            WaitForLoad();
            m.ShowInterstitial();
            var c = Net(m).Overlay!.Current!;
            seen.Add(c.Name);
            Assert.False(string.IsNullOrWhiteSpace(c.Headline));
            Assert.Equal((HouseCreatives.Width, HouseCreatives.Height), (c.Picture.Image.Width, c.Picture.Image.Height));
            // Counts distinct pixel values, so a blank or single-colour picture fails.
            Assert.True(c.Picture.Image.Pixels.Distinct().Count() > 20, $"the {c.Name} picture is nearly flat");
            // The countdown must be over or PressClose would do nothing, and the next ad could not
            // show over this one.
            Wait(3.1f);
            Net(m).Overlay!.PressClose();
        }
        // A new manager starts with "tracks", and each ad shown moves on by one.
        Assert.Equal(["tracks", "cars", "editor"], seen);
    }

    [Fact]
    public void The_failing_setting_makes_every_load_fail_and_nothing_is_ever_shown()
    {
        using var dir = new DataDir();
        File.WriteAllText(dir.File(GameSettings.FileName), """{"adsAlwaysFail": "true", "rewardedAdUnitId": "unit-r"}""");
        // The lookup answers null for every variable, so the machine's real environment cannot
        // change the result.
        var m = Start(GameSettings.Read(dir.Path, _ => null));
        Assert.Equal("unit-r", m.rewardedAd_ID);
        // The file names only the rewarded unit, so the interstitial one falls back to its
        // default.
        Assert.Equal(GameSettings.DefaultInterstitialAdUnitId, m.interstitialAd_ID);
        m.RequestRewarded();
        m.RequestInterstitial();
        WaitForLoad();
        m.ShowRewarded();
        m.ShowInterstitial();
        Assert.Null(Net(m).Showing);
        // The overlay is made only when an ad is shown, so after failed loads there is none at
        // all.
        Assert.Null(Net(m).Overlay);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("true", null, true)]
    [InlineData("1", null, true)]
    [InlineData("no", null, false)]
    [InlineData("maybe", null, false)]
    [InlineData("false", "yes", true)]     // the environment overrides the file
    public void The_failing_setting_reads_from_the_file_and_the_environment(string? file, string? env, bool expected)
    {
        using var dir = new DataDir();
        // With two dollar signs only doubled braces insert a value, and the single ones are plain
        // JSON. For "1" the file holds {"adsAlwaysFail": "1"}.
        if (file is not null) File.WriteAllText(dir.File(GameSettings.FileName), $$"""{"adsAlwaysFail": "{{file}}"}""");
        // Answers for this one variable only; every other name reads as not set.
        var s = GameSettings.Read(dir.Path, k => k == GameSettings.AdsAlwaysFailVariable ? env : null);
        Assert.Equal(expected, s.AdsAlwaysFail);
        // An unknown word is taken as false and also reported. "no" is a known word, and a missing
        // file is no problem either.
        Assert.Equal(file == "maybe", s.Problems.Any(p => p.Contains(GameSettings.AdsAlwaysFailKey, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_blank_ad_unit_fails_to_load_with_a_message()
    {
        var m = Start();
        m.rewardedAd_ID = " ";
        // Start has already made a rewarded ad for the default unit. Clearing it keeps that one
        // out of the way, so the request is made with the blank id.
        m.rewarded = null;
        SetPaused(1);
        m.RequestRewarded();
        WaitForLoad();
        Assert.Contains("HandleRewardedAdFailedToLoad event received with message: " + HouseAdNetwork.BlankUnitMessage, Log.Captured);
    }

    /// <summary>
    /// Takes the place of the race and counts payments. The test never hands it to the button, so
    /// the button has to find it in the scene.
    /// </summary>
    private sealed class RaceSession : Component, IDoubleRewardTarget
    {
        public int Paid;
        public void IwatchedAdAndWantToUpdateText() => Paid++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // no network: no ad, still paid twice, the button goes
    public void The_double_reward_button_shows_the_ad_when_there_is_one_pays_and_hides_itself(bool adLoaded)
    {
        var m = Start();
        var race = host.Scene.CreateObject("StartingGrid").AddComponent<RaceSession>();
        var button = host.Scene.CreateObject("DoubleReward").AddComponent<DoubleRewardButton>();
        if (adLoaded)
        {
            m.RequestRewarded();
            WaitForLoad();
        }
        button.FoubleReward();
        // Paid during the click itself, with no frame run and no countdown finished, whether or
        // not an ad is on screen.
        Assert.Equal(1, race.Paid);
        Assert.False(button.GameObject.ActiveSelf);
        // Showing is null when no ad was loaded, and the type test then gives false.
        Assert.Equal(adLoaded, Net(m).Showing is RewardedAd);
    }

    [Fact]
    public void The_manager_lives_through_scene_loads_and_its_copy_in_a_reloaded_scene_removes_itself()
    {
        AdsManager? built = null;
        // The manager is built by the scene here instead of by Start, so that loading scene 1
        // again builds a second one.
        host.Scenes.Register(1, scene => built = AdsManager.Create(scene));
        host.Scenes.Register(2, scene => scene.CreateObject("Track"));
        host.Scenes.LoadScene(1);
        host.Frame(Frame);
        // Kept apart because the second load of scene 1 overwrites built.
        var live = built!;
        live.RequestRewarded();
        WaitForLoad();
        SetPaused(1);
        live.ShowRewarded();
        host.Scenes.LoadScene(2);
        // The frame lets the scene change and the removals that go with it take effect before they
        // are checked.
        host.Frame(Frame);
        Assert.Same(live, host.GetService<AdsManager>());
        Assert.True(Net(live).Overlay!.IsOpen, "the ad on screen went with the old scene");
        host.Scenes.LoadScene(1);
        host.Frame(Frame);
        // built is now the second manager, which gave way to the registered one and took its whole
        // object with it.
        Assert.True(built!.GameObject.IsDestroyed);
        Assert.Same(live, host.GetService<AdsManager>());
        // The ad opened in the first scene still counts down after two scene loads, and closing it
        // still frees the clock.
        Wait(5.1f);
        Net(live).Overlay!.PressClose();
        Assert.Equal(1f, host.Time.TimeScale);
    }
}
