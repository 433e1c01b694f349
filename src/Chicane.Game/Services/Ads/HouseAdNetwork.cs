using System.Globalization;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;

namespace Chicane.Game.Services.Ads;

/// <summary>
/// Our own advertising layer, standing in for a phone's ad SDK on the desktop: ads "load" after a short delay of real
/// time and are shown as a full-window panel of our own (house ads for the game's tracks, cars and team editor) with a
/// countdown and a close button. While an ad covers the window the game's clock is stopped; closing it puts back the
/// time scale it found. With <see cref="AlwaysFail"/> every load fails, as without a network.
/// The layer runs on the main thread: <see cref="Advance"/> is called once per frame with the real seconds that passed.
/// </summary>
public sealed class HouseAdNetwork
{
    public const string NoFillMessage = "No fill: the advertising layer is set to fail every request";
    public const string BlankUnitMessage = "Invalid request: the ad unit identifier is blank";
    public const string NotLoadedMessage = "The ad is not loaded";
    public const string BusyMessage = "Another ad is already on screen";

    private readonly GameHost host;
    private readonly Transform? overlayParent;
    private readonly List<HouseAd> loading = new();
    private readonly List<Action> initCallbacks = new();
    private AdOverlay? overlay;
    private float shownFor;
    private float savedTimeScale = 1f;
    private bool rewardGiven;
    private bool destroyWhenClosed;
    private int nextCreative;

    /// <param name="host">The game whose clock the ads stop.</param>
    /// <param name="overlayParent">Where the overlay is made (an object that lives as long as the layer); a root object when null.</param>
    public HouseAdNetwork(GameHost host, Transform? overlayParent = null, bool alwaysFail = false)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.overlayParent = overlayParent;
        AlwaysFail = alwaysFail;
    }

    /// <summary>Every load fails with <see cref="NoFillMessage"/>.</summary>
    public bool AlwaysFail { get; set; }

    /// <summary>Real seconds a load takes.</summary>
    public float LoadDelay { get; set; } = 1.2f;

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float InterstitialCountdown { get; set; } = 3f;

    /// <summary>Real seconds a rewarded ad runs before it earns its reward and can be closed.</summary>
    public float RewardedCountdown { get; set; } = 5f;

    public bool IsInitialized { get; private set; }

    /// <summary>The ad on screen, or null.</summary>
    public HouseAd? Showing { get; private set; }

    /// <summary>Real seconds until the ad on screen can be closed (0 once it can).</summary>
    public float CountdownLeft => Showing is null ? 0f : Math.Max(0f, Countdown(Showing) - shownFor);

    /// <summary>The panel on screen (for tests and tools); null until the first ad is shown.</summary>
    public AdOverlay? Overlay => overlay;

    /// <summary>Starts the layer; <paramref name="onComplete"/> runs on the next frame, as an SDK reports later.</summary>
    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        initCallbacks.Add(onComplete);
    }

    internal void BeginLoad(HouseAd ad)
    {
        ad.State = HouseAd.AdState.Loading;
        ad.LoadLeft = LoadDelay;
        loading.Add(ad);
    }

    /// <summary>One frame of <paramref name="realSeconds"/>: finishes loads that are due, runs the countdown, keeps the clock stopped under an ad.</summary>
    public void Advance(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || realSeconds < 0) realSeconds = 0;
        if (initCallbacks.Count > 0)
        {
            IsInitialized = true;
            var callbacks = initCallbacks.ToArray();
            initCallbacks.Clear();
            foreach (var c in callbacks) c();
        }

        for (var i = 0; i < loading.Count; i++)
        {
            var ad = loading[i];
            if (ad.State != HouseAd.AdState.Loading)
            {
                loading.RemoveAt(i--);
                continue;
            }
            ad.LoadLeft -= realSeconds;
            if (ad.LoadLeft > 0) continue;
            loading.RemoveAt(i--);
            FinishLoad(ad);
        }

        if (Showing is { } shown)
        {
            host.Time.TimeScale = 0f;
            shownFor += realSeconds;
            if (shown is RewardedAd && !rewardGiven && shownFor >= RewardedCountdown)
            {
                rewardGiven = true;
                shown.RaiseEarned();
            }
            overlay?.ShowCountdown(shown.Kind, CountdownLeft);
        }
    }

    private void FinishLoad(HouseAd ad)
    {
        if (AlwaysFail)
        {
            ad.State = HouseAd.AdState.Empty;
            ad.RaiseFailedToLoad(new AdError(NoFillMessage));
        }
        else if (string.IsNullOrWhiteSpace(ad.AdUnitId))
        {
            ad.State = HouseAd.AdState.Empty;
            ad.RaiseFailedToLoad(new AdError(BlankUnitMessage));
        }
        else
        {
            ad.State = HouseAd.AdState.Loaded;
            ad.RaiseLoaded();
        }
    }

    internal void Show(HouseAd ad)
    {
        if (ad.State == HouseAd.AdState.Destroyed) return;
        if (Showing is not null)
        {
            ad.RaiseFailedToShow(new AdError(BusyMessage));
            return;
        }
        if (ad.State != HouseAd.AdState.Loaded)
        {
            ad.RaiseFailedToShow(new AdError(NotLoadedMessage));
            return;
        }
        ad.State = HouseAd.AdState.Showing;
        Showing = ad;
        shownFor = 0;
        rewardGiven = false;
        destroyWhenClosed = false;
        savedTimeScale = host.Time.TimeScale;
        host.Time.TimeScale = 0f;
        overlay ??= AdOverlay.Create(host.Scene, overlayParent, this);
        overlay.Open(ad.Kind, HouseCreatives.All[nextCreative++ % HouseCreatives.All.Count]);
        overlay.ShowCountdown(ad.Kind, CountdownLeft);
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"Ads: showing {(ad.Kind == AdKind.Rewarded ? "a rewarded" : "an interstitial")} ad for unit {ad.AdUnitId}"));
        ad.RaiseOpening();
    }

    internal void DestroyWhenClosed(HouseAd ad)
    {
        if (ReferenceEquals(ad, Showing)) destroyWhenClosed = true;
    }

    /// <summary>The close button: takes the ad off the screen once its countdown has run out. Returns whether it closed.</summary>
    public bool Close()
    {
        if (Showing is not { } ad || CountdownLeft > 0) return false;
        Showing = null;
        ad.State = destroyWhenClosed ? HouseAd.AdState.Destroyed : HouseAd.AdState.Empty;
        overlay?.Hide();
        host.Time.TimeScale = savedTimeScale;
        Log.Write(ad.Kind == AdKind.Rewarded ? "Ads: the rewarded ad was closed" : "Ads: the interstitial ad was closed");
        ad.RaiseClosed();
        return true;
    }

    private float Countdown(HouseAd ad) => ad.Kind == AdKind.Rewarded ? RewardedCountdown : InterstitialCountdown;
}
