/*
 * Checks how an AudioSource behaves inside a GameHost: how long it plays, how pitch, pauses,
 * volume and looping act on it, and what becomes of its voice when the clip, the object or the
 * backend changes. Most tests get a host with one source from Rig, call Play, then step time with
 * Run or Frame. Tests about timing keep the host's own backend and read IsPlaying and
 * PlayingSources. Tests about what reaches the output assign a RecordingAudioBackend or
 * SilentAudioBackend before Play and look at the voices it holds.
 */
using Chicane.Engine.Audio;
using Chicane.Engine.Core;

namespace Chicane.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// One step of simulated time, about 0.017 s. A clip's end is seen only to within such a step,
    /// so the timing checks keep at least 0.05 s away from it.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The samples are all zero because only the length matters here. The count is cut to a whole
    /// number: 0.25 s gives 5512 samples, not 5512.5.
    /// </summary>
    private static AudioClip Clip(double seconds = 1, string name = "tone") =>
        new(name, new float[(int)(seconds * 22050)], 22050);

    /// <summary>
    /// Without a clip argument the source gets the one-second tone, which is the length most
    /// timings below count on.
    /// </summary>
    private static (GameHost Host, AudioSource Source) Rig(AudioClip? clip = null, Action<AudioSource>? init = null)
    {
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        var source = host.Scene.CreateObject("speaker").AddComponent<AudioSource>(s =>
        {
            // The clip is set before init runs, so init sees it and may replace it.
            s.Clip = clip ?? Clip();
            init?.Invoke(s);
        });
        return (host, source);
    }

    /// <summary>
    /// The expected time is the one-second clip divided by the pitch after it is held to 0.5 to 2.
    /// A pitch of 4 counts as 2 and gives 0.5 s, 0.1 counts as 0.5 and gives 2 s, and NaN counts as
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    [InlineData(4f, 0.5)]      // held to 2 on output
    [InlineData(0.1f, 2.0)]    // held to 0.5
    [InlineData(float.NaN, 1.0)]
    public void A_one_shot_plays_for_its_length_divided_by_the_output_pitch(float pitch, double expectedSeconds)
    {
        var (host, source) = Rig(init: s => s.Pitch = pitch);
        source.Play();
        // Looks three frames before the expected end and then three frames after it: for pitch 2
        // that is at 0.45 s and 0.55 s.
        host.Run((float)expectedSeconds - 0.05f, Frame);
        Assert.True(source.IsPlaying, $"stopped before {expectedSeconds - 0.05} s");
        host.Run(0.1f, Frame);
        Assert.False(source.IsPlaying, $"still playing after {expectedSeconds + 0.05} s");
        Assert.Empty(host.Audio.PlayingSources);
    }

    [Fact]
    public void A_looping_source_plays_past_its_length_until_stopped()
    {
        var (host, source) = Rig(Clip(0.25), s => s.Loop = true);
        source.Play();
        // Three seconds are twelve rounds of the 0.25 s clip, so a source that ignored Loop would
        // have ended long before.
        host.Run(3f, Frame);
        Assert.True(source.IsPlaying);
        source.Stop();
        host.Frame(Frame);
        Assert.False(source.IsPlaying);
        Assert.Empty(host.Audio.PlayingSources);
    }

    [Fact]
    public void Play_again_starts_the_clip_from_its_beginning()
    {
        var (host, source) = Rig();
        source.Play();
        host.Run(0.7f, Frame);
        source.Play();
        // The two runs add up to 1.4 s, more than the clip's length. The source can only still be
        // playing if the second Play went back to 0, which leaves 0.3 s for the last run of 0.4 s
        // to use up.
        host.Run(0.7f, Frame);
        Assert.True(source.IsPlaying, "the second play kept the first play's position");
        host.Run(0.4f, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_global_pause_holds_a_playing_source_in_place_and_it_still_counts_as_playing()
    {
        var (host, source) = Rig();
        source.Play();
        host.Run(0.5f, Frame);
        host.Audio.Paused = true;
        // The pause lasts five times the clip's length, so any time counted during it would end
        // the source. Afterwards play goes on from 0.5 s: 0.4 s more reaches 0.9 s, and another
        // 0.2 s passes the end.
        host.Run(5f, Frame);
        Assert.True(source.IsPlaying);
        Assert.Single(host.Audio.PlayingSources);
        host.Audio.Paused = false;
        host.Run(0.4f, Frame);
        Assert.True(source.IsPlaying, "the pause lost the source's place");
        host.Run(0.2f, Frame);
        Assert.False(source.IsPlaying, "the remaining half second never ran out");
    }

    [Fact]
    public void A_source_started_during_the_global_pause_is_heard_only_when_the_pause_ends()
    {
        var backend = new RecordingAudioBackend();
        var (host, source) = Rig();
        host.Audio.Backend = backend;
        host.Audio.Paused = true;
        source.Play();
        host.Frame(Frame);
        Assert.True(source.IsPlaying);
        // The source counts as playing although its voice has not been told to play yet.
        Assert.Equal(0, backend.For(source.Clip!).Plays);
        // No frame runs between this line and the checks, so lifting the pause must start the
        // voice at once.
        host.Audio.Paused = false;
        Assert.Equal(1, backend.For(source.Clip!).Plays);
        Assert.True(backend.For(source.Clip!).Playing);
    }

    [Fact]
    public void Pausing_one_source_leaves_the_others_and_unpausing_goes_on_from_its_place()
    {
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        var a = host.Scene.CreateObject("a").AddComponent<AudioSource>(s => s.Clip = Clip());
        var b = host.Scene.CreateObject("b").AddComponent<AudioSource>(s => s.Clip = Clip());
        a.Play();
        b.Play();
        host.Run(0.5f, Frame);
        a.Pause();
        host.Run(2f, Frame);
        // A source paused by itself does not count as playing, unlike one held by the global
        // pause. The other source ran on and ended during these 2 s.
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        // The place kept is 0.5 s, so 0.4 s more is still inside the clip and the next 0.2 s runs
        // past its end.
        a.UnPause();
        host.Run(0.4f, Frame);
        Assert.True(a.IsPlaying);
        host.Run(0.2f, Frame);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Volume_reaches_the_output_scaled_by_its_mixer_group_and_the_master_volume()
    {
        var backend = new RecordingAudioBackend();
        var group = new AudioMixerGroup("music") { Volume = 0.5f };
        var (host, source) = Rig(init: s =>
        {
            s.Volume = 0.8f;
            s.Loop = true;
            s.OutputAudioMixerGroup = group;
        });
        host.Audio.Backend = backend;
        source.Play();
        var voice = backend.For(source.Clip!);
        // The source's 0.8 times the group's 0.5. Play sets the voice's volume without waiting for
        // a frame.
        Assert.Equal(0.4f, voice.Volume, 5);

        group.Mute = true;
        host.Frame(Frame);
        Assert.Equal(0f, voice.Volume);
        Assert.True(source.IsPlaying, "muting a group stops its sources");

        // Changes made while playing are checked on the same voice after one frame. The volume is
        // now 0.8 x 0.5 x 0.5 = 0.2.
        group.Mute = false;
        host.Audio.MasterVolume = 0.5f;
        source.Pitch = 1.5f;
        host.Frame(Frame);
        Assert.Equal(0.2f, voice.Volume, 5);
        Assert.Equal(1.5f, voice.Pitch, 5);
        Assert.True(voice.Loop);
    }

    /// <summary>
    /// NaN becomes silence here, whereas a NaN pitch becomes 1. Sources and mixer groups keep the
    /// same rule.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volume_is_held_to_0_to_1(float set, float expected)
    {
        var (_, source) = Rig(init: s => s.Volume = set);
        var group = new AudioMixerGroup("g") { Volume = set };
        Assert.Equal(expected, source.Volume);
        Assert.Equal(expected, group.Volume);
    }

    [Fact]
    public void A_finished_one_shot_leaves_the_playing_list_and_can_play_again()
    {
        var backend = new RecordingAudioBackend();
        var (host, source) = Rig();
        host.Audio.Backend = backend;
        source.Play();
        // Ends the voice by hand, with no need to run the clip's full second. The source notices
        // on the next frame.
        backend.For(source.Clip!).Finish();
        host.Frame(Frame);
        Assert.False(source.IsPlaying);
        Assert.Empty(host.Audio.PlayingSources);
        source.Play();
        Assert.True(source.IsPlaying);
        // Two plays on one live voice show that the source used its voice again and did not ask
        // for a second one.
        Assert.Equal(2, backend.For(source.Clip!).Plays);
        Assert.Single(backend.Live);
    }

    [Fact]
    public void Destroying_a_playing_source_releases_its_voice()
    {
        var silent = new SilentAudioBackend();
        var (host, source) = Rig(init: s => s.Loop = true);
        host.Audio.Backend = silent;
        source.Play();
        Assert.Equal(1, silent.VoiceCount);
        // The frame after this lets the host carry out the destruction before the voices are
        // counted.
        host.Scene.Destroy(source.GameObject);
        host.Frame(Frame);
        Assert.Equal(0, silent.VoiceCount);
        Assert.Empty(host.Audio.PlayingSources);
    }

    [Fact]
    public void Switching_the_object_off_stops_its_source_and_on_again_plays_it_when_it_plays_on_awake()
    {
        var (host, source) = Rig(init: s =>
        {
            s.Loop = true;
            s.PlayOnAwake = true;
        });
        host.Frame(Frame);
        Assert.True(source.IsPlaying);
        // Switching off takes effect at once: IsPlaying is read with no frame in between. The same
        // holds for switching on below.
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying, "a switched-off source played");
        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_new_clip_stops_the_source_and_releases_the_old_voice()
    {
        var backend = new RecordingAudioBackend();
        var (host, source) = Rig(init: s => s.Loop = true);
        host.Audio.Backend = backend;
        source.Play();
        // Fetched before the clip changes, because For passes over disposed voices and could not
        // find it afterwards.
        var old = backend.For(source.Clip!);
        source.Clip = Clip(2, "other");
        Assert.False(source.IsPlaying);
        Assert.True(old.Disposed);
        source.Play();
        Assert.Same(source.Clip, backend.For(source.Clip!).Clip);
    }

    [Fact]
    public void A_new_backend_takes_over_the_playing_sources_and_the_old_voices_are_released()
    {
        var first = new RecordingAudioBackend();
        var second = new RecordingAudioBackend();
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        host.Audio.Backend = first;
        var music = host.Scene.CreateObject("music").AddComponent<AudioSource>(s =>
        {
            s.Clip = Clip(1, "music");
            s.Loop = true;
            s.Volume = 0.6f;
        });
        var idle = host.Scene.CreateObject("idle").AddComponent<AudioSource>(s => s.Clip = Clip(1, "idle"));
        music.Play();
        idle.Play();
        // This source has been played and stopped, so the single voice in the second backend shows
        // that only playing sources are moved.
        idle.Stop();

        // The checks follow without a frame, so the assignment itself must release the old voices
        // and start the new one with its clip, loop and volume.
        host.Audio.Backend = second;
        Assert.All(first.Voices, v => Assert.True(v.Disposed));
        var moved = Assert.Single(second.Voices);
        Assert.Same(music.Clip, moved.Clip);
        Assert.True(moved.Playing);
        Assert.True(moved.Loop);
        Assert.Equal(0.6f, moved.Volume, 5);
    }

    [Fact]
    public void A_source_without_a_clip_logs_instead_of_playing()
    {
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        var source = host.Scene.CreateObject("mute").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        // The message is searched for by this object's name, so other captured lines do not
        // matter.
        Assert.Contains(Diagnostics.Log.Captured, l => l.Contains("'mute' has no clip"));
    }
}
