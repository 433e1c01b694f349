using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Tracks;

namespace Chicane.Game.Cars;

/// <summary>
/// The volume over the asphalt, answered from the track's own quads instead of a physics sensor: after every physics
/// step it tells the <see cref="OffTrack"/> beside it which cars stay on the asphalt and which have just left it, as a
/// sensor's stay and exit events would. A sensor of several hundred quads made the physics keep every car paired with
/// the quads around it, re-find those pairs whenever a car moved and test each of them every step; here the quads
/// near a car are found through a grid and tested directly.
/// <para>
/// The cars are the solid boxes on the objects of rigid bodies when the volume starts. A car counts while its object
/// is active and its box switched on, and its box overlaps a quad within the physics' contact tolerance (each polygon
/// has a skin of 0.01 m), so it is on and off the track when a sensor would have said so. A car that is switched off
/// while on the asphalt leaves it, as it would leave a sensor.
/// </para>
/// <para>
/// Most steps settle a car without the exact test: its centre deep inside the quad it was last on (or a neighbour)
/// can only touch it, and a quad that lies plainly apart from its box is let go without measuring every corner
/// against every edge; the answer is the exact test's either way.
/// </para>
/// </summary>
public sealed class SurfaceVolume : Component
{
    /// <summary>The width of one grid cell, in metres.</summary>
    public const float CellSize = 8f;

    /// <summary>Two shapes closer than this touch, as in the physics (two skins of 0.01 m and its rounding margin).</summary>
    public const float ContactTolerance = 0.02f + 10f * 1.1920929e-7f;

    /// <summary>The asphalt, as convex quads (set when the scene is built).</summary>
    public IReadOnlyList<TrackQuad> Quads = [];

    private readonly List<Car> cars = new();
    private readonly Vector2[] box = new Vector2[4];
    private Vector2[][] quads = [];
    // Each quad's bounds, widened by the contact tolerance: a box outside them cannot touch the quad.
    private float[] quadBounds = [];
    // The grid over the quads' bounds, cell by cell (row by row from the lowest cell): the quads of cell i are
    // cellQuads[cellStart[i] .. cellStart[i + 1]).
    private int gridX0, gridY0, gridWidth, gridHeight;
    private int[] cellStart = [0];
    private int[] cellQuads = [];
    // For each convex quad, its four edges as a point and a unit outward normal (x0, y0, nx0, ny0, x1, ...); a point
    // more than insideMargin behind all four is deep inside it. A quad that is not plainly convex has none (deep[i]
    // false) and is only ever answered by the full test.
    private float[] edges = [];
    private bool[] deep = [];
    // How far past a test's float rounding a shortcut must be before it decides: a hundredth of a metre, and more
    // on a track far from the origin, where the coordinates' rounding grows.
    private float insideMargin = 0.01f;
    private OffTrack? offTrack;
    private PhysicsWorld? physics;
    private int seenMark;
    private int[] seen = [];

    private sealed class Car(GameObject obj, BoxCollider2D box)
    {
        public readonly GameObject Object = obj;
        public readonly BoxCollider2D Box = box;
        public readonly OffTrack.CarParts Parts = new(obj);
        public bool Inside;
        // The quad the car was last found on: the first one tried in the next step.
        public int Quad;
    }

    protected override void Awake()
    {
        offTrack = GetComponent<OffTrack>();
        Index(Quads);
    }

    protected override void OnEnable()
    {
        physics = Host.Physics;
        physics.Stepped += OnStepped;
    }

    protected override void OnDisable()
    {
        if (physics is not null) physics.Stepped -= OnStepped;
        physics = null;
    }

    protected override void Start()
    {
        foreach (var b in GameObject.Scene!.FindObjectsOfType<BoxCollider2D>(includeInactive: true))
            if (!b.IsTrigger && b.GameObject.GetComponent<Rigidbody2D>() is not null
                && !Host.Physics.GetIgnoreLayerCollision(b.GameObject.Layer, GameObject.Layer))
                cars.Add(new Car(b.GameObject, b));
    }

    private void Index(IReadOnlyList<TrackQuad> list)
    {
        quads = new Vector2[list.Count][];
        quadBounds = new float[4 * list.Count];
        seen = new int[list.Count];
        edges = new float[16 * list.Count];
        deep = new bool[list.Count];
        if (list.Count == 0) return;
        var farthest = 0f;
        int gx0 = int.MaxValue, gy0 = int.MaxValue, gx1 = int.MinValue, gy1 = int.MinValue;
        var cells = new (int X0, int Y0, int X1, int Y1)[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var q = list[i];
            quads[i] = [q.A, q.B, q.C, q.D];
            cells[i] = Cells(quads[i]);
            var (lo, hi) = Bounds(quads[i]);
            quadBounds[4 * i] = lo.X - ContactTolerance;
            quadBounds[4 * i + 1] = lo.Y - ContactTolerance;
            quadBounds[4 * i + 2] = hi.X + ContactTolerance;
            quadBounds[4 * i + 3] = hi.Y + ContactTolerance;
            gx0 = Math.Min(gx0, cells[i].X0);
            gy0 = Math.Min(gy0, cells[i].Y0);
            gx1 = Math.Max(gx1, cells[i].X1);
            gy1 = Math.Max(gy1, cells[i].Y1);
            deep[i] = Edges(quads[i], edges.AsSpan(16 * i, 16));
            foreach (var p in quads[i]) farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        }
        // A float's rounding is about 1.2e-7 of its size; a few dozen roundings at the farthest corner, and a margin.
        insideMargin = 0.01f + farthest * 64f * 1.1920929e-7f;
        (gridX0, gridY0, gridWidth, gridHeight) = (gx0, gy0, gx1 - gx0 + 1, gy1 - gy0 + 1);
        var counts = new int[gridWidth * gridHeight + 1];
        foreach (var (x0, y0, x1, y1) in cells)
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    counts[(y - gy0) * gridWidth + (x - gx0) + 1]++;
        for (var i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        cellStart = counts;
        cellQuads = new int[counts[^1]];
        var fill = (int[])counts.Clone();
        for (var i = 0; i < cells.Length; i++)
        {
            var (x0, y0, x1, y1) = cells[i];
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    cellQuads[fill[(y - gy0) * gridWidth + (x - gx0)]++] = i;
        }
    }

    // A convex quad's edges with their unit outward normals, outward as the touch test reckons it (by the winding's
    // sign); false, and nothing kept, for a quad with a turn the other way, a straight corner or no area.
    private static bool Edges(ReadOnlySpan<Vector2> q, Span<float> into)
    {
        var winding = Winding(q);
        if (!(MathF.Abs(winding) > 1e-6f)) return false;
        for (var i = 0; i < q.Length; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % q.Length];
            var c = q[(i + 2) % q.Length];
            double ex = (double)b.X - a.X, ey = (double)b.Y - a.Y, fx = (double)c.X - b.X, fy = (double)c.Y - b.Y;
            var turn = ex * fy - ey * fx;
            var length = Math.Sqrt(ex * ex + ey * ey);
            if (!(length > 1e-4) || !(winding > 0 ? turn > 1e-9 : turn < -1e-9)) return false;
            var (nx, ny) = winding > 0 ? (ey / length, -ex / length) : (-ey / length, ex / length);
            into[4 * i] = a.X;
            into[4 * i + 1] = a.Y;
            into[4 * i + 2] = (float)nx;
            into[4 * i + 3] = (float)ny;
        }
        return true;
    }

    // Whether a point lies inside convex quad i by more than the margin: then any box around it overlaps the quad
    // with that much to spare, and the full test could only say it touches.
    private bool DeepInside(int i, Vector2 p)
    {
        if (!deep[i]) return false;
        var e = edges.AsSpan(16 * i, 16);
        var limit = -insideMargin;
        for (var k = 0; k < 16; k += 4)
            if (!((p.X - e[k]) * e[k + 2] + (p.Y - e[k + 1]) * e[k + 3] < limit)) return false;
        return true;
    }

    private static (Vector2 Low, Vector2 High) Bounds(ReadOnlySpan<Vector2> polygon)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in polygon)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return (new Vector2(x0, y0), new Vector2(x1, y1));
    }

    // The grid cells a polygon's bounds cover, widened by the contact tolerance.
    private static (int, int, int, int) Cells(ReadOnlySpan<Vector2> polygon)
    {
        var (low, high) = Bounds(polygon);
        var (x0, y0, x1, y1) = (low.X, low.Y, high.X, high.Y);
        const float pad = ContactTolerance;
        return ((int)MathF.Floor((x0 - pad) / CellSize), (int)MathF.Floor((y0 - pad) / CellSize),
            (int)MathF.Floor((x1 + pad) / CellSize), (int)MathF.Floor((y1 + pad) / CellSize));
    }

    private void OnStepped()
    {
        if (offTrack is null || IsDestroyed || !GameObject.ActiveInHierarchy) return;
        foreach (var car in cars)
        {
            var on = !car.Object.IsDestroyed && car.Object.ActiveInHierarchy && car.Box.enabled && !car.Box.IsDestroyed && OnSurface(car.Box, ref car.Quad);
            if (on)
            {
                car.Inside = true;
                offTrack.CarStays(car.Parts);
            }
            else if (car.Inside)
            {
                car.Inside = false;
                offTrack.CarLeaves(car.Object);
            }
        }
    }

    /// <summary>Whether the box touches the asphalt.</summary>
    public bool OnSurface(BoxCollider2D collider)
    {
        var quad = -1;
        return OnSurface(collider, ref quad);
    }

    /// <summary>
    /// Whether the box touches the asphalt, trying first whether its centre is deep inside <paramref name="quad"/> (the
    /// one it was on last time, or -1) or either neighbour along the ring; that settles a car on the asphalt without
    /// its corners or the full test. <paramref name="quad"/> is set to the quad it was found on.
    /// </summary>
    public bool OnSurface(BoxCollider2D collider, ref int quad)
    {
        var transform = collider.Transform;
        Vector2 centre;
        bool settled;
        Matrix3x2 world;
        var worldKnown = false;
        if (transform.Parent is null && collider.Offset == Vector2.Zero)
        {
            // A car's box: its centre is the object's position, and its turn and scale are all that the winding
            // needs, so the world matrix (a sine and a cosine) is left until the corners are wanted.
            centre = transform.LocalPosition;
            settled = WindingSettled(collider.Size, transform.LocalScale, centre);
            world = default;
        }
        else
        {
            world = transform.WorldMatrix;
            worldKnown = true;
            centre = Vector2.Transform(collider.Offset, world);
            settled = WindingSettled(collider.Size, world, centre);
        }
        var n = quads.Length;
        if (settled && quad >= 0 && quad < n)
        {
            if (DeepInside(quad, centre)) return true;
            var next = quad + 1 == n ? 0 : quad + 1;
            if (DeepInside(next, centre)) { quad = next; return true; }
            var previous = quad == 0 ? n - 1 : quad - 1;
            if (DeepInside(previous, centre)) { quad = previous; return true; }
        }
        if (!worldKnown) world = transform.WorldMatrix;
        Corners(collider, world, box);
        var (low, high) = Bounds(box);
        var (x0, y0, x1, y1) = Cells(box);
        x0 = Math.Max(x0, gridX0);
        y0 = Math.Max(y0, gridY0);
        x1 = Math.Min(x1, gridX0 + gridWidth - 1);
        y1 = Math.Min(y1, gridY0 + gridHeight - 1);
        seenMark++;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var cell = (y - gridY0) * gridWidth + (x - gridX0);
                for (var k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                {
                    var i = cellQuads[k];
                    if (seen[i] == seenMark) continue;
                    seen[i] = seenMark;
                    if (high.X < quadBounds[4 * i] || high.Y < quadBounds[4 * i + 1] || low.X > quadBounds[4 * i + 2] || low.Y > quadBounds[4 * i + 3]) continue;
                    if ((settled && DeepInside(i, centre)) || TouchOrApart(box, quads[i], insideMargin))
                    {
                        quad = i;
                        return true;
                    }
                }
            }
        return false;
    }

    // Whether the touch test's winding of the box (its signed area from the corners' coordinates) has the box's own
    // sign beyond doubt: its rounding grows with the square of the coordinates, and a small box far out could come
    // out turned the other way, which the touch test would then take as it comes. Only then is a box whose centre is
    // deep inside a quad certain to touch it by that test.
    private static bool WindingSettled(Vector2 size, Matrix3x2 world, Vector2 centre)
    {
        var half = size / 2f;
        var reach = MathF.Max(MathF.Abs(centre.X), MathF.Abs(centre.Y))
            + MathF.Abs(half.X) * (MathF.Abs(world.M11) + MathF.Abs(world.M12)) + MathF.Abs(half.Y) * (MathF.Abs(world.M21) + MathF.Abs(world.M22));
        var area = MathF.Abs(8f * half.X * half.Y * (world.M11 * world.M22 - world.M12 * world.M21));
        return area > 1e-5f * reach * reach;
    }

    // The same for a box on an object of its own, turned any way: a turn keeps the area and reaches at most 1.42 times
    // a side's half-length along either axis.
    private static bool WindingSettled(Vector2 size, Vector2 scale, Vector2 centre)
    {
        var half = size / 2f;
        var reach = MathF.Max(MathF.Abs(centre.X), MathF.Abs(centre.Y)) + 1.5f * (MathF.Abs(half.X * scale.X) + MathF.Abs(half.Y * scale.Y));
        var area = MathF.Abs(8f * half.X * half.Y * scale.X * scale.Y) * 0.999f;
        return area > 1e-5f * reach * reach;
    }

    private static void Corners(BoxCollider2D b, Matrix3x2 world, Vector2[] into)
    {
        var half = b.Size / 2f;
        into[0] = Vector2.Transform(new Vector2(-half.X, -half.Y) + b.Offset, world);
        into[1] = Vector2.Transform(new Vector2(half.X, -half.Y) + b.Offset, world);
        into[2] = Vector2.Transform(new Vector2(half.X, half.Y) + b.Offset, world);
        into[3] = Vector2.Transform(new Vector2(-half.X, half.Y) + b.Offset, world);
    }

    /// <summary>Two convex polygons touch when they overlap or their edges come within the contact tolerance.</summary>
    public static bool Touch(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (!Separated(a, b) && !Separated(b, a)) return true;
        return CornerNearEdge(a, b);
    }

    /// <summary>
    /// The same answer as <see cref="Touch"/>, without its edge-to-corner distances when an edge of either polygon has
    /// the whole other one more than the contact tolerance and <paramref name="margin"/> beyond it: then every one of
    /// those distances is beyond the tolerance too.
    /// </summary>
    public static bool TouchOrApart(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, float margin)
    {
        if (!Separated(a, b) && !Separated(b, a)) return true;
        if (Apart(a, b, ContactTolerance + margin) || Apart(b, a, ContactTolerance + margin)) return false;
        return CornerNearEdge(a, b);
    }

    // Whether a corner of either polygon comes within the contact tolerance of an edge of the other.
    private static bool CornerNearEdge(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        const float limit = ContactTolerance * ContactTolerance;
        for (var i = 0; i < a.Length; i++)
            for (var j = 0; j < b.Length; j++)
            {
                if (PointSegment(a[i], b[j], b[(j + 1) % b.Length]) < limit) return true;
                if (PointSegment(b[j], a[i], a[(i + 1) % a.Length]) < limit) return true;
            }
        return false;
    }

    // Whether, across some edge of p, all of q lies more than gap beyond all of p (measured along the edge's normal,
    // so it holds for any shape of p).
    private static bool Apart(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q, float gap)
    {
        for (var i = 0; i < p.Length; i++)
        {
            var e0 = p[i];
            var edge = p[(i + 1) % p.Length] - e0;
            var normal = new Vector2(edge.Y, -edge.X);
            float pLow = float.MaxValue, pHigh = float.MinValue, qLow = float.MaxValue, qHigh = float.MinValue;
            foreach (var v in p)
            {
                var d = Vector2.Dot(v - e0, normal);
                pLow = MathF.Min(pLow, d);
                pHigh = MathF.Max(pHigh, d);
            }
            foreach (var v in q)
            {
                var d = Vector2.Dot(v - e0, normal);
                qLow = MathF.Min(qLow, d);
                qHigh = MathF.Max(qHigh, d);
            }
            var room = MathF.Max(qLow - pHigh, pLow - qHigh);
            if (room > 0f && room * room > gap * gap * edge.LengthSquared()) return true;
        }
        return false;
    }

    // Whether an edge of p has all of q strictly outside it (either winding).
    private static bool Separated(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
    {
        var winding = Winding(p);
        for (var i = 0; i < p.Length; i++)
        {
            var e0 = p[i];
            var edge = p[(i + 1) % p.Length] - e0;
            var outward = winding > 0 ? new Vector2(edge.Y, -edge.X) : new Vector2(-edge.Y, edge.X);
            var all = true;
            foreach (var v in q)
                if (Vector2.Dot(v - e0, outward) <= 0f) { all = false; break; }
            if (all) return true;
        }
        return false;
    }

    private static float Winding(ReadOnlySpan<Vector2> p)
    {
        var area = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area;
    }

    private static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
