using BenchmarkDotNet.Attributes;
using Chicane.Engine.Audio;
using Chicane.Game.Services.Audio;

namespace Chicane.Bench;

/// <summary>
/// What the game's sounds cost at start-up: rendering each menu theme and the whole library (the themes, the click,
/// the engine note and the crash, in parallel), and turning a theme into the 16-bit form the sound device takes.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private AudioClip theme = null!;

    [GlobalSetup]
    public void Setup() => theme = GameSounds.Theme(0);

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
