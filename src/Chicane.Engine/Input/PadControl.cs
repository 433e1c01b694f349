using System.Numerics;

namespace Chicane.Engine.Input;

/// <summary>
/// One control of a game pad that can drive an axis or press a button: a direction of the left stick (or the
/// d-pad the same way), a direction of the right stick, a button or a trigger. Games store these numbers in their
/// bindings, so new controls go at the end.
/// </summary>
public enum PadControl
{
    None,
    /// <summary>Left stick or d-pad.</summary>
    Left, Right, Up, Down,
    RightStickLeft, RightStickRight, RightStickUp, RightStickDown,
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    LeftTrigger, RightTrigger,
    Start, Back,
}

/// <summary>How far a pad control is pushed, and when it counts as pressed.</summary>
public static class PadControls
{
    /// <summary>Stick deflections below this count as centred (worn game pads drift).</summary>
    public const float DeadZone = 0.2f;

    /// <summary>A stick direction presses a button from this far out (a steering stick may wander up a little).</summary>
    public const float StickPress = 0.5f;

    /// <summary>The last defined control.</summary>
    public const PadControl Last = PadControl.Back;

    /// <summary>
    /// How far <paramref name="control"/> is pushed on <paramref name="pad"/>, 0..1: a stick's share past the dead zone
    /// (the left stick's directions take the d-pad while the stick is centred that way), a trigger's travel, 1 for a
    /// held button.
    /// </summary>
    public static float Value(in GamepadState pad, PadControl control)
    {
        if (!pad.Connected) return 0f;
        return control switch
        {
            PadControl.Left => StickOrDPad(-pad.LeftStick.X, -pad.DPad.X),
            PadControl.Right => StickOrDPad(pad.LeftStick.X, pad.DPad.X),
            PadControl.Up => StickOrDPad(pad.LeftStick.Y, pad.DPad.Y),
            PadControl.Down => StickOrDPad(-pad.LeftStick.Y, -pad.DPad.Y),
            PadControl.RightStickLeft => Stick(-pad.RightStick.X),
            PadControl.RightStickRight => Stick(pad.RightStick.X),
            PadControl.RightStickUp => Stick(pad.RightStick.Y),
            PadControl.RightStickDown => Stick(-pad.RightStick.Y),
            PadControl.A => pad.A ? 1f : 0f,
            PadControl.B => pad.B ? 1f : 0f,
            PadControl.X => pad.X ? 1f : 0f,
            PadControl.Y => pad.Y ? 1f : 0f,
            PadControl.LeftShoulder => pad.LeftShoulder ? 1f : 0f,
            PadControl.RightShoulder => pad.RightShoulder ? 1f : 0f,
            PadControl.LeftTrigger => Math.Clamp(pad.LeftTrigger, 0f, 1f),
            PadControl.RightTrigger => Math.Clamp(pad.RightTrigger, 0f, 1f),
            PadControl.Start => pad.Start ? 1f : 0f,
            PadControl.Back => pad.Back ? 1f : 0f,
            _ => 0f,
        };
    }

    /// <summary>Whether <paramref name="control"/> counts as pressed: a trigger past the dead zone, a stick past half way, a button held.</summary>
    public static bool Pressed(in GamepadState pad, PadControl control)
    {
        var v = Value(pad, control);
        return IsStick(control) ? v >= StickPress : v >= DeadZone;
    }

    /// <summary>The directions of the sticks (and the d-pad), as opposed to buttons and triggers.</summary>
    public static bool IsStick(PadControl control) => control is >= PadControl.Left and <= PadControl.RightStickDown;

    /// <summary>Any control of the pad pushed far enough to count (a stick past the dead zone, a button, a trigger).</summary>
    public static bool AnyActive(in GamepadState pad)
    {
        if (!pad.Connected) return false;
        for (var c = PadControl.Left; c <= Last; c++)
            if (Value(pad, c) >= DeadZone) return true;
        return false;
    }

    private static float Stick(float v) => v >= DeadZone ? Math.Min(v, 1f) : 0f;

    private static float StickOrDPad(float stick, float dpad)
    {
        // The stick's own way first: pushed the other way, it hides the d-pad as the axes always did.
        if (MathF.Abs(stick) >= DeadZone) return stick > 0f ? Math.Min(stick, 1f) : 0f;
        return dpad > 0f ? 1f : 0f;
    }

    /// <summary>The stick and d-pad as one vector (the stick first), for code that wants a direction.</summary>
    public static Vector2 LeftDirection(in GamepadState pad)
    {
        var stick = pad.LeftStick.Length() >= DeadZone ? pad.LeftStick : Vector2.Zero;
        return stick == Vector2.Zero ? pad.DPad : stick;
    }
}
