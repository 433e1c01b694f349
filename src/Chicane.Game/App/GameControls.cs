using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Game.Controls;

namespace Chicane.Game.App;

/// <summary>
/// The game's controls, given to the engine at start-up from the players' <see cref="ControlScheme"/> (stored in the
/// preferences; the controls screen edits it). As the game ships them: player 1 steers on the "Horizontal" axis with
/// A/D, ←/→ or game pad 1 and gives throttle with ↑ or W (the pad's right trigger, A, or stick up), player 2 steers
/// on the "Vertical" axis with J/L or game pad 2 and gives throttle with I (right is +1 on both); Esc or a pad's
/// Start pauses. The on-screen joystick follows game pad 1's left stick (or d-pad), else WASD or the arrow keys as an
/// eight-way stick (only the engine demo still reads it).
/// </summary>
public static class GameControls
{
    /// <summary>Player 1's steering.</summary>
    public const string Player1Steering = InputSystem.Horizontal;

    /// <summary>Player 2's steering.</summary>
    public const string Player2Steering = InputSystem.Vertical;

    /// <summary>Player 1's throttle when driving with keys or a game pad.</summary>
    public const string Player1Throttle = "Throttle1";

    /// <summary>Player 2's throttle.</summary>
    public const string Player2Throttle = "Throttle2";

    /// <summary>Pauses the race (and the demo); either player's pause controls press it.</summary>
    public const string Pause = "Pause";

    /// <summary>The steering axis of player 0 or 1.</summary>
    public static string SteeringAxis(int player) => player == 0 ? Player1Steering : Player2Steering;

    /// <summary>The throttle button of player 0 or 1.</summary>
    public static string ThrottleButton(int player) => player == 0 ? Player1Throttle : Player2Throttle;

    /// <summary>The controls as the game ships them.</summary>
    public static InputBindings Default() => ControlScheme.Default().ToBindings();

    /// <summary>Gives the host the players' stored controls (the defaults where nothing usable is stored).</summary>
    public static void Install(GameHost host)
    {
        var scheme = ControlScheme.Load(host.PreferenceStore());
        host.SetService(scheme);
        host.Input.Bindings = scheme.ToBindings();
    }

    /// <summary>The players' controls in use on this host (the shipped ones if none were installed).</summary>
    public static ControlScheme Controls(this GameHost host)
    {
        if (host.GetService<ControlScheme>() is { } scheme) return scheme;
        scheme = ControlScheme.Default();
        host.SetService(scheme);
        return scheme;
    }

    /// <summary>Puts <paramref name="scheme"/> to use on the host and stores it in the preferences (flushed now).</summary>
    public static void Apply(GameHost host, ControlScheme scheme)
    {
        host.SetService(scheme);
        host.Input.Bindings = scheme.ToBindings();
        var store = host.PreferenceStore();
        scheme.Save(store);
        store.Save();
    }
}
