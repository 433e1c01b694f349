using System.Globalization;
using Chicane.Engine.Input;

namespace Chicane.Game.Controls;

/// <summary>What a player does to drive: steer left, steer right, give throttle, pause the race.</summary>
public enum ControlAction
{
    SteerLeft,
    SteerRight,
    Throttle,
    Pause,
}

/// <summary>
/// One key, or one control of a player's game pad, bound to an action (or nothing: an empty slot). Stored as one int,
/// <see cref="Code"/>: 0 for nothing, the key's number for a key, <see cref="PadCodeBase"/> + the control's number for
/// a pad control.
/// </summary>
public readonly record struct ControlInput(Key Key, PadControl Pad)
{
    public const int PadCodeBase = 1000;

    public static ControlInput None => default;

    public static ControlInput Of(Key key) => new(key, PadControl.None);

    public static ControlInput Of(PadControl control) => new(Key.None, control);

    public bool IsNone => Key == Key.None && Pad == PadControl.None;

    public bool IsKey => Key != Key.None;

    public bool IsPad => Pad != PadControl.None;

    public int Code => IsPad ? PadCodeBase + (int)Pad : (int)Key;

    /// <summary>Reads a stored code; false for a number that is no key and no pad control.</summary>
    public static bool TryFromCode(int code, out ControlInput input)
    {
        input = None;
        if (code == 0) return true;
        if (code > 0 && code < PadCodeBase && Enum.IsDefined((Key)code))
        {
            input = Of((Key)code);
            return true;
        }
        if (code > PadCodeBase && code <= PadCodeBase + (int)PadControls.Last)
        {
            input = Of((PadControl)(code - PadCodeBase));
            return true;
        }
        return false;
    }

    /// <summary>The short name a cell of the controls screen shows ("—" for nothing).</summary>
    public string Name => IsPad ? PadName(Pad) : IsKey ? KeyName(Key) : "—";

    public override string ToString() => Name;

    public static string KeyName(Key key) => key switch
    {
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(CultureInfo.InvariantCulture),
        >= Key.F1 and <= Key.F12 => key.ToString(),
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Escape => "Esc",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    public static string PadName(PadControl control) => control switch
    {
        PadControl.Left => "Stick ←",
        PadControl.Right => "Stick →",
        PadControl.Up => "Stick ↑",
        PadControl.Down => "Stick ↓",
        PadControl.RightStickLeft => "R stick ←",
        PadControl.RightStickRight => "R stick →",
        PadControl.RightStickUp => "R stick ↑",
        PadControl.RightStickDown => "R stick ↓",
        PadControl.LeftShoulder => "LB",
        PadControl.RightShoulder => "RB",
        PadControl.LeftTrigger => "LT",
        PadControl.RightTrigger => "RT",
        _ => control.ToString(),
    };
}
