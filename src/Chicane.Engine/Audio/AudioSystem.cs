using Chicane.Engine.Core;

namespace Chicane.Engine.Audio;

/// <summary>The sound sources of a host and the device they play on.</summary>
public sealed class AudioSystem
{
    private readonly GameHost host;

    internal AudioSystem(GameHost host) => this.host = host;

    internal void Update() => _ = host;
}
