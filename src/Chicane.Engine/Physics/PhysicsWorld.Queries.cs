using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Chicane.Engine.Physics;

// Ray casts and point queries over the world.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Answers every query and every look for moved Transforms from scratch, keeping none of the lists and boxes
    /// that spare work between steps (to check that those give the same answers).
    /// </summary>
    internal bool Uncached { get; set; }

    // State of the query under way (queries never nest).
    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly QueryReportFixtureDelegate pointCallback;
    private int queryMask;
    private bool queryTriggers;
    private Rigidbody2D? queryIgnore;
    private AVector2 queryPoint;
    private Collider2D? queryBest;
    private float queryFraction;
    private AVector2 queryHitPoint;
    private AVector2 queryHitNormal;

    // The box round every collider, for the reach of unlimited rays (measured again after a step or a move).
    private bool boundsValid;
    private AABB bounds;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (its length does not matter) and
    /// returns the nearest collider it meets within <paramref name="distance"/> metres (unlimited by default), or null.
    /// Colliders whose object's layer is not in <paramref name="layerMask"/> are passed through (by default the
    /// ignore-raycast layer is), so are triggers unless <paramref name="hitTriggers"/> is set, and so are the colliders
    /// of <paramref name="ignoreBody"/> (the caster's own car). A ray that starts inside a collider hits it at distance 0.
    /// </summary>
    public RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = Physics2D.DefaultRaycastLayers, bool hitTriggers = false, Rigidbody2D? ignoreBody = null)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return null;
        var lengthSquared = direction.LengthSquared();
        if (lengthSquared < 1e-30f || !(distance >= 0f)) return null;
        var dir = direction / MathF.Sqrt(lengthSquared);
        SyncScene();
        if (world.IsLocked) return null;

        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryIgnore = ignoreBody;
        queryBest = null;
        try
        {
            // A ray that starts inside a collider hits it where it starts.
            var inside = FirstContaining(origin);
            var length = float.IsPositiveInfinity(distance) ? ReachToFarthestCollider(origin) : distance;
            if (inside is not null) return new RaycastHit2D(inside, origin, -dir, 0f, 0f);
            if (!(length > 0f)) return null;

            queryFraction = float.MaxValue;
            if (colliders.Count <= DirectQueryLimit) RayCastEach(AetherMath.ToAether(origin), AetherMath.ToAether(origin + dir * length));
            else
            {
                world.RayCast(rayCallback, AetherMath.ToAether(origin), AetherMath.ToAether(origin + dir * length));
                // The shape triggers are not in the broad phase.
                foreach (var c in shapeTriggers)
                    if (Accepts(c)) RayCastShapes(c, AetherMath.ToAether(origin), AetherMath.ToAether(origin + dir * length));
            }
            if (queryBest is not { } hit) return null;
            return new RaycastHit2D(hit, AetherMath.FromAether(queryHitPoint), AetherMath.FromAether(queryHitNormal), queryFraction * length, queryFraction);
        }
        finally
        {
            queryBest = null;
            queryIgnore = null;
        }
    }

    /// <summary>
    /// Whether a collider that passes the same filters as <see cref="Raycast"/> may reach into the box from
    /// <paramref name="min"/> to <paramref name="max"/>. False means that every ray lying wholly inside the box, and
    /// every point query inside it, meets nothing with these filters, so a caller can leave them out; true only
    /// means that some collider's broad box (or a shape trigger's box) overlaps it. Brings moved Transforms into the
    /// world first, as a ray cast does. The colliders found are kept: rays and points asked next inside the box, with
    /// the same layers and nothing moved since, are tested against those only.
    /// </summary>
    public bool AnyColliderNear(Vector2 min, Vector2 max, int layerMask = Physics2D.DefaultRaycastLayers,
        bool hitTriggers = false, Rigidbody2D? ignoreBody = null)
    {
        SyncScene();
        if (world.IsLocked) return false;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryIgnore = ignoreBody;
        var box = new AABB(AetherMath.ToAether(Vector2.Min(min, max)), AetherMath.ToAether(Vector2.Max(min, max)));
        try
        {
            // Every collider on the layers that reaches into the box is kept for the rays cast in it next; the
            // answer is whether any of them passes the other filters.
            var any = false;
            near.Clear();
            if (Uncached)
            {
                nearAt = (-1, -1, -1, -1);
                foreach (var c in QueryList())
                    if (Accepts(c) && ReachesBox(c, ref box)) return true;
                return false;
            }
            var boxes = ColliderBoxes();
            for (var i = 0; i < boxes.Count; i++)
            {
                ref var e = ref boxes.Items[i];
                if (!e.Anywhere && !AABB.TestOverlap(ref e.Box, ref box)) continue;
                var c = e.Collider;
                if (!e.Exact && !ReachesBox(c, ref box)) continue;
                near.Add(c);
                any |= Accepts(c);
            }
            nearBox = box;
            nearMask = queryMask;
            nearAt = WorldPlace();
            return any;
        }
        finally
        {
            queryIgnore = null;
        }
    }

    // The box round each collider on the query's layers (round its pieces' broad-phase boxes and its shape
    // trigger's shapes), kept while no shape moves, so that the looks between two steps go over a short array.
    private struct ColliderBox
    {
        public Collider2D Collider;
        public AABB Box;
        public bool Anywhere; // a piece out of the broad phase: no box to go by
        public bool Exact; // one piece only: its box is the collider's
    }

    private sealed class ColliderBoxList
    {
        public ColliderBox[] Items = new ColliderBox[16];
        public int Count;
    }

    private readonly ColliderBoxList colliderBoxes = new();
    private int colliderBoxesMask;
    private (int, int, int, long) colliderBoxesAt = (-1, -1, -1, -1);

    private ColliderBoxList ColliderBoxes()
    {
        var place = WorldPlace();
        if (colliderBoxesAt == place && colliderBoxesMask == queryMask) return colliderBoxes;
        colliderBoxesAt = place;
        colliderBoxesMask = queryMask;
        var list = colliderBoxes;
        list.Count = 0;
        var phase = world.ContactManager.BroadPhase;
        foreach (var c in QueryList())
        {
            var e = new ColliderBox { Collider = c };
            var pieces = 0;
            foreach (var f in c.Fixtures)
            {
                var proxies = f.ProxyCount;
                if (proxies == 0 && f.Shape.ChildCount > 0) e.Anywhere = true;
                for (var i = 0; i < proxies; i++)
                {
                    phase.GetFatAABB(f.Proxies[i].ProxyId, out var b);
                    if (pieces++ == 0) e.Box = b;
                    else e.Box.Combine(ref b);
                }
            }
            if (c.Shapes.Count > 0 && c.BodyHost is { } h)
            {
                h.Body.GetTransform(out var pose);
                foreach (var shape in c.Shapes)
                {
                    shape.ComputeAABB(out var b, ref pose, 0);
                    if (pieces++ == 0) e.Box = b;
                    else e.Box.Combine(ref b);
                }
            }
            if (pieces == 0 && !e.Anywhere) continue; // reaches nowhere
            e.Exact = pieces == 1 && !e.Anywhere;
            if (list.Count == list.Items.Length) Array.Resize(ref list.Items, list.Count * 2);
            list.Items[list.Count++] = e;
        }
        return list;
    }

    private bool ReachesBox(Collider2D c, ref AABB box)
    {
        foreach (var f in c.Fixtures)
        {
            var proxies = f.ProxyCount;
            // Out of the broad phase (no boxes to go by): it may reach anywhere.
            if (proxies == 0 && f.Shape.ChildCount > 0) return true;
            for (var i = 0; i < proxies; i++)
                if (Reaches(f, i, ref box)) return true;
        }
        if (c.Shapes.Count == 0 || c.BodyHost is not { } h) return false;
        h.Body.GetTransform(out var pose);
        foreach (var s in c.Shapes)
        {
            s.ComputeAABB(out var shapeBox, ref pose, 0);
            if (AABB.TestOverlap(ref shapeBox, ref box)) return true;
        }
        return false;
    }

    // The colliders on the query's layers that reached into the box of the last AnyColliderNear, with the place of
    // every shape when it was asked. A collider that did not reach into it cannot meet a ray or contain a point
    // lying wholly inside it, so while no shape has moved since, a query there tests only these: the ones a walk
    // over every collider would not have passed over at its box test anyway.
    private readonly List<Collider2D> near = new();
    private AABB nearBox;
    private int nearMask;
    private (int Steps, int Shapes, int Lists, long Moves) nearAt = (-1, -1, -1, -1);

    // Bumped whenever a body is put somewhere outside the step (a teleport).
    private long bodyMoves;

    // Where every shape stands: changed by a step, a teleport, and colliders added, removed or rebuilt.
    private (int, int, int, long) WorldPlace() => (stepNumber, shapeBoxVersion, queryListsVersion, bodyMoves);

    /// <summary>Whether a query from <paramref name="a"/> to <paramref name="b"/> lies inside the box of the last AnyColliderNear, under the same filters, with nothing moved since.</summary>
    private bool NearHolds(AVector2 a, AVector2 b) =>
        !Uncached && nearMask == queryMask && nearAt == WorldPlace() && Inside(ref nearBox, a) && Inside(ref nearBox, b);

    private static bool Inside(ref AABB box, AVector2 p) =>
        p.X >= box.LowerBound.X && p.X <= box.UpperBound.X && p.Y >= box.LowerBound.Y && p.Y <= box.UpperBound.Y;

    /// <summary>The first collider (oldest first) that contains <paramref name="point"/>, with the same filters as <see cref="Raycast"/>.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics2D.DefaultRaycastLayers, bool hitTriggers = true, Rigidbody2D? ignoreBody = null)
    {
        SyncScene();
        if (world.IsLocked) return null;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryIgnore = ignoreBody;
        queryBest = null;
        try
        {
            return FirstContaining(point);
        }
        finally
        {
            queryBest = null;
            queryIgnore = null;
        }
    }

    /// <summary>The first collider containing the point under the query filters already set.</summary>
    private Collider2D? FirstContaining(Vector2 point)
    {
        queryPoint = AetherMath.ToAether(point);
        if (colliders.Count <= DirectQueryLimit)
        {
            if (NearHolds(queryPoint, queryPoint))
                foreach (var c in near) TestPoint(c);
            else if (Uncached)
                foreach (var c in QueryList()) TestPoint(c);
            else
            {
                // A collider whose box does not hold the point has no piece that does.
                var boxes = ColliderBoxes();
                for (var i = 0; i < boxes.Count; i++)
                {
                    ref var e = ref boxes.Items[i];
                    if (e.Anywhere || Inside(ref e.Box, queryPoint)) TestPoint(e.Collider);
                }
            }
            return queryBest;
        }
        var box = new AABB(queryPoint - new AVector2(1e-4f, 1e-4f), queryPoint + new AVector2(1e-4f, 1e-4f));
        world.QueryAABB(pointCallback, ref box);
        // The shape triggers are not in the broad phase.
        foreach (var c in shapeTriggers)
            if (Accepts(c) && (queryBest is null || c.Id < queryBest.Id) && c.ShapesContain(ref queryPoint)) queryBest = c;
        return queryBest;
    }

    private void TestPoint(Collider2D c)
    {
        if (!Accepts(c) || (queryBest is not null && c.Id >= queryBest.Id)) return;
        foreach (var f in c.Fixtures)
            if (InBox(f, queryPoint) && f.TestPoint(ref queryPoint))
            {
                queryBest = c;
                return;
            }
        if (c.ShapesContain(ref queryPoint)) queryBest = c;
    }

    // Up to this many colliders in the world, a query tests each accepted one's shapes directly: a race holds about a
    // hundred, most of them filtered out by their layer at once, and walking the broad phase's tree to reach the few
    // left cost more than the shapes' own tests. The shapes answer the same either way (the same test on the same
    // pose), and the nearest hit does not depend on the order in which they are met.
    private const int DirectQueryLimit = 256;

    // The colliders on the layers of the query under way, in creation order, kept while no collider is added or
    // removed and no object changes its layer (an AI asks with the same layers every time, and of a race's hundred
    // colliders only the cars are on them). The other filters are applied to each as it is met.
    private readonly List<Collider2D> queryList = new();
    private int queryListMask;
    private int queryListsVersion;
    private int queryListBuiltAt = -1;

    private List<Collider2D> QueryList()
    {
        if (queryListBuiltAt == queryListsVersion && queryListMask == queryMask) return queryList;
        queryList.Clear();
        foreach (var c in colliders)
            if ((queryMask & Physics2D.LayerBit(c.GameObject.Layer)) != 0) queryList.Add(c);
        queryListMask = queryMask;
        queryListBuiltAt = queryListsVersion;
        return queryList;
    }

    private void RayCastEach(AVector2 from, AVector2 to)
    {
        var input = new RayCastInput { MaxFraction = 1f, Point1 = from, Point2 = to };
        var reach = new AABB(new AVector2(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y)), new AVector2(MathF.Max(from.X, to.X), MathF.Max(from.Y, to.Y)));
        if (NearHolds(from, to))
            foreach (var c in near) RayCastOne(c, ref input, ref reach);
        else if (Uncached)
            foreach (var c in QueryList()) RayCastOne(c, ref input, ref reach);
        else
        {
            // A collider whose box the ray's bounds do not reach has no piece that the ray meets.
            var boxes = ColliderBoxes();
            for (var i = 0; i < boxes.Count; i++)
            {
                ref var e = ref boxes.Items[i];
                if (e.Anywhere || AABB.TestOverlap(ref e.Box, ref reach)) RayCastOne(e.Collider, ref input, ref reach);
            }
        }
    }

    private void RayCastOne(Collider2D c, ref RayCastInput input, ref AABB reach)
    {
        if (!Accepts(c)) return;
        var from = input.Point1;
        var to = input.Point2;
        foreach (var f in c.Fixtures)
            for (var i = 0; i < f.Shape.ChildCount; i++)
                if (Reaches(f, i, ref reach) && f.RayCast(out var output, ref input, i))
                {
                    var fraction = output.Fraction;
                    OnRayHit(f, (1f - fraction) * from + fraction * to, output.Normal, fraction);
                }
        RayCastShapes(c, from, to);
    }

    // The ray against the shapes the world holds for a shape trigger, at its body's pose.
    private void RayCastShapes(Collider2D c, AVector2 from, AVector2 to)
    {
        if (c.Shapes.Count == 0 || c.BodyHost is not { } h) return;
        var input = new RayCastInput { MaxFraction = 1f, Point1 = from, Point2 = to };
        h.Body.GetTransform(out var pose);
        foreach (var s in c.Shapes)
            if (s.RayCast(out var output, ref input, ref pose, 0))
            {
                var fraction = output.Fraction;
                RayHit(c, (1f - fraction) * from + fraction * to, output.Normal, fraction);
            }
    }

    // The broad phase's box round a fixture always holds the shape at its body's pose (the tree widens and moves it
    // with the body in every step and teleport; the copy on the fixture itself is the one it was created with), so a
    // point or ray that misses the box cannot meet the shape: the shape's own test is skipped, and every answer stays
    // the one it gives.
    private bool InBox(Fixture f, AVector2 p)
    {
        if (f.ProxyCount == 0) return true;
        world.ContactManager.BroadPhase.GetFatAABB(f.Proxies[0].ProxyId, out var box);
        return p.X >= box.LowerBound.X && p.X <= box.UpperBound.X && p.Y >= box.LowerBound.Y && p.Y <= box.UpperBound.Y;
    }

    private bool Reaches(Fixture f, int child, ref AABB reach)
    {
        if (child >= f.ProxyCount) return true;
        world.ContactManager.BroadPhase.GetFatAABB(f.Proxies[child].ProxyId, out var box);
        return AABB.TestOverlap(ref box, ref reach);
    }

    private bool Accepts(Collider2D c) =>
        c.Registered
        && (queryTriggers || !c.IsTrigger)
        && (queryMask & Physics2D.LayerBit(c.GameObject.Layer)) != 0
        && (queryIgnore is null || c.AttachedRigidbodyRaw != queryIgnore);

    private bool OnPointQuery(Fixture f)
    {
        if (f.Tag is Collider2D c && Accepts(c) && (queryBest is null || c.Id < queryBest.Id) && f.TestPoint(ref queryPoint)) queryBest = c;
        return true;
    }

    private float OnRayHit(Fixture f, AVector2 point, AVector2 normal, float fraction) =>
        f.Tag is Collider2D c && Accepts(c) ? RayHit(c, point, normal, fraction) : -1f;

    private float RayHit(Collider2D c, AVector2 point, AVector2 normal, float fraction)
    {
        if (fraction < queryFraction || (fraction == queryFraction && queryBest is not null && c.Id < queryBest.Id))
        {
            queryFraction = fraction;
            queryBest = c;
            queryHitPoint = point;
            queryHitNormal = normal;
        }
        return fraction;
    }

    // Bumped when colliders are added, removed or rebuilt: every body's box is measured again.
    private int shapeBoxVersion;

    private void ShapesChanged()
    {
        boundsValid = false;
        sceneryBoundsValid = false;
        shapeBoxVersion++;
    }

    // The box round the bodies of colliders that have no Rigidbody (the track's scenery): they move only when game
    // code moves them (a teleport), so their box is kept over the steps while the moving bodies' is measured again.
    private bool sceneryBoundsValid;
    private bool anyScenery;
    private AABB sceneryBounds;

    // Length of a ray that reaches past every collider in the world from this origin.
    private float ReachToFarthestCollider(Vector2 origin)
    {
        if (!boundsValid)
        {
            // A min and a max over the same boxes, in whichever order, unless a box has no numbers (NaN): then over
            // every body in turn, as before.
            var whole = Uncached;
            if (!whole && !sceneryBoundsValid)
            {
                anyScenery = UniteBoxes(BodyKind.Scenery, out sceneryBounds, out var unnumbered);
                sceneryBoundsValid = !unnumbered;
                whole = unnumbered;
            }
            var any = false;
            if (!whole)
            {
                var anyMoving = UniteBoxes(BodyKind.WithRigidbody, out var moving, out var unnumbered, anyScenery);
                if (unnumbered) whole = true;
                else
                {
                    any = anyScenery || anyMoving;
                    bounds = anyScenery ? sceneryBounds : moving;
                    if (anyScenery && anyMoving) bounds.Combine(ref moving);
                }
            }
            if (whole) any = UniteBoxes(BodyKind.Any, out bounds, out _);
            if (!any) return 0f;
            boundsValid = true;
        }
        var lo = AetherMath.FromAether(bounds.LowerBound);
        var hi = AetherMath.FromAether(bounds.UpperBound);
        var far = Vector2.Max(Vector2.Abs(lo - origin), Vector2.Abs(hi - origin));
        return far.Length() + 1f;
    }

    private enum BodyKind { Any, Scenery, WithRigidbody }

    // The box round the shapes of the bodies of this kind, in the order of the list of bodies; false when none has a
    // shape. Inside the scenery's box, a body whose broad-phase boxes lie wholly in it is passed over: its shapes
    // (held by those boxes) cannot widen the union with the scenery.
    private bool UniteBoxes(BodyKind kind, out AABB union, out bool unnumbered, bool insideScenery = false)
    {
        var any = false;
        union = default;
        unnumbered = false;
        // From the shapes and body poses themselves: the fixtures' stored boxes lag behind a teleport. A body
        // still where its box was measured keeps that box (the union is the same, whichever boxes are kept).
        foreach (var h in kind == BodyKind.WithRigidbody ? rigidbodyHosts : hosts)
        {
            if (kind == BodyKind.Scenery && h.Rigidbody is not null) continue;
            if (insideScenery && WithinScenery(h)) continue;
            h.Body.GetTransform(out var pose);
            if (h.ShapeBoxVersion != shapeBoxVersion || !SamePose(h.ShapeBoxPose, pose))
            {
                h.HasShapeBox = false;
                foreach (var f in h.Body.FixtureList)
                    for (var i = 0; i < f.Shape.ChildCount; i++)
                    {
                        f.Shape.ComputeAABB(out var box, ref pose, i);
                        if (!h.HasShapeBox) h.ShapeBox = box;
                        else h.ShapeBox.Combine(ref box);
                        h.HasShapeBox = true;
                    }
                h.ShapeBoxPose = pose;
                h.ShapeBoxVersion = shapeBoxVersion;
            }
            if (!h.HasShapeBox) continue;
            ref var b = ref h.ShapeBox;
            if (float.IsNaN(b.LowerBound.X + b.LowerBound.Y + b.UpperBound.X + b.UpperBound.Y)) unnumbered = true;
            if (!any) union = b;
            else union.Combine(ref b);
            any = true;
        }
        return any;
    }

    private bool WithinScenery(PhysicsBodyHost h)
    {
        var phase = world.ContactManager.BroadPhase;
        var any = false;
        foreach (var f in h.Body.FixtureList)
        {
            if (f.ProxyCount < f.Shape.ChildCount) return false;
            for (var i = 0; i < f.ProxyCount; i++)
            {
                phase.GetFatAABB(f.Proxies[i].ProxyId, out var b);
                if (!(b.LowerBound.X >= sceneryBounds.LowerBound.X && b.LowerBound.Y >= sceneryBounds.LowerBound.Y &&
                      b.UpperBound.X <= sceneryBounds.UpperBound.X && b.UpperBound.Y <= sceneryBounds.UpperBound.Y)) return false;
                any = true;
            }
        }
        return any;
    }

    private static bool SamePose(in AetherTransform a, in AetherTransform b) =>
        a.p.X == b.p.X && a.p.Y == b.p.Y && a.q.R == b.q.R && a.q.i == b.q.i;
}
