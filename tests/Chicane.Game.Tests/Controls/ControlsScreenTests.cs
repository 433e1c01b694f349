/*
 * Drives the controls screen in the running menu with scripted keys and game pads. The constructor
 * walks from the main menu to the screen, so each test begins there with the default controls.
 * Choosing a cell opens a card that waits for an input, and the following frames bind it, refuse
 * it with a reason or cancel. The tests check the captions on screen, and several also check the
 * host's active controls and the stored preferences, since a change has to reach all of them at
 * once.
 */
using Chicane.Engine.Input;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Controls;
using Chicane.Game.Garage;
using Chicane.Game.Garage.Panels;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.Scenes.Menu.Panels;
using Chicane.Game.Tests.FirstHour;
using Chicane.Game.Tests.Scenes;
using Chicane.Game.UI;
using static Chicane.Game.Controls.ControlAction;

namespace Chicane.Game.Tests.Controls;

/// <summary>The controls screen in the menu, with the keyboard and a game pad.</summary>
public sealed class ControlsScreenTests : IDisposable
{
    private readonly MenuRig rig = new();
    /// <summary>
    /// One device stands for the keyboard and both pads, and its state lasts until a test changes
    /// it, so inputs have to be released explicitly.
    /// </summary>
    private readonly ScriptedInputDevice keys = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so this path is walked every time and no binding
    /// carries over. The final check stops a test early if the screen was not reached.
    /// </summary>
    public ControlsScreenTests()
    {
        rig.Host.Input.Device = keys;
        Tap(Key.D1); // quick race: the main menu
        rig.Click("RaceSettings");
        rig.Click(GarageScreens.ControlsButtonName);
        Assert.True(rig.IsShown(ControlsPanel.ObjectName));
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Presses and releases over two frames, so each call counts as one new press, even for the
    /// same key twice in a row.
    /// </summary>
    private void Tap(Key key)
    {
        keys.Press(key);
        rig.Host.Frame(MenuRig.Frame);
        keys.Release(key);
        rig.Host.Frame(MenuRig.Frame);
    }

    /// <summary>
    /// Looked up on each use, so it finds the screen as it is shown at that moment.
    /// </summary>
    private ControlsScreen Screen => rig.Shown(ControlsPanel.ObjectName).GetComponent<ControlsScreen>()!;

    private FocusNavigator Navigator => rig.Host.Scene.FindObjectOfType<FocusNavigator>()!;

    /// <summary>
    /// Reads the text the player sees in a cell, which can differ from the bound scheme while the
    /// cell is waiting.
    /// </summary>
    private string Caption(int player, ControlAction action, int slot) =>
        rig.Shown(ControlsLayout.CellName(player, action, slot)).GetComponent<Button>()!.Caption()!.Text;

    /// <summary>
    /// Single makes the test fail if the card has no message label or more than one.
    /// </summary>
    private string CardMessage => rig.Shown(ControlsLayout.CaptureName).GetComponentsInChildren<Label>().Single(l => l.GameObject.Name == "Message").Text;

    [Fact]
    public void With_the_keyboard_alone_a_cell_waits_for_a_key_refuses_a_taken_one_and_binds_a_free_one()
    {
        // The focus walks the cells like any menu; Enter opens the "press a key" card for the focused one.
        Tap(Key.Tab);
        while (Navigator.Focused?.GameObject.Name != ControlsLayout.CellName(0, Throttle, 0)) Tap(Key.Tab);
        // The same press that opens the card must not be taken as the key to bind: the card is
        // still waiting after the frames that follow.
        Tap(Key.Enter);
        Assert.True(rig.IsShown(ControlsLayout.CaptureName));
        Assert.Equal("…", Caption(0, Throttle, 0));

        // A key that steers is refused with the reason, and the card goes on waiting; an arrow is a key here, not a move.
        Tap(Key.A);
        Assert.Equal("A is already Player 1's Steer left. Press another.", CardMessage);
        // Down is free in the default scheme, so it replaces Up in this slot. The focus check
        // afterwards shows that it did not also move the focus.
        Tap(Key.Down);
        Assert.False(rig.IsShown(ControlsLayout.CaptureName));
        Assert.Equal("↓", Caption(0, Throttle, 0));
        Assert.Equal(ControlsLayout.CellName(0, Throttle, 0), Navigator.Focused?.GameObject.Name); // the focus stayed

        // Stored at once, and it drives.
        Assert.Equal((int)Key.Down, rig.Host.PreferenceStore().GetInt(ControlScheme.SlotKey(0, Throttle, 0)));
        keys.Press(Key.Down);
        rig.Host.Frame(MenuRig.Frame);
        Assert.True(rig.Host.Input.GetButton(GameControls.Player1Throttle));
        keys.Release(Key.Down);
        // Down is released and Up pressed before the same frame, so throttle could now come only
        // from the old key.
        keys.Press(Key.Up);
        rig.Host.Frame(MenuRig.Frame);
        Assert.False(rig.Host.Input.GetButton(GameControls.Player1Throttle));
        keys.Release(Key.Up);
        rig.Host.Frame(MenuRig.Frame);
    }

    /// <summary>
    /// Escape works on one layer at a time: with the card open it ends the wait and leaves the
    /// scheme as it was, and without it the screen closes.
    /// </summary>
    [Fact]
    public void Escape_cancels_the_wait_without_leaving_and_then_goes_back_to_the_settings()
    {
        Screen.Choose(1, SteerLeft, 1);
        rig.Host.Frame(MenuRig.Frame);
        Tap(Key.Escape);
        Assert.False(rig.IsShown(ControlsLayout.CaptureName));
        Assert.True(rig.IsShown(ControlsPanel.ObjectName));
        Assert.True(rig.Host.Controls().SameAs(ControlScheme.Default()));

        Screen.Choose(0, Pause, 0);
        rig.Host.Frame(MenuRig.Frame);
        // Backspace acts as a command on the card and is not bound as a key. It closes the card
        // too, so the next Escape leaves the screen.
        Tap(Key.Backspace); // empties the cell
        Assert.Equal("—", Caption(0, Pause, 0));
        Assert.True(rig.Host.Controls().Get(0, Pause, 0).IsNone);

        Tap(Key.Escape);
        Assert.False(rig.IsShown(ControlsPanel.ObjectName));
        Assert.True(rig.IsShown(RaceSettingsPanel.ObjectName));
    }

    [Fact]
    public void The_race_settings_keep_their_unsaved_changes_over_a_visit_to_the_controls()
    {
        // Returns to the race settings first, because the constructor has already gone past them.
        Tap(Key.Escape);
        Assert.False(rig.IsShown(ControlsPanel.ObjectName));
        var laps = rig.Shown("LapsValue").GetComponent<Label>()!;
        var before = laps.Text;
        var up = rig.Shown("LapsUp").GetComponent<HoldButton>()!;
        up.Press();
        rig.Host.Frame(MenuRig.Frame);
        up.Press();
        rig.Host.Frame(MenuRig.Frame);
        var changed = laps.Text;
        // Guards the test: if the two presses had not moved the value, the comparison at the end
        // would pass without proving anything.
        Assert.NotEqual(before, changed);

        rig.Click(GarageScreens.ControlsButtonName);
        Tap(Key.Escape);
        Assert.False(rig.IsShown(ControlsPanel.ObjectName));
        // Fetches the label again after the visit and expects the changed laps, not the stored
        // ones.
        Assert.Equal(changed, rig.Shown("LapsValue").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_game_pad_column_takes_the_next_button_of_that_players_pad()
    {
        Screen.Choose(1, Pause, 3);
        rig.Host.Frame(MenuRig.Frame);
        keys.SetGamepad(0, new GamepadState { Y = true }); // player 1's pad: not this player's
        rig.Host.Frame(MenuRig.Frame);
        Assert.True(rig.IsShown(ControlsLayout.CaptureName));
        keys.SetGamepad(1, new GamepadState { A = true }); // player 2's throttle already
        rig.Host.Frame(MenuRig.Frame);
        Assert.Equal("A is already Player 2's Throttle. Press another.", CardMessage);
        // A stays down while the left shoulder button is added. The card must take the newly
        // pressed button and not refuse the held A again.
        keys.SetGamepad(1, new GamepadState { A = true, LeftShoulder = true });
        rig.Host.Frame(MenuRig.Frame);
        Assert.Equal("LB", Caption(1, Pause, 3));

        // A key column wants a key: a pad button says so, and the pad's B cancels.
        Screen.Choose(1, Pause, 0);
        rig.Host.Frame(MenuRig.Frame);
        keys.SetGamepad(1, new GamepadState { X = true });
        rig.Host.Frame(MenuRig.Frame);
        Assert.Equal("This column takes a key. Press another.", CardMessage);
        // B on pad 0 cancels although the cell belongs to player 2, who uses pad 1.
        keys.SetGamepad(0, new GamepadState { B = true });
        rig.Host.Frame(MenuRig.Frame);
        keys.SetGamepad(0, new GamepadState());
        rig.Host.Frame(MenuRig.Frame);
        Assert.False(rig.IsShown(ControlsLayout.CaptureName));
        Assert.True(rig.IsShown(ControlsPanel.ObjectName)); // one press, one layer

        // Without a pad, a pad column says so and does not wait.
        rig.Click(ControlsLayout.PadButtonName(1)); // game pad 2 → none (game pad 1 is player 1's)
        Assert.Equal(ControlScheme.NoPad, rig.Host.Controls().PadOf(1));
        Screen.Choose(1, Pause, 3);
        // No frame runs after Choose, so the refusal has to come from the call itself and the card
        // never opens.
        Assert.False(rig.IsShown(ControlsLayout.CaptureName));
        Assert.Equal("Choose a game pad for Player 2 first.", Screen.status!.Text);
    }

    [Fact]
    public void Reset_asks_first_and_puts_back_the_defaults()
    {
        Screen.Choose(0, SteerLeft, 0);
        rig.Host.Frame(MenuRig.Frame);
        Tap(Key.Q);
        rig.Click(ControlsLayout.PadButtonName(1));
        // Confirms that both the key and the pad really changed the scheme, so the reset has
        // something to undo.
        Assert.False(rig.Host.Controls().SameAs(ControlScheme.Default()));

        rig.Click("Reset");
        Assert.True(rig.IsShown(ControlsLayout.ConfirmResetName));
        rig.Click("Yes");
        Assert.True(rig.Host.Controls().SameAs(ControlScheme.Default()));
        Assert.Equal("A", Caption(0, SteerLeft, 0));
        Assert.Equal("Game pad 2", rig.Shown(ControlsLayout.PadButtonName(1)).GetComponent<Button>()!.Caption()!.Text);
        // Loads from the directory again, so the defaults must be on disk and not just in the
        // running host.
        Assert.True(ControlScheme.Load(Engine.Preferences.PreferenceStore.Open(rig.Dir.Path)).SameAs(ControlScheme.Default()));
    }

    /// <summary>
    /// Builds the longest message by binding Right Shift to Steer right and then offering it to
    /// Steer left. The right stick is bound as well, which puts another long caption into the cells
    /// behind the card.
    /// </summary>
    [Fact]
    public void The_press_a_key_card_fits_its_longest_texts()
    {
        Screen.Choose(1, SteerRight, 1);
        rig.Host.Frame(MenuRig.Frame);
        Tap(Key.RightShift);
        Screen.Choose(1, SteerRight, 4);
        rig.Host.Frame(MenuRig.Frame);
        keys.SetGamepad(1, new GamepadState { RightStick = new(0.9f, 0f) });
        rig.Host.Frame(MenuRig.Frame);
        Screen.Choose(1, SteerLeft, 1);
        rig.Host.Frame(MenuRig.Frame);
        Tap(Key.RightShift);
        Assert.Equal("Right Shift is already Player 2's Steer right. Press another.", CardMessage);
        // One more frame passes with the final message in place before the texts are measured.
        rig.Host.Frame(MenuRig.Frame);
        var problems = TextFitTests.Problems(rig.Host, "controls");
        // An empty list means that every text fits; otherwise the failure lists each problem on
        // its own line.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
