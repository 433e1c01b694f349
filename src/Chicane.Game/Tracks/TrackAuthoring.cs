using System.Numerics;

namespace Chicane.Game.Tracks;

/// <summary>
/// Helps design tracks: after the centre line of a track file has been edited, <see cref="Complete"/>
/// lays a fresh trigger ring and starting grid over it, and the result is written back with
/// <see cref="TrackLibrary.ToJson"/>. The game itself only reads the stored values.
/// </summary>
public static class TrackAuthoring
{
    /// <summary>Longest gap between two triggers, in metres. An AI car aims at its next trigger with a steering
    /// offset; the shorter the way to it, the less the offset takes the car off its line (at 45 m the field left
    /// the asphalt some 130 times a race, at 23 m about 85).</summary>
    public const float MaxTriggerGap = 23f;
    /// <summary>Most the driving direction may turn from one trigger to the next, in degrees.</summary>
    public const float MaxTriggerTurn = 28f;
    /// <summary>Sideways spread of the AI's aim points around a trigger's centre, in metres.</summary>
    public const float AimSpread = 2f;
    /// <summary>Distance from the line to the pole slot, and between consecutive slots (alternating sides).</summary>
    public const float PoleSetBack = 8f, SlotSpacing = 6f;
    public const int SlotCount = 20;

    /// <summary>The track with a trigger ring starting at the start/finish line and a grid behind it.</summary>
    public static TrackData Complete(TrackData data, float lineDistance)
    {
        var geometry = new TrackGeometry(data with { Triggers = [0f, 1f, 2f], Grid = [new GridSlotData()] });
        var ring = PlaceTriggers(geometry, lineDistance);
        var sorted = ring.Select(s => MathF.Round(geometry.Wrap(s), 2)).Distinct().OrderBy(s => s).ToList();
        var line = sorted.IndexOf(MathF.Round(geometry.Wrap(lineDistance), 2));
        return data with
        {
            Triggers = sorted,
            TriggerSpacing = null,
            line = line,
            resetFirst = (line - 1 + sorted.Count) % sorted.Count,
            Grid = LayOutGrid(geometry, lineDistance),
        };
    }

    /// <summary>
    /// Trigger distances from the line round the ring: each as far ahead of the last as the straight
    /// runs between them allow. The run from one trigger's centre to the next keeps 2.5 m from the
    /// edges, the runs between aim points up to 2 m either side of the centres keep a car's half
    /// width and a little more, and the direction turns by at most <see cref="MaxTriggerTurn"/>.
    /// </summary>
    public static List<float> PlaceTriggers(TrackGeometry g, float lineDistance)
    {
        var ring = new List<float> { lineDistance };
        var end = lineDistance + g.Length;
        var s = lineDistance;
        while (true)
        {
            if (end - s <= MaxTriggerGap && RunFits(g, s, end)) break;
            var next = s + 1;
            for (var candidate = MathF.Min(s + MaxTriggerGap, end - 8); candidate > s + 4; candidate -= 0.5f)
            {
                if (RunFits(g, s, candidate)) { next = candidate; break; }
            }
            ring.Add(next);
            s = next;
        }
        // Share out a short last gap with the one before it.
        if (ring.Count > 3)
        {
            var last = ring[^1];
            var before = ring[^2];
            if (end - last < 0.5f * (last - before))
            {
                var middle = (before + end) / 2;
                if (RunFits(g, before, middle) && RunFits(g, middle, end)) ring[^1] = middle;
            }
        }
        return ring;
    }

    /// <summary>Whether the straight runs between the triggers at distances a and b (a before b) stay well on the asphalt.</summary>
    public static bool RunFits(TrackGeometry g, float a, float b)
    {
        var turn = MathF.Abs(TrackGeometry.SignedAngle(g.TangentAt(a), g.TangentAt(b))) * 180f / MathF.PI;
        if (turn > MaxTriggerTurn) return false;
        if (MaxRunOffset(g, a, b, 0, 0) > g.HalfWidth - 2.5f) return false;
        foreach (var (oa, ob) in new[] { (-AimSpread, -AimSpread), (-AimSpread, AimSpread), (AimSpread, -AimSpread), (AimSpread, AimSpread) })
            if (MaxRunOffset(g, a, b, oa, ob) > g.HalfWidth - 1.2f) return false;
        return true;
    }

    /// <summary>
    /// The largest distance from the centre line along the straight from the point at distance a,
    /// offset sideways by oa (positive to the left), to the point at b offset by ob, measured
    /// against the stretch of track between them.
    /// </summary>
    public static float MaxRunOffset(TrackGeometry g, float a, float b, float oa, float ob)
    {
        var p = g.PointAt(a) + g.NormalAt(a) * oa;
        var q = g.PointAt(b) + g.NormalAt(b) * ob;
        var steps = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(p, q) / 0.5f));
        var worst = 0f;
        for (var i = 0; i <= steps; i++)
        {
            var x = Vector2.Lerp(p, q, i / (float)steps);
            worst = MathF.Max(worst, g.Project(x, a - 5, b + 5).AbsoluteOffset);
        }
        return worst;
    }

    /// <summary>
    /// Twenty slots in two staggered columns behind the line, the pole nearest to it on the inside
    /// of the first corner, each slot facing along the track.
    /// </summary>
    public static List<GridSlotData> LayOutGrid(TrackGeometry g, float lineDistance)
    {
        // Which way does the track turn over the first 300 m after the line?
        var turn = 0f;
        for (var d = 0f; d < 300f; d += g.SampleSpacing) turn += g.CurvatureAt(lineDistance + d) * g.SampleSpacing;
        var poleSide = turn >= 0 ? 1f : -1f;
        var lateral = g.Width / 4;
        var slots = new List<GridSlotData>();
        for (var i = 0; i < SlotCount; i++)
        {
            var s = lineDistance - PoleSetBack - i * SlotSpacing;
            var side = i % 2 == 0 ? poleSide : -poleSide;
            var p = g.PointAt(s) + g.NormalAt(s) * (side * lateral);
            slots.Add(new GridSlotData { X = MathF.Round(p.X, 2), Y = MathF.Round(p.Y, 2), Heading = MathF.Round(g.HeadingAt(s), 1) });
        }
        return slots;
    }
}
