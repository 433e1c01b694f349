using System.Numerics;
using Chicane.Engine.Core;

namespace Chicane.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by velocity, forces and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity and MovePosition/MoveRotation; pushes dynamic bodies, meets only dynamic ones.</summary>
    Kinematic,

    /// <summary>Never moves by itself.</summary>
    Static,
}

/// <summary>
/// A physics body on an object. The colliders on the object and on its descendants (down to the next body) are its
/// shapes. The body follows the object's Transform: code that sets the Transform (a teleport to a grid slot) moves
/// the body before the next step; after every step the Transform of a dynamic or kinematic body is written back.
/// Values are in metres, seconds and degrees (counter-clockwise).
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private float mass = 1f;
    private Vector2 velocity;
    private float angularVelocity;
    private float linearDrag;
    private float angularDrag = 0.05f;
    private bool freezeRotation;

    // The world's bookkeeping; never copied with a template (see OnCopied).
    internal bool Registered;
    internal PhysicsBodyHost? BodyHost;
    internal Vector2 PendingForce;
    internal float PendingTorque;
    internal Vector2? PendingPosition;
    internal float? PendingRotation;

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            BodyHost?.ApplyBodyType();
        }
    }

    /// <summary>The body's mass in kilograms (the shapes on the body's own object spread it; their size does not change it).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"a body's mass must be above 0, not {value}");
            mass = value;
            if (BodyHost is not null) BodyHost.MassDirty = true;
        }
    }

    /// <summary>Linear velocity in m/s (world space).</summary>
    public Vector2 Velocity
    {
        get => BodyHost is { } h ? AetherMath.FromAether(h.Body.LinearVelocity) : velocity;
        set
        {
            velocity = value;
            if (BodyHost is { } h && bodyType != RigidbodyType2D.Static) h.Body.LinearVelocity = AetherMath.ToAether(value);
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => BodyHost is { } h ? h.Body.AngularVelocity * AetherMath.RadToDeg : angularVelocity;
        set
        {
            angularVelocity = value;
            if (BodyHost is { } h && bodyType != RigidbodyType2D.Static) h.Body.AngularVelocity = value * AetherMath.DegToRad;
        }
    }

    /// <summary>
    /// Linear damping per second: each step the velocity (after the step's forces) is multiplied by
    /// 1 − Δt × drag, never below 0. Drag 0 keeps a body gliding for ever.
    /// </summary>
    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"drag cannot be negative, not {value}");
            linearDrag = value;
        }
    }

    /// <summary>Angular damping per second, applied like <see cref="LinearDrag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"drag cannot be negative, not {value}");
            angularDrag = value;
        }
    }

    /// <summary>Contacts, torque and angular velocity no longer turn the body; MoveRotation and the Transform still do.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            if (freezeRotation == value) return;
            freezeRotation = value;
            if (BodyHost is { } h)
            {
                h.Body.FixedRotation = value;
                h.MassDirty = true;
            }
        }
    }

    /// <summary>World position of the body's origin (its object's position). Setting it teleports the body.</summary>
    public Vector2 Position
    {
        get => BodyHost is { } h && !h.TransformMoved(out _, out _) ? AetherMath.FromAether(h.Body.Position) : Transform.Position;
        set
        {
            Transform.Position = value;
            BodyHost?.TeleportToTransform();
        }
    }

    /// <summary>World rotation in degrees, counter-clockwise. Setting it teleports the body.</summary>
    public float Rotation
    {
        get => BodyHost is { } h && !h.TransformMoved(out _, out _) ? h.Body.Rotation * AetherMath.RadToDeg : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            BodyHost?.TeleportToTransform();
        }
    }

    /// <summary>The body is in the simulation (enabled on an active object).</summary>
    public bool IsSimulated => BodyHost is not null;

    /// <summary>A continuous force in newtons at the centre of mass, applied over the next step (forces add up).</summary>
    public void AddForce(Vector2 force) => PendingForce += force;

    /// <summary>A continuous torque in newton-metres (counter-clockwise positive), applied over the next step.</summary>
    public void AddTorque(float torque) => PendingTorque += torque;

    /// <summary>
    /// Moves the body to this world position at the next step (the last call before the step wins). A dynamic body is
    /// put there before the step and goes on with its velocity from there; a kinematic body ends the step there
    /// (a move shorter than 2 m sweeps, pushing dynamic bodies in the way) and keeps its own velocity for later steps.
    /// </summary>
    public void MovePosition(Vector2 position) => PendingPosition = position;

    /// <summary>Turns the body to this world rotation in degrees at the next step, like <see cref="MovePosition"/> (the last call before the step wins).</summary>
    public void MoveRotation(float degrees) => PendingRotation = degrees;

    internal Vector2 StoredVelocity => velocity;
    internal float StoredAngularVelocity => angularVelocity;

    /// <summary>Keeps the live velocities when the body leaves the world, so that it goes on with them when it returns.</summary>
    internal void RememberVelocities(Vector2 linear, float angularDegrees)
    {
        velocity = linear;
        angularVelocity = angularDegrees;
    }

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);

    protected internal override void OnCopied(Component original)
    {
        var o = (Rigidbody2D)original;
        Registered = false;
        BodyHost = null;
        velocity = o.Velocity;
        angularVelocity = o.AngularVelocity;
        PendingForce = Vector2.Zero;
        PendingTorque = 0f;
        PendingPosition = null;
        PendingRotation = null;
    }
}
