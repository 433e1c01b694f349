using System.Runtime.CompilerServices;
using Chicane.Engine.Audio;
using Chicane.Engine.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace Chicane.Desktop.Audio;

/// <summary>
/// The window's sound output over MonoGame's sound effects (OpenAL). Each clip becomes one 16-bit mono
/// <see cref="SoundEffect"/>, made on first use and shared by every voice of that clip; each voice is a
/// <see cref="SoundEffectInstance"/>. A speed factor f plays at log2(f) octaves, so 0.5..2 spans an octave
/// down to an octave up, exactly the range MonoGame takes.
/// </summary>
public sealed class DesktopAudioBackend : IAudioBackend
{
    public const string NoDeviceLine = "Audio: no sound device was found; the game plays without sound";

    private static int noDeviceLogged;
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> effects = new();
    private readonly List<SoundEffect> made = new();
    private readonly List<Voice> voices = new();
    private bool playFailureLogged;
    private bool disposed;

    private DesktopAudioBackend() { }

    public string Name => "OpenAL";

    /// <summary>Voices made and not yet disposed.</summary>
    public int VoiceCount => voices.Count;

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
        var effect = effects.GetValue(clip, c =>
        {
            var e = new SoundEffect(c.GetPcm16Bytes(), c.SampleRate, AudioChannels.Mono) { Name = c.Name };
            made.Add(e);
            return e;
        });
        var v = new Voice(this, effect.CreateInstance());
        voices.Add(v);
        return v;
    }

    public void Update(float realSeconds)
    {
        // MonoGame's game loop services the instances; nothing to advance here.
    }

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

    private sealed class Voice(DesktopAudioBackend owner, SoundEffectInstance instance) : IAudioVoice
    {
        private bool loopNext;
        private bool disposed;

        public float Volume
        {
            set
            {
                if (!disposed) instance.Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            }
        }

        public float Pitch
        {
            set
            {
                if (!disposed) instance.Pitch = OctavesFor(value);
            }
        }

        public bool Loop { set => loopNext = value; }

        public void Play()
        {
            if (disposed) return;
            try
            {
                instance.Stop(true);
                instance.IsLooped = loopNext;
                instance.Play();
            }
            catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException)
            {
                owner.PlayFailed(e);
            }
        }

        public void Stop()
        {
            if (!disposed) instance.Stop(true);
        }

        public void Pause()
        {
            if (!disposed && instance.State == SoundState.Playing) instance.Pause();
        }

        public void Resume()
        {
            if (!disposed && instance.State == SoundState.Paused) instance.Resume();
        }

        public bool IsFinished => disposed || instance.State == SoundState.Stopped;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            owner.voices.Remove(this);
            instance.Dispose();
        }
    }
}
