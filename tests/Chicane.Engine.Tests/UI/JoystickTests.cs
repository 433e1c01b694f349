/*
 * Checks how the on-screen joystick turns a pointer drag, keys, a game pad or the autopilot into a
 * direction no longer than 1, and how its handle follows. Make lays out a fresh stick for each
 * case, and the tests drag relative to Centre, which must stay equal to the position Make uses.
 * When several sources are active, the autopilot beats a drag, and a drag beats the devices.
 */
using System.Numerics;
using Chicane.Engine.Input;
using Chicane.Engine.UI;

namespace Chicane.Engine.Tests.UI;

public class JoystickTests
{
    private static (UiTestRig rig, Joystick stick, UiRect handle) Make()
    {
        var rig = new UiTestRig();
        var bg = rig.Add("joystick", new Vector2(-400, -200), new Vector2(200, 200));
        bg.AddComponent<Image>();
        var handle = rig.Add("handle", Vector2.Zero, new Vector2(80, 80), bg.Transform).GetComponent<UiRect>()!;
        handle.GameObject.AddComponent<Image>();
        // The joystick is not told about its handle; the tests expect it to find the child and
        // move it.
        return (rig, bg.AddComponent<Joystick>(), handle);
    }

    private static readonly Vector2 Centre = new(-400, -200);

    /// <summary>
    /// Offsets are divided by the radius of 100, half the background's width, so 50 gives 0.5. The
    /// offset (300, 300) is scaled back to length 1, or 0.7071 on each axis, while (5, 5) has a
    /// length of only about 0.07 and counts as zero.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 0.5, 0)]      // half way right
    [InlineData(0, -100, 0, -1)]     // full down
    [InlineData(300, 0, 1, 0)]       // beyond the rim: clamped to length 1
    [InlineData(300, 300, 0.7071, 0.7071)]
    [InlineData(5, 5, 0, 0)]         // inside the dead zone
    public void Dragging_deflects_the_stick_within_the_unit_circle(float dx, float dy, float x, float y)
    {
        var (rig, stick, handle) = Make();
        rig.Press(Centre);
        rig.MoveTo(Centre + new Vector2(dx, dy));
        Assert.Equal(x, stick.Horizontal, 3);
        Assert.Equal(y, stick.Vertical, 3);
        Assert.True(stick.Direction.Length() <= 1.0001f);
        Assert.Equal(new Vector2(x, y) * 100, handle.Transform.LocalPosition, new Vector2Comparer(0.1f));
    }

    [Fact]
    public void Releasing_snaps_the_stick_back_to_the_centre()
    {
        var (rig, stick, handle) = Make();
        // A press away from the centre deflects the stick at once, without any move after it.
        rig.Press(Centre + new Vector2(60, 60));
        Assert.NotEqual(Vector2.Zero, stick.Direction);
        rig.Release(Centre + new Vector2(60, 60));
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, handle.Transform.LocalPosition);
    }

    [Fact]
    public void Keys_and_the_game_pad_move_the_stick_when_nobody_drags_it_and_the_autopilot_overrides_all()
    {
        var (rig, stick, _) = Make();
        rig.Host.Input.Bindings = Input.TestControls.TwoPlayers();
        rig.Device.Press(Key.W).Press(Key.D);
        rig.Frame();
        Assert.Equal(new Vector2(0.7071f, 0.7071f), stick.Direction, new Vector2Comparer(1e-3f));

        rig.Device.Release(Key.W).Release(Key.D).SetGamepad(0, new Vector2(-0.5f, 0.25f));
        rig.Frame();
        Assert.Equal(new Vector2(-0.5f, 0.25f), stick.Direction, new Vector2Comparer(1e-3f));

        // The game pad still reports (-0.5, 0.25) during this press, so the result shows that the
        // drag replaces it rather than adding to it.
        rig.Press(Centre + new Vector2(0, 100)); // a drag beats the devices
        Assert.Equal(new Vector2(0, 1), stick.Direction, new Vector2Comparer(1e-3f));

        // The pointer is still down at the top of the stick, so the autopilot has to win over a
        // live drag. Its length of 3 is cut to 1.
        rig.Host.Input.Autopilot = new AutopilotProvider { Joystick = new Vector2(3, 0) };
        rig.Frame();
        Assert.Equal(new Vector2(1, 0), stick.Direction, new Vector2Comparer(1e-3f));
    }
}

/// <summary>
/// Treats two vectors as equal when the straight distance between them is within the tolerance. The
/// hash is constant because equal values must share a hash, and nearby vectors would otherwise get
/// different ones.
/// </summary>
internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}
