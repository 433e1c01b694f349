using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Chicane.Engine.Physics;

// The bodies around the Aether step: force, torque and drag before it, kinematic moves, and poses written back after it.
public sealed partial class PhysicsWorld
{
    // Aether moves a body at most 2 m and 90° in one step; a kinematic move beyond that is a teleport.
    private const float MaxSweep = 1.9f;
    private const float MaxTurn = 1.5f;

    private void PrepareBody(PhysicsBodyHost h, float dt)
    {
        if (h.Rigidbody is not { } rb) return;
        if (h.MassDirty) UpdateMass(h);
        var body = h.Body;
        var type = rb.BodyType;

        if (rb.PendingPosition is not null || rb.PendingRotation is not null)
        {
            var targetPosition = rb.PendingPosition ?? AetherMath.FromAether(body.Position);
            var targetRotation = rb.PendingRotation ?? body.Rotation * AetherMath.RadToDeg;
            rb.PendingPosition = null;
            rb.PendingRotation = null;
            var sweep = targetPosition - AetherMath.FromAether(body.Position);
            var turn = targetRotation * AetherMath.DegToRad - body.Rotation;
            var sweeps = type == RigidbodyType2D.Kinematic && sweep.LengthSquared() < MaxSweep * MaxSweep && MathF.Abs(turn) < MaxTurn;
            if (type == RigidbodyType2D.Kinematic)
            {
                // A kinematic body ends the step at the target: it sweeps there (pushing what is in the way),
                // or stands still at it for the step after a long jump; then it has its own velocity back.
                h.SavedVelocity = body.LinearVelocity;
                h.SavedAngularVelocity = body.AngularVelocity;
                h.RestoreVelocityAfterStep = true;
                body.LinearVelocity = sweeps ? AetherMath.ToAether(sweep / dt) : new AVector2(0f, 0f);
                body.AngularVelocity = sweeps ? turn / dt : 0f;
            }
            if (!sweeps)
            {
                var t = h.Object.Transform;
                t.Position = targetPosition;
                t.Rotation = targetRotation;
                body.SetTransform(AetherMath.ToAether(targetPosition), targetRotation * AetherMath.DegToRad);
                h.LastPosition = t.Position;
                h.LastRotation = t.Rotation;
            }
        }

        if (type == RigidbodyType2D.Dynamic)
        {
            var v = AetherMath.FromAether(body.LinearVelocity) + rb.PendingForce * (h.InverseMass * dt);
            v *= MathF.Max(0f, 1f - dt * rb.LinearDrag);
            body.LinearVelocity = AetherMath.ToAether(v);
            if (rb.FreezeRotation) body.AngularVelocity = 0f;
            else
            {
                var w = body.AngularVelocity + rb.PendingTorque * h.InverseInertia * dt;
                w *= MathF.Max(0f, 1f - dt * rb.AngularDrag);
                body.AngularVelocity = w;
            }
        }
        rb.PendingForce = Vector2.Zero;
        rb.PendingTorque = 0f;
    }

    private static void WriteBack(PhysicsBodyHost h)
    {
        if (h.RestoreVelocityAfterStep)
        {
            h.RestoreVelocityAfterStep = false;
            h.Body.LinearVelocity = h.SavedVelocity;
            h.Body.AngularVelocity = h.SavedAngularVelocity;
        }
        if (!h.Moves) return;
        var t = h.Object.Transform;
        t.Position = AetherMath.FromAether(h.Body.Position);
        t.Rotation = h.Body.Rotation * AetherMath.RadToDeg;
        h.LastPosition = t.Position;
        h.LastRotation = t.Rotation;
    }
}
