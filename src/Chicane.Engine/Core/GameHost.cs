using Chicane.Engine.Audio;
using Chicane.Engine.Input;
using Chicane.Engine.Physics;
using Chicane.Engine.UI;

namespace Chicane.Engine.Core;

/// <summary>
/// One running game: its world, time, random numbers, scenes, physics, input, UI, audio and services.
/// There is no wall clock inside: whoever drives the host (the window, the headless runner, a test) calls
/// <see cref="Frame"/> with the frame's length, so the same seed and frame length give the same run.
/// </summary>
/// <remarks>
/// Everything a game shares between its scenes hangs off its host: the services (<see cref="SetService{T}"/>),
/// among them the persistent components, which register themselves when they wake. Game code that has no
/// component at hand reaches them through <see cref="Current"/>, the host whose frame, scene load or hook is
/// running on this thread, so two hosts in one process never see each other's objects. Disposing the host
/// destroys its objects, releases its sound voices and disposes the services it holds.
/// </remarks>
public sealed class GameHost : IDisposable
{
    // The host at work on this thread: set for the length of a frame, a scene load or a hook called from outside a
    // frame (a test adding a component), and put back afterwards.
    [ThreadStatic] private static GameHost? running;

    // The host a test or tool has entered for its own flow of work (it follows awaits, and no other flow sees it).
    private static readonly AsyncLocal<GameHost?> entered = new();

    private readonly Dictionary<Type, object> services = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();
    private float fixedAccumulator;

    public GameHost(int? seed = null)
    {
        Random = new GameRandom(seed);
        Scene = new Scene(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Input = new InputSystem(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
    }

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public Scene Scene { get; }
    public SceneManager Scenes { get; }
    public TweenRunner Tweens { get; } = new();
    public PhysicsWorld Physics { get; }
    public InputSystem Input { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }

    /// <summary>
    /// Set by the window: its frames are drawn. What exists only to be seen (skid marks, dust, shadows) does its
    /// work only then, so a headless run pays nothing for it.
    /// </summary>
    public bool DrawsFrames { get; set; }

    /// <summary>When set, an exception in a hook stops the run instead of being logged (tests).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Set by the window when the player closes it or a component asks to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>The window is focused and in front (lost focus pauses the race and flushes the preferences).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>
    /// The host whose frame, scene load or hook is running on this thread, else the one the calling flow has
    /// <see cref="Enter"/>ed, else null. The static <c>instance</c> of a persistent component reads it: this is
    /// the one door from code without a component at hand to its game's shared objects.
    /// </summary>
    public static GameHost? Current => running ?? (entered.Value is { IsDisposed: false } host ? host : null);

    /// <summary>
    /// Makes this host <see cref="Current"/> for the calling flow (tests and tools that call into a game from
    /// outside its frames) until the scope is disposed; a frame of another host still has that host current
    /// while it runs.
    /// </summary>
    public EnteredScope Enter()
    {
        var scope = new EnteredScope(entered.Value);
        entered.Value = this;
        return scope;
    }

    /// <summary>An <see cref="Enter"/> in force; disposing it puts back the host entered before.</summary>
    public readonly struct EnteredScope : IDisposable
    {
        private readonly GameHost? previous;

        internal EnteredScope(GameHost? previous) => this.previous = previous;

        public void Dispose() => entered.Value = previous is { IsDisposed: false } ? previous : null;
    }

    /// <summary>Makes this host the one at work on this thread until the scope is disposed (frames, loads, hooks).</summary>
    internal WorkScope Work()
    {
        var scope = new WorkScope(this, running);
        running = this;
        return scope;
    }

    /// <summary>A <see cref="Work"/> in force; disposing it puts back the host that was at work before.</summary>
    internal readonly struct WorkScope : IDisposable
    {
        private readonly GameHost? host;
        private readonly GameHost? previous;

        internal WorkScope(GameHost host, GameHost? previous)
        {
            this.host = host;
            this.previous = previous;
        }

        public void Dispose()
        {
            if (host is not null) running = previous;
        }
    }

    /// <summary>The host at work on this thread is <paramref name="host"/>.</summary>
    internal static bool IsAtWork(GameHost host) => ReferenceEquals(running, host);

    /// <summary>This game's own log file (see <see cref="Diagnostics.Log.AttachFile(GameHost, string)"/>); guarded by the log.</summary>
    internal StreamWriter? LogFile { get; set; }

    /// <summary>Dispose has run: the objects are gone and the services released.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Raised once when the host is disposed, after its objects are gone and before its services are released.</summary>
    public event Action? Disposing;

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Removes the <typeparamref name="T"/> service when it is <paramref name="service"/> (a newer one stays).</summary>
    public void RemoveService<T>(T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) services.Remove(typeof(T));
    }

    /// <summary>
    /// Makes <paramref name="component"/> the host's one <typeparamref name="T"/> unless another live one is
    /// already registered; false then, and the caller is a copy that should remove itself.
    /// </summary>
    public bool TryClaimService<T>(T component) where T : Component
    {
        if (GetService<T>() is { IsDestroyed: false } live && !ReferenceEquals(live, component)) return false;
        SetService(component);
        return true;
    }

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is set on this host");

    /// <summary>
    /// Queues work for the main thread: operations that complete elsewhere (backend calls, web requests)
    /// report through here, and the callbacks run at the start of the next frame. Safe from any thread.
    /// </summary>
    public void Post(Action action) => posted.Enqueue(action);

    private void RunPosted()
    {
        // Only what was queued before this frame: a callback that posts again runs next frame.
        var n = posted.Count;
        for (var i = 0; i < n && posted.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e) when (!RethrowExceptions)
            {
                Diagnostics.Log.Write($"Exception in a posted callback: {e}");
            }
        }
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(float realSeconds)
    {
        using var work = Work();
        var t = Time;
        t.FrameCount++;
        var dt = Math.Clamp(realSeconds, 0f, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = dt;
        t.UnscaledTime += dt;
        var scaled = dt * t.TimeScale;
        t.Time += scaled;

        Input.BeginFrame();
        RunPosted();
        Scenes.Poll();
        Scene.Lifecycle.RunStarts();
        Ui.ProcessInput();

        fixedAccumulator += scaled;
        while (fixedAccumulator >= t.FixedDeltaTime - 1e-6f)
        {
            fixedAccumulator -= t.FixedDeltaTime;
            t.InFixedStep = true;
            t.DeltaTime = t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            Scene.Lifecycle.RunFixedUpdates();
            Physics.Step(t.FixedDeltaTime);
            t.InFixedStep = false;
        }
        if (t.TimeScale == 0f) fixedAccumulator = 0f;

        t.DeltaTime = scaled;
        Scene.Lifecycle.RunStarts();
        Scene.Lifecycle.RunUpdates();
        Scene.Lifecycle.RunSchedules(t);
        Scene.Lifecycle.RunLateUpdates();
        Tweens.Advance(t);
        Audio.Update();
        Input.EndFrame();
        Scene.FlushDestroyed();
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float frameSeconds = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        for (var i = 0; i < frames && !QuitRequested; i++) Frame(frameSeconds);
    }

    /// <summary>The window lost or regained focus (or the app was sent to the background).</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        using var work = Work();
        HasFocus = focused;
        Scene.Lifecycle.SendApplicationFocus(focused);
        Scene.Lifecycle.SendApplicationPause(!focused);
    }

    /// <summary>
    /// Ends the game: destroys every object (the persistent ones too, so their hooks let go of what they hold),
    /// releases the sound voices, raises <see cref="Disposing"/>, disposes the services that are disposable
    /// (each once) and forgets them all.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        using (Work())
        {
            try
            {
                foreach (var root in Scene.RootObjects.ToArray()) Scene.DestroyImmediate(root);
                Scene.FlushDestroyed();
                Audio.ReleaseAll();
                Disposing?.Invoke();
            }
            finally
            {
                IsDisposed = true;
                var held = services.Values.Distinct(ReferenceEqualityComparer.Instance).OfType<IDisposable>().ToArray();
                services.Clear();
                posted.Clear();
                foreach (var d in held) d.Dispose();
                Diagnostics.Log.DetachFile(this);
            }
        }
    }
}
