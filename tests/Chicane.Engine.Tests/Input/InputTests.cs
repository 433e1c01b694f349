/*
 * Tests the input system from device state to what a game reads: bound axes, buttons and stick,
 * raw keys and pointer, the letterbox mapping, and which kind of input is in use. A test changes
 * the scripted device through rig.Device, calls rig.Frame so that the input system takes the state
 * in, and then queries rig.Host.Input. Edges such as a key going down last for one frame, so the
 * number of frames between change and check matters. Tests that need bound controls start from
 * TestControls.Rig; the others take a bare rig. The letterbox mapping and the equality of pad
 * states are also tested without a device.
 */
using System.Numerics;
using Chicane.Engine.Input;
using Chicane.Engine.Tests.UI;
using Chicane.Engine.UI;

namespace Chicane.Engine.Tests.Input;

/// <summary>A table as a two-player game registers it: pairs of keys and a game pad per axis, keys and a pad for the stick.</summary>
internal static class TestControls
{
    /// <summary>
    /// Repeated calls with one name add alternatives and do not replace earlier ones. Key pairs go
    /// from negative to positive, stick keys are left, right, down, up, and pads count from 0. Each
    /// call builds a new table, so a test may edit its own freely.
    /// </summary>
    public static InputBindings TwoPlayers() => new InputBindings()
        .Axis("Horizontal", Key.A, Key.D)
        .Axis("Horizontal", Key.Left, Key.Right)
        .Axis("Horizontal", pad: 0)
        .Axis("Vertical", Key.J, Key.L)
        .Axis("Vertical", pad: 1)
        .Stick(pad: 0)
        .Stick(Key.A, Key.D, Key.S, Key.W)
        .Stick(Key.Left, Key.Right, Key.Down, Key.Up)
        .Button("Pause", Key.Escape)
        .Button("Pause", Key.P);

    public static UiTestRig Rig()
    {
        var rig = new UiTestRig();
        rig.Host.Input.Bindings = TwoPlayers();
        return rig;
    }
}

public class BindingTests
{
    [Fact]
    public void Until_the_game_registers_its_controls_no_key_or_game_pad_drives_anything()
    {
        // A bare rig, not TestControls.Rig: the keys and pads used below would drive the axes, the
        // stick and the button there.
        var rig = new UiTestRig();
        rig.Device.Press(Key.A).Press(Key.Right).Press(Key.W).Press(Key.L).Press(Key.Escape)
            .SetGamepad(0, new Vector2(0.9f, 0.9f)).SetGamepad(1, new Vector2(-0.9f, 0));
        rig.Frame();
        var input = rig.Host.Input;
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.Equal(Vector2.Zero, input.GetJoystickFeed());
        Assert.False(input.GetButton("Pause"));
        Assert.True(input.GetKey(Key.A)); // the keys themselves still read
    }

    [Fact]
    public void A_key_rebound_in_the_table_drives_the_axis_from_the_next_read_and_the_old_one_no_longer_does()
    {
        var rig = TestControls.Rig();
        var table = rig.Host.Input.Bindings;
        // Removes the one pair and leaves the arrow keys. The table is edited in place while the
        // input system holds it, so the change must work without assigning Bindings again.
        table.AxisKeys.RemoveAll(k => k.Key is Key.A or Key.D);
        table.Axis("Horizontal", Key.Q, Key.E);
        rig.Device.Press(Key.D);
        rig.Frame();
        Assert.Equal(0f, rig.Host.Input.GetAxis("Horizontal"));
        rig.Device.Press(Key.E);
        rig.Frame();
        Assert.Equal(1f, rig.Host.Input.GetAxis("Horizontal"));
        // Stick bindings are a list apart from the axes. D is still held and gives x = 1 here,
        // though it no longer moves the axis.
        Assert.Equal(new Vector2(1f, 0f), rig.Host.Input.GetJoystickFeed()); // the stick keeps its own D
    }

    [Fact]
    public void A_named_button_goes_down_once_for_any_of_its_keys_and_stays_held_while_one_is()
    {
        var rig = TestControls.Rig();
        var input = rig.Host.Input;
        rig.Device.Press(Key.P);
        rig.Frame();
        Assert.True(input.GetButtonDown("Pause"));
        Assert.False(input.GetButtonDown("Unbound"));
        // P is still held at this point, so the press reported next comes from Escape alone: a
        // second key of the same button counts as a new press.
        rig.Device.Press(Key.Escape);
        rig.Frame();
        Assert.True(input.GetButtonDown("Pause")); // Esc went down this frame
        rig.Frame();
        Assert.False(input.GetButtonDown("Pause"));
        Assert.True(input.GetButton("Pause"));
        rig.Device.Release(Key.P).Release(Key.Escape);
        rig.Frame();
        Assert.False(input.GetButton("Pause"));
    }

    [Fact]
    public void The_first_deflected_game_pad_of_the_stick_list_feeds_the_joystick_and_unknown_pads_are_ignored()
    {
        var rig = new UiTestRig();
        // List order decides, not pad number. Pad 7 is not there, pad 1 is deflected by just 0.1,
        // and so the last in the list, pad 0, provides the 0.5.
        rig.Host.Input.Bindings = new InputBindings().Stick(pad: 7).Stick(pad: 1).Stick(pad: 0).Axis("Horizontal", pad: 5);
        rig.Device.SetGamepad(0, new Vector2(0.5f, 0f)).SetGamepad(1, new Vector2(0.1f, 0f));
        rig.Frame();
        Assert.Equal(new Vector2(0.5f, 0f), rig.Host.Input.GetJoystickFeed()); // pad 2 is inside the dead zone
        Assert.Equal(0f, rig.Host.Input.GetAxis("Horizontal"));
    }
}

public class AxisTests
{
    /// <summary>
    /// The last two rows press a key of the other axis and expect 0, so the two players cannot
    /// steer for each other.
    /// </summary>
    [Theory]
    [InlineData(Key.D, "Horizontal", 1f)]
    [InlineData(Key.Right, "Horizontal", 1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Left, "Horizontal", -1f)]
    [InlineData(Key.L, "Vertical", 1f)]
    [InlineData(Key.J, "Vertical", -1f)]
    [InlineData(Key.L, "Horizontal", 0f)]
    [InlineData(Key.D, "Vertical", 0f)]
    public void Bound_keys_drive_their_axis_with_right_positive(Key key, string axis, float expected)
    {
        var rig = TestControls.Rig();
        rig.Device.Press(key);
        rig.Frame();
        Assert.Equal(expected, rig.Host.Input.GetAxis(axis));
    }

    [Fact]
    public void Opposite_keys_cancel_and_sums_are_clamped()
    {
        var rig = TestControls.Rig();
        // The two keys add up: -1 and +1 give 0.
        rig.Device.Press(Key.A).Press(Key.D);
        rig.Frame();
        Assert.Equal(0f, rig.Host.Input.GetAxis("Horizontal"));
        // D, Right and the pad add up to 1 + 1 + 0.9 = 2.9, which is cut to 1.
        rig.Device.Release(Key.A).Press(Key.Right).SetGamepad(0, new Vector2(0.9f, 0));
        rig.Frame();
        Assert.Equal(1f, rig.Host.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Game_pad_one_steers_horizontal_and_game_pad_two_vertical_past_a_dead_zone()
    {
        var rig = TestControls.Rig();
        // Both axes read the sideways direction of their pad, including the one called Vertical:
        // it takes the x of pad 1, here -1 from the d-pad. The 0.9 that pad 0 has upwards must not
        // show anywhere.
        rig.Device.SetGamepad(0, new Vector2(0.6f, 0.9f)).SetGamepad(1, new Vector2(0.1f, 0), dpad: new Vector2(-1, 0));
        rig.Frame();
        // The deflection comes through as it is; it is not rescaled to start from the edge of the
        // dead zone.
        Assert.Equal(0.6f, rig.Host.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(-1f, rig.Host.Input.GetAxis("Vertical")); // stick inside the dead zone: the d-pad counts
    }

    [Fact]
    public void On_screen_buttons_hold_their_axis_while_pressed()
    {
        var rig = TestControls.Rig();
        // Adds a 120 by 120 button centred on (x, -250) in canvas units, so the presses below at
        // the same coordinates hit its middle.
        AxisButton Steer(string name, float x, string axis, float value)
        {
            var o = rig.Add(name, new Vector2(x, -250), new Vector2(120, 120));
            o.AddComponent<Image>();
            return o.AddComponent<AxisButton>(b => { b.Axis = axis; b.Value = value; });
        }
        Steer("p1 left", -560, "Horizontal", -1);
        var right = Steer("p1 right", -420, "Horizontal", 1);
        Steer("p2 right", 560, "Vertical", 1);

        rig.Press(new Vector2(-420, -250));
        Assert.Equal(1f, rig.Host.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, rig.Host.Input.GetAxis("Vertical"));
        rig.MoveTo(new Vector2(0, 0)); // still held, though the pointer left it
        Assert.Equal(1f, rig.Host.Input.GetAxis("Horizontal"));
        // Let go far from the button, which must still end its hold; otherwise the axis would
        // stick at 1.
        rig.Release(Vector2.Zero);
        Assert.Equal(0f, rig.Host.Input.GetAxis("Horizontal"));

        rig.Press(new Vector2(-560, -250));
        Assert.Equal(-1f, rig.Host.Input.GetAxis("Horizontal"));
        rig.Release(new Vector2(-560, -250));
        rig.Press(new Vector2(560, -250));
        Assert.Equal(1f, rig.Host.Input.GetAxis("Vertical"));
        rig.Release(new Vector2(560, -250));

        right.GameObject.SetActive(false); // a hidden button holds nothing
        rig.Press(new Vector2(-420, -250));
        Assert.Equal(0f, rig.Host.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void The_autopilot_holds_an_axis_over_the_devices_until_released()
    {
        var rig = TestControls.Rig();
        var pilot = new AutopilotProvider();
        rig.Host.Input.Autopilot = pilot;
        // D alone would give 1 and a sum would give 0.75; the result of -0.25 shows that the
        // autopilot replaces the devices.
        pilot.SetAxis("Horizontal", -0.25f);
        rig.Device.Press(Key.D);
        rig.Frame();
        Assert.Equal(-0.25f, rig.Host.Input.GetAxis("Horizontal"));
        // An axis the autopilot has not set still comes from the devices, and none of its controls
        // is touched.
        Assert.Equal(0f, rig.Host.Input.GetAxis("Vertical"));
        pilot.ReleaseAxis("Horizontal");
        // No frame lies between the release and this read: the autopilot is consulted at the
        // moment of reading, and D is still held.
        Assert.Equal(1f, rig.Host.Input.GetAxis("Horizontal"));
    }
}

public class KeyAndPointerTests
{
    [Fact]
    public void Key_down_and_up_last_one_frame_and_escape_is_just_a_key()
    {
        var rig = new UiTestRig();
        var input = rig.Host.Input;
        rig.Device.Press(Key.Escape);
        rig.Frame();
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));
        // A second frame with the key still held ends the down edge but not the held state.
        rig.Frame();
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));
        rig.Device.Release(Key.Escape);
        rig.Frame();
        Assert.True(input.GetKeyUp(Key.Escape));
        rig.Frame();
        Assert.False(input.GetKeyUp(Key.Escape));
        // Escape has gone down and up again without asking the host to quit; leaving is up to what
        // the game does with the key.
        Assert.False(rig.Host.QuitRequested);
    }

    [Fact]
    public void Typed_text_and_pointer_edges_are_seen_for_one_frame()
    {
        var rig = new UiTestRig();
        var input = rig.Host.Input;
        // Pointer positions go in as window pixels and are read back in canvas units from the
        // centre, so the middle of the window, (640, 360), reads as zero.
        rig.Device.Type("hi").MoveTo(new Vector2(640, 360)).PointerDown();
        rig.Frame();
        Assert.Equal("hi", input.InputString);
        Assert.True(input.PointerDown);
        Assert.Equal(Vector2.Zero, input.PointerPosition);
        // Nothing new has happened on the device, so the text and the down edge are gone while the
        // pointer stays held.
        rig.Frame();
        Assert.Equal("", input.InputString);
        Assert.False(input.PointerDown);
        Assert.True(input.PointerHeld);
        rig.Device.PointerUp();
        rig.Frame();
        Assert.True(input.PointerUp);
    }
}

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720, and what is left over is split into two
    /// equal bars. For 1000 by 1000 that is 1000 / 1280 = 0.78125; the canvas is then 562.5 high
    /// and each bar (1000 - 562.5) / 2 = 218.75.
    /// </summary>
    [Theory]
    // window w, h, expected scale, bar x, bar y
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1000, 1000, 0.78125f, 0f, 218.75f)]
    [InlineData(2000, 720, 1f, 360f, 0f)]
    public void The_canvas_fits_the_window_centred_with_bars(float w, float h, float scale, float barX, float barY)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(barX, barY), box.Offset, new Vector2Comparer(1e-3f));

        // The canvas corners land on the corners of the area between the bars; y is up on the canvas.
        Assert.Equal(new Vector2(barX, barY), box.CanvasToWindow(new Vector2(-640, 360)), new Vector2Comparer(1e-3f));
        Assert.Equal(new Vector2(w - barX, h - barY), box.CanvasToWindow(new Vector2(640, -360)), new Vector2Comparer(1e-3f));
        Assert.Equal(new Vector2(w / 2, h / 2), box.CanvasToWindow(Vector2.Zero), new Vector2Comparer(1e-3f));
        // Off centre, with unequal parts of different sign, so that swapped axes or a missing flip
        // of y cannot go unnoticed. In the square window it lands at about (596.5, 560.4).
        var p = new Vector2(123.5f, -77.25f);
        Assert.Equal(p, box.WindowToCanvas(box.CanvasToWindow(p)), new Vector2Comparer(1e-3f));
        // The matrix and the method are two ways to the same mapping and must stay in step.
        Assert.Equal(box.CanvasToWindow(p), Vector2.Transform(p, box.CanvasToWindowMatrix), new Vector2Comparer(1e-3f));
    }

    [Fact]
    public void A_click_in_a_square_window_reaches_the_button_drawn_there()
    {
        var rig = new UiTestRig(1000, 1000);
        var clicks = 0;
        // Centred on (-590, 310) with a size of 100, the button reaches exactly into the canvas
        // corner at (-640, 360).
        rig.AddButton("corner", new Vector2(-590, 310), new Vector2(100, 100)).onClick.Add(() => clicks++);
        // Top-left of the canvas sits below the top bar: window (0, 218.75); the button covers 0..78 px from there.
        rig.Device.MoveTo(new Vector2(20, 218.75f + 20)).PointerDown();
        // Press and release go into frames of their own, so that the input system sees both edges
        // of the click.
        rig.Frame();
        rig.Device.PointerUp();
        rig.Frame();
        Assert.Equal(1, clicks);
        rig.Device.MoveTo(new Vector2(20, 200)).PointerDown(); // in the bar: nothing
        rig.Frame();
        rig.Device.PointerUp();
        rig.Frame();
        Assert.Equal(1, clicks);
    }
}

public class InputInUseTests
{
    public static TheoryData<string, Action<ScriptedInputDevice>, InputSystem.Source> Inputs => new()
    {
        // what the player does after the pointer was in use, and what is in use then
        { "a key goes down", d => d.Press(Key.Right), InputSystem.Source.Keys },
        { "an unbound key goes down", d => d.Press(Key.F5), InputSystem.Source.Keys },
        { "game pad stick", d => d.SetGamepad(0, new Vector2(0.5f, 0f)), InputSystem.Source.Keys },
        { "game pad trigger", d => d.SetGamepad(1, Vector2.Zero, rightTrigger: 0.8f), InputSystem.Source.Keys },
        { "game pad Start", d => d.SetGamepad(1, new GamepadState { Start = true }), InputSystem.Source.Keys },
        { "game pad right stick", d => d.SetGamepad(0, new GamepadState { RightStick = new Vector2(0f, -0.6f) }), InputSystem.Source.Keys },
        { "a game pad that only drifts", d => d.SetGamepad(0, new Vector2(0.1f, 0.1f)), InputSystem.Source.Pointer },
        { "a right stick that only drifts", d => d.SetGamepad(0, new GamepadState { RightStick = new Vector2(0.15f, 0f), LeftTrigger = 0.1f }), InputSystem.Source.Pointer },
        { "nothing", _ => { }, InputSystem.Source.Pointer },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Keys_and_game_pads_take_over_from_the_pointer(string what, Action<ScriptedInputDevice> act, InputSystem.Source inUse)
    {
        var rig = TestControls.Rig();
        rig.Device.MoveTo(new Vector2(100, 100));
        // This frame uses up the pointer's move before InUse is set. Left pending, the move would
        // fall into the same frame as the player's act and could count as a use of the pointer.
        rig.Frame();
        rig.Host.Input.InUse = InputSystem.Source.Pointer;
        act(rig.Device);
        rig.Frame();
        Assert.Equal(inUse, rig.Host.Input.InUse);
        // The description is there to name the row in the test results; the discard marks it as
        // deliberately unused.
        _ = what;
    }

    [Theory]
    [InlineData(false, 20f, InputSystem.Source.Pointer)] // a clear move
    [InlineData(false, 2f, InputSystem.Source.Keys)]     // a nudge of the desk is no choice
    [InlineData(true, 0f, InputSystem.Source.Pointer)]   // a press
    public void The_pointer_takes_over_by_a_press_or_a_clear_move(bool press, float move, InputSystem.Source inUse)
    {
        var rig = TestControls.Rig();
        rig.Device.MoveTo(new Vector2(100, 100)).Press(Key.Up);
        rig.Frame();
        Assert.Equal(InputSystem.Source.Keys, rig.Host.Input.InUse);
        // Measured from where the pointer rested: 20 counts as a clear move and 2 does not. Up
        // stays held throughout, so a key takes over by going down and not by being held.
        rig.Device.MoveTo(new Vector2(100 + move, 100));
        if (press) rig.Device.PointerDown();
        rig.Frame();
        Assert.Equal(inUse, rig.Host.Input.InUse);
    }

    [Fact]
    public void A_game_pad_presses_a_button_with_its_trigger_or_its_stick_up()
    {
        var rig = TestControls.Rig();
        // Bound without naming a control, which makes the trigger, the stick up and the d-pad up
        // all count, as the rows below show.
        rig.Host.Input.Bindings.Button("Throttle", pad: 0);
        var input = rig.Host.Input;
        // In the last row the stick is pushed far to the side but just 0.2 up and the trigger
        // barely touched, so the button must also let go after three held states.
        foreach (var (stick, dpad, trigger, held) in new[]
                 {
                     (Vector2.Zero, Vector2.Zero, 0.9f, true), (new Vector2(0f, 0.8f), Vector2.Zero, 0f, true),
                     (Vector2.Zero, new Vector2(0f, 1f), 0f, true), (new Vector2(0.9f, 0.2f), Vector2.Zero, 0.1f, false),
                 })
        {
            // Sets the whole state of the pad, so nothing held in one row carries over into the
            // next.
            rig.Device.SetGamepad(0, stick, dpad, rightTrigger: trigger);
            rig.Frame();
            Assert.Equal(held, input.GetButton("Throttle"));
        }
        rig.Device.SetGamepad(1, Vector2.Zero, rightTrigger: 1f).SetGamepad(0, Vector2.Zero);
        rig.Frame();
        Assert.False(input.GetButton("Throttle")); // game pad 2 is not bound to it
    }

    [Fact]
    public void A_pad_control_presses_a_button_once_when_it_goes_down()
    {
        var rig = TestControls.Rig();
        // Two controls of pad 1 join the keys already bound to Pause. Down on the right stick is
        // negative y.
        rig.Host.Input.Bindings.Button("Pause", pad: 1, PadControl.Start).Button("Pause", pad: 1, PadControl.RightStickDown);
        var input = rig.Host.Input;
        var downs = new List<bool>();
        // One state per frame. Start counts in the first frame and is merely held in the second;
        // the stick at -0.3 is not yet a press, at -0.7 it is, and at -0.9 it is still the same
        // one.
        foreach (var pad in new[]
                 {
                     new GamepadState { Start = true }, new GamepadState { Start = true }, new GamepadState(),
                     new GamepadState { RightStick = new Vector2(0f, -0.3f) }, new GamepadState { RightStick = new Vector2(0f, -0.7f) },
                     new GamepadState { RightStick = new Vector2(0f, -0.9f) },
                 })
        {
            rig.Device.SetGamepad(1, pad);
            rig.Frame();
            downs.Add(input.GetButtonDown("Pause"));
        }
        // Held is not pressed again; a stick counts from half way.
        Assert.Equal([true, false, false, false, true, false], downs);
    }
}

public class GamepadStateTests
{
    // Each field by its own Equals, as the runtime compares a struct through reflection.
    private static bool FieldByField(GamepadState a, GamepadState b) =>
        typeof(GamepadState).GetFields().All(f => f.GetValue(a)!.Equals(f.GetValue(b)));

    [Fact]
    public void Two_pad_states_are_equal_exactly_when_every_field_is()
    {
        var pressed = new GamepadState { Connected = true, LeftStick = new Vector2(0.5f, -1f), DPad = new Vector2(1f, 0f), A = true, LeftTrigger = 0.25f };
        var states = new List<GamepadState> { default, pressed };
        // One field changed at a time, each of them, and the values that compare unlike their bits.
        foreach (var field in typeof(GamepadState).GetFields())
        {
            // Boxing makes a fresh copy each time round, so just one field differs from pressed.
            // SetValue has to work on the box, since passing the struct itself would change a
            // temporary copy.
            object boxed = pressed;
            // The new values differ from those in pressed for each type. A field of a type other
            // than bool, float or Vector2 would be handed a Vector2 and make SetValue throw, so a
            // new type needs its own branch here.
            field.SetValue(boxed, field.FieldType == typeof(bool) ? !(bool)field.GetValue(pressed)!
                : field.FieldType == typeof(float) ? 0.75f : (object)new Vector2(-0.5f, 0.3f));
            states.Add((GamepadState)boxed);
        }
        // With Equals, NaN is equal to NaN, which the == operator denies. A comparison written
        // with == would fail on this state.
        states.Add(pressed with { LeftTrigger = float.NaN });
        states.Add(pressed with { LeftTrigger = float.NaN, RightStick = new Vector2(float.NaN, 0f) });
        // Minus zero equals zero though their bits differ, so this state equals pressed and must
        // share its hash code; comparing or hashing raw bits would fail here.
        states.Add(pressed with { RightTrigger = -0f });
        states.Add(pressed with { RightStick = new Vector2(-0f, 0f) });
        foreach (var a in states)
            foreach (var b in states.Append(a))
            {
                Assert.Equal(FieldByField(a, b), a.Equals(b));
                Assert.Equal(FieldByField(a, b), a.Equals((object)b));
                // Holds in one direction: equal states must have equal hash codes, while unequal
                // ones may happen to share one.
                if (a.Equals(b)) Assert.Equal(a.GetHashCode(), b.GetHashCode());
            }
        // States two outcomes outright, without the field-by-field helper that the loop relies on.
        Assert.Equal(pressed with { LeftTrigger = float.NaN }, pressed with { LeftTrigger = float.NaN });
        Assert.NotEqual(default, pressed);
    }
}
