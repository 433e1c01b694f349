using System.Numerics;
using Chicane.Engine.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Chicane.Engine.Physics;

/// <summary>
/// One Aether body and the scene object it stands for: the object of a <see cref="Rigidbody2D"/>, or the object
/// of a collider that has no body above it (a static body of its own).
/// </summary>
internal sealed class PhysicsBodyHost
{
    public PhysicsBodyHost(PhysicsWorld world, Body body, GameObject obj, Rigidbody2D? rigidbody, Collider2D? staticOwner)
    {
        World = world;
        Body = body;
        Object = obj;
        Rigidbody = rigidbody;
        StaticOwner = staticOwner;
        body.Tag = this;
    }

    public PhysicsWorld World { get; }
    public Body Body { get; }
    public GameObject Object { get; }
    public Rigidbody2D? Rigidbody { get; }
    public Collider2D? StaticOwner { get; }
    public List<Collider2D> Colliders { get; } = new();

    /// <summary>The Transform pose the body was last put at or written back to; a different pose means a teleport.</summary>
    public Vector2 LastPosition;
    public float LastRotation;

    // The box round this body's shapes at the pose it was measured for (the reach of unlimited rays): a body that
    // has not moved since, as the track's static bodies, is not measured again.
    public AABB ShapeBox;
    public AetherTransform ShapeBoxPose;
    public bool HasShapeBox;
    public int ShapeBoxVersion = -1;

    public bool MassDirty = true;

    // Where it stands in the world's list of bodies (later bodies have larger numbers), the next body on the same
    // object, and the last look at moved Transforms that found it.
    public long Order;
    public PhysicsBodyHost? NextOnObject;
    public long MovedAt;

    // Inverse mass and inverse rotational inertia about the centre of mass, for the step's force and torque.
    public float InverseMass = 1f;
    public float InverseInertia;

    // A kinematic MovePosition/MoveRotation borrows the velocity for one step.
    public bool RestoreVelocityAfterStep;
    public nkast.Aether.Physics2D.Common.Vector2 SavedVelocity;
    public float SavedAngularVelocity;

    public bool Moves => Rigidbody is { BodyType: not RigidbodyType2D.Static };

    public static BodyType AetherType(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    public void ApplyBodyType()
    {
        if (Rigidbody is null) return;
        World.RunWhenUnlocked(() =>
        {
            // A moving body keeps its velocity through the change; a static one gets the last velocity it was given.
            if (Body.BodyType != BodyType.Static)
                Rigidbody.RememberVelocities(AetherMath.FromAether(Body.LinearVelocity), Body.AngularVelocity * AetherMath.RadToDeg);
            Body.BodyType = AetherType(Rigidbody.BodyType);
            World.BodyTypeChanged();
            if (Rigidbody.BodyType != RigidbodyType2D.Static)
            {
                Body.LinearVelocity = AetherMath.ToAether(Rigidbody.StoredVelocity);
                Body.AngularVelocity = Rigidbody.StoredAngularVelocity * AetherMath.DegToRad;
            }
            MassDirty = true;
        });
    }

    /// <summary>Puts the body where its object's Transform is now, keeping its velocity.</summary>
    public void TeleportToTransform()
    {
        var t = Object.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (World.IsLocked) return; // the next step's scene check sees the new pose
        Body.SetTransform(AetherMath.ToAether(position), rotation * AetherMath.DegToRad);
        LastPosition = position;
        LastRotation = rotation;
        World.BodyMoved();
    }

    /// <summary>The Transform moved since the body was last put there (a teleport by game code).</summary>
    public bool TransformMoved(out Vector2 position, out float rotation)
    {
        var t = Object.Transform;
        position = t.Position;
        rotation = t.Rotation;
        return position != LastPosition || rotation != LastRotation;
    }

    /// <summary>The body pose as a matrix (rotation, then translation), without scale.</summary>
    public Matrix3x2 PoseMatrix => Matrix3x2.CreateRotation(LastRotation * AetherMath.DegToRad) * Matrix3x2.CreateTranslation(LastPosition);
}
