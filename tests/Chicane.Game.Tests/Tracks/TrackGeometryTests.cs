/*
 * Checks the track geometry against a circle of radius 100 m, where lengths, headings and offsets
 * can be worked out by hand, and then checks the reading and writing of track files. Ring()
 * supplies fresh track data, and its Geometry answers the questions of distance, side and
 * triggers. The parsing tests go through TrackLibrary alone: broken JSON must raise
 * InvalidDataException, and a shipped track must survive being written and read.
 */
using System.Numerics;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Tracks;

public class TrackGeometryTests
{
    /// <summary>A round track of radius 100 m driven counter-clockwise, so the inside is on the driver's left.</summary>
    private static TrackData Ring(int points = 24, float radius = 100f) => new()
    {
        Id = "ring",
        Name = "Ring",
        Width = 12,
        CentreLine = Enumerable.Range(0, points)
            .Select(i => radius * new Vector2(MathF.Cos(MathF.Tau * i / points), MathF.Sin(MathF.Tau * i / points))).ToList(),
        TriggerSpacing = 50,
        Grid = [new GridSlotData { X = 100, Y = -20, Heading = 90 }],
    };

    [Fact]
    public void A_round_track_measures_its_circumference_and_turns_left()
    {
        var g = Ring().Geometry;
        // The circumference is about 628.3 m and the band is half a percent either way, which
        // leaves room for the curve through 24 points not being a perfect circle.
        Assert.InRange(g.Length, MathF.Tau * 100 * 0.995f, MathF.Tau * 100 * 1.005f);
        Assert.InRange(g.MinimumRadius, 95f, 105f);
        // Curvature is one over the radius, 1 / 100 = 0.01, and positive because the ring turns
        // left.
        Assert.All(g.Curvature, k => Assert.InRange(k, 0.009f, 0.011f));
        // The first control point (100, 0) is distance 0; a quarter round later the car heads west.
        Assert.InRange(Vector2.Distance(g.PointAt(0), new Vector2(100, 0)), 0f, 0.01f);
        Assert.InRange(Vector2.Distance(g.PointAt(g.Length / 4), new Vector2(0, 100)), 0f, 0.5f);
        Assert.InRange(g.HeadingAt(g.Length / 4), 178f, 182f);
    }

    [Theory]
    [InlineData(95f, 0f, 5f)]     // inside the ring: the driver's left
    [InlineData(108f, 0f, -8f)]   // outside: the right
    [InlineData(0f, -100f, 0f)]   // on the centre line three quarters round
    public void A_point_projects_to_its_distance_along_the_track_and_its_side(float x, float y, float expectedOffset)
    {
        var g = Ring().Geometry;
        var p = g.Project(new Vector2(x, y));
        Assert.InRange(p.Offset, expectedOffset - 0.1f, expectedOffset + 0.1f);
        // Atan2 gives a negative angle below the x axis, which Wrap brings back into the lap: (0,
        // -100) is minus a quarter round and becomes three quarters of the length.
        var expectedDistance = g.Wrap(MathF.Atan2(y, x) / MathF.Tau * g.Length);
        // Ahead only measures forward, so a projection 0.1 m short of the expected place comes out
        // as nearly a whole lap. Taking off the length turns that into -0.1 before the size is
        // judged.
        Assert.InRange(MathF.Abs(g.Ahead(expectedDistance, p.Distance) is var d && d > g.Length / 2 ? d - g.Length : d), 0f, 0.3f);
        // Half of the 12 m width is 6 m, so offsets 5 and 0 are on the track and -8 is off it.
        Assert.Equal(MathF.Abs(expectedOffset) <= g.HalfWidth, g.IsOnTrack(new Vector2(x, y)));
    }

    [Fact]
    public void Distances_wrap_round_the_ring_in_both_directions()
    {
        var g = Ring().Geometry;
        Assert.Equal(10f, g.Wrap(g.Length + 10f), 3);
        Assert.Equal(g.Length - 10f, g.Wrap(-10f), 3);
        Assert.Equal(20f, g.Ahead(g.Length - 10f, 10f), 3);
        Assert.Equal(g.Length - 20f, g.Ahead(10f, g.Length - 10f), 3);
    }

    [Fact]
    public void A_trigger_runs_from_the_drivers_left_to_the_right_and_faces_the_driving_direction()
    {
        var g = Ring().Geometry;
        var t = g.Triggers[0];
        Assert.Equal(13, g.Triggers.Count); // 628 m / 50 m, rounded
        // The trigger reaches 1.5 m past each edge: 12 + 3 = 15 m.
        Assert.Equal(g.Width + 2 * 1.5f, Vector2.Distance(t.Start, t.End), 3);
        // The driver's left is the inside of this ring, so Start lies within the circle and End
        // outside it.
        Assert.True(t.Start.Length() < 100 && t.End.Length() > 100);
        Assert.InRange(t.Heading, 89f, 91f);
        // An object turned by Rotation has its local +y along the driving direction.
        var a = t.Rotation * MathF.PI / 180f;
        // This is the vector (0, 1) turned by the angle a. A heading of 90 degrees therefore goes
        // with a rotation near 0.
        var localUp = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        Assert.True(Vector2.Dot(localUp, t.Forward) > 0.999f);
        Assert.Equal(1, g.NextTrigger(0).Index);
        // The thirteen triggers are numbered 0 to 12, so the one after the last is the first
        // again.
        Assert.Equal(0, g.NextTrigger(12).Index);
    }

    [Fact]
    public void A_copy_of_a_track_builds_its_own_geometry()
    {
        var ring = Ring();
        var wider = ring with { Width = 14 };
        Assert.Same(ring.Geometry, ring.Geometry);
        Assert.Equal(12f, ring.Geometry.Width);
        // The copy has to measure with its own width; a geometry shared with the source would
        // still say 12.
        Assert.Equal(14f, wider.Geometry.Width);
    }

    [Theory]
    [InlineData("{", "not valid track JSON")]
    [InlineData("null", "is empty")]
    [InlineData("""{"name":"X","width":12,"centreLine":[[0,0],[1,0],[1,1]],"triggerSpacing":50,"grid":[{}]}""", "four control points")]
    [InlineData("""{"name":"X","width":0,"centreLine":[[0,0],[100,0],[100,100],[0,100]],"triggerSpacing":50,"grid":[{}]}""", "width must be positive")]
    [InlineData("""{"name":"X","width":12,"centreLine":[[0,0],[100,0],[100,100],[0,100]],"triggers":[0,20,10],"grid":[{}]}""", "ascending")]
    [InlineData("""{"name":"X","width":12,"centreLine":[[0,0],[100,0],[100,100],[0,100]],"triggers":[0,10,20],"line":3,"grid":[{}]}""", "'line'")]
    [InlineData("""{"name":"X","width":12,"centreLine":[[0,0],[100,0,5],[100,100],[0,100]],"triggerSpacing":50,"grid":[{}]}""", "exactly two numbers")]
    [InlineData("""{"name":"X","width":12,"centreLine":[[0,0],[100,0],[100,100],[0,100]],"triggerSpacing":50}""", "no grid slots")]
    public void A_broken_track_file_is_refused_with_a_message_naming_the_track_and_the_fault(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => TrackLibrary.Parse(json, "broken"));
        // None of the JSON samples carries an id, so the name in the message has to come from the
        // second argument of Parse.
        Assert.Contains("'broken'", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_track_written_out_reads_back_the_same()
    {
        var t = TrackLibrary.Load(0);
        var again = TrackLibrary.Parse(TrackLibrary.ToJson(t), t.Id);
        // Record equality compares arrays and lists by reference, so the collections are compared
        // element by element here and then emptied on both sides to let the last assertion compare
        // the remaining fields.
        Assert.Equal(t.CentreLine, again.CentreLine);
        Assert.Equal(t.Triggers, again.Triggers);
        Assert.Equal(t.Grid, again.Grid);
        Assert.Equal(t with { CentreLine = [], Triggers = [], Grid = [], Points = [] }, again with { CentreLine = [], Triggers = [], Grid = [], Points = [] });
    }
}
