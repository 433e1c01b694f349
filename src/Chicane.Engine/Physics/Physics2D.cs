using System.Numerics;
using Chicane.Engine.Core;

namespace Chicane.Engine.Physics;

/// <summary>Layer numbers and masks the physics queries understand.</summary>
public static class Physics2D
{
    public const int DefaultLayer = 0;

    /// <summary>Colliders on this layer are never hit by ray casts with the default mask (track volume, lap triggers, detectors).</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>The mask bit of a layer (0–31).</summary>
    public static int LayerBit(int layer) => (uint)layer < 32u ? 1 << layer : 0;
}

/// <summary>What a ray cast hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider2D Collider { get; }

    /// <summary>Where the ray met the collider's surface (the origin when it started inside).</summary>
    public Vector2 Point { get; }

    /// <summary>The surface normal at the hit (against the ray when it started inside).</summary>
    public Vector2 Normal { get; }

    /// <summary>Metres from the origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    /// <summary>
    /// <see cref="Distance"/> as a fraction of the cast length (for an unlimited ray, of the distance
    /// to the farthest edge of the world's colliders).
    /// </summary>
    public float Fraction { get; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The body the hit collider belongs to (null for a static collider).</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => $"{Collider} at {Point} ({Distance} m)";
}
