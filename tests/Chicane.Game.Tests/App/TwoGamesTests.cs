using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Preferences;
using Chicane.Game.App;
using Chicane.Game.Race;
using Chicane.Game.Scenes;
using Chicane.Game.Services.Ads;
using Chicane.Game.Services.Audio;
using Chicane.Game.State;
using Chicane.Game.Tests.State;

namespace Chicane.Game.Tests.App;

/// <summary>Reads, in the middle of its game's frames, what the game's code finds through the static doors.</summary>
public sealed class DoorProbe : Component
{
    public int Frames, Mismatches;

    protected override void Update()
    {
        Frames++;
        if (!ReferenceEquals(LoadLevels.instance, Host.GetService<LoadLevels>())
            || !ReferenceEquals(NewSave.instance, Host.GetService<NewSave>())
            || !ReferenceEquals(AudioManager.instance, Host.GetService<AudioManager>())
            || !ReferenceEquals(AdsManager.instance, Host.GetService<AdsManager>())
            || NewSave.instance is null || AdsManager.instance is null || AudioManager.instance is null)
            Mismatches++;
    }
}

/// <summary>Two whole games, as the program starts them, in one process and on one thread, their frames interleaved.</summary>
public sealed class TwoGamesTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly DataDir dirA = new(), dirB = new();

    public void Dispose()
    {
        dirA.Dispose();
        dirB.Dispose();
    }

    /// <summary>A data directory holding a save with this much money, so that the game opens on the menu.</summary>
    private static void Prepare(DataDir dir, float money)
    {
        var session = new SaveSession(new SaveFileStore(dir.Path), PreferenceStore.Open(dir.Path));
        session.LoadJson();
        session.State.money = money;
        session.SaveJson();
    }

    private static GameHost Start(DataDir dir, int seed)
    {
        Assert.True(LaunchOptions.TryParse(["--headless", "--data-dir", dir.Path, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)], out var options, out var error), error);
        return GameBootstrap.CreateHost(options);
    }

    private static bool InMenu(GameHost host) =>
        host.GetService<LoadLevels>() is { Loaded: true, IsLoading: false } && host.Scene.BuildIndex == SceneCatalog.Menu
        && host.GetService<AdsManager>() is not null && host.GetService<AudioManager>() is not null;

    private static void Interleave(GameHost a, GameHost b, Func<bool> until)
    {
        for (var i = 0; i < 1200 && !until(); i++)
        {
            a.Frame(Frame);
            b.Frame(Frame);
        }
        Assert.True(until(), "not reached in 20 s of game time");
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_save_preferences_audio_advertising_and_log()
    {
        Prepare(dirA, 111f);
        Prepare(dirB, 222f);
        var a = Start(dirA, 1);
        var b = Start(dirB, 2);
        try
        {
            Interleave(a, b, () => InMenu(a) && InMenu(b));
            var probeA = a.Scene.CreateObject("Probe").AddComponent<DoorProbe>();
            var probeB = b.Scene.CreateObject("Probe").AddComponent<DoorProbe>();
            Interleave(a, b, () => probeA.Frames >= 10 && probeB.Frames >= 10);
            Assert.Equal(0, probeA.Mismatches);
            Assert.Equal(0, probeB.Mismatches);

            // The save: each game read its own file, and a save of one writes only its own.
            var stateA = a.GetService<NewSave>()!;
            var stateB = b.GetService<NewSave>()!;
            Assert.NotSame(stateA, stateB);
            Assert.Equal(111f, stateA.money);
            Assert.Equal(222f, stateB.money);
            stateA.money = 5000f;
            using (b.Enter())
            {
                // Code of game B that asks its loader to save writes B's file with B's record.
                Assert.True(LoadLevels.instance!.SaveJson());
            }
            Assert.Equal(222f, SaveJsonFormat.Deserialize(File.ReadAllBytes(dirB.File("illustis.gp"))).money);
            Assert.Equal(111f, SaveJsonFormat.Deserialize(File.ReadAllBytes(dirA.File("illustis.gp"))).money);
            Assert.True(a.GetService<LoadLevels>()!.SaveJson());
            Assert.Equal(5000f, SaveJsonFormat.Deserialize(File.ReadAllBytes(dirA.File("illustis.gp"))).money);

            // The preferences: one store per game, one file per data directory.
            var prefsA = a.Preferences();
            var prefsB = b.Preferences();
            Assert.NotSame(prefsA.Store, prefsB.Store);
            prefsA.Musica = 0;
            Assert.Equal(1, prefsB.Musica);
            prefsA.Save();
            prefsB.Save();
            Assert.Equal(0, PreferenceStore.Open(dirA.Path).GetInt(PreferenceKeys.Musica, 1));
            Assert.Equal(1, PreferenceStore.Open(dirB.Path).GetInt(PreferenceKeys.Musica, 1));

            // The audio: each game's sound player plays through its own mixer groups.
            var menuA = a.GetService<AudioManager>()!.mixer!;
            var menuB = b.GetService<AudioManager>()!.mixer!;
            Assert.NotSame(menuA, menuB);
            Assert.Same(GameSounds.MenuGroup(a.Audio), menuA);
            Assert.Same(GameSounds.MenuGroup(b.Audio), menuB);
            GameSounds.EngineGroup(a.Audio).Mute = true;
            Assert.False(GameSounds.EngineGroup(b.Audio).Mute);

            // The advertising: a race of game A asks game A's manager, whichever game is at work.
            var adsA = a.GetService<AdsManager>()!;
            var adsB = b.GetService<AdsManager>()!;
            Assert.NotSame(adsA, adsB);
            using (b.Enter()) RaceServices.Ads(a).RequestRewarded();
            Interleave(a, b, () => adsA.rewarded?.IsLoaded() == true);
            Assert.False(adsB.rewarded?.IsLoaded() == true);
            Assert.True(RaceServices.Ads(a).ShowRewarded());
            a.Frame(Frame);
            Assert.IsType<RewardedAd>(adsA.Network!.Showing);
            Assert.Null(adsB.Network!.Showing);
            Assert.Equal(0f, a.Time.TimeScale); // the ad stops game A's clock only
            Assert.Equal(1f, b.Time.TimeScale);

            // The log: what each game says goes to its own file.
            using (a.Enter()) Log.Write("game A speaking");
            using (b.Enter()) Log.Write("game B speaking");
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
        var logA = File.ReadAllText(dirA.File("log.txt"));
        var logB = File.ReadAllText(dirB.File("log.txt"));
        Assert.Contains("game A speaking", logA);
        Assert.DoesNotContain("game B speaking", logA);
        Assert.Contains("game B speaking", logB);
        Assert.DoesNotContain("game A speaking", logB);
    }

    [Fact]
    public void A_disposed_game_has_let_go_of_its_objects_services_and_sound()
    {
        Prepare(dirA, 50f);
        Prepare(dirB, 60f);
        var host = Start(dirA, 1);
        var other = Start(dirB, 2);
        Interleave(host, other, () => InMenu(host) && InMenu(other));
        var sounds = host.GetService<AudioManager>()!;
        sounds.PlayThemeAudio();
        var loader = host.GetService<LoadLevels>()!;

        host.Dispose();

        Assert.True(host.IsDisposed);
        Assert.True(loader.IsDestroyed);
        Assert.Null(host.GetService<LoadLevels>());
        Assert.Null(host.GetService<NewSave>());
        Assert.Null(host.GetService<PreferenceStore>());
        Assert.Empty(host.Scene.RootObjects);
        Assert.Empty(host.Audio.PlayingSources);
        using (host.Enter()) Assert.Null(GameHost.Current); // a disposed game is never current again
        // The other game goes on with all it had.
        other.Frame(Frame);
        Assert.NotNull(other.GetService<LoadLevels>());
        using (other.Enter()) Assert.Same(other.GetService<NewSave>(), NewSave.instance);
        other.Dispose();
    }
}
