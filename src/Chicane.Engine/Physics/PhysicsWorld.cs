using Chicane.Engine.Core;

namespace Chicane.Engine.Physics;

/// <summary>The 2D physics world of a host (metres, no gravity).</summary>
public sealed class PhysicsWorld
{
    private readonly GameHost host;

    internal PhysicsWorld(GameHost host) => this.host = host;

    internal void Step(float dt)
    {
        _ = host;
        _ = dt;
    }
}
