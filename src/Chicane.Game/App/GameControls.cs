using Chicane.Engine.Core;
using Chicane.Engine.Input;

namespace Chicane.Game.App;

/// <summary>
/// The game's controls, given to the engine at start-up: player 1 steers on the "Horizontal" axis with A/D, ←/→ or
/// game pad 1 and gives throttle with ↑ or W (the pad's trigger), player 2 steers on the "Vertical" axis with J/L or
/// game pad 2 and gives throttle with I (right is +1 on both); the on-screen joystick
/// follows game pad 1's left stick (or d-pad), else WASD or the arrow keys as an eight-way stick; Esc pauses. A
/// rebinding screen edits the table the host holds (<see cref="InputSystem.Bindings"/>) and stores it.
/// </summary>
public static class GameControls
{
    /// <summary>Player 1's steering (and the joystick's keys share A/D and ←/→ with it).</summary>
    public const string Player1Steering = InputSystem.Horizontal;

    /// <summary>Player 2's steering.</summary>
    public const string Player2Steering = InputSystem.Vertical;

    /// <summary>Player 1's throttle when driving with keys or a game pad (up arrow or W, the pad's trigger).</summary>
    public const string Player1Throttle = "Throttle1";

    /// <summary>Player 2's throttle (I, or game pad 2).</summary>
    public const string Player2Throttle = "Throttle2";

    /// <summary>Pauses the race (and the demo).</summary>
    public const string Pause = "Pause";

    /// <summary>The controls as the game ships them.</summary>
    public static InputBindings Default() => new InputBindings()
        .Axis(Player1Steering, Key.A, Key.D)
        .Axis(Player1Steering, Key.Left, Key.Right)
        .Axis(Player1Steering, pad: 0)
        .Axis(Player2Steering, Key.J, Key.L)
        .Axis(Player2Steering, pad: 1)
        .Stick(pad: 0)
        .Stick(Key.A, Key.D, Key.S, Key.W)
        .Stick(Key.Left, Key.Right, Key.Down, Key.Up)
        .Button(Player1Throttle, Key.Up)
        .Button(Player1Throttle, Key.W)
        .Button(Player1Throttle, pad: 0)
        .Button(Player2Throttle, Key.I)
        .Button(Player2Throttle, pad: 1)
        .Button(Pause, Key.Escape);

    /// <summary>Gives the host the game's controls.</summary>
    public static void Install(GameHost host) => host.Input.Bindings = Default();
}
