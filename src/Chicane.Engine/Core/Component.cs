using System.Collections;
using Chicane.Engine.Physics;

namespace Chicane.Engine.Core;

/// <summary>
/// A behaviour attached to an object. The engine calls the hooks at fixed moments:
/// Awake (once, when the object is first active), OnEnable, Start (once, before the first Update),
/// Update per frame, FixedUpdate per physics step, LateUpdate after every Update, OnDisable, OnDestroy,
/// and the physics and application events. Switching <see cref="enabled"/> off stops Update/FixedUpdate/LateUpdate;
/// coroutines and calls scheduled by name go on.
/// </summary>
public abstract class Component
{
    private bool enabledFlag = true;
    internal ComponentRuntime Runtime = new();

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            GameObject?.ComponentsChanged();
        }
    }

    private bool isDestroyed;

    /// <summary>The host the component runs in (time, random numbers, scenes, input, audio, services).</summary>
    public GameHost Host => GameObject.Scene?.Host ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a running scene");
    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a scene");
    public GameTime Time => Host.Time;
    public GameRandom Random => Host.Random;

    /// <summary>Switches the per-frame and per-step work of this component on or off.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            Runtime.Scene?.MayStart();
            if (!Runtime.Awakened || IsDestroyed) return;
            if (value) Scene.Lifecycle.EnableIfActive(this);
            else Scene.Lifecycle.DisableIfOn(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabledFlag && GameObject.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(GameObject owner)
    {
        GameObject = owner;
        Attached();
    }

    /// <summary>Right after the component is put on its object (engine components number themselves here).</summary>
    internal virtual void Attached() { }

    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.Runtime = new ComponentRuntime();
        c.IsDestroyed = false;
        return c;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Called on the copy right after a template copy, before its Awake; engine components reset their own state here.</summary>
    protected internal virtual void OnCopied(Component original) { }

    // ---- finding ----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Scene.FindObjectOfType<T>(includeInactive);
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Scene.FindObjectsOfType<T>(includeInactive);

    // ---- coroutines ----

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            co.Finish();
            Diagnostics.Log.Write($"Coroutine couldn't be started because the game object '{GameObject.Name}' is inactive!");
            return co;
        }
        Runtime.Coroutines.Add(co);
        Runtime.Scene?.NoteScheduling(this);
        co.Advance(Host.Time);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co is null) return;
        co.Finish();
        Runtime.Coroutines.Remove(co);
    }

    /// <summary>Cancels every pending step of every routine of this component (schedules by name go on).</summary>
    public void StopAllCoroutines()
    {
        foreach (var co in Runtime.Coroutines) co.Finish();
        Runtime.Coroutines.Clear();
    }

    // ---- calls by name ----

    /// <summary>Calls <paramref name="method"/> once after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(Action method, float delay) => Runtime.Schedule(this, method, delay, -1f, Host.Time.Time);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> and then every <paramref name="interval"/> scaled seconds.</summary>
    public void InvokeRepeating(Action method, float delay, float interval)
    {
        if (interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval), "a repeating call needs an interval above 0");
        Runtime.Schedule(this, method, delay, interval, Host.Time.Time);
    }

    /// <summary>Cancels the scheduled calls of the method with this name (use nameof).</summary>
    public void CancelInvoke(string methodName)
    {
        var scheduled = Runtime.Scheduled;
        for (var i = scheduled.Count - 1; i >= 0; i--)
            if (scheduled[i].Name == methodName) scheduled.RemoveAt(i);
    }

    public void CancelInvoke() => Runtime.Scheduled.Clear();

    public bool IsInvoking(string methodName)
    {
        foreach (var s in Runtime.Scheduled)
            if (s.Name == methodName) return true;
        return false;
    }

    // ---- objects ----

    /// <summary>Copies a template object (with its components' current field values) under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null) => Scene.Instantiate(template, parent);

    public T Instantiate<T>(T template, Transform? parent = null) where T : Component => Scene.Instantiate(template, parent);

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => obj?.Scene?.Destroy(obj);

    public static void Destroy(Component? component) => component?.GameObject.Scene?.Destroy(component);

    public void DontDestroyOnLoad(GameObject obj) => Scene.DontDestroyOnLoad(obj);

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}

/// <summary>The engine's bookkeeping for one component; never copied with a template.</summary>
internal sealed class ComponentRuntime
{
    public bool Awakened;

    /// <summary>OnEnable has been delivered and OnDisable not yet.</summary>
    public bool IsOn;
    public bool Started;
    public readonly List<Coroutine> Coroutines = new();
    public readonly List<ScheduledCall> Scheduled = new();

    // The scene that runs the component, its creation number there, and whether its routines pass looks at it.
    public Scene? Scene;
    public long Order;
    public bool InScheduling;

    public void Schedule(Component c, Action method, float delay, float interval, float now)
    {
        Scheduled.Add(new ScheduledCall(method, method.Method.Name, now + Math.Max(0f, delay), interval));
        Scene?.NoteScheduling(c);
    }
}

internal sealed class ScheduledCall(Action method, string name, float due, float interval)
{
    public Action Method { get; } = method;
    public string Name { get; } = name;
    public float Due { get; set; } = due;
    public float Interval { get; } = interval;
}
