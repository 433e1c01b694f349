using Chicane.Engine.Core;

namespace Chicane.Engine.Input;

/// <summary>Virtual axes, keys and pointer of a host.</summary>
public sealed class InputSystem
{
    private readonly GameHost host;

    internal InputSystem(GameHost host) => this.host = host;

    internal void BeginFrame() => _ = host;

    internal void EndFrame() { }
}
