/*
 * Decorates the ground with flat shapes in the Details mesh: a sea or a lake with its beach, and
 * small marks or wind ripples. BuildWater must run before any scenery that is to stay out of the
 * water, because Overlaps only knows the shore line and the lake circle once they are stored in
 * _shoreTop and _placed. Marks and ripples test their own spot but record nothing, so later pieces
 * may cover them. Random values come in sequence from the shared _rng, so adding, dropping or
 * reordering a draw changes whatever is drawn after it.
 */
using System.Numerics;
using Chicane.Engine.Rendering;

namespace Chicane.Game.Tracks;

// Water and the small marks on the ground (tufts, pebbles, stains, wind ripples): all in the details layer.
public sealed partial class TrackArt
{
    private void BuildWater()
    {
        switch (_g.Data.Water)
        {
            case TrackWater.Sea:
                {
                    // The sea fills the ground below the track, behind a beach with a gently waving edge.
                    var top = _g.BoundsMin.Y - 18f;
                    // The beach edge waves between top + 5.6 and top + 12.4 (9 ± 3.4); placement
                    // tests use this straight line through it, 8 m below the track's lowest bound.
                    _shoreTop = top + 10f;
                    const float step = 6f;
                    for (var x = GroundMin.X; x < GroundMax.X; x += step)
                    {
                        // The height depends only on x and the lift, so the right side of one
                        // strip meets the left side of the next without a crack.
                        float Edge(float at, float lift) => top + lift + 2.2f * MathF.Sin(at * 0.045f) + 1.2f * MathF.Sin(at * 0.13f + 1f);
                        var x1 = x + step;
                        // Sand and water both start at the bottom of the ground, so the sand must
                        // be added first: the water then covers all but the top 9 m of it.
                        Details.AddQuad(new(x, GroundMin.Y), new(x1, GroundMin.Y), new(x1, Edge(x1, 9f)), new(x, Edge(x, 9f)), Shore);
                        Details.AddQuad(new(x, GroundMin.Y), new(x1, GroundMin.Y), new(x1, Edge(x1, 0f)), new(x, Edge(x, 0f)), Water);
                        Details.AddQuad(new(x, Edge(x, -1.2f)), new(x1, Edge(x1, -1.2f)), new(x1, Edge(x1, 0f)), new(x, Edge(x, 0f)), WaterLight);
                    }
                    // A few light glints on the water.
                    for (var k = 0; k < (GroundMax.X - GroundMin.X) / 12f; k++)
                    {
                        // The waves dip at most 3.4 m below top, so the limit of top - 4 keeps the
                        // glints under the water's edge.
                        var p = new Vector2(_rng.Range(GroundMin.X, GroundMax.X), _rng.Range(GroundMin.Y + 2, top - 4));
                        Details.AddLine(p, p + new Vector2(_rng.Range(2f, 6f), 0), 0.35f, WaterLight);
                    }
                    break;
                }
            case TrackWater.Lake:
                {
                    // The open spot farthest from the asphalt, searched on a coarse grid: inside the loop if there is
                    // room there, else anywhere within the track's bounds.
                    var best = Vector2.Zero;
                    // Carried over from the infield pass to the second one, so a spot elsewhere
                    // wins only if it is roomier than the best one inside the loop.
                    var bestRoom = 0f;
                    foreach (var infield in new[] { true, false })
                    {
                        for (var x = _g.BoundsMin.X; x <= _g.BoundsMax.X; x += 8f)
                            for (var y = _g.BoundsMin.Y; y <= _g.BoundsMax.Y; y += 8f)
                            {
                                var p = new Vector2(x, y);
                                if (infield && !InsideLoop(p)) continue;
                                var pr = _g.Project(p);
                                var i = Math.Clamp((int)(pr.Distance / _g.SampleSpacing), 0, _g.SampleCount - 1);
                                // Free metres beyond the asphalt and its run-off. On the track
                                // this is negative and cannot beat the starting 0.
                                var room = pr.AbsoluteOffset - _g.HalfWidth - _runoff[i];
                                if (room > bestRoom) { bestRoom = room; best = p; }
                            }
                        if (bestRoom >= 30f) break;
                    }
                    // Room of 50 m gives a radius of 36 m, and 84 m or more gives the full 70 m.
                    // Below 26 m of room the radius falls under 12 m and no lake is made, which
                    // also covers a search that found nothing.
                    var radius = MathF.Min(bestRoom - 14f, 70f);
                    if (radius < 12f) break;
                    const int corners = 32;
                    var shore = new Vector2[corners];
                    var water = new Vector2[corners];
                    var (p2, p3, p5) = (_rng.Range(0f, MathF.Tau), _rng.Range(0f, MathF.Tau), _rng.Range(0f, MathF.Tau));
                    for (var k = 0; k < corners; k++)
                    {
                        var a = MathF.Tau * k / corners;
                        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        // A few waves of the shore line round the circle: a pond rather than a polygon.
                        var r = radius * (0.84f + 0.09f * MathF.Sin(2 * a + p2) + 0.05f * MathF.Sin(3 * a + p3) + 0.025f * MathF.Sin(5 * a + p5));
                        // The waves keep r between about 0.675 and 1.005 of the radius. Their
                        // whole-number frequencies make the outline close without a jump at the
                        // last corner.
                        shore[k] = best + d * (r + 3f);
                        water[k] = best + d * r;
                    }
                    for (var k = 0; k < corners; k++)
                    {
                        var k1 = (k + 1) % corners;
                        Details.AddTriangle(best, shore[k], shore[k1], Shore);
                    }
                    for (var k = 0; k < corners; k++)
                    {
                        var k1 = (k + 1) % corners;
                        Details.AddTriangle(best, water[k], water[k1], Water);
                    }
                    for (var k = 0; k < 6; k++)
                    {
                        var p = best + new Vector2(_rng.Range(-0.5f, 0.5f), _rng.Range(-0.5f, 0.5f)) * radius;
                        Details.AddLine(p, p + new Vector2(_rng.Range(2f, 5f), 0), 0.35f, WaterLight);
                    }
                    // Covers the sand too: at radius 70 the shore reaches at most 73.4 m, inside
                    // the 74 m recorded. It must be added before the palms, which are tested
                    // against it.
                    _placed.Add((best, radius + 4f));
                    if (_g.Data.Scenery == TrackScenery.Desert)
                    {
                        // An oasis: palms round the water.
                        for (var k = 0; k < 16; k++)
                        {
                            var a = MathF.Tau * k / 16 + _rng.Range(-0.15f, 0.15f);
                            var p = best + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius + _rng.Range(7f, 13f));
                            var size = _rng.Range(3f, 4.6f);
                            // A palm of size 3 has to stand 6.1 m beyond the radius and always
                            // clears the lake's circle; one of 4.6 needs 7.22 m, so the closest of
                            // those are dropped.
                            if (Clear(p, size, gap: 3f, countRunoff: true) && !Overlaps(p, size * 0.7f)) AddPalm(p, size);
                        }
                    }
                    break;
                }
        }
    }

    /// <summary>Whether a point lies inside the loop of the centre line (crossing count of a ray along +x).</summary>
    private bool InsideLoop(Vector2 p)
    {
        // Starts outside and flips at each edge crossed to the right of p, so an odd count means
        // inside. Starting j at the last point includes the closing edge.
        var inside = false;
        var c = _g.Centre;
        for (int i = 0, j = c.Count - 1; i < c.Count; j = i++)
        {
            // The first test passes only if the ends lie on different sides of p.Y, so the
            // division never meets a zero height, and a corner level with p is not counted twice.
            if ((c[i].Y > p.Y) != (c[j].Y > p.Y) && p.X < c[j].X + (p.Y - c[j].Y) / (c[i].Y - c[j].Y) * (c[i].X - c[j].X))
                inside = !inside;
        }
        return inside;
    }

    private static readonly Color32 Water = new(56, 122, 176), WaterLight = new(84, 150, 200), Shore = new(222, 204, 150);

    /// <summary>Tufts, pebbles or stains scattered near the track, where the player sees them pass.</summary>
    private void BuildDetails()
    {
        var n = _g.SampleCount;
        var ds = _g.SampleSpacing;
        var step = Math.Max(1, (int)MathF.Round(1.6f / ds));
        for (var i = 0; i < n; i += step)
        {
            foreach (var side in new[] { 1f, -1f })
            {
                // Multiplying two draws crowds the marks towards the track: up to 34 m out, but
                // 8.5 m on average.
                var distance = _g.HalfWidth + _runoff[i] + 0.8f + _rng.Range(0f, 1f) * _rng.Range(0f, 34f);
                var p = Offset(i, side * distance) + _g.Tangents[i] * _rng.Range(-1.5f, 1.5f);
                var size = _rng.Range(0.25f, 0.7f);
                if (!Clear(p, size, gap: 0.5f, countRunoff: true) || Overlaps(p, size)) continue;
                var colour = _rng.Next(3) == 0 ? Palette.DetailLight : Palette.DetailDark;
                var a = _rng.Range(0f, MathF.Tau);
                var u = new Vector2(MathF.Cos(a), MathF.Sin(a)) * size;
                // At right angles to u and half to all of its length. The corners may reach 1.41 ×
                // size, an excess of at most 0.29 m that the 0.5 m gap above absorbs.
                var v = new Vector2(-u.Y, u.X) * _rng.Range(0.5f, 1f);
                Details.AddQuad(p - u - v, p + u - v, p + u + v, p - u + v, colour);
            }
        }
    }

    /// <summary>Wind ripples across the sand: gentle arcs, all lying the same way.</summary>
    private void BuildRipples()
    {
        var area = (GroundMax.X - GroundMin.X) * (GroundMax.Y - GroundMin.Y);
        // One attempt per 500 square metres, so 200 × 300 m gives 120; refused spots are not
        // retried.
        var count = (int)(area / 500f);
        var wind = TrackGeometry.DirectionOf(_rng.Range(0f, 180f));
        var across = new Vector2(-wind.Y, wind.X);
        var colour = Palette.DetailLight.WithAlpha(150);
        for (var k = 0; k < count; k++)
        {
            var centre = new Vector2(_rng.Range(GroundMin.X, GroundMax.X), _rng.Range(GroundMin.Y, GroundMax.Y));
            var length = _rng.Range(7f, 16f);
            var bow = _rng.Range(0.6f, 1.6f);
            if (!Clear(centre, length / 2 + 1, gap: 1f, countRunoff: true) || Overlaps(centre, length / 2)) continue;
            var previous = centre - across * (length / 2);
            for (var j = 1; j <= 6; j++)
            {
                var t = j / 6f;
                // The factor 4t(1 - t) is 0 at both ends and 1 in the middle, so the arc bulges
                // downwind by exactly bow at j = 3 and by 0.56 of it at j = 1.
                var point = centre + across * (length * (t - 0.5f)) + wind * (bow * 4 * t * (1 - t));
                Details.AddLine(previous, point, 0.32f, colour);
                previous = point;
            }
        }
    }
}
