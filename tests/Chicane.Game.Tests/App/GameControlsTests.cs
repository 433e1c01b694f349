/*
 * Checks the game's control table by pressing scripted keys or moving game pads and reading the
 * named axes, buttons and joystick feed. Each case gets a fresh host, applies its action to the
 * device, steps one frame so that the input is read, and then compares both players or both axes.
 * Checking the idle player as well shows that one player's controls do not leak into the other's.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Game.App;

namespace Chicane.Game.Tests.App;

/// <summary>The game's controls as the README lists them, read through the engine from the table the game registers.</summary>
public class GameControlsTests
{
    /// <summary>
    /// Install registers the game's table on the host, and the tests read that table instead of
    /// bindings of their own. No window size is set because nothing here uses the pointer.
    /// </summary>
    private static (GameHost Host, ScriptedInputDevice Device) Host()
    {
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        GameControls.Install(host);
        var device = new ScriptedInputDevice();
        host.Input.Device = device;
        return (host, device);
    }

    /// <summary>
    /// Opposite keys of one player cancel out: A gives -1 and the right arrow 1, so the sum is 0.
    /// The first game pad's stick passes its 0.6 through as it is, and its vertical 0.9 plays no
    /// part in steering.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInputDevice>, float, float> Steering => new()
    {
        // what the player does, then player 1's and player 2's steering
        { "A", d => d.Press(Key.A), -1f, 0f },
        { "D", d => d.Press(Key.D), 1f, 0f },
        { "left arrow", d => d.Press(Key.Left), -1f, 0f },
        { "right arrow", d => d.Press(Key.Right), 1f, 0f },
        { "J", d => d.Press(Key.J), 0f, -1f },
        { "L", d => d.Press(Key.L), 0f, 1f },
        { "A and right arrow", d => d.Press(Key.A).Press(Key.Right), 0f, 0f },
        { "game pad 1 stick", d => d.SetGamepad(0, new Vector2(0.6f, 0.9f)), 0.6f, 0f },
        { "game pad 2 d-pad", d => d.SetGamepad(1, Vector2.Zero, new Vector2(-1f, 0f)), 0f, -1f },
        { "W, S, Esc", d => d.Press(Key.W).Press(Key.S).Press(Key.Escape), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void Each_player_steers_with_their_own_keys_and_game_pad(string input, Action<ScriptedInputDevice> act, float player1, float player2)
    {
        var (host, device) = Host();
        act(device);
        host.Frame(1f / 60f);
        // A single frame is enough for a key to reach the full -1 or 1, so the axis does not build
        // up over time.
        Assert.Equal(player1, host.Input.GetAxis(GameControls.Player1Steering), 3);
        Assert.Equal(player2, host.Input.GetAxis(GameControls.Player2Steering), 3);
        // The name only labels the case in the test results; the discard counts as a use, so the
        // analyzer does not report an unused parameter.
        _ = input;
    }

    /// <summary>
    /// Two keys at right angles are scaled to length 1, so down and left give -0.7071 on each axis
    /// instead of -1. The game pad replaces the keys: with W held as well, y is 0.25 and not 1.25.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInputDevice>, float, float> Stick => new()
    {
        { "W", d => d.Press(Key.W), 0f, 1f },
        { "S", d => d.Press(Key.S), 0f, -1f },
        { "A", d => d.Press(Key.A), -1f, 0f },
        { "up arrow", d => d.Press(Key.Up), 0f, 1f },
        { "down and left arrows", d => d.Press(Key.Down).Press(Key.Left), -0.7071f, -0.7071f },
        { "W and D", d => d.Press(Key.W).Press(Key.D), 0.7071f, 0.7071f },
        { "game pad 1 over the keys", d => d.Press(Key.W).SetGamepad(0, new Vector2(-0.5f, 0.25f)), -0.5f, 0.25f },
        { "game pad 2 does not move it", d => d.SetGamepad(1, new Vector2(0.8f, 0f)), 0f, 0f },
        { "J and L do not move it", d => d.Press(Key.J), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Stick))]
    public void The_joystick_follows_game_pad_1_or_WASD_and_the_arrows_as_an_eight_way_stick(string input, Action<ScriptedInputDevice> act, float x, float y)
    {
        var (host, device) = Host();
        act(device);
        host.Frame(1f / 60f);
        var feed = host.Input.GetJoystickFeed();
        Assert.Equal(x, feed.X, 3);
        Assert.Equal(y, feed.Y, 3);
        _ = input;
    }

    /// <summary>
    /// The throttle is on or off, so an analogue input has to count as pressed: a full trigger
    /// does, and so does a stick pushed up to 0.9. The last row holds four keys at once to show
    /// that none of them is a throttle.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInputDevice>, bool, bool> Throttle => new()
    {
        // what the player does, then player 1's and player 2's throttle
        { "up arrow", d => d.Press(Key.Up), true, false },
        { "W", d => d.Press(Key.W), true, false },
        { "I", d => d.Press(Key.I), false, true },
        { "game pad 1 trigger", d => d.SetGamepad(0, Vector2.Zero, rightTrigger: 1f), true, false },
        { "game pad 2 stick up", d => d.SetGamepad(1, new Vector2(0f, 0.9f)), false, true },
        { "down arrow, S, J, L", d => d.Press(Key.Down).Press(Key.S).Press(Key.J).Press(Key.L), false, false },
    };

    [Theory]
    [MemberData(nameof(Throttle))]
    public void Each_player_has_a_throttle_key_and_the_game_pad_trigger(string input, Action<ScriptedInputDevice> act, bool player1, bool player2)
    {
        var (host, device) = Host();
        act(device);
        host.Frame(1f / 60f);
        Assert.Equal(player1, host.Input.GetButton(GameControls.Player1Throttle));
        Assert.Equal(player2, host.Input.GetButton(GameControls.Player2Throttle));
        _ = input;
    }

    [Fact]
    public void Esc_is_the_pause_button()
    {
        var (host, device) = Host();
        device.Press(Key.Escape);
        host.Frame(1f / 60f);
        Assert.True(host.Input.GetButtonDown(GameControls.Pause));
        // Esc stays held through this second frame. GetButtonDown is true only in the frame where
        // the key goes down, so holding it does not trigger the pause again.
        host.Frame(1f / 60f);
        Assert.False(host.Input.GetButtonDown(GameControls.Pause));
    }
}
