/*
 * Opens the new-season question over the championship screen and checks that it takes both the
 * pointer and the keys from what lies behind it. Both tests start from a season with one of three
 * tracks raced and click NewSeason. One then hit-tests the centres of the buttons behind, the
 * other taps scripted keys through the host's frames.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.Tests.Championship;
using Chicane.Game.Tests.Scenes;

namespace Chicane.Game.Tests.FirstHour;

public class DialogsBlockTests
{
    private static Vector2 CentreOf(GameObject o)
    {
        var r = o.GetComponent<UiRect>()!.CanvasRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void The_new_season_question_takes_the_pointer_from_every_button_behind_it()
    {
        using var c = new ChampionshipRig((s, p) =>
        {
            s.tracksChosen = 3;
            s.tracksRaced = 1;
            s.trackName.AddRange(["A", "B", "C"]);
        });
        var host = c.Menu.Host;
        // Looked up before the question opens; ToArray runs the lookups now, where a lazy sequence
        // would run them in the loop, with the question already up.
        var behind = new[] { "Standings", "Constructors", "TeamEditor", "ChangeMode", "NewSeason" }.Select(c.Menu.Shown).ToArray();
        c.Menu.Click("NewSeason");
        var question = c.Menu.Shown("ConfirmNewSeason");
        foreach (var button in behind)
        {
            var hit = host.Ui.HitTest(CentreOf(button));
            Assert.NotNull(hit);
            // Whatever part of the question lies over that point is accepted, not just its root
            // object.
            Assert.True(hit!.Transform.IsChildOf(question.Transform), $"'{button.Name}' takes the pointer over the open question ('{hit.Name}' hit)");
        }
    }

    [Fact]
    public void A_screens_keys_wait_while_a_question_is_open_over_it()
    {
        using var c = new ChampionshipRig((s, p) =>
        {
            s.tracksChosen = 3;
            s.tracksRaced = 1;
            s.trackName.AddRange(["A", "B", "C"]);
        });
        var rig = c.Menu;
        var keys = new Engine.Input.ScriptedInputDevice();
        rig.Host.Input.Device = keys;
        void Tap(Engine.Input.Key key)
        {
            keys.Press(key);
            rig.Host.Frame(MenuRig.Frame);
            keys.Release(key);
            rig.Host.Frame(MenuRig.Frame);
        }
        var pressed = 0;
        rig.Screens.Current!.AddComponent<Game.UI.KeyBindings>().Bind(Engine.Input.Key.Enter, () => pressed++);
        rig.Click("NewSeason");
        Assert.True(rig.IsShown("ConfirmNewSeason"));

        Tap(Engine.Input.Key.Enter);
        Assert.Equal(0, pressed);
        Tap(Engine.Input.Key.Escape); // Escape still closes the question
        Assert.False(rig.IsShown("ConfirmNewSeason"));
        // The same key now reaches the screen's binding, which shows that the zero above came from
        // the open question and not from a binding that never worked.
        Tap(Engine.Input.Key.Enter);
        Assert.Equal(1, pressed);
    }
}
