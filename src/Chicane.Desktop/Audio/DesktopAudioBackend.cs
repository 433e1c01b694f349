using System.Runtime.CompilerServices;
using Chicane.Engine.Audio;
using Chicane.Engine.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace Chicane.Desktop.Audio;

/// <summary>
/// The window's sound output over MonoGame's sound effects (OpenAL). A one-shot plays one 16-bit mono
/// <see cref="SoundEffect"/> per clip, made on first use and shared by every voice of that clip. A loop streams
/// the clip's <see cref="LoopBlocks"/> through a <see cref="DynamicSoundEffectInstance"/> that the game keeps fed
/// in <see cref="Update"/>: the library never loops a buffer itself, which on OpenAL Soft before 1.25.0 corrupts
/// memory at high playback speeds. A speed factor f plays at log2(f) octaves, so 0.5..2 spans an octave down
/// to an octave up, exactly the range MonoGame takes. A clip that renders as it plays (a menu theme,
/// <see cref="AudioClip.Streams"/>) is looped from a <see cref="StreamedLoop"/> of the voice's own, let go when it stops.
/// </summary>
public sealed class DesktopAudioBackend : IAudioBackend
{
    public const string NoDeviceLine = "Audio: no sound device was found; the game plays without sound";

    private static int noDeviceLogged;
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> effects = new();
    private readonly ConditionalWeakTable<AudioClip, LoopBlocks> loops = new();
    private readonly List<SoundEffect> made = new();
    private readonly List<Voice> voices = new();
    private long effectBytes;
    private long loopBytes;
    private bool playFailureLogged;
    private bool disposed;

    private DesktopAudioBackend() { }

    public string Name => "OpenAL";

    /// <summary>Voices made and not yet disposed.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Voices playing a loop as queued blocks now (every loop should).</summary>
    public int StreamingVoiceCount => voices.Count(v => v.Streaming);

    /// <summary>Bytes of 16-bit sound handed to OpenAL as whole one-shot buffers (it keeps a copy of its own).</summary>
    public long EffectBytes => effectBytes;

    /// <summary>Bytes of 16-bit sound kept for the loops that were played.</summary>
    public long LoopBytes => loopBytes;

    /// <summary>Loops playing now that render as they play.</summary>
    public int StreamedLoopCount => voices.Count(v => v.Streamed is not null);

    /// <summary>Bytes of sound those loops have rendered ahead.</summary>
    public long StreamedBytes => voices.Sum(v => v.Streamed?.ReadyBytes ?? 0);

    /// <summary>
    /// The device output, or <see cref="SilentAudioBackend"/> where OpenAL finds no sound device (said once in the log;
    /// MonoGame never retries, so neither do we). OpenAL reads ALSOFT_DRIVERS from the process environment at start.
    /// </summary>
    public static IAudioBackend Create()
    {
        try
        {
            SoundEffect.Initialize();
            // A one-sample effect proves that buffers can be made on this device before the game relies on it.
            using (new SoundEffect(new byte[2], 22050, AudioChannels.Mono)) { }
            Log.Write("Audio: sound output through OpenAL");
            return new DesktopAudioBackend();
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            if (Interlocked.Exchange(ref noDeviceLogged, 1) == 0)
                Log.Write(e is NoAudioHardwareException ? NoDeviceLine : $"{NoDeviceLine} ({e.GetType().Name}: {e.Message})");
            return new SilentAudioBackend();
        }
    }

    /// <summary>The MonoGame pitch (octaves, −1..1) of a speed factor; factors outside 0.5..2 and non-numbers are held to the range (1 for not a number).</summary>
    public static float OctavesFor(float speedFactor)
    {
        if (float.IsNaN(speedFactor)) return 0f;
        return Math.Clamp(MathF.Log2(Math.Clamp(speedFactor, 0.5f, 2f)), -1f, 1f);
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(disposed, this);
        var v = new Voice(this, clip);
        voices.Add(v);
        return v;
    }

    /// <summary>Tops up the queue of every streaming loop; the game loop calls this once a frame, after MonoGame has taken back the blocks that were played.</summary>
    public void Update(float realSeconds)
    {
        foreach (var v in voices) v.Feed();
    }

    private SoundEffect EffectFor(AudioClip clip) => effects.GetValue(clip, c =>
    {
        var e = new SoundEffect(c.GetPcm16Bytes(), c.SampleRate, AudioChannels.Mono) { Name = c.Name };
        made.Add(e);
        effectBytes += 2L * c.SampleCount;
        return e;
    });

    private LoopBlocks LoopFor(AudioClip clip) => loops.GetValue(clip, c =>
    {
        loopBytes += 2L * c.SampleCount;
        return new LoopBlocks(c.GetPcm16Bytes(), c.SampleRate);
    });

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.ToArray()) v.Dispose();
        foreach (var e in made) e.Dispose();
        made.Clear();
    }

    private void PlayFailed(Exception e)
    {
        if (playFailureLogged) return;
        playFailureLogged = true;
        Log.Write($"Audio: a sound could not be played ({e.GetType().Name}: {e.Message}); later failures are not logged");
    }

    /// <summary>
    /// One channel of one clip. It plays a one-shot on a <see cref="SoundEffectInstance"/> of the clip's shared effect and
    /// a loop on a streaming instance of its own; each is made the first time it is needed and kept for the next play.
    /// </summary>
    private sealed class Voice(DesktopAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        private SoundEffectInstance? oneShot;
        private DynamicSoundEffectInstance? stream;
        private SoundEffectInstance? current;
        private LoopBlocks.Cursor? cursor;
        private StreamedLoop? streamed;
        private float volume = 1f;
        private float octaves;
        private bool loopNext;
        private bool disposed;

        public float Volume
        {
            set
            {
                volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
                if (current is not null && !disposed) current.Volume = volume;
            }
        }

        public float Pitch
        {
            set
            {
                octaves = OctavesFor(value);
                if (current is not null && !disposed) current.Pitch = octaves;
            }
        }

        public bool Loop { set => loopNext = value; }

        public bool Streaming => !disposed && current is not null && ReferenceEquals(current, stream) && current.State != SoundState.Stopped;

        /// <summary>The loop this voice renders as it plays, while it plays one.</summary>
        public StreamedLoop? Streamed => streamed;

        public void Play()
        {
            if (disposed) return;
            try
            {
                current?.Stop(true);
                cursor = null;
                EndStream();
                if (loopNext && clip.Streams)
                {
                    var loop = streamed = new StreamedLoop(clip.OpenLoop(), clip.SampleRate);
                    stream ??= new DynamicSoundEffectInstance(loop.SampleRate, AudioChannels.Mono);
                    current = stream;
                    Apply();
                    for (var i = 0; i < loop.BlocksToQueue; i++) Submit(loop);
                }
                else if (loopNext)
                {
                    var loop = owner.LoopFor(clip);
                    stream ??= new DynamicSoundEffectInstance(loop.SampleRate, AudioChannels.Mono);
                    current = stream;
                    cursor = loop.Start();
                    Apply();
                    // Queue before playing, so that the source has sound from its first mix.
                    for (var i = 0; i < loop.BlocksToQueue; i++) stream.SubmitBuffer(cursor.Next());
                }
                else
                {
                    oneShot ??= owner.EffectFor(clip).CreateInstance();
                    current = oneShot;
                    Apply();
                    oneShot.IsLooped = false;
                }
                current.Play();
            }
            catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException or NoAudioHardwareException)
            {
                cursor = null;
                EndStream();
                owner.PlayFailed(e);
            }
        }

        private void Submit(StreamedLoop loop)
        {
            var block = loop.Next();
            stream!.SubmitBuffer(block);
            loop.Return(block);
        }

        private void EndStream()
        {
            streamed?.Dispose();
            streamed = null;
        }

        /// <summary>Keeps a playing loop's queue at its depth. A paused or stopped stream is left as it is.</summary>
        public void Feed()
        {
            if (!disposed && streamed is { } s && stream is not null && stream.State == SoundState.Playing)
            {
                try
                {
                    while (stream.PendingBufferCount < s.BlocksToQueue) Submit(s);
                }
                catch (InvalidOperationException e)
                {
                    EndStream();
                    owner.PlayFailed(e);
                }
                return;
            }
            if (disposed || cursor is null || stream is null || stream.State != SoundState.Playing) return;
            var loop = owner.LoopFor(clip);
            try
            {
                while (stream.PendingBufferCount < loop.BlocksToQueue) stream.SubmitBuffer(cursor.Next());
            }
            catch (InvalidOperationException e)
            {
                cursor = null;
                owner.PlayFailed(e);
            }
        }

        public void Stop()
        {
            if (disposed) return;
            current?.Stop(true);
            cursor = null;
            EndStream();
        }

        public void Pause()
        {
            if (!disposed && current?.State == SoundState.Playing) current.Pause();
        }

        public void Resume()
        {
            if (!disposed && current?.State == SoundState.Paused) current.Resume();
        }

        public bool IsFinished => disposed || current is null || current.State == SoundState.Stopped;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            owner.voices.Remove(this);
            oneShot?.Dispose();
            stream?.Dispose();
            current = oneShot = stream = null;
            cursor = null;
            EndStream();
            GC.SuppressFinalize(this);
        }

#if DEBUG
        // A voice must be released on the main thread, where OpenAL is used. The voices list keeps every live voice
        // reachable, so one is finalised only when a whole backend was dropped without Dispose: say so.
        ~Voice() => Log.Write($"Audio: a voice of '{clip.Name}' was finalised without being disposed");
#endif

        private void Apply()
        {
            current!.Volume = volume;
            current.Pitch = octaves;
        }
    }
}
