using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.Physics;

namespace Chicane.Game.Cars;

/// <summary>A plain keyboard car: the raw horizontal axis turns it, the raw vertical axis pushes it along its local +x.</summary>
public sealed class CarMovement : Component
{
    public float acceleration = 0.3f;
    public float braking = 0.3f;
    public float steering = 4f;

    protected override void FixedUpdate()
    {
        if (GetComponent<Rigidbody2D>() is not { } rb) return;
        rb.AddTorque(Host.Input.GetAxisRaw(InputSystem.Horizontal) * steering * -0.2f);
        rb.AddForce(Handling.Right(rb.Rotation) * (Host.Input.GetAxisRaw(InputSystem.Vertical) * acceleration * 50f));
    }
}
