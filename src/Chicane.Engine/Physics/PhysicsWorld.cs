using Chicane.Engine.Core;

namespace Chicane.Engine.Physics;

/// <summary>The 2D physics world of a host (metres, no gravity).</summary>
public sealed class PhysicsWorld
{
    private readonly GameHost host;

    internal PhysicsWorld(GameHost host) => this.host = host;

    internal bool IsLocked => false;

    internal void RunWhenUnlocked(Action action) => action();

    internal void SyncScene() { }

    internal void Register(Rigidbody2D body) { _ = body; }

    internal void Unregister(Rigidbody2D body) { _ = body; }

    internal void Register(Collider2D collider) { _ = collider; }

    internal void Unregister(Collider2D collider) { _ = collider; }

    internal void Step(float dt)
    {
        _ = host;
        _ = dt;
    }
}
