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
    private readonly List<SensedTrigger> sensed = new();
    private readonly List<WorldPolygon> polygonPool = new();
    private int polygonsUsed;
    private QueryReportFixtureDelegate? staticQuery;
    private SensedTrigger querying;

    private readonly record struct MovingShape(Collider2D Collider, WorldPolygon Polygon, PhysicsBodyHost Host, bool Dynamic, Category Categories, Category CollidesWith);

    private struct SensedTrigger
    {
        public Collider2D Collider;
        public PhysicsBodyHost Host;
        public AetherTransform Pose;
        public AABB Box;
        public Category Categories;
        public Category CollidesWith;
        public int FirstPolygon;
        public int PolygonCount;
    }

    // A shape at its pose for this step: its corners and edge normals in world space, and its box.
    private sealed class WorldPolygon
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

        public void Set(Shape shape, ref AetherTransform pose)
        {
            Shape = shape;
            Pose = pose;
            Radius = shape.Radius;
            shape.ComputeAABB(out Box, ref pose, 0);
            Polygon = shape is PolygonShape;
            if (!Polygon) return;
            var p = (PolygonShape)shape;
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

    // Finds what every shape trigger touches at the poses the coming step starts from; the pairs become events with
    // the engine's own contacts after the step.
    private void SenseShapeTriggers()
    {
        shapeTouches.Clear();
        if (shapeTriggers.Count == 0) return;

        polygonsUsed = 0;
        sensed.Clear();
        foreach (var c in shapeTriggers)
        {
            if (!c.Registered || c.IsDestroyed || c.BodyHost is not { } h || !h.Body.Enabled || c.Shapes.Count == 0) continue;
            var t = new SensedTrigger
            {
                Collider = c, Host = h, Categories = (Category)(1 << c.BuiltLayer), CollidesWith = (Category)meets[c.BuiltLayer],
                FirstPolygon = polygonsUsed, PolygonCount = c.Shapes.Count,
            };
            h.Body.GetTransform(out t.Pose);
            for (var i = 0; i < c.Shapes.Count; i++)
            {
                var w = NextPolygon(c.Shapes[i], ref t.Pose);
                if (i == 0) t.Box = w.Box;
                else t.Box.Combine(ref w.Box);
            }
            sensed.Add(t);
        }
        if (sensed.Count == 0) return;

        movingShapes.Clear();
        foreach (var h in hosts)
        {
            var body = h.Body;
            if (body.BodyType == BodyType.Static || !body.Enabled) continue;
            body.GetTransform(out var pose);
            var dynamic = body.BodyType == BodyType.Dynamic;
            foreach (var c in h.Colliders)
                foreach (var f in c.Fixtures)
                    movingShapes.Add(new MovingShape(c, NextPolygon(f.Shape, ref pose), h, dynamic, f.CollisionCategories, f.CollidesWith));
        }

        for (var i = 0; i < sensed.Count; i++)
        {
            var t = sensed[i];
            var dynamic = t.Host.Body.BodyType == BodyType.Dynamic;
            foreach (var m in movingShapes)
            {
                var box = m.Polygon.Box;
                if (!AABB.TestOverlap(ref t.Box, ref box)) continue;
                if (m.Host == t.Host || !dynamic && !m.Dynamic) continue;
                if ((t.CollidesWith & m.Categories) == 0 || (m.CollidesWith & t.Categories) == 0) continue;
                if (Overlaps(t, m.Polygon)) shapeTouches.Add((t.Collider, m.Collider));
            }
            // A moving trigger also meets the colliders that stand still, found through the broad phase.
            if (dynamic)
            {
                querying = t;
                world.QueryAABB(staticQuery ??= OnStaticShape, ref t.Box);
                querying = default;
            }
            // And another shape trigger, when their bodies and layers meet (one of them must move: each pair is
            // looked at from a moving side, once).
            if (t.Host.Body.BodyType == BodyType.Static) continue;
            for (var j = 0; j < sensed.Count; j++)
            {
                var u = sensed[j];
                if (j <= i && u.Host.Body.BodyType != BodyType.Static) continue;
                if (!AABB.TestOverlap(ref t.Box, ref u.Box)) continue;
                if (u.Host == t.Host || !dynamic && u.Host.Body.BodyType != BodyType.Dynamic) continue;
                if ((t.CollidesWith & u.Categories) == 0 || (u.CollidesWith & t.Categories) == 0) continue;
                for (var k = 0; k < u.PolygonCount; k++)
                    if (Overlaps(t, polygonPool[u.FirstPolygon + k]))
                    {
                        shapeTouches.Add((t.Collider, u.Collider));
                        break;
                    }
            }
        }
    }

    private bool OnStaticShape(Fixture f)
    {
        var t = querying;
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
    private bool Overlaps(in SensedTrigger t, WorldPolygon other)
    {
        for (var k = 0; k < t.PolygonCount; k++)
        {
            var mine = polygonPool[t.FirstPolygon + k];
            if (mine.Polygon && other.Polygon)
            {
                var gap = MathF.Max(Separation(mine, other), Separation(other, mine)) - mine.Radius - other.Radius;
                if (gap > Tolerance + Margin) continue;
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

    // The largest distance of b's corners beyond an edge of a (negative when b reaches past every edge).
    private static float Separation(WorldPolygon a, WorldPolygon b)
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
            best = MathF.Max(best, least);
        }
        return best;
    }
}
