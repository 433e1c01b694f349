using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Tests.Cars;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Timing;

public class TrackLapTriggerTests
{
    /// <summary>Two lap triggers across the +y direction at y = 20 and y = 40, a car at the origin with a detector reaching 2–22 m ahead.</summary>
    private static (DrivingRig Rig, CarLapCounter Counter, TrackLapTrigger First, BoxCollider2D Box) Build(bool ghost)
    {
        var rig = new DrivingRig();
        CarLapCounter? counter = null;
        TrackLapTrigger? first = null;
        BoxCollider2D? box = null;
        rig.Load(scene =>
        {
            TrackLapTrigger Trigger(float y)
            {
                var o = scene.CreateObject("Trigger " + y);
                o.Layer = Physics2D.IgnoreRaycastLayer;
                o.Transform.LocalPosition = new Vector2(0f, y);
                o.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(20f, 1f); b.IsTrigger = true; });
                return o.AddComponent<TrackLapTrigger>();
            }
            var a = Trigger(20f);
            var b = Trigger(40f);
            a.next = b;
            b.next = a;
            first = a;
            var car = CarFixture.Body(scene, "Car", Vector2.Zero);
            box = car.GetComponent<BoxCollider2D>();
            box!.IsTrigger = ghost;
            var zone = scene.CreateObject("DRS detector", car.Transform);
            zone.Layer = Physics2D.IgnoreRaycastLayer;
            zone.AddComponent<BoxCollider2D>(z => { z.Size = new Vector2(4f, 20f); z.Offset = new Vector2(0f, 12f); z.IsTrigger = true; });
            counter = car.AddComponent<CarLapCounter>(c => { c.resetFirst = b; c.line = a; });
        });
        return (rig, counter!, first!, box!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a qualifying ghost's box is a trigger and still ticks the lap triggers
    public void A_lap_trigger_counts_the_cars_own_box_not_its_detector(bool ghost)
    {
        var (rig, counter, first, _) = Build(ghost);
        rig.Step();
        Assert.Same(first, counter.next);
        // The detector reaches the first trigger, the box does not yet.
        counter.Transform.Position = new Vector2(0f, 10f);
        rig.Step(2);
        Assert.Same(first, counter.next);
        Assert.False(counter.startCounting);
        // Now the box is on it.
        counter.Transform.Position = new Vector2(0f, 20f);
        rig.Step(2);
        Assert.Same(first.next, counter.next);
        Assert.True(counter.startCounting);
    }
}
