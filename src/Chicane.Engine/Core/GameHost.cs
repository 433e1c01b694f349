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
public sealed class GameHost
{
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

    /// <summary>When set, an exception in a hook stops the run instead of being logged (tests).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Set by the window when the player closes it or a component asks to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>The window is focused and in front (lost focus pauses the race and flushes the preferences).</summary>
    public bool HasFocus { get; private set; } = true;

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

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
        HasFocus = focused;
        Scene.Lifecycle.SendApplicationFocus(focused);
        Scene.Lifecycle.SendApplicationPause(!focused);
    }
}
