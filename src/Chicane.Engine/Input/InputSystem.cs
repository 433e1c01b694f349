using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.UI;

namespace Chicane.Engine.Input;

/// <summary>
/// Virtual axes, keys, typed text and the pointer of a host. The devices (the window, or a
/// <see cref="ScriptedInputDevice"/> in tests) are polled at the start of every frame; game code reads the result.
/// Axes: "Horizontal" (player 1's steering: A/D, ←/→, game pad 1, the on-screen buttons bound to it) and
/// "Vertical" (player 2's steering: J/L, game pad 2, its on-screen buttons); right is +1 on both.
/// </summary>
public sealed class InputSystem
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    /// <summary>Stick deflections below this count as centred (worn game pads drift).</summary>
    public const float GamepadDeadZone = 0.2f;

    private readonly GameHost host;
    private RawInputState current = new();
    private RawInputState previous = new();
    private readonly List<AxisButton> axisButtons = new();
    private string typed = "";

    internal InputSystem(GameHost host) => this.host = host;

    /// <summary>The devices to poll each frame; null keeps the last state (headless runs).</summary>
    public IInputDevice? Device { get; set; }

    /// <summary>While set, it holds axes and the joystick in place of the devices.</summary>
    public AutopilotProvider? Autopilot { get; set; }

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
    /// A virtual axis in −1..1: the autopilot's value while it holds the axis, else the sum of the keyboard,
    /// the game pad and the on-screen buttons held now, clamped. Unknown axes read 0.
    /// </summary>
    public float GetAxis(string axis)
    {
        if (Autopilot?.GetAxis(axis) is { } held) return Math.Clamp(held, -1f, 1f);
        var v = 0f;
        switch (axis)
        {
            case Horizontal:
                v += KeyAxis(Key.A, Key.D) + KeyAxis(Key.Left, Key.Right);
                v += GamepadX(0);
                break;
            case Vertical:
                v += KeyAxis(Key.J, Key.L);
                v += GamepadX(1);
                break;
        }
        foreach (var b in axisButtons)
            if (b.IsPressed && b.Axis == axis) v += b.Value;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The keyboard and game pad share of an axis only (−1, 0 or 1 from keys; no on-screen buttons, no autopilot).</summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        Horizontal => Math.Clamp(KeyAxis(Key.A, Key.D) + KeyAxis(Key.Left, Key.Right) + GamepadX(0), -1f, 1f),
        Vertical => Math.Clamp(KeyAxis(Key.J, Key.L) + GamepadX(1), -1f, 1f),
        _ => 0f,
    };

    /// <summary>
    /// What the devices say an on-screen joystick should show when nobody drags it: the autopilot's deflection,
    /// else game pad 1's left stick (or d-pad), else WASD / the arrow keys as an eight-way stick. Length at most 1.
    /// </summary>
    public Vector2 GetJoystickFeed()
    {
        if (Autopilot?.GetJoystick() is { } held) return ClampLength(held);
        var pad = current.Gamepads[0];
        if (pad.Connected)
        {
            var stick = pad.LeftStick.Length() >= GamepadDeadZone ? pad.LeftStick : Vector2.Zero;
            if (stick == Vector2.Zero) stick = pad.DPad;
            if (stick != Vector2.Zero) return ClampLength(stick);
        }
        var k = new Vector2(
            Math.Clamp(KeyAxis(Key.A, Key.D) + KeyAxis(Key.Left, Key.Right), -1f, 1f),
            Math.Clamp(KeyAxis(Key.S, Key.W) + KeyAxis(Key.Down, Key.Up), -1f, 1f));
        return k == Vector2.Zero ? k : Vector2.Normalize(k);
    }

    /// <summary>True when the autopilot holds the joystick (it then overrides dragging too).</summary>
    public bool AutopilotHoldsJoystick => Autopilot?.GetJoystick() is not null;

    internal void Register(AxisButton b)
    {
        if (!axisButtons.Contains(b)) axisButtons.Add(b);
    }

    internal void Unregister(AxisButton b) => axisButtons.Remove(b);

    private float KeyAxis(Key negative, Key positive) => (GetKey(positive) ? 1f : 0f) - (GetKey(negative) ? 1f : 0f);

    private float GamepadX(int index)
    {
        var pad = current.Gamepads[index];
        if (!pad.Connected) return 0f;
        var x = MathF.Abs(pad.LeftStick.X) >= GamepadDeadZone ? pad.LeftStick.X : 0f;
        return x != 0f ? x : pad.DPad.X;
    }

    private static Vector2 ClampLength(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
}
