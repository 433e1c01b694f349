using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Transform = Chicane.Engine.Core.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Chicane.Engine.Physics;

// Registration of bodies and colliders, and bringing the scene into the world before each step and each query:
// colliders added, removed, moved or changed, their fixtures and masses, and bodies teleported by game code.
public sealed partial class PhysicsWorld
{
    // ---- registration ----

    internal void Register(Rigidbody2D rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        structureDirty = true; // the colliders below look for their body again at the next refresh, whenever it joins
        RunWhenUnlocked(() =>
        {
            if (!rb.Registered || rb.BodyHost is not null) return;
            var t = rb.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            var body = world.CreateBody(AetherMath.ToAether(position), rotation * AetherMath.DegToRad, PhysicsBodyHost.AetherType(rb.BodyType));
            body.SleepingAllowed = false;
            body.LinearDamping = 0f;
            body.AngularDamping = 0f;
            body.FixedRotation = rb.FreezeRotation;
            var h = new PhysicsBodyHost(this, body, rb.GameObject, rb, null) { LastPosition = position, LastRotation = rotation };
            if (rb.BodyType != RigidbodyType2D.Static)
            {
                body.LinearVelocity = AetherMath.ToAether(rb.StoredVelocity);
                body.AngularVelocity = rb.FreezeRotation ? 0f : rb.StoredAngularVelocity * AetherMath.DegToRad;
            }
            rb.BodyHost = h;
            AddHost(h);
            structureDirty = true;
            ShapesChanged();
            SenseChanged();
        });
    }

    internal void Unregister(Rigidbody2D rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        structureDirty = true;
        RunWhenUnlocked(() =>
        {
            if (rb.Registered || rb.BodyHost is not { } h) return;
            rb.RememberVelocities(AetherMath.FromAether(h.Body.LinearVelocity), h.Body.AngularVelocity * AetherMath.RadToDeg);
            // Its colliders stay in the world: they find their new body (or stand alone) at the next refresh.
            foreach (var c in h.Colliders.ToArray()) DetachFixtures(c);
            h.Colliders.Clear();
            world.Remove(h.Body);
            RemoveHost(h);
            rb.BodyHost = null;
            rb.PendingForce = Vector2.Zero;
            rb.PendingTorque = 0f;
            rb.PendingPosition = null;
            rb.PendingRotation = null;
            structureDirty = true;
            ShapesChanged();
            SenseChanged();
        });
    }

    internal void Register(Collider2D collider)
    {
        if (collider.Registered) return;
        if (collider.Id == 0) collider.Id = NextColliderId();
        collider.Registered = true;
        colliders.Add(collider);
        queryListsVersion++;
        structureDirty = true;
        ShapesChanged();
        SenseChanged();
    }

    internal void Unregister(Collider2D collider)
    {
        if (!collider.Registered) return;
        collider.Registered = false;
        colliders.Remove(collider);
        queryListsVersion++;
        SenseChanged();
        RunWhenUnlocked(() =>
        {
            if (collider.Registered) return;
            EndPairsOf(collider); // first, while its body still tells its velocity
            DetachFixtures(collider);
            ShapesChanged();
            SenseChanged();
        });
    }

    // ---- scene → world ----

    /// <summary>A body was moved outside the step: the reach of unlimited rays is measured again.</summary>
    internal void BodyMoved()
    {
        boundsValid = false;
        bodyMoves++;
    }

    /// <summary>A collider's shape changed: rebuild before the next query, not only at the next step.</summary>
    internal void MarkChanged() => structureDirty = true;

    /// <summary>Brings colliders added, removed, moved or changed since the last look into the world, and teleports moved bodies.</summary>
    internal void SyncScene()
    {
        if (world.IsLocked) return;
        if (structureDirty) RefreshColliders();
        SyncTeleports();
    }

    /// <summary>Only which collider belongs to which body (cheap when nothing was added or removed).</summary>
    internal void SyncStructure()
    {
        if (structureDirty && !world.IsLocked) RefreshColliders();
    }

    // The scene's hierarchy version at the last refresh: while neither it nor the world's structure changed, every
    // collider still belongs to the body it was built on, and only its place on that body needs checking. While no
    // scale changed either, a collider whose Transforms up to its body did not move (see PlacedAt) is where it was.
    private int refreshedAtHierarchy = -1;
    private long refreshedAtScales = -1;
    private Chicane.Engine.Core.Scene? refreshedScene;

    private void RefreshColliders()
    {
        var scene = host.Scene;
        var hierarchy = scene.HierarchyVersion;
        var sameOwners = !structureDirty && hierarchy == refreshedAtHierarchy && ReferenceEquals(scene, refreshedScene);
        var samePlaces = sameOwners && scene.ScaleWrites == refreshedAtScales;
        structureDirty = false;
        refreshedAtHierarchy = hierarchy;
        refreshedAtScales = scene.ScaleWrites;
        refreshedScene = scene;
        foreach (var c in colliders)
        {
            if (!c.Registered || c.IsDestroyed) continue;
            if (samePlaces && c.BodyHost is { } placed && c.BuiltShapeVersion == c.ShapeVersion && c.PlacedAt == ChangesUpTo(c, placed))
            {
                if (c.BuiltLayer != FilterLayer(c)) ApplyLayer(c);
                continue;
            }
            c.PlacedAt = -1;
            Rigidbody2D? owner;
            Matrix3x2 relative;
            if (!sameOwners || c.BodyHost is not { } built || !PlaceOnBuiltBody(c, built, out owner, out relative))
                owner = FindOwner(c, out relative);
            PhysicsBodyHost? target;
            if (owner is not null) target = owner.BodyHost;
            else target = c.BodyHost is { StaticOwner: not null } own && own.StaticOwner == c ? own : null;
            if (owner is not null && target is null) continue; // its body is not in the world yet
            if (target is not null && c.BodyHost == target && c.BuiltShapeVersion == c.ShapeVersion && c.BuiltRelative == relative)
            {
                if (c.BuiltLayer != FilterLayer(c)) ApplyLayer(c);
                c.PlacedAt = ChangesUpTo(c, target);
                continue;
            }
            DetachFixtures(c);
            // A collider standing alone loses its own static body with its fixtures: it gets a new one.
            if (target is { StaticOwner: not null } && target.StaticOwner == c) target = null;
            if (target is null)
            {
                var t = c.Transform;
                var position = t.Position;
                var rotation = t.Rotation;
                var body = world.CreateBody(AetherMath.ToAether(position), rotation * AetherMath.DegToRad, BodyType.Static);
                target = new PhysicsBodyHost(this, body, c.GameObject, null, c) { LastPosition = position, LastRotation = rotation };
                AddHost(target);
            }
            BuildFixtures(c, target, relative);
            c.PlacedAt = ChangesUpTo(c, target);
            ShapesChanged();
        }
    }

    /// <summary>
    /// The changes counted on the Transforms from the collider's up to, not including, its body's (none for a collider
    /// on its body's own object or standing alone): the counts only grow, so while the sum stays none of them moved,
    /// and the collider's matrix to its body, built from their local poses and the scales, is the one it was.
    /// -1 when the walk does not reach the body.
    /// </summary>
    private static long ChangesUpTo(Collider2D c, PhysicsBodyHost body)
    {
        var bodyTransform = body.Object.Transform;
        var sum = 0L;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, bodyTransform)) return sum;
            sum += t.Changes;
        }
        return -1;
    }

    /// <summary>
    /// The registered body the collider belongs to (on its own object or the nearest ancestor with one), and the
    /// collider's object-to-body matrix built from the local transforms between them (so it does not drift as the
    /// body moves). With no body above, null and the scale of the collider's own object.
    /// </summary>
    private static Rigidbody2D? FindOwner(Collider2D c, out Matrix3x2 relative)
    {
        var m = Matrix3x2.Identity;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody2D { Registered: true } rb)
                {
                    relative = m * Matrix3x2.CreateScale(t.LossyScale);
                    return rb;
                }
            m *= t.LocalMatrix;
        }
        relative = Matrix3x2.CreateScale(c.Transform.LossyScale);
        return null;
    }

    /// <summary>
    /// What <see cref="FindOwner"/> would say for a collider whose owner cannot have changed: its body (none for a
    /// collider standing alone) and the matrix from the collider's object to it, without looking through every
    /// object's components on the way up. False when the walk does not reach the body it was built on.
    /// </summary>
    private static bool PlaceOnBuiltBody(Collider2D c, PhysicsBodyHost built, out Rigidbody2D? owner, out Matrix3x2 relative)
    {
        owner = built.Rigidbody;
        if (owner is null)
        {
            relative = Matrix3x2.CreateScale(c.Transform.LossyScale);
            return built.StaticOwner == c;
        }
        var m = Matrix3x2.Identity;
        var bodyTransform = built.Object.Transform;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, bodyTransform))
            {
                relative = m * Matrix3x2.CreateScale(t.LossyScale);
                return owner.Registered;
            }
            m *= t.LocalMatrix;
        }
        relative = default;
        return false;
    }

    private void BuildFixtures(Collider2D c, PhysicsBodyHost h, Matrix3x2 relative)
    {
        var mirrored = relative.M11 * relative.M22 - relative.M12 * relative.M21 < 0f;
        var area = 0f;
        var asShapes = c.ShapeTrigger && c.IsTrigger;
        foreach (var piece in c.LocalPolygons())
        {
            var vertices = new Vertices(piece.Length);
            for (var i = 0; i < piece.Length; i++) vertices.Add(AetherMath.ToAether(Vector2.Transform(piece[i], relative)));
            if (mirrored) vertices.Reverse();
            var pieceArea = PieceArea(vertices);
            if (pieceArea < 1e-6f) continue;
            var shape = new PolygonShape(vertices, asShapes ? 0f : 1f);
            area += pieceArea;
            if (asShapes)
            {
                c.Shapes.Add(shape);
                continue;
            }
            var f = h.Body.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            c.Fixtures.Add(f);
        }
        c.BuiltAsShapes = asShapes;
        if (asShapes) shapeTriggers.Add(c);
        ApplyLayer(c);
        c.BodyHost = h;
        c.BuiltRelative = relative;
        c.BuiltShapeVersion = c.ShapeVersion;
        c.BuiltArea = area;
        NoteStaticLayer(c);
        if (!h.Colliders.Contains(c)) h.Colliders.Add(c);
        h.MassDirty = true;
        SenseChanged();
    }

    private static float PieceArea(Vertices v)
    {
        var a = 0f;
        for (var i = 0; i < v.Count; i++)
        {
            var p = v[i];
            var q = v[(i + 1) % v.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2f;
    }

    private void DetachFixtures(Collider2D c)
    {
        var h = c.BodyHost;
        if (h is null) return;
        if (h.StaticOwner == c)
        {
            world.Remove(h.Body);
            RemoveHost(h);
        }
        else
        {
            foreach (var f in c.Fixtures) h.Body.Remove(f);
            h.Colliders.Remove(c);
            h.MassDirty = true;
        }
        c.Fixtures.Clear();
        if (c.BuiltAsShapes) shapeTriggers.Remove(c);
        c.Shapes.Clear();
        c.BuiltAsShapes = false;
        c.BodyHost = null;
        c.BuiltShapeVersion = -1;
        c.BuiltArea = 0f;
        SenseChanged();
    }

    // ---- teleports ----

    // The scene's count of pose changes when the bodies were last compared with their Transforms.
    private long syncedAtPoseWrites = -1;

    private long hostsAdded;

    // The bodies of Rigidbodies (not the colliders' own static bodies), in the order of the list of bodies: only they
    // get forces and moves before the step and their poses back after it, and some queries look only at them.
    private readonly List<PhysicsBodyHost> rigidbodyHosts = new();
    private long movedLooks;
    private readonly List<PhysicsBodyHost> movedHosts = new();
    private readonly List<Transform> movedWalk = new();

    // A body whose Transform has no number for a pose (NaN) differs from it at every look, so from then on every
    // body is compared at every look.
    private bool compareEveryBody;

    private void AddHost(PhysicsBodyHost h)
    {
        h.Order = ++hostsAdded;
        hosts.Add(h);
        if (h.Rigidbody is not null) rigidbodyHosts.Add(h);
        var t = h.Object.Transform;
        t.CountBody(1);
        h.NextOnObject = t.BodiesHere;
        t.BodiesHere = h;
        if (Unnumbered(h.LastPosition, h.LastRotation)) compareEveryBody = true;
    }

    private void RemoveHost(PhysicsBodyHost h)
    {
        if (!hosts.Remove(h)) return;
        if (h.Rigidbody is not null) rigidbodyHosts.Remove(h);
        var t = h.Object.Transform;
        t.CountBody(-1);
        if (t.BodiesHere == h) t.BodiesHere = h.NextOnObject;
        else
            for (var before = t.BodiesHere; before is not null; before = before.NextOnObject)
                if (before.NextOnObject == h)
                {
                    before.NextOnObject = h.NextOnObject;
                    break;
                }
        h.NextOnObject = null;
    }

    private static bool Unnumbered(Vector2 position, float rotation) =>
        float.IsNaN(position.X) || float.IsNaN(position.Y) || float.IsNaN(rotation);

    /// <summary>
    /// Teleports every body whose Transform game code moved since the last look. Only the bodies standing on a
    /// Transform written since then, or below one, can differ from their Transforms (every write is listed by the
    /// scene, and after each look every body agrees with its Transform): those are compared, in the order of the
    /// list of bodies, as a walk over every body would meet them.
    /// </summary>
    private void SyncTeleports()
    {
        // Nothing moved since the last look (as between an AI's ray casts): no Transform can differ from its body.
        var scene = host.Scene;
        var writes = scene.PoseWrites;
        if (writes == syncedAtPoseWrites) return;
        var everyBody = syncedAtPoseWrites < 0 || compareEveryBody || Uncached || scene.MovedTransformsOverflowed || !FindMovedHosts(scene.MovedTransforms);
        syncedAtPoseWrites = writes;
        scene.ForgetMovedTransforms();
        if (everyBody)
        {
            movedHosts.Clear();
            foreach (var h in hosts) Teleport(h);
            return;
        }
        // In the order of the list of bodies: a teleport moves the body's pieces in the broad phase, whose tree
        // (and so the order of later contacts) depends on the order of the moves.
        for (var i = 1; i < movedHosts.Count; i++)
        {
            var h = movedHosts[i];
            var j = i - 1;
            for (; j >= 0 && movedHosts[j].Order > h.Order; j--) movedHosts[j + 1] = movedHosts[j];
            movedHosts[j + 1] = h;
        }
        foreach (var h in movedHosts) Teleport(h);
        movedHosts.Clear();
    }

    private void Teleport(PhysicsBodyHost h)
    {
        if (!h.TransformMoved(out var position, out var rotation)) return;
        h.Body.SetTransform(AetherMath.ToAether(position), rotation * AetherMath.DegToRad);
        h.LastPosition = position;
        h.LastRotation = rotation;
        boundsValid = false; // only this body's box is measured again
        if (h.Rigidbody is null) sceneryBoundsValid = false;
        bodyMoves++;
        if (Unnumbered(position, rotation)) compareEveryBody = true;
    }

    // The bodies on and below the moved Transforms, each once, into movedHosts; false when walking there would
    // cost more than comparing every body.
    private bool FindMovedHosts(List<Transform> moved)
    {
        movedHosts.Clear();
        var look = ++movedLooks;
        var budget = 4 * hosts.Count + 64;
        foreach (var top in moved)
        {
            if (top.BodiesBelow <= 0) continue;
            movedWalk.Clear();
            movedWalk.Add(top);
            while (movedWalk.Count > 0)
            {
                if (--budget < 0) return false;
                var t = movedWalk[^1];
                movedWalk.RemoveAt(movedWalk.Count - 1);
                for (var h = t.BodiesHere; h is not null; h = h.NextOnObject)
                    if (h.MovedAt != look)
                    {
                        h.MovedAt = look;
                        movedHosts.Add(h);
                    }
                if (t.BodiesBelow == t.BodiesHereCount) continue; // none below it
                var children = t.ChildList;
                for (var i = 0; i < children.Count; i++)
                    if (children[i].BodiesBelow > 0) movedWalk.Add(children[i]);
            }
        }
        return true;
    }

    // Mass as the body asks: the shapes on its own object spread it (all shapes when it has none), the total is its Mass.
    private static void UpdateMass(PhysicsBodyHost h)
    {
        h.MassDirty = false;
        var rb = h.Rigidbody!;
        var body = h.Body;
        if (body.BodyType != BodyType.Dynamic) return;
        var ownArea = 0f;
        var allArea = 0f;
        foreach (var c in h.Colliders)
        {
            allArea += c.BuiltArea;
            if (c.GameObject == h.Object) ownArea += c.BuiltArea;
        }
        foreach (var c in h.Colliders)
        {
            var density = ownArea > 0f ? (c.GameObject == h.Object ? 1f : 0f) : 1f;
            foreach (var f in c.Fixtures) f.Shape.Density = density;
        }
        body.FixedRotation = rb.FreezeRotation;
        body.ResetMassData();
        var m = rb.Mass;
        if (allArea > 0f)
        {
            var computed = body.Mass;
            var inertia = body.Inertia;
            body.Mass = m;
            if (!rb.FreezeRotation && inertia > 0f) body.Inertia = inertia * m / computed;
        }
        else
        {
            body.Mass = m;
            if (!rb.FreezeRotation) body.Inertia = m / 6f; // a unit square
        }
        var centre = body.LocalCenter;
        var centralInertia = body.Inertia - body.Mass * (centre.X * centre.X + centre.Y * centre.Y);
        h.InverseMass = 1f / body.Mass;
        h.InverseInertia = rb.FreezeRotation || centralInertia <= 0f ? 0f : 1f / centralInertia;
    }
}
