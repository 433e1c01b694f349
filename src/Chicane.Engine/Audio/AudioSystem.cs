using Chicane.Engine.Core;

namespace Chicane.Engine.Audio;

/// <summary>
/// The sound sources of a host and the output they play on. It knows every playing source, applies the global
/// pause and the master volume, pushes volume and pitch changes to the output once per frame and retires
/// one-shots that have played to their end. The output is <see cref="SilentAudioBackend"/> until the window
/// sets a device backend, so tests and headless runs need no sound device.
/// </summary>
public sealed class AudioSystem
{
    private readonly GameHost host;
    private readonly List<AudioSource> active = new();
    private readonly HashSet<AudioSource> voiced = new();
    private readonly Dictionary<string, AudioMixerGroup> groups = new(StringComparer.Ordinal);
    private IAudioBackend backend = new SilentAudioBackend();
    private bool paused;
    private float masterVolume = 1f;

    internal AudioSystem(GameHost host) => this.host = host;

    /// <summary>
    /// The sound output. Replacing it moves every source over: voices on the old output are disposed (the old
    /// backend itself belongs to whoever made it) and sources that were playing start again on the new one.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend)) return;
            foreach (var s in voiced.ToArray()) DropVoice(s);
            backend = value;
            foreach (var s in active)
            {
                s.VoiceStarted = false;
                if (!paused && !s.SourcePaused) StartVoice(s);
            }
        }
    }

    /// <summary>Pauses all sound output. Playing sources hold their place and still count as playing.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            foreach (var s in active)
            {
                if (s.SourcePaused) continue;
                if (paused)
                {
                    if (s.VoiceStarted) s.Voice?.Pause();
                }
                else if (s.VoiceStarted) s.Voice?.Resume();
                else StartVoice(s);
            }
        }
    }

    /// <summary>Scales every source, 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// This host's bus called <paramref name="name"/>, made at <paramref name="volume"/> the first time it is asked
    /// for; later calls get the same bus with whatever volume and mute it has since been given.
    /// </summary>
    public AudioMixerGroup MixerGroup(string name, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!groups.TryGetValue(name, out var group))
        {
            group = new AudioMixerGroup(name) { Volume = volume };
            groups.Add(name, group);
        }
        return group;
    }

    /// <summary>The buses made so far, by name.</summary>
    public IReadOnlyDictionary<string, AudioMixerGroup> MixerGroups => groups;

    /// <summary>The sources that are playing now (a globally paused source counts; one paused on its own does not).</summary>
    public IReadOnlyList<AudioSource> PlayingSources => active.Where(s => s.IsPlaying).ToArray();

    internal void Start(AudioSource s)
    {
        if (!active.Contains(s)) active.Add(s);
        s.Playing = true;
        s.SourcePaused = false;
        s.VoiceStarted = false;
        EnsureVoice(s);
        s.Voice!.Stop();
        Push(s, force: true);
        if (!paused) StartVoice(s);
    }

    internal void Stop(AudioSource s)
    {
        s.Voice?.Stop();
        s.Playing = false;
        s.SourcePaused = false;
        s.VoiceStarted = false;
        active.Remove(s);
    }

    internal void PauseSource(AudioSource s)
    {
        s.SourcePaused = true;
        if (s.VoiceStarted) s.Voice?.Pause();
    }

    internal void UnPauseSource(AudioSource s)
    {
        s.SourcePaused = false;
        if (paused) return;
        if (s.VoiceStarted) s.Voice?.Resume();
        else StartVoice(s);
    }

    internal void ReleaseVoice(AudioSource s) => DropVoice(s);

    /// <summary>Stops every source and gives back every voice (the host is ending; the output stays its owner's).</summary>
    internal void ReleaseAll()
    {
        foreach (var s in active.ToArray()) Stop(s);
        foreach (var s in voiced.ToArray()) DropVoice(s);
    }

    internal void Update()
    {
        backend.Update(host.Time.UnscaledDeltaTime);
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var s = active[i];
            if (s.IsDestroyed)
            {
                Stop(s);
                DropVoice(s);
                continue;
            }
            Push(s, force: false);
            if (s.VoiceStarted && !s.SourcePaused && !paused && s.Voice!.IsFinished)
            {
                s.Playing = false;
                s.VoiceStarted = false;
                active.RemoveAt(i);
            }
        }
    }

    private void EnsureVoice(AudioSource s)
    {
        if (s.Voice is not null && ReferenceEquals(s.VoiceBackend, backend)) return;
        DropVoice(s);
        s.Voice = backend.CreateVoice(s.Clip!);
        s.VoiceBackend = backend;
        s.PushedVolume = s.PushedPitch = float.NaN;
        s.PushedLoop = null;
        voiced.Add(s);
    }

    private void StartVoice(AudioSource s)
    {
        EnsureVoice(s);
        Push(s, force: true);
        s.Voice!.Play();
        s.VoiceStarted = true;
    }

    private void DropVoice(AudioSource s)
    {
        voiced.Remove(s);
        if (s.Voice is null) return;
        try
        {
            s.Voice.Dispose();
        }
        catch (Exception e)
        {
            Diagnostics.Log.Write($"Audio: releasing a voice failed: {e.Message}");
        }
        s.Voice = null;
        s.VoiceBackend = null;
        s.VoiceStarted = false;
    }

    private void Push(AudioSource s, bool force)
    {
        var v = s.Voice;
        if (v is null) return;
        var vol = s.Mute ? 0f : s.Volume * masterVolume * (s.OutputAudioMixerGroup?.Gain ?? 1f);
        if (force || vol != s.PushedVolume)
        {
            v.Volume = vol;
            s.PushedVolume = vol;
        }
        var pitch = s.OutputPitch;
        if (force || pitch != s.PushedPitch)
        {
            v.Pitch = pitch;
            s.PushedPitch = pitch;
        }
        if (force || s.Loop != s.PushedLoop)
        {
            v.Loop = s.Loop;
            s.PushedLoop = s.Loop;
        }
    }
}
