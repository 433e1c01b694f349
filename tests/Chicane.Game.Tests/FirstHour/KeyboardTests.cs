/*
 * Works the menu, the race pause panel and the focus layers without the pointer. Where input is
 * needed, a scripted device replaces the host's own, and a frame is run after each press and each
 * release. The menu tests share their set-up through fields, while the race test builds its own
 * rig. The layer test sends no input and asks FocusNavigator directly which layer is in front.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.UI;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.Tests.Scenes;
using Chicane.Game.UI;

namespace Chicane.Game.Tests.FirstHour;

/// <summary>The menu with the keyboard (and a game pad) alone.</summary>
public sealed class KeyboardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so each one starts with its own rig
    /// and no focus left over from another.
    /// </summary>
    private readonly MenuRig rig = new();
    private readonly ScriptedInputDevice keys = new();

    public KeyboardTests() => rig.Host.Input.Device = keys;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// One frame sees the key down and the next sees it up, so two taps of one key count as two
    /// presses and not as one long hold.
    /// </summary>
    private void Tap(Key key)
    {
        keys.Press(key);
        rig.Host.Frame(MenuRig.Frame);
        keys.Release(key);
        rig.Host.Frame(MenuRig.Frame);
    }

    /// <summary>
    /// Looked up afresh on each use, so no reference is kept across a change of screen.
    /// </summary>
    private FocusNavigator Navigator => rig.Host.Scene.FindObjectOfType<FocusNavigator>()!;

    /// <summary>
    /// Null while nothing has the focus, so comparing it with a name fails the assertion instead of
    /// throwing.
    /// </summary>
    private string? FocusedName => Navigator.Focused?.GameObject.Name;

    [Fact]
    public void Number_keys_choose_a_mode_and_escape_goes_between_the_choice_and_the_home_screen()
    {
        // The keys count from one and the cards from zero: D2 opens the championship, which is the
        // card Mode1.
        Tap(Key.D2);
        Assert.True(rig.IsShown(Game.Scenes.Menu.Panels.ChampionshipPanel.ObjectName));
        Assert.False(rig.IsShown(ModeSelectionPanel.ObjectName));
        Tap(Key.Escape);
        Assert.True(rig.IsShown(ModeSelectionPanel.ObjectName));
        Tap(Key.Escape);
        Assert.False(rig.IsShown(ModeSelectionPanel.ObjectName));
        // The second Escape left the choice for the home screen; this third one goes back to the
        // choice, where D1 picks the first mode.
        Tap(Key.Escape);
        Tap(Key.D1);
        Assert.True(rig.IsShown(MainMenuPanel.ObjectName));
    }

    [Fact]
    public void Tab_and_the_arrows_move_a_visible_focus_and_enter_presses_it()
    {
        Assert.Null(Navigator.Focused); // no focus until a key moves it
        Tap(Key.Tab);
        Assert.Equal("Mode0", FocusedName);
        var ring = rig.Host.Scene.Find("Ring");
        Assert.NotNull(ring); // drawn round the focused card
        Tap(Key.Right);
        Assert.Equal("Mode1", FocusedName);
        // Back to Mode0 before Enter, because Mode1 would open the championship and not the main
        // menu.
        Tap(Key.Left);
        Tap(Key.Enter);
        Assert.True(rig.IsShown(MainMenuPanel.ObjectName));

        Tap(Key.Tab);
        Assert.Equal("Race", FocusedName);
        Tap(Key.Down);
        Assert.Equal("RaceSettings", FocusedName);
        Tap(Key.Up);
        Tap(Key.Enter);
        Assert.True(rig.IsShown(Game.Scenes.Menu.Panels.TrackSelectorPanel.ObjectName));
    }

    [Fact]
    public void The_leaderboards_screen_and_its_top_ten_window_close_with_escape()
    {
        Tap(Key.D1);
        rig.Click("Leaderboards");
        rig.Click("OpenLeaderboard");
        Assert.True(rig.IsShown("LeaderboardWindow"));
        // This Escape must close just the window in front; the leaderboards screen under it needs
        // a second one.
        Tap(Key.Escape);
        Assert.False(rig.IsShown("LeaderboardWindow"));
        Assert.True(rig.IsShown(Game.Scenes.Menu.Panels.LeaderboardPanel.ObjectName));
        Tap(Key.Escape);
        Assert.True(rig.IsShown(MainMenuPanel.ObjectName));
    }

    [Fact]
    public void A_text_field_takes_the_typing_tab_leaves_it_and_shift_tab_comes_back()
    {
        // The window that asks for the leaderboard name (the rig has no online service to log in to). It opens with
        // its field taking the keys.
        var manager = rig.Host.Scene.FindObjectOfType<Game.Services.Online.LeaderboardManager>()!;
        manager.nameWindow!.SetActive(true);
        rig.Host.Frame(MenuRig.Frame);
        // Two kinds of focus are told apart here: Ui.Focused is the field that takes the typing,
        // Navigator.Focused the control that the keys have moved to. After the Tab below, the
        // first is null while the second is on Later.
        Assert.Same(manager.inputField, rig.Host.Ui.Focused);
        keys.Type("Ace");
        rig.Host.Frame(MenuRig.Frame);
        Assert.Equal("Ace", manager.inputField!.text);

        Tap(Key.Tab); // on to the buttons: the field lets the keyboard go and keeps its text
        Assert.Equal("Later", FocusedName);
        Assert.Null(rig.Host.Ui.Focused);
        Assert.Equal("Ace", manager.inputField.text);
        // Shift is held over both frames of the Tab, so it is already down when the Tab press is
        // read.
        keys.Press(Key.LeftShift);
        Tap(Key.Tab);
        keys.Release(Key.LeftShift);
        Assert.Same(manager.inputField, rig.Host.Ui.Focused); // and back
    }

    [Fact]
    public void A_question_takes_the_focus_and_escape_closes_only_it()
    {
        Tap(Key.D1);
        rig.Click("Quit");
        Tap(Key.Tab);
        Assert.Equal("Yes", FocusedName);
        Tap(Key.Right);
        Assert.Equal("No", FocusedName);
        // The focus is on No, yet Escape must close the question itself, leave the main menu open
        // and not ask the host to quit.
        Tap(Key.Escape);
        Assert.False(rig.IsShown("ConfirmQuit"));
        Assert.True(rig.IsShown(MainMenuPanel.ObjectName));
        Assert.False(rig.Host.QuitRequested);
    }

    [Fact]
    public void The_game_pad_moves_with_its_d_pad_presses_with_a_and_goes_back_with_b()
    {
        // The second SetGamepad call centres the d-pad and lets the buttons go, so two pushes to
        // the right are two steps and not one held push.
        void Pad(Vector2 dpad, bool a = false, bool b = false)
        {
            keys.SetGamepad(0, Vector2.Zero, dpad, a, b);
            rig.Host.Frame(MenuRig.Frame);
            keys.SetGamepad(0, Vector2.Zero);
            rig.Host.Frame(MenuRig.Frame);
        }
        // With no focus yet, the first push just brings it to Mode0, as Tab does; the second push
        // moves it on.
        Pad(new Vector2(1, 0));
        Assert.Equal("Mode0", FocusedName);
        Pad(new Vector2(1, 0));
        Assert.Equal("Mode1", FocusedName);
        Pad(Vector2.Zero, a: true);
        Assert.True(rig.IsShown(Game.Scenes.Menu.Panels.ChampionshipPanel.ObjectName));
        Pad(Vector2.Zero, b: true);
        Assert.True(rig.IsShown(ModeSelectionPanel.ObjectName));
    }
}

public class RaceKeyboardTests
{
    [Fact]
    public void The_race_pause_panel_works_with_the_keyboard()
    {
        using var rig = new Race.RaceRig(new Race.RaceChoice(Cars: 4));
        rig.RunToRelease();
        var keys = new ScriptedInputDevice();
        rig.Host.Input.Device = keys;
        void Tap(Key key)
        {
            keys.Press(key);
            rig.Host.Frame(Race.RaceRig.Frame);
            keys.Release(key);
            rig.Host.Frame(Race.RaceRig.Frame);
        }
        Tap(Key.Escape);
        // Pausing sets the time scale to zero, but the host's frames still run, so Tab and Enter
        // keep working while game time stands still.
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        Tap(Key.Tab);
        Assert.Equal("Resume", rig.Host.Scene.FindObjectOfType<FocusNavigator>()!.Focused?.GameObject.Name);
        Tap(Key.Enter);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
    }
}

public class FocusLayerTests
{
    /// <summary>
    /// The order of opening decides, not the order of creation. First is made before second but
    /// comes in front again when it is reopened; closing it gives the front back to second, and
    /// once second is destroyed the navigator falls back to its root, the screen.
    /// </summary>
    [Fact]
    public void The_layer_in_front_follows_dialogs_opened_made_closed_and_destroyed_between_looks()
    {
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        var screen = host.Scene.CreateObject("screen");
        var navigator = host.Scene.CreateObject("nav").AddComponent<FocusNavigator>(n => n.root = () => screen);
        GameObject Dialog(string name, bool open)
        {
            // The active state is set before the ModalLayer is added, so a dialog made closed gets
            // its layer without ever having been open.
            var o = host.Scene.CreateObject(name);
            o.SetActive(open);
            o.AddComponent<ModalLayer>();
            return o;
        }
        var first = Dialog("first", open: false);
        host.Frame(1f / 60f);
        Assert.Same(screen, navigator.Layer());
        first.SetActive(true); // opened with no component added since the last look
        Assert.Same(first, navigator.Layer());
        var second = Dialog("second", open: true);
        Assert.Same(second, navigator.Layer());
        first.SetActive(false);
        first.SetActive(true); // opened again: in front of the second
        Assert.Same(first, navigator.Layer());
        first.SetActive(false);
        Assert.Same(second, navigator.Layer());
        Component.Destroy(second);
        // A frame runs so that the destruction is carried through before the layer is asked for
        // again.
        host.Frame(1f / 60f);
        Assert.Same(screen, navigator.Layer());
        var child = new GameObject("inner", screen.Transform);
        child.AddComponent<ModalLayer>();
        Assert.Same(child, navigator.Layer());
        // Closing the screen leaves the inner dialog's own active flag set but makes it inactive
        // in the hierarchy. Layer must go by the hierarchy, and returns the root even though that
        // is now closed itself.
        screen.SetActive(false);
        Assert.Same(screen, navigator.Layer()); // the dialog inside it closed with it
        host.Dispose();
    }
}
