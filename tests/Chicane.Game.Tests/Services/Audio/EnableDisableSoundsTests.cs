/*
 * Checks the two on/off switches for music and sound: the state they read at start, the picture
 * they show, and what a click does to the preferences, the playing theme and the host's audio
 * output. Start stores the wished preferences, builds the audio manager and both switches, then
 * runs one frame, and that order matters because the switches read their state and find the
 * manager on starting. Tests that need a theme playing before that frame, or the real buttons, set
 * Manager themselves.
 */
using Chicane.Engine.Core;
using Chicane.Engine.Preferences;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Services.Audio;
using Chicane.Game.State;

namespace Chicane.Game.Tests.Services.Audio;

public class EnableDisableSoundsTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Tiny sprites told apart by reference, so Assert.Same shows exactly which one is on display.
    /// </summary>
    private static readonly Sprite Off = new(new PixelImage("off", 1, 1), 1, 1);
    private static readonly Sprite On = new(new PixelImage("on", 1, 1), 1, 1);

    private readonly GameHost host = AudioManagerTests.NewHost();
    private readonly PreferenceStore prefs = new();

    public EnableDisableSoundsTests()
    {
        host.SetService(prefs);
    }

    /// <summary>
    /// Must be set before ThemePlaying is read, either by Start or by the test itself.
    /// </summary>
    private AudioManager Manager { get; set; } = null!;

    /// <summary>
    /// 0 builds the music switch and 1 the sound switch. The sprites are indexed by state, off at 0
    /// and on at 1, and the Image is added first because the switch shows them on it.
    /// </summary>
    private EnableDisableSounds Switch(int which)
    {
        var o = host.Scene.CreateObject(which == 0 ? "music" : "sound");
        o.AddComponent<Image>();
        return o.AddComponent<EnableDisableSounds>(e =>
        {
            e.MusicSound = which;
            e.sprites = [Off, On];
        });
    }

    private (EnableDisableSounds Music, EnableDisableSounds Sound) Start(int? musica, int? suoni)
    {
        // A null leaves the key unwritten, as on a fresh install.
        if (musica is { } m) prefs.SetInt(PreferenceKeys.Musica, m);
        if (suoni is { } s) prefs.SetInt(PreferenceKeys.Suoni, s);
        Manager = AudioManagerTests.SmallManager(host);
        var pair = (Switch(0), Switch(1));
        host.Frame(Frame);
        return pair;
    }

    /// <summary>
    /// The themes are the first three records of the small table.
    /// </summary>
    private bool ThemePlaying => Manager.sounds.Take(3).Any(s => s.source!.IsPlaying);

    private static Sprite? Shown(EnableDisableSounds e) => e.GetComponent<Image>()!.Sprite;

    [Theory]
    [InlineData(null, null, 1, 1)]   // a fresh install: both on
    [InlineData(0, 1, 0, 1)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(0, 0, 0, 0)]
    public void On_start_each_switch_shows_its_stored_state(int? musica, int? suoni, int musicOn, int soundOn)
    {
        var (music, sound) = Start(musica, suoni);
        Assert.Same(Manager, music.audioManager);
        Assert.Equal(musicOn, music.OnOff);
        Assert.Equal(soundOn, sound.OnOff);
        Assert.Same(musicOn == 1 ? On : Off, Shown(music));
        Assert.Same(soundOn == 1 ? On : Off, Shown(sound));
        // Fails only if the key exists although the test never wrote it.
        Assert.False(prefs.HasKey(PreferenceKeys.Musica) && musica is null, "reading the switch stored its fallback");
    }

    [Fact]
    public void A_switch_that_starts_with_the_music_off_stops_the_playing_theme()
    {
        prefs.SetInt(PreferenceKeys.Musica, 0);
        Manager = AudioManagerTests.SmallManager(host);
        Manager.PlayThemeAudio();
        // This is the sound switch, not the music one: either of them stops the theme when the
        // stored music state is off.
        Switch(1);
        host.Frame(Frame);
        Assert.False(ThemePlaying);
    }

    [Fact]
    public void The_music_switch_stops_the_theme_when_turned_off_and_starts_a_theme_when_turned_on()
    {
        var (music, _) = Start(null, null);
        Manager.PlayThemeAudio();
        music.OnClick();
        Assert.False(ThemePlaying);
        // The fallback is the opposite of the expected value, so a key that was never written
        // fails the test.
        Assert.Equal(0, prefs.GetInt(PreferenceKeys.Musica, 1));
        Assert.Same(Off, Shown(music));

        music.OnClick();
        Assert.True(ThemePlaying);
        Assert.Equal(1, prefs.GetInt(PreferenceKeys.Musica, 0));
        Assert.Same(On, Shown(music));
        // Turning the music on picks a theme anew, which need not be the one that was stopped.
        Assert.True(Manager.Find(AudioManager.ThemeName(Manager.audioToPlay))!.source!.IsPlaying);
    }

    [Fact]
    public void The_sound_switch_flips_Suoni_and_leaves_the_music_alone()
    {
        var (_, sound) = Start(null, null);
        Manager.PlayThemeAudio();
        sound.OnClick();
        Assert.Equal(0, prefs.GetInt(PreferenceKeys.Suoni, 1));
        Assert.Same(Off, Shown(sound));
        Assert.True(ThemePlaying);
        // The music is still on, so the output as a whole must keep running.
        Assert.False(host.Audio.Paused);
        sound.OnClick();
        Assert.Equal(1, prefs.GetInt(PreferenceKeys.Suoni, 0));
        Assert.Same(On, Shown(sound));
    }

    [Fact]
    public void With_both_switches_off_all_output_is_paused_and_either_one_on_releases_it()
    {
        var (music, sound) = Start(null, null);
        // Clicks go through sound off, music off, sound on, sound off, music on. Output is paused
        // only after the second and fourth, when both are off.
        sound.OnClick();
        Assert.False(host.Audio.Paused);
        music.OnClick();
        Assert.True(host.Audio.Paused);
        sound.OnClick();
        Assert.False(host.Audio.Paused);
        sound.OnClick();
        Assert.True(host.Audio.Paused);
        music.OnClick();
        Assert.False(host.Audio.Paused);
        // No theme was started in this test, so this one comes from the music switch being turned
        // on.
        Assert.True(ThemePlaying);
    }

    [Fact]
    public void A_stored_value_other_than_0_or_1_shows_as_on_instead_of_failing()
    {
        var (music, _) = Start(2, null);
        Assert.Same(On, Shown(music));
        music.OnClick();
        // The first click on a stored 2 counts as turning off and gives 0, not some other number
        // outside 0 and 1.
        Assert.Equal(0, music.OnOff);
    }

    [Fact]
    public void The_built_switches_toggle_through_their_buttons_and_play_the_click()
    {
        Manager = AudioManagerTests.SmallManager(host);
        var canvas = host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var (music, sound) = SoundButtons.Build(canvas.Transform);
        host.Frame(Frame);
        Assert.Equal((0, 1), (music.MusicSound, sound.MusicSound));
        // Nothing is stored, so the switch starts as on and must not show the off picture.
        Assert.NotSame(Shown(music), music.sprites[0]);
        var click = Manager.Find("click")!.source!;
        music.GetComponent<Button>()!.Click();
        Assert.True(click.IsPlaying);
        // Stopped by hand, so that the last check on the click can only be about the sound switch.
        click.Stop();
        sound.GetComponent<Button>()!.Click();
        Assert.Equal(0, prefs.GetInt(PreferenceKeys.Suoni, 1));
        Assert.Same(sound.sprites[0], Shown(sound));
        Assert.False(click.IsPlaying); // the switch that turns the effects off is already silent
        // The off and on pictures differ.
        Assert.NotEqual(sound.sprites[0].Image.Pixels, sound.sprites[1].Image.Pixels);
        Assert.NotEqual(music.sprites[1].Image.Pixels, sound.sprites[1].Image.Pixels);
    }
}
