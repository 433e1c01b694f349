namespace Chicane.Engine.Core;

/// <summary>
/// An object of the scene graph: a name, a tag, a layer, an active flag, a Transform and components.
/// An object is active in the hierarchy when it and all its ancestors are active.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an object at the root of <paramref name="scene"/> (or unattached when null).</summary>
    public GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>Creates an object as the last child of <paramref name="parent"/>.</summary>
    public GameObject(string name, Transform parent)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = parent.GameObject.Scene;
        parent.AttachChildDuringCopy(Transform);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>The object's layer (0–31): ray casts and point queries select by it, and the physics world can keep layers apart.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            Scene?.Host.Physics.LayerChanged();
        }
    }

    private int layer;
    public Transform Transform { get; }
    public Scene? Scene
    {
        get => scene;
        private set
        {
            scene = value;
            // The kept answer belongs to the scene it was worked out in.
            activeCachedAt = -1;
        }
    }

    private Scene? scene;
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            Scene?.HierarchyChanged();
        }
    }

    private bool isDestroyed;
    internal bool MarkedForDestroy { get; set; }

    /// <summary>Kept across scene loads.</summary>
    public bool Persistent { get; internal set; }

    public ListView<Component> Components => new(components);

    /// <summary>The live list, for engine loops that must not box an enumerator.</summary>
    internal List<Component> ComponentList => components;

    private ContactHooks contactListeners;
    private bool contactListenersKnown;

    /// <summary>The contact hooks any of the object's components overrides (worked out again when its components change).</summary>
    internal ContactHooks ContactListeners
    {
        get
        {
            if (contactListenersKnown) return contactListeners;
            var hooks = ContactHooks.None;
            foreach (var c in components) hooks |= ContactHookTable.For(c.GetType());
            contactListeners = hooks;
            contactListenersKnown = true;
            contactReceivers = null;
            return hooks;
        }
    }

    // For each contact hook, the components that override it, in the object's order (the physics' colliders and
    // bodies left out): worked out when first asked after the components changed. A list handed out is never changed
    // afterwards, so a handler that adds or removes components does not alter the one being delivered from.
    private Component[]?[]? contactReceivers;

    /// <summary>The components an event of <paramref name="hook"/> (a single hook) is offered to, in order.</summary>
    internal Component[] ContactReceivers(ContactHooks hook)
    {
        if ((ContactListeners & hook) == 0) return [];
        var all = contactReceivers ??= new Component[]?[ContactHookTable.Count];
        var index = System.Numerics.BitOperations.Log2((uint)hook);
        if (all[index] is { } known) return known;
        var list = new List<Component>();
        foreach (var c in components)
            if ((ContactHookTable.For(c.GetType()) & hook) != 0 && c is not (Physics.Collider2D or Physics.Rigidbody2D)) list.Add(c);
        return all[index] = list.ToArray();
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// On, with every ancestor on, and not destroyed. Asked many times a frame (every pass checks it for every component),
    /// so the answer is kept until the scene's hierarchy next changes.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            var s = scene;
            if (s is not null && activeCachedAt == s.HierarchyVersion) return activeCached;
            var active = activeSelf && !isDestroyed && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);
            if (s is not null)
            {
                activeCachedAt = s.HierarchyVersion;
                activeCached = active;
            }
            return active;
        }
    }

    // The scene's hierarchy version the kept answer was worked out at (-1: none; versions never go below 0).
    private int activeCachedAt = -1;
    private bool activeCached;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off; its children follow unless they are off themselves.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        Scene?.HierarchyChanged();
        OnHierarchyActivityMaybeChanged(was);
    }

    /// <summary>Sets the flag without running the lifecycle (template copies, before their components wake).</summary>
    internal void SetActiveSilently(bool value)
    {
        activeSelf = value;
        Scene?.HierarchyChanged();
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (Scene is null) return;
        if (now) Scene.Lifecycle.Activate(this);
        else Scene.Lifecycle.Deactivate(this);
    }

    /// <summary>Adds a component; <paramref name="init"/> runs before its Awake so that fields are set as scene data.</summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        ComponentsChanged();
        init?.Invoke(c);
        Scene?.Lifecycle.ComponentAdded(c);
        return c;
    }

    internal void AddCopiedComponent(Component c)
    {
        components.Add(c);
        ComponentsChanged();
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        ComponentsChanged();
    }

    /// <summary>
    /// Bumped whenever a component is added, removed or destroyed: while it stands still, what
    /// <see cref="GetComponent{T}"/> returns stays the same (see <see cref="KeptComponent{T}"/>).
    /// </summary>
    internal int ComponentsVersion { get; private set; }

    internal void ComponentsChanged()
    {
        ComponentsVersion++;
        contactListenersKnown = false;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of a type on this object or its descendants, depth first, in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        list.AddRange(GetComponents<T>());
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The component of a type on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Sends a message to every component of this object that understands it (implements <typeparamref name="T"/>),
    /// whether the component is enabled or not; components without it ignore the message.
    /// Nothing is delivered to an inactive object.
    /// </summary>
    public void SendMessage<T>(Action<T> message) where T : class
    {
        if (!ActiveInHierarchy) return;
        if (Scene is null)
        {
            foreach (var c in components.ToArray())
                if (c is T t && !c.IsDestroyed) message(t);
            return;
        }
        // The components as they were when the message went out: one added by a receiver does not get it.
        using var snapshot = Scene.ComponentSnapshots.Take(components);
        foreach (var c in snapshot.Items)
            if (c is T t && !c.IsDestroyed) message(t);
    }

    /// <summary>Walks this object and every descendant, parents before children.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var d in child.GameObject.SelfAndDescendants())
                yield return d;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        foreach (var o in SelfAndDescendants()) o.Scene = scene;
    }

    public override string ToString() => Name;
}
