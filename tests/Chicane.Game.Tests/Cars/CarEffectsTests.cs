/*
 * Checks the visual effects of driving (tyre marks, dust and shadows) by reading back the meshes
 * and live counters they produce. Each test builds one or more Slide scenes, or a whole race,
 * steps the rig and then inspects vertex alphas, positions, indices or counts. Alpha is the shared
 * signal: zero means that nothing shows at that vertex. Besides the look, the tests hold the
 * effects to their costs and side effects: no updates where frames are not drawn, no allocation
 * once warmed up, and a race that ends the same with or without drawing.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Game.Cars.Effects;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Cars;

public class CarEffectsTests
{
    /// <summary>One car (nose up, no drag) and the effects, on an open scene; the car holds the velocity it is given.</summary>
    private sealed class Slide
    {
        /// <summary>
        /// Takes one step at rest before handing out the velocity, so the first frame's set-up is
        /// over and the cars still stand at their set positions when the movement begins.
        /// </summary>
        public Slide(Vector2 velocity, bool drawn = true, TrackGeometry? geometry = null, Vector2? at = null, float drag = 0f, int cars = 1)
        {
            var bodies = new List<Rigidbody2D>();
            Rig = new DrivingRig();
            Rig.Host.DrawsFrames = drawn;
            Rig.Load(scene =>
            {
                // Counts down so that car 0 is built last: Body and Car are overwritten on each
                // pass and end up on the car at the given position, while the list keeps every
                // body, with car 0 at its end.
                for (var k = cars - 1; k >= 0; k--)
                {
                    // More cars side by side, 12 m apart.
                    var car = CarFixture.Body(scene, "Car " + k, (at ?? Vector2.Zero) + new Vector2(12f * k, 0f));
                    car.AddComponent<CarLapCounter>();
                    Body = car.GetComponent<Rigidbody2D>()!;
                    Body.LinearDrag = drag;
                    bodies.Add(Body);
                    Car = car;
                }
                var o = scene.CreateObject("Car effects");
                Effects = o.AddComponent<CarEffects>(e =>
                {
                    e.Geometry = geometry;
                    // Without a geometry the open ground takes marks like asphalt, which the
                    // sliding tests rely on. With one, palette and run-off width are built from
                    // that same geometry, so the dust colours belong to the track the car is on.
                    if (geometry is not null)
                    {
                        var art = TrackArt.Build(geometry);
                        e.Palette = art.Palette;
                        e.RunoffWidth = art.RunoffWidth;
                    }
                });
            });
            Rig.Step();
            foreach (var b in bodies) b.Velocity = velocity;
            Bodies = bodies;
        }

        public IReadOnlyList<Rigidbody2D> Bodies { get; private set; } = [];

        public DrivingRig Rig { get; }
        public GameObject Car { get; private set; } = null!;
        public Rigidbody2D Body { get; private set; } = null!;
        public CarEffects Effects { get; private set; } = null!;

        /// <summary>The centres of the marks on the ground now.</summary>
        public List<Vector2> MarkCentres()
        {
            var mesh = Effects.MarksMesh!;
            var centres = new List<Vector2>();
            for (var q = 0; q < CarEffects.MaxMarks; q++)
            {
                // Each mark owns four consecutive vertices, so mark 3 uses vertices 12 to 15. The
                // alpha of the first one tells whether the slot is in use, and the average of the
                // four corners is the mark's centre.
                if (mesh.Colors[q * 4].A == 0) continue;
                centres.Add((mesh.Positions[q * 4] + mesh.Positions[q * 4 + 1] + mesh.Positions[q * 4 + 2] + mesh.Positions[q * 4 + 3]) / 4f);
            }
            return centres;
        }
    }

    [Theory]
    [InlineData(0f, 30f, 0f, false)]  // straight on: nothing
    [InlineData(1.5f, 30f, 0f, false)] // a little sideways, as any car in a fast bend: nothing
    [InlineData(7f, 30f, 0f, true)]   // sliding
    [InlineData(0f, 30f, 2.5f, true)] // slowing at about 7 g
    [InlineData(4f, 2f, 0f, false)]   // too slow to mark, however it slides
    public void The_rear_wheels_mark_the_asphalt_only_when_the_car_slides_or_slows_hard(float side, float forward, float drag, bool marks)
    {
        // The car points nose up, so x is pure side slip and y is forward speed. A drag of 2.5 at
        // 30 m/s slows it by about 75 m/s² at first, which is how the fourth case marks without
        // any slip.
        var s = new Slide(new Vector2(side, forward), drag: drag);
        s.Rig.Run(1f);
        Assert.Equal(marks, s.Effects.LiveMarks > 0);
    }

    [Fact]
    public void Marks_lie_under_the_two_rear_wheels_along_the_cars_path()
    {
        var velocity = new Vector2(7f, 30f);
        var s = new Slide(velocity);
        s.Rig.Run(1f);
        var centres = s.MarkCentres();
        Assert.True(centres.Count > 40, $"{centres.Count} marks");
        // The car keeps its heading (nose up): its rear wheels run along two lines parallel to its path, offset by
        // their place on the car.
        var along = Vector2.Normalize(velocity);
        var across = new Vector2(-along.Y, along.X);
        var wheels = new[] { new Vector2(-CarEffects.RearWheel.X, CarEffects.RearWheel.Y), CarEffects.RearWheel };
        // The car started at the origin, so a wheel's own offset projected on the normal already
        // gives the line it runs along; for a car started elsewhere the start position would have
        // to be added.
        var lines = wheels.Select(w => Vector2.Dot(w, across)).ToArray();
        var leftSide = 0;
        foreach (var c in centres)
        {
            var off = Vector2.Dot(c, across);
            var nearest = lines.MinBy(l => MathF.Abs(off - l));
            Assert.True(MathF.Abs(off - nearest) < 0.15f, $"a mark {off - nearest:0.00} m off a wheel's track");
            // MinBy hands back one of the array's own values, so exact float equality is enough to
            // tell the two wheels apart.
            if (nearest == lines[0]) leftSide++;
            // Behind the car, never ahead of it.
            Assert.True(Vector2.Dot(c - s.Car.Transform.Position, along) < 0f);
        }
        // Both wheels should mark at the same rate, so each holds about half of the marks; the two
        // either way allow for an uneven count.
        Assert.InRange(leftSide, centres.Count / 2 - 2, centres.Count / 2 + 2);
    }

    [Fact]
    public void Marks_fade_out_and_never_exceed_their_number()
    {
        // Three cars lay more pieces than are kept before the first ones fade.
        var s = new Slide(new Vector2(10f, 60f), cars: 3);
        // The peak is sampled after every step, so going over the limit for a single frame would
        // already fail the test.
        var most = 0;
        for (var t = 0f; t < 12f; t += DrivingRig.Frame)
        {
            s.Rig.Step();
            most = Math.Max(most, s.Effects.LiveMarks);
        }
        Assert.Equal(CarEffects.MaxMarks, most);
        Assert.Equal(CarEffects.MaxMarks, s.MarkCentres().Count);
        // The renderer is handed the live marks' triangles only (an empty one still costs the rasteriser).
        Assert.Equal(6 * s.Effects.LiveMarks, s.Effects.MarksMesh!.Indices.Count);

        // Stopped cars lay nothing more, so from here the marks only age: all are faint after half
        // their life, and half a second past the full life none is left. The mesh fetched below is
        // read again at the end, so the effects have to rewrite it in place.
        foreach (var b in s.Bodies) b.Velocity = Vector2.Zero;
        s.Rig.Run(CarEffects.MarkLife / 2);
        var mesh = s.Effects.MarksMesh!;
        Assert.All(Enumerable.Range(0, CarEffects.MaxMarks), q => Assert.True(mesh.Colors[q * 4].A < 80));
        s.Rig.Run(CarEffects.MarkLife / 2 + 0.5f);
        Assert.Equal(0, s.Effects.LiveMarks);
        Assert.All(mesh.Colors, c => Assert.Equal(0, c.A));
        Assert.Empty(mesh.Indices);
    }

    [Fact]
    public void A_car_off_the_track_throws_up_dust_in_the_ground_colour_and_the_dust_settles()
    {
        var g = TrackLibrary.Geometry(0);
        var grass = g.BoundsMin - new Vector2(60f); // beyond the run-off, far from the asphalt
        // The start lies 60 m outside the bounds on both axes. One second at 25 m/s upwards covers
        // 25 m, so the car is still about 35 m below the track's bounds when the dust is counted.
        var s = new Slide(new Vector2(0f, 25f), geometry: g, at: grass);
        s.Rig.Run(1f);
        Assert.InRange(s.Effects.LiveParticles, 5, CarEffects.MaxParticles);
        Assert.Equal(0, s.Effects.LiveMarks);
        var colours = s.Effects.DustMesh!.Colors.Where(c => c.A > 0).ToList();
        Assert.NotEmpty(colours);
        // Earth and grass: green and red above blue, never the grey of tyre smoke.
        Assert.All(colours, c => Assert.True(c.G > c.B + 15 && c.R > c.B, c.ToString()));

        s.Body.Velocity = Vector2.Zero;
        s.Rig.Run(1.5f);
        Assert.Equal(0, s.Effects.LiveParticles);

        // On the asphalt, driving straight, a car throws nothing up.
        var line = g.LineTrigger;
        var onTrack = new Slide(line.Forward * 25f, geometry: g, at: line.Centre);
        // Cars are built nose up, so this one is turned to the line's heading before it runs;
        // otherwise its velocity could point across its nose and count as a slide.
        onTrack.Car.Transform.LocalRotation = line.Rotation;
        onTrack.Rig.Run(0.5f);
        Assert.Equal(0, onTrack.Effects.LiveParticles);
    }

    [Fact]
    public void Each_car_has_a_soft_shadow_that_follows_it_and_a_ghost_casts_a_fainter_one()
    {
        var s = new Slide(new Vector2(0f, 20f));
        // The sprite arrives after the constructor's first step, so the effects have to pick it up
        // later than their own first frame. Its alpha is what scales the shadow below.
        var sprite = s.Rig.Scene.CreateObject("Body", s.Car.Transform).AddComponent<SpriteRenderer>();
        s.Rig.Run(0.5f);
        var shadow = s.Effects.ShadowMesh!;
        // Vertices 0 and 2 are opposite corners of the shadow's core, so their midpoint is its
        // centre; vertices 4 to 7 form the rim.
        var centre = (shadow.Positions[0] + shadow.Positions[2]) / 2f;
        Assert.True(Vector2.Distance(centre, s.Car.Transform.Position + CarEffects.ShadowOffset) < 0.01f);
        Assert.Equal(CarEffects.ShadowAlpha, shadow.Colors[0].A);
        // The rim fades to nothing: the edge is soft.
        Assert.All(Enumerable.Range(4, 4), i => Assert.Equal(0, shadow.Colors[i].A));

        sprite.Color = new Color32(255, 255, 255, 150);
        s.Rig.Step();
        Assert.Equal(CarEffects.ShadowAlpha * 150 / 255, shadow.Colors[0].A);
        s.Car.SetActive(false);
        s.Rig.Step();
        Assert.All(shadow.Colors, c => Assert.Equal(0, c.A));
    }

    [Theory]
    [InlineData(false)] // sliding on the asphalt: marks
    [InlineData(true)]  // on the grass: dust
    public void A_ghost_leaves_marks_and_dust_as_faint_as_its_body(bool offTrack)
    {
        // Runs a fresh scene for each body alpha, so the two measurements share no marks or dust,
        // and returns the highest vertex alpha in the mesh that the case is about.
        byte Strongest(byte bodyAlpha)
        {
            var g = TrackLibrary.Geometry(0);
            var s = offTrack
                ? new Slide(new Vector2(0f, 25f), geometry: g, at: g.BoundsMin - new Vector2(60f))
                : new Slide(new Vector2(7f, 30f));
            s.Rig.Scene.CreateObject("Body", s.Car.Transform).AddComponent<SpriteRenderer>().Color = new Color32(255, 255, 255, bodyAlpha);
            s.Rig.Run(0.5f);
            var mesh = offTrack ? s.Effects.DustMesh! : s.Effects.MarksMesh!;
            return mesh.Colors.Max(c => c.A);
        }

        var solid = Strongest(255);
        var ghost = Strongest(150);
        // Without this check a run that left nothing at all would pass, because a ghost value of 0
        // lies within the range around 0.
        Assert.True(solid > 0);
        // Integer arithmetic, so the product comes first: a solid alpha of 102 gives 102 × 150 /
        // 255 = 60 and allows 58 to 62, which leaves room for rounding in the effects.
        Assert.InRange(ghost, solid * 150 / 255 - 2, solid * 150 / 255 + 2);
    }

    [Fact]
    public void Where_nothing_is_drawn_the_effects_do_nothing()
    {
        var s = new Slide(new Vector2(10f, 30f), drawn: false);
        // Read after the constructor's step, so only mesh updates during the two seconds below
        // count. The slip is larger than the one that leaves marks when frames are drawn.
        var versions = (s.Effects.MarksMesh!.Version, s.Effects.DustMesh!.Version, s.Effects.ShadowMesh!.Version);
        s.Rig.Run(2f);
        Assert.Equal(0, s.Effects.LiveMarks);
        Assert.Equal(versions, (s.Effects.MarksMesh.Version, s.Effects.DustMesh.Version, s.Effects.ShadowMesh.Version));
    }

    [Fact]
    public void A_frame_of_marks_dust_and_shadows_allocates_nothing()
    {
        var g = TrackLibrary.Geometry(0);
        var line = g.LineTrigger;
        // Sliding on the asphalt (marks) and, for the dust, a second run off it.
        var onTrack = new Slide(line.Forward * 30f + line.Right * 8f, geometry: g, at: line.Centre);
        onTrack.Car.Transform.LocalRotation = line.Rotation;
        var offTrack = new Slide(new Vector2(0f, 25f), geometry: g, at: g.BoundsMin - new Vector2(60f));
        foreach (var s in new[] { onTrack, offTrack })
        {
            s.Rig.Run(0.5f); // past the first frames, which size everything once
            long allocated = 0;
            for (var f = 0; f < 30; f++)
            {
                s.Rig.Step();
                // Only Advance runs between the two readings, so whatever the host allocates in
                // its own step is left out. The counter is per thread, so work on other threads
                // does not disturb it.
                var before = GC.GetAllocatedBytesForCurrentThread();
                s.Effects.Advance();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Something has to be live, or zero bytes would only prove that an idle update is
            // free.
            Assert.True(s.Effects.LiveMarks > 0 || s.Effects.LiveParticles > 0);
            Assert.Equal(0, allocated);
        }
    }

    /// <summary>
    /// Compares exact positions and rotations after 40 s from the same seed, so effects that
    /// disturbed the physics even slightly would show up as a difference.
    /// </summary>
    [Fact]
    public void A_race_ends_the_same_whether_its_effects_are_drawn_or_not()
    {
        (Vector2 Position, float Rotation)[] Race(bool drawn, out int marks)
        {
            var run = new FieldRun(track: 3, aiCars: 19, autopilot: true, seed: 4);
            run.Rig.Host.DrawsFrames = drawn;
            var effects = run.Rig.Scene.FindObjectOfType<CarEffects>()!;
            var most = 0;
            for (var t = 0f; t < 40f; t += DrivingRig.Frame)
            {
                run.Rig.Step();
                most = Math.Max(most, effects.LiveMarks);
            }
            marks = most;
            // Sorting by name gives both runs the same order, so the two arrays are compared car
            // by car.
            return [.. run.Records.Keys.OrderBy(c => c.GameObject.Name).Select(c => (c.Transform.Position, c.Transform.Rotation))];
        }

        var drawn = Race(true, out var laid);
        var headless = Race(false, out var none);
        Assert.True(laid > 0, "the drawn race laid no marks");
        Assert.Equal(0, none);
        Assert.Equal(headless, drawn);
    }
}
