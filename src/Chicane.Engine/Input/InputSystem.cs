using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.UI;

namespace Chicane.Engine.Input;

/// <summary>
/// Virtual axes, named buttons, keys, typed text and the pointer of a host. The devices (the window, or a
/// <see cref="ScriptedInputDevice"/> in tests) are polled at the start of every frame; game code reads the result.
/// Which keys and game pads drive the axes "Horizontal" and "Vertical", the joystick feed and the buttons is the
/// game's to say, in the table it registers on <see cref="Bindings"/>; on-screen buttons bound to an axis and the
/// autopilot add to that.
/// </summary>
public sealed class InputSystem
{
    /// <summary>What the player is using: the pointer (mouse or touch, for on-screen controls) or keys and game pads.</summary>
    public enum Source { Pointer, Keys }

    /// <summary>Pointer travel in window pixels within a frame that counts as using the mouse.</summary>
    public const float PointerMoveToSwitch = 4f;

    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    /// <summary>Stick deflections below this count as centred (worn game pads drift).</summary>
    public const float GamepadDeadZone = PadControls.DeadZone;

    private readonly GameHost host;
    private RawInputState current = new();
    private RawInputState previous = new();
    private readonly List<AxisButton> axisButtons = new();
    private string typed = "";

    internal InputSystem(GameHost host) => this.host = host;

    /// <summary>The devices to poll each frame; null keeps the last state (headless runs).</summary>
    public IInputDevice? Device { get; set; }

    /// <summary>The game's controls (none until the game registers its table).</summary>
    public InputBindings Bindings { get; set; } = new();

    /// <summary>While set, it holds axes and the joystick in place of the devices.</summary>
    public AutopilotProvider? Autopilot { get; set; }

    /// <summary>
    /// The input last used: a key going down or a bound game pad deflected makes it <see cref="Source.Keys"/>, a pointer
    /// press or a clear pointer move makes it <see cref="Source.Pointer"/>. The game may set it (to what the player
    /// used last time) before any input arrives.
    /// </summary>
    public Source InUse { get; set; } = Source.Pointer;

    /// <summary>This frame's raw state (read only by convention; the device writes it).</summary>
    public RawInputState Raw => current;

    public Vector2 WindowSize => current.WindowSize;

    /// <summary>How the reference canvas sits in the window this frame.</summary>
    public Letterbox Letterbox => Letterbox.For(current.WindowSize);

    internal void BeginFrame()
    {
        (previous, current) = (current, previous);
        // Start from the last state so that a device may report only what changed.
        previous.CopyTo(current);
        current.ClearFrameEvents();
        Device?.Poll(current);
        typed = current.Text.ToString();
        _ = host;
        if (AnyKeyDown || AnyPadDeflected()) InUse = Source.Keys;
        else if (PointerDown || (current.PointerPresent && previous.PointerPresent &&
                                 Vector2.DistanceSquared(current.PointerPosition, previous.PointerPosition) > PointerMoveToSwitch * PointerMoveToSwitch))
            InUse = Source.Pointer;
    }

    private bool AnyPadDeflected()
    {
        for (var i = 0; i < current.Gamepads.Length; i++)
        {
            if (PadControls.AnyActive(current.Gamepads[i])) return true;
        }
        return false;
    }

    internal void EndFrame() { }

    // ---- keys ----

    public bool GetKey(Key key) => current.Keys.Contains(key);

    public bool GetKeyDown(Key key) => current.Keys.Contains(key) && !previous.Keys.Contains(key);

    public bool GetKeyUp(Key key) => !current.Keys.Contains(key) && previous.Keys.Contains(key);

    public bool AnyKeyDown
    {
        get
        {
            foreach (var k in current.Keys)
                if (!previous.Keys.Contains(k)) return true;
            return false;
        }
    }

    // ---- named buttons ----

    /// <summary>Whether a key or pad control bound to <paramref name="button"/> is held.</summary>
    public bool GetButton(string button)
    {
        foreach (var b in Bindings.ButtonKeys)
            if (b.Button == button && GetKey(b.Key)) return true;
        foreach (var p in Bindings.ButtonPads)
            if (p.Button == button && TryPad(p.Pad, out var pad) && PadControls.Pressed(pad, p.Control)) return true;
        return false;
    }

    /// <summary>Whether a key or pad control bound to <paramref name="button"/> went down this frame.</summary>
    public bool GetButtonDown(string button)
    {
        foreach (var b in Bindings.ButtonKeys)
            if (b.Button == button && GetKeyDown(b.Key)) return true;
        foreach (var p in Bindings.ButtonPads)
            if (p.Button == button && GetPadControlDown(p.Pad, p.Control)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="control"/> of game pad <paramref name="pad"/> went down this frame.</summary>
    public bool GetPadControlDown(int pad, PadControl control)
    {
        var (now, before) = Pad(pad);
        return PadControls.Pressed(now, control) && !PadControls.Pressed(before, control);
    }

    /// <summary>Game pad <paramref name="index"/> as it is this frame and as it was the frame before (menus read its edges).</summary>
    public (GamepadState Now, GamepadState Before) Pad(int index) =>
        index >= 0 && index < current.Gamepads.Length ? (current.Gamepads[index], previous.Gamepads[index]) : default;

    /// <summary>Characters typed this frame ('\b' is backspace, '\r' enter).</summary>
    public string InputString => typed;

    // ---- pointer ----

    /// <summary>The pointer in canvas coordinates (reference pixels, origin at the canvas centre, y up).</summary>
    public Vector2 PointerPosition => Letterbox.WindowToCanvas(current.PointerPosition);

    /// <summary>The pointer in window pixels (origin top-left, y down).</summary>
    public Vector2 PointerWindowPosition => current.PointerPosition;

    public bool PointerPresent => current.PointerPresent;
    public bool PointerHeld => current.PointerHeld;
    public bool PointerDown => current.PointerHeld && !previous.PointerHeld;
    public bool PointerUp => !current.PointerHeld && previous.PointerHeld;
    public float ScrollDelta => current.Scroll;

    // ---- axes ----

    /// <summary>
    /// A virtual axis in −1..1: the autopilot's value while it holds the axis, else the sum of the bound keys and
    /// game pads and the on-screen buttons held now, clamped. Axes nothing is bound to read 0.
    /// </summary>
    public float GetAxis(string axis)
    {
        if (Autopilot?.GetAxis(axis) is { } held) return Math.Clamp(held, -1f, 1f);
        var v = DeviceAxis(axis);
        foreach (var b in axisButtons)
            if (b.IsPressed && b.Axis == axis) v += b.Value;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The bound keys' and game pads' share of an axis only (no on-screen buttons, no autopilot).</summary>
    public float GetAxisRaw(string axis) => Math.Clamp(DeviceAxis(axis), -1f, 1f);

    /// <summary>
    /// What the devices say an on-screen joystick should show when nobody drags it: the autopilot's deflection,
    /// else the left stick (or d-pad) of the first bound game pad that is deflected, else the bound keys as an
    /// eight-way stick. Length at most 1.
    /// </summary>
    public Vector2 GetJoystickFeed()
    {
        if (Autopilot?.GetJoystick() is { } held) return ClampLength(held);
        foreach (var index in Bindings.StickPads)
        {
            if (!TryPad(index, out var pad)) continue;
            var stick = PadControls.LeftDirection(pad);
            if (stick != Vector2.Zero) return ClampLength(stick);
        }
        var k = Vector2.Zero;
        foreach (var s in Bindings.StickKeys)
            if (GetKey(s.Key)) k += new Vector2(s.X, s.Y);
        k = Vector2.Clamp(k, -Vector2.One, Vector2.One);
        return k == Vector2.Zero ? k : Vector2.Normalize(k);
    }

    /// <summary>True when the autopilot holds the joystick (it then overrides dragging too).</summary>
    public bool AutopilotHoldsJoystick => Autopilot?.GetJoystick() is not null;

    internal void Register(AxisButton b)
    {
        if (!axisButtons.Contains(b)) axisButtons.Add(b);
    }

    internal void Unregister(AxisButton b) => axisButtons.Remove(b);

    private float DeviceAxis(string axis)
    {
        // Keys first, then pads, as the sums were always made.
        var v = 0f;
        foreach (var k in Bindings.AxisKeys)
            if (k.Axis == axis && GetKey(k.Key)) v += k.Value;
        foreach (var p in Bindings.AxisPads)
            if (p.Axis == axis && TryPad(p.Pad, out var pad)) v += p.Value * PadControls.Value(pad, p.Control);
        return v;
    }

    private bool TryPad(int index, out GamepadState pad)
    {
        pad = index >= 0 && index < current.Gamepads.Length ? current.Gamepads[index] : default;
        return pad.Connected;
    }

    private static Vector2 ClampLength(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
}
