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
        Assert.Equal(ai.random, ai.RandomTurning);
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
    // offTrack, racing → what the offset becomes from a base of 3
    [InlineData(true, true, "zero")]
    [InlineData(true, false, "zero")]
    [InlineData(false, false, "flipped")]
    [InlineData(false, true, "base or base plus 7..15")]
    public void The_offset_update_follows_track_limits_and_contact(bool offTrack, bool racing, string rule)
    {
        var (_, ai, _) = Scene();
        var extras = new HashSet<float>();
        for (var i = 0; i < 300; i++)
        {
            ai.random = 3f;
            ai.offTrack = offTrack;
            ai.racing = racing;
            ai.Debugging(); // nothing ahead: the base offset stays
            Assert.Equal(3f, ai.random);
            switch (rule)
            {
                case "zero": Assert.Equal(0f, ai.RandomTurning); break;
                case "flipped": Assert.Equal(-3f, ai.RandomTurning); break;
                default:
                    var extra = ai.RandomTurning - 3f;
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
        var (rig, ai, _) = Scene();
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
