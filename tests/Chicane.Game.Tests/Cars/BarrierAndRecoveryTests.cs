using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Cars;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Cars;

public class BarrierAndRecoveryTests
{
    private sealed class TrackRig
    {
        public TrackRig(int track = 1, int joystickDX = 1)
        {
            Rig = new DrivingRig(prefs: p =>
            {
                p.SetInt("GameMode", 0);
                p.SetInt("JoystickDX", joystickDX);
            });
            Parts = Rig.LoadTrack(track);
            Track = Parts.Geometry!;
        }

        public DrivingRig Rig { get; }
        public TrackSceneParts Parts { get; }
        public TrackGeometry Track { get; }

        /// <summary>An AI car of the world, switched on (its driver on when <paramref name="driving"/>) and standing at a point.</summary>
        public GameObject Ai(int number, Vector2 at, bool driving)
        {
            var car = Parts.AiCars[number];
            car.SetActive(true);
            var ai = car.GetComponent<AICarMovement>()!;
            ai.MaxSpeed = 30f;
            ai.enabled = driving;
            car.GetComponent<Rigidbody2D>()!.Position = at;
            return car;
        }

        /// <summary>Player 1's car with its driver on at a limit of 30 m/s, standing on the centre line at <paramref name="distance"/>.</summary>
        public GameObject Player(float distance)
        {
            var car = Parts.Player1Car;
            var m = car.GetComponent<PlayerCarMovement>()!;
            m.MaxSpeed = 30f;
            m.enabled = true;
            Place(car, distance, 0f, 0f);
            return car;
        }

        /// <summary>Stands a car at a distance along the track and an offset from the centre line (left positive), moving along it.</summary>
        public void Place(GameObject car, float distance, float offset, float speed)
        {
            var rb = car.GetComponent<Rigidbody2D>()!;
            var tangent = Track.TangentAt(distance);
            rb.Position = Track.PointAt(distance) + Track.NormalAt(distance) * offset;
            rb.Rotation = TrackGeometry.HeadingOf(tangent) - 90f;
            rb.Velocity = tangent * speed;
        }

        /// <summary>Holds a car on the centre line for long enough that its put-back watch sees it there.</summary>
        public void Stand(GameObject car, float distance)
        {
            for (var i = 0; i < CarRecovery.CheckEvery; i++)
            {
                Place(car, distance, 0f, 0f);
                Rig.Step();
            }
        }

        /// <summary>
        /// Drives a car along the grass <paramref name="beyond"/> metres outside the left edge at <paramref name="speed"/>,
        /// for at most <paramref name="seconds"/> or until it is put back; returns the seconds it ran.
        /// </summary>
        public float RunOff(GameObject car, float from, float beyond, float speed, float seconds)
        {
            var recovery = car.GetComponent<CarRecovery>()!;
            var resets = recovery.Resets;
            var s = from;
            var t = 0f;
            for (; t < seconds && recovery.Resets == resets; t += DrivingRig.Frame)
            {
                Place(car, s, Track.HalfWidth + beyond, speed);
                Rig.Step();
                s += speed * DrivingRig.Frame;
            }
            return t;
        }
    }

    private readonly record struct Pose(Vector2 Position, float Rotation, Vector2 Velocity);

    private static List<Pose> Watch(GameObject car)
    {
        var poses = new List<Pose>();
        var rb = car.GetComponent<Rigidbody2D>()!;
        car.GetComponent<CarRecovery>()!.PutBack += _ => poses.Add(new Pose(rb.Position, rb.Rotation, rb.Velocity));
        return poses;
    }

    [Theory]
    // metres beyond the asphalt's edge, speed along the track, the seconds it may stay there, who drives the car
    [InlineData(30f, 10f, CarRecovery.FarSeconds, "stick")]   // far out on the grass
    [InlineData(30f, 10f, CarRecovery.FarSeconds, "AI")]
    [InlineData(4f, 1f, CarRecovery.SlowSeconds, "buttons")]  // crawling in the run-off (pinned against a wall)
    [InlineData(4f, 1f, CarRecovery.SlowSeconds, "AI")]
    [InlineData(6f, 10f, CarRecovery.LostSeconds, "stick")]   // running along beside the track for ever
    public void A_car_off_the_track_is_put_back_behind_where_it_left_facing_the_lap_direction(float beyond, float speed, float allowed, string driver)
    {
        var ai = driver == "AI";
        var t = new TrackRig(joystickDX: driver == "buttons" ? 5 : 1);
        const float left = 150f;
        var car = ai ? t.Ai(0, t.Track.PointAt(left), driving: true) : t.Player(left);
        t.Stand(car, left); // on the asphalt: this is where it leaves
        var poses = Watch(car);

        var ran = t.RunOff(car, left, beyond, speed, allowed + 1f);

        var pose = Assert.Single(poses);
        Assert.InRange(ran, allowed - 0.15f, allowed + 0.15f); // it is looked at every 0.1 s
        var on = t.Track.Project(pose.Position);
        Assert.True(on.AbsoluteOffset <= t.Track.HalfWidth - 1f, $"put back {on.Offset:0.0} m from the centre line");
        Assert.InRange(t.Track.Ahead(on.Distance, left), CarRecovery.BackDistance - 0.5f, 60f);
        Assert.True(Vector2.Dot(Handling.Up(pose.Rotation), on.Tangent) > 0.99f, "the nose points along the track");
        Assert.Equal(CarRecovery.ResetSpeed, Vector2.Dot(pose.Velocity, on.Tangent), 1);

        // It drives on from there, and a held steering target does not swing it back to where it pointed.
        t.Rig.Run(1f);
        Assert.Single(poses);
        var now = t.Track.Project(car.Transform.Position);
        if (!ai) Assert.True(Vector2.Dot(Handling.Up(car.Transform.Rotation), now.Tangent) > 0.9f, "the nose swung away from the track");
    }

    [Theory]
    // metres beyond the edge, speed, seconds, driver on, speed limit
    [InlineData(6f, 12f, 5f, true, 30f)]   // a trip across the run-off that comes back
    [InlineData(40f, 10f, 5f, true, 0f)]   // held by the game (the tutorial while it talks)
    [InlineData(40f, 10f, 5f, false, 30f)] // not racing (before the lights, after a restart)
    public void A_car_that_runs_wide_and_back_or_is_not_racing_is_left_where_it_is(float beyond, float speed, float seconds, bool driving, float limit)
    {
        var t = new TrackRig();
        var car = t.Player(150f);
        t.Stand(car, 150f);
        var m = car.GetComponent<PlayerCarMovement>()!;
        m.enabled = driving;
        m.MaxSpeed = limit;

        t.RunOff(car, 150f, beyond, speed, seconds);
        t.Place(car, 150f + speed * seconds, 0f, speed);
        t.Rig.Run(1f);

        Assert.Equal(0, car.GetComponent<CarRecovery>()!.Resets);
    }

    [Fact]
    public void A_car_is_put_back_neither_onto_another_car_nor_just_ahead_of_one_coming_up()
    {
        var t = new TrackRig();
        const float left = 150f;
        var car = t.Player(left);
        t.Stand(car, left);
        // One car parked on the first spot looked at, another on the centre line a little further back.
        var parked = new[] { left - CarRecovery.BackDistance, left - CarRecovery.BackDistance - 30f }.Select((d, i) =>
        {
            var p = t.Ai(i, t.Track.PointAt(d), driving: false);
            t.Place(p, d, 0f, 0f);
            return p;
        }).ToArray();
        var poses = Watch(car);

        t.RunOff(car, left, 30f, 10f, CarRecovery.FarSeconds + 1f);

        var pose = Assert.Single(poses);
        var spot = t.Track.Project(pose.Position);
        foreach (var p in parked)
        {
            var other = t.Track.Project(p.Transform.Position);
            Assert.True(Vector2.Distance(p.Transform.Position, pose.Position) >= CarRecovery.ClearRadius, "put back onto a parked car");
            var behind = t.Track.Ahead(other.Distance, spot.Distance);
            Assert.False(behind < CarRecovery.ClearBehind && MathF.Abs(other.Offset - spot.Offset) < 3f, "put back just ahead of a car on its line");
        }
        Assert.True(spot.AbsoluteOffset <= t.Track.HalfWidth - 1f);
    }

    /// <summary>
    /// The first track (0..7) whose scenery has a solid of that kind, and the solid: the first one, or for the tyres
    /// the one in the thick of a wall (with the most pieces round it), not one at its end.
    /// </summary>
    private static (int Track, SolidOutline Solid) FirstSolid(SolidKind kind)
    {
        static Vector2 Centre(SolidOutline s) => s.Corners.Aggregate(Vector2.Zero, (a, b) => a + b) / s.Corners.Length;
        for (var track = 0; track < 8; track++)
        {
            var all = TrackArt.Build(TrackLibrary.Geometry(track)).Solids.Where(s => s.Kind == kind).ToList();
            if (all.Count == 0) continue;
            if (kind != SolidKind.Tyre) return (track, all[0]);
            return (track, all.MaxBy(s => all.Count(o => Vector2.Distance(Centre(o), Centre(s)) < 5f)));
        }
        throw new InvalidOperationException($"no track has a {kind}");
    }

    private static bool Inside(IReadOnlyList<Vector2> convex, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < convex.Count; i++)
        {
            var a = convex[i];
            var b = convex[(i + 1) % convex.Count];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    [Theory]
    // what it meets; whether the car is a qualifying ghost (see-through, passing through cars) with a car in its way
    [InlineData("Stand", false)]
    [InlineData("Building", false)]
    [InlineData("Garages", false)]
    [InlineData("PitWall", false)]
    [InlineData("Tyre", false)]
    [InlineData("Fence", false)]
    [InlineData("Stand", true)]
    [InlineData("Building", true)]
    [InlineData("Tyre", true)]
    [InlineData("Fence", true)]
    public void A_car_driven_flat_out_at_a_stand_a_building_or_a_barrier_stops_against_it(string what, bool ghost)
    {
        int track;
        Vector2[] outline;
        Vector2 direction;
        if (what == "Fence")
        {
            // The fence on the right-hand edge of track 0's ground, met head on.
            track = 0;
            var art = TrackArt.Build(TrackLibrary.Geometry(0));
            var inset = new Vector2(TrackBarriers.FenceInset);
            outline = TrackBarriers.FenceBoxes(art.GroundMin + inset, art.GroundMax - inset).ElementAt(3);
            direction = Vector2.UnitX;
        }
        else
        {
            (track, var solid) = FirstSolid(Enum.Parse<SolidKind>(what));
            outline = solid.Corners;
            var centre = outline.Aggregate(Vector2.Zero, (a, b) => a + b) / outline.Length;
            // From the track side, as a car that ran off would come.
            direction = Vector2.Normalize(centre - TrackLibrary.Geometry(track).Project(centre).Point);
        }
        var t = new TrackRig(track);
        t.Parts.Player2Car.SetActive(false); // nothing else in the way
        var middle = outline.Aggregate(Vector2.Zero, (a, b) => a + b) / outline.Length;
        if (what == "Fence") middle = new Vector2(outline[0].X, (t.Track.BoundsMin.Y + t.Track.BoundsMax.Y) / 2);
        var near = outline.Max(c => Vector2.Dot(middle - c, direction)); // how far the outline reaches towards the car
        const float run = 8f;
        var start = middle - direction * (near + run);
        var car = t.Parts.Player1Car;
        Rigidbody2D? inTheWay = null;
        if (ghost)
        {
            // An AI car on its qualifying lap, and player 1's car standing across its way to the wall.
            car = t.Ai(0, start, driving: false);
            car.GetComponent<CarLapCounter>()!.StartQualy();
            inTheWay = t.Parts.Player1Car.GetComponent<Rigidbody2D>()!;
            inTheWay.Position = start + direction * 4f;
            inTheWay.Rotation = TrackGeometry.HeadingOf(direction);
            inTheWay.Velocity = Vector2.Zero;
        }
        var rb = car.GetComponent<Rigidbody2D>()!;
        rb.Position = start;
        rb.Rotation = TrackGeometry.HeadingOf(direction) - 90f;
        t.Rig.Step();
        var standing = inTheWay?.Position;

        for (var i = 0; i < 75; i++) // 1.5 s at 40 m/s would carry it 60 m
        {
            rb.Velocity = direction * 40f;
            t.Rig.Step();
            Assert.False(Inside(outline, rb.Position), $"the car drove into the {what} at {rb.Position}");
        }
        var travelled = Vector2.Dot(rb.Position - start, direction);
        Assert.InRange(travelled, run - 3f, run - 0.5f); // it got there, and stopped with its nose against it
        if (inTheWay is not null) Assert.True(Vector2.Distance(standing!.Value, inTheWay.Position) < 0.01f, "the ghost pushed the car in its way");
    }
}
