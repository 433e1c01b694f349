/*
 * Keeps each voice the audio system asks for in a list, and each voice notes its calls as flags
 * and a play count that tests can read. Update does nothing, so time never ends a voice: Playing
 * falls only through Stop or Finish. Disposed voices stay in Voices for later checks, while Live
 * and For pass over them.
 */
using Chicane.Engine.Audio;

namespace Chicane.Engine.Tests.Audio;

/// <summary>A backend that remembers what the audio system told each voice, and can be told a voice has finished.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    public List<Voice> Voices { get; } = new();

    public string Name => "recording";

    public IEnumerable<Voice> Live => Voices.Where(v => !v.Disposed);

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new Voice(clip);
        Voices.Add(v);
        return v;
    }

    public void Update(float realSeconds) { }

    public void Dispose() { }

    /// <summary>
    /// Gives the newest live voice made for this very clip object, and throws
    /// InvalidOperationException when there is none.
    /// </summary>
    public Voice For(AudioClip clip) => Voices.Last(v => ReferenceEquals(v.Clip, clip) && !v.Disposed);

    internal sealed class Voice(AudioClip clip) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }
        public int Plays { get; private set; }
        public bool Playing { get; private set; }
        public bool Paused { get; private set; }
        public bool Disposed { get; private set; }

        /// <summary>Makes the voice report that its clip has run out.</summary>
        public void Finish() => Playing = false;

        public void Play()
        {
            Plays++;
            Playing = true;
            Paused = false;
        }

        public void Stop() => Playing = Paused = false;

        /// <summary>
        /// Pausing a voice that is not playing leaves it unpaused.
        /// </summary>
        public void Pause() => Paused = Playing;

        public void Resume() => Paused = false;

        public bool IsFinished => !Playing;

        public void Dispose() => Disposed = true;
    }
}
