/*
 * Checks which trigger events the engine delivers, to which objects and in which physics step,
 * when bodies and trigger boxes meet. A test builds a world with PhysicsRig.Host, adds cars and
 * boxes, advances it with Steps, then reads the ContactLog of the objects or a list that small
 * listener components fill. Many expectations rest on step numbers, so the number of steps run
 * before something is added, destroyed, moved or switched off is part of the test. Plain crossings
 * share AssertCrossed, which checks one side's log and returns its enter and exit steps for
 * comparison with the other side.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;

namespace Chicane.Engine.Tests.Physics;

public class TriggerTests
{
    // Asserts one enter, a stay in every step from the enter until the exit, one exit, all against `other`.
    private static (int Enter, int Exit) AssertCrossed(ContactLog log, string other)
    {
        // Single fails on a second event as well as on none, so an overlap that breaks off and
        // starts again during the crossing is caught here.
        var enter = Assert.Single(log.Of("enter"));
        var exit = Assert.Single(log.Of("exit"));
        Assert.Equal(other, enter.Other);
        Assert.Equal(other, exit.Other);
        // The exit must come at least three steps after the enter, so the comparison of the stays
        // below has a real run of steps to work on.
        Assert.True(exit.Step > enter.Step + 2, $"the crossing took {exit.Step - enter.Step} steps");
        var stays = log.Of("stay").ToList();
        Assert.All(stays, s => Assert.Equal(other, s.Other));
        // The first stay falls in the step of the enter and the last in the step before the exit:
        // enter 10 and exit 14 require stays in 10, 11, 12 and 13, in that order and without
        // repeats.
        Assert.Equal(Enumerable.Range(enter.Step, exit.Step - enter.Step), stays.Select(s => s.Step));
        return (enter.Step, exit.Step);
    }

    [Fact]
    public void A_car_crossing_a_trigger_box_gets_one_enter_a_stay_per_step_inside_and_one_exit_on_both_sides()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", new Vector2(-5f, 0f), new Vector2(10f, 0f));
        var gate = host.Box("gate", Vector2.Zero, new Vector2(1f, 4f), trigger: true);
        // A step lasts 0.02 s, so 60 steps at 10 units per second carry the car 12 units, from -5
        // to about 7, well past the gate at 0.
        host.Steps(60);

        var carSide = AssertCrossed(car.Log(), "gate");
        var gateSide = AssertCrossed(gate.Log(), "car");
        // Both sides must name the same steps, not just see the same sequence.
        Assert.Equal(carSide, gateSide);
        Assert.True(car.Transform.Position.X > 5f, "the car drove through the trigger without being stopped");
    }

    /// <summary>A component that hears only stays (the others are the base's empty hooks).</summary>
    private sealed class StayCounter : Component
    {
        public int Stays;
        protected internal override void OnTriggerStay2D(Collider2D other) => Stays++;
    }

    [Fact]
    public void A_listener_added_while_the_car_is_inside_hears_the_stays_from_then_on_and_one_removed_hears_none()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", Vector2.Zero);
        var pad = host.Box("pad", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        var quiet = host.Scene.CreateObject("quiet", pad.Transform);
        // Same size and place as the pad, so the car is inside two separate trigger volumes at
        // once.
        quiet.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(4f, 4f); b.IsTrigger = true; });
        host.Steps(3);
        // An object with no listener at first gets one in the middle of the overlap.
        var counter = quiet.AddComponent<StayCounter>();
        // With the three steps before, the car has now spent seven steps inside two volumes, which
        // gives the 14 stays expected of its own log below. The counter was there for four of
        // them.
        host.Steps(4);
        Assert.Equal(4, counter.Stays);
        // And the car's own listener hears every stay of both volumes.
        Assert.Equal(14, car.Log().Of("stay").Count());
        // Once it is gone (at the end of the frame that destroys it), nothing more reaches it.
        Component.Destroy(counter);
        // This step belongs to the frame in which the counter is still alive, so it may add one
        // more stay. The count is therefore taken after it, and the two steps that follow must
        // leave it unchanged.
        host.Steps(1);
        var heard = counter.Stays;
        host.Steps(2);
        Assert.Equal(heard, counter.Stays);
    }

    /// <summary>Writes its name and what it heard into a list shared by the components of a test.</summary>
    private sealed class Heard : Component
    {
        public string Label = "";
        public List<string> Into = null!;
        /// <summary>
        /// Lets a test run code in the middle of a delivery, after this component's stay is written
        /// and before the next listener is called.
        /// </summary>
        public Action? OnStay;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Into.Add($"{Label} enter @{Host.Physics.StepCount}");
        protected internal override void OnTriggerStay2D(Collider2D other)
        {
            Into.Add($"{Label} stay @{Host.Physics.StepCount}");
            OnStay?.Invoke();
        }
    }

    /// <summary>Hears only enters.</summary>
    private sealed class EnterOnly : Component
    {
        public List<string> Into = null!;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Into.Add($"E enter @{Host.Physics.StepCount}");
    }

    [Fact]
    public void The_components_of_an_object_hear_in_their_order_and_one_added_or_removed_mid_overlap_from_the_next_event_on()
    {
        var host = PhysicsRig.Host();
        host.Car("car", Vector2.Zero);
        var pad = host.Scene.CreateObject("pad");
        pad.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(4f, 4f); b.IsTrigger = true; });
        var heard = new List<string>();
        // A, E and B are added in this order, and the expected list has them hear the enter in the
        // same order. E drops out of the stays because it overrides the enter hook alone.
        var a = pad.AddComponent<Heard>(h => { h.Label = "A"; h.Into = heard; });
        pad.AddComponent<EnterOnly>(h => h.Into = heard);
        pad.AddComponent<Heard>(h => { h.Label = "B"; h.Into = heard; });
        host.Steps(2);
        // A handler adds a listener in the middle of a delivery: it hears from the next event on, after the others.
        a.OnStay = () =>
        {
            // Clears itself first, so that a single C is added although A goes on hearing stays.
            a.OnStay = null;
            pad.AddComponent<Heard>(h => { h.Label = "C"; h.Into = heard; });
        };
        host.Steps(2);
        Component.Destroy(a);
        // A still hears the first of these steps, s + 4, and is gone in the second, s + 5.
        host.Steps(2);
        var first = heard[0][(heard[0].IndexOf('@') + 1)..];
        var s = int.Parse(first);
        Assert.Equal(
        [
            $"A enter @{s}", $"E enter @{s}", $"B enter @{s}", $"A stay @{s}", $"B stay @{s}",
            $"A stay @{s + 1}", $"B stay @{s + 1}",
            $"A stay @{s + 2}", $"B stay @{s + 2}",
            $"A stay @{s + 3}", $"B stay @{s + 3}", $"C stay @{s + 3}",
            // A is destroyed at the end of the next frame.
            $"A stay @{s + 4}", $"B stay @{s + 4}", $"C stay @{s + 4}",
            $"B stay @{s + 5}", $"C stay @{s + 5}",
        ], heard);
    }

    [Fact]
    public void A_trigger_on_a_child_reports_to_the_child_and_to_the_body_object_and_the_other_side_sees_the_child()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", new Vector2(-5f, 0f), new Vector2(10f, 0f), solid: false);
        var detector = host.Box("detector", new Vector2(-5f, 1f), new Vector2(1f, 1f), trigger: true, parent: car.Transform);
        var marker = host.Box("marker", new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), trigger: false);
        host.Steps(60);

        // The child is attached to the car's body, which is why the car's log receives the child's
        // contacts too.
        Assert.Same(car, detector.AttachedRigidbody);
        var onChild = AssertCrossed(detector.Log(), "marker");
        var onCar = AssertCrossed(car.Log(), "marker");
        // The marker is told of the collider that touched it, the child, and not of the body that
        // carries it.
        var onMarker = AssertCrossed(marker.Log(), "detector");
        Assert.Equal(onChild, onCar);
        Assert.Equal(onChild, onMarker);
    }

    [Fact]
    public void A_trigger_car_still_crosses_a_lap_trigger()
    {
        var host = PhysicsRig.Host();
        var ghost = host.Car("ghost", new Vector2(-5f, 0f), new Vector2(10f, 0f));
        // Makes both sides of the pair triggers; the overlap must be reported even though neither
        // is solid.
        ghost.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var lap = host.Box("lap", Vector2.Zero, new Vector2(0.5f, 6f), trigger: true);
        host.Steps(60);

        AssertCrossed(ghost.Log(), "lap");
        AssertCrossed(lap.Log(), "ghost");
    }

    [Fact]
    public void A_body_never_reports_its_own_child_trigger()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", Vector2.Zero, new Vector2(1f, 0f));
        var detector = host.Box("detector", new Vector2(0f, 0.5f), new Vector2(2f, 3f), trigger: true, parent: car.Transform);
        // The detector lies over the car's own position from the start and moves along with it, so
        // the two overlap in all 20 steps and must still be silent.
        host.Steps(20);

        Assert.Empty(car.Log().Events);
        Assert.Empty(detector.Log().Events);
    }

    [Fact]
    public void A_car_switched_off_inside_a_trigger_ends_the_overlap_and_enters_again_when_switched_back_on()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", Vector2.Zero);
        var zone = host.Box("zone", Vector2.Zero, new Vector2(10f, 10f), trigger: true);
        host.Steps(3);
        Assert.Single(zone.Log().Of("enter"));

        car.GameObject.SetActive(false);
        host.Steps(3);
        var exit = Assert.Single(zone.Log().Of("exit"));
        Assert.Equal("car", exit.Other);
        // The exit closes the overlap for the zone: the remaining steps with the car switched off
        // may not log further stays.
        Assert.DoesNotContain(zone.Log().Of("stay"), s => s.Step > exit.Step);
        Assert.Empty(car.Log().Of("exit")); // the switched-off object hears nothing

        car.GameObject.SetActive(true);
        // The car has not moved, so switching it on puts it straight back inside. This counts as a
        // new overlap with a second enter on both sides.
        host.Steps(2);
        Assert.Equal(2, zone.Log().Of("enter").Count());
        Assert.Equal(2, car.Log().Of("enter").Count());
    }

    [Fact]
    public void A_car_teleported_out_of_a_trigger_by_its_transform_leaves_it_and_keeps_its_velocity()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", Vector2.Zero, new Vector2(1f, 0f));
        var zone = host.Box("zone", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        host.Steps(3);
        // Moves the transform and not the body, so the physics has to take the new position over
        // before its next move.
        car.Transform.Position = new Vector2(100f, 0f);
        host.Steps(2);

        Assert.Single(zone.Log().Of("exit"));
        // Two steps at 1 unit per second add 0.04 to the new position, giving 100.04. A body that
        // ignored the transform would still be near 0.
        Assert.Equal(100f + 2 * 0.02f, car.Transform.Position.X, 3);
        Assert.Equal(car.Transform.Position, car.Position);
        Assert.Equal(new Vector2(1f, 0f), car.Velocity);
    }

    [Fact]
    public void A_scene_load_empties_the_world_but_a_kept_car_which_hears_that_the_old_trigger_is_gone()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", Vector2.Zero);
        host.Scene.DontDestroyOnLoad(car.GameObject);
        host.Box("zone", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        host.Box("wall", new Vector2(10f, 0f), new Vector2(1f, 1f), trigger: false);
        host.Steps(2);
        // The car, the zone and the wall each count as one body.
        Assert.Equal(3, host.Physics.BodyCount);

        host.Scenes.Register(1, _ => { });
        host.Scenes.LoadScene(1);
        host.Steps(2);
        Assert.Equal(1, host.Physics.BodyCount);
        // The zone disappears with the old scene while the kept car is inside it, so the car gets
        // its exit, and no second enter follows.
        Assert.Equal(["enter", "exit"], car.Log().Events.Where(e => e.Kind != "stay").Select(e => e.Kind));
        // The ray starts at 5 and points towards the wall's place at 10, so a hit would mean the
        // wall outlived the load in the queries.
        Assert.Null(host.Physics.Raycast(new Vector2(5f, 0f), Vector2.UnitX));
    }

    /// <summary>
    /// These strings are matched by the switch in the handler below; a new action needs a case
    /// there, or the handler does nothing for it.
    /// </summary>
    public static TheoryData<string> HandlerActions => new() { "destroy other", "destroy other at once", "destroy self", "switch other off", "teleport other" };

    [Theory]
    [MemberData(nameof(HandlerActions))]
    public void A_handler_may_destroy_switch_off_or_teleport_what_it_touches(string action)
    {
        var host = PhysicsRig.Host();
        // The cars start at -4, -7 and -10 and move 0.4 units a step, so they reach the gate one
        // after another, over seven steps apart. This fixes the order of names expected at the
        // end.
        var cars = Enumerable.Range(0, 3).Select(i => host.Car($"car{i}", new Vector2(-4f - 3f * i, 0f), new Vector2(20f, 0f))).ToList();
        var gate = host.Box("gate", Vector2.Zero, new Vector2(1f, 4f), trigger: true);
        var log = gate.Log();
        log.OnEvent = (kind, other) =>
        {
            if (kind != "enter") return;
            var o = other.GameObject;
            switch (action)
            {
                case "destroy other": Component.Destroy(o); break;
                // Unlike Destroy, this removes the car at once, while its enter is still being
                // handled.
                case "destroy other at once": host.Scene.DestroyImmediate(o); break;
                case "destroy self": Component.Destroy(gate.GameObject); break;
                case "switch other off": o.SetActive(false); break;
                case "teleport other": o.Transform.Position = new Vector2(0f, 50f); break;
            }
        };
        host.Steps(80);

        if (action == "destroy self")
        {
            Assert.Single(log.Of("enter"));
            Assert.True(gate.GameObject.IsDestroyed);
            Assert.Single(cars[0].Log().Of("exit")); // the car still learns that the trigger is gone
            // The gate is gone before the following cars arrive, so they meet nothing.
            Assert.All(cars.Skip(1), c => Assert.Empty(c.Log().Events));
            return;
        }
        Assert.Equal(["car0", "car1", "car2"], log.Of("enter").Select(e => e.Other));
        // The exits must come for cars that were destroyed, switched off or moved away too, one
        // per car, in order and still with the right name.
        Assert.Equal(["car0", "car1", "car2"], log.Of("exit").Select(e => e.Other));
    }
}
