namespace Chicane.Engine.Audio;

/// <summary>A looping clip read in order from its start, round and round (see <see cref="AudioClip.OpenLoop"/>).</summary>
public interface ILoopReader : IDisposable
{
    /// <summary>Samples in one round.</summary>
    int SampleCount { get; }

    /// <summary>Fills the span with the next samples as little-endian signed 16-bit mono, going on at the start after the end.</summary>
    void Read(Span<byte> pcm16);
}
