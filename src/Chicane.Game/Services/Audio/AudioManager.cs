using Chicane.Engine.Audio;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;

namespace Chicane.Game.Services.Audio;

/// <summary>One named sound of the sound player's table, as the scene sets it up; <see cref="source"/> is made when the player wakes.</summary>
public sealed class Audio
{
    /// <summary>The name it is played by; compared exactly (case matters).</summary>
    public string name = "";
    public AudioClip? clip;

    /// <summary>0..1.</summary>
    public float volume = 1f;

    /// <summary>Playback speed factor (0.5..2 on output).</summary>
    public float pitch = 1f;
    public bool loop;

    /// <summary>The playback channel made for this sound when the player wakes.</summary>
    public AudioSource? source;
}

/// <summary>
/// The persistent sound player: the menu themes and the click, played and stopped by name. One live player per
/// game is reached through <see cref="instance"/> (its host's service); a copy that wakes in a scene loaded again removes itself.
/// Every sound of the table plays through <see cref="mixer"/>.
/// </summary>
public sealed class AudioManager : Component, App.IThemeMusic, App.ISoundPlayer
{
    public const string ThemePrefix = "Theme";

    /// <summary>The live sound player of the game at work on this thread (<see cref="GameHost.Current"/>), or null.</summary>
    public static AudioManager? instance => GameHost.Current?.GetService<AudioManager>();

    /// <summary>The sound table in a fixed order; the first record with a matching name wins.</summary>
    public Audio[] sounds = [];

    /// <summary>The number of the theme last started (0, 1 or 2).</summary>
    public int audioToPlay;

    public AudioMixerGroup? mixer;

    protected override void Awake()
    {
        if (!Host.TryClaimService(this))
        {
            Scene.Destroy(GameObject);
            return;
        }
        Scene.DontDestroyOnLoad(GameObject);
        foreach (var s in sounds)
        {
            var record = s;
            record.source = GameObject.AddComponent<AudioSource>(src =>
            {
                src.Clip = record.clip;
                src.Volume = record.volume;
                src.Pitch = record.pitch;
                src.Loop = record.loop;
                src.OutputAudioMixerGroup = mixer;
            });
        }
    }

    protected override void OnDestroy() => Host.RemoveService(this);

    /// <summary>Starts the named sound from its beginning.</summary>
    public void PlaySound(string name)
    {
        var s = Find(name);
        if (s is null)
        {
            Log.Write("unable to Play sound " + name);
            return;
        }
        s.source?.Play();
    }

    /// <summary>Stops the named sound.</summary>
    public void StopSound(string name)
    {
        var s = Find(name);
        if (s is null)
        {
            Log.Write("unable to stop sound " + name);
            return;
        }
        s.source?.Stop();
    }

    /// <summary>Picks one of the three themes at random and plays it.</summary>
    public void PlayThemeAudio()
    {
        audioToPlay = Random.Range(0, 3);
        PlaySound(ThemeName(audioToPlay));
    }

    /// <summary>Stops the theme last picked (an earlier one that still plays goes on).</summary>
    public void StopThemeAudio() => StopSound(ThemeName(audioToPlay));

    /// <summary>"Theme" followed by the number, in the invariant form.</summary>
    public static string ThemeName(int number) => ThemePrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The first record with exactly this name, or null.</summary>
    public Audio? Find(string name)
    {
        foreach (var s in sounds)
            if (string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>
    /// Adds the game's sound player to a scene: the three themes (looping) and the click, from <see cref="GameSounds.Shared"/>,
    /// through the game's menu bus. Put it in a scene that is loaded again (the menu); the copy then removes itself.
    /// </summary>
    public static AudioManager Create(Scene scene, Transform? parent = null)
    {
        var clips = GameSounds.Shared;
        return scene.CreateObject("AudioManager", parent).AddComponent<AudioManager>(m =>
        {
            m.mixer = GameSounds.MenuGroup(scene.Host.Audio);
            m.sounds = GameSounds.SoundTable(clips);
        });
    }
}
