using System.Numerics;
using Chicane.Engine.Audio;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Timing;

namespace Chicane.Game.Cars;

/// <summary>
/// Drives a computer car: aims at a random point on its next lap trigger, adds a steering offset redrawn twice a
/// second (bigger when something is in the way), pushes up to its speed limit, removes most of the sideways slide
/// like the human car, and plays its engine and impact sounds.
///
/// Bends matter: the tyres take away at most <see cref="CarTuning.AiGrip"/> of sideways speed per second, so a car
/// too fast for a bend slides wide, and the car lifts and brakes to reach each bend ahead at its corner speed
/// (<see cref="Bends"/>). It steers at a point that slides on towards the trigger after the next as it closes in, so
/// it turns into a bend instead of driving the ring's corners one at a time.
///
/// Racing: a car does not push while a slower car is less than <see cref="CarTuning.AiFollowDistance"/> straight
/// ahead of its nose, and brakes when it closes on it too fast; with a car ahead or alongside it keeps a lane
/// <see cref="CarTuning.AiPassGap"/> to the side (and sets the offsets aside), so passes are made with room between
/// the boxes. After every start it keeps to its own side of the track for <see cref="CarTuning.AiKeepLaneSeconds"/>
/// (no passing then) and closes to the centre over the next few seconds, so the two grid columns do not merge at once.
/// The offsets are <see cref="CarTuning.AiOffsetScale"/> of the drawn angles, and a clear look redraws the ordinary one.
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

    /// <summary>Whether the car lifts and brakes for the bends ahead (off: flat out everywhere, for comparisons).</summary>
    public bool brakeForBends = true;

    /// <summary>The most sideways speed the tyres take away per second, m/s² (<see cref="CarTuning.AiGrip"/>).</summary>
    public float grip = CarTuning.AiGrip;

    private bool switchedOnBefore;
    private float laneUntil = float.NegativeInfinity;
    private float laneSide;
    private int followCheckIn;
    private bool following;
    private int bendCheckIn;
    private float bendSpeed = float.PositiveInfinity;
    private TrackLapTrigger? nextTrigger;
    private TrackLapTrigger? lastTrigger;
    private bool closingFast;
    private float aheadDistance;
    private float clearLane;
    private float clearUntil = float.NegativeInfinity;

    protected override void Awake()
    {
        playerMov ??= FindObjectOfType<PlayerCarMovement>();
    }

    protected override void OnEnable()
    {
        // Every start (qualifying, the race, a restart) begins with the cars in their lanes.
        laneUntil = Time.Time + CarTuning.AiKeepLaneSeconds;
        laneSide = 0f;
        if (nextTrigger is not null) OnNextTrigger(nextTrigger);
        if (switchedOnBefore) return;
        switchedOnBefore = true;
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
        if (next != nextTrigger)
        {
            lastTrigger = nextTrigger;
            nextTrigger = next;
        }
        var p = next.Transform.Position;
        var r = next.Transform.Right;
        if (Time.Time < laneUntil + CarTuning.AiLaneFadeSeconds)
        {
            // The side is the one the car starts on, kept through the bends (there a car may cut across the centre).
            if (laneSide == 0f) laneSide = Vector2.Dot(Transform.Position - p, r) >= 0f ? 1f : -1f;
            // After the lane time the lane closes to the centre over a few seconds, so the columns do not merge at once.
            var share = Math.Clamp((laneUntil + CarTuning.AiLaneFadeSeconds - Time.Time) / MathF.Max(1e-3f, CarTuning.AiLaneFadeSeconds), 0f, 1f);
            p += r * (laneSide * CarTuning.AiLaneOffset * share);
        }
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
        LookAround();
        UpdateSounds();
        // The steps below turn the car only at their end, so they share its heading and its forward axis.
        var rotation = CurrentRotation;
        var up = Handling.Up(rotation);
        Accelerate(up);
        ApplyVelocity(up);
        SteerTowardsTarget(rotation);
    }

    private float CurrentRotation => rb?.Rotation ?? Transform.Rotation;

    /// <summary>Engine volume and pitch follow the car's speed.</summary>
    public void UpdateSounds()
    {
        if (rb is null) return;
        desiredPitch = Handling.UpdateEngine(engineSound, rb.Velocity, 0.2f, Time.DeltaTime);
    }

    private void Accelerate(Vector2 up)
    {
        if (rb is null) return;
        var velocity = rb.Velocity;
        MaxSpeedVelocity = Vector2.Dot(up, velocity);
        if (closingFast)
        {
            rb.AddForce(up * -CarTuning.AiBrakeForce);
            return;
        }
        if (brakeForBends && MaxSpeedVelocity > BendSpeed())
        {
            // Too fast for a bend ahead: off the throttle, and on the brakes once clearly over.
            if (MaxSpeedVelocity > bendSpeed + CarTuning.AiBrakeMargin) rb.AddForce(up * -CarTuning.AiBrakeForce);
            return;
        }
        if (MaxSpeedVelocity > MaxSpeed) return;
        if (velocity.LengthSquared() > MaxSpeed * MaxSpeed) return;
        if (following) return;
        rb.AddForce(up * speedIndex);
    }

    /// <summary>
    /// The fastest the car may go now and still slow to the corner speed of each bend within
    /// <see cref="CarTuning.AiBendLookDistance"/> along its trigger ring by the time it gets there, braking at
    /// <see cref="CarTuning.AiBrakeForce"/>; worked out every fifth step.
    /// </summary>
    private float BendSpeed()
    {
        if (bendCheckIn-- > 0) return bendSpeed;
        bendCheckIn = 4;
        bendSpeed = nextTrigger is null || rb is null
            ? float.PositiveInfinity
            : Bends.AllowedSpeed(Transform.Position, lastTrigger, nextTrigger, CarTuning.AiBendLookDistance, CarTuning.AiBrakeForce / rb.Mass, grip * CarTuning.AiBendRadiusShare);
        return bendSpeed;
    }

    /// <summary>
    /// Looks around every fifth step: for a slower car within <see cref="CarTuning.AiFollowDistance"/> straight ahead of
    /// the nose (three rays, the middle one and one at each side of the car), which the car then lifts behind, and for a
    /// car alongside (two rays to each side, at the front and the back of the box). Either one sends the car to a lane
    /// <see cref="CarTuning.AiPassGap"/> to its side, so that it passes or is passed with room between the boxes.
    /// </summary>
    private void LookAround()
    {
        if (followCheckIn-- > 0 || rb is null) return;
        followCheckIn = 4;
        var up = Handling.Up(CurrentRotation);
        var right = new Vector2(up.Y, -up.X);
        var origin = RayStart?.Position ?? Transform.Position;
        var side = right * CarTuning.AiFollowHalfWidth;
        var reach = up * CarTuning.AiFollowDistance;
        // The rays only meet what reaches into the box round them, most of the time nothing: then they are not cast.
        var ahead = !Nearby(origin - side, origin + side, origin - side + reach, origin + side + reach) ? null :
            SlowerAhead(origin, up) ?? SlowerAhead(origin - side, up) ?? SlowerAhead(origin + side, up);
        following = ahead is not null;
        // Closing so fast on it that lifting alone would not do: brake, to be at its speed a metre behind it.
        closingFast = ahead is not null && MathF.Pow(MathF.Max(0f, MaxSpeedVelocity - Vector2.Dot(ahead.Velocity, up)), 2f) >
            2f * (CarTuning.AiBrakeForce / rb.Mass) * MathF.Max(0f, aheadDistance - 1f);
        var position = Transform.Position;
        var front = up * CarTuning.AiSideRayAlong;
        var across = right * CarTuning.AiSideReach;
        var beside = !Nearby(position + front + across, position - front + across, position + front - across, position - front - across) ? null :
                     CarBeside(position + front, right) ?? CarBeside(position - front, right) ??
                     CarBeside(position + front, -right) ?? CarBeside(position - front, -right);
        if (beside is not null) KeepClearOf(beside, false);
        else if (ahead is not null && !InLane) KeepClearOf(ahead, true);
    }

    // Whether anything the look's rays can meet (their layers, triggers too, not the car itself) reaches into the
    // box round the four corners, widened by a margin against the rounding of the rays' ends. When nothing does,
    // every ray inside it would meet nothing, so leaving them out answers the same.
    private bool Nearby(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var margin = new Vector2(LookMargin);
        return Host.Physics.AnyColliderNear(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) - margin,
            Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) + margin, LookAhead.Layers, hitTriggers: true, ignoreBody: rb);
    }

    private const float LookMargin = 0.25f;

    private Rigidbody2D? SlowerAhead(Vector2 origin, Vector2 up)
    {
        if (Host.Physics.Raycast(origin, up, CarTuning.AiFollowDistance, LookAhead.Layers, hitTriggers: true, ignoreBody: rb) is not { } hit ||
            !hit.Collider.GameObject.CompareTag(RaceCarTag) || hit.Collider.AttachedRigidbody is not { } other ||
            Vector2.Dot(other.Velocity, up) >= MaxSpeedVelocity - 0.5f) return null;
        aheadDistance = hit.Distance;
        return other;
    }

    private Rigidbody2D? CarBeside(Vector2 origin, Vector2 direction) =>
        LookAhead.Cast(Host, origin, direction, rb, CarTuning.AiSideReach) is { } hit &&
        hit.GameObject.CompareTag(RaceCarTag) && !hit.IsTrigger ? hit.AttachedRigidbody : null;

    /// <summary>
    /// Picks the lane (across the next trigger, metres from its centre) <see cref="CarTuning.AiPassGap"/> to the side of
    /// <paramref name="other"/> the car already leans to, or the other side when that one has no room
    /// (<see cref="CarTuning.AiMaxAcross"/>); a car ahead with no room either side is followed in line.
    /// </summary>
    private void KeepClearOf(Rigidbody2D other, bool passing)
    {
        if (nextTrigger is null) return;
        var p = nextTrigger.Transform.Position;
        var r = nextTrigger.Transform.Right;
        var me = Vector2.Dot(Transform.Position - p, r);
        var them = Vector2.Dot(other.Position - p, r);
        // Level with it: go the way with more room (away from the side of the track it is on).
        var away = MathF.Abs(me - them) > 0.3f ? MathF.Sign(me - them) : them > 0f ? -1f : 1f;
        var lane = them + away * CarTuning.AiPassGap;
        if (MathF.Abs(lane) > CarTuning.AiMaxAcross)
        {
            var other2 = them - away * CarTuning.AiPassGap;
            if (passing && MathF.Abs(other2) <= CarTuning.AiMaxAcross) lane = other2;
            else if (passing) return;
            else lane = Math.Clamp(lane, -CarTuning.AiMaxAcross, CarTuning.AiMaxAcross);
        }
        clearLane = lane;
        clearUntil = Time.Time + CarTuning.AiKeepClearSeconds;
    }

    private void ApplyVelocity(Vector2 up)
    {
        if (rb is null) return;
        rb.Velocity = Handling.KillSideways(rb.Velocity, up, driftFactor, Time.DeltaTime, grip);
    }

    private void SteerTowardsTarget(float rotation)
    {
        if (rb is null) return;
        towardNextTrigger = SteeringAim() - Transform.Position;
        targetRot = UnsignedAngleFromX(towardNextTrigger);
        if (towardNextTrigger.Y < 0f) targetRot = -targetRot;
        // Keeping clear of a car the offsets are set aside: they would steer it into the car it keeps clear of.
        var goal = targetRot + (KeepingClear || InLane ? 0f : RandomTurning) - 90f;
        rb.MoveRotation(Handling.Nlerp(rotation, goal, Time.DeltaTime * angularSpeed));
    }

    /// <summary>Whether the car is keeping its lane beside a car it passes or is passed by.</summary>
    private bool KeepingClear => Time.Time < clearUntil;

    /// <summary>In the first seconds after a start the car keeps to its own side of the track.</summary>
    private bool InLane => Time.Time < laneUntil;

    /// <summary>
    /// The point the car steers at: its aim point (or the lane it keeps beside a car), sliding towards the same place on the trigger after it as the car
    /// closes in (up to <see cref="CarTuning.AiAimSlide"/> of the way), so that the car turns into a bend before it
    /// reaches a trigger instead of driving the ring's corners one at a time.
    /// </summary>
    private Vector2 SteeringAim()
    {
        var aim = new Vector2(target.X, target.Y);
        if (nextTrigger is null) return aim;
        var p = nextTrigger.Transform.Position;
        var pRight = nextRight.Of(nextTrigger.Transform.Rotation);
        if (KeepingClear) aim = p + pRight * clearLane;
        if (nextTrigger.next is not { } after) return aim;
        var q = after.Transform.Position;
        var gap = Vector2.Distance(p, q);
        if (gap < 1e-3f) return aim;
        var close = Math.Clamp(1f - Vector2.Distance(Transform.Position, aim) / gap, 0f, 1f);
        var across = Vector2.Dot(aim - p, pRight);
        return Vector2.Lerp(aim, q + afterRight.Of(after.Transform.Rotation) * across, close * CarTuning.AiAimSlide);
    }

    // The triggers stand still, so their sideways axes are kept for the rotation they were worked out at.
    private RightAxis nextRight;
    private RightAxis afterRight;

    /// <summary>
    /// A Transform's <see cref="Transform.Right"/> for a world rotation, kept while the rotation is the same to the
    /// bit (it is worked out from the rotation alone, so the kept one is the one it would give).
    /// </summary>
    internal struct RightAxis
    {
        private int rotationBits;
        private Vector2 right;
        private bool known;

        public Vector2 Of(float rotation)
        {
            var bits = BitConverter.SingleToInt32Bits(rotation);
            if (known && bits == rotationBits) return right;
            right = Transform.Rotate(Vector2.UnitX, rotation);
            rotationBits = bits;
            known = true;
            return right;
        }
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
