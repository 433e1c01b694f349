using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Game.App;
using Chicane.Game.Services.Ads;
using Chicane.Game.Services.Online;
using Chicane.Game.State;

namespace Chicane.Game.Race;

/// <summary>
/// The advertisements as the race sees them: load one of each kind when a track starts, and show the rewarded one
/// on every third restart and for the double prize. The advertising manager implements it; a host without one
/// (tests, a build without advertising) gets <see cref="NoRaceAds"/>.
/// </summary>
public interface IRaceAds
{
    void RequestRewarded();
    void RequestInterstitial();

    /// <summary>Shows the rewarded advertisement; false when none is loaded, so nothing is shown.</summary>
    bool ShowRewarded();
}

/// <summary>No advertising: nothing loads and nothing is ever shown.</summary>
public sealed class NoRaceAds : IRaceAds
{
    public static readonly NoRaceAds Instance = new();

    public void RequestRewarded() { }
    public void RequestInterstitial() { }
    public bool ShowRewarded() => false;
}

/// <summary>Where the race controller finds the game state, the loader, the advertisements and the probe.</summary>
public static class RaceServices
{
    /// <summary>The advertisements: the host's <see cref="IRaceAds"/> service (tests), else its live advertising manager, else none.</summary>
    public static IRaceAds Ads(GameHost host) =>
        host.GetService<IRaceAds>() ?? (host.GetService<AdsManager>() is { IsDestroyed: false } m ? new ManagerAds(m) : NoRaceAds.Instance);

    private sealed class ManagerAds(AdsManager manager) : IRaceAds
    {
        public void RequestRewarded() => manager.RequestRewarded();
        public void RequestInterstitial() => manager.RequestInterstitial();

        public bool ShowRewarded()
        {
            if (manager.rewarded is not { } ad || !ad.IsLoaded()) return false;
            manager.ShowRewarded();
            return true;
        }
    }

    /// <summary>
    /// The live game state. A track scene started on its own (tests, tools) has no loader and therefore no state
    /// yet: the controller's object then gets one filled with default data, which ends with the scene.
    /// </summary>
    public static NewSave GameState(GameObject owner)
    {
        var host = (owner.Scene ?? throw new ArgumentException($"'{owner.Name}' is not in a scene", nameof(owner))).Host;
        if (host.GetService<NewSave>() is { IsDestroyed: false } live) return live;
        var state = owner.AddComponent<NewSave>();
        state.ReadFrom(DefaultData.Standard.CreateFullRecord());
        return state;
    }

    /// <summary>Writes the game state through the loader; logged and skipped when there is no loader.</summary>
    public static bool SaveJson()
    {
        if (LoadLevels.instance is { IsDestroyed: false } loader) return loader.SaveJson();
        Log.Write("SaveJson skipped: there is no scene loader in this run.");
        return false;
    }

    /// <summary>Loads a scene through the loader (its loading screen, frame rate and music), else directly.</summary>
    public static void LoadLevel(GameHost host, int sceneIndex)
    {
        if (host.GetService<LoadLevels>() is { IsDestroyed: false } loader)
        {
            loader.LoadLevel(sceneIndex);
            return;
        }
        if (host.Scenes.HasScene(sceneIndex) && !host.Scenes.IsLoading) host.Scenes.LoadSceneAsync(sceneIndex);
    }

    /// <summary>The connectivity probe; null when this run has no online services (then nothing is probed).</summary>
    public static WebOperation? Probe(GameHost host) => host.GetService<OnlineServices>()?.Probe.Probe();
}
