using System.Numerics;

namespace Chicane.Game.Tracks;

/// <summary>Closed centripetal Catmull-Rom curves: smooth, through every control point, without loops or cusps between them.</summary>
public static class CatmullRom
{
    /// <summary>
    /// Samples the closed curve through <paramref name="points"/> into a fine polyline, about
    /// <paramref name="step"/> metres between samples. The first sample is the first control point;
    /// the polyline is closed implicitly (the last sample is not repeated).
    /// </summary>
    public static List<Vector2> SampleClosed(IReadOnlyList<Vector2> points, float step)
    {
        var n = points.Count;
        if (n < 3) throw new ArgumentException("a closed curve needs at least three control points", nameof(points));
        var result = new List<Vector2>();
        for (var i = 0; i < n; i++)
        {
            var p0 = points[(i - 1 + n) % n];
            var p1 = points[i];
            var p2 = points[(i + 1) % n];
            var p3 = points[(i + 2) % n];
            var m = Math.Max(4, (int)MathF.Ceiling(Vector2.Distance(p1, p2) / step));
            for (var k = 0; k < m; k++) result.Add(Evaluate(p0, p1, p2, p3, k / (float)m));
        }
        return result;
    }

    /// <summary>The point at <paramref name="u"/> (0..1) on the piece between p1 and p2 (Barry and Goldman's pyramid, alpha = 0.5).</summary>
    public static Vector2 Evaluate(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float u)
    {
        double t0 = 0;
        var t1 = t0 + Knot(p0, p1);
        var t2 = t1 + Knot(p1, p2);
        var t3 = t2 + Knot(p2, p3);
        var t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    private static double Knot(Vector2 a, Vector2 b) => Math.Max(1e-4, Math.Pow(Vector2.DistanceSquared(a, b), 0.25));

    private static Vector2 Mix(Vector2 a, Vector2 b, double ta, double tb, double t)
    {
        var w = (float)((t - ta) / (tb - ta));
        return a + (b - a) * w;
    }
}
