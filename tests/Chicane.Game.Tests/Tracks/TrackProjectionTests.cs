using System.Numerics;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Tracks;

/// <summary>
/// The nearest segment of the centre line, as the projection finds it through its grid, against the plain search of
/// the same grid: every cell ring by ring, every segment in each cell measured, the first at the least distance
/// kept, stopping once no further ring can hold a closer one. Ties (a point as far from two segments, as beside a
/// sample on the outside of a bend) must go the same way.
/// </summary>
public class TrackProjectionTests
{
    private const float Cell = 8f;

    private static Func<Vector2, int> PlainNearest(TrackGeometry g)
    {
        var centre = g.Centre.ToArray();
        var n = centre.Length;
        var origin = g.BoundsMin - new Vector2(Cell);
        var cols = (int)MathF.Ceiling((g.BoundsMax.X - origin.X) / Cell) + 2;
        var rows = (int)MathF.Ceiling((g.BoundsMax.Y - origin.Y) / Cell) + 2;
        (int, int) CellOf(Vector2 v) =>
            (Math.Clamp((int)((v.X - origin.X) / Cell), 0, cols - 1), Math.Clamp((int)((v.Y - origin.Y) / Cell), 0, rows - 1));
        var cells = new List<int>?[cols * rows];
        for (var i = 0; i < n; i++)
        {
            var (x0, y0) = CellOf(Vector2.Min(centre[i], centre[(i + 1) % n]));
            var (x1, y1) = CellOf(Vector2.Max(centre[i], centre[(i + 1) % n]));
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    (cells[y * cols + x] ??= []).Add(i);
        }
        return p =>
        {
            var (cx, cy) = CellOf(p);
            var best = -1;
            var bestD = float.MaxValue;
            if (p.X >= origin.X && p.Y >= origin.Y && cx < cols - 1 && cy < rows - 1)
            {
                for (var r = 0; r <= Math.Max(cols, rows); r++)
                {
                    for (var y = cy - r; y <= cy + r; y++)
                    {
                        if (y < 0 || y >= rows) continue;
                        var edgeRow = y == cy - r || y == cy + r;
                        for (var x = cx - r; x <= cx + r; x += edgeRow || r == 0 ? 1 : 2 * r)
                        {
                            if (x < 0 || x >= cols || cells[y * cols + x] is not { } list) continue;
                            foreach (var i in list)
                            {
                                var d = TrackGeometry.DistanceToSegmentSquared(p, centre[i], centre[(i + 1) % n]);
                                if (d < bestD) { bestD = d; best = i; }
                            }
                        }
                    }
                    if (best >= 0 && bestD <= (r * Cell) * (r * Cell)) return best;
                }
                if (best >= 0) return best;
            }
            for (var i = 0; i < n; i++)
            {
                var d = TrackGeometry.DistanceToSegmentSquared(p, centre[i], centre[(i + 1) % n]);
                if (d < bestD) { bestD = d; best = i; }
            }
            return best;
        };
    }

    /// <summary>
    /// Points that try the search: every sample, and points beside it across the track, on its edges and beyond,
    /// out along the bend's outside (where two segments tie) and a little either side of that; the corners of the
    /// grid's cells; random points over the whole track and a little past it; points outside the grid altogether.
    /// </summary>
    private static IEnumerable<Vector2> Points(TrackGeometry g)
    {
        var n = g.SampleCount;
        for (var i = 0; i < n; i++)
        {
            var c = g.Centre[i];
            yield return c;
            foreach (var side in new[] { -30f, -g.HalfWidth - 0.5f, -g.HalfWidth, -3f, -0.001f, 0.001f, 3f, g.HalfWidth, g.HalfWidth + 0.5f, 30f })
                yield return c + g.Normals[i] * side;
            // Straight out from the sample, half way between its two segments' normals: as far from both.
            var before = Vector2.Normalize(c - g.Centre[(i - 1 + n) % n]);
            var after = Vector2.Normalize(g.Centre[(i + 1) % n] - c);
            var outward = new Vector2(before.Y + after.Y, -before.X - after.X);
            if (outward.LengthSquared() > 0f)
            {
                outward = Vector2.Normalize(outward);
                foreach (var d in new[] { 0.5f, 2f, 5f, 12f })
                {
                    yield return c + outward * d;
                    yield return c - outward * d;
                    yield return c + outward * d + before * 1e-4f;
                }
            }
        }
        var origin = g.BoundsMin - new Vector2(Cell);
        for (var x = origin.X; x <= g.BoundsMax.X + Cell; x += Cell)
            for (var y = origin.Y; y <= g.BoundsMax.Y + Cell; y += Cell)
                yield return new Vector2(x, y);
        var random = new Random(5);
        var lo = g.BoundsMin - new Vector2(40f);
        var hi = g.BoundsMax + new Vector2(40f);
        for (var i = 0; i < 20000; i++)
            yield return new Vector2(lo.X + (float)random.NextDouble() * (hi.X - lo.X), lo.Y + (float)random.NextDouble() * (hi.Y - lo.Y));
        yield return g.BoundsMin - new Vector2(500f);
        yield return g.BoundsMax + new Vector2(500f, 10f);
    }

    public static TheoryData<int> Tracks() => [.. Enumerable.Range(0, TrackLibrary.TrackCount)];

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_projection_finds_the_segment_the_plain_search_finds(int track)
    {
        var g = TrackLibrary.Geometry(track);
        var wrong = new List<string>();
        var ties = 0;
        var plain = PlainNearest(g);
        foreach (var p in Points(g))
        {
            var expected = plain(p);
            var segment = g.Project(p).Segment;
            if (segment != expected) wrong.Add($"{p}: segment {segment}, the plain search {expected}");
            var n = g.SampleCount;
            var c = g.Centre;
            if (expected >= 0 && (TrackGeometry.DistanceToSegmentSquared(p, c[(expected + 1) % n], c[(expected + 2) % n])
                    == TrackGeometry.DistanceToSegmentSquared(p, c[expected], c[(expected + 1) % n])
                || TrackGeometry.DistanceToSegmentSquared(p, c[(expected - 1 + n) % n], c[expected])
                    == TrackGeometry.DistanceToSegmentSquared(p, c[expected], c[(expected + 1) % n])))
                ties++;
        }
        Assert.Empty(wrong);
        // The points include real ties, which only the order of the search settles.
        Assert.True(ties > 0);
    }
}
