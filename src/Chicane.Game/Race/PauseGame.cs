using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.App;

namespace Chicane.Game.Race;

/// <summary>
/// Pauses and resumes the race: the pause buttons, the resume button of the pause panel, the Esc key and the window
/// losing focus all end in <see cref="PauseRace"/>. The state lives in the preference "Paused" (1 running, 0 paused),
/// which every pause control reads and writes. While the results or standings are on screen nothing pauses, so the
/// presses of the continue button always run to the end.
/// </summary>
public sealed class PauseGame : Component
{
    public Image? pausePanel;

    protected override void Start()
    {
        Host.Preferences().Paused = 1;
    }

    protected override void Update()
    {
        // Escape over an advertisement is the advertisement's (it closes it); the race behind it stays as it is.
        if (Host.Input.GetButtonDown(GameControls.Pause) && FindObjectOfType<Services.Ads.AdOverlay>() is not { IsOpen: true }) PauseRace();
    }

    public void PauseRace()
    {
        var prefs = Host.Preferences();
        switch (prefs.Paused)
        {
            case 1:
                if (FindObjectOfType<StartingGrid>() is { ResultsOnScreen: true }) return;
                prefs.Paused = 0;
                pausePanel?.GameObject.SetActive(true);
                Time.TimeScale = 0f;
                Host.Audio.Paused = true;
                break;
            case 0:
                prefs.Paused = 1;
                pausePanel?.GameObject.SetActive(false);
                Time.TimeScale = 1f;
                if (prefs.Suoni == 1) Host.Audio.Paused = false;
                break;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Leaving the window pauses a running race; coming back leaves it paused.
        if (Time.TimeScale == 1f) PauseRace();
    }

    public void BackToMenu()
    {
        Time.TimeScale = 1f;
        Host.Audio.Paused = false;
        RaceServices.LoadLevel(Host, 1);
    }
}
