namespace Chicane.Game.App;

/// <summary>
/// The menu music as the loader and the menus use it. The persistent sound player implements it; the
/// loader finds it by type in the scene when it needs it, so nothing has to be wired up by hand.
/// </summary>
public interface IThemeMusic
{
    /// <summary>Starts one of the menu themes.</summary>
    void PlayThemeAudio();

    /// <summary>Stops the theme started last.</summary>
    void StopThemeAudio();
}

/// <summary>Named sounds (the button click is "click"). Implemented by the persistent sound player.</summary>
public interface ISoundPlayer
{
    void PlaySound(string name);
}

/// <summary>
/// The interstitial advertisement shown now and then on a return to the menu. Implemented by the
/// persistent advertising manager (declare it on the class: <c>AdsManager : Component, IInterstitialAds</c>);
/// the loader finds it by type in the scene when the counter says an advertisement is due.
/// </summary>
public interface IInterstitialAds
{
    void ShowInterstitial();
}
