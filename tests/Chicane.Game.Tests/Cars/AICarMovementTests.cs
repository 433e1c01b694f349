using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Game.Cars;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Cars;

public class AICarMovementTests
{
    private static (DrivingRig Rig, AICarMovement Ai, TrackLapTrigger[] Ring) Scene(int seed = 1, Action<Scene>? more = null, float triggerRotation = 30f)
    {
        var rig = new DrivingRig(seed);
        AICarMovement? ai = null;
        TrackLapTrigger[] ring = [];
        rig.Load(scene =>
        {
            ring = Enumerable.Range(0, 3).Select(i =>
            {
                var o = scene.CreateObject("T" + i);
                o.Transform.LocalPosition = new Vector2(0f, 40f + 40f * i);
                o.Transform.LocalRotation = triggerRotation;
                return o.AddComponent<TrackLapTrigger>();
            }).ToArray();
            for (var i = 0; i < 3; i++) ring[i].next = ring[(i + 1) % 3];
            var (car, a) = CarFixture.AiCar(scene, "AI", Vector2.Zero);
            car.GetComponent<CarLapCounter>()!.resetFirst = ring[2];
            car.GetComponent<CarLapCounter>()!.line = ring[0];
            ai = a;
            more?.Invoke(scene);
        });
        return (rig, ai!, ring);
    }

    [Fact]
    public void The_waypoint_message_reaches_a_driver_that_is_switched_off()
    {
        var (_, ai, ring) = Scene();
        Assert.False(ai.enabled);
        var counter = ai.GetComponent<CarLapCounter>()!;
        Assert.Same(ring[0], counter.next);
        Assert.InRange(Vector2.Distance(new Vector2(ai.target.X, ai.target.Y), ring[0].Transform.Position), 0f, 1.0001f);
        counter.OnLapTrigger(ring[0]);
        Assert.InRange(Vector2.Distance(new Vector2(ai.target.X, ai.target.Y), ring[1].Transform.Position), 0f, 1.0001f);
    }

    [Fact]
    public void Aim_points_lie_on_the_two_unit_segment_across_the_trigger()
    {
        var (_, ai, ring) = Scene();
        var t = ring[1].Transform;
        var seen = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            ai.OnNextTrigger(ring[1]);
            var d = new Vector2(ai.target.X, ai.target.Y) - t.Position;
            Assert.Equal(0f, Vector2.Dot(d, t.Up), 3);
            seen.Add(Vector2.Dot(d, t.Right));
        }
        Assert.InRange(seen.Min(), -1.0001f, -0.8f);
        Assert.InRange(seen.Max(), 0.8f, 1.0001f);
    }

    [Fact]
    public void The_first_switch_on_draws_the_base_offset_and_schedules_the_offset_updates()
    {
        var (rig, ai, _) = Scene();
        ai.enabled = true;
        Assert.True(ai.racing);
        Assert.Equal(ai.random * CarTuning.AiOffsetScale, ai.RandomTurning);
        Assert.InRange(ai.direction, -2, 1);
        if (ai.direction > 0) Assert.InRange(ai.random, 0f, 6f);
        else Assert.InRange(ai.random, -6f, 0f);
        Assert.True(ai.IsInvoking(nameof(AICarMovement.Debugging)));

        // Switching off stops the driving but not the offset updates; a second switch-on draws nothing new.
        ai.enabled = false;
        ai.random = 100f;
        ai.enabled = true;
        Assert.Equal(100f, ai.random);
        Assert.True(ai.IsInvoking(nameof(AICarMovement.Debugging)));
    }

    [Theory]
    // offTrack, racing → what the offset becomes from the base drawn (steered at AiOffsetScale of it)
    [InlineData(true, true, "zero")]
    [InlineData(true, false, "zero")]
    [InlineData(false, false, "flipped")]
    [InlineData(false, true, "base or base plus 7..15")]
    public void The_offset_update_follows_track_limits_and_contact(bool offTrack, bool racing, string rule)
    {
        var (_, ai, _) = Scene();
        var extras = new HashSet<float>();
        const float scale = CarTuning.AiOffsetScale;
        for (var i = 0; i < 300; i++)
        {
            ai.random = 30f;
            ai.offTrack = offTrack;
            ai.racing = racing;
            ai.Debugging(); // nothing ahead: an ordinary base offset is drawn again, as at the start
            Assert.InRange(ai.random, -6f, 6f);
            if (ai.direction > 0) Assert.True(ai.random >= 0f);
            else Assert.True(ai.random <= 0f);
            switch (rule)
            {
                case "zero": Assert.Equal(0f, ai.RandomTurning); break;
                case "flipped": Assert.Equal(-ai.random * scale, ai.RandomTurning, 4); break;
                default:
                    var extra = MathF.Round(ai.RandomTurning / scale - ai.random, 3);
                    Assert.True(extra == 0f || extra is >= 7f and <= 15f && extra == MathF.Round(extra), $"extra {extra}");
                    extras.Add(extra);
                    break;
            }
        }
        if (rule.StartsWith("base", StringComparison.Ordinal))
        {
            Assert.Contains(0f, extras);
            Assert.True(extras.Count > 3); // the extra turns up now and then (10 chances in 91)
        }
    }

    [Theory]
    [InlineData(true, 8f, 15f)]
    [InlineData(false, 4f, 8f)]
    public void Something_ahead_redraws_the_base_offset_bigger_for_a_car(bool tagged, float low, float high)
    {
        var (_, ai, _) = Scene(more: scene =>
        {
            var blocker = CarFixture.Body(scene, "Ahead", new Vector2(0f, 20f));
            if (!tagged) blocker.Tag = "Untagged";
        });
        var positive = 0;
        const int draws = 400;
        for (var i = 0; i < draws; i++)
        {
            ai.Debugging();
            if (ai.direction == 1)
            {
                positive++;
                Assert.InRange(ai.random, low, high);
            }
            else if (tagged) Assert.InRange(ai.random, -15f, -8f);
            else Assert.InRange(ai.random, -8f, 4f);
        }
        // direction is 1 for one of its four values: the turn away to the negative side is three times as likely.
        Assert.InRange(positive, draws / 8, draws * 3 / 8);
    }

    [Theory]
    // aim point relative to the car → targetRot
    [InlineData(10f, 0f, 0f)]
    [InlineData(0f, 10f, 90f)]
    [InlineData(-10f, -10f, -135f)]
    [InlineData(0f, 0f, 0f)]
    public void The_target_angle_is_measured_from_world_x(float x, float y, float angle)
    {
        // No trigger ring: the car steers at its aim point itself (with a ring the aim slides on towards the next trigger).
        var rig = new DrivingRig();
        AICarMovement? found = null;
        rig.Load(scene => found = CarFixture.AiCar(scene, "AI", Vector2.Zero).Ai);
        var ai = found!;
        ai.enabled = true;
        ai.RandomTurning = 0f;
        ai.target = new Vector3(x, y, 0f);
        rig.Step();
        Assert.Equal(angle, ai.targetRot, 3);
        Assert.Equal(new Vector2(x, y), ai.towardNextTrigger);
    }

    [Fact]
    public void The_AI_pushes_only_below_its_limit()
    {
        var (rig, ai, _) = Scene();
        ai.enabled = true;
        ai.target = new Vector3(0f, 1000f, 0f);
        ai.RandomTurning = 0f;
        rig.Step();
        ai.rb!.Velocity = new Vector2(0f, 10f);
        rig.Step();
        Assert.Equal(10f + 500f / CarFixture.Mass * 0.02f, ai.rb.Velocity.Y, 3);
        ai.rb.Velocity = new Vector2(0f, 31f);
        rig.Step();
        Assert.Equal(31f, ai.rb.Velocity.Y, 3);
    }
}

public class AiCleanRacingTests
{
    [Theory]
    // gap to the car ahead (m), its speed (m/s), whether the AI car at 20 m/s still pushes
    [InlineData(8f, 10f, false)]  // a slower car close ahead: lift
    [InlineData(8f, 25f, true)]   // a faster car ahead: nothing to wait for
    [InlineData(20f, 10f, true)]  // beyond the follow distance
    public void An_AI_car_lifts_behind_a_slower_car_close_ahead(float gap, float aheadSpeed, bool pushes)
    {
        var rig = new DrivingRig();
        AICarMovement? ai = null;
        GameObject? ahead = null;
        rig.Load(scene =>
        {
            (_, ai) = CarFixture.AiCar(scene, "AI", Vector2.Zero);
            ahead = CarFixture.Body(scene, "Ahead", new Vector2(0f, gap + 2.2f));
        });
        ai!.MaxSpeed = 40f;
        ai.enabled = true;
        ai.target = new Vector3(0f, 1000f, 0f);
        ai.RandomTurning = 0f;
        var other = ahead!.GetComponent<Chicane.Engine.Physics.Rigidbody2D>()!;
        rig.Step();
        // The look ahead is taken every fifth step: hold the speeds for a few steps.
        for (var i = 0; i < 6; i++)
        {
            ai.rb!.Velocity = new Vector2(0f, 20f);
            other.Velocity = new Vector2(0f, aheadSpeed);
            rig.Step();
        }
        Assert.Equal(pushes, ai.rb!.Velocity.Y > 20.05f);
    }

    [Theory]
    // seconds since the start, the car's side of the trigger → where the aim segment's centre is (along the trigger's right)
    [InlineData(1f, 4f, 3f)]
    [InlineData(1f, -4f, -3f)]
    [InlineData(14.5f, 4f, 1.5f)] // the lane closes to the centre over 5 s after the first 12
    [InlineData(20f, 4f, 0f)]
    [InlineData(-1f, 4f, 3f)]     // switched on again 30 s later (qualifying, then the race): the lane again
    public void After_the_start_a_car_aims_at_its_own_side_of_each_trigger(float after, float side, float centre)
    {
        var rig = new DrivingRig();
        AICarMovement? ai = null;
        TrackLapTrigger? trigger = null;
        rig.Load(scene =>
        {
            (_, ai) = CarFixture.AiCar(scene, "AI", new Vector2(side, 0f));
            ai.speedIndex = 0f; // it stays where it stands
            trigger = scene.CreateObject("Trigger").AddComponent<TrackLapTrigger>();
            trigger.Transform.LocalPosition = new Vector2(0f, 20f);
        });
        ai!.enabled = true;
        if (after < 0f)
        {
            rig.Run(30f);
            ai.enabled = false;
            ai.enabled = true;
            after = -after;
        }
        rig.Run(after);
        for (var i = 0; i < 50; i++)
        {
            ai.OnNextTrigger(trigger!);
            Assert.InRange(ai.target.X, centre - 1f, centre + 1f);
        }
    }
}
