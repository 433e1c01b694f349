/*
 * Loads the scene of each numbered track through DrivingRig and checks what the race code takes
 * for granted about it. The track numbers come from Tracks(), which keeps the library ids that
 * have an embedded JSON resource, so a new track is covered without editing a test. The theories
 * then look at the order of each car's children, the art meshes, the ring of lap triggers, the
 * width of those triggers and the heading of the grid slots. Each case builds its own rig, so no
 * state passes between them.
 */
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Game.Cars;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Tests.Cars;
using Chicane.Game.Tests.Tracks;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Scenes;

public class TrackSceneTests
{
    public static TheoryData<int> Tracks()
    {
        var data = new TheoryData<int>();
        // The text after "track" must be a whole number: "track3" gives 3, while an id such as
        // "trackA" with a resource would throw in int.Parse and leave the theories without data.
        foreach (var id in TrackLibrary.Ids)
            if (id.StartsWith("track", StringComparison.Ordinal) && Exists(id)) data.Add(int.Parse(id[5..], System.Globalization.CultureInfo.InvariantCulture));
        return data;
    }

    /// <summary>
    /// GetManifestResourceStream returns null for an unknown name, so the pattern fails and the id
    /// is skipped. A stream that does open is closed inside the expression.
    /// </summary>
    private static bool Exists(string id) =>
        typeof(TrackLibrary).Assembly.GetManifestResourceStream($"Chicane.Tracks.{id}.json") is { } s && s.DisposeAndTrue();

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_track_scene_has_the_cars_the_race_controller_addresses_by_child_number(int track)
    {
        var rig = new DrivingRig();
        var parts = rig.LoadTrack(track);

        Assert.Equal(TrackScene.AiCarCount, parts.AiCars.Count);
        Assert.All(parts.AiCars, car => Assert.False(car.ActiveSelf));
        foreach (var car in parts.AiCars.Append(parts.Player1Car).Append(parts.Player2Car))
        {
            // The tag, body, solid collider, lap counter and sprite at child 0 are common to AI
            // and player cars. The later child numbers differ between the two kinds and are
            // checked separately below.
            Assert.Equal("RaceCar", car.Tag);
            Assert.NotNull(car.GetComponent<Rigidbody2D>());
            Assert.False(car.GetComponent<BoxCollider2D>()!.IsTrigger);
            Assert.NotNull(car.GetComponent<CarLapCounter>());
            Assert.NotNull(car.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>());
        }
        foreach (var (car, p1) in new[] { (parts.Player1Car, true), (parts.Player2Car, false) })
        {
            var movement = car.GetComponent<PlayerCarMovement>()!;
            Assert.Equal(p1, movement.P1);
            Assert.False(movement.enabled); // switched on by the race controller
            Assert.False(car.GetComponent<CarLapCounter>()!.AIcar);
            // On a player car the Aidrs detector is child 2, on an AI car child 3. Adding or
            // reordering children breaks every lookup by number.
            Assert.Same(movement, car.Transform.GetChild(2).GameObject.GetComponent<Aidrs>()!.playerCar);
            Assert.False(car.Transform.GetChild(1).GameObject.ActiveSelf); // off-track indicator
        }
        foreach (var car in parts.AiCars)
        {
            var ai = car.GetComponent<AICarMovement>()!;
            Assert.False(ai.enabled);
            Assert.Same(ai, car.Transform.GetChild(3).GameObject.GetComponent<Aidrs>()!.AIcar);
            // The detector is out of the AI's look-ahead ray and never meets the track's volumes or other detectors.
            var detectorLayer = car.Transform.GetChild(3).GameObject.Layer;
            Assert.Equal(CarTuning.DetectorLayer, detectorLayer);
            // Layers is a bit mask, so a zero result means the detector's layer bit is not in it.
            Assert.Equal(0, LookAhead.Layers & Physics2D.LayerBit(detectorLayer));
            Assert.True(rig.Host.Physics.GetIgnoreLayerCollision(detectorLayer, Physics2D.IgnoreRaycastLayer));
            Assert.True(rig.Host.Physics.GetIgnoreLayerCollision(detectorLayer, detectorLayer));
            Assert.NotNull(car.Transform.GetChild(4).GameObject.GetComponent<SpriteRenderer>()); // team-colour marker
        }
        // A car's carIndex has to equal its position in AiCars, counted from 0.
        Assert.Equal(parts.AiCars.Select(c => c.GetComponent<CarLapCounter>()!.carIndex), Enumerable.Range(0, TrackScene.AiCarCount));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_track_scene_draws_the_pinned_track_art_below_the_cars(int track)
    {
        var rig = new DrivingRig();
        rig.LoadTrack(track);
        var renderers = rig.Scene.Find("Track art")!.GetComponentsInChildren<MeshRenderer>();
        // Exactly seven meshes, returned in drawing order with sorting orders 0 to 6.
        Assert.Equal(Enumerable.Range(0, 7), renderers.Select(r => r.SortingOrder));
        // Single throws unless the pinned list has exactly one row for this track, so a new track
        // needs its own row there.
        var pinned = TrackArtTests.PinnedDrawings().Single(row => (string)row[0] == TrackLibrary.IdOf(track))[1];
        Assert.Equal(pinned, TrackArtTests.DrawingHash([.. renderers.Select(r => r.Mesh!)]));
        var car = rig.Scene.FindWithTag("RaceCar")!.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!;
        Assert.True(car.SortingOrder > renderers.Max(r => r.SortingOrder));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_lap_triggers_form_one_ring_with_line_and_resetFirst_from_the_track_data(int track)
    {
        var rig = new DrivingRig();
        var parts = rig.LoadTrack(track);
        var ring = parts.LapTriggers;

        var seen = new HashSet<TrackLapTrigger>();
        var t = ring[0];
        // Follows next once per trigger. Add returns false if a trigger comes round early, so with
        // four triggers 0-1-0 fails on the third step. Ending on ring[0] then proves a single
        // closed loop.
        for (var i = 0; i < ring.Count; i++, t = t.next!) Assert.True(seen.Add(t));
        Assert.Same(ring[0], t);
        Assert.All(ring, x => Assert.Equal(Physics2D.IgnoreRaycastLayer, x.GameObject.Layer));
        Assert.All(ring, x => Assert.True(x.GetComponent<BoxCollider2D>()!.IsTrigger));

        var counter = parts.Player1Car.GetComponent<CarLapCounter>()!;
        Assert.Same(ring[parts.Track.line], counter.line);
        Assert.Same(ring[parts.Track.resetFirst], counter.resetFirst);
        Assert.Same(counter.resetFirst!.next, counter.line); // the first crossing of the line starts the clock
        // A fresh counter waits for the line itself, with no checkpoint passed yet.
        Assert.Same(counter.line, counter.next);
        Assert.Equal(0, counter.checkpoint);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Lap_triggers_reach_into_the_run_off_but_never_across_another_part_of_the_track(int track)
    {
        var rig = new DrivingRig();
        var parts = rig.LoadTrack(track);
        var g = parts.Geometry!;
        // Largest amount by which any trigger box is wider than the track data's span.
        var reached = 0f;
        for (var i = 0; i < parts.LapTriggers.Count; i++)
        {
            var t = parts.LapTriggers[i].Transform;
            var box = t.GameObject.GetComponent<BoxCollider2D>()!;
            var crossing = g.Triggers[i];
            reached = MathF.Max(reached, box.Size.X - crossing.Span);
            Assert.True(box.Size.X >= crossing.Span, $"trigger {i} is narrower than the track data's span");
            // Samples points from one end of the box to the other, about a twentieth of its width
            // apart.
            for (var f = -0.5f; f <= 0.5f; f += 0.05f)
            {
                var p = t.TransformPoint(box.Offset + new System.Numerics.Vector2(f * box.Size.X, 0f));
                var near = g.Project(p);
                // The lap is closed, so the gap is measured both ways round and the shorter one
                // counts. Otherwise points on either side of the lap's start would seem almost a
                // full lap apart.
                var apart = MathF.Min(g.Ahead(crossing.Distance, near.Distance), g.Ahead(near.Distance, crossing.Distance));
                // Both conditions are needed: far away along the lap and also on or close to the
                // tarmac there. Run-off beside the trigger's own crossing passes.
                Assert.False(apart > 40f && near.AbsoluteOffset < g.HalfWidth + 5f, $"trigger {i} reaches another part of the track at {p}");
            }
        }
        // Keeps the loop above from passing merely because every box stops at the track's edge.
        Assert.True(reached > 10f, "no trigger reaches into the run-off");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Grid_slots_face_the_driving_direction_and_cars_stand_nose_forward(int track)
    {
        var rig = new DrivingRig();
        var parts = rig.LoadTrack(track);
        var geometry = parts.Geometry!;
        for (var i = 0; i < parts.GridSlots.Count; i++)
        {
            var slot = parts.GridSlots[i];
            var along = geometry.Project(slot.Position);
            // The car's nose (local +y) after the heading rule: slot rotation minus 90.
            var nose = Handling.Up(slot.Rotation - 90f);
            // For unit vectors a dot product above 0.95 allows about 18 degrees between nose and
            // track.
            Assert.True(System.Numerics.Vector2.Dot(nose, along.Tangent) > 0.95f, $"slot {i} faces {nose}, track runs {along.Tangent}");
        }
        var p1 = parts.Player1Car.Transform;
        // The placed car's own Up is already its nose direction, so no 90 degrees are taken off
        // here.
        Assert.True(System.Numerics.Vector2.Dot(p1.Up, geometry.Project(p1.Position).Tangent) > 0.95f);
    }
}

internal static class StreamExtensions
{
    /// <summary>
    /// Returns true so that closing the stream can stand as the last operand of a condition.
    /// </summary>
    public static bool DisposeAndTrue(this Stream s)
    {
        s.Dispose();
        return true;
    }
}
