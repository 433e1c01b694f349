using Chicane.Engine.Core;
using Chicane.Game.App;
using Chicane.Game.Scenes.Startup;
using Chicane.Game.State;
using Chicane.Game.Tests.State;

namespace Chicane.Game.Tests.App;

/// <summary>Stands in for the sound player and the advertising manager; counts what the loader asks of them.</summary>
public sealed class FakeServices : Component, IThemeMusic, ISoundPlayer, IInterstitialAds
{
    public int ThemesPlayed, ThemesStopped, Interstitials;
    public List<string> Sounds = new();

    public void PlayThemeAudio() => ThemesPlayed++;
    public void StopThemeAudio() => ThemesStopped++;
    public void PlaySound(string name) => Sounds.Add(name);
    public void ShowInterstitial() => Interstitials++;
}

/// <summary>
/// A headless game on a manual clock over a fresh data directory: the real start-up scene, a menu scene
/// holding the persistent objects (with <see cref="FakeServices"/> on them) and a mode panel, and plain
/// track and tutorial scenes.
/// </summary>
public sealed class GameRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly bool ownsDir;
    private readonly GameHost.EnteredScope entered;

    public GameRig(DataDir? dir = null, Action<Scene>? menu = null, int seed = 1)
    {
        ownsDir = dir is null;
        Dir = dir ?? new DataDir();
        Host = new GameHost(seed) { RethrowExceptions = true };
        // The test's own calls into the game (outside its frames) reach this game's shared objects.
        entered = Host.Enter();
        GameControls.Install(Host);
        Host.UseDataDirectory(Dir.Path);
        Host.Scenes.Register(LoadLevels.StartupScene, StartupScene.Build);
        Host.Scenes.Register(LoadLevels.MenuScene, scene =>
        {
            PersistentObjects.Build(scene).AddComponent<FakeServices>();
            scene.CreateObject("ModeSelection").AddComponent<ButtonManager>();
            menu?.Invoke(scene);
        });
        for (var i = 2; i <= 10; i++) Host.Scenes.Register(i, scene => scene.CreateObject("Scene"));
    }

    public DataDir Dir { get; }
    public GameHost Host { get; }
    public LoadLevels Loader => LoadLevels.instance ?? throw new InvalidOperationException("no loader yet");
    public FakeServices Services => Host.Scene.FindObjectOfType<FakeServices>()!;
    public GamePreferences Prefs => Host.Preferences();
    public int Scene => Host.Scene.BuildIndex;

    /// <summary>Launches the game (scene 0) and runs until the start-up has settled in the menu or the tutorial.</summary>
    public GameRig Launch()
    {
        Host.Scenes.LoadScene(LoadLevels.StartupScene);
        RunUntil(() => LoadLevels.instance is { Loaded: true, IsLoading: false } && Scene != LoadLevels.StartupScene);
        return this;
    }

    public void Run(float seconds) => Host.Run(seconds, Frame);

    public void RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            if (condition()) return;
            Host.Frame(Frame);
        }
        Assert.Fail($"not reached within {maxSeconds} s of game time (scene {Scene})");
    }

    /// <summary>Loads a scene through the loader and waits until the load is over.</summary>
    public void LoadLevel(int scene)
    {
        Loader.LoadLevel(scene);
        RunUntil(() => !Loader.IsLoading);
    }

    public void Dispose()
    {
        entered.Dispose();
        Host.Dispose();
        if (ownsDir) Dir.Dispose();
    }
}
