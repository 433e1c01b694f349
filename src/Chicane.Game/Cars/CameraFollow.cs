using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Game.State;

namespace Chicane.Game.Cars;

/// <summary>Eases a camera after a human car, shifted a little against the stick in joystick mode.</summary>
public sealed class CameraFollow : Component
{
    public Transform? target;
    public float smoothSpeed;
    public Vector3 offset;
    public float mav = 1f;
    public PlayerCarMovement? playerCar;

    protected override void Awake()
    {
        if (GameStateAccess.Preferences(Host).JoystickDX == 5)
        {
            mav = 0f;
            smoothSpeed = 20f;
        }
    }

    protected override void FixedUpdate()
    {
        if (target is null) return;
        var p = target.Position;
        var c = Transform.Position;
        var movement = playerCar?.movement ?? Vector2.Zero;
        var m = new Vector2(movement.Y, movement.X);
        var desired = new Vector2(offset.X, offset.Y) + p - m * mav / 10f;
        var t = Math.Clamp(smoothSpeed * Time.DeltaTime, 0f, 1f);
        Transform.Position = c + (desired - c) * t;
    }
}
