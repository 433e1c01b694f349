using System.Collections;
using System.Reflection;

namespace Chicane.Engine.Core;

/// <summary>
/// The running world: the root objects of the loaded scene plus the objects kept across loads.
/// It runs the component lifecycle and owns the template copy and deferred destruction.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly List<Component> components = new();
    // The components that override each frame hook, and those not yet started, each in creation order.
    private readonly List<Component> updaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> unstarted = new();
    private List<object> pendingDestroy = new();
    private readonly List<Component> deferredAwake = new();
    private int buildDepth;

    internal Scene(GameHost host)
    {
        Host = host;
        Lifecycle = new LifecycleRunner(this);
    }

    public GameHost Host { get; }
    internal LifecycleRunner Lifecycle { get; }

    // Reused copies for the per-frame walks (see SnapshotPool).
    internal SnapshotPool<Component> ComponentSnapshots { get; } = new();
    internal SnapshotPool<Coroutine> CoroutineSnapshots { get; } = new();
    internal SnapshotPool<ScheduledCall> ScheduledSnapshots { get; } = new();

    /// <summary>Index of the scene that was loaded last (-1 before any).</summary>
    public int BuildIndex { get; internal set; } = -1;

    public ListView<GameObject> RootObjects => new(roots);

    /// <summary>Every live component, in creation order.</summary>
    internal List<Component> AllComponents => components;

    /// <summary>The live components whose type overrides <paramref name="hook"/> (one hook), in creation order.</summary>
    internal List<Component> ComponentsWith(FrameHooks hook) => hook switch
    {
        FrameHooks.Update => updaters,
        FrameHooks.FixedUpdate => fixedUpdaters,
        FrameHooks.LateUpdate => lateUpdaters,
        _ => throw new ArgumentOutOfRangeException(nameof(hook)),
    };

    /// <summary>Components that have not had their Start yet, in creation order.</summary>
    internal List<Component> Unstarted => unstarted;

    /// <summary>Bumped whenever an object's own flag, its parent or its destruction changes, so that cached "active in the hierarchy" answers know to look again.</summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged()
    {
        HierarchyVersion++;
        StartsVersion++;
    }

    /// <summary>
    /// Bumped whenever a component may have become ready for its Start: one added, woken, switched on, or any change
    /// of the hierarchy (which can make objects active). While it stands still, a starts pass that started nothing
    /// would start nothing again.
    /// </summary>
    internal int StartsVersion { get; private set; }

    internal void MayStart() => StartsVersion++;

    /// <summary>Changes of any object's local position, rotation, scale or parent so far (never goes back).</summary>
    internal long PoseWrites { get; set; }

    // The Transforms with a physics body on or below them whose pose was written since the physics last brought
    // moved Transforms into its world, each once, so that it compares only the bodies at or below them with their
    // Transforms. Past the cap it is only told that more moved (and compares every body).
    private readonly List<Transform> movedTransforms = new();
    private const int MovedTransformsCap = 1024;
    private static long nextMovedMark;

    /// <summary>
    /// The mark a Transform carries while it is in this scene's list of moved Transforms: a new number, unique
    /// across every scene, each time the list is emptied.
    /// </summary>
    internal long MovedMark { get; private set; } = Interlocked.Increment(ref nextMovedMark);

    /// <summary>More Transforms moved since the list was last emptied than it holds.</summary>
    internal bool MovedTransformsOverflowed { get; private set; }

    /// <summary>The Transforms written since the list was last emptied, each once, in the order of their first write.</summary>
    internal List<Transform> MovedTransforms => movedTransforms;

    internal void NoteMoved(Transform t)
    {
        if (movedTransforms.Count < MovedTransformsCap) movedTransforms.Add(t);
        else MovedTransformsOverflowed = true;
    }

    /// <summary>Empties the list of moved Transforms (the physics has seen them).</summary>
    internal void ForgetMovedTransforms()
    {
        if (movedTransforms.Count == 0 && !MovedTransformsOverflowed) return;
        movedTransforms.Clear();
        MovedTransformsOverflowed = false;
        MovedMark = Interlocked.Increment(ref nextMovedMark);
    }

    /// <summary>Counts every change of a Transform's scale in this scene (what a collider's shape is built at).</summary>
    internal long ScaleWrites { get; set; }

    /// <summary>
    /// While building (scene data being laid out), Awake and OnEnable wait until the whole layout is in place,
    /// as they would for objects read from a scene file.
    /// </summary>
    public bool IsBuilding => buildDepth > 0;

    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild");
        if (--buildDepth > 0) return;
        var pending = deferredAwake.ToArray();
        deferredAwake.Clear();
        foreach (var c in pending) Lifecycle.AwakeAndEnableIfActive(c);
    }

    internal void DeferAwake(Component c) => deferredAwake.Add(c);

    public GameObject CreateObject(string name, Transform? parent = null) =>
        parent is null ? new GameObject(name, this) : new GameObject(name, parent);

    internal void AddRoot(GameObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(GameObject o) => roots.Remove(o);

    internal int RootIndexOf(GameObject o) => roots.IndexOf(o);

    internal void SetRootIndex(GameObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    // The components that have (or had, until the next pass drops them) a routine or a scheduled call, in creation
    // order: the routines pass walks these instead of every component of the scene.
    private readonly List<Component> scheduling = new();
    private long lastOrder;

    internal List<Component> Scheduling => scheduling;

    /// <summary>Bumped whenever <see cref="Scheduling"/> gains a component or is about to lose some, so that a pass
    /// walking it knows whether the place it was at still holds.</summary>
    internal int SchedulingVersion { get; private set; }

    internal void SchedulingShrinks() => SchedulingVersion++;

    /// <summary>
    /// Components added to the scene so far (never goes back), which is also the creation number of the newest one. While it stands still, a list of the scene's
    /// components of a type, taken with <see cref="FindObjectsOfType{T}(List{T}, bool)"/> including the inactive
    /// ones, still holds every one of them, in the same order, but for those destroyed since.
    /// </summary>
    public long ComponentsAdded => lastOrder;

    /// <summary>The component was given a routine or a scheduled call: the routines pass looks at it from now on.</summary>
    internal void NoteScheduling(Component c)
    {
        if (c.Runtime.InScheduling) return;
        c.Runtime.InScheduling = true;
        var at = FirstAfter(c.Runtime.Order - 1);
        scheduling.Insert(at, c);
        SchedulingVersion++;
    }

    /// <summary>The place in <see cref="Scheduling"/> of the first component created after number <paramref name="order"/>.</summary>
    internal int FirstAfter(long order)
    {
        int lo = 0, hi = scheduling.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (scheduling[mid].Runtime.Order <= order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    internal void Register(Component c)
    {
        c.Runtime.Order = ++lastOrder;
        c.Runtime.Scene = this;
        components.Add(c);
        unstarted.Add(c);
        StartsVersion++;
        var hooks = FrameHookTable.For(c.GetType());
        if ((hooks & FrameHooks.Update) != 0) updaters.Add(c);
        if ((hooks & FrameHooks.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if ((hooks & FrameHooks.LateUpdate) != 0) lateUpdaters.Add(c);
    }

    /// <summary>Drops destroyed components from every list.</summary>
    private void ForgetDestroyed()
    {
        components.RemoveAll(static c => c.IsDestroyed);
        unstarted.RemoveAll(static c => c.IsDestroyed);
        updaters.RemoveAll(static c => c.IsDestroyed);
        fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        lateUpdaters.RemoveAll(static c => c.IsDestroyed);
    }

    // ---- finding ----

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <see cref="FindObjectsOfType{T}(bool)"/> returns, without a new list.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) into.Add(t);
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
            if (FindInTree(r, tag, byTag: true) is { } o) return o;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in roots) CollectWithTag(r, tag, list);
        return list;
    }

    /// <summary>Finds an active object by name anywhere in the scene.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots)
            if (FindInTree(r, name, byTag: false) is { } o) return o;
        return null;
    }

    // Depth first, parents before children, in sibling order; no hook runs during the search.
    private static GameObject? FindInTree(GameObject o, string key, bool byTag)
    {
        if ((byTag ? o.Tag : o.Name) == key && o.ActiveInHierarchy) return o;
        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (FindInTree(children[i].GameObject, key, byTag) is { } found) return found;
        return null;
    }

    private static void CollectWithTag(GameObject o, string tag, List<GameObject> into)
    {
        if (o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) CollectWithTag(children[i].GameObject, tag, into);
    }

    /// <summary>This object and every descendant, parents before children, into <paramref name="into"/>.</summary>
    internal static void CollectSelfAndDescendants(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) CollectSelfAndDescendants(children[i].GameObject, into);
    }

    // ---- kept across loads ----

    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.GameObject;
        foreach (var o in root.SelfAndDescendants()) o.Persistent = true;
    }

    // ---- destruction ----

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed || obj.MarkedForDestroy) return;
        obj.MarkedForDestroy = true;
        pendingDestroy.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        pendingDestroy.Add(c);
    }

    /// <summary>Destroys at once (scene unloads and tests).</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var active = obj.ActiveInHierarchy;
        // The tree as it is now: OnDestroy hooks that add children or components do not change what goes.
        var all = new List<GameObject>();
        CollectSelfAndDescendants(obj, all);
        foreach (var o in all)
        {
            var wasActive = active && o.ActiveInHierarchy;
            using var components = ComponentSnapshots.Take(o.ComponentList);
            foreach (var c in components.Items) Lifecycle.Teardown(c, wasActive);
        }
        foreach (var o in all) o.IsDestroyed = true;
        if (obj.Transform.Parent is null) roots.Remove(obj);
        else obj.Transform.DetachFromParentOnDestroy();
    }

    // Two lists taking turns, so that destructions requested while the queue is flushed wait for the next flush.
    private List<object> flushing = new();
    private bool isFlushing;

    internal void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0) return;
        if (isFlushing)
        {
            // A flush from inside a teardown hook: the outer flush owns the spare list, so copy.
            var copy = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var item in copy) FlushOne(item);
            ForgetDestroyed();
            return;
        }
        var list = pendingDestroy;
        pendingDestroy = flushing;
        flushing = list;
        isFlushing = true;
        try
        {
            foreach (var item in list) FlushOne(item);
        }
        finally
        {
            list.Clear();
            isFlushing = false;
        }
        ForgetDestroyed();
    }

    private void FlushOne(object item)
    {
        switch (item)
        {
            case GameObject o: DestroyImmediate(o); break;
            case Component c when !c.IsDestroyed:
                Lifecycle.Teardown(c, c.GameObject.ActiveInHierarchy);
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    /// <summary>Destroys every object not kept across loads (at once).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var r in roots.ToArray())
            if (!r.Persistent) DestroyImmediate(r);
        ForgetDestroyed();
    }

    // ---- template copies ----

    public T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var index = template.GameObject.Components.ToList().IndexOf(template);
        var copy = Instantiate(template.GameObject, parent);
        return (T)copy.Components[index];
    }

    /// <summary>
    /// Copies <paramref name="template"/> and its children with their components' current field values under
    /// <paramref name="parent"/> (at the root when null). References inside the copied tree point into the copy;
    /// lists and arrays are copied so that changes to the copy never touch the template.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var objectMap = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, objectMap);
        var copiedComponents = new List<(Component original, Component copy)>();
        foreach (var (from, to) in objectMap)
            if (from is Component fc) copiedComponents.Add((fc, (Component)to));
        foreach (var (_, c) in copiedComponents) RemapReferences(c, objectMap);
        foreach (var (o, c) in copiedComponents) c.OnCopied(o);
        foreach (var o in copy.SelfAndDescendants())
            foreach (var c in o.Components)
            {
                Register(c);
                if (IsBuilding) DeferAwake(c);
            }
        if (!IsBuilding)
            foreach (var o in copy.SelfAndDescendants().ToArray())
                foreach (var c in o.Components.ToArray())
                    Lifecycle.AwakeAndEnableIfActive(c);
        return copy;
    }

    private GameObject CopyTree(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var o = parent is null ? new GameObject(source.Name, this) : new GameObject(source.Name, parent);
        o.Tag = source.Tag;
        o.Layer = source.Layer;
        if (!source.ActiveSelf) o.SetActiveSilently(false);
        o.Transform.LocalPosition = source.Transform.LocalPosition;
        o.Transform.LocalRotation = source.Transform.LocalRotation;
        o.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = o;
        map[source.Transform] = o.Transform;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneForCopy();
            cc.Attach(o);
            o.AddCopiedComponent(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children)
            CopyTree(child.GameObject, o.Transform, map);
        return o;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void RemapReferences(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.IsInitOnly && !IsCopyable(f.FieldType)) continue;
            var value = f.GetValue(c);
            if (value is null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
        }
    }

    private static bool IsCopyable(Type t) => t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (!array.GetType().GetElementType()!.IsValueType)
                        for (var i = 0; i < copy.Length; i++)
                            if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var e in list) copy.Add(e is null ? null : MapValue(e, map));
                    return copy;
                }
            default:
                return value;
        }
    }
}
