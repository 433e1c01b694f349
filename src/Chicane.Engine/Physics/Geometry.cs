using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Chicane.Engine.Physics;

/// <summary>Conversions at the boundary to Aether (its own vector type, radians).</summary>
internal static class AetherMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    public static Vector2 FromAether(AVector2 v) => new(v.X, v.Y);
}

/// <summary>Turns a polygon into pieces Aether can take: convex, counter-clockwise, at most eight corners each.</summary>
internal static class PolygonPieces
{
    /// <summary>Aether's (Box2D's) limit on the corners of one polygon shape.</summary>
    public const int MaxCorners = 8;

    private const float MinArea = 1e-8f;

    public static IEnumerable<Vector2[]> Convex(Vector2[] points)
    {
        var p = Cleaned(points);
        if (p.Count < 3) yield break;
        if (SignedArea(p) < 0f) p.Reverse();
        if (Math.Abs(SignedArea(p)) < MinArea) yield break;
        if (IsConvex(p))
        {
            foreach (var piece in Fan(p)) yield return piece;
            yield break;
        }
        foreach (var triangle in EarClip(p)) yield return triangle;
    }

    /// <summary>Signed area (positive when counter-clockwise).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2f;
    }

    // Drops repeated corners and corners on a straight line between their neighbours.
    private static List<Vector2> Cleaned(Vector2[] points)
    {
        var p = new List<Vector2>(points.Length);
        foreach (var v in points)
            if (p.Count == 0 || Vector2.DistanceSquared(p[^1], v) > 1e-10f) p.Add(v);
        while (p.Count > 1 && Vector2.DistanceSquared(p[0], p[^1]) <= 1e-10f) p.RemoveAt(p.Count - 1);
        for (var i = 0; p.Count >= 3 && i < p.Count;)
        {
            var a = p[(i + p.Count - 1) % p.Count];
            var b = p[i];
            var c = p[(i + 1) % p.Count];
            if (MathF.Abs(Cross(b - a, c - b)) <= 1e-9f * MathF.Max(1f, (b - a).LengthSquared() + (c - b).LengthSquared())) p.RemoveAt(i);
            else i++;
        }
        return p;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool IsConvex(List<Vector2> p)
    {
        for (var i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            var c = p[(i + 2) % p.Count];
            if (Cross(b - a, c - b) < 0f) return false;
        }
        return true;
    }

    // A convex polygon with too many corners becomes a fan of convex pieces sharing its first corner.
    private static IEnumerable<Vector2[]> Fan(List<Vector2> p)
    {
        if (p.Count <= MaxCorners)
        {
            yield return p.ToArray();
            yield break;
        }
        for (var start = 1; start < p.Count - 1; start += MaxCorners - 2)
        {
            var end = Math.Min(start + MaxCorners - 2, p.Count - 1);
            var piece = new Vector2[end - start + 2];
            piece[0] = p[0];
            for (var i = start; i <= end; i++) piece[i - start + 1] = p[i];
            yield return piece;
        }
    }

    // Ear clipping of a simple counter-clockwise polygon into triangles.
    private static IEnumerable<Vector2[]> EarClip(List<Vector2> polygon)
    {
        var p = new List<Vector2>(polygon);
        var guard = p.Count * p.Count;
        while (p.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < p.Count; i++)
            {
                var a = p[(i + p.Count - 1) % p.Count];
                var b = p[i];
                var c = p[(i + 1) % p.Count];
                if (Cross(b - a, c - b) <= 0f) continue;
                var inside = false;
                for (var j = 0; j < p.Count && !inside; j++)
                {
                    var q = p[j];
                    if (q == a || q == b || q == c) continue;
                    inside = InTriangle(q, a, b, c);
                }
                if (inside) continue;
                yield return [a, b, c];
                p.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) yield break; // not a simple polygon: keep what was cut so far
        }
        if (p.Count == 3 && SignedArea(p) > MinArea) yield return p.ToArray();
    }

    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, q - a) >= 0f && Cross(c - b, q - b) >= 0f && Cross(a - c, q - c) >= 0f;
}
