/*
 * Checks what becomes of a pass when a hook, routine, call, tween or message inside it changes the
 * things being walked. In the large theory, actors a, b and c write their labels into one shared
 * journal, and b makes one change when its turn comes. The middle place matters: a has already run
 * and c is still to come, so the journal of that frame shows what the change does to each, and the
 * journal of the next frame shows what lasts. The smaller tests apply the same idea to coroutines,
 * scheduled calls, tweens, destruction and messages.
 */
using System.Collections;
using Chicane.Engine.Core;

namespace Chicane.Engine.Tests.Core;

/// <summary>
/// What a pass over the components does when a hook in the middle of it changes the world: every pass walks the
/// components as they were when it began, skips those destroyed or switched off meanwhile, and leaves new ones to
/// the next pass. Passes may nest (a hook that changes focus or loads a scene) without disturbing the outer one.
/// </summary>
public class ReentrancyTests
{
    /// <summary>Notes its label each time the watched pass reaches it; once, it meddles with the others there.</summary>
    private sealed class Actor : Component
    {
        public string Label = "";
        /// <summary>
        /// Names the only pass that gets noted. The actor takes part in the others too, but writes
        /// nothing there.
        /// </summary>
        public string Watch = "";
        public List<string> Journal = new();
        public Action<Actor>? Meddle;

        protected internal override void Start()
        {
            // Started from Start, so an actor made during a frame has no routine before its Start
            // has run.
            if (Watch == "Routine") StartCoroutine(EveryFrame());
        }

        protected internal override void Update() => Reached("Update");
        protected internal override void FixedUpdate() => Reached("FixedUpdate");

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                // Waits before noting anything, so starting the routine adds no entry of its own.
                yield return null;
                Reached("Routine");
            }
        }

        private void Reached(string pass)
        {
            if (pass != Watch) return;
            Journal.Add(Label);
            if (Meddle is { } meddle)
            {
                // Cleared before the call, because the change may set off a nested pass that
                // reaches this actor again, which must not meddle a second time.
                Meddle = null;
                meddle(this);
            }
        }
    }

    // One fixed step per frame, so the fixed pass runs as often as the others.
    private const float Step = 0.02f;

    /// <summary>
    /// Keyed by the text used in the theory's rows. Each entry gets all three actors, with b as the
    /// one whose turn it is.
    /// </summary>
    private static readonly Dictionary<string, Action<Actor, Actor, Actor>> Meddles = new()
    {
        ["disable a"] = (a, _, _) => a.enabled = false,
        ["disable c"] = (_, _, c) => c.enabled = false,
        ["enable c"] = (_, _, c) => c.enabled = true,
        ["deactivate c"] = (_, _, c) => c.GameObject.SetActive(false),
        ["destroy c"] = (_, _, c) => Component.Destroy(c.GameObject),
        ["destroy c now"] = (_, b, c) => b.Scene.DestroyImmediate(c.GameObject),
        ["add d beside c"] = (_, b, c) => c.GameObject.AddComponent<Actor>(d => (d.Label, d.Watch, d.Journal) = ("d", b.Watch, b.Journal)),
        ["lose focus"] = (_, b, _) => b.Host.SetFocus(false),
        ["load a scene"] = (_, b, _) => b.Host.Scenes.LoadScene(1),
    };

    /// <summary>
    /// The last two columns are the labels noted in the frame of the change and in the one after.
    /// "disable a" still shows a at first, since it ran before b. "destroy c" lets c run once more,
    /// because destruction waits for the end of the frame, while "destroy c now" does not. "enable
    /// c" runs c in the same frame: it was off when the pass began, but that is checked when its
    /// turn comes.
    /// </summary>
    [Theory]
    [InlineData("Update", "disable a", "a b c", "b c")]
    [InlineData("Update", "disable c", "a b", "a b")]
    [InlineData("Update", "enable c", "a b c", "a b c")]
    [InlineData("Update", "deactivate c", "a b", "a b")]
    [InlineData("Update", "destroy c", "a b c", "a b")]
    [InlineData("Update", "destroy c now", "a b", "a b")]
    [InlineData("Update", "add d beside c", "a b c", "a b c d")]
    [InlineData("Update", "lose focus", "a b c", "a b c")]
    [InlineData("Update", "load a scene", "a b", "e")]
    [InlineData("FixedUpdate", "disable c", "a b", "a b")]
    [InlineData("FixedUpdate", "destroy c", "a b c", "a b")]
    [InlineData("FixedUpdate", "destroy c now", "a b", "a b")]
    [InlineData("FixedUpdate", "add d beside c", "a b c", "a b c d")]
    [InlineData("FixedUpdate", "lose focus", "a b c", "a b c")]
    [InlineData("Routine", "disable c", "a b c", "a b c")] // routines go on for a switched-off component
    [InlineData("Routine", "deactivate c", "a b", "a b")]
    [InlineData("Routine", "destroy c", "a b c", "a b")]
    [InlineData("Routine", "destroy c now", "a b", "a b")]
    [InlineData("Routine", "add d beside c", "a b c", "a b c")] // d's routine starts with its Start, next frame
    [InlineData("Routine", "load a scene", "a b", "")]
    public void A_pass_walks_the_components_it_began_with_whatever_a_hook_changes(string pass, string meddle, string thisFrame, string nextFrame)
    {
        var host = TestHost.Create();
        var journal = new List<string>();
        // The scene that "load a scene" brings in. Its actor e updates in the next frame, but its
        // routine only starts there and so notes nothing yet.
        host.Scenes.Register(1, s => s.CreateObject("e").AddComponent<Actor>(e => (e.Label, e.Watch, e.Journal) = ("e", pass, journal)));
        Actor Make(string label) => host.Object(label).AddComponent<Actor>(x => (x.Label, x.Watch, x.Journal) = (label, pass, journal));
        var (a, b, c) = (Make("a"), Make("b"), Make("c"));
        // A first frame to get each actor through its Start, so that all three are in the watched
        // pass, with their routines running, before anything is compared.
        host.Frame(Step);
        // Done only after c has started, so that switching it on again tests the pass and not a
        // late Start.
        if (meddle == "enable c") c.enabled = false;
        journal.Clear();

        // Set after the settling frame, or b would use up its one change there.
        b.Meddle = _ => Meddles[meddle](a, b, c);
        host.Frame(Step);
        var first = string.Join(" ", journal);
        journal.Clear();
        host.Frame(Step);

        Assert.Equal((thisFrame, nextFrame), (first, string.Join(" ", journal)));
    }

    private sealed class Sequencer : Component
    {
        public List<string> Journal = new();
        public Coroutine? Second;

        public IEnumerator First()
        {
            yield return null;
            Journal.Add("first");
            // Second's turn comes after this one in the same frame, so stopping it here has to
            // prevent a step that was already due.
            StopCoroutine(Second);
            StartCoroutine(Third());
        }

        public IEnumerator Loop(string name)
        {
            while (true)
            {
                yield return null;
                Journal.Add(name);
            }
        }

        private IEnumerator Third()
        {
            Journal.Add("third begins");
            while (true)
            {
                yield return null;
                Journal.Add("third");
            }
        }

        public void Early()
        {
            Journal.Add("early");
            // Cancels by method name, and has to match a call that was scheduled by passing the
            // method itself.
            CancelInvoke(nameof(Late));
            // Even with no delay, a call made from within the pass over the calls is not run by
            // that same pass.
            Invoke(Soon, 0f);
        }

        public void Late() => Journal.Add("late");

        public void Soon() => Journal.Add("soon");
    }

    [Fact]
    public void Routines_and_calls_stopped_or_started_by_a_sibling_take_effect_in_the_same_frame_or_the_next()
    {
        var host = TestHost.Create();
        var s = host.Object().AddComponent<Sequencer>();
        // The order of these four lines is the test: First has to step before the routine it
        // stops, and Early has to be called before the Late it cancels. Both calls are due at 0.01
        // seconds, within the first step of 0.02.
        s.StartCoroutine(s.First());
        s.Second = s.StartCoroutine(s.Loop("second"));
        s.Invoke(s.Early, 0.01f);
        s.Invoke(s.Late, 0.01f);

        host.Frame(Step);
        // The stopped routine misses its step; the one started runs to its first wait and no further this frame;
        // the cancelled call is not made, and a call scheduled now waits for the next frame.
        Assert.Equal(["first", "third begins", "early"], s.Journal);
        host.Frame(Step);
        // The second frame adds the step of the new routine and then the call with no delay, since
        // routines run before scheduled calls.
        Assert.Equal(["first", "third begins", "early", "third", "soon"], s.Journal);
    }

    [Fact]
    public void A_tween_started_when_another_completes_begins_with_the_next_frame()
    {
        var host = TestHost.Create();
        var t = host.Object().Transform;
        // The first tween ends within one step. The second lasts no time at all, so it would be
        // over at once if it were allowed to begin in the same frame.
        host.Tweens.MoveLocalX(t, 50f, 0.01f).OnComplete(() => host.Tweens.MoveLocalX(t, 0f, 0f));
        host.Frame(Step);
        // Still at the first tween's end: the second has not touched the position yet.
        Assert.Equal(50f, t.LocalPosition.X);
        host.Frame(Step);
        Assert.Equal(0f, t.LocalPosition.X);
        Assert.Equal(0, host.Tweens.Count);
    }

    private sealed class Chain : Component
    {
        public GameObject? Next;
        public List<string> Journal = new();

        protected internal override void OnDestroy()
        {
            Journal.Add($"{Name} destroyed");
            // Runs while the end of the frame is already destroying objects, so the request joins
            // the next frame's batch.
            if (Next is not null) Destroy(Next);
        }
    }

    [Fact]
    public void An_object_destroyed_from_an_on_destroy_hook_goes_at_the_end_of_the_next_frame()
    {
        var host = TestHost.Create();
        var journal = new List<string>();
        var second = host.Object("second");
        second.AddComponent<Chain>(c => c.Journal = journal);
        var first = host.Object("first");
        // Only first has a Next. It stays null on second, which ends the chain there.
        first.AddComponent<Chain>(c => (c.Journal, c.Next) = (journal, second));

        Component.Destroy(first);
        host.Frame(Step);
        Assert.Equal(["first destroyed"], journal);
        Assert.False(second.IsDestroyed);
        host.Frame(Step);
        Assert.Equal(["first destroyed", "second destroyed"], journal);
        Assert.Empty(host.Scene.RootObjects);
    }

    private sealed class Relay : Component, IPing
    {
        public List<int> Received = new();

        public void Ping(int value)
        {
            Received.Add(value);
            // Adds a receiver in the middle of a delivery, and only for the value 1, so the second
            // message leaves the object as it is.
            if (value == 1) GameObject.AddComponent<Pinged>();
        }
    }

    [Fact]
    public void A_component_added_by_a_message_receiver_gets_the_next_message_only()
    {
        var host = TestHost.Create();
        var o = host.Object();
        var relay = o.AddComponent<Relay>();
        o.SendMessage<IPing>(p => p.Ping(1));
        var added = o.GetComponent<Pinged>()!;
        // The new component implements the same interface and is on the object already, but the
        // message was under way before it came.
        Assert.Empty(added.Received);
        o.SendMessage<IPing>(p => p.Ping(2));
        Assert.Equal([1, 2], relay.Received);
        Assert.Equal([2], added.Received);
    }
}
