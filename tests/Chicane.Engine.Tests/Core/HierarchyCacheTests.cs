/*
 * Checks that what the engine keeps about the object tree, active state, hook lists and world
 * poses, still gives the right answers after a change higher up. Each test builds a small tree,
 * lets a frame or a first read fill in what is kept, makes one change, and compares. The two
 * theories pick their change by matching the row's text in a switch, so a row and its case must be
 * spelt alike. A row without a case would change nothing and fail the asserts that follow.
 */
using Chicane.Engine.Core;

namespace Chicane.Engine.Tests.Core;

/// <summary>
/// "Active in the hierarchy" is kept between changes, and each frame pass walks only the components with that hook:
/// neither may change what runs.
/// </summary>
public class HierarchyCacheTests
{
    /// <summary>
    /// Counts calls instead of noting a flag, so one test can ask for an exact number and another
    /// can ask that the number has stopped growing.
    /// </summary>
    private class Counts : Component
    {
        public int Updates, FixedUpdates, LateUpdates;
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => FixedUpdates++;
        protected internal override void LateUpdate() => LateUpdates++;
    }

    // The hooks come from a base class: the subclass declares none of its own.
    private sealed class Inherited : Counts;

    /// <summary>
    /// Overrides no hook, so the engine has no reason to list it for any frame pass.
    /// </summary>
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
        // The frame lets the component start and run while the whole chain is active, so the
        // change below has to overturn an answer already given as true.
        host.Frames(1);
        Assert.True(child.ActiveInHierarchy);
        // Taken after that frame, so any later rise can only come from an Update run after the
        // change.
        var before = counts.Updates;

        switch (change)
        {
            case "parent off": parent.SetActive(false); break;
            case "grandparent off": grandparent.SetActive(false); break;
            case "moved under an off parent": child.Transform.SetParent(off.Transform); break;
            // The child goes down with its parent here, and must still answer false when asked
            // about its state afterwards.
            case "parent destroyed": host.Scene.DestroyImmediate(parent); break;
            case "self off": child.SetActive(false); break;
        }

        // No frame runs between the change and these two asserts, so the answer can't wait for the
        // next pass to be brought up to date.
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
        // How many fixed steps fit in three frames depends on the frame length, so only at least
        // one is asked for, unlike the exact counts above.
        Assert.True(inherited.FixedUpdates > 0);
        Assert.DoesNotContain(host.Scene.ComponentsWith(FrameHooks.Update), c => c is DataOnly);
        // A component without a Start hook must leave the waiting list too, or the starts pass
        // would look at it again each frame.
        Assert.Empty(host.Scene.Unstarted);
    }

    public static TheoryData<string> Moves =>
        ["grandparent moved", "grandparent turned", "grandparent scaled", "parent moved", "moved under another parent",
         "moved under another parent, keeping its place", "made a root", "child itself moved"];

    // The world pose worked out from the local poses alone, as the Transform did before it kept anything.
    private static (System.Numerics.Vector2 Position, float Rotation) Fresh(Transform t)
    {
        // Row vectors are used, so each level applies scale, then rotation, then translation, and
        // the parent's matrix is multiplied on the right. Walking from the child up to the root
        // therefore gives the child's world matrix.
        var m = System.Numerics.Matrix3x2.Identity;
        var rotation = 0f;
        for (var u = t; u is not null; u = u.Parent)
        {
            m *= System.Numerics.Matrix3x2.CreateScale(u.LocalScale) * System.Numerics.Matrix3x2.CreateRotation(u.LocalRotation * MathF.PI / 180f)
                 * System.Numerics.Matrix3x2.CreateTranslation(u.LocalPosition);
            // Angles are in degrees and simply added, without wrapping: 0 for the child, -50 for
            // the parent and 30 for the grandparent give -20.
            rotation += u.LocalRotation;
        }
        return (m.Translation, rotation);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_kept_world_pose_follows_every_move_above_it(string move)
    {
        var host = TestHost.Create();
        var grandparent = host.Object("grandparent");
        grandparent.Transform.LocalPosition = new System.Numerics.Vector2(3f, -2f);
        grandparent.Transform.LocalRotation = 30f;
        var parent = host.Scene.CreateObject("parent", grandparent.Transform);
        parent.Transform.LocalPosition = new System.Numerics.Vector2(1f, 4f);
        parent.Transform.LocalRotation = -50f;
        var child = host.Scene.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector2(0.5f, 2f);
        var other = host.Object("other");
        other.Transform.LocalPosition = new System.Numerics.Vector2(-7f, 1f);
        other.Transform.LocalRotation = 120f;
        // Read first, so that every pose on the way is kept.
        _ = (child.Transform.Position, child.Transform.Rotation, child.Transform.WorldMatrix, other.Transform.WorldMatrix);
        // With the poses above this is about (3.02, 3.67): (0.5, 2) turned by -50 degrees and
        // shifted by (1, 4) is about (2.85, 4.90), which is then turned by 30 degrees and shifted
        // by (3, -2).
        var before = child.Transform.Position;

        switch (move)
        {
            case "grandparent moved": grandparent.Transform.Position = new System.Numerics.Vector2(10f, 10f); break;
            case "grandparent turned": grandparent.Transform.Rotation = -80f; break;
            case "grandparent scaled": grandparent.Transform.LocalScale = new System.Numerics.Vector2(2f, 2f); break;
            case "parent moved": parent.Transform.LocalPosition = new System.Numerics.Vector2(-4f, 0f); break;
            case "moved under another parent": child.Transform.SetParent(other.Transform); break;
            case "moved under another parent, keeping its place": child.Transform.SetParent(other.Transform, worldPositionStays: true); break;
            // The local pose is kept and now counts as the world pose, so the child lands on (0.5,
            // 2).
            case "made a root": child.Transform.SetParent(null); break;
            case "child itself moved": child.Transform.LocalRotation = 15f; child.Transform.LocalPosition = new System.Numerics.Vector2(2f, -1f); break;
        }

        // Worked out after the move from the local poses, so it is right for each case without a
        // table of expected numbers.
        var (position, rotation) = Fresh(child.Transform);
        Assert.Equal(position.X, child.Transform.Position.X, 4);
        Assert.Equal(position.Y, child.Transform.Position.Y, 4);
        Assert.Equal(rotation, child.Transform.Rotation, 3);
        Assert.Equal(position.X, child.Transform.WorldMatrix.Translation.X, 4);
        Assert.Equal(position.Y, child.Transform.WorldMatrix.Translation.Y, 4);
        // Only this case must leave the child where it was, to three decimals because the local
        // pose is recomputed in floats. In the others the position must differ, which proves the
        // move had an effect and that the asserts above did not pass on an unchanged pose.
        if (move == "moved under another parent, keeping its place")
            Assert.Equal(before.X, child.Transform.Position.X, 3);
        else
            Assert.NotEqual(before, child.Transform.Position);
    }
}
