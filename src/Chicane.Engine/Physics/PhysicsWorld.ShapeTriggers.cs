using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Chicane.Engine.Physics;

// Shape triggers: triggers kept out of Aether and tested here, once per step, against the colliders they could meet.
// A sensor in Aether sits in its broad phase, is paired with every proxy whose box reaches it and has each pair
// re-tested every step; a race's checkpoints and the cars' detectors ahead were most of the engine's contacts.
// Here each one is tested against the colliders of moving bodies (a box test first, then Aether's own overlap test),
// at the poses Aether tests its own contacts at (the start of the step, after teleports), so a pair touches in the
// same steps as the sensor's contact did and the events that follow are the same.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider2D> shapeTriggers = new();
    private readonly List<(Collider2D Trigger, Collider2D Other)> shapeTouches = new();
    private readonly List<MovingShape> movingShapes = new();
    private readonly List<SensedTrigger> movingTriggers = new();
    private readonly List<SensedTrigger> staticTriggers = new();
    private readonly List<SensedTrigger> nearStatic = new();
    private readonly List<WorldPolygon> polygonPool = new();
    private bool staticGridDirty = true;

    // The static triggers by cell: the triggers of the cell at column x and row y (counted from the grid's first
    // ones) are gridItems[gridStart[i]] up to gridItems[gridStart[i + 1]], i = x * gridRows + y, each cell's in the
    // order of the static triggers.
    private SensedTrigger[] gridItems = [];
    private int[] gridStart = [0];
    private int gridX0, gridY0, gridColumns, gridRows;
    private float gridCell = SenseCell;
    private int polygonsUsed;
    private int senseStamp;
    private QueryReportFixtureDelegate? staticQuery;
    private SensedTrigger? querying;

    // What the pass reads besides the bodies' poses (which colliders are shape triggers and on which bodies, their
    // pieces and layers, the layers that meet, the bodies' types, which bodies move and their fixtures) changes only
    // through the world's own bookkeeping, which counts each change here. While the count stays where the last full
    // read left it, a step only checks the static triggers' poses and brings the moving ones to theirs.
    private int senseVersion;
    private int sensedAtVersion = -1;
    private readonly List<MovingFixture> movingFixtures = new();

    // The layers of the static and of the moving triggers, and the layers they meet, all together: a trigger whose
    // layer meets none of them has nothing to test among them.
    private Category staticCategories;
    private Category staticCollidesWith;
    private Category movingCategories;

    private readonly record struct MovingFixture(Collider2D Collider, nkast.Aether.Physics2D.Dynamics.Fixture Fixture, PhysicsBodyHost Host, bool Dynamic);

    /// <summary>Something the shape triggers' pass reads, other than a pose, may have changed: it is read again in full.</summary>
    internal void SenseChanged() => senseVersion++;

    /// <summary>Reads every shape trigger and moving body in full before every step (for tests: what is kept between steps must change nothing).</summary>
    internal bool ReadShapeTriggersEveryStep { get; set; }

    // The layers that colliders standing still have been built on (never cleared): a moving trigger whose layer meets
    // none of them has nothing to find among them.
    private int staticLayers;
    private bool staticLayersUnknown;

    // The static triggers are kept in a grid of cells this wide (in metres), rebuilt when one of them moves or changes;
    // wider for triggers spread so far apart that the grid would hold more cells than this.
    private const float SenseCell = 16f;
    private const int MaxGridCells = 1 << 16;

    private readonly record struct MovingShape(Collider2D Collider, WorldPolygon Polygon, PhysicsBodyHost Host, bool Dynamic, Category Categories, Category CollidesWith);

    // A shape trigger at its pose: its pieces in world space and the box round them, kept while its pose and shape stay.
    internal sealed class SensedTrigger
    {
        public Collider2D Collider = null!;
        public PhysicsBodyHost Host = null!;
        public AetherTransform Pose;
        public int ShapeVersion = -1;
        public AABB Box;
        public Category Categories;
        public Category CollidesWith;
        public bool Static;
        public bool Dynamic;
        public int Stamp;
        public readonly List<WorldPolygon> Polygons = new();
    }

    // A shape at its pose for this step: its corners and edge normals in world space, and its box.
    internal sealed class WorldPolygon
    {
        public readonly float[] X = new float[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        public readonly float[] Y = new float[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        public readonly float[] NX = new float[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        public readonly float[] NY = new float[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        public int Count;
        public float Radius;
        public AABB Box;
        public Shape Shape = null!;
        public AetherTransform Pose;
        public bool Polygon;

        private bool cornersKept;

        // The box at once; the corners only when a test needs them (most shapes meet nothing).
        public void Set(Shape shape, ref AetherTransform pose)
        {
            Shape = shape;
            Pose = pose;
            Radius = shape.Radius;
            shape.ComputeAABB(out Box, ref pose, 0);
            Polygon = shape is PolygonShape;
            cornersKept = false;
        }

        public void KeepCorners()
        {
            if (cornersKept || !Polygon) return;
            cornersKept = true;
            var pose = Pose;
            var p = (PolygonShape)Shape;
            var v = p.Vertices;
            var n = p.Normals;
            Count = v.Count;
            var c = pose.q.R;
            var s = pose.q.i;
            for (var k = 0; k < Count; k++)
            {
                var a = v[k];
                X[k] = c * a.X - s * a.Y + pose.p.X;
                Y[k] = s * a.X + c * a.Y + pose.p.Y;
                var b = n[k];
                NX[k] = c * b.X - s * b.Y;
                NY[k] = s * b.X + c * b.Y;
            }
        }
    }

    private WorldPolygon NextPolygon(Shape shape, ref AetherTransform pose)
    {
        if (polygonsUsed == polygonPool.Count) polygonPool.Add(new WorldPolygon());
        var w = polygonPool[polygonsUsed++];
        w.Set(shape, ref pose);
        return w;
    }

    /// <summary>Number of shape triggers in the world (for tests).</summary>
    internal int ShapeTriggerCount => shapeTriggers.Count;

    // A body's type changed: its colliders' layers may now stand still.
    internal void BodyTypeChanged()
    {
        staticLayersUnknown = true;
        SenseChanged();
    }

    // A collider built as fixtures on a body that stands still (for the moving triggers' look among them).
    private void NoteStaticLayer(Collider2D c)
    {
        if (c.BodyHost is { } h && h.Body.BodyType == BodyType.Static && c.Fixtures.Count > 0) staticLayers |= 1 << c.BuiltLayer;
    }

    // Finds what every shape trigger touches at the poses the coming step starts from; the pairs become events with
    // the engine's own contacts after the step.
    private void SenseShapeTriggers()
    {
        shapeTouches.Clear();
        if (shapeTriggers.Count == 0) return;

        polygonsUsed = 0;
        if (ReadShapeTriggersEveryStep || sensedAtVersion != senseVersion || StaticTriggerMoved()) ReadShapeTriggers();
        else
            foreach (var t in movingTriggers) FollowPose(t);
        var staticCount = staticTriggers.Count;
        if (staticCount == 0 && movingTriggers.Count == 0) return;

        movingShapes.Clear();
        foreach (var (c, f, h, dynamic) in movingFixtures)
        {
            h.Body.GetTransform(out var pose);
            movingShapes.Add(new MovingShape(c, NextPolygon(f.Shape, ref pose), h, dynamic, f.CollisionCategories, f.CollidesWith));
        }

        // The static triggers, from the moving colliders' side (only a dynamic body meets one).
        var moving = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(movingShapes);
        if (staticCount > 0)
            foreach (ref readonly var m in moving)
            {
                if (!m.Dynamic || (staticCollidesWith & m.Categories) == 0 || (m.CollidesWith & staticCategories) == 0) continue;
                var box = m.Polygon.Box;
                foreach (var t in StaticTriggersIn(box))
                {
                    if (!AABB.TestOverlap(ref t.Box, ref box)) continue;
                    if ((t.CollidesWith & m.Categories) == 0 || (m.CollidesWith & t.Categories) == 0) continue;
                    if (Overlaps(t, m.Polygon)) shapeTouches.Add((t.Collider, m.Collider));
                }
            }

        for (var i = 0; i < movingTriggers.Count; i++)
        {
            var t = movingTriggers[i];
            foreach (ref readonly var m in moving)
            {
                if (!AABB.TestOverlap(ref t.Box, ref m.Polygon.Box)) continue;
                if (m.Host == t.Host || !t.Dynamic && !m.Dynamic) continue;
                if ((t.CollidesWith & m.Categories) == 0 || (m.CollidesWith & t.Categories) == 0) continue;
                if (Overlaps(t, m.Polygon)) shapeTouches.Add((t.Collider, m.Collider));
            }
            // A moving trigger also meets the colliders that stand still, found through the broad phase.
            if (t.Dynamic && (staticLayersUnknown || ((int)t.CollidesWith & staticLayers) != 0))
            {
                querying = t;
                world.QueryAABB(staticQuery ??= OnStaticShape, ref t.Box);
                querying = null;
            }
            // And the other shape triggers: the static ones through the grid, the moving ones each pair once.
            if (t.Dynamic && staticCount > 0 && (t.CollidesWith & staticCategories) != 0 && (staticCollidesWith & t.Categories) != 0)
                foreach (var u in StaticTriggersIn(t.Box)) TestTriggers(t, u);
            if ((t.CollidesWith & movingCategories) == 0) continue;
            for (var j = i + 1; j < movingTriggers.Count; j++)
            {
                var u = movingTriggers[j];
                if (u.Host == t.Host || !t.Dynamic && !u.Dynamic) continue;
                TestTriggers(t, u);
            }
        }
    }

    // The static triggers in the grid's cells under a box, each once, in the cells' order (a list reused by each call).
    private List<SensedTrigger> StaticTriggersIn(AABB box)
    {
        nearStatic.Clear();
        var stamp = ++senseStamp;
        GridRange(box, out var x0, out var y0, out var x1, out var y1);
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
            {
                var cell = x * gridRows + y;
                for (var k = gridStart[cell]; k < gridStart[cell + 1]; k++)
                {
                    var t = gridItems[k];
                    if (t.Stamp == stamp) continue;
                    t.Stamp = stamp;
                    nearStatic.Add(t);
                }
            }
        return nearStatic;
    }

        // Whether a static trigger's body is no longer where its pieces were put (a teleport).
    private bool StaticTriggerMoved()
    {
        foreach (var t in staticTriggers)
        {
            t.Host.Body.GetTransform(out var pose);
            if (!SamePose(t.Pose, pose)) return true;
        }
        return false;
    }

    // A moving trigger whose collider, body and layers stayed: its pieces are put at its body's pose.
    private static void FollowPose(SensedTrigger t)
    {
        t.Host.Body.GetTransform(out var pose);
        if (SamePose(t.Pose, pose)) return;
        t.Pose = pose;
        PlacePieces(t, pose);
    }

    private static void PlacePieces(SensedTrigger t, AetherTransform pose)
    {
        var c = t.Collider;
        for (var i = 0; i < c.Shapes.Count; i++)
        {
            var w = t.Polygons[i];
            w.Set(c.Shapes[i], ref pose);
            if (i == 0) t.Box = w.Box;
            else t.Box.Combine(ref w.Box);
        }
    }

    // Reads every shape trigger and every moving body's fixtures again, after a change the count above saw.
    private void ReadShapeTriggers()
    {
        sensedAtVersion = senseVersion;
        movingTriggers.Clear();
        var staticCount = 0;
        foreach (var c in shapeTriggers)
        {
            if (!c.Registered || c.IsDestroyed || c.BodyHost is not { } h || !h.Body.Enabled || c.Shapes.Count == 0) continue;
            var t = c.Sensed ??= new SensedTrigger { Collider = c };
            h.Body.GetTransform(out var pose);
            var type = h.Body.BodyType;
            var isStatic = type == BodyType.Static;
            var categories = (Category)(1 << c.BuiltLayer);
            var collidesWith = (Category)meets[c.BuiltLayer];
            var changed = t.Host != h || t.ShapeVersion != c.BuiltShapeVersion || !SamePose(t.Pose, pose)
                || t.Categories != categories || t.CollidesWith != collidesWith || t.Static != isStatic
                || !SameShapes(t, c);
            if (changed)
            {
                t.Host = h;
                t.Pose = pose;
                t.ShapeVersion = c.BuiltShapeVersion;
                t.Categories = categories;
                t.CollidesWith = collidesWith;
                t.Static = isStatic;
                while (t.Polygons.Count < c.Shapes.Count) t.Polygons.Add(new WorldPolygon());
                if (t.Polygons.Count > c.Shapes.Count) t.Polygons.RemoveRange(c.Shapes.Count, t.Polygons.Count - c.Shapes.Count);
                PlacePieces(t, pose);
            }
            t.Dynamic = type == BodyType.Dynamic;
            if (isStatic)
            {
                if (changed || staticCount >= staticTriggers.Count || staticTriggers[staticCount] != t) staticGridDirty = true;
                if (staticCount < staticTriggers.Count) staticTriggers[staticCount] = t;
                else staticTriggers.Add(t);
                staticCount++;
            }
            else movingTriggers.Add(t);
        }
        if (staticCount != staticTriggers.Count)
        {
            staticTriggers.RemoveRange(staticCount, staticTriggers.Count - staticCount);
            staticGridDirty = true;
        }
        if (staticGridDirty) BuildStaticGrid();

        staticCategories = staticCollidesWith = movingCategories = Category.None;
        foreach (var t in staticTriggers)
        {
            staticCategories |= t.Categories;
            staticCollidesWith |= t.CollidesWith;
        }
        foreach (var t in movingTriggers) movingCategories |= t.Categories;

        movingFixtures.Clear();
        foreach (var h in hosts)
        {
            var body = h.Body;
            if (body.BodyType == BodyType.Static || !body.Enabled) continue;
            var dynamic = body.BodyType == BodyType.Dynamic;
            foreach (var c in h.Colliders)
                foreach (var f in c.Fixtures)
                    movingFixtures.Add(new MovingFixture(c, f, h, dynamic));
        }
    }

    // Whether the kept pieces are the collider's current ones (a collider moved on its body is rebuilt with new ones).
    private static bool SameShapes(SensedTrigger t, Collider2D c)
    {
        if (t.Polygons.Count != c.Shapes.Count) return false;
        for (var i = 0; i < c.Shapes.Count; i++)
            if (!ReferenceEquals(t.Polygons[i].Shape, c.Shapes[i])) return false;
        return true;
    }

    private void TestTriggers(SensedTrigger t, SensedTrigger u)
    {
        if (!AABB.TestOverlap(ref t.Box, ref u.Box)) return;
        if ((t.CollidesWith & u.Categories) == 0 || (u.CollidesWith & t.Categories) == 0) return;
        foreach (var w in u.Polygons)
            if (Overlaps(t, w))
            {
                shapeTouches.Add((t.Collider, u.Collider));
                return;
            }
    }

    private void BuildStaticGrid()
    {
        staticGridDirty = false;
        gridCell = SenseCell;
        while (true)
        {
            long x0 = long.MaxValue, y0 = long.MaxValue, x1 = long.MinValue, y1 = long.MinValue;
            foreach (var t in staticTriggers)
            {
                var (a, b, c, d) = CellsOf(t.Box, gridCell);
                x0 = Math.Min(x0, a);
                y0 = Math.Min(y0, b);
                x1 = Math.Max(x1, c);
                y1 = Math.Max(y1, d);
            }
            if (staticTriggers.Count == 0) x0 = y0 = x1 = y1 = 0;
            var columns = x1 - x0 + 1;
            var rows = y1 - y0 + 1;
            if (columns * rows > MaxGridCells)
            {
                gridCell *= 2f;
                continue;
            }
            gridX0 = (int)x0;
            gridY0 = (int)y0;
            gridColumns = (int)columns;
            gridRows = (int)rows;
            break;
        }

        // Count each cell's triggers, then place them.
        var cells = gridColumns * gridRows;
        if (gridStart.Length < cells + 1) gridStart = new int[cells + 1];
        else Array.Clear(gridStart);
        foreach (var t in staticTriggers)
        {
            GridRange(t.Box, out var x0, out var y0, out var x1, out var y1);
            for (var x = x0; x <= x1; x++)
                for (var y = y0; y <= y1; y++)
                    gridStart[x * gridRows + y + 1]++;
        }
        for (var i = 0; i < cells; i++) gridStart[i + 1] += gridStart[i];
        if (gridItems.Length < gridStart[cells]) gridItems = new SensedTrigger[gridStart[cells]];
        var next = new int[cells];
        foreach (var t in staticTriggers)
        {
            GridRange(t.Box, out var x0, out var y0, out var x1, out var y1);
            for (var x = x0; x <= x1; x++)
                for (var y = y0; y <= y1; y++)
                {
                    var cell = x * gridRows + y;
                    gridItems[gridStart[cell] + next[cell]++] = t;
                }
        }
    }

    // The grid's cells (column and row from its first ones) that a box reaches, none when it lies outside the grid.
    private void GridRange(AABB box, out int x0, out int y0, out int x1, out int y1)
    {
        var (a, b, c, d) = CellsOf(box, gridCell);
        x0 = (int)Math.Max(0L, (long)a - gridX0);
        y0 = (int)Math.Max(0L, (long)b - gridY0);
        x1 = (int)Math.Min(gridColumns - 1L, (long)c - gridX0);
        y1 = (int)Math.Min(gridRows - 1L, (long)d - gridY0);
    }

    private static (int, int, int, int) CellsOf(AABB box, float cell) =>
        ((int)MathF.Floor(box.LowerBound.X / cell), (int)MathF.Floor(box.LowerBound.Y / cell),
         (int)MathF.Floor(box.UpperBound.X / cell), (int)MathF.Floor(box.UpperBound.Y / cell));

    private bool OnStaticShape(Fixture f)
    {
        var t = querying!;
        if (f.Body.BodyType != BodyType.Static || f.Tag is not Collider2D other || !f.Body.Enabled) return true;
        if ((t.CollidesWith & f.CollisionCategories) == 0 || (f.CollidesWith & t.Categories) == 0) return true;
        f.Body.GetTransform(out var pose);
        var w = NextPolygon(f.Shape, ref pose);
        if (Overlaps(t, w)) shapeTouches.Add((t.Collider, other));
        return true;
    }

    // Whether a piece of the trigger touches the shape as Aether's sensor test says (the shapes, with their skins,
    // closer than its tolerance). Two polygons apart along an edge's normal by clearly more than that, or clearly
    // overlapping on every edge, are answered at once; only a pair near the tolerance goes through Aether's test.
    private static bool Overlaps(SensedTrigger t, WorldPolygon other)
    {
        foreach (var mine in t.Polygons)
        {
            if (mine.Polygon && other.Polygon)
            {
                mine.KeepCorners();
                other.KeepCorners();
                if (Apart(mine, other, mine.Radius, other.Radius, out var ab) || Apart(other, mine, mine.Radius, other.Radius, out var ba)) continue;
                var gap = MathF.Max(ab, ba) - mine.Radius - other.Radius;
                if (gap < -Margin) return true;
            }
            var poseA = mine.Pose;
            var poseB = other.Pose;
            if (Collision.TestOverlap(mine.Shape, 0, other.Shape, 0, ref poseA, ref poseB)) return true;
        }
        return false;
    }

    // Aether's sensor tolerance (ten times its float epsilon), and the margin within which its own test decides.
    private const float Tolerance = 10f * 1.1920929e-7f;
    private const float Margin = 1e-4f;

    // Whether an edge of a has all of b's corners beyond it by clearly more than the tolerance, the shapes' skins
    // (ra, then rb) taken off; otherwise the largest distance of b's corners beyond an edge of a (negative when b
    // reaches past every edge). The pair is clearly apart when the larger of the two directions' distances, less the
    // skins, exceeds the tolerance; as a float difference never grows when what it is taken from shrinks, that is when
    // some edge's own distance does, so the first such edge answers it.
    private static bool Apart(WorldPolygon a, WorldPolygon b, float ra, float rb, out float separation)
    {
        var best = float.MinValue;
        for (var i = 0; i < a.Count; i++)
        {
            var nx = a.NX[i];
            var ny = a.NY[i];
            var ox = a.X[i];
            var oy = a.Y[i];
            var least = float.MaxValue;
            for (var j = 0; j < b.Count; j++)
                least = MathF.Min(least, nx * (b.X[j] - ox) + ny * (b.Y[j] - oy));
            if (least - ra - rb > Tolerance + Margin)
            {
                separation = least;
                return true;
            }
            best = MathF.Max(best, least);
        }
        separation = best;
        return false;
    }
}
