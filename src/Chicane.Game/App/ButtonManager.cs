using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;

namespace Chicane.Game.App;

/// <summary>
/// The menu's mode-selection panel: its four mode buttons pass their mode number to <see cref="LoadLev"/>,
/// its confirm button hides the panel, and every button clicks. The loader hides this panel's object when
/// the menu opens in championship mode.
/// </summary>
public sealed class ButtonManager : Component
{
    /// <summary>The sound player, looked up when the panel starts.</summary>
    public ISoundPlayer? audioManager;
    /// <summary>The loader, looked up when the panel starts.</summary>
    public LoadLevels? loadLevels;

    protected override void Start()
    {
        audioManager ??= FindObjectOfType<ISoundPlayer>();
        loadLevels ??= FindObjectOfType<LoadLevels>();
    }

    /// <summary>A mode button: 0 quick race, 1 championship, 2 two players, 3 hotlap.</summary>
    public void LoadLev(int i)
    {
        var loader = loadLevels ?? LoadLevels.instance;
        if (loader is null)
        {
            Log.Write($"Mode {i} not stored: there is no scene loader.");
            return;
        }
        loader.SelectMode(i);
    }

    /// <summary>Hides this panel.</summary>
    public void ConfirmAndGoOn() => GameObject.SetActive(false);

    public void PlayClickSound()
    {
        if (UI.UiFactory.EffectsOn(Host)) (audioManager ?? FindObjectOfType<ISoundPlayer>())?.PlaySound(UI.UiFactory.ClickSound);
    }
}
