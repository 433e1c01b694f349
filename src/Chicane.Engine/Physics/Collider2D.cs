using System.Numerics;
using Chicane.Engine.Core;

namespace Chicane.Engine.Physics;

/// <summary>A collider shape on an object; a trigger reports overlaps instead of colliding.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision reports: the other collider, its object, and the relative velocity of the contact.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity)
    {
        this.Collider = collider;
        this.OtherCollider = otherCollider;
        this.RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>This side's collider.</summary>
    public Collider2D OtherCollider { get; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector2 RelativeVelocity { get; }
}
