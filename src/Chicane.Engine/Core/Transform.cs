using System.Numerics;

namespace Chicane.Engine.Core;

/// <summary>
/// Position, Rotation (degrees about the axis out of the screen, counter-clockwise) and scale of an object,
/// relative to its parent; the parent/children links of the scene graph live here too.
/// World objects use metres; UI objects use canvas pixels of the 1280×720 reference canvas.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent
    {
        get => parent;
        private set
        {
            if (BodiesBelow != 0) CountBodiesOnParents(-BodiesBelow);
            parent = value;
            if (BodiesBelow != 0) CountBodiesOnParents(BodiesBelow);
            GameObject.Scene?.HierarchyChanged();
            Moved();
        }
    }

    private Transform? parent;
    public int ChildCount => children.Count;
    public ListView<Transform> Children => new(children);

    /// <summary>The live list, for engine loops that must not box an enumerator.</summary>
    internal List<Transform> ChildList => children;

    public Vector2 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Moved();
        }
    }

    /// <summary>Local Rotation in degrees.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            Moved();
        }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Moved();
            if (GameObject.Scene is { } scene) scene.ScaleWrites++;
        }
    }

    private Vector2 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;

    // The matrices and the world rotation are kept until this Transform or one above it moves (each is worked out
    // the same way as before, so the values are the same to the bit). A Transform whose world pose is kept has its
    // parent's kept too, so a move stops walking down at the first one already cleared.
    private Matrix3x2 localMatrix;
    private bool localKept;
    private Matrix3x2 worldMatrix;
    private float worldRotation;
    private bool worldKept;

    /// <summary>Counts this Transform's own changes (position, rotation, scale, parent): what was worked out from its
    /// local pose holds while the count stays.</summary>
    internal int Changes;

    // The scene counts every change of a pose, so that the physics can tell that no body was moved by game code,
    // and lists the Transforms written that have a body on or below them, so that it compares only those bodies.
    // (A body put on an object later starts where the object then is.)
    private void Moved()
    {
        Changes++;
        localKept = false;
        ForgetWorld();
        if (GameObject.Scene is not { } scene) return;
        scene.PoseWrites++;
        if (BodiesBelow == 0 || movedMark == scene.MovedMark) return;
        movedMark = scene.MovedMark;
        scene.NoteMoved(this);
    }

    // The scene's mark while this Transform is in its list of moved Transforms.
    private long movedMark;

    // The physics bodies standing on this object (the first; it links to the others), and how many stand on it and
    // every object below it: a moved Transform with none below it moved no body.
    internal Physics.PhysicsBodyHost? BodiesHere;
    internal int BodiesHereCount;
    internal int BodiesBelow;

    private void CountBodiesOnParents(int change)
    {
        for (var t = parent; t is not null; t = t.parent) t.BodiesBelow += change;
    }

    /// <summary>A physics body now stands on this object (+1) or no longer does (−1).</summary>
    internal void CountBody(int change)
    {
        BodiesHereCount += change;
        BodiesBelow += change;
        CountBodiesOnParents(change);
    }

    private void ForgetWorld()
    {
        if (!worldKept) return;
        worldKept = false;
        foreach (var child in children) child.ForgetWorld();
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            if (!localKept)
            {
                localMatrix = Matrix3x2.CreateScale(LocalScale) * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(LocalPosition);
                localKept = true;
            }
            return localMatrix;
        }
    }

    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (!worldKept) KeepWorld();
            return worldMatrix;
        }
    }

    private void KeepWorld()
    {
        if (Parent is null)
        {
            worldMatrix = LocalMatrix;
            worldRotation = LocalRotation;
        }
        else
        {
            worldMatrix = LocalMatrix * Parent.WorldMatrix;
            worldRotation = LocalRotation + Parent.Rotation;
        }
        worldKept = true;
    }

    public Vector2 Position
    {
        get => Parent is null ? LocalPosition : Vector2.Transform(LocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>World Rotation in degrees (sum of the rotations up the chain; scales are assumed uniform in sign).</summary>
    public float Rotation
    {
        get
        {
            if (Parent is null) return LocalRotation;
            if (!worldKept) KeepWorld();
            return worldRotation;
        }
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    public Vector2 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    /// <summary>The object's local +y axis in world space (a car's forward direction).</summary>
    public Vector2 Up => Rotate(Vector2.UnitY, Rotation);

    /// <summary>The object's local +x axis in world space.</summary>
    public Vector2 Right => Rotate(Vector2.UnitX, Rotation);

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    public Vector2 TransformDirection(Vector2 local) => Rotate(local, Rotation);

    public Vector2 InverseTransformDirection(Vector2 world) => Rotate(world, -Rotation);

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{GameObject.Name}' has {children.Count} children, no child {index}");
        return children[index];
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name (null when none).</summary>
    public Transform? Find(string name) => children.FirstOrDefault(c => c.GameObject.Name == name);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves this object under <paramref name="newParent"/> (null: to the scene root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == Parent) return;
        if (newParent is not null && newParent.IsChildOf(this)) throw new InvalidOperationException("an object cannot become a child of its own descendant");
        var worldPos = Position;
        var worldRot = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        var scene = GameObject.Scene;
        if (Parent is not null) Parent.children.Remove(this);
        else scene?.RemoveRoot(GameObject);
        Parent = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else scene?.AddRoot(GameObject);
        if (newParent?.GameObject.Scene is { } newScene && newScene != scene) GameObject.SetSceneRecursive(newScene);
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        GameObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    internal void AttachChildDuringCopy(Transform child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void DetachFromParentOnDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
