namespace Chicane.Engine.Audio;

/// <summary>
/// Output that makes no sound but keeps time like a device would: a voice plays for its clip's length
/// divided by its pitch, in the real seconds passed to <see cref="Update"/>. A voice started during a frame
/// begins counting at the next frame, as a sound started mid-frame is heard from that frame on.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<Voice> voices = new();

    public string Name => "silent";

    /// <summary>Voices created and not yet disposed (for tests).</summary>
    public int VoiceCount => voices.Count;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new Voice(this, clip);
        voices.Add(v);
        return v;
    }

    public void Update(float realSeconds)
    {
        if (realSeconds <= 0f || float.IsNaN(realSeconds)) return;
        foreach (var v in voices) v.Advance(realSeconds);
    }

    public void Dispose() => voices.Clear();

    private sealed class Voice(SilentAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        private double position;
        private bool playing;
        private bool paused;
        private bool countsFromNextFrame;
        private bool loopNext;
        private bool looping;
        private double pitch = 1;

        public float Volume { set { } }
        public float Pitch { set => pitch = value; }
        public bool Loop { set => loopNext = value; }

        public void Play()
        {
            position = 0;
            playing = true;
            paused = false;
            looping = loopNext;
            countsFromNextFrame = true;
        }

        public void Stop()
        {
            playing = false;
            paused = false;
        }

        public void Pause() => paused = playing;

        public void Resume() => paused = false;

        public bool IsFinished => !playing;

        public void Advance(double seconds)
        {
            if (!playing || paused) return;
            if (countsFromNextFrame)
            {
                countsFromNextFrame = false;
                return;
            }
            position += seconds * pitch;
            if (position < clip.LengthSeconds) return;
            if (looping) position %= clip.LengthSeconds;
            else playing = false;
        }

        public void Dispose() => owner.voices.Remove(this);
    }
}
