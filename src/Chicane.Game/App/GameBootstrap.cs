using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Game.Scenes;
using Chicane.Game.Scenes.Demo;
using Chicane.Game.Services.Online;
using Chicane.Game.Services.Settings;

namespace Chicane.Game.App;

/// <summary>Where the game keeps its files for this run.</summary>
public sealed record GamePaths(string DataDirectory);

/// <summary>
/// Builds a ready-to-run host for the window, the headless runner and tests: services, scenes, the first scene.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The engine demo (--demo): outside the game's own scene numbers.</summary>
    public const int DemoSceneIndex = 99;

    public static GameHost CreateHost(LaunchOptions options)
    {
        var host = new GameHost(options.Seed);
        var dataDir = ResolveDataDirectory(options.DataDir);
        Directory.CreateDirectory(dataDir);
        Log.AttachFile(host, Path.Combine(dataDir, "log.txt"));
        // What the start-up itself says goes to this game's log too.
        using var entered = host.Enter();
        host.UseDataDirectory(dataDir);
        // The players' controls are stored in the preferences.
        GameControls.Install(host);
        // Preferences rely on the store's own flushing beyond the few explicit flushes: the last one is when the game
        // ends (its host is disposed), or at exit for a process that ends without that.
        var preferences = host.PreferenceStore();
        EventHandler atExit = (_, _) => preferences.Save();
        AppDomain.CurrentDomain.ProcessExit += atExit;
        host.Disposing += () =>
        {
            AppDomain.CurrentDomain.ProcessExit -= atExit;
            preferences.Save();
        };
        host.SetService(options);
        var settings = GameSettings.Load();
        host.SetService(settings);
        host.SetService(OnlineServices.Create(settings, dataDir, host.Post));

        SceneCatalog.RegisterAll(host.Scenes, host.CustomTracks());
        host.Scenes.Register(DemoSceneIndex, DemoScene.Build);
        host.Scenes.LoadScene(options.Demo ? DemoSceneIndex : SceneCatalog.Startup);
        RaceLauncher.Attach(host, options);
        AutopilotEveryRace.Attach(host, options);
        return host;
    }

    /// <summary>--data-dir, else CHICANE_DATA_DIR, else the user's local application data folder + /Chicane.</summary>
    public static string ResolveDataDirectory(string? explicitDir)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        var env = Environment.GetEnvironmentVariable("CHICANE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Chicane");
    }
}
