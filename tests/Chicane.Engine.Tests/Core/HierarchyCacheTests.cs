using Chicane.Engine.Core;

namespace Chicane.Engine.Tests.Core;

/// <summary>
/// "Active in the hierarchy" is kept between changes, and each frame pass walks only the components with that hook:
/// neither may change what runs.
/// </summary>
public class HierarchyCacheTests
{
    private class Counts : Component
    {
        public int Updates, FixedUpdates, LateUpdates;
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => FixedUpdates++;
        protected internal override void LateUpdate() => LateUpdates++;
    }

    // The hooks come from a base class: the subclass declares none of its own.
    private sealed class Inherited : Counts;

    private sealed class DataOnly : Component;

    public static TheoryData<string> Changes => ["parent off", "grandparent off", "moved under an off parent", "parent destroyed", "self off"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_an_object_is_seen_at_once(string change)
    {
        var host = TestHost.Create();
        var grandparent = host.Object("grandparent");
        var parent = host.Scene.CreateObject("parent", grandparent.Transform);
        var child = host.Scene.CreateObject("child", parent.Transform);
        var off = host.Object("off");
        off.SetActive(false);
        var counts = child.AddComponent<Counts>();
        host.Frames(1);
        Assert.True(child.ActiveInHierarchy);
        var before = counts.Updates;

        switch (change)
        {
            case "parent off": parent.SetActive(false); break;
            case "grandparent off": grandparent.SetActive(false); break;
            case "moved under an off parent": child.Transform.SetParent(off.Transform); break;
            case "parent destroyed": host.Scene.DestroyImmediate(parent); break;
            case "self off": child.SetActive(false); break;
        }

        Assert.False(child.ActiveInHierarchy);
        Assert.False(counts.IsActiveAndEnabled);
        host.Frames(2);
        Assert.Equal(before, counts.Updates);
    }

    [Fact]
    public void Inherited_hooks_run_and_components_without_hooks_cost_nothing_each_frame()
    {
        var host = TestHost.Create();
        var inherited = host.Object().AddComponent<Inherited>();
        host.Object().AddComponent<DataOnly>();
        host.Frames(3);
        Assert.Equal(3, inherited.Updates);
        Assert.Equal(3, inherited.LateUpdates);
        Assert.True(inherited.FixedUpdates > 0);
        Assert.DoesNotContain(host.Scene.ComponentsWith(FrameHooks.Update), c => c is DataOnly);
        Assert.Empty(host.Scene.Unstarted);
    }
}
