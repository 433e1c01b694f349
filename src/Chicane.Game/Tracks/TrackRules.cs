using System.Globalization;
using System.Numerics;

namespace Chicane.Game.Tracks;

/// <summary>
/// What makes a track drivable: a closed ring that keeps clear of itself, lap triggers that span the asphalt,
/// straight runs between the AI's aim points that stay on it, the start line after the reset trigger, a grid on the
/// asphalt behind the line, a surface volume without holes, and a lap of sensible length. Our own tracks are
/// tested against these rules and a player's track file is checked against them when it is loaded; each rule
/// gives the first fault it finds in words a player can act on, or null.
/// </summary>
public static class TrackRules
{
    /// <summary>Half the width of a car plus a little room: how far an aim line must keep from the edge.</summary>
    public const float CarClearance = 1.0f;
    /// <summary>The widths a track may have, in metres.</summary>
    public const float MinWidth = 12f, MaxWidth = 16f;
    /// <summary>The range a lap estimate at 36 m/s and 14 m/s² must fall in, in seconds.</summary>
    public const float MinLapEstimate = 33f, MaxLapEstimate = 75f;

    /// <summary>The first rule a built track breaks, or null when it can be raced.</summary>
    public static string? FirstBroken(TrackData data, float maxTriggerGap = TrackAuthoring.MaxTriggerGap)
    {
        var g = data.Geometry;
        // The cheap rule first: a ring far too long is refused before the rules whose cost grows with its length.
        return LapLength(g) ?? ClosedRing(g) ?? Triggers(g, maxTriggerGap) ?? AimRuns(g) ?? StartLine(data) ?? Grid(g) ?? Surface(g);
    }

    /// <summary>The centre line is a closed ring whose parts keep a strip of ground between them and whose tightest bend does not fold the inner edge.</summary>
    public static string? ClosedRing(TrackGeometry g)
    {
        var n = g.SampleCount;
        if (!(g.MinimumRadius > g.HalfWidth + 1.5f))
            return F($"its tightest bend (radius {g.MinimumRadius:0.0} m) is too tight for its width: bends need a radius of at least {g.HalfWidth + 1.5f:0.0} m");
        if (Vector2.Distance(g.Centre[n - 1], g.Centre[0]) is var closing && (closing < g.SampleSpacing * 0.5f || closing > g.SampleSpacing * 1.5f))
            return "its centre line does not close";

        // Parts of the track far apart along it keep a strip of ground between their asphalt; where they do not,
        // the closest approach is what the player needs to see.
        var apart = 3 * g.Width;
        var minGap = g.Width + 3f;
        var (closest, at, to) = (float.PositiveInfinity, 0, 0);
        for (var i = 0; i < n; i += 2)
        {
            for (var j = i + 1; j < n; j++)
            {
                var along = (j - i) * g.SampleSpacing;
                if (MathF.Min(along, g.Length - along) < apart) continue;
                var d = Vector2.Distance(g.Centre[i], g.Centre[j]);
                if (d < closest) (closest, at, to) = (d, i, j);
            }
        }
        if (closest >= minGap) return null;
        return closest < g.Width
            ? F($"the ring crosses itself: the track at {at * g.SampleSpacing:0} m runs into the track at {to * g.SampleSpacing:0} m")
            : F($"the track at {at * g.SampleSpacing:0} m comes within {closest:0.0} m of itself at {to * g.SampleSpacing:0} m (parts must be {minGap:0.0} m apart)");
    }

    /// <summary>
    /// At least three triggers, each square to the track, reaching past both edges and onto no other part of it,
    /// with gaps from 3 m to <paramref name="maxGap"/> between them.
    /// </summary>
    public static string? Triggers(TrackGeometry g, float maxGap = TrackAuthoring.MaxTriggerGap)
    {
        if (g.Triggers.Count < 3) return "it needs at least three lap triggers";
        for (var k = 0; k < g.Triggers.Count; k++)
        {
            var t = g.Triggers[k];
            if (t.Index != k) return F($"trigger {k} is out of order");
            if (!(g.Project(t.Start).Offset > g.HalfWidth)) return F($"trigger {k} does not reach the left edge of the asphalt");
            if (!(g.Project(t.End).Offset < -g.HalfWidth)) return F($"trigger {k} does not reach the right edge of the asphalt");
            if (!(Vector2.Dot(t.Forward, g.TangentAt(t.Distance)) > 0.99f)) return F($"trigger {k} is not square to the track");
            for (var u = 0f; u <= 1f; u += 0.05f)
            {
                var p = Vector2.Lerp(t.Start, t.End, u);
                var a = g.Ahead(t.Distance, g.Project(p).Distance);
                var along = MathF.Abs(a > g.Length / 2 ? a - g.Length : a);
                if (!(along < 2f)) return F($"trigger {k} reaches onto the track {along:0} m away");
            }
            var gap = g.Ahead(t.Distance, g.NextTrigger(k).Distance);
            if (!(gap >= 3f && gap <= maxGap + 0.5f))
                return F($"the gap after trigger {k} is {gap:0.0} m (triggers are 3 to {maxGap:0} m apart)");
        }
        return null;
    }

    /// <summary>Straight runs between consecutive aim points (a trigger's centre ± 1 m) stay a car's clearance inside the edges.</summary>
    public static string? AimRuns(TrackGeometry g)
    {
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
                    if (!(offset <= g.HalfWidth - CarClearance))
                        return F($"the straight run from trigger {k} to trigger {b.Index} leaves the asphalt ({offset:0.0} m from the centre): put the triggers closer together");
                }
            }
        }
        return null;
    }

    /// <summary>The trigger a car counts as just passed at a start is the one before the line.</summary>
    public static string? StartLine(TrackData t)
    {
        var count = t.Geometry.Triggers.Count;
        if (count == 0) return "it has no lap triggers";
        if ((t.line - 1 + count) % count != t.resetFirst) return "'resetFirst' must be the trigger just before 'line'";
        if (t.Geometry.LineTrigger.Index != t.line || t.Geometry.ResetFirstTrigger.Index != t.resetFirst) return "'line' or 'resetFirst' is not one of its triggers";
        return null;
    }

    /// <summary>Twenty slots on the asphalt, facing along the track, in two staggered columns behind the line, clear of every trigger.</summary>
    public static string? Grid(TrackGeometry g)
    {
        if (g.GridSlots.Count != TrackAuthoring.SlotCount) return F($"it needs {TrackAuthoring.SlotCount} grid slots, not {g.GridSlots.Count}");
        var previousBehind = 0f;
        for (var i = 0; i < g.GridSlots.Count; i++)
        {
            var s = g.GridSlots[i];
            // The car is about 1 m by 2 m, its nose along the heading.
            foreach (var end in new[] { s.Position + s.Forward, s.Position - s.Forward })
                if (!g.IsOnTrack(end, 0.8f)) return F($"grid slot {i + 1} is not on the asphalt");
            if (!(Vector2.Dot(s.Forward, g.TangentAt(s.Distance)) > 0.985f)) return F($"grid slot {i + 1} does not face along the track");
            if (!(s.BehindLine >= 2f && s.BehindLine <= g.Length / 3)) return F($"grid slot {i + 1} is not behind the start line");
            if (!(s.BehindLine > previousBehind)) return F($"grid slot {i + 1} is not behind slot {i}");
            previousBehind = s.BehindLine;
            var side = MathF.Sign(g.Project(s.Position).Offset);
            if (side == 0) return F($"grid slot {i + 1} stands on the centre line");
            if (i > 0 && MathF.Sign(g.Project(g.GridSlots[i - 1].Position).Offset) == side) return F($"grid slot {i + 1} is on the same side as slot {i}");
            for (var j = 0; j < i; j++)
                if (!(Vector2.Distance(s.Position, g.GridSlots[j].Position) > 4f)) return F($"grid slots {j + 1} and {i + 1} overlap");
            // No slot reaches over the line trigger or the one before it, so a car on the grid starts outside every trigger.
            if (!(s.BehindLine > 1.5f + g.LineTrigger.Thickness)) return F($"grid slot {i + 1} is too close to the start line");
        }
        return null;
    }

    /// <summary>The surface quads are convex and cover the asphalt without reaching onto the grass.</summary>
    public static string? Surface(TrackGeometry g)
    {
        var quads = g.SurfaceQuads;
        foreach (var q in quads)
            if (!IsConvex(q.Corners)) return "its asphalt folds over itself (a piece of the surface is not convex)";

        var boxes = quads.Select(q => (Min: Vector2.Min(Vector2.Min(q.A, q.B), Vector2.Min(q.C, q.D)), Max: Vector2.Max(Vector2.Max(q.A, q.B), Vector2.Max(q.C, q.D)), Quad: q)).ToList();
        bool Inside(Vector2 p) => boxes.Any(b => p.X >= b.Min.X && p.Y >= b.Min.Y && p.X <= b.Max.X && p.Y <= b.Max.Y && Contains(b.Quad.Corners, p));

        for (var s = 0.37f; s < g.Length; s += 3.1f)
        {
            var c = g.PointAt(s);
            var left = g.NormalAt(s);
            foreach (var f in new[] { -0.97f, -0.5f, 0f, 0.5f, 0.97f })
                if (!Inside(c + left * (f * g.HalfWidth))) return F($"its surface has a hole at {s:0} m");
            foreach (var side in new[] { -1f, 1f })
            {
                var off = c + left * (side * (g.HalfWidth + 0.6f));
                if (g.IsOnTrack(off)) continue; // beside a neighbouring part of the track
                if (Inside(off)) return F($"its surface reaches onto the grass at {s:0} m");
            }
        }
        return null;
    }

    /// <summary>A width from 12 to 16 m and a lap estimate in range (the estimate ignores braking, so a real lap is a few seconds slower).</summary>
    public static string? LapLength(TrackGeometry g)
    {
        if (!(g.Width >= MinWidth && g.Width <= MaxWidth)) return F($"its width is {g.Width:0.#} m (tracks are {MinWidth:0} to {MaxWidth:0} m wide)");
        var lap = g.EstimateLapTime(topSpeed: 36f, lateralAcceleration: 14f);
        if (!(lap >= MinLapEstimate && lap <= MaxLapEstimate))
            return F($"a good lap would take about {lap:0} s (a lap should take {MinLapEstimate:0} to {MaxLapEstimate:0} s): make the track {(lap < MinLapEstimate ? "longer" : "shorter")}");
        return null;
    }

    public static bool IsConvex(IReadOnlyList<Vector2> p)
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

    public static bool Contains(IReadOnlyList<Vector2> p, Vector2 x)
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

    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
