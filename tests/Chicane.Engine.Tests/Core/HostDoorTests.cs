/*
 * Checks that several hosts can live in one process without getting into each other's state: the
 * current host, services, mixer groups, collider numbers and captured log lines. Most tests make
 * two hosts, or two flows of execution, do the same thing on both sides and look for leaks. The
 * current host is read from inside hooks by a recorder component, because it may differ again once
 * the hook has returned. Disposal is tested with an entered scope still open, so that it has to
 * take the host away from that scope as well.
 */
using Chicane.Engine.Audio;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Physics;

namespace Chicane.Engine.Tests.Core;

/// <summary>Notes which host is current in each of its hooks.</summary>
public sealed class CurrentRecorder : Component
{
    public readonly List<(string Hook, GameHost? Current)> Seen = new();

    protected internal override void Awake() => Seen.Add(("Awake", GameHost.Current));
    protected internal override void Update() => Seen.Add(("Update", GameHost.Current));
    protected internal override void OnDestroy() => Seen.Add(("OnDestroy", GameHost.Current));
}

/// <summary>A service that says when it is released.</summary>
public sealed class Releasable : IDisposable
{
    /// <summary>
    /// A count, so that a second release would show up as 2.
    /// </summary>
    public int Disposed;
    public void Dispose() => Disposed++;
}

public class HostDoorTests
{
    [Fact]
    public void The_current_host_is_the_one_at_work_else_the_entered_one_else_none()
    {
        var a = new GameHost(1);
        var b = new GameHost(2);
        // Constructing a host does not make it current.
        Assert.Null(GameHost.Current);

        // A hook reached from outside any frame (a test adding a component) runs with its own host current.
        var inA = a.Scene.CreateObject("a").AddComponent<CurrentRecorder>();
        var inB = b.Scene.CreateObject("b").AddComponent<CurrentRecorder>();
        Assert.Null(GameHost.Current);

        using (a.Enter())
        {
            // Entering nests like a stack: leaving the inner scope brings back the host that was
            // current before it, and leaving the outermost one brings back null.
            Assert.Same(a, GameHost.Current);
            // B's frame has B current while it runs, even inside A's entered scope, and A again afterwards.
            b.Frame(1f / 60f);
            Assert.Same(a, GameHost.Current);
            using (b.Enter()) Assert.Same(b, GameHost.Current);
            Assert.Same(a, GameHost.Current);
        }
        Assert.Null(GameHost.Current);
        // Run outside any scope, so the Update noted by the recorder in a can only have found its
        // host through the frame itself.
        a.Frame(1f / 60f);

        Assert.All(inA.Seen, s => Assert.Same(a, s.Current));
        Assert.All(inB.Seen, s => Assert.Same(b, s.Current));
        // Assert.All passes on an empty list, so the exact hooks are checked too: Awake from
        // adding the component and Update from the single frame.
        Assert.Equal(["Awake", "Update"], inA.Seen.Select(s => s.Hook));
    }

    [Fact]
    public async Task An_entered_host_follows_the_flow_across_awaits_and_no_other_flow_sees_it()
    {
        var host = new GameHost(1);
        // The scope lasts to the end of the method, so it is still open at both asserts.
        using var entered = host.Enter();
        // The rest of the method may resume on another thread, so a host kept per thread would be
        // lost here.
        await Task.Yield();
        Assert.Same(host, GameHost.Current);
        // A plain Task.Run would carry the entered host along with the execution context. The
        // inner task is started while that flow is suppressed, so it begins without one. The
        // suppression has to be undone on the thread that made it, which is why the using block
        // holds no await and only returns the task.
        Assert.Null(await Task.Run(() => { using (ExecutionContext.SuppressFlow()) return Task.Run(() => GameHost.Current); }));
    }

    [Fact]
    public void A_component_claims_its_hosts_service_once_and_lets_go_when_destroyed()
    {
        var host = new GameHost(1);
        var other = new GameHost(2);
        var first = host.Scene.CreateObject("first").AddComponent<CurrentRecorder>();
        var copy = host.Scene.CreateObject("copy").AddComponent<CurrentRecorder>();
        var elsewhere = other.Scene.CreateObject("elsewhere").AddComponent<CurrentRecorder>();

        Assert.True(host.TryClaimService(first));
        // A second component of the same type in the same host is refused while the first is
        // alive.
        Assert.False(host.TryClaimService(copy));
        Assert.True(other.TryClaimService(elsewhere)); // another game's service is no obstacle
        host.RemoveService(copy); // not the registered one: nothing happens
        Assert.Same(first, host.GetService<CurrentRecorder>());
        host.Scene.DestroyImmediate(first.GameObject);
        Assert.True(host.TryClaimService(copy)); // a destroyed holder gives way
    }

    [Fact]
    public void Disposing_destroys_every_object_releases_each_disposable_service_once_and_never_makes_the_host_current_again()
    {
        var host = new GameHost(1);
        var kept = host.Scene.CreateObject("kept");
        // Surviving a scene load must not mean surviving the host: this object has to go with the
        // rest.
        host.Scene.DontDestroyOnLoad(kept);
        var recorder = kept.AddComponent<CurrentRecorder>();
        var service = new Releasable();
        host.SetService(service);
        // The same instance is registered under two types, so releasing once per registration
        // would dispose it twice.
        host.SetService<IDisposable>(service);
        var events = 0;
        host.Disposing += () => events++;
        using var entered = host.Enter();

        host.Dispose();
        // The second call must repeat nothing, neither the release of the service nor the
        // Disposing event.
        host.Dispose();

        Assert.True(recorder.IsDestroyed);
        // The host is still current while its objects are being destroyed, so an OnDestroy hook
        // can reach it.
        Assert.Equal(("OnDestroy", host), recorder.Seen[^1]);
        Assert.Empty(host.Scene.RootObjects);
        Assert.Equal(1, service.Disposed);
        Assert.Equal(1, events);
        Assert.Null(host.GetService<Releasable>());
        // The entered scope has not been left yet, but a disposed host no longer counts as
        // current.
        Assert.Null(GameHost.Current);
    }

    [Fact]
    public void Mixer_groups_belong_to_their_hosts_audio_and_keep_what_they_were_given()
    {
        var a = new GameHost(1);
        var b = new GameHost(2);
        var engines = a.Audio.MixerGroup("Engines", 0.2f);
        engines.Mute = true;

        // The volume matters only when the group is first made: asking again with 0.9 returns the
        // same group, still at 0.2 and still muted.
        Assert.Same(engines, a.Audio.MixerGroup("Engines", 0.9f));
        Assert.Equal(0.2f, engines.Volume);
        var theirs = b.Audio.MixerGroup("Engines", 0.2f);
        Assert.NotSame(engines, theirs);
        Assert.False(theirs.Mute);
        Assert.Equal(["Engines"], a.Audio.MixerGroups.Keys);
    }

    [Fact]
    public void Colliders_are_numbered_in_their_own_worlds_creation_order()
    {
        // The numbers break ties between equal hits, so another game's colliders must not shift them.
        var a = new GameHost(1);
        var b = new GameHost(2);
        var first = a.Scene.CreateObject("first").AddComponent<BoxCollider2D>();
        b.Scene.CreateObject("between").AddComponent<BoxCollider2D>();
        var second = a.Scene.CreateObject("second").AddComponent<BoxCollider2D>();
        // A cloned collider takes a fresh number instead of copying the one it was cloned from.
        var copy = a.Scene.Instantiate(first.GameObject).GetComponent<BoxCollider2D>()!;

        // The collider made in b between these two must not use up a number in a.
        Assert.Equal(first.Id + 1, second.Id);
        Assert.True(copy.Id > second.Id);
    }

    [Fact]
    public async Task Each_flow_captures_only_its_own_lines()
    {
        Log.ToConsole = false;
        Log.ClearCaptured();
        Log.Write("mine before");
        var other = Task.Run(() =>
        {
            Log.ClearCaptured();
            Log.Write("theirs");
            return Log.Captured;
        });
        // Awaited before the next write, so the other flow's clear and write both fall between
        // this flow's two lines and would disturb them if the list were shared.
        var theirs = await other;
        Log.Write("mine after");

        Assert.Equal(["mine before", "mine after"], Log.Captured);
        Assert.Equal(["theirs"], theirs);
    }
}
