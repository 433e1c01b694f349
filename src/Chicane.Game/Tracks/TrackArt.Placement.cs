using System.Numerics;

namespace Chicane.Game.Tracks;

// The placement ledger: where scenery may still go. Every piece keeps clear of the asphalt and its run-off, of the
// sea, and of every piece placed before it.
public sealed partial class TrackArt
{
    /// <summary>Circles around every piece of scenery placed so far; nothing new may overlap them.</summary>
    private readonly List<(Vector2 Centre, float Radius)> _placed = new();

    /// <summary>The top of the sea (with its beach) along the bottom of the ground; below it nothing is built.</summary>
    private float _shoreTop = float.NegativeInfinity;

    /// <summary>Whether a circle keeps <paramref name="gap"/> metres from the asphalt (and the run-off beside it) of every part of the track.</summary>
    private bool Clear(Vector2 p, float radius, float gap, bool countRunoff)
    {
        var pr = _g.Project(p);
        var i = Math.Clamp((int)(pr.Distance / _g.SampleSpacing), 0, _g.SampleCount - 1);
        var extra = countRunoff ? _runoff[i] : 0f;
        return pr.AbsoluteOffset >= _g.HalfWidth + extra + radius + gap;
    }

    private bool RectClear(Vector2 centre, Vector2 f, Vector2 outward, float length, float depth)
    {
        for (var a = -0.5f; a <= 0.5f; a += 0.125f)
        {
            foreach (var b in new[] { -0.5f, 0f, 0.5f })
            {
                var point = centre + f * (a * length) + outward * (b * depth);
                if (point.Y < _shoreTop || !Clear(point, 0, gap: 3f, countRunoff: true)) return false;
            }
        }
        return !Overlaps(centre, MathF.Min(length, depth) / 2);
    }

    private bool Overlaps(Vector2 p, float radius)
    {
        if (p.Y - radius < _shoreTop) return true;
        foreach (var (c, r) in _placed)
            if (Vector2.DistanceSquared(c, p) < (r + radius) * (r + radius)) return true;
        return false;
    }

    /// <summary>Records a rectangle as a row of circles along its longer side that together cover it.</summary>
    private void PlaceRect(Vector2 centre, Vector2 f, Vector2 outward, float hl, float hd)
    {
        var (along, across, longHalf, shortHalf) = hl >= hd ? (f, outward, hl, hd) : (outward, f, hd, hl);
        _ = across;
        var step = shortHalf / 2;
        var radius = MathF.Sqrt(shortHalf * shortHalf + step * step / 4) * 1.01f;
        // Each circle covers the full depth over one step of the length, so the corners are inside too.
        for (var a = -longHalf + step / 2; ; a += step)
        {
            var c = MathF.Min(a, longHalf - step / 2);
            _placed.Add((centre + along * c, radius));
            if (c >= longHalf - step / 2) break;
        }
    }
}
