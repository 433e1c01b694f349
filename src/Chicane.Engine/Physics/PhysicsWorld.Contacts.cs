using Chicane.Engine.Core;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;

namespace Chicane.Engine.Physics;

// Contacts → events: the pairs Aether finds become exit, enter and stay events, delivered after the step.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, ContactPair> pairs = new();
    private readonly List<ContactEvent> endedByRemoval = new();
    private readonly Dictionary<long, Vector2> impacts = new();
    private readonly List<ContactEvent> events = new();
    private readonly List<ContactEvent> delivering = new();
    private readonly List<ContactPair> ended = new();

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
            Touching(ca, cb);
        }
        // The shape triggers' overlaps, found before the step at the poses the engine's own contacts were tested at.
        foreach (var (trigger, other) in shapeTouches) Touching(trigger, other);
        shapeTouches.Clear();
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

        SortEvents();
    }

    // Exits, enters, stays, each by pair. No two events share a kind and a pair (a pair is met once a step, and one
    // taken apart is a new pair when it touches again), so any sort gives the one order; a step's few dozen events
    // are put in place one by one, comparing the fields directly instead of through a delegate.
    private void SortEvents()
    {
        if (events.Count > 64)
        {
            events.Sort(static (x, y) => x.Kind != y.Kind ? ((int)x.Kind).CompareTo((int)y.Kind) : x.Pair.Key.CompareTo(y.Pair.Key));
            return;
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(events);
        for (var i = 1; i < span.Length; i++)
        {
            var e = span[i];
            var j = i - 1;
            while (j >= 0 && Before(e, span[j]))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = e;
        }
    }

    private static bool Before(in ContactEvent x, in ContactEvent y) =>
        x.Kind != y.Kind ? x.Kind < y.Kind : x.Pair.Key < y.Pair.Key;

    // Two colliders touch in this step (the same pair may be reported more than once, by several pieces).
    private void Touching(Collider2D ca, Collider2D cb)
    {
        if (ca.Id > cb.Id) (ca, cb) = (cb, ca);
        var key = PairKey(ca, cb);
        if (!pairs.TryGetValue(key, out var pair))
        {
            pair = new ContactPair(key, ca, cb, ca.IsTrigger || cb.IsTrigger) { Seen = -1 };
            pairs.Add(key, pair);
        }
        if (pair.Seen == stepNumber) return;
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
        // No component of the object has this hook: offering it to each would call only empty methods.
        var hook = e.Kind switch
        {
            EventKind.Enter => collision is null ? ContactHooks.TriggerEnter : ContactHooks.CollisionEnter,
            EventKind.Stay => ContactHooks.TriggerStay,
            _ => collision is null ? ContactHooks.TriggerExit : ContactHooks.CollisionExit,
        };
        if ((target.ContactListeners & hook) == 0) return;
        // Only the components that override the hook: the others' calls would do nothing.
        foreach (var c in target.ContactReceivers(hook))
        {
            if (c.IsDestroyed || !c.Runtime.Awakened) continue;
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
    }
}
