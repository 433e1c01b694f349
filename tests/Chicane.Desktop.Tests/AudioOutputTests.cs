using System.Diagnostics;
using Chicane.Desktop.Audio;
using Chicane.Engine.Audio;
using Chicane.Engine.Core;

namespace Chicane.Desktop.Tests;

public class AudioOutputTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(1.5f, 0.5849625f)]
    [InlineData(0.75f, -0.4150375f)]
    [InlineData(3f, 1f)]          // held to an octave up
    [InlineData(0.1f, -1f)]       // and down
    [InlineData(0f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void A_speed_factor_plays_at_its_base_two_logarithm_in_octaves(float factor, float octaves) =>
        Assert.Equal(octaves, DesktopAudioBackend.OctavesFor(factor), 5);

    /// <summary>
    /// On whatever output this machine offers (OpenAL's device, its null device in CI, or the silent stand-in), a one-shot
    /// plays to its end in real time and a looping source keeps playing; destroying the source releases its voice.
    /// </summary>
    [Fact]
    public void The_output_plays_a_one_shot_to_its_end_and_keeps_a_loop_going()
    {
        var backend = DesktopAudioBackend.Create();
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        host.Audio.Backend = backend;
        var clip = new AudioClip("blip", Enumerable.Range(0, 2205).Select(i => 0.2f * MathF.Sin(i * 0.1f)).ToArray(), 22050);
        var shot = host.Scene.CreateObject("shot").AddComponent<AudioSource>(s => s.Clip = clip);
        var loop = host.Scene.CreateObject("loop").AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = true;
            s.Pitch = 2f;
        });
        shot.Play();
        loop.Play();
        // Real time: the device plays on its own clock, so the frames follow the wall clock here.
        var total = Stopwatch.StartNew();
        var frame = Stopwatch.StartNew();
        while (shot.IsPlaying && total.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(10);
            host.Frame((float)frame.Elapsed.TotalSeconds);
            frame.Restart();
        }
        Assert.False(shot.IsPlaying, $"a 0.1 s sound still plays on the {backend.Name} output");
        Assert.True(loop.IsPlaying, $"the loop stopped on the {backend.Name} output");
        // The loop plays as queued blocks, never as a buffer the library loops itself.
        if (backend is DesktopAudioBackend streaming) Assert.Equal(1, streaming.StreamingVoiceCount);
        host.Scene.Destroy(loop.GameObject);
        host.Scene.Destroy(shot.GameObject);
        host.Frame(0.01f);
        if (backend is DesktopAudioBackend device) Assert.Equal(0, device.VoiceCount);
        if (backend is SilentAudioBackend silent) Assert.Equal(0, silent.VoiceCount);
        backend.Dispose();
    }

    [WindowFact]
    public void The_window_plays_through_OpenAL_on_its_null_device()
    {
        using var data = new TempDir();
        var r = ChicaneProcess.Run(["--quit-after", "1", "--data-dir", data.Path], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var log = File.ReadAllLines(Path.Combine(data.Path, "log.txt"));
        Assert.Contains("Audio: sound output through OpenAL", log);
        Assert.DoesNotContain(DesktopAudioBackend.NoDeviceLine, log);
    }

    [WindowFact]
    public void Without_a_sound_device_the_window_plays_silently_and_says_so_once()
    {
        using var data = new TempDir();
        // A driver list that names no driver OpenAL knows leaves it without a device.
        var r = ChicaneProcess.Run(["--quit-after", "1", "--data-dir", data.Path], TimeSpan.FromSeconds(120),
            new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "no-such-driver" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var log = File.ReadAllLines(Path.Combine(data.Path, "log.txt"));
        Assert.Single(log, l => l.StartsWith(DesktopAudioBackend.NoDeviceLine, StringComparison.Ordinal));
    }
}
