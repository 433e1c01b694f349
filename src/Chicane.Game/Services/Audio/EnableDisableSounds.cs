using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.State;

namespace Chicane.Game.Services.Audio;

/// <summary>
/// An on/off button of the menus: the music switch ("Musica", <see cref="MusicSound"/> 0) or the sound-effects
/// switch ("Suoni", 1). The choice lives only in the preferences; the button rereads it when it starts and shows
/// <see cref="sprites"/>[0] for off and [1] for on on its own <see cref="Image"/>.
/// </summary>
public sealed class EnableDisableSounds : Component
{
    /// <summary>The picture for off (0) and on (1).</summary>
    public Sprite[] sprites = [];

    /// <summary>0 the music switch, 1 the sound-effects switch.</summary>
    public int MusicSound;

    /// <summary>The switch's state, 0 off or 1 on.</summary>
    public int OnOff = 1;

    public AudioManager? audioManager;

    private GamePreferences Prefs => Host.Preferences();

    protected override void Start()
    {
        audioManager = AudioManager.instance;
        var prefs = Prefs;
        if (prefs.Musica == 0) audioManager?.StopThemeAudio();
        if (MusicSound == 0) OnOff = prefs.Musica;
        else if (MusicSound == 1) OnOff = prefs.Suoni;
        ShowSprite();
    }

    /// <summary>Bound to the button's click.</summary>
    public void OnClick()
    {
        var prefs = Prefs;
        if (MusicSound == 0)
        {
            if (prefs.Musica != 0)
            {
                OnOff = 0;
                audioManager?.StopThemeAudio();
            }
            else
            {
                OnOff = 1;
                audioManager?.PlayThemeAudio();
            }
            prefs.Musica = OnOff;
        }
        else if (MusicSound == 1)
        {
            OnOff = prefs.Suoni == 0 ? 1 : 0;
            prefs.Suoni = OnOff;
        }
        ShowSprite();
        Host.Audio.Paused = prefs.Suoni == 0 && prefs.Musica == 0;
    }

    private void ShowSprite()
    {
        // A stored value other than 0 or 1 would index past the two pictures: show it as on, as every reader treats "not 0".
        var index = OnOff == 0 ? 0 : 1;
        if (GetComponent<Image>() is { } image && index < sprites.Length) image.Sprite = sprites[index];
    }
}
