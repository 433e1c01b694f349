using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;

namespace Chicane.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void Two_cars_meeting_head_on_report_the_impact_speed_from_before_the_impact_and_part_once()
    {
        var host = PhysicsRig.Host();
        var a = host.Car("a", new Vector2(-3f, 0f), new Vector2(6f, 0f));
        var b = host.Car("b", new Vector2(3f, 0f), new Vector2(-4f, 0f));
        foreach (var car in new[] { a, b }) car.GetComponent<BoxCollider2D>()!.Bounciness = 1f;
        host.Steps(100);

        var hitA = Assert.Single(a.Log().Of("hit"));
        var hitB = Assert.Single(b.Log().Of("hit"));
        Assert.Equal("b", hitA.Other);
        Assert.Equal("a", hitB.Other);
        Assert.Equal(10f, hitA.RelativeVelocity.X, 2);
        Assert.Equal(-10f, hitB.RelativeVelocity.X, 2);
        Assert.Equal(0f, hitA.RelativeVelocity.Y, 2);
        Assert.Equal(hitA.Step, hitB.Step);

        var partA = Assert.Single(a.Log().Of("part"));
        Assert.Single(b.Log().Of("part"));
        Assert.True(partA.Step > hitA.Step);
        Assert.True(a.Velocity.X < 0f && b.Velocity.X > 0f, "the cars bounced apart");
    }

    [Fact]
    public void A_car_hitting_a_wall_reports_to_both_and_to_its_body_object_when_the_box_is_on_a_child()
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", new Vector2(-3f, 0f), new Vector2(5f, 0f), solid: false);
        var bumper = host.Box("bumper", new Vector2(-3f, 0f), new Vector2(1f, 2f), trigger: false, parent: car.Transform);
        var wall = host.Box("wall", new Vector2(2f, 0f), new Vector2(1f, 10f), trigger: false);
        host.Steps(40);

        Assert.Equal(5f, Assert.Single(car.Log().Of("hit")).RelativeVelocity.X, 2);
        Assert.Equal(5f, Assert.Single(bumper.Log().Of("hit")).RelativeVelocity.X, 2);
        var onWall = Assert.Single(wall.Log().Of("hit"));
        Assert.Equal("bumper", onWall.Other);
        Assert.Equal(-5f, onWall.RelativeVelocity.X, 2);
        Assert.True(car.Transform.Position.X < 1f, "the wall stopped the car");
    }

    [Fact]
    public void A_static_box_resized_still_stops_a_car()
    {
        // Rebuilding a collider that stands alone replaces its own static body; the new shape must be in the world.
        var host = PhysicsRig.Host();
        var wall = host.Box("wall", new Vector2(5f, 0f), new Vector2(1f, 1f), trigger: false);
        host.Steps(1);
        wall.Size = new Vector2(1f, 6f);
        var car = host.Car("car", new Vector2(0f, 2f), new Vector2(10f, 0f));
        car.Transform.Rotation = -90f;
        host.Steps(60);
        Assert.True(car.Transform.Position.X < 4.5f, $"the car went through the resized wall to {car.Transform.Position.X}");
    }

    // A 1 × 1 box on a child of a child of a parked car at the origin (the child 2 m ahead of the car, the box 1 m
    // ahead of the child), and a 1 × 1 wall standing alone under a plain object at (10, 0); then one change.
    public static TheoryData<string, Vector2, Vector2> Moves => new()
    {
        // what changes, a point inside the moved shape, a point inside it before (now outside)
        { "the box's own object moves on the car", new Vector2(1.5f, 3f), new Vector2(0f, 3f) },
        { "the object between the box and the car turns", new Vector2(-1f, 2f), new Vector2(0f, 3f) },
        { "the box's own object grows", new Vector2(1.2f, 3f), new Vector2(0f, 5f) },
        { "the car grows", new Vector2(0f, 8.5f), new Vector2(0f, 3f) },
        { "the wall's parent grows", new Vector2(20.8f, 0f), new Vector2(10f, 0f) },
        { "the wall moves", new Vector2(10f, 4f), new Vector2(10f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_collider_is_where_its_transforms_put_it_after_the_next_step(string what, Vector2 now, Vector2 before)
    {
        var host = PhysicsRig.Host();
        var car = host.Car("car", Vector2.Zero, solid: false);
        var middle = host.Scene.CreateObject("middle", car.Transform);
        middle.Transform.LocalPosition = new Vector2(0f, 2f);
        var box = host.Box("box", Vector2.Zero, new Vector2(1f, 1f), trigger: false, parent: middle.Transform);
        box.Transform.LocalPosition = new Vector2(0f, 1f);
        var ground = host.Scene.CreateObject("ground");
        var wall = host.Box("wall", new Vector2(10f, 0f), new Vector2(1f, 1f), trigger: false, parent: ground.Transform);
        host.Steps(2);
        Assert.Same(box, host.Physics.OverlapPoint(new Vector2(0f, 3f)));
        Assert.Same(wall, host.Physics.OverlapPoint(new Vector2(10f, 0f)));

        switch (what)
        {
            case "the box's own object moves on the car": box.Transform.LocalPosition = new Vector2(1.5f, 1f); break;
            case "the object between the box and the car turns": middle.Transform.LocalRotation = 90f; break;
            case "the box's own object grows": box.Transform.LocalScale = new Vector2(3f, 3f); break;
            case "the car grows": car.Transform.LocalScale = new Vector2(3f, 3f); break;
            case "the wall's parent grows": ground.Transform.LocalScale = new Vector2(2f, 2f); break;
            case "the wall moves": wall.Transform.Position = new Vector2(10f, 4f); break;
        }
        host.Steps(1);
        var moved = what.Contains("wall", StringComparison.Ordinal) ? (Collider2D)wall : box;
        Assert.Same(moved, host.Physics.OverlapPoint(now));
        Assert.NotSame(moved, host.Physics.OverlapPoint(before));
        // The next steps keep it there.
        host.Steps(2);
        Assert.Same(moved, host.Physics.OverlapPoint(now));
    }
}

public class RaycastTests
{
    // Along +x from the origin: the caster's own car around the origin, a trigger at 2, a wall on the
    // ignore-raycast layer at 3, a plain wall at 5 and another at 8. Crowded, the world also holds 300 walls far
    // off the ray (a world that many colliders is searched through the broad phase rather than collider by collider).
    private static (GameHost Host, Rigidbody2D Caster) Range(bool crowded = false)
    {
        var host = PhysicsRig.Host();
        if (crowded)
            for (var i = 0; i < 300; i++)
                host.Box("crowd " + i, new Vector2(i % 20 * 3f, 50f + i / 20 * 3f), new Vector2(1f, 1f), trigger: i % 3 == 0);
        var caster = host.Car("caster", Vector2.Zero);
        host.Box("trigger", new Vector2(2f, 0f), new Vector2(0.5f, 4f), trigger: true);
        host.Box("hidden", new Vector2(3f, 0f), new Vector2(0.5f, 4f), trigger: false, layer: Physics2D.IgnoreRaycastLayer);
        host.Box("near", new Vector2(5f, 0f), new Vector2(0.5f, 4f), trigger: false);
        host.Box("far", new Vector2(8f, 0f), new Vector2(0.5f, 4f), trigger: false);
        return (host, caster);
    }

    public static TheoryData<string, int, bool, bool, float, string?, float> Cases => new()
    {
        // what, layer mask, hit triggers, skip own body, distance, expected collider, expected distance
        { "default mask and no triggers", Physics2D.DefaultRaycastLayers, false, true, float.PositiveInfinity, "near", 4.75f },
        { "triggers asked for", Physics2D.DefaultRaycastLayers, true, true, float.PositiveInfinity, "trigger", 1.75f },
        { "every layer", Physics2D.AllLayers, false, true, float.PositiveInfinity, "hidden", 2.75f },
        { "too short", Physics2D.DefaultRaycastLayers, false, true, 4f, null, 0f },
        { "own body not skipped: starts inside it", Physics2D.DefaultRaycastLayers, false, false, 10f, "caster", 0f },
        { "only the far wall's layer", 0, false, true, float.PositiveInfinity, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_hits_the_nearest_collider_that_passes_its_filters(string what, int mask, bool triggers, bool skipOwn, float distance, string? expected, float expectedDistance)
    {
        foreach (var crowded in new[] { false, true })
        {
            var (host, caster) = Range(crowded);
            host.Steps(1);
            var hit = host.Physics.Raycast(Vector2.Zero, new Vector2(3f, 0f), distance, mask, triggers, skipOwn ? caster : null);
            Assert.True(expected == hit?.Collider.Name, $"{what} (crowded: {crowded}): hit {hit}");
            if (hit is not { } h) continue;
            Assert.Equal(expectedDistance, h.Distance, 3);
            Assert.Equal(expectedDistance, h.Point.X, 3);
            if (h.Distance > 0f) Assert.Equal(new Vector2(-1f, 0f), h.Normal);
        }
    }

    [Fact]
    public void A_ray_sees_walls_added_removed_or_moved_between_layers_since_the_last_ray()
    {
        var (host, caster) = Range();
        host.Steps(1);
        string? Cast() => host.Physics.Raycast(Vector2.Zero, Vector2.UnitX, ignoreBody: caster)?.Collider.Name;
        Assert.Equal("near", Cast());
        var hidden = host.Scene.Find("hidden")!;
        hidden.Layer = Physics2D.DefaultLayer;
        Assert.Equal("hidden", Cast());
        hidden.Layer = Physics2D.IgnoreRaycastLayer;
        Assert.Equal("near", Cast());
        var near = host.Scene.Find("near")!;
        var added = host.Box("added", new Vector2(4f, 0f), new Vector2(0.5f, 4f), trigger: false);
        Assert.Equal("added", Cast());
        added.enabled = false;
        Assert.Equal("near", Cast());
        near.SetActive(false);
        Assert.Equal("far", Cast());
        // A point query goes by the same lists.
        Assert.Null(host.Physics.OverlapPoint(new Vector2(5f, 0f)));
        Assert.Equal("far", host.Physics.OverlapPoint(new Vector2(8f, 0f))?.Name);
    }

    [Fact]
    public void A_ray_sees_a_wall_moved_by_its_transform_before_any_step()
    {
        var (host, caster) = Range();
        host.Steps(1);
        var near = host.Scene.Find("near")!;
        // Rays one after the other see the same world; one after a move sees the move.
        Assert.Equal("near", host.Physics.Raycast(Vector2.Zero, Vector2.UnitX, ignoreBody: caster)?.Collider.Name);
        Assert.Equal("near", host.Physics.Raycast(Vector2.Zero, Vector2.UnitX, ignoreBody: caster)?.Collider.Name);
        near.Transform.Position = new Vector2(0f, 30f);
        Assert.Equal("far", host.Physics.Raycast(Vector2.Zero, Vector2.UnitX, ignoreBody: caster)?.Collider.Name);
        // A wall under a parent moves with its parent.
        var holder = host.Scene.CreateObject("holder");
        host.Box("held", new Vector2(6f, 60f), new Vector2(0.5f, 4f), trigger: false, parent: holder.Transform);
        Assert.Equal("held", host.Physics.Raycast(new Vector2(0f, 60f), Vector2.UnitX)?.Collider.Name);
        holder.Transform.Position = new Vector2(0f, -60f);
        var moved = host.Physics.Raycast(Vector2.Zero, Vector2.UnitX, ignoreBody: caster);
        Assert.Equal("held", moved?.Collider.Name);
        Assert.Equal(5.75f, moved!.Value.Distance, 3);
        holder.Transform.Position = Vector2.Zero;
        Assert.Null(host.Physics.Raycast(Vector2.Zero, Vector2.Zero));

        // An unlimited ray reaches a body put far beyond everything else, without a step in between.
        Assert.Null(host.Physics.Raycast(new Vector2(0f, 20f), Vector2.UnitX));
        caster.Position = new Vector2(1000f, 20f);
        var hit = host.Physics.Raycast(new Vector2(0f, 20f), Vector2.UnitX);
        Assert.Equal("caster", hit?.Collider.Name);
        Assert.Equal(999.5f, hit!.Value.Distance, 2);
        // So does one reaching a wall without a body put there, steps after the world was last measured.
        host.Steps(2);
        host.Scene.Find("far")!.Transform.Position = new Vector2(3000f, -40f);
        Assert.Equal("far", host.Physics.Raycast(new Vector2(0f, -40f), Vector2.UnitX)?.Collider.Name);
    }

    // Cars turned at angles and driving, one teleported and one moved by its Transform without a step since, a
    // static wall, a trigger, a shape trigger and a wall on the ignore-raycast layer; crowded, 300 walls far off too.
    private static (GameHost Host, Rigidbody2D Caster) Field(bool crowded)
    {
        var (host, caster) = Range(crowded);
        var turned = host.Car("turned", new Vector2(-3f, 4f), new Vector2(2f, 1f));
        turned.Rotation = 37f;
        host.Car("driving", new Vector2(4f, -5f), new Vector2(-3f, 4f));
        var gate = host.Box("gate", new Vector2(-6f, -3f), new Vector2(3f, 0.5f), trigger: true);
        gate.ShapeTrigger = true;
        host.Steps(5);
        host.Scene.Find("turned")!.Transform.Position = new Vector2(-7f, 6f);
        host.Scene.Find("driving")!.GetComponent<Rigidbody2D>()!.Position = new Vector2(1f, 7f);
        return (host, caster);
    }

    public static TheoryData<string, int, bool, bool> Filters => new()
    {
        // what, layer mask, hit triggers, skip own body
        { "default mask and no triggers", Physics2D.DefaultRaycastLayers, false, true },
        { "triggers too", Physics2D.DefaultRaycastLayers, true, true },
        { "every layer, own body included", Physics2D.AllLayers, true, false },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void A_box_nothing_reaches_holds_no_ray_or_point_that_meets_anything(string what, int mask, bool triggers, bool skipOwn)
    {
        foreach (var crowded in new[] { false, true })
        {
            var (host, caster) = Field(crowded);
            var ignore = skipOwn ? caster : null;
            var random = new Random(7);
            int empty = 0, near = 0;
            // Boxes of 1–4 m over the area, and in each, rays between points inside it and the points themselves.
            for (var k = 0; k < 400; k++)
            {
                var min = new Vector2(random.NextSingle() * 20f - 10f, random.NextSingle() * 20f - 10f);
                var size = new Vector2(1f + random.NextSingle() * 3f, 1f + random.NextSingle() * 3f);
                Vector2 Inside() => min + new Vector2(random.NextSingle(), random.NextSingle()) * size;
                var any = host.Physics.AnyColliderNear(min, min + size, mask, triggers, ignore);
                var met = false;
                for (var r = 0; r < 12; r++)
                {
                    var (a, b) = (Inside(), Inside());
                    var hit = host.Physics.Raycast(a, b - a, Vector2.Distance(a, b), mask, triggers, ignore);
                    met |= hit is not null || host.Physics.OverlapPoint(a, mask, triggers, ignore) is not null;
                    Assert.False(!any && met, $"{what} (crowded: {crowded}): {hit?.Collider.Name} met in a box said to be empty at {min}");
                }
                if (any) near++;
                else empty++;
                if (met) Assert.True(any);
            }
            Assert.True(empty > 40 && near > 40, $"{what}: {empty} empty boxes, {near} near");
        }
    }

    [Fact]
    public void A_box_is_reached_by_what_passes_the_filters_only()
    {
        var (host, caster) = Field(crowded: false);
        bool Near(Vector2 at, int mask = Physics2D.DefaultRaycastLayers, bool triggers = false) =>
            host.Physics.AnyColliderNear(at - new Vector2(0.1f), at + new Vector2(0.1f), mask, triggers, caster);
        Assert.True(Near(new Vector2(5f, 1.9f)));
        Assert.False(Near(Vector2.Zero));
        Assert.False(Near(new Vector2(3f, 0f)));
        Assert.True(Near(new Vector2(3f, 0f), Physics2D.AllLayers));
        Assert.False(Near(new Vector2(2f, 0f)));
        Assert.True(Near(new Vector2(2f, 0f), triggers: true));
        Assert.False(Near(new Vector2(-6f, -3f)));
        Assert.True(Near(new Vector2(-6f, -3f), triggers: true));
        // Moved without a step: found where they are now, not where they were.
        Assert.True(Near(new Vector2(-7f, 6f)));
        Assert.True(Near(new Vector2(1f, 7f)));
        Assert.False(Near(new Vector2(4f, -5f)));
        Assert.True(host.Physics.AnyColliderNear(new Vector2(-0.1f), new Vector2(0.1f)));
    }
}
