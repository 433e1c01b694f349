using BenchmarkDotNet.Attributes;
using Chicane.Engine.Audio;
using Chicane.Game.Services.Audio;

namespace Chicane.Bench;

/// <summary>
/// What the game's sounds cost at start-up: rendering each menu theme and the whole library (the themes, the click,
/// the engine note and the crash, in parallel), and turning a theme into the 16-bit form the sound device takes.
/// The window plays the themes as they render: finding a theme's levels once (its start-up cost) and playing a whole
/// round of it in the output's 0.1-s blocks (its cost while it plays, spread over 30–42 s of music).
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private AudioClip theme = null!;
    private readonly byte[] block = new byte[2 * 4410];

    [GlobalSetup]
    public void Setup() => theme = GameSounds.Theme(0);

    [Benchmark]
    [Arguments(1)]
    public Chicane.Engine.Audio.Synthesis.Song FindThemeLevels(int index)
    {
        // A fresh song each time: the levels are kept with the song once found.
        var song = ThemeWriter.Write(ThemeScores.Load(GameSounds.ThemeNames[index]));
        song.PrepareStream();
        return song;
    }

    [Benchmark]
    [Arguments(1)]
    public int StreamThemeRound(int index)
    {
        var clip = GameSounds.Shared[GameSounds.ThemeNames[index]];
        using var loop = clip.OpenLoop();
        var blocks = 0;
        for (var at = 0; at < clip.SampleCount; at += block.Length / 2, blocks++) loop.Read(block);
        return blocks;
    }

    [Benchmark]
    [Arguments(0)]
    [Arguments(1)]
    [Arguments(2)]
    public AudioClip RenderTheme(int index) => GameSounds.Theme(index);

    [Benchmark]
    public IReadOnlyDictionary<string, AudioClip> RenderAllSounds() => GameSounds.RenderAll();

    [Benchmark]
    public byte[] ThemeToPcm16() => new AudioClip("copy", theme.Samples.ToArray()).GetPcm16Bytes();
}
