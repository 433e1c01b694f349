using Chicane.Engine.Core;
using Chicane.Engine.Input;

namespace Chicane.Game.App;

/// <summary>
/// The game's controls, given to the engine at start-up: player 1 steers on the "Horizontal" axis with A/D, ←/→ or
/// game pad 1, player 2 on the "Vertical" axis with J/L or game pad 2 (right is +1 on both); the on-screen joystick
/// follows game pad 1's left stick (or d-pad), else WASD or the arrow keys as an eight-way stick; Esc pauses. A
/// rebinding screen edits the table the host holds (<see cref="InputSystem.Bindings"/>) and stores it.
/// </summary>
public static class GameControls
{
    /// <summary>Player 1's steering (and the joystick's keys share A/D and ←/→ with it).</summary>
    public const string Player1Steering = InputSystem.Horizontal;

    /// <summary>Player 2's steering.</summary>
    public const string Player2Steering = InputSystem.Vertical;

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
        .Button(Pause, Key.Escape);

    /// <summary>Gives the host the game's controls.</summary>
    public static void Install(GameHost host) => host.Input.Bindings = Default();
}
