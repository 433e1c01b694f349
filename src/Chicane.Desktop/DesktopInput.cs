using System.Text;
using Chicane.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Chicane.Desktop;

/// <summary>
/// Keyboard, mouse and the first two game pads of the window, read once per frame into the input model.
/// A key or button pressed and released between two frames still counts as held for one frame, so quick taps and
/// clicks are never lost.
/// </summary>
internal sealed class DesktopInput : IInputDevice
{
    private readonly Microsoft.Xna.Framework.Game game;
    private readonly StringBuilder typed = new();
    private readonly HashSet<XnaKeys> tapped = new();
    private int lastWheel;

    private static readonly (XnaKeys xna, Key key)[] KeyMap = BuildKeyMap();

    public DesktopInput(Microsoft.Xna.Framework.Game game)
    {
        this.game = game;
        // Alt+Enter belongs to the window (full screen): its Enter is neither a key press nor typed for the game.
        game.Window.TextInput += (_, e) =>
        {
            if (e.Character == '\r' && AltHeld(Keyboard.GetState())) return;
            lock (typed) typed.Append(e.Character);
        };
        game.Window.KeyDown += (_, e) =>
        {
            if (e.Key == XnaKeys.Enter && AltHeld(Keyboard.GetState())) return;
            lock (tapped) tapped.Add(e.Key);
        };
        lastWheel = Mouse.GetState().ScrollWheelValue;
        SdlMouse.TryInstall();
    }

    public void Poll(RawInputState state)
    {
        var pp = game.GraphicsDevice.PresentationParameters;
        state.WindowSize = new System.Numerics.Vector2(pp.BackBufferWidth, pp.BackBufferHeight);

        var kb = Keyboard.GetState();
        state.Keys.Clear();
        lock (tapped)
        {
            var alt = AltHeld(kb);
            if (game.IsActive)
                foreach (var (xna, key) in KeyMap)
                    if ((kb.IsKeyDown(xna) && !(alt && xna == XnaKeys.Enter)) || tapped.Contains(xna)) state.Keys.Add(key);
            tapped.Clear();
        }

        lock (typed)
        {
            if (game.IsActive) state.Text.Append(typed);
            typed.Clear();
        }

        // Position and the left button from SDL's events where we can watch them; MonoGame's polled state otherwise.
        var mouse = Mouse.GetState(game.Window);
        var (mx, my, down, over) = (mouse.X, mouse.Y, mouse.LeftButton == ButtonState.Pressed, true);
        if (SdlMouse.Installed)
        {
            var m = SdlMouse.Read();
            if (m.HasPosition) (mx, my, over) = (m.X, m.Y, m.Over);
            down = m.Held;
        }
        // Over the window and on its drawing area (a pointer that left the window hovers nothing).
        var inside = over && mx >= 0 && my >= 0 && mx < pp.BackBufferWidth && my < pp.BackBufferHeight;
        state.PointerPosition = new System.Numerics.Vector2(mx, my);
        state.PointerPresent = game.IsActive && inside;
        // A press starts only inside the window; once held it stays held until released (drags may leave the window).
        var held = game.IsActive && down;
        state.PointerHeld = held && (state.PointerHeld || inside);
        state.Scroll = (mouse.ScrollWheelValue - lastWheel) / 120f;
        lastWheel = mouse.ScrollWheelValue;

        for (var i = 0; i < RawInputState.GamepadCount; i++)
        {
            var pad = GamePad.GetState((PlayerIndex)i);
            state.Gamepads[i] = !pad.IsConnected || !game.IsActive
                ? default
                : new GamepadState
                {
                    Connected = true,
                    LeftStick = new System.Numerics.Vector2(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y),
                    RightStick = new System.Numerics.Vector2(pad.ThumbSticks.Right.X, pad.ThumbSticks.Right.Y),
                    DPad = new System.Numerics.Vector2(
                        (pad.DPad.Right == ButtonState.Pressed ? 1 : 0) - (pad.DPad.Left == ButtonState.Pressed ? 1 : 0),
                        (pad.DPad.Up == ButtonState.Pressed ? 1 : 0) - (pad.DPad.Down == ButtonState.Pressed ? 1 : 0)),
                    A = pad.Buttons.A == ButtonState.Pressed,
                    B = pad.Buttons.B == ButtonState.Pressed,
                    X = pad.Buttons.X == ButtonState.Pressed,
                    Y = pad.Buttons.Y == ButtonState.Pressed,
                    LeftShoulder = pad.Buttons.LeftShoulder == ButtonState.Pressed,
                    RightShoulder = pad.Buttons.RightShoulder == ButtonState.Pressed,
                    Start = pad.Buttons.Start == ButtonState.Pressed,
                    Back = pad.Buttons.Back == ButtonState.Pressed,
                    LeftTrigger = pad.Triggers.Left,
                    RightTrigger = pad.Triggers.Right,
                };
        }
    }

    private static bool AltHeld(KeyboardState kb) => kb.IsKeyDown(XnaKeys.LeftAlt) || kb.IsKeyDown(XnaKeys.RightAlt);

    private static (XnaKeys, Key)[] BuildKeyMap()
    {
        var map = new List<(XnaKeys, Key)>();
        for (var c = 'A'; c <= 'Z'; c++) map.Add((XnaKeys.A + (c - 'A'), Key.A + (c - 'A')));
        for (var d = 0; d <= 9; d++)
        {
            map.Add((XnaKeys.D0 + d, Key.D0 + d));
            map.Add((XnaKeys.NumPad0 + d, Key.D0 + d));
        }
        for (var f = 0; f < 12; f++) map.Add((XnaKeys.F1 + f, Key.F1 + f));
        map.AddRange([
            (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right), (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down),
            (XnaKeys.Escape, Key.Escape), (XnaKeys.Enter, Key.Enter), (XnaKeys.Back, Key.Backspace), (XnaKeys.Space, Key.Space),
            (XnaKeys.Tab, Key.Tab), (XnaKeys.Delete, Key.Delete), (XnaKeys.Home, Key.Home), (XnaKeys.End, Key.End),
            (XnaKeys.PageUp, Key.PageUp), (XnaKeys.PageDown, Key.PageDown),
            (XnaKeys.LeftShift, Key.LeftShift), (XnaKeys.RightShift, Key.RightShift),
            (XnaKeys.LeftControl, Key.LeftControl), (XnaKeys.RightControl, Key.RightControl),
            (XnaKeys.LeftAlt, Key.LeftAlt), (XnaKeys.RightAlt, Key.RightAlt),
        ]);
        return map.ToArray();
    }
}
