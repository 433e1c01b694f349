/*
 * Checks AudioManager against a real GameHost: how it turns its table of sounds into audio
 * sources, finds sounds by name, picks a theme at random and outlives scene loads. Most tests use
 * the table from SmallManager, whose positions matter because sounds are also reached by index.
 * Time passes only through host.Run and host.Frame, so a clip plays on only while the test runs
 * frames. NewHost and SmallManager also serve the tests of the sound switches.
 */
using Chicane.Engine.Audio;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Preferences;
using Chicane.Game.Services.Audio;

namespace Chicane.Game.Tests.Services.Audio;

public class AudioManagerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A silent clip of the given length. The sample count is cut to a whole number: 0.05 seconds
    /// gives 1102 samples.
    /// </summary>
    internal static AudioClip Clip(string name, double seconds = 1) => new(name, new float[(int)(seconds * 22050)], 22050);

    internal static GameHost NewHost() => new(seed: 3) { RethrowExceptions = true };

    /// <summary>A small table: three long looping themes, a click, and two records that share a name.</summary>
    internal static AudioManager SmallManager(GameHost host, string objectName = "AudioManager") =>
        host.Scene.CreateObject(objectName).AddComponent<AudioManager>(m =>
        {
            // Filled in the AddComponent callback, so the table is there before the manager makes
            // its sources. Tests read those sources straight after, without running a frame.
            m.mixer = new AudioMixerGroup("Menu") { Volume = 0.5f };
            // Keep the order: the three themes come first, and the two "twin" records are at 4 and
            // 5.
            m.sounds =
            [
                new() { name = "Theme0", clip = Clip("t0", 30), volume = 0.6f, loop = true },
                new() { name = "Theme1", clip = Clip("t1", 30), volume = 0.6f, loop = true },
                new() { name = "Theme2", clip = Clip("t2", 30), volume = 0.6f, loop = true },
                new() { name = "click", clip = Clip("click", 0.05), volume = 0.8f, pitch = 1.2f },
                new() { name = "twin", clip = Clip("first", 5) },
                new() { name = "twin", clip = Clip("second", 5) },
            ];
        });

    [Fact]
    public void Each_record_gets_its_own_source_with_its_clip_volume_pitch_loop_and_the_mixer()
    {
        var host = NewHost();
        var m = SmallManager(host);
        Assert.Same(m, host.GetService<AudioManager>());
        Assert.All(m.sounds, s =>
        {
            var src = Assert.IsType<AudioSource>(s.source);
            Assert.Same(s.clip, src.Clip);
            Assert.Equal(s.volume, src.Volume);
            Assert.Equal(s.pitch, src.Pitch);
            Assert.Equal(s.loop, src.Loop);
            Assert.Same(m.mixer, src.OutputAudioMixerGroup);
            // The sources sit on the manager's own object, so they live exactly as long as it
            // does.
            Assert.Same(m.GameObject, src.GameObject);
        });
        // No two records share a source, so one sound can stop without cutting another.
        Assert.Equal(m.sounds.Length, m.sounds.Select(s => s.source).Distinct().Count());
    }

    [Fact]
    public void Of_two_records_with_the_same_name_only_the_first_is_played_or_stopped()
    {
        var host = NewHost();
        var m = SmallManager(host);
        m.PlaySound("twin");
        Assert.True(m.sounds[4].source!.IsPlaying);
        Assert.False(m.sounds[5].source!.IsPlaying);
        // Started directly, since PlaySound reaches only the first twin. StopSound must then leave
        // it playing.
        m.sounds[5].source!.Play();
        m.StopSound("twin");
        Assert.False(m.sounds[4].source!.IsPlaying);
        Assert.True(m.sounds[5].source!.IsPlaying);
    }

    [Fact]
    public void PlaySound_starts_the_sound_from_its_beginning_each_time()
    {
        var host = NewHost();
        var m = SmallManager(host);
        m.PlaySound("twin");
        // The clip lasts 5 seconds. Played on from its place it would end during the second run,
        // at 8 seconds in all; started again it has 1 second left.
        host.Run(4f, Frame);
        m.PlaySound("twin");
        host.Run(4f, Frame);
        Assert.True(m.sounds[4].source!.IsPlaying, "the second play went on from the first one's place");
    }

    [Theory]
    [InlineData("nope")]
    [InlineData("theme0")]   // names are compared exactly
    [InlineData("Click")]
    [InlineData("")]
    public void A_name_that_is_not_in_the_table_is_logged_and_nothing_plays(string name)
    {
        var host = NewHost();
        var m = SmallManager(host);
        m.PlaySound(name);
        m.StopSound(name);
        // An unknown name must not throw either: both calls only write a line to the log.
        Assert.Empty(host.Audio.PlayingSources);
        Assert.Contains("unable to Play sound " + name, Log.Captured);
        Assert.Contains("unable to stop sound " + name, Log.Captured);
    }

    [Fact]
    public void PlayThemeAudio_picks_each_of_the_three_themes_and_plays_the_one_it_picked()
    {
        var host = NewHost();
        var m = SmallManager(host);
        var picked = new HashSet<int>();
        // With three themes, 60 rounds make it next to impossible for an even pick to miss one.
        for (var i = 0; i < 60; i++)
        {
            m.PlayThemeAudio();
            Assert.InRange(m.audioToPlay, 0, 2);
            picked.Add(m.audioToPlay);
            Assert.True(m.Find(AudioManager.ThemeName(m.audioToPlay))!.source!.IsPlaying);
            // Stops the theme named by audioToPlay, so the next round starts from silence.
            m.StopThemeAudio();
            Assert.Empty(host.Audio.PlayingSources);
        }
        Assert.Equal([0, 1, 2], picked.Order());
    }

    [Fact]
    public void A_theme_started_over_another_leaves_both_playing_and_the_stop_reaches_only_the_last()
    {
        var host = NewHost();
        var m = SmallManager(host);
        m.PlayThemeAudio();
        var first = m.audioToPlay;
        // Repeats until the pick differs. Picking the same theme again only restarts its source,
        // so the count below is two however many rounds it takes.
        do m.PlayThemeAudio(); while (m.audioToPlay == first);
        var second = m.audioToPlay;
        Assert.Equal(2, host.Audio.PlayingSources.Count);
        // audioToPlay holds only the latest pick, so the earlier theme is out of reach of this
        // stop. Callers must stop one theme before starting the next.
        m.StopThemeAudio();
        Assert.True(m.Find(AudioManager.ThemeName(first))!.source!.IsPlaying);
        Assert.False(m.Find(AudioManager.ThemeName(second))!.source!.IsPlaying);
    }

    [Fact]
    public void The_player_survives_a_scene_load_and_the_copy_in_the_reloaded_scene_removes_itself()
    {
        var host = NewHost();
        AudioManager? built = null;
        // SmallManager builds into host.Scene and ignores the lambda's argument.
        host.Scenes.Register(1, scene => built = SmallManager(host));
        host.Scenes.Register(2, scene => scene.CreateObject("Track"));
        host.Scenes.LoadScene(1);
        // Saved now, because loading scene 1 again puts the copy into built.
        var live = built!;
        live.PlayThemeAudio();
        host.Scenes.LoadScene(2);
        host.Frame(Frame);
        Assert.False(live.IsDestroyed);
        Assert.Same(live, host.GetService<AudioManager>());
        Assert.True(live.Find(AudioManager.ThemeName(live.audioToPlay))!.source!.IsPlaying, "the music stopped at the scene change");

        host.Scenes.LoadScene(1);
        host.Frame(Frame);
        Assert.NotSame(live, built);
        Assert.True(built!.GameObject.IsDestroyed);
        Assert.Same(live, host.GetService<AudioManager>());
        Assert.Single(host.Scene.FindObjectsOfType<AudioManager>());
        // The copy gave up before making any sources, so it can never play over the live one.
        Assert.All(built.sounds, s => Assert.Null(s.source));
    }

    [Fact]
    public void The_game_table_holds_the_three_looping_themes_and_the_click_through_one_group()
    {
        var host = NewHost();
        var m = AudioManager.Create(host.Scene);
        // The order is checked too, not just the names.
        Assert.Equal(["Theme0", "Theme1", "Theme2", "click"], m.sounds.Select(s => s.name));
        Assert.Equal([true, true, true, false], m.sounds.Select(s => s.loop));
        Assert.NotNull(m.mixer);
        Assert.All(m.sounds, s => Assert.Same(m.mixer, s.source!.OutputAudioMixerGroup));
        m.PlaySound(GameSounds.Click);
        // The real click is over within 0.2 seconds and does not loop, so nothing is left playing.
        host.Run(0.2f, Frame);
        Assert.Empty(host.Audio.PlayingSources);
    }
}
