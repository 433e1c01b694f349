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
            Guard(c, c.Awake);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        EnableIfActive(c);
    }

    public void EnableIfActive(Component c)
    {
        if (c.Runtime.IsOn || !c.enabled || c.IsDestroyed || !c.Runtime.Awakened || !c.GameObject.ActiveInHierarchy) return;
        c.Runtime.IsOn = true;
        Guard(c, c.OnEnable);
    }

    public void DisableIfOn(Component c)
    {
        if (!c.Runtime.IsOn) return;
        c.Runtime.IsOn = false;
        Guard(c, c.OnDisable);
    }

    /// <summary>An object became active in the hierarchy: wake and enable it and its active descendants.</summary>
    public void Activate(GameObject root)
    {
        if (scene.IsBuilding)
        {
            foreach (var o in ActiveSubtree(root))
                foreach (var c in o.Components)
                    if (!c.Runtime.Awakened) scene.DeferAwake(c);
            return;
        }
        foreach (var o in ActiveSubtree(root).ToArray())
            foreach (var c in o.Components.ToArray())
            {
                if (!o.ActiveInHierarchy) break;
                if (!c.Runtime.Awakened) AwakeAndEnableIfActive(c);
                else EnableIfActive(c);
            }
    }

    /// <summary>An object became inactive: disable its enabled components and stop their routines.</summary>
    public void Deactivate(GameObject root)
    {
        foreach (var o in SelfActiveSubtree(root).ToArray())
            foreach (var c in o.Components.ToArray())
            {
                c.StopAllCoroutines();
                DisableIfOn(c);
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
            Guard(c, c.OnDestroy);
        }
        c.IsDestroyed = true;
    }

    private static IEnumerable<GameObject> ActiveSubtree(GameObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        yield return root;
        foreach (var child in root.Transform.Children.ToArray())
            foreach (var o in ActiveSubtree(child.GameObject))
                yield return o;
    }

    // Objects whose own flag is on below root (they were active before root was switched off).
    private static IEnumerable<GameObject> SelfActiveSubtree(GameObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children.ToArray())
        {
            if (!child.GameObject.ActiveSelf) continue;
            foreach (var o in SelfActiveSubtree(child.GameObject))
                yield return o;
        }
    }

    // ---- per frame / per step ----

    public void RunStarts()
    {
        foreach (var c in scene.AllComponents.ToArray())
        {
            if (c.Runtime.Started || !c.Runtime.Awakened || !c.IsActiveAndEnabled) continue;
            c.Runtime.Started = true;
            Guard(c, c.Start);
        }
    }

    public void RunUpdates()
    {
        foreach (var c in scene.AllComponents.ToArray())
            if (c.Runtime.Started && c.IsActiveAndEnabled) Guard(c, c.Update);
    }

    public void RunLateUpdates()
    {
        foreach (var c in scene.AllComponents.ToArray())
            if (c.Runtime.Started && c.IsActiveAndEnabled) Guard(c, c.LateUpdate);
    }

    public void RunFixedUpdates()
    {
        foreach (var c in scene.AllComponents.ToArray())
            if (c.Runtime.Started && c.IsActiveAndEnabled) Guard(c, c.FixedUpdate);
    }

    /// <summary>Resumes routines whose waits are over and makes the calls scheduled by name that are due.</summary>
    public void RunSchedules(GameTime time)
    {
        foreach (var c in scene.AllComponents.ToArray())
        {
            if (c.IsDestroyed) continue;
            var rt = c.Runtime;
            if (rt.Coroutines.Count > 0 && c.GameObject.ActiveInHierarchy)
            {
                foreach (var co in rt.Coroutines.ToArray())
                {
                    if (co.IsDone) continue;
                    co.Advance(time);
                }
                rt.Coroutines.RemoveAll(co => co.IsDone);
            }
            if (rt.Scheduled.Count > 0)
            {
                foreach (var s in rt.Scheduled.ToArray())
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
    }

    public void SendApplicationPause(bool paused)
    {
        foreach (var c in scene.AllComponents.ToArray())
            if (c.Runtime.Awakened && c.IsActiveAndEnabled) Guard(c, () => c.OnApplicationPause(paused));
    }

    public void SendApplicationFocus(bool focused)
    {
        foreach (var c in scene.AllComponents.ToArray())
            if (c.Runtime.Awakened && c.IsActiveAndEnabled) Guard(c, () => c.OnApplicationFocus(focused));
    }

    /// <summary>
    /// A hook that throws is logged and the game goes on, as a player would expect from one faulty behaviour;
    /// tests can make it rethrow so faults are never hidden.
    /// </summary>
    public static void Guard(Component c, Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e) when (c.GameObject?.Scene?.Host.RethrowExceptions != true)
        {
            Diagnostics.Log.Write($"Exception in {c}: {e}");
        }
    }
}
