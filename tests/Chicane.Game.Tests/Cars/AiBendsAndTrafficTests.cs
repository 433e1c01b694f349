using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Cars;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Cars;

public class AiBendsTests
{
    [Theory]
    // three points on a circle of this radius, `spread` degrees apart; or on a line (radius 0 = none)
    [InlineData(15f, 30f)]
    [InlineData(60f, 10f)]
    [InlineData(0f, 0f)]
    public void The_radius_of_a_bend_is_the_circle_through_three_triggers(float radius, float spread)
    {
        Vector2 On(float degrees) => radius * new Vector2(MathF.Cos(degrees / Handling.Rad2Deg), MathF.Sin(degrees / Handling.Rad2Deg));
        var (a, b, c) = radius == 0f
            ? (new Vector2(0f, 0f), new Vector2(0f, 20f), new Vector2(0f, 45f))
            : (On(10f), On(10f + spread), On(10f + 2f * spread));
        var r = Bends.Radius(a, b, c);
        if (radius == 0f) Assert.True(float.IsPositiveInfinity(r));
        else Assert.Equal(radius, r, 2);
    }

    [Fact]
    public void The_allowed_speed_is_the_corner_speed_plus_what_the_brakes_take_off_on_the_way()
    {
        // A straight of triggers 20 m apart up +y, then a right-angle bend of 15 m radius at the sixth trigger.
        var rig = new DrivingRig();
        var ring = new List<TrackLapTrigger>();
        rig.Load(scene =>
        {
            var points = Enumerable.Range(0, 6).Select(i => new Vector2(0f, 20f * i)).ToList();
            for (var k = 1; k <= 4; k++)
            {
                var angle = k * 22.5f / Handling.Rad2Deg;
                points.Add(new Vector2(15f - 15f * MathF.Cos(angle), 100f + 15f * MathF.Sin(angle)));
            }
            points.Add(new Vector2(40f, 115f));
            foreach (var (p, i) in points.Select((p, i) => (p, i)))
            {
                var o = scene.CreateObject("T" + i);
                o.Transform.LocalPosition = p;
                ring.Add(o.AddComponent<TrackLapTrigger>());
            }
            for (var i = 0; i + 1 < ring.Count; i++) ring[i].next = ring[i + 1];
        });
        const float grip = 60f, brake = 20f;
        var corner = Bends.CornerSpeed(15f, grip);
        Assert.Equal(MathF.Sqrt(900f), corner, 3);

        // 60 m before the bend's first trigger (the bend starts at the trigger of y = 100).
        var from = new Vector2(0f, 35f);
        var allowed = Bends.AllowedSpeed(from, ring[1], ring[2], 200f, brake, grip);
        // The tightest place is the trigger just into the bend: 5 m to the next trigger, 60 m of straight, then the chord.
        var chord = 2f * 15f * MathF.Sin(11.25f / Handling.Rad2Deg);
        Assert.Equal(MathF.Sqrt(corner * corner + 2f * brake * (5f + 60f + chord)), allowed, 1);

        // A bend beyond the look distance does not count; on a straight nothing limits the car.
        Assert.True(float.IsPositiveInfinity(Bends.AllowedSpeed(from, ring[1], ring[2], 30f, brake, grip)));
        // A last trigger that does not lead to the next one (a restart put the car elsewhere) is not used.
        Assert.Equal(Bends.AllowedSpeed(new Vector2(0f, 30f), null, ring[2], 200f, brake, grip),
            Bends.AllowedSpeed(new Vector2(0f, 30f), ring[7], ring[2], 200f, brake, grip));
    }

    [Theory]
    // sideways speed (m/s) → sideways speed after one 0.02 s step with drift factor 30 and a grip of 60 m/s²
    [InlineData(1f, 0.6f)]      // a small slide: 60 % kept, as without the grip limit
    [InlineData(-2f, -1.2f)]
    [InlineData(10f, 8.8f)]     // a big one: the tyres take away only 60 × 0.02 = 1.2 m/s
    [InlineData(-10f, -8.8f)]
    public void The_tyres_take_away_at_most_the_grip_of_sideways_speed_in_a_step(float sideways, float after)
    {
        var v = Handling.KillSideways(new Vector2(sideways, 25f), 0f, 30f, 0.02f, 60f);
        Assert.Equal(after, v.X, 4);
        Assert.Equal(25f, v.Y, 4); // the forward part is kept whole
        // Unlimited grip is the plain rule.
        Assert.Equal(Handling.KillSideways(new Vector2(sideways, 25f), 0f, 30f, 0.02f).X,
            Handling.KillSideways(new Vector2(sideways, 25f), 0f, 30f, 0.02f, float.PositiveInfinity).X, 4);
    }

    [Fact]
    public void The_sideways_step_from_a_known_forward_axis_is_the_one_from_the_heading_to_the_bit()
    {
        // The AI works the forward axis out once a step and the sideways one from it: every result must be the one
        // the heading's own sine and cosine give, or the races would change.
        var random = new Random(7);
        float[] headings = [0f, -0f, 90f, -90f, 180f, 270f, 359.999f, -45.5f, 1e-8f, 12345.678f, 1e6f];
        foreach (var heading in headings.Concat(Enumerable.Range(0, 200).Select(_ => (float)(random.NextDouble() * 1440 - 720))))
        {
            var up = Handling.Up(heading);
            var right = Handling.Right(heading);
            AssertSameBits(right, new Vector2(up.Y, -up.X));
            var v = new Vector2((float)(random.NextDouble() * 80 - 40), (float)(random.NextDouble() * 80 - 40));
            var sideways = Vector2.Dot(v, right);
            var removed = Math.Clamp(sideways * (1f - 30f * 0.02f), -60f * 0.02f, 60f * 0.02f);
            var plain = up * Vector2.Dot(v, up) + right * (sideways - removed);
            AssertSameBits(plain, Handling.KillSideways(v, up, 30f, 0.02f, 60f));
            AssertSameBits(plain, Handling.KillSideways(v, heading, 30f, 0.02f, 60f));
        }
    }

    [Fact]
    public void A_kept_sideways_axis_is_the_Transforms_own_for_each_rotation_it_is_asked_with()
    {
        var axis = new AICarMovement.RightAxis();
        float[] rotations = [0f, 0f, -0f, 90f, 90f, 33.3f, -0f, float.NaN, float.NaN, 720f, 0f];
        foreach (var r in rotations) AssertSameBits(Transform.Rotate(Vector2.UnitX, r), axis.Of(r));
    }

    private static void AssertSameBits(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(actual.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(actual.Y));
    }

    /// <summary>An AI car at 36 m/s on a straight of triggers up +y that ends in a hairpin of 12 m radius to the right.</summary>
    private static (DrivingRig Rig, AICarMovement Ai, Vector2 Apex) Hairpin(bool brakes)
    {
        var rig = new DrivingRig();
        AICarMovement? ai = null;
        rig.Load(scene =>
        {
            var points = Enumerable.Range(0, 8).Select(i => new Vector2(0f, 20f * i)).ToList();
            for (var k = 1; k <= 6; k++)
            {
                var angle = k * 30f / Handling.Rad2Deg;
                points.Add(new Vector2(12f - 12f * MathF.Cos(angle), 140f + 12f * MathF.Sin(angle)));
            }
            for (var k = 1; k <= 8; k++) points.Add(new Vector2(24f, 140f - 20f * k));
            var ring = points.Select((p, i) =>
            {
                var o = scene.CreateObject("T" + i);
                o.Transform.LocalPosition = p;
                o.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(8f, 1f); b.IsTrigger = true; });
                o.Layer = Physics2D.IgnoreRaycastLayer;
                return o.AddComponent<TrackLapTrigger>();
            }).ToList();
            for (var i = 0; i < ring.Count; i++) ring[i].next = ring[(i + 1) % ring.Count];
            var (car, a) = CarFixture.AiCar(scene, "AI", new Vector2(0f, 5f));
            car.GetComponent<CarLapCounter>()!.line = ring[1];
            car.GetComponent<CarLapCounter>()!.resetFirst = ring[0];
            ai = a;
        });
        ai!.MaxSpeed = 36f;
        ai.brakeForBends = brakes;
        ai.enabled = true;
        ai.rb!.Velocity = new Vector2(0f, 36f);
        return (rig, ai, new Vector2(12f, 152f));
    }

    [Fact]
    public void An_AI_car_brakes_for_a_tight_bend_ahead_and_one_flat_out_runs_wide()
    {
        float Run(bool brakes, out float entrySpeed)
        {
            var (rig, ai, apex) = Hairpin(brakes);
            entrySpeed = float.NaN;
            var widest = 0f;
            for (var i = 0; i < 250; i++)
            {
                rig.Step();
                var p = ai.Transform.Position;
                if (float.IsNaN(entrySpeed) && p.Y >= 140f) entrySpeed = ai.rb!.Velocity.Length();
                // How far outside the bend's circle (centre (12, 140), 12 m) the car gets while in the bend.
                if (p.Y >= 140f) widest = MathF.Max(widest, Vector2.Distance(p, new Vector2(12f, 140f)) - 12f);
            }
            Assert.False(float.IsNaN(entrySpeed));
            return widest;
        }
        var wideBraking = Run(true, out var braked);
        var wideFlat = Run(false, out var flat);
        Assert.InRange(flat, 34f, 36.5f);
        Assert.True(braked < flat - 3f, $"into the bend at {braked:0.0} m/s braking, {flat:0.0} m/s flat out");
        // Flat out the car slides some 11 m beyond the bend's circle; braking it stays within half the triggers' width.
        Assert.True(wideFlat > wideBraking + 4f, $"flat out {wideFlat:0.0} m wide, braking {wideBraking:0.0} m");
        Assert.InRange(wideBraking, -12f, 5f);
    }
}

public class AiTrafficTests
{
    /// <summary>
    /// Two AI cars on a long straight of triggers up +y, 20 m apart, set going at their limits once their lane time
    /// after the start (and its closing) is over.
    /// </summary>
    private static (DrivingRig Rig, AICarMovement Slow, AICarMovement Fast) Straight(Vector2 slowAt, Vector2 fastAt, float slowSpeed, float fastSpeed)
    {
        var rig = new DrivingRig();
        AICarMovement? slow = null, fast = null;
        rig.Load(scene =>
        {
            var ring = Enumerable.Range(0, 80).Select(i =>
            {
                var o = scene.CreateObject("T" + i);
                o.Transform.LocalPosition = new Vector2(0f, 20f * i);
                o.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(14f, 1f); b.IsTrigger = true; });
                o.Layer = Physics2D.IgnoreRaycastLayer;
                return o.AddComponent<TrackLapTrigger>();
            }).ToList();
            for (var i = 0; i < ring.Count; i++) ring[i].next = ring[(i + 1) % ring.Count];
            (_, slow) = CarFixture.AiCar(scene, "Slow", slowAt, carIndex: 1);
            (_, fast) = CarFixture.AiCar(scene, "Fast", fastAt, carIndex: 2);
            foreach (var a in new[] { slow, fast })
            {
                // Each car's next trigger is the first one ahead of it.
                var ahead = (int)(a.Transform.Position.Y / 20f) + 1;
                var counter = a.GetComponent<CarLapCounter>()!;
                counter.line = ring[ahead];
                counter.resetFirst = ring[ahead - 1];
            }
        });
        foreach (var (a, v) in new[] { (slow!, slowSpeed), (fast!, fastSpeed) })
        {
            a.MaxSpeed = v;
            a.enabled = true;
            a.random = 0f;
            a.RandomTurning = 0f;
        }
        // Past the lane time: the cars stand still meanwhile.
        var held = new[] { slow!, fast! }.Select(a => (a, a.speedIndex)).ToList();
        foreach (var (a, _) in held) a.speedIndex = 0f;
        rig.Run(CarTuning.AiKeepLaneSeconds + CarTuning.AiLaneFadeSeconds + 0.5f);
        foreach (var (a, s) in held)
        {
            a.speedIndex = s;
            a.rb!.Velocity = new Vector2(0f, a.MaxSpeed);
        }
        return (rig, slow!, fast!);
    }

    private static bool Touch(AICarMovement a, AICarMovement b) =>
        MathF.Abs(a.Transform.Position.X - b.Transform.Position.X) < 1.6f && MathF.Abs(a.Transform.Position.Y - b.Transform.Position.Y) < 3.6f;

    [Fact]
    public void A_faster_car_passes_a_slower_one_with_room_between_them()
    {
        var (rig, slow, fast) = Straight(new Vector2(0f, 60f), new Vector2(0.3f, 30f), 22f, 32f);
        var nearest = float.PositiveInfinity;
        for (var i = 0; i < 400; i++)
        {
            rig.Step();
            Assert.False(Touch(slow, fast), $"the boxes touched at step {i}: {slow.Transform.Position} {fast.Transform.Position}");
            if (MathF.Abs(slow.Transform.Position.Y - fast.Transform.Position.Y) < 4f)
                nearest = MathF.Min(nearest, MathF.Abs(slow.Transform.Position.X - fast.Transform.Position.X));
        }
        Assert.True(fast.Transform.Position.Y > slow.Transform.Position.Y + 10f, "the faster car got past");
        Assert.InRange(nearest, 2.1f, 8f); // alongside, centre to centre: half a metre or more between the boxes
        Assert.True(slow.racing && fast.racing);
    }

    [Fact]
    public void A_car_closing_fast_on_a_slower_one_brakes_instead_of_running_into_it()
    {
        // Closing at 16 m/s: lifting alone (no drag on the asphalt) would not slow it at all.
        var (rig, slow, fast) = Straight(new Vector2(0f, 65f), new Vector2(0f, 40f), 12f, 28f);
        for (var i = 0; i < 150; i++)
        {
            rig.Step();
            Assert.False(Touch(slow, fast), $"the boxes touched at step {i}");
        }
    }

    [Fact]
    public void Two_cars_side_by_side_move_apart()
    {
        var (rig, a, b) = Straight(new Vector2(-0.9f, 40f), new Vector2(0.9f, 40f), 30f, 30f);
        rig.Run(1.5f);
        Assert.True(a.racing && b.racing, $"{a.Transform.Position} {b.Transform.Position}");
        Assert.True(MathF.Abs(a.Transform.Position.X - b.Transform.Position.X) > 2.8f,
            $"{a.Transform.Position.X:0.00} and {b.Transform.Position.X:0.00}");
        Assert.True(a.racing && b.racing);
    }
}
