namespace Chicane.Engine.Core;

/// <summary>Runs the component hooks in the order the game relies on.</summary>
internal sealed class LifecycleRunner(Scene scene)
{
    public void ComponentAdded(Component c)
    {
        scene.Register(c);
        if (scene.IsBuilding) scene.DeferAwake(c);
        else AwakeAndEnableIfActive(c);
    }

    /// <summary>Awake once when the object is active, then OnEnable when the component is (still) enabled.</summary>
    public void AwakeAndEnableIfActive(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Runtime.Awakened)
        {
            c.Runtime.Awakened = true;
            c.Runtime.Scene?.MayStart();
            Call(c, Hook.Awake);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        EnableIfActive(c);
    }

    public void EnableIfActive(Component c)
    {
        if (c.Runtime.IsOn || !c.enabled || c.IsDestroyed || !c.Runtime.Awakened || !c.GameObject.ActiveInHierarchy) return;
        c.Runtime.IsOn = true;
        Call(c, Hook.OnEnable);
    }

    public void DisableIfOn(Component c)
    {
        if (!c.Runtime.IsOn) return;
        c.Runtime.IsOn = false;
        Call(c, Hook.OnDisable);
    }

    /// <summary>An object became active in the hierarchy: wake and enable it and its active descendants.</summary>
    public void Activate(GameObject root)
    {
        var objects = RentObjectList();
        try
        {
            // The subtree as it stands before any hook runs: objects a hook adds or moves in wait for their own turn.
            CollectActiveSubtree(root, objects);
            if (scene.IsBuilding)
            {
                foreach (var o in objects)
                    foreach (var c in o.ComponentList)
                        if (!c.Runtime.Awakened) scene.DeferAwake(c);
                return;
            }
            foreach (var o in objects)
            {
                using var components = scene.ComponentSnapshots.Take(o.ComponentList);
                foreach (var c in components.Items)
                {
                    if (!o.ActiveInHierarchy) break;
                    if (!c.Runtime.Awakened) AwakeAndEnableIfActive(c);
                    else EnableIfActive(c);
                }
            }
        }
        finally
        {
            ReturnObjectList(objects);
        }
    }

    /// <summary>An object became inactive: disable its enabled components and stop their routines.</summary>
    public void Deactivate(GameObject root)
    {
        var objects = RentObjectList();
        try
        {
            CollectSelfActiveSubtree(root, objects);
            foreach (var o in objects)
            {
                using var components = scene.ComponentSnapshots.Take(o.ComponentList);
                foreach (var c in components.Items)
                {
                    c.StopAllCoroutines();
                    DisableIfOn(c);
                }
            }
        }
        finally
        {
            ReturnObjectList(objects);
        }
    }

    public void Teardown(Component c, bool wasActive)
    {
        if (c.IsDestroyed) return;
        c.StopAllCoroutines();
        c.Runtime.Scheduled.Clear();
        if (c.Runtime.Awakened)
        {
            DisableIfOn(c);
            Call(c, Hook.OnDestroy);
        }
        c.IsDestroyed = true;
    }

    // Lists for the subtree walks; they nest when a hook switches other objects on or off.
    private readonly Stack<List<GameObject>> freeObjectLists = new();

    private List<GameObject> RentObjectList() => freeObjectLists.TryPop(out var list) ? list : new List<GameObject>();

    private void ReturnObjectList(List<GameObject> list)
    {
        list.Clear();
        freeObjectLists.Push(list);
    }

    // Root and its descendants that are active in the hierarchy, parents before children.
    private static void CollectActiveSubtree(GameObject root, List<GameObject> into)
    {
        if (!root.ActiveInHierarchy) return;
        into.Add(root);
        var children = root.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) CollectActiveSubtree(children[i].GameObject, into);
    }

    // Objects whose own flag is on below root (they were active before root was switched off).
    private static void CollectSelfActiveSubtree(GameObject root, List<GameObject> into)
    {
        into.Add(root);
        var children = root.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) CollectSelfActiveSubtree(children[i].GameObject, into);
    }

    // ---- per frame / per step ----

    // Each pass walks the components as they were when it began: components added during the pass wait for the
    // next one, and those destroyed or switched off during it are skipped by the checks below.

    public void RunStarts()
    {
        var waiting = scene.Unstarted;
        if (waiting.Count == 0) return;
        // A race scene holds a few hundred components that wait on inactive objects (menus, dialogs) for good: while
        // nothing that could ready one has happened since the last pass began, every one the pass would meet is as
        // that pass left it, so the pass is skipped. (A hook of the pass that readies one moves the version on.)
        var version = scene.StartsVersion;
        if (version == settledAt) return;
        using (var pending = scene.ComponentSnapshots.Take(waiting))
        {
            foreach (var c in pending.Items)
            {
                if (c.Runtime.Started || !c.Runtime.Awakened || !c.IsActiveAndEnabled) continue;
                c.Runtime.Started = true;
                Call(c, Hook.Start);
            }
        }
        waiting.RemoveAll(static c => c.Runtime.Started || c.IsDestroyed);
        settledAt = version;
    }

    private int settledAt = -1;

    public void RunUpdates() => RunPerFrame(FrameHooks.Update, Hook.Update);

    public void RunLateUpdates() => RunPerFrame(FrameHooks.LateUpdate, Hook.LateUpdate);

    public void RunFixedUpdates() => RunPerFrame(FrameHooks.FixedUpdate, Hook.FixedUpdate);

    // Only the components that override the hook: the others would be called for nothing.
    private void RunPerFrame(FrameHooks which, Hook hook)
    {
        var list = scene.ComponentsWith(which);
        if (list.Count == 0) return;
        using var all = scene.ComponentSnapshots.Take(list);
        // In a frame the scene's host is at work for the whole pass (every hook's own scopes are undone when it
        // returns), so a component of this scene needs no look at which host is current before its call.
        var atWork = GameHost.IsAtWork(scene.Host);
        foreach (var c in all.Items)
            if (c.Runtime.Started && c.IsActiveAndEnabled)
            {
                if (atWork && ReferenceEquals(c.GameObject.Scene, scene)) CallHook(c, hook);
                else Call(c, hook);
            }
    }

    /// <summary>Resumes routines whose waits are over and makes the calls scheduled by name that are due.</summary>
    public void RunSchedules(GameTime time)
    {
        // The components in creation order, as before, but only those with a routine or a scheduled call (the scene
        // keeps them): one given its first during the pass is met in the same pass when it was created after the one
        // running, in the next pass when before, and one created during the pass waits for the next, as when the pass
        // walked a snapshot of every component.
        var list = scene.Scheduling;
        if (list.Count == 0) return;
        var last = scene.ComponentsAdded;
        var after = 0L;
        // While no component joined the list since the last look, the next one is the one after it in the list.
        var at = -1;
        var seen = -1;
        while (true)
        {
            at = seen == scene.SchedulingVersion ? at + 1 : scene.FirstAfter(after);
            seen = scene.SchedulingVersion;
            if (at >= list.Count) break;
            var c = list[at];
            var rt = c.Runtime;
            if (rt.Order > last) break;
            after = rt.Order;
            if (c.IsDestroyed) continue;
            if (rt.Coroutines.Count > 0 && c.GameObject.ActiveInHierarchy)
            {
                if (rt.Coroutines.Count == 1)
                {
                    // One routine: the copy of the list would hold just it.
                    var co = rt.Coroutines[0];
                    if (!co.IsDone) co.Advance(time);
                }
                else
                {
                    using var routines = scene.CoroutineSnapshots.Take(rt.Coroutines);
                    foreach (var co in routines.Items)
                    {
                        if (co.IsDone) continue;
                        co.Advance(time);
                    }
                }
                rt.Coroutines.RemoveAll(static co => co.IsDone);
            }
            // Most frames none of the calls is due (a car's look twice a second): then there is nothing to copy.
            if (rt.Scheduled.Count > 0 && AnyDue(rt.Scheduled, time.Time))
            {
                using var calls = scene.ScheduledSnapshots.Take(rt.Scheduled);
                foreach (var s in calls.Items)
                {
                    if (c.IsDestroyed) break;
                    if (time.Time + 1e-6f < s.Due || !rt.Scheduled.Contains(s)) continue;
                    if (s.Interval > 0f)
                    {
                        // Keep the cadence even when a long frame skips a beat.
                        s.Due += s.Interval;
                        if (s.Due < time.Time) s.Due = time.Time + s.Interval;
                    }
                    else rt.Scheduled.Remove(s);
                    Guard(c, s.Method);
                }
            }
        }
        // Those left with nothing (or gone) leave the list until they get something again.
        scene.SchedulingShrinks();
        list.RemoveAll(static c =>
        {
            var rt = c.Runtime;
            if (!c.IsDestroyed && (rt.Coroutines.Count > 0 || rt.Scheduled.Count > 0)) return false;
            rt.InScheduling = false;
            return true;
        });
    }

    // Whether the pass below would make any of these calls now (the test it makes of each).
    private static bool AnyDue(List<ScheduledCall> calls, float now)
    {
        foreach (var s in calls)
            if (!(now + 1e-6f < s.Due)) return true;
        return false;
    }

    public void SendApplicationPause(bool paused)
    {
        using var all = scene.ComponentSnapshots.Take(scene.AllComponents);
        foreach (var c in all.Items)
            if (c.Runtime.Awakened && c.IsActiveAndEnabled) Guard(c, paused, static (c, p) => c.OnApplicationPause(p));
    }

    public void SendApplicationFocus(bool focused)
    {
        using var all = scene.ComponentSnapshots.Take(scene.AllComponents);
        foreach (var c in all.Items)
            if (c.Runtime.Awakened && c.IsActiveAndEnabled) Guard(c, focused, static (c, f) => c.OnApplicationFocus(f));
    }

    internal enum Hook
    {
        Awake,
        OnEnable,
        Start,
        Update,
        FixedUpdate,
        LateUpdate,
        OnDisable,
        OnDestroy,
    }

    // The hooks called by kind rather than through a delegate: a method group made into an Action is a new
    // object on every call, and these run for every component every frame.
    private static void Call(Component c, Hook hook)
    {
        // A hook reached from outside the host's own work (a test adding a component, a builder run directly)
        // runs with its host current, as it would inside a frame.
        if (c.GameObject?.Scene?.Host is { } host && !GameHost.IsAtWork(host))
        {
            using var work = host.Work();
            CallHook(c, hook);
            return;
        }
        CallHook(c, hook);
    }

    private static void CallHook(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.Update: c.Update(); break;
                case Hook.FixedUpdate: c.FixedUpdate(); break;
                case Hook.LateUpdate: c.LateUpdate(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e) when (!Rethrows(c))
        {
            LogFault(c, e);
        }
    }

    /// <summary>Like <see cref="Guard(Component, Action)"/> for a hook with an argument; pass a static lambda so nothing is allocated.</summary>
    public static void Guard<TComponent, TArg>(TComponent c, TArg arg, Action<TComponent, TArg> hook) where TComponent : Component
    {
        using var work = EnterHostOf(c);
        try
        {
            hook(c, arg);
        }
        catch (Exception e) when (!Rethrows(c))
        {
            LogFault(c, e);
        }
    }

    /// <summary>
    /// A hook that throws is logged and the game goes on, as a player would expect from one faulty behaviour;
    /// tests can make it rethrow so faults are never hidden.
    /// </summary>
    public static void Guard(Component c, Action hook)
    {
        using var work = EnterHostOf(c);
        try
        {
            hook();
        }
        catch (Exception e) when (!Rethrows(c))
        {
            LogFault(c, e);
        }
    }

    // The component's host made current when it is not already (a default scope, which restores nothing, when it is).
    private static GameHost.WorkScope EnterHostOf(Component c) =>
        c.GameObject?.Scene?.Host is { } host && !GameHost.IsAtWork(host) ? host.Work() : default;

    private static bool Rethrows(Component c) => c.GameObject?.Scene?.Host.RethrowExceptions == true;

    private static void LogFault(Component c, Exception e) => Diagnostics.Log.Write($"Exception in {c}: {e}");
}
