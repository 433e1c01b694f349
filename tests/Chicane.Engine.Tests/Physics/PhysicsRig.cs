/*
 * Builds small physics scenes for the tests and records what their colliders hear. A test makes a
 * host, adds cars and boxes through the extension methods, runs frames, then reads an object's
 * ContactLog through Log. Car and Box attach that log themselves; an object put together by hand
 * needs one added before Log can be used on it.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Tests.Core;

namespace Chicane.Engine.Tests.Physics;

/// <summary>One contact event as a component saw it: what happened, with whom, at which step.</summary>
public readonly record struct Seen(string Kind, string Other, int Step, Vector2 RelativeVelocity = default)
{
    /// <summary>
    /// RelativeVelocity is left out of the text, so a test that compares events as strings has to
    /// add it separately.
    /// </summary>
    public override string ToString() => $"{Kind} {Other} @{Step}";
}

/// <summary>Writes down every contact event its object receives.</summary>
public sealed class ContactLog : Component
{
    public List<Seen> Events = new();
    public Action<string, Collider2D>? OnEvent;

    private int Step => Host.Physics.StepCount;

    private void Note(string kind, Collider2D other, Vector2 velocity = default)
    {
        Events.Add(new Seen(kind, other.Name, Step, velocity));
        // The event is already in Events when the callback runs, so the callback can read the log
        // with its own event included.
        OnEvent?.Invoke(kind, other);
    }

    protected internal override void OnTriggerEnter2D(Collider2D other) => Note("enter", other);
    protected internal override void OnTriggerStay2D(Collider2D other) => Note("stay", other);
    protected internal override void OnTriggerExit2D(Collider2D other) => Note("exit", other);
    protected internal override void OnCollisionEnter2D(Collision2D collision) => Note("hit", collision.Collider, collision.RelativeVelocity);
    protected internal override void OnCollisionExit2D(Collision2D collision) => Note("part", collision.Collider, collision.RelativeVelocity);

    /// <summary>
    /// The filter runs when the result is enumerated, so a sequence kept over further steps also
    /// shows events added later.
    /// </summary>
    public IEnumerable<Seen> Of(string kind) => Events.Where(e => e.Kind == kind);
}

public static class PhysicsRig
{
    /// <summary>
    /// Frames and physics steps stay one to one only while this equals the host's fixed step; frame
    /// numbers in the test scripts rely on that.
    /// </summary>
    public const float Step = 0.02f;

    public static GameHost Host() => TestHost.Create();

    /// <summary>Runs whole frames of exactly one fixed step each.</summary>
    public static void Steps(this GameHost host, int n)
    {
        for (var i = 0; i < n; i++) host.Frame(Step);
    }

    /// <summary>A 1 × 2 m dynamic car with no drag, its nose along +y.</summary>
    public static Rigidbody2D Car(this GameHost host, string name, Vector2 position, Vector2 velocity = default, bool solid = true)
    {
        var o = host.Scene.CreateObject(name);
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody2D>(b =>
        {
            b.AngularDrag = 0f;
            b.Velocity = velocity;
        });
        if (solid) o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1f, 2f));
        o.AddComponent<ContactLog>();
        return rb;
    }

    /// <summary>A box with no body of its own (a static collider).</summary>
    public static BoxCollider2D Box(this GameHost host, string name, Vector2 position, Vector2 size, bool trigger, Transform? parent = null, int layer = Physics2D.DefaultLayer)
    {
        var o = host.Scene.CreateObject(name, parent);
        o.Layer = layer;
        // This is a world position, written after the parent is set, so a box under a car is still
        // placed in world coordinates.
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
        o.AddComponent<ContactLog>();
        return box;
    }

    public static ContactLog Log(this Component c) => c.GameObject.GetComponent<ContactLog>()!;

    public static ContactLog Log(this GameObject o) => o.GetComponent<ContactLog>()!;
}
