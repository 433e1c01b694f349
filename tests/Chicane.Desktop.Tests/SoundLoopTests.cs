using System.Diagnostics;
using Chicane.Desktop.Audio;

namespace Chicane.Desktop.Tests;

/// <summary>
/// Loops reach the sound library as queued blocks, never as a buffer it loops itself: the OpenAL Soft that MonoGame
/// bundles (before 1.25.0) corrupts memory on a looping buffer read faster than about 1.25 samples per output sample.
/// </summary>
public class SoundLoopTests
{
    [Theory]
    [InlineData(35280, 44100, 0)]         // the engine loop: a whole number of blocks
    [InlineData(35280, 44100, 35279)]     // starting on its last sample
    [InlineData(10000, 22050, 2205)]      // a short last block, starting on a block boundary
    [InlineData(10000, 22050, 3000)]      // and inside a block
    [InlineData(300, 44100, 17)]          // a loop shorter than one block
    public void The_blocks_play_the_clip_round_and_round_from_any_start(int samples, int rate, int start)
    {
        var pcm = new byte[samples * 2];
        for (var i = 0; i < samples; i++) BitConverter.TryWriteBytes(pcm.AsSpan(2 * i), (short)(i - samples / 2));
        var loop = new LoopBlocks(pcm, rate);
        var cursor = loop.Start(start);
        var played = new List<byte>();
        while (played.Count < 2 * pcm.Length + 2) played.AddRange(cursor.Next());
        var expected = pcm.Skip(2 * start).Concat(pcm).Concat(pcm).Take(played.Count).ToArray();
        Assert.Equal(expected, played.ToArray());
        // The queue a voice keeps lasts a good while at the top speed of 2, whatever the clip.
        Assert.True(loop.BlocksToQueue * (double)loop.BlockSamples / rate >= LoopBlocks.QueuedSeconds - 1e-9 || loop.Blocks.Count < 3);
    }

    /// <summary>
    /// The game's engine loop, queued the way the window's output queues it, at the top speed on 32, 44.1 and 48 kHz devices,
    /// for mixes of 480, 960 and 1,024 frames and every start offset in the stretch where the fault lies: the library plays
    /// it without a fault and every sample is in range.
    /// </summary>
    [Fact]
    public void Queued_loops_play_at_the_top_speed_on_every_device_rate_and_mix_length()
    {
        var r = RunLoopCheck("queued");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.Contains("every sample finite and in range", r.StdOut);
    }

    /// <summary>
    /// The same loop as one looping buffer kills the process: the fault the queued blocks avoid. When this fails after an
    /// upgrade of MonoGame, the bundled library has the fix (OpenAL Soft 1.25.0 or later) and loops could go back to
    /// looping buffers (docs/window.md).
    /// </summary>
    [Fact]
    public void The_bundled_library_still_faults_on_a_fast_looping_buffer()
    {
        var r = RunLoopCheck("static-loop", "--rates", "48000", "--mix", "1024");
        Assert.True(r.ExitCode >= 128, $"a looping buffer read at 1.84 samples a sample no longer crashes the bundled OpenAL (exit {r.ExitCode}): "
            + $"the guard in {nameof(LoopBlocks)} may no longer be needed\n{r.StdOut}");
    }

    /// <summary>Several 20-car races in the window side by side, with every engine's sound playing: each exits cleanly with its screenshot.</summary>
    [WindowFact]
    public void Windowed_twenty_car_races_side_by_side_finish_cleanly()
    {
        const int races = 4;
        var dirs = Enumerable.Range(0, races).Select(_ => new TempDir()).ToArray();
        try
        {
            var running = dirs.Select((d, i) => ChicaneProcess.Start(["--data-dir", d.Path, "--seed", (i + 1).ToString(),
                "--race", $"track={i * 2},mode=quick,cars=20,laps=3,qualy=0,autopilot=1", "--quit-after", "20",
                "--screenshot", Path.Combine(d.Path, "race.png")])).ToArray();
            var results = running.Select(p => p.WaitForExit(TimeSpan.FromSeconds(180))).ToArray();
            foreach (var p in running) p.Dispose();
            for (var i = 0; i < races; i++)
            {
                Assert.True(results[i].ExitCode == 0, $"race {i} exited {results[i].ExitCode}: {results[i].StdErr}");
                var shot = Path.Combine(dirs[i].Path, "race.png");
                Assert.True(File.Exists(shot), $"race {i} wrote no screenshot");
                Assert.Equal(1280, Picture.Load(shot).Width);
                Assert.Contains("Audio: sound output through OpenAL", File.ReadAllText(Path.Combine(dirs[i].Path, "log.txt")));
            }
        }
        finally
        {
            foreach (var d in dirs) d.Dispose();
        }
    }

    private static ChicaneProcess.Result RunLoopCheck(params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Chicane.OpenAlLoopCheck.dll");
        // Through a shell only to switch core dumps off: the crash of the old way is expected.
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("ulimit -c 0; exec dotnet \"$0\" \"$@\"");
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the loop check did not finish within 120 s");
        }
        return new ChicaneProcess.Result(p.ExitCode, stdout.Result, stderr.Result, TimeSpan.Zero);
    }
}
