using System.Numerics;
using Chicane.Engine.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Chicane.Engine.Core.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Chicane.Engine.Physics;

/// <summary>
/// The 2D physics world of a host (metres, seconds, degrees counter-clockwise, no gravity), over Aether.
/// <para>
/// Once per fixed step (after the FixedUpdates) <see cref="Step"/> does, in this order: bring the scene into
/// the world (new, moved or changed colliders; bodies whose Transform was set by game code are teleported
/// there), apply each dynamic body's continuous force and torque of the step and then its drag, run Aether,
/// write the pose of every dynamic and kinematic body back to its Transform, and deliver the contact events.
/// </para>
/// <para>
/// Events are delivered after the step, never from inside Aether, so a handler may switch objects off,
/// destroy them, teleport bodies or cast rays. Per step the order is: every exit, then every enter, then every
/// stay (a trigger pair that overlaps gets a stay in each step it overlaps, the step it entered included);
/// within each group, pairs in the order their colliders were created; within a pair, the older collider's
/// side first. Each side receives the other collider; a side's events go to the components of the collider's
/// own object and, when the collider belongs to a body on an ancestor, to the components of the body's object
/// too. Components of an inactive or destroyed object get nothing; a switched-off component still gets them.
/// A collider switched off or destroyed while it touches something ends its contacts: the other side gets its
/// exit at the next step.
/// </para>
/// <para>
/// Contacts need a dynamic body on at least one side: a kinematic body and a collider without a body never
/// meet (no events), and neither do two colliders without bodies.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameHost host;
    private readonly World world;
    private readonly List<Collider2D> colliders = new();
    private readonly List<PhysicsBodyHost> hosts = new();
    private readonly Queue<Action> deferred = new();
    private readonly Dictionary<long, ContactPair> pairs = new();
    private readonly List<ContactEvent> endedByRemoval = new();
    private readonly Dictionary<long, Vector2> impacts = new();
    private readonly List<ContactEvent> events = new();
    private readonly List<ContactEvent> delivering = new();
    private readonly List<ContactPair> ended = new();
    private readonly List<Component> receivers = new();
    private bool structureDirty;
    private int stepNumber;
    private bool boundsValid;
    private AABB bounds;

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

    internal PhysicsWorld(GameHost host)
    {
        this.host = host;
        world = new World(new AVector2(0f, 0f));
        // Single-threaded contact work keeps runs repeatable.
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.BeginContact = OnBeginContact;
        rayCallback = OnRayHit;
        pointCallback = OnPointQuery;
    }

    /// <summary>Number of steps run so far.</summary>
    public int StepCount => stepNumber;

    internal bool IsLocked => world.IsLocked;

    /// <summary>Runs <paramref name="action"/> now, or right after the step when Aether is in the middle of one.</summary>
    internal void RunWhenUnlocked(Action action)
    {
        if (world.IsLocked) deferred.Enqueue(action);
        else action();
    }

    // ---- registration ----

    internal void Register(Rigidbody2D rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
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
            hosts.Add(h);
            structureDirty = true;
            boundsValid = false;
        });
    }

    internal void Unregister(Rigidbody2D rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        RunWhenUnlocked(() =>
        {
            if (rb.Registered || rb.BodyHost is not { } h) return;
            rb.RememberVelocities(AetherMath.FromAether(h.Body.LinearVelocity), h.Body.AngularVelocity * AetherMath.RadToDeg);
            // Its colliders stay in the world: they find their new body (or stand alone) at the next refresh.
            foreach (var c in h.Colliders.ToArray()) DetachFixtures(c);
            h.Colliders.Clear();
            world.Remove(h.Body);
            hosts.Remove(h);
            rb.BodyHost = null;
            rb.PendingForce = Vector2.Zero;
            rb.PendingTorque = 0f;
            rb.PendingPosition = null;
            rb.PendingRotation = null;
            structureDirty = true;
            boundsValid = false;
        });
    }

    internal void Register(Collider2D collider)
    {
        if (collider.Registered) return;
        collider.Registered = true;
        colliders.Add(collider);
        structureDirty = true;
        boundsValid = false;
    }

    internal void Unregister(Collider2D collider)
    {
        if (!collider.Registered) return;
        collider.Registered = false;
        colliders.Remove(collider);
        RunWhenUnlocked(() =>
        {
            if (collider.Registered) return;
            EndPairsOf(collider); // first, while its body still tells its velocity
            DetachFixtures(collider);
            boundsValid = false;
        });
    }

    // ---- scene → world ----

    /// <summary>A body was moved outside the step: the reach of unlimited rays is measured again.</summary>
    internal void BodyMoved() => boundsValid = false;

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

    private void RefreshColliders()
    {
        structureDirty = false;
        foreach (var c in colliders)
        {
            if (!c.Registered || c.IsDestroyed) continue;
            var owner = FindOwner(c, out var relative);
            PhysicsBodyHost? target;
            if (owner is not null) target = owner.BodyHost;
            else target = c.BodyHost is { StaticOwner: not null } own && own.StaticOwner == c ? own : null;
            if (owner is not null && target is null) continue; // its body is not in the world yet
            if (target is not null && c.BodyHost == target && c.BuiltShapeVersion == c.ShapeVersion && c.BuiltRelative == relative) continue;
            DetachFixtures(c);
            if (target is null)
            {
                var t = c.Transform;
                var position = t.Position;
                var rotation = t.Rotation;
                var body = world.CreateBody(AetherMath.ToAether(position), rotation * AetherMath.DegToRad, BodyType.Static);
                target = new PhysicsBodyHost(this, body, c.GameObject, null, c) { LastPosition = position, LastRotation = rotation };
                hosts.Add(target);
            }
            BuildFixtures(c, target, relative);
            boundsValid = false;
        }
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

    private void BuildFixtures(Collider2D c, PhysicsBodyHost h, Matrix3x2 relative)
    {
        var mirrored = relative.M11 * relative.M22 - relative.M12 * relative.M21 < 0f;
        var area = 0f;
        foreach (var piece in c.LocalPolygons())
        {
            var vertices = new Vertices(piece.Length);
            for (var i = 0; i < piece.Length; i++) vertices.Add(AetherMath.ToAether(Vector2.Transform(piece[i], relative)));
            if (mirrored) vertices.Reverse();
            var pieceArea = PieceArea(vertices);
            if (pieceArea < 1e-6f) continue;
            var shape = new PolygonShape(vertices, 1f);
            var f = h.Body.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            c.Fixtures.Add(f);
            area += pieceArea;
        }
        c.BodyHost = h;
        c.BuiltRelative = relative;
        c.BuiltShapeVersion = c.ShapeVersion;
        c.BuiltArea = area;
        if (!h.Colliders.Contains(c)) h.Colliders.Add(c);
        h.MassDirty = true;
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
            hosts.Remove(h);
        }
        else
        {
            foreach (var f in c.Fixtures) h.Body.Remove(f);
            h.Colliders.Remove(c);
            h.MassDirty = true;
        }
        c.Fixtures.Clear();
        c.BodyHost = null;
        c.BuiltShapeVersion = -1;
        c.BuiltArea = 0f;
    }

    private void SyncTeleports()
    {
        foreach (var h in hosts)
        {
            if (!h.TransformMoved(out var position, out var rotation)) continue;
            h.Body.SetTransform(AetherMath.ToAether(position), rotation * AetherMath.DegToRad);
            h.LastPosition = position;
            h.LastRotation = rotation;
            boundsValid = false;
        }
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

    // ---- the step ----

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        RunDeferred();
        RefreshColliders();
        SyncTeleports();
        foreach (var h in hosts) PrepareBody(h, dt);

        world.Step(dt);

        RunDeferred();
        stepNumber++;
        boundsValid = false;
        foreach (var h in hosts) WriteBack(h);
        CollectEvents();
        DeliverEvents();
    }

    private void RunDeferred()
    {
        while (deferred.Count > 0) deferred.Dequeue()();
    }

    // Aether moves a body at most 2 m and 90° in one step; a kinematic move beyond that is a teleport.
    private const float MaxSweep = 1.9f;
    private const float MaxTurn = 1.5f;

    private void PrepareBody(PhysicsBodyHost h, float dt)
    {
        if (h.Rigidbody is not { } rb) return;
        if (h.MassDirty) UpdateMass(h);
        var body = h.Body;
        var type = rb.BodyType;

        if (rb.PendingPosition is not null || rb.PendingRotation is not null)
        {
            var targetPosition = rb.PendingPosition ?? AetherMath.FromAether(body.Position);
            var targetRotation = rb.PendingRotation ?? body.Rotation * AetherMath.RadToDeg;
            rb.PendingPosition = null;
            rb.PendingRotation = null;
            var sweep = targetPosition - AetherMath.FromAether(body.Position);
            var turn = targetRotation * AetherMath.DegToRad - body.Rotation;
            var sweeps = type == RigidbodyType2D.Kinematic && sweep.LengthSquared() < MaxSweep * MaxSweep && MathF.Abs(turn) < MaxTurn;
            if (type == RigidbodyType2D.Kinematic)
            {
                // A kinematic body ends the step at the target: it sweeps there (pushing what is in the way),
                // or stands still at it for the step after a long jump; then it has its own velocity back.
                h.SavedVelocity = body.LinearVelocity;
                h.SavedAngularVelocity = body.AngularVelocity;
                h.RestoreVelocityAfterStep = true;
                body.LinearVelocity = sweeps ? AetherMath.ToAether(sweep / dt) : new AVector2(0f, 0f);
                body.AngularVelocity = sweeps ? turn / dt : 0f;
            }
            if (!sweeps)
            {
                var t = h.Object.Transform;
                t.Position = targetPosition;
                t.Rotation = targetRotation;
                body.SetTransform(AetherMath.ToAether(targetPosition), targetRotation * AetherMath.DegToRad);
                h.LastPosition = t.Position;
                h.LastRotation = t.Rotation;
            }
        }

        if (type == RigidbodyType2D.Dynamic)
        {
            var v = AetherMath.FromAether(body.LinearVelocity) + rb.PendingForce * (h.InverseMass * dt);
            v *= MathF.Max(0f, 1f - dt * rb.LinearDrag);
            body.LinearVelocity = AetherMath.ToAether(v);
            if (rb.FreezeRotation) body.AngularVelocity = 0f;
            else
            {
                var w = body.AngularVelocity + rb.PendingTorque * h.InverseInertia * dt;
                w *= MathF.Max(0f, 1f - dt * rb.AngularDrag);
                body.AngularVelocity = w;
            }
        }
        rb.PendingForce = Vector2.Zero;
        rb.PendingTorque = 0f;
    }

    private static void WriteBack(PhysicsBodyHost h)
    {
        if (h.RestoreVelocityAfterStep)
        {
            h.RestoreVelocityAfterStep = false;
            h.Body.LinearVelocity = h.SavedVelocity;
            h.Body.AngularVelocity = h.SavedAngularVelocity;
        }
        if (!h.Moves) return;
        var t = h.Object.Transform;
        t.Position = AetherMath.FromAether(h.Body.Position);
        t.Rotation = h.Body.Rotation * AetherMath.RadToDeg;
        h.LastPosition = t.Position;
        h.LastRotation = t.Rotation;
    }

    // ---- contacts → events ----

    private sealed class ContactPair(long key, Collider2D a, Collider2D b, bool trigger)
    {
        public readonly long Key = key;
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;
        public bool Trigger = trigger;
        public GameObject? BodyObjectA;
        public GameObject? BodyObjectB;
        public int Seen;
        public bool Announced;
        public bool Ended;
        public Vector2 ImpactVelocity;
    }

    private enum EventKind { Exit, Enter, Stay }

    private readonly record struct ContactEvent(EventKind Kind, bool Trigger, ContactPair Pair, Vector2 RelativeVelocity);

    private static long PairKey(Collider2D a, Collider2D b) => ((long)a.Id << 32) | (uint)b.Id;

    // Velocity of side A relative to side B at the first touch, before the solver resolves the impact.
    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor || fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) return true;
        contact.GetWorldManifold(out _, out var points);
        var n = contact.Manifold.PointCount;
        var p = n switch
        {
            0 => fa.Body.WorldCenter,
            1 => points[0],
            _ => (points[0] + points[1]) * 0.5f,
        };
        var relative = AetherMath.FromAether(fa.Body.GetLinearVelocityFromWorldPoint(p) - fb.Body.GetLinearVelocityFromWorldPoint(p));
        if (ca.Id > cb.Id)
        {
            (ca, cb) = (cb, ca);
            relative = -relative;
        }
        impacts.TryAdd(PairKey(ca, cb), relative);
        return true;
    }

    private static Vector2 CentreVelocity(Collider2D c) =>
        c.BodyHost is { } h ? AetherMath.FromAether(h.Body.LinearVelocity) : Vector2.Zero;

    private static GameObject? BodyObjectOf(Collider2D c) => c.BodyHost?.Rigidbody?.GameObject;

    private void CollectEvents()
    {
        events.Clear();
        events.AddRange(endedByRemoval);
        endedByRemoval.Clear();

        foreach (var contact in world.ContactList)
        {
            if (!contact.IsTouching || !contact.Enabled) continue;
            if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb || ca == cb) continue;
            if (ca.Id > cb.Id) (ca, cb) = (cb, ca);
            var key = PairKey(ca, cb);
            if (!pairs.TryGetValue(key, out var pair))
            {
                pair = new ContactPair(key, ca, cb, ca.IsTrigger || cb.IsTrigger) { Seen = -1 };
                pairs.Add(key, pair);
            }
            if (pair.Seen == stepNumber) continue;
            var isNew = pair.Seen == -1;
            pair.Seen = stepNumber;
            pair.BodyObjectA = BodyObjectOf(ca);
            pair.BodyObjectB = BodyObjectOf(cb);
            var trigger = ca.IsTrigger || cb.IsTrigger;
            if (!isNew && trigger != pair.Trigger)
            {
                // A collider turned into a trigger (or back) while touching: the old kind of contact ends.
                events.Add(new ContactEvent(EventKind.Exit, pair.Trigger, pair, CentreVelocity(ca) - CentreVelocity(cb)));
                pair.Trigger = trigger;
                isNew = true;
            }
            if (isNew)
            {
                var velocity = !trigger && impacts.TryGetValue(key, out var v) ? v : CentreVelocity(ca) - CentreVelocity(cb);
                pair.ImpactVelocity = velocity;
                events.Add(new ContactEvent(EventKind.Enter, trigger, pair, velocity));
            }
            if (trigger) events.Add(new ContactEvent(EventKind.Stay, true, pair, Vector2.Zero));
        }
        impacts.Clear();

        ended.Clear();
        foreach (var pair in pairs.Values)
            if (pair.Seen != stepNumber) ended.Add(pair);
        foreach (var pair in ended)
        {
            pairs.Remove(pair.Key);
            pair.Ended = true;
            if (pair.Announced) events.Add(new ContactEvent(EventKind.Exit, pair.Trigger, pair, CentreVelocity(pair.A) - CentreVelocity(pair.B)));
        }

        events.Sort(static (x, y) => x.Kind != y.Kind ? ((int)x.Kind).CompareTo((int)y.Kind) : x.Pair.Key.CompareTo(y.Pair.Key));
    }

    private void EndPairsOf(Collider2D c)
    {
        ended.Clear();
        foreach (var pair in pairs.Values)
            if (pair.A == c || pair.B == c) ended.Add(pair);
        foreach (var pair in ended)
        {
            pairs.Remove(pair.Key);
            pair.Ended = true;
            if (pair.Announced) endedByRemoval.Add(new ContactEvent(EventKind.Exit, pair.Trigger, pair, CentreVelocity(pair.A) - CentreVelocity(pair.B)));
        }
        ended.Clear();
    }

    private void DeliverEvents()
    {
        // A handler may end pairs (switching colliders off); their exits are queued for the next step.
        delivering.Clear();
        delivering.AddRange(events);
        events.Clear();
        foreach (var e in delivering)
        {
            var pair = e.Pair;
            if (e.Kind != EventKind.Exit && pair.Ended) continue;
            if (e.Kind == EventKind.Enter) pair.Announced = true;
            DeliverSide(e, pair.A, pair.BodyObjectA, pair.B, e.RelativeVelocity);
            DeliverSide(e, pair.B, pair.BodyObjectB, pair.A, -e.RelativeVelocity);
        }
        delivering.Clear();
    }

    private void DeliverSide(ContactEvent e, Collider2D self, GameObject? bodyObject, Collider2D other, Vector2 relativeVelocity)
    {
        Collision2D? collision = e.Trigger ? null : new Collision2D(other, self, relativeVelocity);
        DeliverTo(self.GameObject, e, other, collision);
        if (bodyObject is not null && bodyObject != self.GameObject) DeliverTo(bodyObject, e, other, collision);
    }

    private void DeliverTo(GameObject target, ContactEvent e, Collider2D other, Collision2D? collision)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        receivers.Clear();
        receivers.AddRange(target.ComponentList); // the list itself: copied without an enumerator
        foreach (var c in receivers)
        {
            if (c.IsDestroyed || !c.Runtime.Awakened || c is Collider2D or Rigidbody2D) continue;
            if (!target.ActiveInHierarchy) break;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.Enter when collision is null: c.OnTriggerEnter2D(other); break;
                    case EventKind.Stay: c.OnTriggerStay2D(other); break;
                    case EventKind.Exit when collision is null: c.OnTriggerExit2D(other); break;
                    case EventKind.Enter: c.OnCollisionEnter2D(collision!); break;
                    case EventKind.Exit: c.OnCollisionExit2D(collision!); break;
                }
            }
            catch (Exception ex) when (!host.RethrowExceptions)
            {
                Diagnostics.Log.Write($"Exception in {c}: {ex}");
            }
        }
        receivers.Clear();
    }

    // ---- queries ----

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
            world.RayCast(rayCallback, AetherMath.ToAether(origin), AetherMath.ToAether(origin + dir * length));
            if (queryBest is not { } hit) return null;
            return new RaycastHit2D(hit, AetherMath.FromAether(queryHitPoint), AetherMath.FromAether(queryHitNormal), queryFraction * length, queryFraction);
        }
        finally
        {
            queryBest = null;
            queryIgnore = null;
        }
    }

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
        var box = new AABB(queryPoint - new AVector2(1e-4f, 1e-4f), queryPoint + new AVector2(1e-4f, 1e-4f));
        world.QueryAABB(pointCallback, ref box);
        return queryBest;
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

    private float OnRayHit(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (f.Tag is not Collider2D c || !Accepts(c)) return -1f;
        if (fraction < queryFraction || (fraction == queryFraction && queryBest is not null && c.Id < queryBest.Id))
        {
            queryFraction = fraction;
            queryBest = c;
            queryHitPoint = point;
            queryHitNormal = normal;
        }
        return fraction;
    }

    // Length of a ray that reaches past every collider in the world from this origin.
    private float ReachToFarthestCollider(Vector2 origin)
    {
        if (!boundsValid)
        {
            var any = false;
            bounds = default;
            // From the shapes and body poses themselves: the fixtures' stored boxes lag behind a teleport.
            foreach (var h in hosts)
            {
                h.Body.GetTransform(out var pose);
                foreach (var f in h.Body.FixtureList)
                    for (var i = 0; i < f.Shape.ChildCount; i++)
                    {
                        f.Shape.ComputeAABB(out var box, ref pose, i);
                        if (!any) bounds = box;
                        else bounds.Combine(ref box);
                        any = true;
                    }
            }
            if (!any) return 0f;
            boundsValid = true;
        }
        var lo = AetherMath.FromAether(bounds.LowerBound);
        var hi = AetherMath.FromAether(bounds.UpperBound);
        var far = Vector2.Max(Vector2.Abs(lo - origin), Vector2.Abs(hi - origin));
        return far.Length() + 1f;
    }

    /// <summary>Number of Aether bodies (for diagnostics and tests).</summary>
    internal int BodyCount => world.BodyList.Count;
}
