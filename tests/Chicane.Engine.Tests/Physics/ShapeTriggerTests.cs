/*
 * Plays named scenes of cars, gates and detectors and compares what the objects heard between two
 * ways of running them. Build sets a scene up on a fresh host and returns a script of timed
 * changes; Run optionally turns the box colliders into shape triggers, plays 90 frames with the
 * script called before each, and flattens the contact logs into strings. The theories run a scene
 * twice and require equal lists, so the order of events counts as well as their content. A
 * separate fact checks ray and point queries and the switch from shape trigger to solid collider.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;

namespace Chicane.Engine.Tests.Physics;

/// <summary>
/// A shape trigger must hear exactly what the same trigger as a physics sensor hears: each scene is built twice, once
/// with its triggers as sensors and once as shape triggers, and every object's events, step by step, must agree.
/// </summary>
public class ShapeTriggerTests
{
    private const int DetectorLayer = 8;

    // Builds a scene in the host; returns an action run before each frame (given the frame's number).
    public static TheoryData<string> Scenes => new()
    {
        "a car drives through static gates, square and at angles",
        "a car grazes a gate's corner and its edge",
        "a turning car sweeps a gate",
        "a detector on a car passes another car, a wall and a gate",
        "a kinematic trigger meets a dynamic car but not a static wall",
        "layers that do not meet give nothing",
        "a car is teleported into and out of a gate",
        "a gate is switched off and on while a car is inside",
        "a trigger car meets a trigger gate",
        "a gate moves while a car sits inside",
        "a detector is moved and resized on a parked car",
        "cars join and leave the world while a gate holds them",
        "a detector moves from one car to another",
        "cars pass gates kilometres apart",
    };

    // Scenes where the physics' own sensor answers a step late or early after the change (it drops its contacts when a
    // body changes type and finds a pair again a step after its layers meet again): compared only with themselves.
    public static TheoryData<string> ChangingScenes => new()
    {
        "a gate is reshaped and put on other layers while a car sits inside",
        "a gate's body changes type and moves while a car sits inside",
    };

    /// <summary>
    /// Fits only a comparison of shape triggers with themselves; the comparison with physics
    /// sensors must take Scenes alone.
    /// </summary>
    public static TheoryData<string> AllScenes
    {
        get
        {
            var all = new TheoryData<string>();
            foreach (var scene in Scenes) all.Add(scene);
            foreach (var scene in ChangingScenes) all.Add(scene);
            return all;
        }
    }

    /// <summary>
    /// The cases are matched on the exact text used in the scene lists, so a name has to be changed
    /// in both places. Whatever the script must change later is captured in the returned closure,
    /// which Run calls with frame numbers rising from 0.
    /// </summary>
    private static Action<int> Build(GameHost host, string scene)
    {
        var noop = (Action<int>)(_ => { });
        switch (scene)
        {
            // At 12 m/s the car covers 0.24 m a step and 21.6 m in 90 frames, which takes it from
            // x = -10 to 11.6, past the last gate at 8. Fewer frames or a lower speed could leave
            // that gate untested.
            case "a car drives through static gates, square and at angles":
            {
                host.Car("car", new Vector2(-10f, 0f), new Vector2(12f, 0f));
                host.Box("gate square", new Vector2(-4f, 0f), new Vector2(0.5f, 6f), trigger: true);
                host.Box("gate 30", new Vector2(2f, 0f), new Vector2(0.5f, 6f), trigger: true).Transform.Rotation = 30f;
                host.Box("gate 80", new Vector2(8f, 0.5f), new Vector2(0.3f, 6f), trigger: true).Transform.Rotation = 80f;
                return noop;
            }
            case "a car grazes a gate's corner and its edge":
            {
                // The car's side passes within the contact skin of one box and just outside another.
                host.Car("near", new Vector2(-8f, 1.51f), new Vector2(8f, 0f)).Transform.Rotation = 90f;
                // Turned by 45 degrees, the 2 m square reaches half its diagonal, about 1.414 m,
                // below its centre, so one corner points down at y = 1.601.
                host.Box("corner", new Vector2(0f, 3.015f), new Vector2(2f, 2f), trigger: true).Transform.Rotation = 45f;
                host.Car("far", new Vector2(-8f, -4f), new Vector2(8f, 0f)).Transform.Rotation = 90f;
                host.Box("edge", new Vector2(0f, -5.53f), new Vector2(4f, 1f), trigger: true);
                return noop;
            }
            // The car's corners lie √(0.5² + 1²) ≈ 1.118 m from its centre. The near gate begins
            // at 1.3 - 0.2 = 1.1 m, so only a corner dips into it, by under 2 cm and for part of
            // each turn; the far gate begins at 1.3 m and is out of reach.
            case "a turning car sweeps a gate":
            {
                var car = host.Car("car", new Vector2(0f, 0f));
                car.AngularVelocity = 200f;
                host.Box("gate", new Vector2(0f, 1.3f), new Vector2(3f, 0.4f), trigger: true);
                host.Box("far gate", new Vector2(0f, -1.5f), new Vector2(3f, 0.4f), trigger: true);
                return noop;
            }
            case "a detector on a car passes another car, a wall and a gate":
            {
                var car = host.Car("car", new Vector2(-12f, 0f), new Vector2(10f, 0f));
                car.Transform.Rotation = -90f;
                var detector = host.Box("detector", new Vector2(-12f, 0f), new Vector2(1f, 4f), trigger: true, parent: car.Transform);
                // The car's nose points along +x after its turn by -90 degrees, so an offset of 3
                // along the detector's own y axis carries it ahead of the car.
                detector.Offset = new Vector2(0f, 3f);
                // The lanes are 0.8 m apart and each car is 1 m wide, so the faster car also runs
                // into this one. The compared lists then hold hit and part events with their
                // velocities, not only trigger events.
                host.Car("slow car", new Vector2(-2f, 0.8f), new Vector2(3f, 0f)).Transform.Rotation = -90f;
                host.Box("wall", new Vector2(6f, 3.2f), new Vector2(6f, 0.5f), trigger: false);
                host.Box("gate", new Vector2(12f, 0f), new Vector2(0.5f, 6f), trigger: true);
                return noop;
            }
            case "a kinematic trigger meets a dynamic car but not a static wall":
            {
                var sweeper = host.Scene.CreateObject("sweeper");
                sweeper.Transform.Position = new Vector2(-8f, 0f);
                // The sweeper is put together by hand because Car gives a dynamic body and Box
                // gives none. It therefore needs its own ContactLog, or its side of the meetings
                // would be missing from the comparison.
                sweeper.AddComponent<Rigidbody2D>(b => { b.BodyType = RigidbodyType2D.Kinematic; b.Velocity = new Vector2(6f, 0f); });
                sweeper.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(1f, 8f); b.IsTrigger = true; });
                sweeper.AddComponent<ContactLog>();
                host.Car("parked", new Vector2(0f, 1f));
                host.Box("wall", new Vector2(4f, -2f), new Vector2(1f, 2f), trigger: false);
                return noop;
            }
            case "layers that do not meet give nothing":
            {
                // The rule belongs to this host's physics, so it has to be set again in each run.
                host.Physics.IgnoreLayerCollision(DetectorLayer, Physics2D.IgnoreRaycastLayer);
                var car = host.Car("car", new Vector2(-8f, 0f), new Vector2(10f, 0f));
                car.Transform.Rotation = -90f;
                var detector = host.Box("detector", new Vector2(-8f, 0f), new Vector2(1f, 4f), trigger: true, parent: car.Transform, layer: DetectorLayer);
                detector.Offset = new Vector2(0f, 3f);
                host.Box("ignored gate", new Vector2(0f, 0f), new Vector2(0.5f, 6f), trigger: true, layer: Physics2D.IgnoreRaycastLayer);
                // This gate is on the default layer, which the rule leaves alone. The car drives
                // 18 m, from x = -8 to 10, and enters it, giving the scene the enter event that
                // the theories insist on.
                host.Box("gate", new Vector2(6f, 0f), new Vector2(0.5f, 6f), trigger: true);
                return noop;
            }
            case "a car is teleported into and out of a gate":
            {
                var car = host.Car("car", new Vector2(-6f, 0f));
                host.Box("gate", new Vector2(0f, 0f), new Vector2(2f, 2f), trigger: true);
                return frame =>
                {
                    if (frame == 3) car.Transform.Position = Vector2.Zero;
                    // Still inside, but barely: the car's box now begins at y = 1.9 - 1 = 0.9 and
                    // the gate ends at y = 1, an overlap of 0.1 m. The exit belongs to the jump at
                    // frame 10.
                    if (frame == 7) car.Transform.Position = new Vector2(0.8f, 1.9f);
                    if (frame == 10) car.Transform.Position = new Vector2(9f, 9f);
                };
            }
            case "a gate is switched off and on while a car is inside":
            {
                host.Car("car", new Vector2(0f, 0f));
                var gate = host.Box("gate", new Vector2(0f, 0f), new Vector2(3f, 3f), trigger: true);
                // The gate goes off and on twice, first through the collider alone and then
                // through its whole object, since both routes must end and restart the contact
                // alike.
                return frame =>
                {
                    if (frame == 3) gate.enabled = false;
                    if (frame == 6) gate.enabled = true;
                    if (frame == 9) gate.GameObject.SetActive(false);
                    if (frame == 12) gate.GameObject.SetActive(true);
                };
            }
            case "a trigger car meets a trigger gate":
            {
                var car = host.Car("ghost", new Vector2(-6f, 0f), new Vector2(10f, 0f));
                // Both this car and the gate become shape triggers in the shape run, so the scene
                // covers two of them meeting each other as well as one meeting the solid car
                // further on.
                car.GetComponent<BoxCollider2D>()!.IsTrigger = true;
                host.Box("gate", new Vector2(0f, 0f), new Vector2(0.5f, 6f), trigger: true);
                host.Car("solid", new Vector2(4f, 0f)).GetComponent<BoxCollider2D>();
                return noop;
            }
            case "a gate moves while a car sits inside":
            {
                host.Car("car", new Vector2(0f, 0f));
                var gate = host.Box("gate", new Vector2(0f, 0f), new Vector2(3f, 3f), trigger: true);
                return frame =>
                {
                    // The 3 m gate now begins at y = 2.5 - 1.5 = 1, exactly where the car's box
                    // ends, so this is the touching case. At y = 4 the gap is 1.5 m, and the later
                    // quarter turn of a square covers the same area again.
                    if (frame == 4) gate.Transform.Position = new Vector2(0f, 2.5f);
                    if (frame == 8) gate.Transform.Position = new Vector2(0f, 4f);
                    if (frame == 11) gate.Transform.Rotation = 90f;
                };
            }
            case "a detector is moved and resized on a parked car":
            {
                var car = host.Car("car", new Vector2(0f, 0f));
                var detector = host.Box("detector", new Vector2(0f, 3f), new Vector2(1f, 2f), trigger: true, parent: car.Transform);
                host.Car("other", new Vector2(0f, 7f));
                return frame =>
                {
                    // The other car's box begins at y = 6. Here the detector spans 4.5 to 6.5 and
                    // overlaps it; back at 3 it spans 2 to 4 and does not.
                    if (frame == 4) detector.Transform.LocalPosition = new Vector2(0f, 5.5f);
                    if (frame == 8) detector.Transform.LocalPosition = new Vector2(0f, 3f);
                    // Grown to 6 m about a centre at y = 3, the detector ends at y = 6, just
                    // touching the other car.
                    if (frame == 12) detector.Size = new Vector2(1f, 6f);
                };
            }
            case "a gate is reshaped and put on other layers while a car sits inside":
            {
                const int apart = 9;
                host.Physics.IgnoreLayerCollision(apart, Physics2D.DefaultLayer);
                host.Car("car", new Vector2(0f, 0f));
                var gate = host.Box("gate", new Vector2(0f, 0f), new Vector2(3f, 3f), trigger: true);
                return frame =>
                {
                    // The car's box spans y = -1 to 1. The offset lifts the gate to 2.5 to 5.5,
                    // off the car; the new height at frame 6 stretches it to -0.5 to 8.5, over the
                    // car again, so that the layer changes that follow start from an overlap.
                    if (frame == 3) gate.Offset = new Vector2(0f, 4f);
                    if (frame == 6) gate.Size = new Vector2(3f, 9f);
                    if (frame == 9) gate.GameObject.Layer = apart;
                    if (frame == 12) gate.GameObject.Layer = Physics2D.DefaultLayer;
                    // From here both objects are on the default layer, so the pair is parted by
                    // changing the rule itself, while the objects keep their layers. Frame 18
                    // lifts the rule again.
                    if (frame == 15) host.Physics.IgnoreLayerCollision(Physics2D.DefaultLayer, Physics2D.DefaultLayer);
                    if (frame == 18) host.Physics.IgnoreLayerCollision(Physics2D.DefaultLayer, Physics2D.DefaultLayer, false);
                };
            }
            case "a gate's body changes type and moves while a car sits inside":
            {
                var car = host.Car("car", new Vector2(0f, 0f));
                var gate = host.Scene.CreateObject("gate");
                var body = gate.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Static);
                gate.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(3f, 3f); b.IsTrigger = true; });
                gate.AddComponent<ContactLog>();
                return frame =>
                {
                    if (frame == 3) body.BodyType = RigidbodyType2D.Kinematic;
                    if (frame == 6) body.BodyType = RigidbodyType2D.Static;
                    if (frame == 9) car.BodyType = RigidbodyType2D.Kinematic;
                    if (frame == 12) car.BodyType = RigidbodyType2D.Dynamic;
                    // The gate's body has been static again since frame 6, so these moves are
                    // asked of a static body.
                    if (frame == 15) body.MovePosition(new Vector2(0f, 6f));
                    if (frame == 18) body.MovePosition(new Vector2(0f, 0.5f));
                    if (frame == 21) body.MoveRotation(90f);
                    if (frame == 24) gate.Transform.Position = new Vector2(2.5f, 0f);
                };
            }
            case "cars join and leave the world while a gate holds them":
            {
                var first = host.Car("first", new Vector2(0f, 0f));
                host.Box("gate", new Vector2(0f, 0f), new Vector2(3f, 3f), trigger: true);
                // Stays null until the script makes the car at frame 3; the later changes
                // dereference it, so the frames must be played in order from the start.
                Rigidbody2D? second = null;
                return frame =>
                {
                    if (frame == 3) second = host.Car("second", new Vector2(0.5f, 0f));
                    if (frame == 6) Component.Destroy(first.GameObject);
                    if (frame == 9) second!.enabled = false;
                    if (frame == 12) second!.enabled = true;
                    if (frame == 15) second!.GetComponent<BoxCollider2D>()!.Offset = new Vector2(0f, 5f);
                    if (frame == 18) second!.GetComponent<BoxCollider2D>()!.Offset = Vector2.Zero;
                };
            }
            case "cars pass gates kilometres apart":
            {
                // Spread this far, the triggers' grid takes wider cells.
                host.Car("west", new Vector2(-5000f, -5002f), new Vector2(0f, 10f));
                host.Box("west gate", new Vector2(-5000f, -5000f), new Vector2(6f, 0.5f), trigger: true);
                host.Car("east", new Vector2(5000f, 4998f), new Vector2(0f, 10f));
                host.Box("east gate", new Vector2(5000f, 5000f), new Vector2(6f, 0.5f), trigger: true).Transform.Rotation = 20f;
                // No gate stands in this car's way. It fills the middle of the 10 km spread, and
                // any event it heard in only one of the runs would make the lists differ.
                host.Car("between", new Vector2(0f, -2f), new Vector2(0f, 10f));
                return noop;
            }
            case "a detector moves from one car to another":
            {
                var car = host.Car("car", new Vector2(0f, 0f));
                var other = host.Car("other", new Vector2(6f, 0f));
                host.Car("target", new Vector2(6f, 3.5f));
                var detector = host.Box("detector", new Vector2(0f, 3f), new Vector2(1f, 2f), trigger: true, parent: car.Transform);
                return frame =>
                {
                    if (frame == 4) detector.Transform.SetParent(other.Transform);
                    if (frame == 8) detector.Transform.SetParent(car.Transform);
                    // With no car above it the detector has no body to belong to, so it ends as a
                    // static collider.
                    if (frame == 12) detector.Transform.SetParent(null);
                };
            }
        }
        // Each case returns its own script, so only a name that matches none of them gets here.
        throw new ArgumentException(scene);
    }

    private static List<string> Run(string scene, bool shapeTriggers, out int shapeTriggerCount, bool readEveryStep = false)
    {
        var host = PhysicsRig.Host();
        // Set before the scene is built, so that the choice holds from the first step.
        host.Physics.ReadShapeTriggersEveryStep = readEveryStep;
        var script = Build(host, scene);
        // Flags solid boxes too, without making them shape triggers: the flag counts only while
        // IsTrigger is on. Colliders that a script adds later are not flagged, so a scene that
        // adds a trigger in its script would have to set this itself.
        if (shapeTriggers)
            foreach (var c in host.Scene.FindObjectsOfType<BoxCollider2D>(includeInactive: true))
                c.ShapeTrigger = true;
        for (var frame = 0; frame < 90; frame++)
        {
            // The change comes before the step, so one made at frame 3 follows three finished
            // steps and is first seen by the fourth.
            script(frame);
            host.Steps(1);
        }
        // Counted after the last frame, so a scene has to end with a trigger still held for the
        // check on this number to pass.
        shapeTriggerCount = host.Physics.ShapeTriggerCount;
        // Logs on inactive objects are included, or a gate left switched off would drop out of the
        // comparison. The velocity is added by hand because the text of an event lacks it.
        return host.Scene.FindObjectsOfType<ContactLog>(includeInactive: true)
            .SelectMany(log => log.Events.Select(e => $"{log.GameObject.Name}: {e} v={e.RelativeVelocity}"))
            .ToList();
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_shape_trigger_hears_what_the_same_physics_sensor_hears(string scene)
    {
        var sensors = Run(scene, shapeTriggers: false, out var none);
        var shapes = Run(scene, shapeTriggers: true, out var count);
        // These checks keep the comparison from passing emptily: the first run must hold no shape
        // triggers, the second at least one, and something must really have entered a trigger,
        // since two empty lists would also be equal.
        Assert.Equal(0, none);
        Assert.True(count > 0, "no trigger was held as shapes");
        Assert.Contains(sensors, e => e.Contains(": enter ", StringComparison.Ordinal));
        Assert.Equal(sensors, shapes);
    }

    // The triggers' pieces, layers and bodies are kept between steps and read again only after a change: every scene
    // must hear the same as when all of it is read again before every step.
    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Shape_triggers_kept_between_steps_hear_what_they_hear_when_read_again_every_step(string scene)
    {
        // Both runs use shape triggers, which is why the scenes with changing bodies and layers
        // can take part here.
        var everyStep = Run(scene, shapeTriggers: true, out _, readEveryStep: true);
        var kept = Run(scene, shapeTriggers: true, out _);
        Assert.Contains(everyStep, e => e.Contains(": enter ", StringComparison.Ordinal));
        Assert.Equal(everyStep, kept);
    }

    [Fact]
    public void Rays_and_point_queries_find_a_shape_trigger_and_a_switch_back_to_solid_leaves_the_shapes()
    {
        var host = PhysicsRig.Host();
        var gate = host.Box("gate", new Vector2(5f, 0f), new Vector2(1f, 4f), trigger: true);
        gate.ShapeTrigger = true;
        host.Steps(1);
        Assert.Equal(1, host.Physics.ShapeTriggerCount);
        var hit = host.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20f, hitTriggers: true);
        Assert.Same(gate, hit?.Collider);
        // The gate is 1 m wide about x = 5, so the ray meets its near side at 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit!.Value.Distance, 3);
        // The gate is the only collider in the scene, so leaving triggers out must leave nothing
        // to hit.
        Assert.Null(host.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20f, hitTriggers: false));
        Assert.Same(gate, host.Physics.OverlapPoint(new Vector2(5.2f, 1.5f)));
        Assert.True(gate.OverlapPoint(new Vector2(4.6f, -1.9f)));
        // The gate spans x = 4.5 to 5.5 and y = -2 to 2. The two points before this lie inside,
        // the second only 0.1 m from two sides; this one is 0.1 m outside.
        Assert.False(gate.OverlapPoint(new Vector2(5.6f, 0f)));

        // Made solid, it becomes an ordinary collider that stops a car.
        gate.IsTrigger = false;
        var car = host.Car("car", new Vector2(0f, 0f), new Vector2(10f, 0f));
        car.Transform.Rotation = -90f;
        // Unhindered, the car would travel 12 m in 60 steps. Its nose starts at x = 1 and meets
        // the gate after 3.5 m, about 18 steps, so there is ample time for it to break through if
        // the gate failed to stop it.
        host.Steps(60);
        // ShapeTrigger is still set on the gate; turning IsTrigger off is enough to take it out of
        // the count.
        Assert.Equal(0, host.Physics.ShapeTriggerCount);
        Assert.True(car.Transform.Position.X < 4.5f, $"the car went through the solid gate to {car.Transform.Position.X}");
        Assert.Contains(car.Log().Events, e => e.Kind == "hit" && e.Other == "gate");
    }
}
