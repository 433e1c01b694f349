using System.Numerics;
using Chicane.Engine.Input;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;

namespace Chicane.Game.Cars;

/// <summary>
/// Drives the human cars for demos, tests and benchmarks: it holds the joystick pointing at an aim point ahead on
/// the trigger ring (joystick mode), and the players' left/right axes towards it (button mode, two players).
/// With the track's geometry (given, or found on the scene's <see cref="TrackMap"/>) it aims at the centre line a little ahead of the car (it then keeps to the asphalt
/// through every bend); without, at a point between the car's next trigger and the one after it.
/// Each car's place along the centre line is followed from call to call over a short stretch around where it
/// was, so a car that drifts towards the other leg of a hairpin still aims along its own leg.
/// </summary>
public sealed class RaceAutopilot : AutopilotProvider
{
    private readonly PlayerCarMovement? player1;
    private readonly PlayerCarMovement? player2;

    private TrackGeometry? geometry;
    private bool lookedForGeometry;
    private readonly Dictionary<PlayerCarMovement, (float Distance, Vector2 Position)> progress = new();

    public RaceAutopilot(PlayerCarMovement? player1, PlayerCarMovement? player2 = null, TrackGeometry? geometry = null)
    {
        this.player1 = player1;
        this.player2 = player2;
        this.geometry = geometry;
    }

    /// <summary>How far ahead along the centre line the car aims, in metres, when the geometry is known.</summary>
    public float AimAhead { get; set; } = 14f;

    /// <summary>How far past the next trigger the aim point slides as the car closes in (0 = the trigger's centre).</summary>
    public float LookAhead { get; set; } = 0.6f;

    /// <summary>How far behind its last place along the centre line a car is looked for, in metres (a car may slide back).</summary>
    public float TrackBehind { get; set; } = 5f;

    /// <summary>How far ahead of its last place along the centre line a car is looked for, in metres (more than a frame's drive).</summary>
    public float TrackAhead { get; set; } = 10f;

    /// <summary>
    /// A car that moved further than this between two calls (a restart put it back on the grid) or ended up further than
    /// this from the stretch it was followed on is placed afresh on the nearest part of the whole centre line.
    /// </summary>
    public float LostDistance { get; set; } = 30f;

    /// <summary>Heading error in degrees that gives a full left or right press in button mode.</summary>
    public float FullPressAngle { get; set; } = 12f;

    public override Vector2? GetJoystick()
    {
        if (player1 is not { IsDestroyed: false } car || !car.GameObject.ActiveInHierarchy) return base.GetJoystick();
        if (AimOf(car) is not { } aim) return base.GetJoystick();
        var d = aim - car.Transform.Position;
        return d.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(d);
    }

    public override float? GetAxis(string axis)
    {
        var car = axis switch
        {
            InputSystem.Horizontal => player1,
            InputSystem.Vertical => player2,
            _ => null,
        };
        if (car is not { IsDestroyed: false } || !car.GameObject.ActiveInHierarchy || AimOf(car) is not { } aim) return base.GetAxis(axis);
        var to = aim - car.Transform.Position;
        var desired = MathF.Atan2(to.Y, to.X) * Handling.Rad2Deg - 90f;
        var error = DeltaAngle(car.Transform.Rotation, desired);
        // A positive axis turns right (clockwise); the error is counter-clockwise positive.
        return Math.Clamp(-error / FullPressAngle, -1f, 1f);
    }

    /// <summary>The point the car should head for: between its next trigger and the one after, nearer the latter as the car closes in.</summary>
    public Vector2? AimOf(PlayerCarMovement car)
    {
        if (geometry is null && !lookedForGeometry)
        {
            // Without a geometry given, the scene's track map (the track-surface object) has it.
            lookedForGeometry = true;
            geometry = car.FindObjectOfType<TrackMap>()?.Geometry;
        }
        if (geometry is not null) return geometry.PointAt(DistanceAlong(geometry, car) + AimAhead);
        var counter = car.GetComponent<CarLapCounter>();
        if (counter?.next is not { } next) return null;
        var p = next.Transform.Position;
        if (next.next is not { } after) return p;
        var q = after.Transform.Position;
        var gap = Vector2.Distance(p, q);
        if (gap < 1e-3f) return p;
        var close = Math.Clamp(1f - Vector2.Distance(car.Transform.Position, p) / gap, 0f, 1f);
        return Vector2.Lerp(p, q, close * LookAhead);
    }

    /// <summary>
    /// The car's distance along the centre line: the nearest point of the stretch around its last place, or of the whole
    /// line the first time and after the car was lost (moved or strayed more than <see cref="LostDistance"/>).
    /// </summary>
    private float DistanceAlong(TrackGeometry track, PlayerCarMovement car)
    {
        var position = car.Transform.Position;
        TrackProjection at;
        if (progress.TryGetValue(car, out var last) && Vector2.Distance(last.Position, position) <= LostDistance)
        {
            at = track.Project(position, last.Distance - TrackBehind, last.Distance + TrackAhead);
            if (at.AbsoluteOffset > LostDistance) at = track.Project(position);
        }
        else at = track.Project(position);
        progress[car] = (at.Distance, position);
        return at.Distance;
    }

    /// <summary>The signed difference b − a in −180 … 180 degrees.</summary>
    public static float DeltaAngle(float a, float b)
    {
        var d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
