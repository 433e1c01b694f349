namespace Chicane.Engine.Input;

/// <summary>A key that pushes a virtual axis while it is held: <see cref="Value"/> is added to the axis.</summary>
public readonly record struct AxisKey(string Axis, Key Key, float Value);

/// <summary>A control of game pad <see cref="Pad"/> that pushes a virtual axis by <see cref="Value"/> times how far it is pushed.</summary>
public readonly record struct AxisPad(string Axis, int Pad, PadControl Control, float Value);

/// <summary>A key that deflects the on-screen joystick by (<see cref="X"/>, <see cref="Y"/>) while it is held.</summary>
public readonly record struct StickKey(Key Key, float X, float Y);

/// <summary>A key that presses a named button (an action such as pausing).</summary>
public readonly record struct ButtonKey(string Button, Key Key);

/// <summary>A control of game pad <see cref="Pad"/> that presses a named button (see <see cref="PadControls.Pressed"/>).</summary>
public readonly record struct ButtonPad(string Button, int Pad, PadControl Control);

/// <summary>
/// The controls a game gives the engine: which keys and game pads drive which virtual axis, the on-screen joystick
/// and the named buttons. The engine knows no game's keys; the game registers its table on
/// <see cref="InputSystem.Bindings"/> at start-up and may change it at any time (a rebinding screen edits these lists,
/// which hold plain values so they can be stored). An empty table binds nothing: only on-screen controls and the
/// autopilot move the axes then.
/// </summary>
public sealed class InputBindings
{
    public List<AxisKey> AxisKeys { get; } = [];
    public List<AxisPad> AxisPads { get; } = [];
    public List<StickKey> StickKeys { get; } = [];

    /// <summary>The game pads whose left stick (or d-pad) feeds the joystick; the first one deflected wins.</summary>
    public List<int> StickPads { get; } = [];

    public List<ButtonKey> ButtonKeys { get; } = [];

    public List<ButtonPad> ButtonPads { get; } = [];

    /// <summary>Binds a pair of keys to an axis: <paramref name="negative"/> pushes it to −1, <paramref name="positive"/> to +1.</summary>
    public InputBindings Axis(string axis, Key negative, Key positive)
    {
        AxisKeys.Add(new AxisKey(axis, negative, -1f));
        AxisKeys.Add(new AxisKey(axis, positive, 1f));
        return this;
    }

    /// <summary>Binds game pad <paramref name="pad"/> (0 is the first) to an axis: its left stick's x, or its d-pad's.</summary>
    public InputBindings Axis(string axis, int pad) => Axis(axis, pad, PadControl.Left, PadControl.Right);

    /// <summary>Binds two controls of game pad <paramref name="pad"/> to an axis: <paramref name="negative"/> towards −1, <paramref name="positive"/> towards +1.</summary>
    public InputBindings Axis(string axis, int pad, PadControl negative, PadControl positive)
    {
        AxisPads.Add(new AxisPad(axis, pad, negative, -1f));
        AxisPads.Add(new AxisPad(axis, pad, positive, 1f));
        return this;
    }

    /// <summary>Binds four keys to the joystick as an eight-way stick.</summary>
    public InputBindings Stick(Key left, Key right, Key down, Key up)
    {
        StickKeys.Add(new StickKey(left, -1f, 0f));
        StickKeys.Add(new StickKey(right, 1f, 0f));
        StickKeys.Add(new StickKey(down, 0f, -1f));
        StickKeys.Add(new StickKey(up, 0f, 1f));
        return this;
    }

    /// <summary>Lets game pad <paramref name="pad"/> feed the joystick.</summary>
    public InputBindings Stick(int pad)
    {
        StickPads.Add(pad);
        return this;
    }

    /// <summary>Lets game pad <paramref name="pad"/> press a named button with its right trigger, its A button or its stick or d-pad up.</summary>
    public InputBindings Button(string button, int pad) =>
        Button(button, pad, PadControl.RightTrigger).Button(button, pad, PadControl.A).Button(button, pad, PadControl.Up);

    /// <summary>Lets one control of game pad <paramref name="pad"/> press a named button.</summary>
    public InputBindings Button(string button, int pad, PadControl control)
    {
        ButtonPads.Add(new ButtonPad(button, pad, control));
        return this;
    }

    /// <summary>Binds a key to a named button.</summary>
    public InputBindings Button(string button, Key key)
    {
        ButtonKeys.Add(new ButtonKey(button, key));
        return this;
    }
}
