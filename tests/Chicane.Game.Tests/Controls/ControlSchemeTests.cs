/*
 * Tests a ControlScheme both as data and as input the engine acts on. Most tests start from the
 * default scheme, change it through TryBind, Clear or TrySetPad, and apply it to a GameHost whose
 * ScriptedInputDevice plays the keys and pads. State is read only after a frame, since that is
 * when the host takes in the device. The later tests write schemes to a preferences file or store,
 * load them again and check that damaged or conflicting entries are repaired.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Input;
using Chicane.Engine.Preferences;
using Chicane.Game.App;
using Chicane.Game.Controls;
using Chicane.Game.Tests.State;
using static Chicane.Game.Controls.ControlAction;

namespace Chicane.Game.Tests.Controls;

/// <summary>Binding, refusing, resetting and storing the players' controls, read back through the engine.</summary>
public class ControlSchemeTests
{
    /// <summary>
    /// Applies the scheme to a fresh host with no data directory, then plugs in a device the test
    /// controls. Exceptions are rethrown so that an error inside a frame fails the test.
    /// </summary>
    private static (GameHost Host, ScriptedInputDevice Device) Host(ControlScheme scheme)
    {
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        GameControls.Apply(host, scheme);
        var device = new ScriptedInputDevice();
        host.Input.Device = device;
        return (host, device);
    }

    /// <summary>
    /// Runs from -1 for full left to 1 for full right. Players are counted from 0 here, while
    /// messages and stored names count from 1.
    /// </summary>
    private static float Steer(GameHost host, int player) => host.Input.GetAxis(GameControls.SteeringAxis(player));

    /// <summary>
    /// True for as long as the input is held, in contrast to GetButtonDown, which the pause check
    /// uses.
    /// </summary>
    private static bool ThrottleHeld(GameHost host, int player) => host.Input.GetButton(GameControls.ThrottleButton(player));

    [Fact]
    public void A_rebound_key_drives_and_the_key_it_replaced_no_longer_does()
    {
        var scheme = ControlScheme.Default();
        Assert.True(scheme.TryBind(0, SteerLeft, 0, ControlInput.Of(Key.Q), out _));
        Assert.True(scheme.TryBind(1, Throttle, 1, ControlInput.Of(Key.Space), out _));
        var (host, device) = Host(scheme);

        device.Press(Key.Q).Press(Key.Space);
        host.Frame(1f / 60f);
        Assert.Equal(-1f, Steer(host, 0));
        Assert.True(ThrottleHeld(host, 1));
        // Player 1 must not react to Space, which shows that a binding reaches its own player
        // only.
        Assert.False(ThrottleHeld(host, 0));

        device.Release(Key.Q).Release(Key.Space).Press(Key.A);
        host.Frame(1f / 60f);
        Assert.Equal(0f, Steer(host, 0)); // A was the slot's key before
        device.Release(Key.A).Press(Key.Left).Press(Key.I);
        host.Frame(1f / 60f);
        Assert.Equal(-1f, Steer(host, 0)); // the other slot keeps its key
        Assert.True(ThrottleHeld(host, 1));
    }

    /// <summary>
    /// Slots 0 and 1 take keys and the later ones game pad controls, so the kind of input is
    /// checked as well as whether it is taken. Keys are shared by both players, which is why J is
    /// refused to player 1. A slot may be given the input it already holds, as with Up. In the last
    /// row the stick direction is refused because player 1 steers with it.
    /// </summary>
    public static TheoryData<string, int, ControlAction, int, ControlInput, string?> Binds => new()
    {
        // what is bound where, then the refusal (null: bound)
        { "a free key", 0, Throttle, 1, ControlInput.Of(Key.G), null },
        { "the key the slot holds", 0, Throttle, 0, ControlInput.Of(Key.Up), null },
        { "a key of another action", 0, SteerRight, 1, ControlInput.Of(Key.W), "W is already Player 1's Throttle." },
        { "a key of the other player", 0, Pause, 1, ControlInput.Of(Key.J), "J is already Player 2's Steer left." },
        { "a key of the same action's other slot", 0, Throttle, 0, ControlInput.Of(Key.W), "W is already Player 1's Throttle." },
        { "player 2 takes player 1's pause key", 1, Pause, 0, ControlInput.Of(Key.Escape), "Esc is already Player 1's Pause." },
        { "the window's full-screen key", 0, Pause, 1, ControlInput.Of(Key.F11), "F11 belongs to the window (full screen)." },
        { "a key in a game-pad column", 0, Pause, 3, ControlInput.Of(Key.G), "This column takes a game pad button or stick." },
        { "a pad button in a key column", 0, Pause, 1, ControlInput.Of(PadControl.Y), "This column takes a key." },
        { "a free pad button", 0, Pause, 3, ControlInput.Of(PadControl.Y), null },
        { "a pad control of another action", 0, Pause, 3, ControlInput.Of(PadControl.A), "A is already Player 1's Throttle." },
        { "a pad control the other player's pad uses", 0, Pause, 3, ControlInput.Of(PadControl.Left), "Stick ← is already Player 1's Steer left." },
    };

    [Theory]
    [MemberData(nameof(Binds))]
    public void A_binding_is_refused_with_its_reason_when_the_input_is_taken_or_of_the_wrong_kind(
        string what, int player, ControlAction action, int slot, ControlInput input, string? refusal)
    {
        // Each row starts from a fresh default scheme, so a binding from one row cannot cause a
        // refusal in another.
        var scheme = ControlScheme.Default();
        var bound = scheme.TryBind(player, action, slot, input, out var reason);
        Assert.Equal(refusal is null, bound);
        if (refusal is null)
            Assert.Equal(input, scheme.Get(player, action, slot));
        else
        {
            Assert.Equal(refusal, reason);
            // A refusal must leave the whole scheme alone, not just the slot asked for: emptying
            // the slot before checking the new input would fail here.
            Assert.True(scheme.SameAs(ControlScheme.Default()), $"{what}: a refused binding changed the scheme");
        }
    }

    [Fact]
    public void Each_player_has_their_own_game_pad_and_one_pad_cannot_be_both_players()
    {
        var scheme = ControlScheme.Default();
        // Both pads use the same buttons by default: a pad control belongs to its player only.
        Assert.True(scheme.TryBind(1, Pause, 3, ControlInput.Of(PadControl.Y), out _));
        // The same button is accepted for both players because each reads a different pad.
        Assert.True(scheme.TryBind(0, Pause, 3, ControlInput.Of(PadControl.Y), out _));

        // Pad 0 is still player 1's, so it is refused. Player 1 has to give it up first, and then
        // the same call succeeds.
        Assert.False(scheme.TrySetPad(1, 0, out var refusal));
        Assert.Equal("Game pad 1 is Player 1's.", refusal);
        Assert.True(scheme.TrySetPad(0, ControlScheme.NoPad, out _));
        Assert.True(scheme.TrySetPad(1, 0, out _));

        var (host, device) = Host(scheme);
        // The two sticks point in opposite directions, so the result tells which pad is read: 0.7
        // for player 2 means the first pad, while -0.9 would mean the second.
        device.SetGamepad(0, new Vector2(0.7f, 0f), rightTrigger: 1f).SetGamepad(1, new Vector2(-0.9f, 0f), rightTrigger: 1f);
        host.Frame(1f / 60f);
        Assert.Equal(0f, Steer(host, 0)); // player 1 has no pad now
        Assert.False(ThrottleHeld(host, 0));
        Assert.Equal(0.7f, Steer(host, 1), 3); // player 2 drives with the first pad, its stick's share
        Assert.True(ThrottleHeld(host, 1));
    }

    /// <summary>
    /// The rows cover the analogue limits too. A stick at (0.15, 0.15) is about 0.21 from the
    /// centre and must read as 0, while 0.5 comes through unscaled. A trigger at 0.6 already counts
    /// as held.
    /// </summary>
    public static TheoryData<string, GamepadState, float, bool, bool> PadInputs => new()
    {
        // game pad 1 as it is held, then player 1's steering, throttle and pause
        { "stick half left", new GamepadState { LeftStick = new Vector2(-0.5f, 0f) }, -0.5f, false, false },
        { "d-pad right", new GamepadState { DPad = new Vector2(1f, 0f) }, 1f, false, false },
        { "a stick that only drifts", new GamepadState { LeftStick = new Vector2(0.15f, 0.15f) }, 0f, false, false },
        { "right trigger", new GamepadState { RightTrigger = 0.6f }, 0f, true, false },
        { "A", new GamepadState { A = true }, 0f, true, false },
        { "stick up", new GamepadState { LeftStick = new Vector2(0f, 0.8f) }, 0f, true, false },
        { "left trigger (not bound)", new GamepadState { LeftTrigger = 1f }, 0f, false, false },
        { "Start", new GamepadState { Start = true }, 0f, false, true },
    };

    [Theory]
    [MemberData(nameof(PadInputs))]
    public void The_default_game_pad_controls_steer_give_throttle_and_pause(string what, GamepadState pad, float steer, bool throttle, bool pause)
    {
        var (host, device) = Host(ControlScheme.Default());
        // An idle frame comes first, so Start goes from up to down in the next one. GetButtonDown
        // reports that change and not the held state.
        host.Frame(1f / 60f);
        device.SetGamepad(0, pad);
        host.Frame(1f / 60f);
        Assert.Equal(steer, Steer(host, 0), 3);
        Assert.Equal(throttle, ThrottleHeld(host, 0));
        Assert.Equal(pause, host.Input.GetButtonDown(GameControls.Pause));
        // The row's description only labels the case in the test results; this keeps the parameter
        // in use.
        _ = what;
    }

    [Fact]
    public void A_rebound_pad_button_and_right_stick_drive_player_2()
    {
        var scheme = ControlScheme.Default();
        Assert.True(scheme.TryBind(1, SteerLeft, 3, ControlInput.Of(PadControl.RightStickLeft), out _));
        // Slot 2 held the right trigger, so X takes its place. Clearing slot 3 as well removes
        // another default way to give throttle, which would blur the last check.
        Assert.True(scheme.TryBind(1, Throttle, 2, ControlInput.Of(PadControl.X), out _));
        Assert.True(scheme.Clear(1, Throttle, 3));
        var (host, device) = Host(scheme);
        device.SetGamepad(1, new GamepadState { RightStick = new Vector2(-0.6f, 0f), X = true });
        host.Frame(1f / 60f);
        // The right stick steers by its share just as the left one does: -0.6 gives -0.6.
        Assert.Equal(-0.6f, Steer(host, 1), 3);
        Assert.True(ThrottleHeld(host, 1));
        // The whole pad state is replaced, so X and the stick are released here and only the
        // trigger is left.
        device.SetGamepad(1, new GamepadState { RightTrigger = 1f, A = false });
        host.Frame(1f / 60f);
        Assert.False(ThrottleHeld(host, 1)); // the trigger's slot holds X now
    }

    [Fact]
    public void Reset_puts_back_every_key_and_pad_and_stores_them()
    {
        using var dir = new DataDir();
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        host.UseDataDirectory(dir.Path);
        // Changes a key, an empty slot and a pad, so the reset has one of each to put back.
        var changed = ControlScheme.Default();
        changed.TryBind(0, Throttle, 0, ControlInput.Of(Key.G), out _);
        changed.Clear(0, SteerLeft, 1);
        changed.TrySetPad(1, ControlScheme.NoPad, out _);
        // Applying with a data directory set also stores the scheme, so the file holds the changed
        // controls before the reset.
        GameControls.Apply(host, changed);

        GameControls.Apply(host, ControlScheme.Default());
        Assert.True(host.Controls().SameAs(ControlScheme.Default()));
        // Opens the store anew from the directory, so it compares what was written and not what
        // the host has in memory.
        Assert.True(ControlScheme.Load(PreferenceStore.Open(dir.Path)).SameAs(ControlScheme.Default()));
    }

    [Fact]
    public void The_controls_survive_a_restart_through_the_preferences_file()
    {
        using var dir = new DataDir();
        var scheme = ControlScheme.Default();
        scheme.TryBind(0, SteerLeft, 0, ControlInput.Of(Key.Z), out _);
        // Binding Key.None empties the slot. The empty slot must survive too, and not come back as
        // the default key.
        scheme.TryBind(0, SteerLeft, 1, ControlInput.Of(Key.None), out _);
        scheme.TryBind(1, Pause, 3, ControlInput.Of(PadControl.Back), out _);
        // Player 1 has to release pad 0 before player 2 can take it on the next line.
        scheme.TrySetPad(0, ControlScheme.NoPad, out _);
        scheme.TrySetPad(1, 0, out _);
        var first = new GameHost(seed: 1) { RethrowExceptions = true };
        first.UseDataDirectory(dir.Path);
        GameControls.Apply(first, scheme);
        // The first host is closed before the second opens the same directory, as in a real
        // restart.
        first.Dispose();

        var second = new GameHost(seed: 1) { RethrowExceptions = true };
        second.UseDataDirectory(dir.Path);
        // Install takes the scheme from the stored preferences, while Apply is handed one.
        GameControls.Install(second);
        Assert.True(second.Controls().SameAs(scheme));
        var device = new ScriptedInputDevice().Press(Key.Z);
        second.Input.Device = device;
        second.Frame(1f / 60f);
        Assert.Equal(-1f, Steer(second, 0));
        // Stored names count players and slots from 1, so slot 0 of player 0 is
        // ControlP1SteerLeft1. Spaces are stripped so the check does not depend on how the file is
        // laid out.
        Assert.Contains("\"ControlP1SteerLeft1\":" + (int)Key.Z, File.ReadAllText(dir.File("prefs.json")).Replace(" ", ""));
    }

    /// <summary>
    /// Keys and pad controls share one stored number, so a value can be valid in itself and still
    /// be wrong for its column, such as 1009 in a key slot. The rows also cover numbers outside
    /// both groups, a value stored as a float, the key reserved for the window and a pad that does
    /// not exist.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        // what the file holds (ints, floats), then what the log says
        { "a number that is no key", "\"ints\":{\"ControlP1Throttle1\":777}", "ControlP1Throttle1 (777) is not a key; the default (↑) is used" },
        { "a pad control in a key column", "\"ints\":{\"ControlP1Throttle1\":1009}", "ControlP1Throttle1 (1009) is not a key" },
        { "a key in a pad column", "\"ints\":{\"ControlP1Throttle3\":7}", "ControlP1Throttle3 (7) is not a game pad control; the default (RT) is used" },
        { "a pad control past the last", "\"ints\":{\"ControlP2Pause3\":1999}", "ControlP2Pause3 (1999) is not a game pad control" },
        { "a negative number", "\"ints\":{\"ControlP1Throttle1\":-4}", "ControlP1Throttle1 (-4) is not a key" },
        { "a float", "\"ints\":{},\"floats\":{\"ControlP1Throttle1\":2.5}", "ControlP1Throttle1 (2.5) is not a key" },
        { "the window's key", "\"ints\":{\"ControlP1Throttle1\":" + (int)Key.F11 + "}", "ControlP1Throttle1 (" + (int)Key.F11 + ") is not a key" },
        { "no such pad", "\"ints\":{\"ControlP1Pad\":7}", "ControlP1Pad (7) is not one; Game pad 1 is used" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_stored_binding_falls_back_to_its_default_with_a_log_line_and_the_file_is_kept(string what, string content, string logged)
    {
        using var dir = new DataDir();
        var text = "{" + content + "}";
        File.WriteAllText(dir.File("prefs.json"), text);
        // Clears earlier lines so that the message must come from this load.
        Log.ClearCaptured();
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        host.UseDataDirectory(dir.Path);
        GameControls.Install(host);

        // Just one entry is broken in each row and the rest are missing, so both a fallback and an
        // absent value have to end at the default.
        Assert.True(host.Controls().SameAs(ControlScheme.Default()), what);
        Assert.Contains(Log.Captured, l => l.Contains("Controls: ", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        host.Dispose();
        Assert.Equal(text, File.ReadAllText(dir.File("prefs.json"))); // nothing written back until the player changes the controls
    }

    /// <summary>
    /// Duplicates are settled in the order of players and actions, not by which entry was stored.
    /// Steer left comes before Throttle, so it keeps its default A although only Throttle's A is in
    /// the store. In the same way player 1 keeps D over player 2.
    /// </summary>
    [Fact]
    public void A_hand_edited_file_with_a_key_or_pad_twice_keeps_the_first_and_empties_the_rest()
    {
        var store = new PreferenceStore();
        store.SetInt(ControlScheme.SlotKey(0, Throttle, 0), (int)Key.A); // A is player 1's Steer left as well
        store.SetInt(ControlScheme.SlotKey(1, SteerLeft, 0), (int)Key.D); // and D player 1's Steer right
        store.SetInt(ControlScheme.PadKey(1), 0); // both players on the first pad
        Log.ClearCaptured();

        var scheme = ControlScheme.Load(store);

        Assert.Equal(ControlInput.Of(Key.A), scheme.Get(0, SteerLeft, 0));
        Assert.True(scheme.Get(0, Throttle, 0).IsNone);
        Assert.True(scheme.Get(1, SteerLeft, 0).IsNone);
        // Only the clashing slot is emptied; W in the second slot still gives player 1 throttle.
        Assert.Equal(ControlInput.Of(Key.W), scheme.Get(0, Throttle, 1));
        Assert.Equal(0, scheme.PadOf(0));
        // Player 1 keeps pad 0 and player 2 falls back to pad 1, so neither is left without one.
        Assert.Equal(1, scheme.PadOf(1));
        Assert.Contains(Log.Captured, l => l.Contains("ControlP1Throttle1 (A) is Player 1's Steer left already", StringComparison.Ordinal));
        Assert.Contains(Log.Captured, l => l.Contains("both players have Game pad 1 stored; player 2 gets Game pad 2", StringComparison.Ordinal));
        // What is left still drives: no input is bound twice.
        var seen = new HashSet<(int, ControlInput)>();
        // Walks every slot and skips the empty ones. A key is recorded under -1, so it may occur
        // once across both players; a pad control is recorded under its player, so A may occur as
        // (0, A) and (1, A).
        for (var p = 0; p < ControlScheme.Players; p++)
            foreach (var a in ControlScheme.Actions)
                for (var s = 0; s < ControlScheme.Slots; s++)
                    if (scheme.Get(p, a, s) is { IsNone: false } input)
                        Assert.True(seen.Add((input.IsPad ? p : -1, input)), $"{input} is bound twice");
    }
}
