using System.Numerics;

namespace Chicane.Game.Tracks;

/// <summary>
/// A line across the track at some distance along it: a lap trigger or a named place.
/// <see cref="Forward"/> is the driving direction and <see cref="Right"/> points to the driver's right.
/// As a box, the crossing is <see cref="Span"/> wide (across the track) and <see cref="Thickness"/> deep,
/// on an object turned to <see cref="Rotation"/> so that its local +y is the driving direction and its
/// local +x is <see cref="Right"/> (the convention of the cars).
/// </summary>
public readonly record struct TrackCrossing(int Index, float Distance, Vector2 Centre, Vector2 Forward, Vector2 Right, float Span, float Thickness)
{
    /// <summary>The end on the driver's left.</summary>
    public Vector2 Start => Centre - Right * (Span / 2);
    /// <summary>The end on the driver's right.</summary>
    public Vector2 End => Centre + Right * (Span / 2);
    /// <summary>Driving direction in degrees, counter-clockwise from +x.</summary>
    public float Heading => TrackGeometry.HeadingOf(Forward);
    /// <summary>Rotation of the trigger object about z (degrees): the heading minus 90.</summary>
    public float Rotation => Heading - 90f;
}

/// <summary>A starting position with its place along the track.</summary>
public readonly record struct GridSlot(int Index, Vector2 Position, float Heading, float Distance, float BehindLine)
{
    /// <summary>The car's nose direction.</summary>
    public Vector2 Forward => TrackGeometry.DirectionOf(Heading);
    /// <summary>Rotation of a car standing here about z (degrees): the heading minus 90, as its nose is local +y.</summary>
    public float CarRotation => Heading - 90f;
}

/// <summary>A named place along the track.</summary>
public readonly record struct TrackMarker(string Name, TrackCrossing Crossing);

/// <summary>
/// The nearest point of the centre line to a world point: where it is, how far along the track,
/// the driving direction there and the signed sideways distance (positive on the driver's left).
/// </summary>
public readonly record struct TrackProjection(Vector2 Point, float Distance, Vector2 Tangent, float Offset, int Segment)
{
    public float AbsoluteOffset => MathF.Abs(Offset);
}

/// <summary>A convex quadrilateral of the asphalt, corners in order around it.</summary>
public readonly record struct TrackQuad(Vector2 A, Vector2 B, Vector2 C, Vector2 D)
{
    public IReadOnlyList<Vector2> Corners => [A, B, C, D];
}

/// <summary>
/// Everything derived from a track's centre line: dense samples (about one a metre) with
/// tangents, edges and curvature; the triggers, grid slots and named places; nearest-point
/// queries; the asphalt as convex quads for the track-surface volume; the mini map.
/// </summary>
public sealed class TrackGeometry
{
    private readonly Vector2[] _centre;
    private readonly Vector2[] _tangent;
    private readonly Vector2[] _normal;
    private readonly Vector2[] _left;
    private readonly Vector2[] _right;
    private readonly float[] _curvature;
    private readonly SegmentGrid _grid;
    private List<TrackQuad>? _quads;
    private MiniMap? _miniMap;

    public TrackGeometry(TrackData data, float sampleSpacing = 1f)
    {
        if (data.CentreLine.Count < 4) throw new ArgumentException($"track '{data.Id}' needs at least four control points", nameof(data));
        if (!(data.Width > 0)) throw new ArgumentException($"track '{data.Id}' needs a positive width", nameof(data));
        Data = data;
        Width = data.Width;

        // A fine polyline through the curve, then resampled at equal arc-length steps.
        var fine = CatmullRom.SampleClosed(data.CentreLine, Math.Min(0.25f, sampleSpacing / 4));
        var cumulative = new double[fine.Count + 1];
        for (var i = 0; i < fine.Count; i++) cumulative[i + 1] = cumulative[i] + Vector2.Distance(fine[i], fine[(i + 1) % fine.Count]);
        Length = (float)cumulative[^1];
        var n = Math.Max(16, (int)Math.Round(Length / sampleSpacing));
        SampleSpacing = Length / n;
        _centre = new Vector2[n];
        var j = 0;
        for (var k = 0; k < n; k++)
        {
            var s = (double)k * Length / n;
            while (j < fine.Count - 1 && cumulative[j + 1] < s) j++;
            var seg = cumulative[j + 1] - cumulative[j];
            var t = seg > 0 ? (float)((s - cumulative[j]) / seg) : 0f;
            _centre[k] = Vector2.Lerp(fine[j], fine[(j + 1) % fine.Count], t);
        }

        _tangent = new Vector2[n];
        _normal = new Vector2[n];
        _left = new Vector2[n];
        _right = new Vector2[n];
        for (var k = 0; k < n; k++)
        {
            var d = _centre[(k + 1) % n] - _centre[(k - 1 + n) % n];
            _tangent[k] = Vector2.Normalize(d);
            _normal[k] = new Vector2(-_tangent[k].Y, _tangent[k].X);
            _left[k] = _centre[k] + _normal[k] * HalfWidth;
            _right[k] = _centre[k] - _normal[k] * HalfWidth;
        }

        // Curvature from the turn of the tangent over a few metres, which smooths the sampling noise.
        _curvature = new float[n];
        const int w = 2;
        for (var k = 0; k < n; k++)
        {
            var a = _tangent[(k - w + n) % n];
            var b = _tangent[(k + w) % n];
            _curvature[k] = SignedAngle(a, b) / (2 * w * SampleSpacing);
        }
        var maxCurvature = _curvature.Max(MathF.Abs);
        MinimumRadius = maxCurvature > 0 ? 1 / maxCurvature : float.PositiveInfinity;

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in _left.Concat(_right)) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        BoundsMin = min;
        BoundsMax = max;
        _grid = new SegmentGrid(_centre, min, max);

        Triggers = BuildTriggers(data);
        LineTrigger = Triggers.Count > 0 ? Triggers[Math.Clamp(data.line, 0, Triggers.Count - 1)] : default;
        ResetFirstTrigger = Triggers.Count > 0 ? Triggers[Math.Clamp(data.resetFirst, 0, Triggers.Count - 1)] : default;
        GridSlots = data.Grid.Select((g, i) =>
        {
            var along = Project(g.Position).Distance;
            return new GridSlot(i, g.Position, g.Heading, along, Triggers.Count > 0 ? Ahead(along, LineTrigger.Distance) : 0);
        }).ToList();
        Markers = data.Points.Select((p, i) => new TrackMarker(p.Name, CrossingAt(p.At, i, Width + 2 * data.TriggerMargin))).ToList();
    }

    public TrackData Data { get; }
    public float Width { get; }
    public float HalfWidth => Width / 2;
    /// <summary>Length of the centre line in metres.</summary>
    public float Length { get; }
    /// <summary>Distance between consecutive samples (close to the requested spacing).</summary>
    public float SampleSpacing { get; }
    public int SampleCount => _centre.Length;

    public IReadOnlyList<Vector2> Centre => _centre;
    /// <summary>Unit driving directions at the samples.</summary>
    public IReadOnlyList<Vector2> Tangents => _tangent;
    /// <summary>Unit vectors to the driver's left at the samples.</summary>
    public IReadOnlyList<Vector2> Normals => _normal;
    public IReadOnlyList<Vector2> LeftEdge => _left;
    public IReadOnlyList<Vector2> RightEdge => _right;
    /// <summary>Signed curvature (1/m) at the samples: positive where the track turns left.</summary>
    public IReadOnlyList<float> Curvature => _curvature;
    /// <summary>The tightest radius of the centre line, in metres.</summary>
    public float MinimumRadius { get; }
    public Vector2 BoundsMin { get; }
    public Vector2 BoundsMax { get; }

    /// <summary>The lap triggers in driving order; each one's next is the following entry, and the last one's is the first.</summary>
    public IReadOnlyList<TrackCrossing> Triggers { get; }
    /// <summary>The start/finish trigger (index <c>line</c>).</summary>
    public TrackCrossing LineTrigger { get; }
    /// <summary>The trigger counted as just passed at a (re)start (index <c>resetFirst</c>).</summary>
    public TrackCrossing ResetFirstTrigger { get; }
    public IReadOnlyList<GridSlot> GridSlots { get; }
    public IReadOnlyList<TrackMarker> Markers { get; }

    /// <summary>The trigger after the given one in driving order.</summary>
    public TrackCrossing NextTrigger(int index) => Triggers[(index + 1) % Triggers.Count];

    /// <summary>The distance along the track wrapped into 0 … <see cref="Length"/>.</summary>
    public float Wrap(float distance)
    {
        var s = distance % Length;
        return s < 0 ? s + Length : s;
    }

    /// <summary>How far one drives from <paramref name="from"/> to reach <paramref name="to"/> (0 … length).</summary>
    public float Ahead(float from, float to) => Wrap(to - from);

    public Vector2 PointAt(float distance)
    {
        var (i, t) = Locate(distance);
        return Vector2.Lerp(_centre[i], _centre[(i + 1) % _centre.Length], t);
    }

    public Vector2 TangentAt(float distance)
    {
        var (i, t) = Locate(distance);
        return Vector2.Normalize(Vector2.Lerp(_tangent[i], _tangent[(i + 1) % _tangent.Length], t));
    }

    /// <summary>Unit vector to the driver's left at a distance along the track.</summary>
    public Vector2 NormalAt(float distance)
    {
        var t = TangentAt(distance);
        return new Vector2(-t.Y, t.X);
    }

    public float CurvatureAt(float distance)
    {
        var (i, t) = Locate(distance);
        return _curvature[i] + (_curvature[(i + 1) % _curvature.Length] - _curvature[i]) * t;
    }

    /// <summary>Driving direction in degrees (counter-clockwise from +x) at a distance along the track.</summary>
    public float HeadingAt(float distance) => HeadingOf(TangentAt(distance));

    /// <summary>A line across the track at a distance along it, reaching <paramref name="span"/>/2 to each side.</summary>
    public TrackCrossing CrossingAt(float distance, int index, float span, float thickness = 1f)
    {
        var s = Wrap(distance);
        var f = TangentAt(s);
        return new TrackCrossing(index, s, PointAt(s), f, new Vector2(f.Y, -f.X), span, thickness);
    }

    /// <summary>The nearest point of the whole centre line.</summary>
    public TrackProjection Project(Vector2 point)
    {
        var best = _grid.Nearest(point, _centre);
        return ProjectOnSegment(point, best);
    }

    /// <summary>
    /// The nearest point of the part of the centre line between two distances along it (in driving
    /// order, wrapping past the line), so a point between two close parts of the track is measured
    /// against the part it belongs to.
    /// </summary>
    public TrackProjection Project(Vector2 point, float fromDistance, float toDistance)
    {
        var n = _centre.Length;
        var first = (int)MathF.Floor(Wrap(fromDistance) / SampleSpacing) % n;
        var count = (int)MathF.Ceiling(Ahead(fromDistance, toDistance) / SampleSpacing) + 1;
        count = Math.Clamp(count, 1, n);
        var bestSeg = first;
        var bestD = float.MaxValue;
        for (var c = 0; c < count; c++)
        {
            var i = (first + c) % n;
            var d = DistanceToSegmentSquared(point, _centre[i], _centre[(i + 1) % n]);
            if (d < bestD) { bestD = d; bestSeg = i; }
        }
        return ProjectOnSegment(point, bestSeg);
    }

    /// <summary>Signed sideways distance from the centre line: positive on the driver's left.</summary>
    public float SignedOffset(Vector2 point) => Project(point).Offset;

    /// <summary>True when the point lies on the asphalt, shrunk by <paramref name="margin"/> metres on each side.</summary>
    public bool IsOnTrack(Vector2 point, float margin = 0f) => Project(point).AbsoluteOffset <= HalfWidth - margin;

    /// <summary>
    /// The asphalt as convex quads along the ring, merged where the edges run straight, for the
    /// trigger volume that covers the drivable surface. Together they cover the surface without gaps.
    /// </summary>
    public IReadOnlyList<TrackQuad> SurfaceQuads => _quads ??= BuildQuads(0.04f, 24);

    public MiniMap MiniMap => _miniMap ??= new MiniMap(this);

    /// <summary>
    /// A rough lap time: every metre at the lower of the top speed and the corner speed sqrt(a·r).
    /// Acceleration and braking are ignored, so this is a lower bound for a driver at that top speed.
    /// </summary>
    public float EstimateLapTime(float topSpeed, float lateralAcceleration)
    {
        double time = 0;
        foreach (var k in _curvature)
        {
            var v = MathF.Abs(k) > 1e-6f ? MathF.Min(topSpeed, MathF.Sqrt(lateralAcceleration / MathF.Abs(k))) : topSpeed;
            time += SampleSpacing / v;
        }
        return (float)time;
    }

    public static float HeadingOf(Vector2 direction) => MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI;

    public static Vector2 DirectionOf(float headingDegrees)
    {
        var a = headingDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Angle from a to b in radians, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 a, Vector2 b) => MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b));

    private (int Index, float T) Locate(float distance)
    {
        var s = Wrap(distance) / SampleSpacing;
        var i = (int)MathF.Floor(s);
        var t = s - i;
        if (i >= _centre.Length) { i = 0; t = 0; }
        return (i, t);
    }

    private TrackProjection ProjectOnSegment(Vector2 p, int segment)
    {
        var n = _centre.Length;
        var a = _centre[segment];
        var b = _centre[(segment + 1) % n];
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        var q = a + ab * t;
        var tangent = Vector2.Normalize(Vector2.Lerp(_tangent[segment], _tangent[(segment + 1) % n], t));
        var rel = p - q;
        var side = tangent.X * rel.Y - tangent.Y * rel.X;
        var offset = rel.Length() * (side < 0 ? -1 : 1);
        return new TrackProjection(q, Wrap((segment + t) * SampleSpacing), tangent, offset, segment);
    }

    internal static float DistanceToSegmentSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private List<TrackCrossing> BuildTriggers(TrackData data)
    {
        var span = Width + 2 * data.TriggerMargin;
        IEnumerable<float> positions;
        if (data.Triggers is { Count: > 0 } given) positions = given;
        else if (data.TriggerSpacing is > 0 and var spacing)
        {
            var count = Math.Max(3, (int)MathF.Round(Length / spacing));
            positions = Enumerable.Range(0, count).Select(i => i * Length / count);
        }
        else positions = [];
        return positions.Select((s, i) => CrossingAt(s, i, span)).ToList();
    }

    private List<TrackQuad> BuildQuads(float tolerance, int maxSamples)
    {
        var n = _centre.Length;
        var quads = new List<TrackQuad>();
        var i = 0;
        while (i < n)
        {
            var j = i + 1;
            while (j < n && j - i < maxSamples && Fits(i, j + 1)) j++;
            var jj = j % n;
            quads.Add(new TrackQuad(_left[i], _right[i], _right[jj], _left[jj]));
            i = j;
        }
        return quads;

        // Whether samples i..j can be one quad: the edges in between stay on its sides.
        bool Fits(int from, int to)
        {
            var t = to % n;
            for (var k = from + 1; k < to; k++)
            {
                if (DistanceToSegmentSquared(_left[k], _left[from], _left[t]) > tolerance * tolerance) return false;
                if (DistanceToSegmentSquared(_right[k], _right[from], _right[t]) > tolerance * tolerance) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// A bucket grid of the centre line's segments for fast nearest-point queries. The cells are searched in rings
    /// around the point's cell, each cell's segments in their order along the ring, until no closer segment can lie
    /// further out; the first segment at the least distance is the answer. A cell none of whose segments can come
    /// closer than the best so far is passed over without measuring them, which changes nothing: none of them would
    /// have replaced the best.
    /// </summary>
    private sealed class SegmentGrid
    {
        private const float Cell = 8f;
        // Each cell's box and each segment's is widened by this much, far more than the coordinates' rounding, so
        // that the distance to it is never more than the distance measured to anything inside it.
        private const float Slack = 0.05f;
        private readonly Vector2 _origin;
        private readonly int _cols;
        private readonly int _rows;
        private readonly int _count;
        // The segments of cell c are _cellSegments[_cellStart[c] .. _cellStart[c + 1]), in order along the ring.
        private readonly int[] _cellStart;
        private readonly int[] _cellSegments;
        // The box around the segments of each cell (x0, y0, x1, y1), widened by the slack, kept only for the cells that
        // hold segments: a cell's box is at its first segment's place, 4 * _cellStart[c] (no two such cells share it),
        // so the many empty cells of a track's grid take no room.
        private readonly float[] _cellBounds;
        // Each segment's start and its vector to the next sample, and that vector's squared length, as the plain
        // distance works them out.
        private readonly Vector2[] _start;
        private readonly Vector2[] _along;
        private readonly float[] _length2;

        public SegmentGrid(Vector2[] centre, Vector2 min, Vector2 max)
        {
            _origin = min - new Vector2(Cell);
            _cols = (int)MathF.Ceiling((max.X - _origin.X) / Cell) + 2;
            _rows = (int)MathF.Ceiling((max.Y - _origin.Y) / Cell) + 2;
            _count = centre.Length;
            _start = new Vector2[_count];
            _along = new Vector2[_count];
            _length2 = new float[_count];
            var cells = _cols * _rows;
            var counts = new int[cells + 1];
            for (var i = 0; i < _count; i++)
            {
                var a = centre[i];
                var b = centre[(i + 1) % _count];
                _start[i] = a;
                _along[i] = b - a;
                _length2[i] = _along[i].LengthSquared();
                var (x0, y0, x1, y1) = CellsOf(a, b);
                for (var y = y0; y <= y1; y++)
                    for (var x = x0; x <= x1; x++)
                        counts[y * _cols + x + 1]++;
            }
            for (var c = 1; c <= cells; c++) counts[c] += counts[c - 1];
            _cellStart = counts;
            _cellSegments = new int[counts[cells]];
            _cellBounds = new float[4 * counts[cells]];
            var fill = (int[])counts.Clone();
            for (var k = 0; k < counts[cells]; k++)
            {
                _cellBounds[4 * k] = _cellBounds[4 * k + 1] = float.MaxValue;
                _cellBounds[4 * k + 2] = _cellBounds[4 * k + 3] = float.MinValue;
            }
            for (var i = 0; i < _count; i++)
            {
                var a = centre[i];
                var b = centre[(i + 1) % _count];
                var low = Vector2.Min(a, b) - new Vector2(Slack);
                var high = Vector2.Max(a, b) + new Vector2(Slack);
                var (x0, y0, x1, y1) = CellsOf(a, b);
                for (var y = y0; y <= y1; y++)
                    for (var x = x0; x <= x1; x++)
                    {
                        var c = y * _cols + x;
                        _cellSegments[fill[c]++] = i;
                        var k = 4 * counts[c];
                        _cellBounds[k] = MathF.Min(_cellBounds[k], low.X);
                        _cellBounds[k + 1] = MathF.Min(_cellBounds[k + 1], low.Y);
                        _cellBounds[k + 2] = MathF.Max(_cellBounds[k + 2], high.X);
                        _cellBounds[k + 3] = MathF.Max(_cellBounds[k + 3], high.Y);
                    }
            }
        }

        private (int X0, int Y0, int X1, int Y1) CellsOf(Vector2 a, Vector2 b)
        {
            var (x0, y0) = CellOf(Vector2.Min(a, b));
            var (x1, y1) = CellOf(Vector2.Max(a, b));
            return (x0, y0, x1, y1);
        }

        public int Nearest(Vector2 p, Vector2[] centre)
        {
            var (cx, cy) = CellOf(p);
            var inside = p.X >= _origin.X && p.Y >= _origin.Y && cx < _cols - 1 && cy < _rows - 1;
            var best = -1;
            var bestD = float.MaxValue;
            if (inside)
            {
                var maxRing = Math.Max(_cols, _rows);
                for (var r = 0; r <= maxRing; r++)
                {
                    for (var y = cy - r; y <= cy + r; y++)
                    {
                        if (y < 0 || y >= _rows) continue;
                        var edgeRow = y == cy - r || y == cy + r;
                        for (var x = cx - r; x <= cx + r; x += edgeRow || r == 0 ? 1 : 2 * r)
                        {
                            if (x < 0 || x >= _cols) continue;
                            var cell = y * _cols + x;
                            var from = _cellStart[cell];
                            var to = _cellStart[cell + 1];
                            if (from == to || Beyond(p, _cellBounds, from, bestD)) continue;
                            for (var k = from; k < to; k++)
                            {
                                var i = _cellSegments[k];
                                var d = Distance(p, i);
                                if (d < bestD) { bestD = d; best = i; }
                            }
                        }
                    }
                    // Every cell of the next ring is at least r cells away from p.
                    if (best >= 0 && bestD <= (r * Cell) * (r * Cell)) return best;
                }
                if (best >= 0) return best;
            }
            for (var i = 0; i < _count; i++)
            {
                var d = DistanceToSegmentSquared(p, centre[i], centre[(i + 1) % _count]);
                if (d < bestD) { bestD = d; best = i; }
            }
            return best;
        }

        // The squared distance from p to segment i, worked out as DistanceToSegmentSquared does, to the last bit.
        private float Distance(Vector2 p, int i)
        {
            var a = _start[i];
            var ab = _along[i];
            var len2 = _length2[i];
            var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            return Vector2.DistanceSquared(p, a + ab * t);
        }

        // Whether the widened box at 4 * k lies further from p than bestD (squared): the slack keeps the distance
        // measured to any segment inside it above the distance to the box, rounding and all.
        private static bool Beyond(Vector2 p, float[] bounds, int k, float bestD)
        {
            var dx = MathF.Max(MathF.Max(bounds[4 * k] - p.X, p.X - bounds[4 * k + 2]), 0f);
            var dy = MathF.Max(MathF.Max(bounds[4 * k + 1] - p.Y, p.Y - bounds[4 * k + 3]), 0f);
            return dx * dx + dy * dy > bestD;
        }

        private (int X, int Y) CellOf(Vector2 p) =>
            (Math.Clamp((int)((p.X - _origin.X) / Cell), 0, _cols - 1), Math.Clamp((int)((p.Y - _origin.Y) / Cell), 0, _rows - 1));
    }
}
