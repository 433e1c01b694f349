using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Cars;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Cars;

/// <summary>
/// The surface volume's shortcuts (a car deep inside the quad it was on, a quad plainly apart from the box) against the
/// plain test: every quad whose bounds reach the box's, box and quad touching by <see cref="SurfaceVolume.Touch"/>.
/// </summary>
public class SurfaceVolumeTests
{
    private sealed class Rig
    {
        public required SurfaceVolume Volume { get; init; }
        public required BoxCollider2D Box { get; init; }
        public required IReadOnlyList<TrackQuad> Quads { get; init; }

        public void Put(Vector2 position, float degrees)
        {
            Box.Transform.LocalPosition = position;
            Box.Transform.LocalRotation = degrees;
        }

        /// <summary>Whether the box touches the asphalt, worked out the long way.</summary>
        public bool Plain()
        {
            var world = Box.Transform.WorldMatrix;
            var half = Box.Size / 2f;
            Vector2[] box =
            [
                Vector2.Transform(new Vector2(-half.X, -half.Y) + Box.Offset, world),
                Vector2.Transform(new Vector2(half.X, -half.Y) + Box.Offset, world),
                Vector2.Transform(new Vector2(half.X, half.Y) + Box.Offset, world),
                Vector2.Transform(new Vector2(-half.X, half.Y) + Box.Offset, world),
            ];
            var low = Vector2.Min(Vector2.Min(box[0], box[1]), Vector2.Min(box[2], box[3]));
            var high = Vector2.Max(Vector2.Max(box[0], box[1]), Vector2.Max(box[2], box[3]));
            const float pad = SurfaceVolume.ContactTolerance;
            foreach (var q in Quads)
            {
                Vector2[] quad = [q.A, q.B, q.C, q.D];
                var qLow = Vector2.Min(Vector2.Min(q.A, q.B), Vector2.Min(q.C, q.D));
                var qHigh = Vector2.Max(Vector2.Max(q.A, q.B), Vector2.Max(q.C, q.D));
                if (high.X < qLow.X - pad || high.Y < qLow.Y - pad || low.X > qHigh.X + pad || low.Y > qHigh.Y + pad) continue;
                if (SurfaceVolume.Touch(box, quad)) return true;
            }
            return false;
        }
    }

    private static Rig Build(IReadOnlyList<TrackQuad> quads, Vector2 offset, Vector2? size = null, Vector2? scale = null)
    {
        var rig = new DrivingRig();
        SurfaceVolume? volume = null;
        BoxCollider2D? box = null;
        rig.Load(scene =>
        {
            var surface = scene.CreateObject("Track surface");
            volume = surface.AddComponent<SurfaceVolume>(v => v.Quads = quads);
            var car = scene.CreateObject("Car");
            car.Transform.LocalScale = scale ?? Vector2.One;
            box = car.AddComponent<BoxCollider2D>(b =>
            {
                b.Size = size ?? CarTuning.BoxSize;
                b.Offset = offset;
            });
        });
        return new Rig { Volume = volume!, Box = box!, Quads = quads };
    }

    private static Vector2 Mid(Vector2 a, Vector2 b) => (a + b) / 2f;

    /// <summary>
    /// Poses around every quad of a track: the middle, each side's middle and each corner with the box pushed in and
    /// out across the edge by steps that straddle the contact tolerance, turned along the edge and across it; the
    /// seams between neighbours; and random poses over the whole track.
    /// </summary>
    private static IEnumerable<(Vector2 Position, float Degrees)> Poses(IReadOnlyList<TrackQuad> quads, Vector2 lo, Vector2 hi, Vector2 size)
    {
        float[] steps = [-0.01f, 0f, 0.005f, 0.01f, 0.015f, 0.02f, 0.025f, 0.03f, 0.05f];
        float[] Across(float half) => [-3f, -half - 0.01f, -half, -0.01f, 0f, 0.01f, .. steps.Select(d => half + d), 2f * half + 1f];
        var (width, length) = (Across(size.X / 2f), Across(size.Y / 2f));
        foreach (var q in quads)
        {
            Vector2[] c = [q.A, q.B, q.C, q.D];
            var centre = (q.A + q.B + q.C + q.D) / 4f;
            yield return (centre, 0f);
            for (var k = 0; k < 4; k++)
            {
                var a = c[k];
                var b = c[(k + 1) % 4];
                var edge = Vector2.Normalize(b - a);
                var outward = Vector2.Normalize(Mid(a, b) - centre);
                var normal = new Vector2(edge.Y, -edge.X);
                if (Vector2.Dot(normal, outward) < 0) normal = -normal;
                var along = TrackGeometry.HeadingOf(edge) - 90f;
                foreach (var d in width)
                {
                    yield return (Mid(a, b) + normal * d, along);         // the box's width across the edge
                    yield return (a + normal * d, along + 45f);           // at a corner, turned
                }
                foreach (var d in length) yield return (Mid(a, b) + normal * d, along + 90f); // its length across it
            }
        }
        var random = new Random(7);
        for (var i = 0; i < 4000; i++)
            yield return (new Vector2(lo.X + (float)random.NextDouble() * (hi.X - lo.X), lo.Y + (float)random.NextDouble() * (hi.Y - lo.Y)),
                (float)random.NextDouble() * 360f);
    }

    [Theory]
    [InlineData(3, 0f, 0f, 0f, 1f)]
    [InlineData(0, 0f, 0f, 0f, 1f)]
    [InlineData(5, 0f, 0.3f, 0f, 1f)]  // a box off its object's centre
    [InlineData(3, 0f, 0f, 0.04f, 1f)] // a box a few centimetres across, where the shortcuts' margins are all there is
    [InlineData(1, 0f, 0f, 0f, 0.5f)]  // an object squashed across and stretched along
    public void The_volume_answers_as_the_plain_test_whichever_quad_it_tries_first(int track, float offsetX, float offsetY, float smallBox, float squash)
    {
        var g = TrackLibrary.Geometry(track);
        var size = smallBox > 0f ? new Vector2(smallBox) : CarTuning.BoxSize;
        var scale = new Vector2(squash, 1f / squash);
        var rig = Build(g.SurfaceQuads, new Vector2(offsetX, offsetY), size, scale);
        size *= scale;
        var n = g.SurfaceQuads.Count;
        var seen = new HashSet<bool>();
        foreach (var (position, degrees) in Poses(g.SurfaceQuads, g.BoundsMin - new Vector2(10f), g.BoundsMax + new Vector2(10f), size))
        {
            rig.Put(position, degrees);
            var expected = rig.Plain();
            seen.Add(expected);
            Assert.True(expected == rig.Volume.OnSurface(rig.Box), $"at {position} turned {degrees}");
            // The quad it was on last time may be the right one, a neighbour, one far away, or none.
            foreach (var first in new[] { 0, n / 3, n - 1 })
            {
                var quad = first;
                Assert.True(expected == rig.Volume.OnSurface(rig.Box, ref quad), $"at {position} turned {degrees}, trying quad {first} first");
                // The quad it reports is one it touches: trying it first again gives the same answer.
                Assert.True(expected == rig.Volume.OnSurface(rig.Box, ref quad), $"at {position} turned {degrees}, trying quad {quad} again");
            }
        }
        Assert.Equal(2, seen.Count);
    }

    [Theory]
    [InlineData(500f, 400f)]     // its far corner about a kilometre out, where the coordinates round more coarsely
    [InlineData(6000f, -9000f)]  // so far out that the touch test's own winding of a car's box is in doubt
    public void A_track_away_from_the_origin_is_answered_as_the_plain_test(float x, float y)
    {
        var far = new Vector2(x, y);
        var quads = TrackLibrary.Geometry(2).SurfaceQuads.Select(q => new TrackQuad(q.A + far, q.B + far, q.C + far, q.D + far)).ToList();
        var rig = Build(quads, Vector2.Zero);
        var lo = quads.Aggregate(new Vector2(float.MaxValue), (m, q) => Vector2.Min(m, Vector2.Min(q.A, q.C)));
        var hi = quads.Aggregate(new Vector2(float.MinValue), (m, q) => Vector2.Max(m, Vector2.Max(q.A, q.C)));
        foreach (var (position, degrees) in Poses(quads, lo, hi, CarTuning.BoxSize))
        {
            rig.Put(position, degrees);
            var quad = 0;
            Assert.True(rig.Plain() == rig.Volume.OnSurface(rig.Box, ref quad), $"at {position} turned {degrees}");
        }
    }

    [Fact]
    public void Quads_that_are_not_convex_are_left_to_the_full_test()
    {
        // A dart (one corner turned in) and a bow tie: neither may be taken as holding a point that is inside its edges.
        List<TrackQuad> quads =
        [
            new(new(0f, 0f), new(10f, 0f), new(3f, 3f), new(0f, 10f)),
            new(new(20f, 0f), new(30f, 10f), new(30f, 0f), new(20f, 10f)),
        ];
        var rig = Build(quads, Vector2.Zero);
        var random = new Random(3);
        for (var i = 0; i < 3000; i++)
        {
            rig.Put(new Vector2(-4f + 38f * (float)random.NextDouble(), -4f + 18f * (float)random.NextDouble()), 360f * (float)random.NextDouble());
            foreach (var first in new[] { -1, 0, 1 })
            {
                var quad = first;
                Assert.Equal(rig.Plain(), rig.Volume.OnSurface(rig.Box, ref quad));
            }
        }
    }

    [Fact]
    public void Touching_with_the_shortcut_for_shapes_apart_agrees_with_the_plain_touch()
    {
        // Boxes and slanted quads at gaps that straddle the contact tolerance, at the origin and far from it.
        var random = new Random(11);
        var disagreements = new List<string>();
        var both = new HashSet<bool>();
        foreach (var origin in new[] { Vector2.Zero, new Vector2(-3000f, 4500f) })
            for (var i = 0; i < 20000; i++)
            {
                var size = new Vector2(0.2f + 4f * (float)random.NextDouble(), 0.2f + 4f * (float)random.NextDouble());
                var turn = 360f * (float)random.NextDouble();
                Vector2[] a = [new(-size.X, -size.Y), new(size.X, -size.Y), new(size.X, size.Y), new(-size.X, size.Y)];
                for (var k = 0; k < 4; k++) a[k] = origin + Transform.Rotate(a[k] / 2f, turn);
                // A quad with one edge at a small gap (±5 cm) beside a point of the box, its other corners further out.
                var at = a[random.Next(4)] + new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.2f;
                var away = TrackGeometry.DirectionOf(360f * (float)random.NextDouble());
                var gap = ((float)random.NextDouble() - 0.5f) * 0.1f;
                var along = new Vector2(-away.Y, away.X);
                var near = at + away * gap;
                Vector2[] b = [near - along * 3f, near + along * 5f, near + along * 4f + away * 6f, near - along * 2f + away * 7f];
                if (random.Next(2) == 0) Array.Reverse(b);
                var plain = SurfaceVolume.Touch(a, b);
                both.Add(plain);
                if (plain != SurfaceVolume.TouchOrApart(a, b, 0.01f) || plain != SurfaceVolume.TouchOrApart(b, a, 0.01f))
                    disagreements.Add($"{string.Join(" ", a)} / {string.Join(" ", b)}");
            }
        Assert.Empty(disagreements);
        Assert.Equal(2, both.Count);
    }

    [Fact]
    public void The_parts_of_a_car_are_those_the_plain_look_up_finds_as_its_components_come_and_go()
    {
        var rig = new DrivingRig();
        GameObject? car = null;
        rig.Load(scene => car = CarFixture.Body(scene, "Car", Vector2.Zero));
        var parts = new OffTrack.CarParts(car!);
        void Check(string after)
        {
            parts.Refresh();
            Assert.True(ReferenceEquals(car!.GetComponent<PlayerCarMovement>(), parts.Player), after);
            Assert.True(ReferenceEquals(car.GetComponent<AICarMovement>(), parts.Ai), after);
            Assert.True(ReferenceEquals(car.GetComponent<Rigidbody2D>(), parts.Body), after);
        }
        Action[] changes =
        [
            () => { },
            () => car!.AddComponent<AICarMovement>(a => a.enabled = false),
            () => rig.Step(),
            () => Component.Destroy(car!.GetComponent<AICarMovement>()),
            () => rig.Step(),
            () => car!.AddComponent<PlayerCarMovement>(),
            // One component gone and another come in the same frame: the list keeps its length.
            () => { Component.Destroy(car!.GetComponent<PlayerCarMovement>()); rig.Step(); car!.AddComponent<AICarMovement>(a => a.enabled = false); },
            () => { Component.Destroy(car!.GetComponent<BoxCollider2D>()); rig.Step(); car!.AddComponent<PlayerCarMovement>(); },
            () => Component.Destroy(car!.GetComponent<Rigidbody2D>()),
            () => rig.Step(),
        ];
        for (var i = 0; i < changes.Length; i++)
        {
            changes[i]();
            Check($"after change {i}");
        }
    }
}
