using System.Numerics;

namespace Chicane.TrackTool;

/// <summary>One piece of a track drawn as a turtle walk: a straight, or a bend of some radius through some angle.</summary>
public readonly record struct Piece(float Length, float Radius, float Degrees, bool Adjustable)
{
    public bool IsStraight => Radius == 0;
}

/// <summary>
/// Builds a closed centre line from straights and bends. The bends must turn once round in total; two straights
/// marked adjustable take whatever lengths close the loop, so a designer only writes the shape.
/// </summary>
public sealed class Turtle
{
    private readonly List<Piece> _pieces = [];

    /// <summary>A straight of fixed length.</summary>
    public Turtle S(float length) { _pieces.Add(new Piece(length, 0, 0, false)); return this; }

    /// <summary>A straight whose length closes the loop (exactly two per track).</summary>
    public Turtle Close() { _pieces.Add(new Piece(0, 0, 0, true)); return this; }

    /// <summary>A left-hand bend.</summary>
    public Turtle L(float radius, float degrees) { _pieces.Add(new Piece(0, radius, degrees, false)); return this; }

    /// <summary>A right-hand bend.</summary>
    public Turtle R(float radius, float degrees) { _pieces.Add(new Piece(0, radius, -degrees, false)); return this; }

    /// <summary>A left-hand bend through whatever angle makes the bends turn once round (at most one per track).</summary>
    public Turtle LRest(float radius) { _pieces.Add(new Piece(0, radius, float.NaN, false)); return this; }

    /// <summary>Control points of the closed curve, starting at the origin heading along +x.</summary>
    public List<Vector2> Points(float straightStep = 30f, float arcStepDegrees = 15f, float arcStepMax = 25f)
    {
        var rest = _pieces.FindIndex(p => float.IsNaN(p.Degrees));
        if (rest >= 0)
        {
            var others = _pieces.Where(p => !float.IsNaN(p.Degrees)).Sum(p => p.Degrees);
            if (360 - others < 5) throw new InvalidOperationException($"the other bends already turn {others} degrees");
            _pieces[rest] = _pieces[rest] with { Degrees = 360 - others };
        }
        var turn = _pieces.Sum(p => p.Degrees);
        if (MathF.Abs(MathF.Abs(turn) - 360f) > 0.01f) throw new InvalidOperationException($"the bends turn {turn} degrees in all, not 360");
        var adjustable = _pieces.Select((p, i) => (p, i)).Where(x => x.p.Adjustable).Select(x => x.i).ToList();
        if (adjustable.Count != 2) throw new InvalidOperationException("mark exactly two straights with Close()");

        // Walk once with the adjustable straights at zero length to find where the loop fails to close.
        var (end, headings) = Walk(_pieces);
        var da = Dir(headings[adjustable[0]]);
        var db = Dir(headings[adjustable[1]]);
        var det = da.X * db.Y - da.Y * db.X;
        if (MathF.Abs(det) < 0.05f) throw new InvalidOperationException("the two closing straights are nearly parallel");
        var need = -end;
        var la = (need.X * db.Y - need.Y * db.X) / det;
        var lb = (da.X * need.Y - da.Y * need.X) / det;
        if (la < 5 || lb < 5) throw new InvalidOperationException($"the loop closes only with straights of {la:0.0} m and {lb:0.0} m");
        var pieces = _pieces.ToList();
        pieces[adjustable[0]] = pieces[adjustable[0]] with { Length = la };
        pieces[adjustable[1]] = pieces[adjustable[1]] with { Length = lb };
        ClosingLengths = (la, lb);

        var points = new List<Vector2>();
        var pos = Vector2.Zero;
        var heading = 0f;
        foreach (var p in pieces)
        {
            if (p.IsStraight)
            {
                var n = Math.Max(1, (int)MathF.Ceiling(p.Length / straightStep));
                for (var k = 0; k < n; k++) points.Add(pos + Dir(heading) * (p.Length * k / n));
                pos += Dir(heading) * p.Length;
            }
            else
            {
                var sign = MathF.Sign(p.Degrees);
                var centre = pos + Dir(heading + 90 * sign) * p.Radius;
                var stepDeg = MathF.Min(arcStepDegrees, arcStepMax / p.Radius * 180f / MathF.PI);
                var n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(p.Degrees) / stepDeg));
                for (var k = 0; k < n; k++)
                {
                    var h = heading + p.Degrees * k / n;
                    points.Add(centre + Dir(h - 90 * sign) * p.Radius);
                }
                heading += p.Degrees;
                pos = centre + Dir(heading - 90 * sign) * p.Radius;
            }
        }
        if (pos.Length() > 0.05f) throw new InvalidOperationException($"the loop misses its start by {pos.Length():0.00} m");
        return points;
    }

    public (float A, float B) ClosingLengths { get; private set; }

    private static (Vector2 End, float[] Headings) Walk(IReadOnlyList<Piece> pieces)
    {
        var pos = Vector2.Zero;
        var heading = 0f;
        var headings = new float[pieces.Count];
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            headings[i] = heading;
            if (p.IsStraight) pos += Dir(heading) * p.Length;
            else
            {
                var sign = MathF.Sign(p.Degrees);
                var centre = pos + Dir(heading + 90 * sign) * p.Radius;
                heading += p.Degrees;
                pos = centre + Dir(heading - 90 * sign) * p.Radius;
            }
        }
        return (pos, headings);
    }

    private static Vector2 Dir(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }
}
