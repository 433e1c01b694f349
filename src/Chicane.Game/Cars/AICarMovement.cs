using System.Numerics;
using Chicane.Engine.Audio;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Timing;

namespace Chicane.Game.Cars;

/// <summary>
/// Drives a computer car: aims at a random point on its next lap trigger, adds a steering offset redrawn twice a
/// second (bigger when something is in the way), pushes up to its speed limit with full throttle, removes most of
/// the sideways slide like the human car, and plays its engine and impact sounds.
///
/// Three things keep the racing clean: the swerve for a car in the way lasts only while the way is blocked (a clear
/// look redraws the ordinary offset), all offsets are <see cref="CarTuning.AiOffsetScale"/> of the drawn angles (at
/// full size they steered a car off the asphalt within one trigger gap), and a car does not push while a slower car
/// is less than <see cref="CarTuning.AiFollowDistance"/> straight ahead of its nose. For the first seconds after
/// the start a car aims at its own side of each trigger, so the two grid columns do not close onto one line.
/// </summary>
public sealed class AICarMovement : Component, IOnNextTrigger
{
    public const string RaceCarTag = "RaceCar";

    public float steering = 4f;
    public float raycastLenght = 1f;
    public float targetRot;
    public int direction;
    public bool offTrack;
    public float RandomTurning;
    public Vector3 target;
    public bool racing = true;
    public Rigidbody2D? rb;
    public float MaxSpeed;
    public float MaxSpeedVelocity;
    public float speedIndex;
    public Vector2 towardNextTrigger;
    public AudioSource? engineSound;
    public AudioSource? crashSound;
    public float desiredPitch = 0.5f;
    public float angularSpeed;
    public Transform? RayStart;
    public float random;
    public float driftFactor;
    public PlayerCarMovement? playerMov;

    private bool switchedOnBefore;
    private float releasedAt;
    private int followCheckIn;
    private bool following;

    protected override void Awake()
    {
        playerMov ??= FindObjectOfType<PlayerCarMovement>();
    }

    protected override void OnEnable()
    {
        if (switchedOnBefore) return;
        switchedOnBefore = true;
        releasedAt = Time.Time;
        offTrack = false;
        rb = GetComponent<Rigidbody2D>();
        RandomTurning = 0f;
        racing = true;
        InvokeRepeating(Debugging, 4f, 0.5f);
        direction = Random.Range(-2, 2);
        random = direction > 0 ? Random.Range(0f, 6f) : Random.Range(0f, -6f);
        RandomTurning = random * CarTuning.AiOffsetScale;
    }

    /// <summary>
    /// A new waypoint: a random point on the 2-unit segment across the trigger's centre; in the first
    /// <see cref="CarTuning.AiKeepLaneSeconds"/> after the start that segment sits <see cref="CarTuning.AiLaneOffset"/>
    /// to the car's own side of the centre.
    /// </summary>
    public void OnNextTrigger(TrackLapTrigger next)
    {
        var p = next.Transform.Position;
        var r = next.Transform.Right;
        if (switchedOnBefore && Time.Time - releasedAt < CarTuning.AiKeepLaneSeconds)
            p += r * ((Vector2.Dot(Transform.Position - p, r) >= 0f ? 1f : -1f) * CarTuning.AiLaneOffset);
        var a = p - r;
        var b = p + r;
        var point = a + Random.Range(0f, 1f) * (b - a);
        target = new Vector3(point, 0f);
    }

    /// <summary>Redraws the steering offset: looks ahead along the line to the aim point and reacts to what it sees.</summary>
    public void Debugging()
    {
        var origin = RayStart?.Position ?? Transform.Position;
        var aim = (new Vector2(target.X, target.Y) - Transform.Position) * raycastLenght;
        var hit = LookAhead.Cast(Host, origin, aim, rb);
        if (hit is not null)
        {
            direction = Random.Range(-2, 2);
            var isCar = hit.GameObject.CompareTag(RaceCarTag);
            random = (isCar, direction == 1) switch
            {
                (true, true) => Random.Range(8f, 15f),
                (true, false) => Random.Range(-8f, -15f),
                (false, true) => Random.Range(4f, 8f),
                (false, false) => Random.Range(4f, -8f),
            };
        }
        else
        {
            // The way is clear again: back to an ordinary offset, drawn as at the start.
            direction = Random.Range(-2, 2);
            random = direction > 0 ? Random.Range(0f, 6f) : Random.Range(0f, -6f);
        }
        if (offTrack) RandomTurning = 0f;
        else if (racing)
        {
            var extra = Random.Range(0, 91) > 80 ? Random.Range(7, 16) : 0;
            RandomTurning = (random + extra) * CarTuning.AiOffsetScale;
        }
        else RandomTurning = -random * CarTuning.AiOffsetScale;
    }

    protected override void FixedUpdate()
    {
        UpdateSounds();
        Accelerate();
        ApplyVelocity();
        SteerTowardsTarget();
    }

    private float CurrentRotation => rb?.Rotation ?? Transform.Rotation;

    /// <summary>Engine volume and pitch follow the car's speed.</summary>
    public void UpdateSounds()
    {
        if (rb is null) return;
        desiredPitch = Handling.UpdateEngine(engineSound, rb.Velocity, 0.2f, Time.DeltaTime);
    }

    private void Accelerate()
    {
        if (rb is null) return;
        var up = Handling.Up(CurrentRotation);
        var velocity = rb.Velocity;
        MaxSpeedVelocity = Vector2.Dot(up, velocity);
        if (MaxSpeedVelocity > MaxSpeed) return;
        if (velocity.LengthSquared() > MaxSpeed * MaxSpeed) return;
        if (Following(up)) return;
        rb.AddForce(up * speedIndex);
    }

    /// <summary>
    /// Whether a slower car is within <see cref="CarTuning.AiFollowDistance"/> straight ahead of the nose (along three
    /// rays, the middle one and one at each side of the car), looked for every fifth step: the car then lifts instead
    /// of running into it, and the look-ahead's swerve takes it past.
    /// </summary>
    private bool Following(Vector2 up)
    {
        if (followCheckIn-- > 0) return following;
        followCheckIn = 4;
        var origin = RayStart?.Position ?? Transform.Position;
        var side = new Vector2(up.Y, -up.X) * CarTuning.AiFollowHalfWidth;
        following = SlowerAhead(origin, up) || SlowerAhead(origin - side, up) || SlowerAhead(origin + side, up);
        return following;
    }

    private bool SlowerAhead(Vector2 origin, Vector2 up) =>
        LookAhead.Cast(Host, origin, up, rb, CarTuning.AiFollowDistance) is { } hit &&
        hit.GameObject.CompareTag(RaceCarTag) && hit.AttachedRigidbody is { } other &&
        Vector2.Dot(other.Velocity, up) < MaxSpeedVelocity - 0.5f;

    private void ApplyVelocity()
    {
        if (rb is null) return;
        rb.Velocity = Handling.KillSideways(rb.Velocity, CurrentRotation, driftFactor, Time.DeltaTime);
    }

    private void SteerTowardsTarget()
    {
        if (rb is null) return;
        towardNextTrigger = new Vector2(target.X, target.Y) - Transform.Position;
        targetRot = UnsignedAngleFromX(towardNextTrigger);
        if (towardNextTrigger.Y < 0f) targetRot = -targetRot;
        var goal = targetRot + RandomTurning - 90f;
        rb.MoveRotation(Handling.Nlerp(CurrentRotation, goal, Time.DeltaTime * angularSpeed));
    }

    /// <summary>The unsigned angle in degrees between +x and v (0 for a vector shorter than 1e-15).</summary>
    public static float UnsignedAngleFromX(Vector2 v)
    {
        var len = v.Length();
        if (len < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(v.X / len, -1f, 1f)) * Handling.Rad2Deg;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        Handling.PlayImpact(crashSound, collision, Random);
        if (collision.GameObject.CompareTag(RaceCarTag)) racing = false;
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.GameObject.CompareTag(RaceCarTag)) racing = true;
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        // A see-through ghost (qualifying) lines up with the human car it overlaps.
        if (playerMov is not null && other.GameObject == playerMov.GameObject && rb is not null)
            rb.MoveRotation(playerMov.Transform.Rotation);
    }
}
