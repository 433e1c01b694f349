/*
 * Tests how a scene copies templates, loads one scene over another and derives world positions
 * from parents. Each test builds its own host with TestHost.Create, which starts from an empty
 * scene 0, then acts on objects, scenes or transforms and checks the results directly. The Holder
 * component carries the values to be copied, and Recorder keeps the journal of hooks that shows
 * when a component woke or was destroyed.
 */
using System.Numerics;
using Chicane.Engine.Core;

namespace Chicane.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void A_template_copy_keeps_the_templates_filled_in_values_and_later_changes_stay_apart()
    {
        var host = TestHost.Create();
        var outside = host.Object("outside");
        var template = host.Object("row");
        var child = new GameObject("label", template.Transform);
        var h = template.AddComponent<Holder>();
        h.Number = 3;
        h.Text = "P1";
        h.Numbers.AddRange([1, 2]);
        // Where a reference points decides what the copy gets: the child and the component itself
        // lie inside the template's tree and must lead to their counterparts in the copy, while
        // outside lies beyond it and must stay the same object.
        h.Child = child;
        h.Self = h;
        h.Outside = outside;
        template.Transform.LocalPosition = new Vector2(4, 5);
        var parent = host.Object("table");

        var copy = host.Scene.Instantiate(template, parent.Transform);
        var hc = copy.GetComponent<Holder>()!;

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal((3, "P1"), (hc.Number, hc.Text));
        Assert.Equal([1, 2], hc.Numbers);
        Assert.Equal(new Vector2(4, 5), copy.Transform.LocalPosition);
        Assert.Same(copy.Transform.GetChild(0).GameObject, hc.Child);
        Assert.Same(hc, hc.Self);
        Assert.Same(outside, hc.Outside);

        hc.Number = 9;
        hc.Numbers.Add(3);
        hc.Child!.Name = "changed";
        Assert.Equal(3, h.Number);
        Assert.Equal([1, 2], h.Numbers);
        Assert.Equal("label", child.Name);
    }

    [Fact]
    public void A_copy_of_an_inactive_template_stays_inactive_and_wakes_when_activated()
    {
        var host = TestHost.Create();
        var template = host.Object("template");
        // Deactivated before the Recorder is added, so that the template does not wake and its
        // journal stays empty; the copy's journal could otherwise start with entries taken over
        // from the template.
        template.SetActive(false);
        template.AddComponent<Recorder>();
        var copy = host.Scene.Instantiate(template);
        var r = copy.GetComponent<Recorder>()!;
        Assert.Empty(r.Journal);
        copy.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], r.Journal);
        Assert.False(template.ActiveSelf);
    }

    [Fact]
    public void Objects_kept_across_a_load_survive_and_the_rest_are_destroyed()
    {
        var host = TestHost.Create();
        host.Scenes.Register(1, s => s.CreateObject("scene one"));
        host.Scenes.Register(2, s => s.CreateObject("scene two"));
        host.Scenes.LoadScene(1);
        var kept = host.Object("kept");
        var keptChild = new GameObject("kept child", kept.Transform);
        var recorder = host.Object("dropped").AddComponent<Recorder>();
        host.Scene.DontDestroyOnLoad(kept);

        var op = host.Scenes.LoadSceneAsync(2);
        // A request made while a load is pending gets the pending operation back, and its own
        // scene number is dropped: the active index ends at 2, not 1.
        Assert.Same(op, host.Scenes.LoadSceneAsync(1));
        var progress = new List<float>();
        while (!op.IsDone)
        {
            progress.Add(op.Progress);
            host.Frame(TestHost.Frame);
        }

        Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f));
        // Equal to its own sorted order means that progress never falls from one frame to the
        // next.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(2, host.Scenes.ActiveSceneIndex);
        Assert.Contains(kept, host.Scene.RootObjects);
        Assert.False(keptChild.IsDestroyed);
        Assert.NotNull(host.Scene.Find("scene two"));
        Assert.Null(host.Scene.Find("scene one"));
        Assert.Null(host.Scene.Find("dropped"));
        Assert.Equal("r.OnDestroy", recorder.Journal[^1]);
    }

    [Fact]
    public void World_positions_follow_the_parent_chain()
    {
        var host = TestHost.Create();
        var car = host.Object("car");
        car.Transform.LocalPosition = new Vector2(10, 0);
        // A quarter turn counter-clockwise takes the nose's (0, 2) to (-2, 0); adding the car's
        // (10, 0) gives the world position (8, 0).
        car.Transform.LocalRotation = 90;
        var nose = new GameObject("nose", car.Transform);
        nose.Transform.LocalPosition = new Vector2(0, 2);
        Assert.Equal(8f, nose.Transform.Position.X, 4);
        Assert.Equal(0f, nose.Transform.Position.Y, 4);
        Assert.Equal(-1f, car.Transform.Up.X, 4);
        // Setting a world position goes the other way: (10, 3) less (10, 0) is (0, 3), which
        // turned back by 90 degrees is the local (3, 0).
        nose.Transform.Position = new Vector2(10, 3);
        Assert.Equal(3f, nose.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, nose.Transform.LocalPosition.Y, 4);
    }
}
