using System.Numerics;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Tracks;

/// <summary>Every track file the game ships must be drivable: these are the checks a designer's edit has to pass.</summary>
public class TrackFileTests
{
    /// <summary>Half the width of a car plus a little room: how far an aim line must keep from the edge.</summary>
    private const float CarClearance = 1.0f;

    public static TheoryData<string> Tracks()
    {
        var data = new TheoryData<string>();
        foreach (var id in TrackLibrary.Ids) data.Add(id);
        return data;
    }

    [Fact]
    public void Every_track_number_and_the_tutorial_have_a_file_with_its_menu_data()
    {
        var prices = new List<int>();
        for (var n = 0; n < TrackLibrary.TrackCount; n++)
        {
            var t = TrackLibrary.Load(n);
            Assert.Equal("track" + n, t.Id);
            Assert.Equal("hotlap_track" + n, t.Statistic);
            Assert.False(string.IsNullOrWhiteSpace(t.Name));
            prices.Add(t.Price);
        }
        Assert.Equal(0, prices[0]);
        for (var n = 1; n < prices.Count; n++) Assert.True(prices[n] > prices[n - 1], $"track {n} should cost more than track {n - 1}");
        Assert.Equal(TrackLibrary.TrackCount, TrackLibrary.All.Select(t => t.Name).Distinct().Count());

        var tutorial = TrackLibrary.LoadTutorial();
        Assert.Null(tutorial.Statistic);
        Assert.Same(tutorial, TrackLibrary.ForScene(TrackLibrary.TutorialScene));
        Assert.Same(TrackLibrary.Load(3), TrackLibrary.ForScene(5));
    }

    [Fact]
    public void The_tutorial_names_the_places_of_its_dialogue_triggers_in_driving_order_after_the_line()
    {
        var g = TrackLibrary.TutorialGeometry();
        Assert.Equal(["dialogue2", "dialogue3", "dialogue4", "activateAIs", "aiCars", "dialogue5"], g.Markers.Select(m => m.Name));
        var previous = 0f;
        foreach (var m in g.Markers)
        {
            var after = g.Ahead(g.LineTrigger.Distance, m.Crossing.Distance);
            Assert.True(after > previous, $"{m.Name} is not after the one before it");
            previous = after;
            Assert.True(g.Project(m.Crossing.Start).Offset > g.HalfWidth && g.Project(m.Crossing.End).Offset < -g.HalfWidth);
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_centre_line_is_a_closed_ring_that_never_touches_itself(string id)
    {
        var g = TrackLibrary.GeometryById(id);
        var n = g.SampleCount;
        // The inner edge must not fold over in the tightest bend.
        Assert.True(g.MinimumRadius > g.HalfWidth + 1.5f, $"{id}: tightest radius {g.MinimumRadius:0.0} m is too tight for the width");
        // Closed: the last sample is one step from the first, like every other pair.
        Assert.InRange(Vector2.Distance(g.Centre[n - 1], g.Centre[0]), g.SampleSpacing * 0.5f, g.SampleSpacing * 1.5f);

        // Parts of the track far apart along it keep a strip of ground between their asphalt.
        var apart = 3 * g.Width;
        var minGap = g.Width + 3f;
        for (var i = 0; i < n; i += 2)
        {
            for (var j = i + 1; j < n; j++)
            {
                var along = (j - i) * g.SampleSpacing;
                if (MathF.Min(along, g.Length - along) < apart) continue;
                var d = Vector2.Distance(g.Centre[i], g.Centre[j]);
                Assert.True(d >= minGap, $"{id}: the track at {i * g.SampleSpacing:0} m comes within {d:0.0} m of itself at {j * g.SampleSpacing:0} m");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_trigger_spans_the_asphalt_and_touches_no_other_part_of_the_track(string id)
    {
        var g = TrackLibrary.GeometryById(id);
        Assert.True(g.Triggers.Count >= 3);
        for (var k = 0; k < g.Triggers.Count; k++)
        {
            var t = g.Triggers[k];
            Assert.Equal(k, t.Index);
            Assert.True(g.Project(t.Start).Offset > g.HalfWidth, $"{id}: trigger {k} does not reach the left edge");
            Assert.True(g.Project(t.End).Offset < -g.HalfWidth, $"{id}: trigger {k} does not reach the right edge");
            Assert.True(Vector2.Dot(t.Forward, g.TangentAt(t.Distance)) > 0.99f, $"{id}: trigger {k} is not square to the track");
            for (var u = 0f; u <= 1f; u += 0.05f)
            {
                var p = Vector2.Lerp(t.Start, t.End, u);
                var along = MathF.Abs(g.Ahead(t.Distance, g.Project(p).Distance) is var a && a > g.Length / 2 ? a - g.Length : a);
                Assert.True(along < 2f, $"{id}: trigger {k} reaches onto the track {along:0} m away");
            }
            var gap = g.Ahead(t.Distance, g.NextTrigger(k).Distance);
            // The tutorial keeps the ring it was laid with (45 m at most), which its dialogues are placed by.
            Assert.InRange(gap, 3f, (id == "tutorial" ? 45f : TrackAuthoring.MaxTriggerGap) + 0.5f);
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Straight_runs_between_consecutive_aim_points_stay_on_the_asphalt(string id)
    {
        var g = TrackLibrary.GeometryById(id);
        for (var k = 0; k < g.Triggers.Count; k++)
        {
            var a = g.Triggers[k];
            var b = g.NextTrigger(k);
            // The AI aims at a random point up to one metre either side of the next trigger's centre.
            foreach (var (oa, ob) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f), (0f, 0f) })
            {
                var p = a.Centre + a.Right * oa;
                var q = b.Centre + b.Right * ob;
                var to = a.Distance + g.Ahead(a.Distance, b.Distance);
                for (var u = 0f; u <= 1f; u += 0.02f)
                {
                    var offset = g.Project(Vector2.Lerp(p, q, u), a.Distance - 5, to + 5).AbsoluteOffset;
                    Assert.True(offset <= g.HalfWidth - CarClearance,
                        $"{id}: the run from trigger {k} to {b.Index} passes {offset:0.0} m from the centre (half width {g.HalfWidth})");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_start_line_follows_the_reset_trigger(string id)
    {
        var t = TrackLibrary.LoadById(id);
        var count = t.Geometry.Triggers.Count;
        Assert.Equal((t.line - 1 + count) % count, t.resetFirst);
        Assert.Equal(t.line, t.Geometry.LineTrigger.Index);
        Assert.Equal(t.resetFirst, t.Geometry.ResetFirstTrigger.Index);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Twenty_grid_slots_stand_on_the_asphalt_in_two_staggered_columns_behind_the_line(string id)
    {
        var g = TrackLibrary.GeometryById(id);
        Assert.Equal(20, g.GridSlots.Count);
        var previousBehind = 0f;
        for (var i = 0; i < g.GridSlots.Count; i++)
        {
            var s = g.GridSlots[i];
            // The car is about 1 m by 2 m, its nose along the heading.
            foreach (var end in new[] { s.Position + s.Forward, s.Position - s.Forward })
                Assert.True(g.IsOnTrack(end, 0.8f), $"{id}: grid slot {i} is not on the asphalt");
            Assert.True(Vector2.Dot(s.Forward, g.TangentAt(s.Distance)) > 0.985f, $"{id}: grid slot {i} does not face along the track");
            Assert.InRange(s.BehindLine, 2f, g.Length / 3);
            Assert.True(s.BehindLine > previousBehind, $"{id}: grid slot {i} is not behind slot {i - 1}");
            previousBehind = s.BehindLine;
            var side = MathF.Sign(g.Project(s.Position).Offset);
            Assert.NotEqual(0, side);
            if (i > 0) Assert.NotEqual(MathF.Sign(g.Project(g.GridSlots[i - 1].Position).Offset), side);
            for (var j = 0; j < i; j++)
                Assert.True(Vector2.Distance(s.Position, g.GridSlots[j].Position) > 4f, $"{id}: grid slots {j} and {i} overlap");
        }
        // No slot reaches over the line trigger or the one before it, so a car on the grid starts outside every trigger.
        foreach (var s in g.GridSlots)
            Assert.True(s.BehindLine > 1.5f + g.LineTrigger.Thickness);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_surface_quads_are_convex_and_cover_the_asphalt_without_reaching_off_it(string id)
    {
        var g = TrackLibrary.GeometryById(id);
        var quads = g.SurfaceQuads;
        foreach (var q in quads) Assert.True(IsConvex(q.Corners), $"{id}: a surface quad is not convex");

        var boxes = quads.Select(q => (Min: Vector2.Min(Vector2.Min(q.A, q.B), Vector2.Min(q.C, q.D)), Max: Vector2.Max(Vector2.Max(q.A, q.B), Vector2.Max(q.C, q.D)), Quad: q)).ToList();
        bool Inside(Vector2 p) => boxes.Any(b => p.X >= b.Min.X && p.Y >= b.Min.Y && p.X <= b.Max.X && p.Y <= b.Max.Y && Contains(b.Quad.Corners, p));

        for (var s = 0.37f; s < g.Length; s += 3.1f)
        {
            var c = g.PointAt(s);
            var left = g.NormalAt(s);
            foreach (var f in new[] { -0.97f, -0.5f, 0f, 0.5f, 0.97f })
                Assert.True(Inside(c + left * (f * g.HalfWidth)), $"{id}: the surface has a hole at {s:0} m, {f * g.HalfWidth:0.0} m across");
            foreach (var side in new[] { -1f, 1f })
            {
                var off = c + left * (side * (g.HalfWidth + 0.6f));
                if (g.IsOnTrack(off)) continue; // beside a neighbouring part of the track
                Assert.False(Inside(off), $"{id}: the surface reaches onto the grass at {s:0} m");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_good_lap_takes_between_35_and_80_seconds(string id)
    {
        if (id == TrackLibrary.TutorialId) return;
        var g = TrackLibrary.GeometryById(id);
        // The estimate ignores braking, so a real lap at these figures is a few seconds slower.
        var lap = g.EstimateLapTime(topSpeed: 36f, lateralAcceleration: 14f);
        Assert.InRange(lap, 33f, 75f);
        Assert.InRange(g.Width, 12f, 16f);
    }

    internal static bool IsConvex(IReadOnlyList<Vector2> p)
    {
        var sign = 0;
        for (var i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            var c = p[(i + 2) % p.Count];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (MathF.Abs(cross) < 1e-6f) continue;
            var s = MathF.Sign(cross);
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return sign != 0;
    }

    internal static bool Contains(IReadOnlyList<Vector2> p, Vector2 x)
    {
        var sign = 0;
        for (var i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            var cross = (b.X - a.X) * (x.Y - a.Y) - (b.Y - a.Y) * (x.X - a.X);
            if (MathF.Abs(cross) < 1e-5f) continue;
            var s = MathF.Sign(cross);
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
