namespace Chicane.Game.Services.Ads;

public enum AdKind
{
    Interstitial,
    Rewarded,
}

/// <summary>A request for an ad. Ours carries no targeting or extras: every request is the default one.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public static AdRequest Default { get; } = new();
}

/// <summary>Why a load or a showing failed; it renders itself as its message.</summary>
public sealed class AdError(string message)
{
    public string Message { get; } = message;

    public override string ToString() => Message;
}

/// <summary>What watching a rewarded ad to its end earns.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>
/// One ad object of the advertising layer, bound to an ad unit. It loads after a short delay (or fails to, when the
/// layer is set to fail or the unit is blank), is shown once per load, and reports through its events on the main
/// thread. A destroyed ad neither loads nor shows.
/// </summary>
public abstract class HouseAd
{
    internal enum AdState
    {
        Empty,
        Loading,
        Loaded,
        Showing,
        Destroyed,
    }

    private protected HouseAd(HouseAdNetwork network, string adUnitId, AdKind kind)
    {
        Network = network ?? throw new ArgumentNullException(nameof(network));
        AdUnitId = adUnitId ?? "";
        Kind = kind;
    }

    internal HouseAdNetwork Network { get; }
    internal AdState State { get; set; }
    internal float LoadLeft { get; set; }

    public string AdUnitId { get; }
    public AdKind Kind { get; }
    public bool IsDestroyed => State == AdState.Destroyed;

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<AdError>? OnAdFailedToShow;
    public event Action? OnAdClosed;

    public bool IsLoaded() => State == AdState.Loaded;

    /// <summary>Starts loading; a load already under way or an ad already loaded is left as it is.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State is AdState.Destroyed or AdState.Loading or AdState.Loaded or AdState.Showing) return;
        Network.BeginLoad(this);
    }

    /// <summary>Covers the window with the ad when it is loaded; otherwise reports a failure to show.</summary>
    public void Show() => Network.Show(this);

    /// <summary>Drops the ad: a pending load is forgotten. An ad on screen stays until it is closed.</summary>
    public void Destroy()
    {
        if (State == AdState.Showing)
        {
            Network.DestroyWhenClosed(this);
            return;
        }
        State = AdState.Destroyed;
    }

    internal void RaiseLoaded() => OnAdLoaded?.Invoke();
    internal void RaiseFailedToLoad(AdError e) => OnAdFailedToLoad?.Invoke(e);
    internal void RaiseOpening() => OnAdOpening?.Invoke();
    internal void RaiseFailedToShow(AdError e) => OnAdFailedToShow?.Invoke(e);
    internal void RaiseClosed() => OnAdClosed?.Invoke();
    internal virtual void RaiseEarned() { }
}

/// <summary>A full-window ad between screens; it can be closed after a few seconds.</summary>
public sealed class InterstitialAd(HouseAdNetwork network, string adUnitId) : HouseAd(network, adUnitId, AdKind.Interstitial);

/// <summary>A full-window ad that earns a reward once it has run to the end of its countdown.</summary>
public sealed class RewardedAd(HouseAdNetwork network, string adUnitId) : HouseAd(network, adUnitId, AdKind.Rewarded)
{
    public static readonly AdReward DoublePrize = new("double prize", 2);

    public event Action<AdReward>? OnUserEarnedReward;

    internal override void RaiseEarned() => OnUserEarnedReward?.Invoke(DoublePrize);
}
