using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Game.App;
using Chicane.Game.Services.Settings;
using Chicane.Game.State;

namespace Chicane.Game.Services.Ads;

/// <summary>
/// The advertising manager: owns the interstitial and the one rewarded ad, and is reached from every scene of its
/// game through <see cref="instance"/> (its host's service); a copy that wakes in a scene loaded again removes itself. The ads come from our own
/// in-window layer (<see cref="HouseAdNetwork"/>), which stops the game's clock while an ad covers the window.
/// </summary>
/// <remarks>
/// The rewarded ad's handlers set the time scale back to 1 only while the race is not paused (the preference
/// "Paused" is 1): an event that arrives while the pause panel is up leaves the race frozen under it.
/// </remarks>
public sealed class AdsManager : Component, App.IInterstitialAds
{
    /// <summary>The live advertising manager of the game at work on this thread (<see cref="GameHost.Current"/>), or null.</summary>
    public static AdsManager? instance => GameHost.Current?.GetService<AdsManager>();

    /// <summary>The current interstitial; every request replaces it.</summary>
    public InterstitialAd? interstitial;

    /// <summary>The one rewarded ad, made when the manager starts and reloaded after each showing.</summary>
    public RewardedAd? rewarded;

    /// <summary>Ad unit of the rewarded ad (a setting).</summary>
    public string rewardedAd_ID = "";

    /// <summary>Ad unit of the interstitial ad (a setting).</summary>
    public string interstitialAd_ID = "";

    /// <summary>Set when the player has earned the reward of a rewarded ad; false when the manager starts.</summary>
    public bool isRewarded;

    /// <summary>The advertising layer; made when the manager wakes unless set before (tests).</summary>
    public HouseAdNetwork? Network { get; set; }

    protected override void Awake()
    {
        if (!Host.TryClaimService(this))
        {
            // The copy goes at the end of this frame; until then it does nothing.
            isCopy = true;
            Scene.Destroy(GameObject);
            return;
        }
        Scene.DontDestroyOnLoad(GameObject);
        var settings = Host.GetService<GameSettings>() ?? GameSettings.Defaults;
        if (string.IsNullOrEmpty(rewardedAd_ID)) rewardedAd_ID = settings.RewardedAdUnitId;
        if (string.IsNullOrEmpty(interstitialAd_ID)) interstitialAd_ID = settings.InterstitialAdUnitId;
        Network ??= new HouseAdNetwork(Host, Transform, settings.AdsAlwaysFail);
    }

    /// <summary>
    /// A look at the ad panel for development and screenshots: "interstitial" or "rewarded" in this environment
    /// variable requests that kind of ad when the manager starts and shows it as soon as it has loaded.
    /// </summary>
    public const string PreviewVariable = "CHICANE_AD_PREVIEW";

    private bool isCopy;
    private AdKind? preview;

    protected override void Start()
    {
        if (isCopy) return;
        isRewarded = false;
        Network!.Initialize(() => { });
        EnsureRewarded();
        preview = Environment.GetEnvironmentVariable(PreviewVariable)?.Trim().ToLowerInvariant() switch
        {
            "interstitial" => AdKind.Interstitial,
            "rewarded" => AdKind.Rewarded,
            _ => null,
        };
        if (preview == AdKind.Interstitial) RequestInterstitial();
        else if (preview == AdKind.Rewarded) RequestRewarded();
    }

    protected override void Update()
    {
        if (isCopy) return;
        Network?.Advance(Time.UnscaledDeltaTime);
        if (preview == AdKind.Interstitial && interstitial?.IsLoaded() == true)
        {
            preview = null;
            ShowInterstitial();
        }
        else if (preview == AdKind.Rewarded && rewarded?.IsLoaded() == true)
        {
            preview = null;
            ShowRewarded();
        }
    }

    protected override void OnDestroy()
    {
        if (!isCopy) Host.RemoveService(this);
    }

    /// <summary>Discards the previous interstitial (shown or not) and loads a new one.</summary>
    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        interstitial = new InterstitialAd(Network!, interstitialAd_ID);
        interstitial.LoadAd(AdRequest.Default);
    }

    /// <summary>Shows the interstitial when one was requested and has loaded; otherwise logs "Not Loaded Yet".</summary>
    public void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
        else Log.Write("Not Loaded Yet");
    }

    /// <summary>Loads the rewarded ad.</summary>
    public void RequestRewarded() => EnsureRewarded().LoadAd(AdRequest.Default);

    /// <summary>Shows the rewarded ad when it is loaded; otherwise does nothing.</summary>
    public void ShowRewarded()
    {
        if (rewarded is not null && rewarded.IsLoaded()) rewarded.Show();
    }

    // A track scene may ask for an ad before the manager's own start has run (its first frame): make the object then.
    private RewardedAd EnsureRewarded()
    {
        if (rewarded is not null) return rewarded;
        rewarded = new RewardedAd(Network!, rewardedAd_ID);
        rewarded.OnAdLoaded += HandleRewardedAdLoaded;
        rewarded.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewarded.OnAdOpening += HandleRewardedAdOpening;
        rewarded.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewarded.OnUserEarnedReward += HandleUserEarnedReward;
        rewarded.OnAdClosed += HandleRewardedAdClosed;
        return rewarded;
    }

    // ---- rewarded ad events ----

    public void HandleRewardedAdLoaded() => Log.Write("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(AdError error)
    {
        ResumeUnlessPaused();
        Log.Write("HandleRewardedAdFailedToLoad event received with message: " + error);
    }

    public void HandleRewardedAdOpening() => Log.Write("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(AdError error)
    {
        ResumeUnlessPaused();
        Log.Write("HandleRewardedAdFailedToShow event received with message: " + error);
    }

    public void HandleUserEarnedReward(AdReward reward) => isRewarded = true;

    public void HandleRewardedAdClosed()
    {
        ResumeUnlessPaused();
        Log.Write("HandleRewardedAdClosed event received");
        RequestRewarded();
    }

    /// <summary>Normal speed again, unless the race is paused ("Paused" is 0 while the pause panel is up).</summary>
    private void ResumeUnlessPaused()
    {
        if (Host.Preferences().Paused == 1) Time.TimeScale = 1f;
    }

    /// <summary>
    /// Adds the game's advertising manager to a scene (one that is loaded again, such as the menu; the copy then
    /// removes itself). Its ad units and failing mode come from the host's <see cref="GameSettings"/>.
    /// </summary>
    public static AdsManager Create(Scene scene, Transform? parent = null) =>
        scene.CreateObject("AdsManager", parent).AddComponent<AdsManager>();
}

/// <summary>The race session's side of the double-reward button: pays this race's prize twice, saves and shows the money.</summary>
public interface IDoubleRewardTarget
{
    void IwatchedAdAndWantToUpdateText();
}

/// <summary>The results screen's button that shows the rewarded ad and doubles the prize, once per results screen.</summary>
public sealed class DoubleRewardButton : Component
{
    /// <summary>Bound to the button.</summary>
    public void FoubleReward()
    {
        LiveManager()?.ShowRewarded();
        FindObjectOfType<IDoubleRewardTarget>()?.IwatchedAdAndWantToUpdateText();
        GameObject.SetActive(false);
    }

    private static AdsManager? LiveManager() => AdsManager.instance is { IsDestroyed: false } m ? m : null;
}
