using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;

namespace Chicane.Game.Cars;

/// <summary>The AI's look-ahead ray: the first collider along a direction, on every layer but the ignore-raycast one.</summary>
public static class LookAhead
{
    /// <summary>The first collider hit from <paramref name="origin"/> along <paramref name="direction"/> (unlimited length), or null.</summary>
    public static Collider2D? Cast(GameHost host, Vector2 origin, Vector2 direction, Collider2D? self)
    {
        _ = host;
        _ = origin;
        _ = direction;
        _ = self;
        // The world's ray cast arrives with the physics world; until then nothing is in the way.
        return null;
    }
}
