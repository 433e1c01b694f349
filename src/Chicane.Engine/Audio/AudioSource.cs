using Chicane.Engine.Core;

namespace Chicane.Engine.Audio;

/// <summary>
/// Plays one clip on the host's sound output. Volume is capped to 0..1; <see cref="Pitch"/> is a speed factor
/// (2 plays twice as fast and an octave higher) and is held to 0.5..2 on output, while the property keeps the
/// value that was set. A non-looping source stops playing when its clip has run out (its length divided by the
/// pitch, in real time); a looping one plays until stopped. While the whole output is paused
/// (<see cref="AudioSystem.Paused"/>) a playing source holds its place and still counts as playing.
/// Switching the source or its object off stops it; switching it on again plays it when <see cref="PlayOnAwake"/> is set.
/// Changes of volume and pitch reach the output at the end of the frame; a change of <see cref="Loop"/> takes
/// effect at the next <see cref="Play"/>.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;

    // Playback state, owned by the AudioSystem; reset on copy.
    internal IAudioVoice? Voice;
    internal IAudioBackend? VoiceBackend;
    internal bool Playing;
    internal bool SourcePaused;
    internal bool VoiceStarted;
    internal float PushedVolume = float.NaN;
    internal float PushedPitch = float.NaN;
    internal bool? PushedLoop;

    /// <summary>The sound to play. Setting another clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (Playing || SourcePaused) Stop();
            clip = value;
            ReleaseVoice();
        }
    }

    /// <summary>0..1; values outside are clamped (a louder request plays at full volume).</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed factor; the output holds it to 0.5..2.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts playing when the source is switched on (and when it first wakes).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The bus this source plays through, or none.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Started and neither finished, stopped nor paused by <see cref="Pause"/>; a global pause keeps it true.</summary>
    public bool IsPlaying => Playing && !SourcePaused;

    /// <summary>The speed factor the output uses: <see cref="Pitch"/> held to 0.5..2 (1 when not a number).</summary>
    public float OutputPitch => float.IsNaN(Pitch) ? 1f : Math.Clamp(Pitch, 0.5f, 2f);

    /// <summary>Starts the clip from its beginning. Does nothing without a clip or while the source is switched off.</summary>
    public void Play()
    {
        if (clip is null)
        {
            Diagnostics.Log.Write($"Audio source on '{GameObject.Name}' has no clip to play");
            return;
        }
        if (!IsActiveAndEnabled || GameObject.Scene is null) return;
        Host.Audio.Start(this);
    }

    public void Stop()
    {
        if (GameObject.Scene is { } scene) scene.Host.Audio.Stop(this);
        else Playing = SourcePaused = false;
    }

    /// <summary>Holds this source where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (!Playing || SourcePaused) return;
        Host.Audio.PauseSource(this);
    }

    public void UnPause()
    {
        if (!SourcePaused) return;
        Host.Audio.UnPauseSource(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        ReleaseVoice();
    }

    protected internal override void OnCopied(Component original)
    {
        Voice = null;
        VoiceBackend = null;
        Playing = SourcePaused = VoiceStarted = false;
        PushedVolume = PushedPitch = float.NaN;
        PushedLoop = null;
    }

    private void ReleaseVoice()
    {
        if (Voice is null) return;
        if (GameObject?.Scene is { } scene) scene.Host.Audio.ReleaseVoice(this);
        else
        {
            Voice.Dispose();
            Voice = null;
            VoiceBackend = null;
        }
    }
}
