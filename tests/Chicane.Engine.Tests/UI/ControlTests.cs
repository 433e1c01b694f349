/*
 * Drives buttons, sliders, toggles and input fields with a scripted pointer and keyboard, and
 * checks their state and the callbacks they raise. Each test builds its own UiTestRig, so nothing
 * carries over between tests. Positions are canvas points with the origin in the centre and y up,
 * so the default 1280 × 720 canvas runs from -640 to 640 and from -360 to 360. The rig's pointer
 * and typing calls step the frames themselves, so callbacks have already filled the local lists
 * and counters when an assert reads them.
 */
using System.Numerics;
using Chicane.Engine.Input;
using Chicane.Engine.UI;

namespace Chicane.Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void A_click_reaches_the_topmost_button_only()
    {
        var rig = new UiTestRig();
        var clicks = new List<string>();
        // The boxes overlap only in part: "below" spans x from -100 to 100 and "above" from -50 to
        // 150. So x = 0 lies in both, and x = -90 only in the lower one.
        var below = rig.AddButton("below", Vector2.Zero, new Vector2(200, 100));
        var above = rig.AddButton("above", new Vector2(50, 0), new Vector2(200, 100));
        below.onClick.Add(() => clicks.Add("below"));
        above.onClick.Add(() => clicks.Add("above"));

        rig.Click(new Vector2(0, 0));     // both cover it: the later sibling is on top
        rig.Click(new Vector2(-90, 0));   // only the lower one
        Assert.Equal(["above", "below"], clicks);
    }

    [Fact]
    public void A_click_on_a_buttons_label_reaches_the_button_and_a_higher_canvas_wins()
    {
        var rig = new UiTestRig();
        var clicks = new List<string>();
        var button = rig.AddButton("b", Vector2.Zero, new Vector2(200, 100));
        button.onClick.Add(() => clicks.Add("button"));
        // The label is a child lying over the middle of the button, so the click at the origin
        // lands on the label's box and still has to end up at the parent.
        var label = rig.Add("label", Vector2.Zero, new Vector2(100, 40), button.Transform);
        label.AddComponent<Label>(l => l.Text = "Go");
        rig.Click(Vector2.Zero);
        Assert.Equal(["button"], clicks);

        // A second canvas with a higher sort order, created first, still covers the first one.
        var top = rig.Host.Scene.CreateObject("Top").AddComponent<Canvas>(c => c.SortOrder = 5);
        // Sibling order alone would now put this canvas behind the rig's own, which leaves
        // SortOrder = 5 as the only reason for it to win.
        top.Transform.SetAsFirstSibling();
        var cover = rig.AddButton("cover", Vector2.Zero, new Vector2(400, 400), top.Transform);
        cover.onClick.Add(() => clicks.Add("cover"));
        rig.Click(Vector2.Zero);
        Assert.Equal(["button", "cover"], clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_over_the_same_button()
    {
        var rig = new UiTestRig();
        var a = 0; var b = 0;
        rig.AddButton("a", new Vector2(-200, 0), new Vector2(100, 100)).onClick.Add(() => a++);
        rig.AddButton("b", new Vector2(200, 0), new Vector2(100, 100)).onClick.Add(() => b++);
        // The press lands on "a" (x from -250 to -150) and the release on "b" (150 to 250).
        // Neither may count it: "a" lost the release and "b" never had the press.
        rig.Press(new Vector2(-200, 0));
        Assert.Equal(0, a);
        rig.Release(new Vector2(200, 0));
        Assert.Equal((0, 0), (a, b));
        rig.Press(new Vector2(-200, 0));
        rig.MoveTo(new Vector2(0, 0));
        rig.Release(new Vector2(-200, 0)); // dragged off and back: still a click
        Assert.Equal((1, 0), (a, b));
    }

    /// <summary>
    /// Each name must match a case label in the test's switch. A name without a case would block
    /// nothing, and the test would fail with 3 clicks instead of 1.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "not interactable", "switched off", "hidden", "hidden parent", "group alpha 0", "group blocks off", "group not interactable" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_button_that_cannot_react_ignores_clicks(string blocker)
    {
        var rig = new UiTestRig();
        var panel = rig.Add("panel", Vector2.Zero, new Vector2(400, 400));
        var button = rig.AddButton("b", Vector2.Zero, new Vector2(100, 100), panel.Transform);
        var clicks = 0;
        button.onClick.Add(() => clicks++);
        // This click proves the button works before it is blocked; without it, a button that never
        // reacted would pass too.
        rig.Click(Vector2.Zero);
        Assert.Equal(1, clicks);

        switch (blocker)
        {
            case "not interactable": button.interactable = false; break;
            case "switched off": button.enabled = false; break;
            case "hidden": button.GameObject.SetActive(false); break;
            case "hidden parent": panel.SetActive(false); break;
            case "group alpha 0": panel.AddComponent<CanvasGroup>(g => g.Alpha = 0f); break;
            case "group blocks off": panel.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false); break;
            case "group not interactable": panel.AddComponent<CanvasGroup>(g => g.Interactable = false); break;
        }
        rig.Click(Vector2.Zero);
        // Calling Click from code must obey the same blockers as the pointer, so the count stays
        // at 1 after both attempts.
        button.Click();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_transparent_group_lets_the_pointer_through_to_the_button_below()
    {
        var rig = new UiTestRig();
        var clicks = 0;
        rig.AddButton("below", Vector2.Zero, new Vector2(100, 100)).onClick.Add(() => clicks++);
        // Being the later sibling and as large as the whole canvas, the overlay lies over the
        // button wherever the pointer goes.
        var overlay = rig.Add("overlay", Vector2.Zero, new Vector2(1280, 720));
        overlay.AddComponent<Image>();
        var group = overlay.AddComponent<CanvasGroup>();
        rig.Click(Vector2.Zero);
        Assert.Equal(0, clicks); // the opaque overlay catches it

        group.Alpha = 0f;
        rig.Click(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_hidden_while_held_gets_no_click()
    {
        var rig = new UiTestRig();
        var button = rig.AddButton("b", Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        button.onClick.Add(() => clicks++);
        rig.Press(Vector2.Zero);
        button.GameObject.SetActive(false);
        // This frame runs while the button is hidden, so the UI gets a pass in which the held
        // button is gone. By the release it is active again under the pointer, so only a forgotten
        // press explains the missing click.
        rig.Frame();
        button.GameObject.SetActive(true);
        rig.Release(Vector2.Zero);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_others()
    {
        var rig = new UiTestRig();
        // The rig turns rethrowing on so that handler errors fail a test. Here it must be off, or
        // the "boom" exception would leave the frame and end the test before the assert.
        rig.Host.RethrowExceptions = false;
        var button = rig.AddButton("b", Vector2.Zero, new Vector2(100, 100));
        var ran = false;
        button.onClick.Add(() => throw new InvalidOperationException("boom"));
        button.onClick.Add(() => ran = true);
        rig.Click(Vector2.Zero);
        Assert.True(ran);
    }

    [Fact]
    public void Hover_and_press_tint_the_buttons_image()
    {
        var rig = new UiTestRig();
        var button = rig.AddButton("b", Vector2.Zero, new Vector2(100, 100));
        var image = button.GetComponent<Image>()!;
        rig.MoveTo(new Vector2(300, 300));
        Assert.Equal(button.NormalColor, image.DisplayColor);
        rig.MoveTo(Vector2.Zero);
        Assert.Equal(button.HighlightedColor, image.DisplayColor);
        rig.Press(Vector2.Zero);
        Assert.Equal(button.PressedColor, image.DisplayColor);
        // The pointer is still held down on the button and no frame runs before the assert, so the
        // disabled colour must take effect at once and outrank the pressed one.
        button.interactable = false;
        Assert.Equal(button.DisabledColor, image.DisplayColor);
    }

    [Fact]
    public void Anchors_keep_a_corner_button_in_its_corner_and_rotation_is_hit_tested()
    {
        var rig = new UiTestRig();
        var corner = rig.AddButton("corner", new Vector2(-60, -30), new Vector2(100, 40));
        var r = corner.GetComponent<UiRect>()!;
        r.Anchor = new Vector2(1, 1); // top-right corner of the canvas
        // The anchor puts the origin at the canvas corner (640, 360), and the local position (-60,
        // -30) is added to it, giving (580, 330). The box then spans x 530 to 630 and y 310 to
        // 350, which holds the click at (620, 345).
        Assert.Equal(new Vector2(580, 330), r.CanvasPosition);
        var clicks = 0;
        corner.onClick.Add(() => clicks++);
        rig.Click(new Vector2(620, 345));
        Assert.Equal(1, clicks);

        var tall = rig.AddButton("turned", new Vector2(-300, 0), new Vector2(300, 40));
        // Turned by 90 degrees, the 300 × 40 box covers x from -320 to -280 and y from -150 to
        // 150. Unturned it would cover x from -450 to -150 and y from -20 to 20, so each of the
        // two clicks is inside just one of these shapes.
        tall.Transform.LocalRotation = 90f;
        var turned = 0;
        tall.onClick.Add(() => turned++);
        rig.Click(new Vector2(-300, 120)); // inside only once turned upright
        rig.Click(new Vector2(-420, 0));   // inside the unturned box only
        Assert.Equal(1, turned);
    }
}

public class SliderAndToggleTests
{
    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_clamps_at_the_ends()
    {
        var rig = new UiTestRig();
        var o = rig.Add("slider", Vector2.Zero, new Vector2(200, 20));
        var fill = rig.Add("fill", Vector2.Zero, new Vector2(200, 20), o.Transform).AddComponent<Image>();
        var handle = rig.Add("handle", Vector2.Zero, new Vector2(20, 20), o.Transform).GetComponent<UiRect>()!;
        o.AddComponent<Image>();
        // The value follows the pointer's share of the 200 px width, which runs from x = -100 to
        // 100. At x = 0 that is 0.5, so 2 + 0.5 × 10 = 7; at x = 50 it is 0.75, so 9.5. The fill
        // amount and the handle's anchor take the share itself, not the value.
        var slider = o.AddComponent<Slider>(s => { s.minValue = 2; s.maxValue = 12; s.FillImage = fill; s.Handle = handle; });
        var seen = new List<float>();
        slider.onValueChanged.Add(seen.Add);

        rig.Press(new Vector2(0, 0));
        Assert.Equal(7f, slider.value, 3);
        rig.MoveTo(new Vector2(50, 40)); // dragging works off the slider's height too
        Assert.Equal(9.5f, slider.value, 3);
        Assert.Equal(0.75f, fill.FillAmount, 3);
        Assert.Equal(0.75f, handle.Anchor.X, 3);
        rig.MoveTo(new Vector2(500, 0));
        Assert.Equal(12f, slider.value);
        rig.Release(new Vector2(500, 0));
        // If the drag were still on, this move would pull the value down to the minimum of 2 and
        // add a fourth entry to the list.
        rig.MoveTo(new Vector2(-500, 0)); // released: no more dragging
        Assert.Equal(12f, slider.value);
        Assert.Equal([7f, 9.5f, 12f], seen);
    }

    [Fact]
    public void A_whole_number_slider_rounds_and_reports_only_changes()
    {
        var rig = new UiTestRig();
        var o = rig.Add("slider", Vector2.Zero, new Vector2(100, 20));
        o.AddComponent<Image>();
        var slider = o.AddComponent<Slider>(s => { s.minValue = 1; s.maxValue = 10; s.wholeNumbers = true; });
        var seen = new List<float>();
        slider.onValueChanged.Add(seen.Add);
        // The factor 4.4 / 9 is the share of the width that stands for 1 + 4.4 = 5.4, which rounds
        // to 5. The next move stands for 5.2, also 5, so the handler hears of it once.
        rig.Press(new Vector2(-50 + 100 * 4.4f / 9, 0));
        rig.MoveTo(new Vector2(-50 + 100 * 4.2f / 9, 0));
        rig.Release(new Vector2(-50 + 100 * 4.2f / 9, 0));
        Assert.Equal([5f], seen);
        // Setting the value from code clamps 99 to 10 and notifies. SetValueWithoutNotify still
        // rounds 3.6 to 4 but adds nothing to the list.
        slider.value = 99;
        Assert.Equal(10f, slider.value);
        slider.SetValueWithoutNotify(3.6f);
        Assert.Equal(4f, slider.value);
        Assert.Equal([5f, 10f], seen);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_checkmark()
    {
        var rig = new UiTestRig();
        var o = rig.Add("toggle", Vector2.Zero, new Vector2(40, 40));
        o.AddComponent<Image>();
        var check = rig.Add("check", Vector2.Zero, new Vector2(30, 30), o.Transform).AddComponent<Image>();
        var toggle = o.AddComponent<Toggle>(t => t.Checkmark = check);
        var seen = new List<bool>();
        toggle.onValueChanged.Add(seen.Add);
        // No frame has run yet, so the checkmark must already match the toggle's off state once
        // the component is set up.
        Assert.False(check.enabled);
        rig.Click(Vector2.Zero);
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        rig.Click(Vector2.Zero);
        Assert.Equal([true, false], seen);
    }
}

public class InputFieldTests
{
    /// <summary>
    /// Builds a field whose text and placeholder labels are its children and fill its box, so a
    /// click at the origin hits it. A limit of 0 means no limit: the tests type freely with it.
    /// </summary>
    private static (UiTestRig rig, InputField field, Label text, Label placeholder) Make(int limit = 0)
    {
        var rig = new UiTestRig();
        var o = rig.Add("input", Vector2.Zero, new Vector2(300, 40));
        o.AddComponent<Image>();
        var text = rig.Add("text", Vector2.Zero, new Vector2(300, 40), o.Transform).AddComponent<Label>();
        var ph = rig.Add("placeholder", Vector2.Zero, new Vector2(300, 40), o.Transform).AddComponent<Label>(l => l.Text = "Name...");
        var field = o.AddComponent<InputField>(f => { f.TextComponent = text; f.Placeholder = ph; f.characterLimit = limit; });
        return (rig, field, text, ph);
    }

    [Fact]
    public void Typing_reaches_a_field_only_after_a_click_focuses_it()
    {
        var (rig, field, text, placeholder) = Make();
        rig.Type("abc");
        Assert.Equal("", field.text);
        Assert.True(placeholder.enabled);

        rig.Click(Vector2.Zero);
        Assert.True(field.isFocused);
        Assert.False(placeholder.enabled);
        rig.Type("Ross");
        // Each backspace removes the letter typed just before it: "Ross" becomes "Rossi", "Ross",
        // "Rosso", "Ross" and finally "Rossi".
        rig.Type("i\bo\bi");
        Assert.Equal("Rossi", field.text);
        Assert.StartsWith("Rossi", text.Text);
        // With rich text off, a tag typed by the player shows as plain characters instead of
        // colouring the field.
        Assert.False(text.RichText);
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit_and_a_click_elsewhere_ends_it_too()
    {
        var (rig, field, _, _) = Make();
        var values = new List<string>();
        var ends = new List<string>();
        var submits = new List<string>();
        field.onValueChanged.Add(values.Add);
        field.onEndEdit.Add(ends.Add);
        field.onSubmit.Add(submits.Add);

        rig.Click(Vector2.Zero);
        // The whole string arrives in one frame but is handled character by character: "a" and
        // "ab" are reported separately, the return submits and drops the focus, and "cd" then
        // finds no focused field.
        rig.Type("ab\rcd");
        Assert.Equal("ab", field.text);
        Assert.False(field.isFocused);
        Assert.Equal(["a", "ab"], values);
        Assert.Equal(["ab"], submits);
        Assert.Equal(["ab"], ends);

        rig.Click(Vector2.Zero);
        // The backspace leaves "a", so the second end of edit can be told from the first. Losing
        // the focus by a click ends the edit without a submit.
        rig.Type("\b");
        rig.Click(new Vector2(500, 300)); // nothing there: the focus goes
        Assert.False(field.isFocused);
        Assert.Equal(["ab", "a"], ends);
        Assert.Equal(["ab"], submits);
        rig.Type("zzz");
        Assert.Equal("a", field.text);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_and_for_code()
    {
        var (rig, field, _, _) = Make(limit: 3);
        rig.Click(Vector2.Zero);
        rig.Type("abcdef");
        Assert.Equal("abc", field.text);
        field.text = "123456";
        Assert.Equal("123", field.text);
        // Three backspaces empty "123" and the fourth has nothing to remove, which must do no
        // harm. The tab adds no character and does not take the focus away, so "x" still arrives.
        rig.Type("\b\b\b\b\tx");
        Assert.Equal("x", field.text);
    }

    [Fact]
    public void A_field_that_cannot_react_takes_no_focus()
    {
        var (rig, field, _, _) = Make();
        field.interactable = false;
        rig.Click(Vector2.Zero);
        rig.Type("x");
        Assert.False(field.isFocused);
        Assert.Equal("", field.text);
    }
}
