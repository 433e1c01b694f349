/*
 * Plays the tutorial in a stepped scene and checks how the dialogue box, the car's freedom to move
 * and the unlocked HUD parts depend on one another. A test builds a TutorialRig, usually gets past
 * the welcome by waiting for its text and pressing Skip or Continue, and then opens a later
 * dialogue directly or by putting the player in a trigger volume. Text starts two seconds after a
 * dialogue opens, so waits come before the checks on it. Results are read from the box's height,
 * the car's MaxSpeed and enabled flag, and the manager's public state.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.Physics;
using Chicane.Engine.Preferences;
using Chicane.Engine.UI;
using Chicane.Game.Cars;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Tests.Cars;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;
using Chicane.Game.Tutorial;

namespace Chicane.Game.Tests.Tutorial;

public class TutorialManagerTests
{
    [Fact]
    public void The_box_comes_in_with_the_car_held_and_types_each_sentence_after_a_space()
    {
        var t = new TutorialRig();
        var first = t.Manager.dialogue!.sentences[0];
        // The car is held in two ways, by a top speed of zero and by a disabled component, and the
        // two are released at different moments: steering comes with the joystick, speed when the
        // box closes.
        Assert.Equal(0f, t.Car.MaxSpeed);
        Assert.False(t.Car.enabled);
        Assert.True(t.BoxY < -500f);
        Assert.Equal(0f, t.Manager.TextBox!.Alpha);
        Assert.False(t.Manager.TimeCounter!.ActiveSelf);
        Assert.False(t.Manager.MiniMap!.ActiveSelf);
        Assert.False(t.Manager.joistick!.ActiveSelf);
        Assert.All(t.Manager.Aicars, c => Assert.False(c.GameObject.ActiveSelf));

        t.Rig.Run(1.9f);
        // At 1.9 s the box has already arrived, while the text is still a tenth of a second away.
        Assert.Equal(TutorialManager.ShownY, t.BoxY, 3);
        Assert.Equal("", t.Text); // the box waits 2 s before the text

        t.WaitForWelcome();
        Assert.StartsWith(" ", t.Text);
        // The typed text is passed as the expected start, so this holds however many letters have
        // appeared so far.
        Assert.StartsWith(t.Text, " " + first);
        Assert.Equal(1, t.Manager.dialogInt);
        t.WaitForTyped(first);
        Assert.Equal(1f, t.Manager.TextBox.Alpha, 3);
    }

    [Fact]
    public void Continue_cuts_a_typing_sentence_short_and_the_last_press_closes_the_box_and_frees_the_car()
    {
        var t = new TutorialRig();
        var lines = t.Manager.dialogue!.sentences;
        Assert.Equal(3, lines.Length);
        t.WaitForWelcome();
        t.Rig.Step(5);
        Assert.NotEqual(" " + lines[0], t.Text); // still typing

        t.Continue.Click();
        t.Rig.Step(3);
        Assert.StartsWith(t.Text, " " + lines[1]);
        // A short text shows that the second sentence began from its first letter, and was neither
        // put up whole nor added to the first.
        Assert.True(t.Text.Length < lines[1].Length / 2);
        // One sentence left in the first dialogue: the joystick comes, at its place, and the car may steer (not yet drive).
        Assert.True(t.Manager.joistick!.ActiveSelf);
        Assert.Equal(TutorialManager.JoystickRightX, t.Manager.joistick.Transform.LocalPosition.X); // the default side: right
        Assert.True(t.Car.enabled);
        Assert.Equal(0f, t.Car.MaxSpeed);

        t.Continue.Click();
        t.WaitForTyped(lines[2]);
        // Even with the last sentence fully typed the car stays held; only the press that closes
        // the box frees it.
        Assert.Equal(0f, t.Car.MaxSpeed);
        t.Continue.Click();
        // No frame is stepped between the click and this check, so the speed must be given back by
        // the press itself and not when the box has slid away.
        Assert.Equal(TutorialManager.DrivingMaxSpeed, t.Car.MaxSpeed);
        t.Rig.Run(1.6f);
        Assert.Equal(TutorialManager.HiddenY, t.BoxY, 3);
        Assert.Equal(0f, t.Manager.TextBox!.Alpha, 3);
        Assert.False(t.Continue.IsInteractable()); // a hidden box takes no presses
        Assert.True(t.Car.enabled);
    }

    [Fact]
    public void Enter_or_space_presses_continue_only_while_the_text_shows()
    {
        var t = new TutorialRig();
        var keys = new ScriptedInputDevice();
        t.Rig.Host.Input.Device = keys;
        void Press(Key k)
        {
            // The key stays down for one stepped frame so that the input is seen, and is up for
            // another so that the next press counts as a new one.
            keys.Press(k);
            t.Rig.Step();
            keys.Release(k);
            t.Rig.Step();
        }

        // Had this press closed the dialogue, the car would have its driving speed, which is why
        // the next line looks at MaxSpeed.
        Press(Key.Space); // the box is still coming in: nothing to continue, nothing closed
        Assert.Equal(0f, t.Car.MaxSpeed);
        t.WaitForWelcome();
        Press(Key.Enter);
        t.WaitForText(t.Manager.dialogue!.sentences[1]);
        Press(Key.Space);
        t.WaitForText(t.Manager.dialogue.sentences[2]);
    }

    /// <summary>
    /// Each row pairs a dialogue index with the name of the one HUD object it brings out; null
    /// means that none appears.
    /// </summary>
    public static TheoryData<int, string?> Unlocks() => new()
    {
        { 1, null }, // the joystick needs one sentence left: a one-sentence first dialogue never shows it
        { 2, "Timer" },
        { 3, "Mini map" },
        { 4, "Order" },
        { 6, null },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void A_one_sentence_dialogue_unlocks_its_part_as_soon_as_the_sentence_starts(int index, string? shown)
    {
        var t = new TutorialRig(opening: false);
        // The dialogue goes straight to the manager, without a trigger volume, so indexes and
        // sentence counts that the script does not use can be tried.
        t.Manager.ReceiveSignal(new Dialogue { dialogueIndex = index, sentences = ["Only this."] });
        t.Rig.Run(1.9f);
        Assert.All(Hud(t), o => Assert.False(o.ActiveSelf));

        t.WaitForText("Only this.");
        // Checking in the middle of the typing ties the unlock to the start of the sentence, not
        // to its end or to a press.
        Assert.NotEqual(" Only this.", t.Text); // still typing
        // This covers both directions: the named part must be shown and the others hidden. A null
        // name matches no object, so then all four must be hidden.
        foreach (var o in Hud(t)) Assert.Equal(o.Name == shown, o.ActiveSelf);
        Assert.Equal(index == 4, t.Manager.Aicars.All(c => c.GameObject.ActiveSelf));
        // Index 1 is no exception, because steering arrives together with the joystick, which a
        // single sentence does not bring.
        Assert.False(t.Car.enabled);
    }

    private static GameObject[] Hud(TutorialRig t) => [t.Manager.TimeCounter!, t.Manager.MiniMap!, t.Manager.orderBoard!, t.Manager.joistick!];

    [Fact]
    public void The_fourth_dialogue_brings_out_the_rivals_orders_them_every_tenth_and_ends_the_tutorial_flag()
    {
        var t = new TutorialRig(opening: false);
        // The flag is set first so that reading 0 later proves that the dialogue cleared it.
        t.Rig.Prefs.SetInt("Tutorial", 1);
        t.Open(TutorialScript.Rivals());
        t.Continue.Click();
        t.Continue.Click();
        Assert.True(t.Manager.IsInvoking(nameof(TutorialManager.OrderList)));
        Assert.Equal(0, t.Rig.Prefs.GetInt("Tutorial"));
        // The sort key only moves the player to the front. LINQ's sort is stable, so the rivals
        // keep the order they have in the standings, which must be that of Aicars.
        Assert.Equal([t.PlayerCounter, .. t.Manager.Aicars], t.Manager.carPosStandings.OrderBy(c => c == t.PlayerCounter ? 0 : 1));
        // At 50 frames a second six steps are 0.12 s, just past the tenth of a second after which
        // OrderList first fills the board.
        t.Rig.Step(6);
        var rows = t.Manager.P1Text!.Text.Split('\n');
        Assert.Equal(3, rows.Length);
        Assert.Contains(rows, r => r.EndsWith(" You", StringComparison.Ordinal));
    }

    [Fact]
    public void Skipping_a_dialogue_still_unlocks_its_part_once()
    {
        var t = new TutorialRig();
        t.WaitForWelcome();
        // Skipping during the first sentence must still give everything the dialogue would have
        // given: joystick, steering and speed.
        t.Skip.Click();
        Assert.True(t.Manager.joistick!.ActiveSelf);
        Assert.True(t.Car.enabled);
        Assert.Equal(TutorialManager.DrivingMaxSpeed, t.Car.MaxSpeed);
        t.Rig.Run(2f);
        Assert.Equal(TutorialManager.HiddenY, t.BoxY, 3);

        t.Open(TutorialScript.Rivals());
        t.Skip.Click();
        t.Skip.Click();
        t.Continue.Click();
        // One player and three rivals make four. The extra Skip and Continue presses would show up
        // here if they added the cars again.
        Assert.Equal(4, t.Manager.carPosStandings.Count);
        Assert.All(t.Manager.Aicars, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.True(t.Manager.orderBoard!.ActiveSelf);
    }

    /// <summary>
    /// Each row gives the player's place and the three places on the board. At either end the
    /// window stays full by shifting inwards: first place shows 1 to 3 and fourth shows 2 to 4.
    /// </summary>
    public static TheoryData<int, int[]> Positions() => new()
    {
        { 1, [1, 2, 3] },
        { 2, [1, 2, 3] },
        { 3, [2, 3, 4] },
        { 4, [2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_order_board_shows_the_player_with_the_car_ahead_and_the_car_behind(int place, int[] shown)
    {
        var t = new TutorialRig();
        var cars = new[] { t.PlayerCounter }.Concat(t.Manager.Aicars).ToList();
        // The other cars stand on checkpoints 30, 20, 10; the player is put between them.
        var others = cars.Skip(1).ToList();
        for (var i = 0; i < others.Count; i++) (others[i].currentLap, others[i].checkpoint) = (1, 30 - 10 * i);
        // Places 1 to 4 give checkpoints 35, 25, 15 and 5, so third place at 15 falls between the
        // rivals on 20 and 10 and no two cars tie.
        t.PlayerCounter.checkpoint = 35 - 10 * (place - 1);
        // The cars go in backwards so that OrderList has to sort them to pass.
        t.Manager.carPosStandings.AddRange(cars.AsEnumerable().Reverse());

        t.Manager.OrderList();

        var rows = t.Manager.P1Text!.Text.Split('\n');
        // A row opens with a colour tag; the first word after the closing tag is the place, such
        // as P2.
        Assert.Equal(shown.Select(k => "P" + k), rows.Select(r => r.Split("</color>")[1].Split(' ')[0]));
        Assert.EndsWith("P" + place + " You", rows.Single(r => r.Contains(" You", StringComparison.Ordinal)));
        Assert.All(rows, r => Assert.StartsWith("<color=#", r));
        // OrderList sorts the standings list itself, so the player's index is the place less one.
        Assert.Same(t.PlayerCounter, t.Manager.carPosStandings[place - 1]);
    }

    [Fact]
    public void A_dialogue_trigger_opens_its_dialogue_once_and_only_for_the_player()
    {
        var t = new TutorialRig();
        t.WaitForWelcome();
        t.Skip.Click();
        t.Rig.Run(2f);

        // Drive an AI car into the volume first: nothing happens.
        var ai = t.Manager.Aicars[0].GameObject;
        // Rivals start inactive, so the car has to be switched on before it can touch the volume
        // at all.
        ai.SetActive(true);
        t.Teleport(ai, t.Place("dialogue2"));
        t.Rig.Run(2.5f);
        Assert.Equal(TutorialManager.HiddenY, t.BoxY, 3);

        t.Teleport(t.Parts.Player1Car, t.Place("dialogue2"));
        // The hold comes as soon as the volume is entered, well before any text shows.
        Assert.Equal(0f, t.Car.MaxSpeed); // held while the box comes in
        t.WaitForText(TutorialScript.LapTimer().sentences[0]);
        Assert.Equal(2, t.Manager.dialogInt);
        t.Skip.Click();
        t.Rig.Run(2f);

        // Leaving and coming back makes a second entry into the same volume, which must open
        // nothing and leave the car at its driving speed.
        t.Teleport(t.Parts.Player1Car, t.Nowhere);
        t.Teleport(t.Parts.Player1Car, t.Place("dialogue2"));
        t.Rig.Run(3f);
        Assert.Equal(TutorialManager.HiddenY, t.BoxY, 3);
        Assert.Equal(TutorialManager.DrivingMaxSpeed, t.Car.MaxSpeed);
    }

    [Fact]
    public void A_dialogue_opens_only_for_a_car_going_the_way_the_track_runs()
    {
        var t = new TutorialRig();
        t.WaitForWelcome();
        t.Skip.Click();
        t.Rig.Run(2f);
        var body = t.Parts.Player1Car.GetComponent<Rigidbody2D>()!;
        var place = t.Place("dialogue2");
        // The tangent points the way the track runs at this place; the rest of the test places and
        // drives the car along it or against it.
        var tangent = t.Geometry.Project(place).Tangent;

        // Driven through backwards, nose and all: nothing opens, and the volume stays armed.
        body.Position = place + tangent * 8f;
        // A body at rotation 0 points along +y, which is heading 90, hence the subtraction.
        body.Rotation = TrackGeometry.HeadingOf(-tangent) - 90f;
        for (var i = 0; i < 60; i++)
        {
            // The velocity is set again each frame so that nothing slows the car: 60 frames at 10
            // m/s cover 12 m, from 8 m beyond the volume to 4 m before it.
            body.Velocity = -tangent * 10f;
            t.Rig.Step();
        }
        t.Rig.Run(2.5f);
        Assert.Equal(TutorialManager.HiddenY, t.BoxY, 3);
        // A pass the wrong way must not use the volume up, or the dialogue could not open later in
        // this test.
        Assert.All(t.Rig.Scene.FindObjectsOfType<DialogueTrigger>(), d => Assert.False(d.activated));

        // Standing in it facing backwards opens nothing either; standing facing the right way does.
        t.Teleport(t.Parts.Player1Car, t.Nowhere);
        t.Teleport(t.Parts.Player1Car, place, backwards: true);
        t.Rig.Run(2.5f);
        Assert.Equal(TutorialManager.HiddenY, t.BoxY, 3);

        // Through it the right way: the dialogue opens.
        t.Teleport(t.Parts.Player1Car, t.Nowhere);
        body.Position = place - tangent * 8f;
        body.Rotation = TrackGeometry.HeadingOf(tangent) - 90f;
        for (var i = 0; i < 60 && t.Manager.dialogInt != 2; i++)
        {
            body.Velocity = tangent * 10f;
            t.Rig.Step();
        }
        t.WaitForText(TutorialScript.LapTimer().sentences[0]);
        Assert.Equal(2, t.Manager.dialogInt);
    }

    [Fact]
    public void A_dialogue_missed_off_the_track_comes_first_and_the_later_volume_waits_for_the_next_lap()
    {
        var t = new TutorialRig();
        // Set to 1 so that the check for 0 below shows that the rivals' dialogue ran its course
        // even when another volume opened it.
        t.Rig.Prefs.SetInt("Tutorial", 1);
        t.WaitForWelcome();
        t.Skip.Click();
        // Dialogues 2 and 3 are read in order, which leaves 4 as the next one due.
        foreach (var d in new[] { TutorialScript.LapTimer(), TutorialScript.Map() })
        {
            t.Teleport(t.Parts.Player1Car, t.Place("dialogue" + d.dialogueIndex));
            t.WaitForText(d.sentences[0]);
            t.Skip.Click();
            t.Rig.Run(2f);
        }

        // The rivals' volume was passed on the grass; the last dialogue's volume brings the rivals instead of the menu.
        t.Teleport(t.Parts.Player1Car, t.Place("dialogue5"));
        t.WaitForText(TutorialScript.Rivals().sentences[0]);
        Assert.Equal(4, t.Manager.dialogInt);
        t.Skip.Click();
        t.Rig.Run(2f);
        Assert.All(t.Manager.Aicars, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.Equal(0, t.Rig.Prefs.GetInt("Tutorial"));

        // Crossing the rivals' volume now opens nothing; the next pass of the last volume ends the tutorial.
        t.Teleport(t.Parts.Player1Car, t.Nowhere);
        // Dialogue 4 has been given already, so its own volume must stay quiet although the car
        // never entered it before.
        t.Teleport(t.Parts.Player1Car, t.Place("dialogue4"));
        t.Rig.Run(3f);
        Assert.Equal(TutorialManager.HiddenY, t.BoxY, 3);
        t.Teleport(t.Parts.Player1Car, t.Nowhere);
        t.Teleport(t.Parts.Player1Car, t.Place("dialogue5"));
        t.WaitForText(TutorialScript.Finish().sentences[0]);
        Assert.Equal(5, t.Manager.dialogInt);
    }

    [Fact]
    public void Every_named_place_of_the_tutorial_track_has_its_volume()
    {
        var t = new TutorialRig();
        var triggers = t.Rig.Scene.FindObjectsOfType<DialogueTrigger>();
        // The indexes are sorted first, so the test does not depend on the order in which the
        // scene returns its objects.
        Assert.Equal([2, 3, 4, 5], triggers.Select(d => d.dialogue!.dialogueIndex).Order());
        Assert.All(triggers, d => Assert.Same(t.Manager, d.tutorial));
        var start = Assert.Single(t.Rig.Scene.FindObjectsOfType<TutorialActivateAIs>());
        Assert.Equal(t.Manager.Aicars.Select(c => c.GetComponent<AICarMovement>()), start.AIcars);
    }

    [Fact]
    public void The_rivals_set_off_when_the_player_comes_up_and_are_ranked_where_they_stand()
    {
        var t = new TutorialRig();
        t.WaitForWelcome();
        t.Skip.Click();
        t.Open(TutorialScript.Rivals());
        t.Skip.Click();
        t.Rig.Run(2f);
        // The rivals are visible by now but do not drive until the player reaches the activateAIs
        // volume.
        Assert.All(t.Manager.Aicars, c => Assert.False(c.GetComponent<AICarMovement>()!.enabled));

        // The player's counter as it stands after a lap driven up to the start volume.
        var ring = t.Parts.LapTriggers;
        var start = TutorialLayout.Marker(t.Geometry, "activateAIs")!.Value.Distance;
        var behind = TutorialLayout.TriggerBehind(t.Geometry, start);
        // Teleporting passes no lap triggers, so the counter is set by hand: the trigger behind
        // the volume, counted from resetFirst, and the one after it as next. The remainder wraps
        // the last trigger round to the first.
        t.PlayerCounter.checkpoint = behind - t.Parts.Track.resetFirst;
        t.PlayerCounter.next = ring[(behind + 1) % ring.Count];
        t.Teleport(t.Parts.Player1Car, t.Place("activateAIs"));

        Assert.All(t.Manager.Aicars, c => Assert.True(c.GetComponent<AICarMovement>()!.enabled));
        t.Rig.Step(10);
        var rows = t.Manager.P1Text!.Text.Split('\n');
        Assert.EndsWith("P4 You", rows[^1]); // all three wait ahead of the player

        // ToArray takes the counts now; a lazy query would read them again after the run and
        // compare each with itself.
        var waiting = t.Manager.Aicars.Select(c => c.checkpoint).ToArray();
        t.Car.enabled = false; // keep the player where it is
        t.Rig.Run(4f);
        // They aim at the trigger ahead of them and count it.
        Assert.All(t.Manager.Aicars.Zip(waiting), p => Assert.True(p.First.checkpoint > p.Second, $"{p.First.driverName} did not pass a trigger"));
    }

    [Fact]
    public void A_driver_who_follows_the_track_and_reads_on_meets_every_dialogue_in_turn()
    {
        var t = new TutorialRig();
        t.Rig.Prefs.SetInt("Tutorial", 1);
        t.Rig.Host.Input.Autopilot = new RaceAutopilot(t.Car, geometry: t.Geometry);
        var seen = new List<int>();
        var released = false;
        // Up to 150 s of game time, until the last sentence of the last dialogue has begun.
        for (var frame = 0; frame < 150 * 50 && !(t.Manager.dialogInt == 5 && t.Manager.sentences.Count == 0); frame++)
        {
            t.Rig.Step();
            // Each dialogue number is noted once, when it changes. LastOrDefault gives 0 for the
            // empty list, so the 0 before the first dialogue is not noted.
            if (t.Manager.dialogInt != seen.LastOrDefault()) seen.Add(t.Manager.dialogInt);
            // One press every 25 frames, half a second of game time, is the reader moving on,
            // often before a sentence is fully typed.
            if (frame % 25 == 0 && t.Continue.IsInteractable()) t.Continue.Click();
            // Once true this stays true, so it is enough for the rivals to have been driving
            // together in a single frame.
            released |= t.Manager.Aicars.All(c => c.GetComponent<AICarMovement>()!.enabled);
        }
        Assert.Equal([1, 2, 3, 4, 5], seen);
        Assert.True(released);
        Assert.Equal(0, t.Rig.Prefs.GetInt("Tutorial"));
    }

    [Fact]
    public void After_a_two_player_race_the_tutorial_still_fills_the_screen_and_its_lap_timer_runs()
    {
        var t = new TutorialRig(gameMode: 1);
        // The viewport is given in fractions of the screen, so 0, 0, 1, 1 is all of it, with no
        // half left for a second player.
        Assert.Equal(new Engine.Rendering.RectF(0f, 0f, 1f, 1f), t.Parts.Player1Camera.Viewport);
        Assert.False(t.Parts.Player2Camera.enabled);

        t.Manager.EndDialogue(); // the welcome read: the clock no longer waits
        // The crossing is reported directly to the counter, so the test needs no driving; it has
        // to follow EndDialogue, since the clock waits for the welcome.
        t.PlayerCounter.OnLapTrigger(t.PlayerCounter.line!); // across the line: the clock starts
        t.Rig.Run(1f);
        Assert.NotEqual(CarLapCounter.FormatTime(0f), t.PlayerCounter.timeText!.Text);
    }
}
