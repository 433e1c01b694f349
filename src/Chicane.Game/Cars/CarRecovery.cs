using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Tracks;

namespace Chicane.Game.Cars;

/// <summary>
/// Puts a car that has left the race back on the track: one that has been far from the asphalt for
/// <see cref="FarSeconds"/>, or off it and crawling (pinned against a stand or a tyre wall, or stopped on the grass)
/// for <see cref="SlowSeconds"/>, or off it at all for <see cref="LostSeconds"/>. It goes back on the centre line's
/// side of the track <see cref="BackDistance"/> or more behind the place where it left, nose along the lap direction,
/// at <see cref="ResetSpeed"/>, on a spot with no car on it and none coming up close behind. Every car carries one,
/// the human cars and the AI's alike; it acts only while the car's driver is switched on and the car may move (a
/// car held at a limit of 0, as the tutorial does while it talks, stays where it is).
/// </summary>
/// <remarks>
/// A car put back behind a lap trigger it had already passed loses nothing in the count: a trigger counts only as
/// the car's next one, so passing it again is ignored.
/// </remarks>
public sealed class CarRecovery : Component
{
    /// <summary>How far beyond the asphalt's edge counts as far from the track, metres (the run-off is 3–15 m wide).</summary>
    public const float FarDistance = 20f;

    /// <summary>How long a car may stay far from the track, seconds.</summary>
    public const float FarSeconds = 3f;

    /// <summary>Below this speed off the asphalt a car counts as stuck, m/s.</summary>
    public const float SlowSpeed = 2f;

    /// <summary>How long a car may crawl off the asphalt, seconds.</summary>
    public const float SlowSeconds = 4f;

    /// <summary>How long a car may stay off the asphalt at all, seconds.</summary>
    public const float LostSeconds = 12f;

    /// <summary>How far a car's centre may stray beyond the asphalt's edge and still count as on it, metres.</summary>
    public const float EdgeMargin = 0.5f;

    /// <summary>The least distance behind the place where the car left that it is put back, metres.</summary>
    public const float BackDistance = 12f;

    /// <summary>The speed a car is put back at, along the track, m/s.</summary>
    public const float ResetSpeed = 6f;

    /// <summary>No other car may be this close to the spot, metres.</summary>
    public const float ClearRadius = 7f;

    /// <summary>No other car may be coming up on the spot's line within this distance behind it, metres.</summary>
    public const float ClearBehind = 50f;

    private const float SpotStep = 8f, MaxBack = 100f;

    /// <summary>The car is looked at every this many physics steps (the times above are seconds, not steps).</summary>
    public const int CheckEvery = 5;

    private static int nextPhase;
    private int checkIn = nextPhase++ % CheckEvery; // the cars of a field take their turns in different steps

    private TrackGeometry? track;
    private bool lookedForTrack;
    private Rigidbody2D? body;
    private PlayerCarMovement? player;
    private AICarMovement? ai;
    private bool leftValid;
    private float leftAt;
    private float offSeconds, farSeconds, slowSeconds;

    /// <summary>How many times this car has been put back.</summary>
    public int Resets { get; private set; }

    /// <summary>Raised after the car has been put back on the track.</summary>
    public event Action<CarRecovery>? PutBack;

    /// <summary>Where along the track the car was last on the asphalt (metres from the track's start), if it has been.</summary>
    public float? LastOnTrack => leftValid ? leftAt : null;

    protected override void FixedUpdate()
    {
        if (!lookedForTrack)
        {
            // Looked up on the first step: the car's driver is added after this component.
            lookedForTrack = true;
            track = FindObjectOfType<TrackMap>()?.Geometry;
            body = GetComponent<Rigidbody2D>();
            player = GetComponent<PlayerCarMovement>();
            ai = GetComponent<AICarMovement>();
        }
        if (track is null || body is null || !Driving())
        {
            offSeconds = farSeconds = slowSeconds = 0f;
            return;
        }
        if (--checkIn > 0) return;
        checkIn = CheckEvery;
        var here = track.Project(body.Position);
        var beyond = here.AbsoluteOffset - track.HalfWidth;
        if (beyond <= EdgeMargin)
        {
            leftValid = true;
            leftAt = here.Distance;
            offSeconds = farSeconds = slowSeconds = 0f;
            return;
        }
        var dt = Time.DeltaTime * CheckEvery;
        offSeconds += dt;
        farSeconds = beyond > FarDistance ? farSeconds + dt : 0f;
        slowSeconds = body.Velocity.Length() < SlowSpeed ? slowSeconds + dt : 0f;
        if (farSeconds >= FarSeconds || slowSeconds >= SlowSeconds || offSeconds >= LostSeconds)
            TryPutBack(leftValid ? leftAt : here.Distance);
    }

    private bool Driving()
    {
        if (!GameObject.ActiveInHierarchy) return false;
        if (player is not null) return player.enabled && player.MaxSpeed > 0f;
        if (ai is not null) return ai.enabled && ai.MaxSpeed > 0f;
        return false;
    }

    /// <summary>Looks for a free spot behind <paramref name="left"/> and moves the car there; tries again next step if none is free.</summary>
    private void TryPutBack(float left)
    {
        var g = track!;
        var others = OtherCars();
        var lane = g.HalfWidth * 0.5f;
        for (var back = BackDistance; back <= MaxBack; back += SpotStep)
        {
            var s = g.Wrap(left - back);
            foreach (var side in new[] { 0f, lane, -lane })
            {
                var spot = g.PointAt(s) + g.NormalAt(s) * side;
                if (!Free(g, spot, s, side, others)) continue;
                MoveTo(g, spot, s);
                return;
            }
        }
    }

    private List<Vector2> OtherCars()
    {
        var list = new List<Vector2>();
        foreach (var other in FindObjectsOfType<CarRecovery>())
        {
            if (ReferenceEquals(other, this) || !other.GameObject.ActiveInHierarchy || other.body is null) continue;
            list.Add(other.body.Position);
        }
        return list;
    }

    private static bool Free(TrackGeometry g, Vector2 spot, float s, float side, List<Vector2> others)
    {
        foreach (var p in others)
        {
            if (Vector2.DistanceSquared(p, spot) < ClearRadius * ClearRadius) return false;
            if (Vector2.DistanceSquared(p, spot) > (ClearBehind + ClearRadius) * (ClearBehind + ClearRadius)) continue;
            // A car on the same line a little way back would run into the slow car at once.
            var on = g.Project(p, s - ClearBehind - 5f, s + 5f);
            var behind = g.Ahead(on.Distance, s);
            if (behind < ClearBehind && MathF.Abs(on.Offset - side) < 3f) return false;
        }
        return true;
    }

    private void MoveTo(TrackGeometry g, Vector2 spot, float s)
    {
        var rb = body!;
        var tangent = g.TangentAt(s);
        var rotation = TrackGeometry.HeadingOf(tangent) - 90f; // the nose is local +y
        rb.Position = spot;
        rb.Rotation = rotation;
        rb.MoveRotation(rotation);
        rb.AngularVelocity = 0f;
        rb.Velocity = tangent * ResetSpeed;
        rb.LinearDrag = 0f;
        // A held steering target would turn the car straight back to where it pointed before.
        if (player is not null) player.angleInput = Handling.Wrap360(rotation);
        offSeconds = farSeconds = slowSeconds = 0f;
        leftValid = true;
        leftAt = s;
        Resets++;
        PutBack?.Invoke(this);
    }
}
