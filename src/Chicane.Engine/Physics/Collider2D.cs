using System.Numerics;
using Chicane.Engine.Core;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Chicane.Engine.Physics;

/// <summary>
/// A collider shape on an object. It belongs to the <see cref="Rigidbody2D"/> on its own object or on the
/// nearest ancestor that has an enabled one (a child collider, such as a car's DRS detector, becomes part of
/// the car's body); with no body above it, it stands still as a static collider of its own.
/// A trigger reports overlaps (enter / stay / exit) instead of colliding.
/// </summary>
public abstract class Collider2D : Component
{
    private bool isTrigger;
    private bool shapeTrigger;
    private Vector2 offset;
    private float friction = 0.4f;
    private float bounciness;

    // The world's bookkeeping; never copied with a template (see OnCopied).
    // Numbered in creation order by the host's world (0 until the collider is on an object of a scene).
    internal int Id;
    internal bool Registered;
    internal PhysicsBodyHost? BodyHost;
    internal List<AetherFixture> Fixtures = new();
    internal Matrix3x2 BuiltRelative;
    internal int BuiltShapeVersion = -1;
    internal float BuiltArea;
    internal int BuiltLayer;

    // The Transforms' changes between this collider and its body when it was last found in its place (-1: not known).
    internal long PlacedAt = -1;

    /// <summary>Bumped whenever the shape's own data (size, offset, points) changes, so the world rebuilds it.</summary>
    internal int ShapeVersion;

    // A trigger answered from its shapes (see ShapeTrigger): its pieces in its body's frame, instead of fixtures.
    internal List<nkast.Aether.Physics2D.Collision.Shapes.PolygonShape> Shapes = new();

    /// <summary>Reports overlaps instead of colliding. Can be switched at any time (qualifying ghosts).</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            foreach (var f in Fixtures) f.IsSensor = value;
            if (shapeTrigger) ShapeChanged(); // it moves between the physics' fixtures and the world's own shapes
        }
    }

    /// <summary>
    /// A trigger that the world answers from its shapes before each step instead of handing it to the physics
    /// engine as a sensor: it is tested against the colliders it could meet (a bounding box first, then the engine's
    /// own overlap test at the same poses), so it gets the same enter, stay and exit events, but it is kept out of the
    /// engine's broad phase and contact list, which re-tested every sensor overlap every step. Meant for triggers
    /// that many colliders pass through (the track's checkpoints, a car's detector ahead). Rays and point queries
    /// still find it. No effect while <see cref="IsTrigger"/> is off.
    /// </summary>
    public bool ShapeTrigger
    {
        get => shapeTrigger;
        set
        {
            if (shapeTrigger == value) return;
            shapeTrigger = value;
            if (isTrigger) ShapeChanged();
        }
    }

    // Whether the world holds this collider as shapes of its own rather than as fixtures, and their world pose.
    internal bool BuiltAsShapes;
    internal PhysicsWorld.SensedTrigger? Sensed;

    /// <summary>Shift of the shape from the object's origin, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (offset == value) return;
            offset = value;
            ShapeChanged();
        }
    }

    /// <summary>Surface friction (0 = ice). The contact uses the geometric mean of both sides.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            foreach (var f in Fixtures) f.Friction = value;
        }
    }

    /// <summary>Restitution (0 = no bounce, 1 = perfect bounce). The contact uses the larger of both sides.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = value;
            foreach (var f in Fixtures) f.Restitution = value;
        }
    }

    /// <summary>The body this collider is part of; null for a static collider of its own (or while not in the world).</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            if (Registered && !IsDestroyed) Host.Physics.SyncStructure();
            return BodyHost?.Rigidbody;
        }
    }

    // Without bringing the scene up to date first (inside world queries).
    internal Rigidbody2D? AttachedRigidbodyRaw => BodyHost?.Rigidbody;

    /// <summary>The shape's own data changed: the world rebuilds its fixtures before the next step or query.</summary>
    private protected void ShapeChanged()
    {
        ShapeVersion++;
        if (Registered && !IsDestroyed) Host.Physics.MarkChanged();
    }

    /// <summary>The collider's convex pieces in its object's local space (before the transform), offset included.</summary>
    internal abstract IEnumerable<Vector2[]> LocalPolygons();

    /// <summary>Whether a world point lies inside this collider (false while it is not in the world).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (Registered) Host.Physics.SyncScene();
        var p = AetherMath.ToAether(point);
        foreach (var f in Fixtures)
            if (f.TestPoint(ref p)) return true;
        return ShapesContain(ref p);
    }

    // Whether one of the shapes the world holds for a shape trigger contains the point, at its body's pose.
    internal bool ShapesContain(ref nkast.Aether.Physics2D.Common.Vector2 point)
    {
        if (Shapes.Count == 0 || BodyHost is not { } h) return false;
        h.Body.GetTransform(out var pose);
        foreach (var s in Shapes)
            if (s.TestPoint(ref pose, ref point)) return true;
        return false;
    }

    internal override void Attached() => Id = NumberFor(GameObject);

    private static int NumberFor(GameObject owner) => owner.Scene?.Host.Physics.NextColliderId() ?? 0;

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);

    protected internal override void OnCopied(Component original)
    {
        Id = NumberFor(GameObject);
        Registered = false;
        BodyHost = null;
        Fixtures = new List<AetherFixture>();
        Shapes = new();
        BuiltAsShapes = false;
        Sensed = null;
        BuiltShapeVersion = -1;
        BuiltArea = 0f;
        PlacedAt = -1;
    }
}

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    /// <summary>Width and height in the object's local units (scaled by the transform).</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            if (!(value.X >= 0f && value.Y >= 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), $"a box collider needs a finite size of 0 or more, not {value}");
            size = value;
            ShapeChanged();
        }
    }

    internal override IEnumerable<Vector2[]> LocalPolygons()
    {
        var h = size / 2f;
        var o = Offset;
        yield return
        [
            o + new Vector2(-h.X, -h.Y),
            o + new Vector2(h.X, -h.Y),
            o + new Vector2(h.X, h.Y),
            o + new Vector2(-h.X, h.Y),
        ];
    }
}

/// <summary>
/// A shape made of one or more convex polygons (paths), for example a track surface laid out as many convex
/// quads. All its paths form one collider: a body moving from one piece to the next stays inside it and
/// gets no exit and enter on the seam. A path that is not convex is split into convex pieces.
/// Assign <see cref="Points"/>, <see cref="Paths"/> or call <see cref="SetPath"/> to change the shape
/// (changing a returned array in place is not seen).
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[][] paths = [];

    /// <summary>The first path (a single polygon); setting it replaces all paths with this one.</summary>
    public Vector2[] Points
    {
        get => paths.Length > 0 ? paths[0] : [];
        set => Paths = [value];
    }

    /// <summary>Every path of the collider, in the object's local units.</summary>
    public IReadOnlyList<Vector2[]> Paths
    {
        get => paths;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = new Vector2[value.Count][];
            for (var i = 0; i < copy.Length; i++) copy[i] = Validated(value[i], i);
            paths = copy;
            ShapeChanged();
        }
    }

    public int PathCount => paths.Length;

    public Vector2[] GetPath(int index) => paths[index];

    public void SetPath(int index, Vector2[] points)
    {
        if ((uint)index > (uint)paths.Length) throw new ArgumentOutOfRangeException(nameof(index), $"the collider has {paths.Length} paths; a new one goes at {paths.Length}");
        var copy = paths.ToList();
        if (index == copy.Count) copy.Add(Validated(points, index));
        else copy[index] = Validated(points, index);
        paths = copy.ToArray();
        ShapeChanged();
    }

    private static Vector2[] Validated(Vector2[]? points, int index)
    {
        if (points is null) throw new ArgumentNullException(nameof(points), $"path {index} is null");
        foreach (var p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ArgumentException($"path {index} has a point that is not a finite number: {p}", nameof(points));
        return (Vector2[])points.Clone();
    }

    internal override IEnumerable<Vector2[]> LocalPolygons()
    {
        var o = Offset;
        foreach (var path in paths)
        {
            if (path.Length < 3) continue;
            var shifted = new Vector2[path.Length];
            for (var i = 0; i < path.Length; i++) shifted[i] = path[i] + o;
            foreach (var piece in PolygonPieces.Convex(shifted)) yield return piece;
        }
    }
}

/// <summary>What a collision reports: the other collider, its object, and the relative velocity of the contact.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity)
    {
        this.Collider = collider;
        this.OtherCollider = otherCollider;
        this.RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>This side's collider.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The other side's object.</summary>
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The other side's body (null when it is a static collider).</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>
    /// Velocity of this side relative to the other at the contact point, in m/s: at the moment the contact
    /// began (before the impact was resolved) for an enter, at the end of the step for an exit.
    /// Its length is the impact speed.
    /// </summary>
    public Vector2 RelativeVelocity { get; }
}
