using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.Physics;
using Chicane.Engine.UI;

namespace Chicane.Game.Scenes.Demo;

/// <summary>One of the demo circuit's trigger sensors; cars count them in order.</summary>
public sealed class DemoSensor : Component
{
    public int Index;
}

/// <summary>
/// A demo car: a physics body pushed by an engine force along its nose, held on its line by a sideways tyre
/// force, and turned by torque. The computer's cars aim at their next sensor (in their own lane); the player's
/// car steers with the "Horizontal" axis (keys, game pad, autopilot) or the on-screen stick, whose vertical
/// deflection (↑/↓, W/S, the stick) raises or lowers its pace.
/// </summary>
public sealed class DemoCar : Component
{
    /// <summary>Metres per second the car settles at on a straight.</summary>
    public float CruiseSpeed = 20f;

    /// <summary>Multiplies <see cref="CruiseSpeed"/> (a little spread between the computer's cars).</summary>
    public float PaceFactor = 1f;

    public bool IsPlayer;

    /// <summary>Sideways offset of the computer's line from the sensors' centres, in metres (right positive).</summary>
    public float Lane;

    public string DriverName = "";
    public Engine.Rendering.Color32 Livery = Engine.Rendering.Color32.White;

    /// <summary>The circuit's sensors in driving order.</summary>
    public DemoSensor[] Sensors = [];

    /// <summary>The player's on-screen stick (null for the computer's cars).</summary>
    public Joystick? Stick;

    private const float MaxAcceleration = 9f;
    private const float MaxDeceleration = 18f;
    private const float TyreGrip = 7f;
    private const float TurnRate = 2.4f;
    private const float StuckSeconds = 2.5f;

    private Rigidbody2D? body;
    private float inertia = 1f;
    private float slowFor;

    public int NextSensor { get; private set; }

    /// <summary>Sensors passed in order since the start (the first is the start line).</summary>
    public int SensorsPassed { get; private set; }

    /// <summary>Laps completed (the first pass of the start line only starts the count).</summary>
    public int Laps => SensorsPassed == 0 || Sensors.Length == 0 ? 0 : (SensorsPassed - 1) / Sensors.Length;

    /// <summary>Metres per second over the ground.</summary>
    public float Speed => body?.Velocity.Length() ?? 0f;

    /// <summary>The steering used in the last physics step, −1 (left) .. 1 (right).</summary>
    public float Steering { get; private set; }

    /// <summary>How far the car has come, for the standings: sensors passed, then closeness to the next.</summary>
    public float Progress => SensorsPassed - (Sensors.Length == 0 ? 0f : Math.Min(1f, DistanceToNext() / 40f));

    protected override void Awake()
    {
        body = GetComponent<Rigidbody2D>();
        var box = GetComponent<BoxCollider2D>();
        var size = box?.Size ?? Vector2.One;
        if (body is not null) inertia = body.Mass * (size.X * size.X + size.Y * size.Y) / 12f;
    }

    /// <summary>Steering (−1..1, right positive) that points the nose at the next sensor in this car's lane.</summary>
    public float SteerTowardsNextSensor()
    {
        if (Sensors.Length == 0) return 0f;
        var error = AngleToTarget();
        return Math.Clamp(-error / 0.45f, -1f, 1f);
    }

    protected override void FixedUpdate()
    {
        if (body is null) return;
        var input = Host.Input;
        float steer;
        float pace;
        if (IsPlayer)
        {
            // Keys typed into the name field are letters, not steering (the autopilot and game pads go on).
            var typing = Host.Ui.Focused is not null;
            steer = typing && input.Autopilot is null ? 0f : input.GetAxis(InputSystem.Horizontal);
            if (steer == 0f && Stick is not null && !typing) steer = Stick.Horizontal;
            var throttle = typing ? 0f : Stick?.Vertical ?? input.GetJoystickFeed().Y;
            pace = CruiseSpeed * PaceFactor * (1f + 0.45f * throttle);
        }
        else
        {
            steer = SteerTowardsNextSensor();
            pace = CruiseSpeed * PaceFactor * (1f - 0.45f * Math.Min(1f, MathF.Abs(AngleToTarget()) / 1.2f));
        }
        Steering = steer;
        Drive(body, steer, pace);
        if (!IsPlayer || input.Autopilot is not null) Unstick(body);
    }

    private void Drive(Rigidbody2D rb, float steer, float pace)
    {
        var nose = Transform.Up;
        var v = rb.Velocity;
        var forward = Vector2.Dot(v, nose);

        // Engine and brakes hold the pace; the tyres take away most of the sideways slide.
        var accel = Math.Clamp((pace - forward) * 2f, -MaxDeceleration, MaxAcceleration);
        rb.AddForce(nose * accel * rb.Mass);
        rb.AddForce(-(v - nose * forward) * TyreGrip * rb.Mass);

        // The car turns only when it rolls, the wrong way round when it reverses.
        var bite = Math.Clamp(MathF.Abs(forward) / 6f, 0f, 1f) * MathF.Sign(forward);
        var wanted = -steer * TurnRate * bite;
        var current = rb.AngularVelocity * MathF.PI / 180f;
        rb.AddTorque(inertia * (wanted - current) * 12f);
    }

    /// <summary>A car that has stood still for a while (wedged against another) is put back on the road at its last sensor.</summary>
    private void Unstick(Rigidbody2D rb)
    {
        slowFor = Speed < 1.5f ? slowFor + Time.DeltaTime : 0f;
        if (slowFor < StuckSeconds || Sensors.Length == 0) return;
        slowFor = 0f;
        var last = Sensors[(NextSensor - 1 + Sensors.Length) % Sensors.Length].Transform;
        rb.Position = last.Position + last.Right * Lane;
        rb.Rotation = last.Rotation;
        rb.Velocity = Vector2.Zero;
        rb.AngularVelocity = 0f;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var sensor = other.GetComponent<DemoSensor>();
        if (sensor is null || Sensors.Length == 0 || sensor.Index != NextSensor) return;
        SensorsPassed++;
        NextSensor = (NextSensor + 1) % Sensors.Length;
    }

    private Vector2 TargetPoint()
    {
        var t = Sensors[NextSensor].Transform;
        return t.Position + t.Right * Lane;
    }

    private float DistanceToNext() => Vector2.Distance(Transform.Position, TargetPoint());

    /// <summary>Signed angle in radians from the nose to the target, counter-clockwise positive.</summary>
    private float AngleToTarget()
    {
        var to = TargetPoint() - Transform.Position;
        if (to.LengthSquared() < 1e-6f) return 0f;
        var nose = Transform.Up;
        return MathF.Atan2(nose.X * to.Y - nose.Y * to.X, Vector2.Dot(nose, to));
    }
}

/// <summary>Holds the player's steering axis with the computer's line, so the player's car drives itself.</summary>
public sealed class DemoAutopilot(DemoCar car) : AutopilotProvider
{
    public override float? GetAxis(string axis) =>
        axis == InputSystem.Horizontal && !car.IsDestroyed ? car.SteerTowardsNextSensor() : base.GetAxis(axis);
}

/// <summary>A camera that follows a target from above, a little ahead of where it is going.</summary>
public sealed class DemoFollowCamera : Component
{
    public Transform? Target;

    /// <summary>How quickly the camera catches up, per second.</summary>
    public float Sharpness = 4f;

    /// <summary>Seconds of the target's travel the camera looks ahead.</summary>
    public float LookAhead = 0.35f;

    protected override void Start() => Snap();

    protected override void LateUpdate()
    {
        if (Target is null || Target.GameObject.IsDestroyed) return;
        var goal = Goal();
        var k = 1f - MathF.Exp(-Sharpness * Time.DeltaTime);
        Transform.Position = Vector2.Lerp(Transform.Position, goal, k);
    }

    public void Snap()
    {
        if (Target is not null) Transform.Position = Goal();
    }

    private Vector2 Goal()
    {
        var v = Target!.GameObject.GetComponent<Rigidbody2D>()?.Velocity ?? Vector2.Zero;
        return Target.Position + v * LookAhead;
    }
}

/// <summary>Keeps a world label at a fixed offset from a moving object without turning with it.</summary>
public sealed class DemoNameTag : Component
{
    public Transform? Target;
    public Vector2 Offset = new(0, 3.4f);

    protected override void Start() => LateUpdate();

    protected override void LateUpdate()
    {
        if (Target is not null && !Target.GameObject.IsDestroyed) Transform.Position = Target.Position + Offset;
    }
}
