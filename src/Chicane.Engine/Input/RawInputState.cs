using System.Numerics;
using System.Text;

namespace Chicane.Engine.Input;

/// <summary>One game pad as the window sees it: sticks with y up, the d-pad as −1/0/1 per axis, triggers 0..1.</summary>
public struct GamepadState : IEquatable<GamepadState>
{
    public bool Connected;
    public Vector2 LeftStick;
    public Vector2 RightStick;
    public Vector2 DPad;
    /// <summary>The face buttons (menus use A to press and B to go back).</summary>
    public bool A, B, X, Y;
    public bool LeftShoulder, RightShoulder, Start, Back;
    public float LeftTrigger, RightTrigger;

    // Field by field, each by its own Equals (NaN equals NaN, 0 equals -0), as the runtime's comparison through
    // reflection did; the menus compare a pad's state with the frame before's every frame.
    public readonly bool Equals(GamepadState other) =>
        Connected == other.Connected && LeftStick.Equals(other.LeftStick) && RightStick.Equals(other.RightStick) &&
        DPad.Equals(other.DPad) && A == other.A && B == other.B && X == other.X && Y == other.Y &&
        LeftShoulder == other.LeftShoulder && RightShoulder == other.RightShoulder && Start == other.Start &&
        Back == other.Back && LeftTrigger.Equals(other.LeftTrigger) && RightTrigger.Equals(other.RightTrigger);

    public override readonly bool Equals(object? obj) => obj is GamepadState other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(HashCode.Combine(Connected, LeftStick, RightStick, DPad),
            HashCode.Combine(A, B, X, Y, LeftShoulder, RightShoulder, Start, Back), LeftTrigger, RightTrigger);
}

/// <summary>
/// Everything the devices report for one frame. The window (or a test) fills it; the input system
/// compares it with the previous frame to find presses and releases.
/// </summary>
public sealed class RawInputState
{
    public const int GamepadCount = 2;

    /// <summary>Keys held down now.</summary>
    public HashSet<Key> Keys { get; } = new();

    /// <summary>
    /// Characters typed this frame, in order. Backspace arrives as '\b' and Enter as '\r', so that key repeat
    /// and typing order are kept for text inputs.
    /// </summary>
    public StringBuilder Text { get; } = new();

    /// <summary>The pointer in window pixels, origin at the top-left corner, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>False while the pointer is outside the window (or there is none).</summary>
    public bool PointerPresent { get; set; }

    /// <summary>The primary button (left mouse button or a touch) is held.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>Wheel notches this frame, positive away from the player.</summary>
    public float Scroll { get; set; }

    /// <summary>The drawable size of the window in pixels; headless runs keep the reference size.</summary>
    public Vector2 WindowSize { get; set; } = new(1280, 720);

    public GamepadState[] Gamepads { get; } = new GamepadState[GamepadCount];

    /// <summary>Forgets the per-frame parts (typed text, scroll); held state stays.</summary>
    public void ClearFrameEvents()
    {
        Text.Clear();
        Scroll = 0;
    }

    public void CopyTo(RawInputState other)
    {
        other.Keys.Clear();
        foreach (var k in Keys) other.Keys.Add(k); // UnionWith would box an enumerator every frame
        other.Text.Clear();
        other.Text.Append(Text);
        other.PointerPosition = PointerPosition;
        other.PointerPresent = PointerPresent;
        other.PointerHeld = PointerHeld;
        other.Scroll = Scroll;
        other.WindowSize = WindowSize;
        Array.Copy(Gamepads, other.Gamepads, GamepadCount);
    }
}

/// <summary>A source of raw input, polled once at the start of every frame (the window implements it).</summary>
public interface IInputDevice
{
    /// <summary>Writes the devices' current state into <paramref name="state"/> (held keys, pointer, typed text since the last poll...).</summary>
    void Poll(RawInputState state);
}

/// <summary>
/// Input set by code: tests and tools press keys and move the pointer on it, then step the host.
/// Typed text and scroll are delivered once, on the next frame.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    public RawInputState State { get; } = new() { PointerPresent = true };

    public void Poll(RawInputState state)
    {
        State.CopyTo(state);
        State.ClearFrameEvents();
    }

    public ScriptedInputDevice Press(Key key) { State.Keys.Add(key); return this; }
    public ScriptedInputDevice Release(Key key) { State.Keys.Remove(key); return this; }
    public ScriptedInputDevice Type(string text) { State.Text.Append(text); return this; }

    /// <summary>Moves the pointer to a point in window pixels.</summary>
    public ScriptedInputDevice MoveTo(Vector2 windowPixel) { State.PointerPosition = windowPixel; return this; }
    public ScriptedInputDevice PointerDown() { State.PointerHeld = true; return this; }
    public ScriptedInputDevice PointerUp() { State.PointerHeld = false; return this; }

    public ScriptedInputDevice SetWindowSize(float width, float height) { State.WindowSize = new Vector2(width, height); return this; }

    public ScriptedInputDevice SetGamepad(int index, Vector2 leftStick, Vector2 dpad = default, bool a = false, bool b = false, float rightTrigger = 0f)
    {
        State.Gamepads[index] = new GamepadState { Connected = true, LeftStick = leftStick, DPad = dpad, A = a, B = b, RightTrigger = rightTrigger };
        return this;
    }

    /// <summary>Connects game pad <paramref name="index"/> in the given state (every button and axis).</summary>
    public ScriptedInputDevice SetGamepad(int index, GamepadState pad)
    {
        pad.Connected = true;
        State.Gamepads[index] = pad;
        return this;
    }
}
