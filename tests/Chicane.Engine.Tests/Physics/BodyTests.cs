/*
 * Checks how rigid bodies answer forces, drag, moves and type changes, and how colliders follow
 * their transforms and bodies. Each run starts from its own PhysicsRig host, places cars and boxes
 * in it, advances time with host.Steps and then reads speeds, positions or the contact log. Forces
 * and moves are only requests until the next step carries them out, so the order of request, step
 * and assertion matters. A Thruster repeats its request in every step where a test needs a lasting
 * push. Expected values are worked out by hand from the step length, mass and box size.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;

namespace Chicane.Engine.Tests.Physics;

/// <summary>Pushes its body with a force and a torque in every physics step.</summary>
public sealed class Thruster : Component
{
    /// <summary>
    /// Both fields start at zero, so a test sets only the one it needs and the other adds nothing.
    /// </summary>
    public Vector2 Force;
    public float Torque;

    /// <summary>
    /// An added force is used up by a single step, so a lasting push has to be added again here
    /// each time.
    /// </summary>
    protected internal override void FixedUpdate()
    {
        // The body must sit on the same object; without one this lookup gives null and the next
        // line throws.
        var rb = GetComponent<Rigidbody2D>()!;
        rb.AddForce(Force);
        rb.AddTorque(Torque);
    }
}

public class BodyTests
{
    /// <summary>
    /// One step is 0.02 s, as the last drag case shows: 10 on mass 2 gives 5 m/s², and 50 steps of
    /// it reach 5 m/s.
    /// </summary>
    private const float Dt = PhysicsRig.Step;

    // A 1 × 2 m box of mass 1 turns at τ / I with I = m (w² + h²) / 12 = 5/12.
    private const float BoxInertia = 5f / 12f;

    /// <summary>
    /// Each step computes speed = (speed + force / mass × Dt) × (1 − drag × Dt), with the last
    /// factor held at zero or above. Drag 5 leaves 1 − 5 × 0.02 = 0.9 per step. In the third case
    /// the force first gives 100 / 2 × 0.02 = 1 and drag cuts that to 0.9; the other order would
    /// give 1. Drag 100 makes the factor −1, which unclamped would turn 10 into −10.
    /// </summary>
    public static TheoryData<string, float, float, float, int, float> Drags => new()
    {
        // what, start speed, force per step, drag, steps, expected speed
        { "no drag glides", 10f, 0f, 0f, 3, 10f },
        { "drag takes its share every step", 10f, 0f, 5f, 3, 10f * 0.9f * 0.9f * 0.9f },
        { "drag acts on the speed after the force", 0f, 100f, 5f, 1, 100f / 2f * Dt * 0.9f },
        { "drag above 1 / step stops dead, never backwards", 10f, 0f, 100f, 1, 0f },
        { "a continuous force adds up", 0f, 10f, 0f, 50, 5f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Speed_follows_force_and_drag_per_step(string what, float start, float force, float drag, int steps, float expected)
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", Vector2.Zero, new Vector2(start, 0f));
        // The force cases divide by this mass, so changing it changes their expected speeds.
        car.Mass = 2f;
        car.LinearDrag = drag;
        car.GameObject.AddComponent<Thruster>(t => t.Force = new Vector2(force, 0f));
        host.Steps(steps);
        Assert.True(MathF.Abs(expected - car.Velocity.X) < 1e-3f, $"{what}: {car.Velocity.X}, expected {expected}");
    }

    [Fact]
    public void Bodies_switched_off_and_on_or_made_among_walls_are_pushed_and_followed_by_their_transforms()
    {
        var host = PhysicsRig.Host();
        // The walls have no Rigidbody2D and are made between the cars, so cars and lone colliders
        // alternate in creation order.
        host.Box("wall", new Vector2(0f, 50f), Vector2.One, trigger: false);
        var first = host.Car("first", new Vector2(0f, 0f));
        host.Box("other wall", new Vector2(0f, -50f), Vector2.One, trigger: false);
        var second = host.Car("second", new Vector2(10f, 0f));
        foreach (var car in new[] { first, second }) car.GameObject.AddComponent<Thruster>(t => t.Force = new Vector2(10f, 0f));
        host.Steps(1);
        // Only the body component goes off; the object and its Thruster stay active and go on
        // running through the next five steps.
        first.enabled = false;
        var parked = first.Transform.Position;
        host.Steps(5);
        // Without its body the first car stands still; a third car made now moves from its first step.
        Assert.Equal(parked, first.Transform.Position);
        var third = host.Car("third", new Vector2(20f, 0f));
        third.GameObject.AddComponent<Thruster>(t => t.Force = new Vector2(10f, 0f));
        first.enabled = true;
        host.Steps(10);
        foreach (var car in new[] { first, second, third })
        {
            // A force of 10 on mass 1 adds 0.2 m/s a step, so ten steps give about 2. The limit of
            // 0.5 fails a car that was pushed only once or twice.
            Assert.True(car.Velocity.X > 0.5f, $"{car.Name} was not pushed: {car.Velocity.X}");
            Assert.Equal(car.Position, car.Transform.Position);
        }
    }

    [Fact]
    public void A_force_lasts_one_step_and_moves_the_body_and_its_transform()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", new Vector2(1f, 1f));
        car.Mass = 2f;
        host.Steps(1);
        car.AddForce(new Vector2(10f, 0f));
        host.Steps(1);
        // 10 / 2 × 0.02 = 0.1 m/s.
        Assert.Equal(0.1f, car.Velocity.X, 5);
        // No force is added before this step, so an unchanged speed shows that the earlier one was
        // not applied again.
        host.Steps(1);
        Assert.Equal(0.1f, car.Velocity.X, 5);
        // Two moves of 0.1 × 0.02 m are expected, because the step that applies the force already
        // moves the body at its new speed.
        Assert.Equal(1f + 2 * 0.1f * Dt, car.Transform.Position.X, 5);
        Assert.Equal(car.Transform.Position, car.Position);
    }

    [Fact]
    public void Torque_turns_the_body_by_the_inertia_of_its_own_shapes_and_child_shapes_change_neither_mass_nor_turning()
    {
        var host = PhysicsRig.Host();
        var plain = host.Car("plain", new Vector2(-20f, 0f));
        var withChild = host.Car("with child", new Vector2(20f, 0f));
        // The wing's centre is 3 m to the side of its car. If its area counted, both mass and
        // inertia would grow and this car would lag behind the plain one.
        host.Box("wing", new Vector2(23f, 0f), new Vector2(4f, 4f), trigger: false, parent: withChild.Transform);
        host.Steps(1);
        foreach (var car in new[] { plain, withChild })
        {
            car.AddTorque(1f);
            car.AddForce(new Vector2(0f, 1f));
        }
        host.Steps(1);

        // Torque 1 on inertia 5/12 gives 2.4 rad/s², so 0.048 rad/s after one step, or about 2.75
        // degrees per second.
        var expected = 1f / BoxInertia * Dt * AetherDegrees;
        foreach (var car in new[] { plain, withChild })
        {
            Assert.Equal(expected, car.AngularVelocity, 3);
            Assert.Equal(Dt, car.Velocity.Y, 5);
            Assert.Equal(expected * Dt, car.Transform.Rotation, 3);
        }
    }

    /// <summary>
    /// Converts radians to degrees: torque over inertia comes out in radians, while the body's
    /// angular velocity and rotation are read in degrees.
    /// </summary>
    private const float AetherDegrees = 180f / MathF.PI;

    [Fact]
    public void Angular_drag_slows_the_turn()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", Vector2.Zero);
        car.AngularVelocity = 90f;
        car.AngularDrag = 10f;
        host.Steps(2);
        // Drag 10 takes 10 × 0.02 = 0.2 of the spin per step, so 90 falls to 72 and then to 57.6.
        Assert.Equal(90f * 0.8f * 0.8f, car.AngularVelocity, 2);
    }

    [Fact]
    public void A_frozen_body_ignores_torque_spin_and_off_centre_hits_but_still_takes_move_rotation()
    {
        var host = PhysicsRig.Host();
        // The car spans y from −0.2 to 1.8 and the post from −0.25 to 0.25, so they meet only at
        // the car's lower end, which would spin a body free to turn.
        var car = host.Car("car", new Vector2(-3f, 0.8f), new Vector2(8f, 0f));
        car.FreezeRotation = true;
        host.Box("post", new Vector2(0f, 0f), new Vector2(0.5f, 0.5f), trigger: false);
        car.AngularVelocity = 45f;
        car.GameObject.AddComponent<Thruster>(t => t.Torque = 50f);
        host.Steps(40);
        Assert.Single(car.Log().Of("hit"));
        // Compared without a tolerance: a frozen body must not turn even slightly.
        Assert.Equal(0f, car.Transform.Rotation);

        car.MoveRotation(30f);
        host.Steps(1);
        Assert.Equal(30f, car.Transform.Rotation, 3);
        Assert.Equal(30f, car.Rotation, 3);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic)]
    [InlineData(RigidbodyType2D.Kinematic)]
    public void Move_position_and_rotation_arrive_in_the_next_step_and_keep_the_velocity(RigidbodyType2D type)
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", Vector2.Zero, new Vector2(1f, 0f));
        car.BodyType = type;
        host.Steps(1);
        car.MovePosition(new Vector2(5f, 5f));
        car.MoveRotation(90f);
        host.Steps(1);
        // For the dynamic body that is 5 + 1 × 0.02 = 5.02.
        var expectedX = type == RigidbodyType2D.Dynamic ? 5f + Dt : 5f; // a dynamic body goes on moving from there
        Assert.Equal(expectedX, car.Transform.Position.X, 3);
        Assert.Equal(5f, car.Transform.Position.Y, 3);
        Assert.Equal(90f, car.Transform.Rotation, 2);
        // The jump of several metres must not be turned into speed, nor the quarter turn into
        // spin.
        Assert.Equal(new Vector2(1f, 0f), car.Velocity);
        Assert.Equal(0f, car.AngularVelocity, 3);
    }

    [Fact]
    public void A_kinematic_body_moved_step_by_step_pushes_a_dynamic_one_out_of_its_way()
    {
        var host = PhysicsRig.Host();
        var pusher = host.Car("pusher", Vector2.Zero);
        pusher.BodyType = RigidbodyType2D.Kinematic;
        var crate = host.Car("crate", new Vector2(3f, 0f));
        for (var i = 1; i <= 20; i++)
        {
            // The target advances 0.2 m per step, and the boxes, each 1 m wide, touch once the
            // pusher is near x = 2, about halfway through the loop.
            pusher.MovePosition(new Vector2(0.2f * i, 0f));
            host.Steps(1);
        }
        Assert.Equal(4f, pusher.Transform.Position.X, 3);
        // Two half widths put the crate at 4 + 0.5 + 0.5 = 5; the remaining 0.1 allows for slight
        // overlap in the contact.
        Assert.True(crate.Transform.Position.X > 4.9f, $"the crate is at {crate.Transform.Position.X}");
        // One hit for the whole push means the contact held from step to step instead of breaking
        // and starting again.
        Assert.Single(crate.Log().Of("hit"));
    }

    [Fact]
    public void A_body_made_kinematic_keeps_its_velocity_and_a_static_one_stands_still()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", Vector2.Zero, new Vector2(2f, 0f));
        host.Steps(1);
        car.BodyType = RigidbodyType2D.Kinematic;
        host.Steps(1);
        Assert.Equal(new Vector2(2f, 0f), car.Velocity);
        car.BodyType = RigidbodyType2D.Static;
        var parked = car.Transform.Position;
        host.Steps(3);
        Assert.Equal(parked, car.Transform.Position);
        car.BodyType = RigidbodyType2D.Dynamic;
        host.Steps(1);
        // The speed from before the static phase comes back without being set again.
        Assert.Equal(2f, car.Velocity.X, 4);
        Assert.Equal(parked.X + 2f * Dt, car.Transform.Position.X, 4);
    }

    [Fact]
    public void A_body_switched_off_and_on_goes_on_with_its_velocity()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", Vector2.Zero, new Vector2(3f, 0f));
        host.Steps(2);
        car.GameObject.SetActive(false);
        host.Steps(5);
        var parked = car.Transform.Position;
        car.GameObject.SetActive(true);
        host.Steps(1);
        // One step at 3 m/s adds 0.06 m: the speed survived, and the five steps spent switched off
        // are not caught up.
        Assert.Equal(parked.X + 3f * Dt, car.Transform.Position.X, 4);
        Assert.Equal(3f, car.Velocity.X, 4);
    }

    [Fact]
    public void The_same_start_gives_the_same_run()
    {
        static List<Vector2> Run()
        {
            var host = PhysicsRig.Host();
            var cars = new List<Rigidbody2D>();
            for (var i = 0; i < 6; i++)
            {
                // Cars further right drive left faster, so they close in on the ones before them
                // and the run can include contacts as well as free motion.
                var car = host.Car($"car{i}", new Vector2(i * 1.5f, i % 2), new Vector2(-i, 3f - i));
                car.GameObject.AddComponent<Thruster>(t => (t.Force, t.Torque) = (new Vector2(2f - i, 1f), i * 0.3f));
                cars.Add(car);
            }
            host.Box("wall", new Vector2(0f, 8f), new Vector2(30f, 1f), trigger: false);
            host.Steps(200);
            // Rotations are packed into vectors so that one list holds the whole end state, and
            // the two runs are then compared exactly, value by value.
            return cars.Select(c => c.Transform.Position).Concat(cars.Select(c => new Vector2(c.Transform.Rotation, 0f))).ToList();
        }

        Assert.Equal(Run(), Run());
    }
}

public class ShapeTests
{
    [Fact]
    public void A_child_box_sits_where_the_transforms_put_it_with_scale_and_follows_when_the_child_moves()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", new Vector2(10f, 0f), solid: false);
        car.Transform.LocalScale = new Vector2(2f, 2f);
        car.Transform.Rotation = 90f;
        var child = host.Scene.CreateObject("child", car.Transform);
        child.Transform.LocalPosition = new Vector2(0f, 1f);
        var box = child.AddComponent<BoxCollider2D>(b => b.Offset = new Vector2(0.5f, 0f));
        host.Steps(1);

        // Local (0.5, 1) on the car, scaled by 2 and turned by 90°: (−2, 1) from the car; half size 1.
        Assert.True(box.OverlapPoint(new Vector2(8f, 1f)));
        Assert.True(box.OverlapPoint(new Vector2(8.9f, 1.9f)));
        // The box's right edge is at x = 8 + 1 = 9, so this point lies just outside and the one
        // before it just inside.
        Assert.False(box.OverlapPoint(new Vector2(9.1f, 1f)));
        Assert.Same(box, host.Physics.OverlapPoint(new Vector2(8f, 1f)));

        child.Transform.LocalPosition = new Vector2(0f, 3f);
        host.Steps(1);
        Assert.False(box.OverlapPoint(new Vector2(8f, 1f)));
        // Local (0.5, 3) scaled by 2 is (1, 6), turned by 90° is (−6, 1), and from the car at (10,
        // 0) that is (4, 1).
        Assert.True(box.OverlapPoint(new Vector2(4f, 1f)));

        // The new size counts without a step: 3 × 2 = 6 m across, so the box reaches from y = −2
        // to 4 and holds the point at 3.9.
        box.Size = new Vector2(3f, 3f);
        Assert.True(box.OverlapPoint(new Vector2(4f, 3.9f)));
    }

    [Fact]
    public void A_polygon_of_many_pieces_is_one_trigger_so_its_seams_give_no_exits()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", new Vector2(-8f, 0f), new Vector2(10f, 0f));
        var track = host.Scene.CreateObject("track");
        track.AddComponent<ContactLog>();
        track.AddComponent<PolygonCollider2D>(p =>
        {
            p.IsTrigger = true;
            // Five strips, each 2 m wide, lie edge to edge from x = −5 to 5. The car covers 20 m
            // in 100 steps and so crosses all four seams and leaves at the far side.
            p.Paths = Enumerable.Range(0, 5).Select(i => new[]
            {
                new Vector2(-5f + 2f * i, -3f), new Vector2(-3f + 2f * i, -3f), new Vector2(-3f + 2f * i, 3f), new Vector2(-5f + 2f * i, 3f),
            }).ToArray();
        });
        host.Steps(100);
        Assert.Single(track.Log().Of("enter"));
        Assert.Single(track.Log().Of("exit"));
        Assert.Single(car.Log().Of("exit"));
    }

    [Fact]
    public void A_collider_that_becomes_a_trigger_while_touching_ends_the_collision_and_starts_an_overlap()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", new Vector2(-2f, 0f), new Vector2(3f, 0f));
        var wall = host.Box("wall", Vector2.Zero, new Vector2(1f, 10f), trigger: false);
        host.Steps(30);
        Assert.Single(car.Log().Of("hit"));

        car.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        // The impact changed the car's speed, so it is set again; 60 steps at 3 m/s are 3.6 m,
        // enough to clear the wall from its near side.
        car.Velocity = new Vector2(3f, 0f);
        host.Steps(60);
        // Stay events are left out because their number depends on how many steps the touch lasts;
        // the order of the others is what counts.
        Assert.Equal(["hit", "part", "enter", "exit"], car.Log().Events.Where(e => e.Kind != "stay").Select(e => e.Kind));
        Assert.Equal(["hit", "part", "enter", "exit"], wall.Log().Events.Where(e => e.Kind != "stay").Select(e => e.Kind));
        Assert.True(car.Transform.Position.X > 1f, "the ghost drove through the wall");
    }

    [Fact]
    public void A_body_added_above_a_standing_collider_takes_it_over()
    {
        var host = PhysicsRig.Host();
        var o = host.Scene.CreateObject("crate");
        var box = o.AddComponent<BoxCollider2D>();
        host.Steps(1);
        Assert.Null(box.AttachedRigidbody);
        var rb = o.AddComponent<Rigidbody2D>(b => b.Velocity = new Vector2(1f, 0f));
        // The attachment changes as soon as the body is added, with no step in between.
        Assert.Same(rb, box.AttachedRigidbody);
        host.Steps(10);
        // Ten steps at 1 m/s carry the box to x = 0.2 and its edge to 0.7. The point 0.65 was
        // outside at the start, so this shows that the collider travelled with the body.
        Assert.True(box.OverlapPoint(new Vector2(0.2f + 0.45f, 0f)));
        rb.enabled = false;
        Assert.Null(box.AttachedRigidbody);
        // The collider stays where the body left it rather than returning to its starting place.
        Assert.True(box.OverlapPoint(new Vector2(0.65f, 0f)));
        // The lone collider accounts for one body in the world, so the switched-off one must not
        // be counted beside it.
        Assert.Equal(1, host.Physics.BodyCount);
    }
}
