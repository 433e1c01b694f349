using Chicane.Engine.Core;
using Chicane.Game.App;

namespace Chicane.Game.Tutorial;

/// <summary>
/// The tutorial's pause: Escape (the game's pause control) or the pause button stops the clock and the sound and
/// shows the pause panel, which resumes the drive or goes back to the menu. What the tutorial has unlocked so far is
/// kept: leaving early undoes nothing.
/// </summary>
public sealed class TutorialPause : Component
{
    public GameObject? pausePanel;

    public bool IsPaused => pausePanel is { ActiveSelf: true };

    protected override void Update()
    {
        if (Host.Input.GetButtonDown(GameControls.Pause)) TogglePause();
    }

    /// <summary>The pause button and Escape: pauses, or resumes when paused.</summary>
    public void TogglePause()
    {
        if (IsPaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (pausePanel is null || LoadLevels.instance is { IsLoading: true }) return;
        pausePanel.SetActive(true);
        Time.TimeScale = 0f;
        Host.Audio.Paused = true;
    }

    public void Resume()
    {
        pausePanel?.SetActive(false);
        Time.TimeScale = 1f;
        if (Host.Preferences().Suoni == 1) Host.Audio.Paused = false;
    }

    /// <summary>The pause panel's menu button: back to the menu, with the clock running again.</summary>
    public void BackToMenu()
    {
        pausePanel?.SetActive(false);
        Time.TimeScale = 1f;
        Host.Audio.Paused = false;
        LoadLevels.instance?.LoadLevel(LoadLevels.MenuScene);
    }
}
