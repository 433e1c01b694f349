namespace Chicane.Engine.Audio;

/// <summary>
/// The sound output the audio model plays on: the window's device, or <see cref="SilentAudioBackend"/>
/// where there is none (tests, headless runs, machines without a sound device).
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for the log ("silent", "OpenAL").</summary>
    string Name { get; }

    /// <summary>A playback channel for <paramref name="clip"/>, stopped, at volume 1, pitch 1, not looping.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Called once per frame with the real seconds that passed since the previous frame.</summary>
    void Update(float realSeconds);
}

/// <summary>One playback channel of a backend, bound to one clip.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>0..1 (the caller clamps).</summary>
    float Volume { set; }

    /// <summary>Playback speed factor 0.5..2 (the caller clamps); also shifts the pitch.</summary>
    float Pitch { set; }

    /// <summary>Whether the next <see cref="Play"/> repeats the clip until stopped.</summary>
    bool Loop { set; }

    /// <summary>Starts the clip from its beginning (restarting it when it already plays).</summary>
    void Play();

    void Stop();

    /// <summary>Holds the playback position; <see cref="Resume"/> goes on from there.</summary>
    void Pause();

    void Resume();

    /// <summary>True before the first <see cref="Play"/>, after <see cref="Stop"/>, and once a non-looping clip has played to its end.</summary>
    bool IsFinished { get; }
}
