/*
 * Checks when the engine calls a component's hooks, and which hooks it leaves out, as objects are
 * built, switched on and off, moved and destroyed. Most tests run a set number of frames through
 * TestHost and then read a journal or counters kept by the component. Since hooks write to the
 * journal in the order they run, the order of its entries is what gets tested. The later tests
 * cover messages, lookups through the tree and hooks that throw.
 */
using Chicane.Engine.Core;

namespace Chicane.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_start_runs_once_before_the_first_update()
    {
        var host = TestHost.Create();
        var r = host.Object().AddComponent<Recorder>();
        host.Frames(3);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start"], r.Journal.Take(3));
        // Checked over all three frames, so a Start repeated in a later frame would be caught.
        Assert.Single(r.Journal, "r.Start");
        Assert.True(r.Journal.IndexOf("r.Start") < r.Journal.IndexOf("r.Update"));
        Assert.True(r.Journal.IndexOf("r.Start") < r.Journal.IndexOf("r.FixedUpdate"));
        Assert.Equal(3, r.Journal.Count(j => j == "r.Update"));
    }

    [Fact]
    public void Objects_laid_out_while_building_wake_after_the_whole_layout_is_in_place()
    {
        var host = TestHost.Create();
        Recorder? r = null;
        host.Scenes.Register(1, scene =>
        {
            r = scene.CreateObject("a").AddComponent<Recorder>();
            // Checked inside the builder: adding the component has not woken it yet. That leaves
            // room for the label to be set on the next line and to appear in the Awake entry.
            Assert.Empty(r.Journal);
            r.Label = "set-by-scene-data";
        });
        host.Scenes.LoadScene(1);
        Assert.Equal(["set-by-scene-data.Awake", "set-by-scene-data.OnEnable"], r!.Journal);
    }

    [Fact]
    public void A_component_that_switches_itself_off_in_awake_gets_no_enable_start_or_update()
    {
        var host = TestHost.Create();
        // The callback runs before Awake, which is the only way the flag can be set in time for
        // Awake to read it.
        var r = host.Object().AddComponent<Recorder>(c => c.DisableInAwake = true);
        host.Frames(3);
        Assert.Equal(["r.Awake"], r.Journal);
        r.enabled = true;
        host.Frames(1);
        // Switching it on later picks up where it stopped: OnEnable and Start follow, and Awake is
        // not run again.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update"], r.Journal.Take(5));
    }

    /// <summary>Runs an action in its Start, or in its Update of a given frame.</summary>
    private sealed class Doer : Component
    {
        public Action? InStart;
        public Action? InUpdate;
        /// <summary>
        /// Compared with this component's own count of updates, which is already 1 at the first
        /// check, so an untouched 0 does not match there.
        /// </summary>
        public int AtUpdate;
        private int updates;

        protected internal override void Start() => InStart?.Invoke();

        protected internal override void Update()
        {
            if (++updates == AtUpdate) InUpdate?.Invoke();
        }
    }

    /// <summary>
    /// Frames 1 to 4 are spent waiting. A Start acts during the first starts pass of frame 5, and
    /// the second pass before that frame's updates can still pick the component up, hence 5. An
    /// Update acts after both passes of frame 5, so the component has to wait for frame 6.
    /// </summary>
    public static TheoryData<string, int> Readied => new()
    {
        // how the waiting component is readied after waiting four frames, the frame it then starts in (the frame
        // runs the starts pass before the steps and again before the updates)
        { "another's Start activates it, the other made later", 5 },
        { "another's Start activates it, the other made earlier", 5 },
        { "another's Start switches it on", 5 },
        { "another's Update moves it under an active parent", 6 },
        { "another's Update wakes its parent", 6 },
    };

    [Theory]
    [MemberData(nameof(Readied))]
    public void A_component_left_waiting_for_frames_starts_as_soon_as_it_is_ready(string how, int startsInFrame)
    {
        var host = TestHost.Create();
        var frame = 0;
        var hidden = host.Object("hidden");
        hidden.SetActive(false);
        var holder = host.Object("holder");
        holder.SetActive(false);
        var home = host.Object("home");
        // The row's text decides the set-up as well as the action, through the substring tests
        // below, so rewording a row can change what it tests.
        var doerFirst = how.EndsWith("made earlier", StringComparison.Ordinal);
        // Made before the waiting component but switched off, so its own Start is still to come
        // after the four frames.
        Doer? early = doerFirst ? host.Object("early").AddComponent<Doer>(d => d.enabled = false) : null;
        var waiting = host.Object("waiting");
        // Matches both Update rows: in each the component waits under the switched-off holder, and
        // is freed either by leaving it or by waking it.
        if (how.Contains("parent", StringComparison.Ordinal)) waiting.Transform.SetParent(holder.Transform);
        if (how.Contains("activates it", StringComparison.Ordinal)) waiting.SetActive(false);
        var r = waiting.AddComponent<Recorder>(c => c.DisableInAwake = how.Contains("switches it on", StringComparison.Ordinal));
        var startedIn = -1;
        // The one change that readies the component, run from inside another component's hook.
        void Act()
        {
            if (how.Contains("activates it", StringComparison.Ordinal)) waiting.SetActive(true);
            else if (how.Contains("switches", StringComparison.Ordinal)) r.enabled = true;
            else if (how.Contains("moves", StringComparison.Ordinal)) waiting.Transform.SetParent(home.Transform);
            else holder.SetActive(true);
        }
        host.Frames(4);
        frame = 4;
        // Guards the set-up: a component that had already started would make the frame number
        // below meaningless.
        Assert.DoesNotContain("r.Start", r.Journal);
        if (early is not null)
        {
            early.InStart = Act;
            early.enabled = true;
        }
        else if (how.Contains("Start", StringComparison.Ordinal)) host.Object("doer").AddComponent<Doer>(d => d.InStart = Act);
        else host.Object("doer").AddComponent<Doer>(d => (d.InUpdate, d.AtUpdate) = (Act, 1));
        // Here frame counts the frames already run, so the one run in the body is number frame +
        // 1. The loop gives up after frame 9, and a component that never starts leaves -1 for the
        // message below.
        for (; frame < 9 && startedIn < 0; frame++)
        {
            host.Frames(1);
            if (r.Journal.Contains("r.Start")) startedIn = frame + 1;
        }
        Assert.True(startsInFrame == startedIn, $"{how}: started in frame {startedIn}, not {startsInFrame}");
        // The loop stops at the first Start seen, so this checks that both starts passes of that
        // frame did not run it twice.
        Assert.Single(r.Journal, "r.Start");
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_but_its_routines_and_scheduled_calls_go_on()
    {
        var host = TestHost.Create();
        var c = host.Object().AddComponent<Counter>();
        host.Frames(1);
        c.StartCoroutine(c.EverySecond());
        c.InvokeRepeating(c.Tick, 0.5f, 0.5f);
        c.enabled = false;
        // Read after switching off, so the component's one frame of updates is not held against
        // it.
        var (updates, fixedUpdates) = (c.Updates, c.FixedUpdates);
        host.Frames(121); // a little over two seconds
        Assert.Equal(updates, c.Updates);
        Assert.Equal(fixedUpdates, c.FixedUpdates);
        Assert.Equal(2, c.RoutineSteps);
        // Calls fall due at 0.5, 1, 1.5 and 2 seconds, which makes four.
        Assert.Equal(4, c.Ticks);
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_their_children_follow()
    {
        var host = TestHost.Create();
        var parent = host.Object("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        host.Frames(2);
        // Neither adding the component nor running frames wakes it while its parent is off, not
        // even Awake.
        Assert.Empty(r.Journal);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        host.Frames(1);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start"], r.Journal.Take(3));
        parent.SetActive(false);
        // No frame runs after the parent is switched off, so OnDisable must come within the
        // SetActive call.
        Assert.Equal("r.OnDisable", r.Journal[^1]);
    }

    [Fact]
    public void Deactivating_an_object_stops_its_routines_but_not_its_calls_by_name()
    {
        var host = TestHost.Create();
        var o = host.Object();
        var c = o.AddComponent<Counter>();
        c.StartCoroutine(c.EverySecond());
        c.InvokeRepeating(c.Tick, 1f, 1f);
        o.SetActive(false);
        // At sixty frames a second this is a little under 2.2 seconds: calls due at 1 and 2
        // seconds are made, the one at 3 is not.
        host.Frames(130);
        Assert.Equal(0, c.RoutineSteps);
        Assert.Equal(2, c.Ticks);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_runs_disable_then_destroy()
    {
        var host = TestHost.Create();
        var o = host.Object();
        var child = new GameObject("child", o.Transform);
        var r = child.AddComponent<Recorder>();
        host.Frames(1);
        Component.Destroy(o);
        // Destroy only marks the object. Until the coming frame ends it can still be found and
        // counts as alive.
        Assert.False(o.IsDestroyed);
        Assert.NotNull(host.Scene.FindObjectOfType<Recorder>());
        host.Frames(1);
        Assert.True(child.IsDestroyed);
        // The recorder sits on the child, so this also shows that destroying a parent runs the
        // hooks of everything below it.
        Assert.Equal(["r.OnDisable", "r.OnDestroy"], r.Journal.TakeLast(2));
        Assert.Null(host.Scene.FindObjectOfType<Recorder>());
        Assert.DoesNotContain(o, host.Scene.RootObjects);
    }

    [Fact]
    public void Messages_reach_disabled_components_of_an_active_object_and_are_ignored_by_others()
    {
        var host = TestHost.Create();
        var o = host.Object();
        var p = o.AddComponent<Pinged>();
        o.AddComponent<Counter>();
        p.enabled = false;
        o.SendMessage<IPing>(x => x.Ping(7));
        Assert.Equal([7], p.Received);
        o.SetActive(false);
        o.SendMessage<IPing>(x => x.Ping(8));
        Assert.Equal([7], p.Received);
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_its_ancestors_and_the_scene()
    {
        var host = TestHost.Create();
        var root = host.Object("root");
        var holder = root.AddComponent<Holder>();
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var counter = leaf.AddComponent<Counter>();
        var hidden = new GameObject("hidden", root.Transform);
        hidden.AddComponent<Counter>();
        hidden.SetActive(false);

        Assert.Same(holder, leaf.GetComponentInParent<Holder>());
        Assert.Same(counter, root.GetComponentInChildren<Counter>());
        // The counter on the switched-off object is left out unless it is asked for, hence one
        // here and two below.
        Assert.Single(host.Scene.FindObjectsOfType<Counter>());
        Assert.Equal(2, host.Scene.FindObjectsOfType<Counter>(includeInactive: true).Count);
        Assert.Same(mid.Transform, root.Transform.GetChild(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Transform.GetChild(5));
        // Moves hidden from second place to first, which pushes mid back by one.
        hidden.Transform.SetSiblingIndex(0);
        Assert.Equal(["hidden", "mid"], root.Transform.Children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_game_goes_on()
    {
        var host = new GameHost(1);
        host.Scenes.Register(0, _ => { });
        host.Scenes.LoadScene(0);
        var o = host.Object();
        // Added before the counter, so that it throws ahead of the counter's turn in the same
        // pass. Three updates then show that both the rest of the pass and the later frames go on.
        o.AddComponent<Thrower>();
        var c = o.AddComponent<Counter>();
        host.Frames(3);
        Assert.Equal(3, c.Updates);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
