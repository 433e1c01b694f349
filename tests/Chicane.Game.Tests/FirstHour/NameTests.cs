using Chicane.Engine.Input;
using Chicane.Engine.UI;
using Chicane.Game.Garage;
using Chicane.Game.Garage.TeamEditor;
using Chicane.Game.Tests.Championship;
using Chicane.Game.Tests.Scenes;
using Chicane.Game.UI;

namespace Chicane.Game.Tests.FirstHour;

public class NameTests
{
    private static ChangeNames Editor(ChampionshipRig rig) =>
        rig.Menu.Host.Scene.FindObjectOfType<ChangeNames>(includeInactive: true)!;

    [Theory]
    [InlineData("", "Ada", "Grace")]
    [InlineData("TEAM", "   ", "Grace")]
    [InlineData("TEAM", "Ada", "<>")]   // cleans down to nothing
    public void An_empty_name_is_refused_with_a_message_and_nothing_is_stored(string team, string first, string second)
    {
        using var rig = new ChampionshipRig();
        var e = Editor(rig);
        e.StartUpdate();
        var before = (rig.State.teamNames[3], rig.State.driverNames[3], rig.State.driverNames[13]);
        e.ShowUI(3);
        e.teamNameString!.text = team;
        e.firstDriverString!.text = first;
        e.secondDriverString!.text = second;
        e.UpdateNames();

        Assert.True(e.ChangeNameUI!.ActiveSelf);
        Assert.Equal(ChangeNames.EmptyNameRefused, e.nameStatusText!.Text);
        Assert.Equal(before, (rig.State.teamNames[3], rig.State.driverNames[3], rig.State.driverNames[13]));
    }

    [Fact]
    public void Emoji_typed_into_a_name_are_refused_with_a_word_and_the_rest_is_kept()
    {
        using var rig = new ChampionshipRig((s, _) => s.IAPbought = 1);
        rig.Menu.Click("TeamEditor");
        var e = Editor(rig);
        e.StartUpdate();
        e.ShowUI(2);
        var keys = new ScriptedInputDevice();
        rig.Menu.Host.Input.Device = keys;
        e.firstDriverString!.text = "";
        rig.Menu.Host.Ui.SetFocus(e.firstDriverString);
        keys.Type("emoji \U0001F600 end");
        rig.Menu.Host.Frame(MenuRig.Frame);

        Assert.Equal("emoji  end", e.firstDriverString.text);
        Assert.Equal(TypedTextGuard.Refused, e.nameStatusText!.Text);
    }

    [Theory]
    [InlineData('a', true)]
    [InlineData('é', true)]
    [InlineData('\uD83D', false)]  // half of an emoji
    [InlineData('\uE000', false)]  // private use
    [InlineData('\u200D', false)]  // the joiner emoji are built with
    public void The_font_draws_letters_but_not_emoji_parts(char ch, bool drawable) =>
        Assert.Equal(drawable, TypedTextGuard.IsDrawable(ch));

    [Fact]
    public void A_twenty_character_team_name_stays_on_one_line_on_the_car_screen()
    {
        using var rig = new MenuRig();
        Game.State.NewSave.instance!.teamNames[9] = "ABCDEFGHIJKLMNOPQRST";
        rig.Click("Mode0");
        rig.Click("Race");
        rig.Click("Track1");
        rig.Click("Go");
        rig.Host.Frame(MenuRig.Frame);
        var select = rig.Host.Scene.FindObjectsOfType<CarSelect>().First(c => !c.championshipMode);
        var label = select.teamNameText!;
        Assert.Equal("ABCDEFGHIJKLMNOPQRST", label.Text);
        Assert.False(label.Wrap);
        Assert.True(FitLabel.EstimatedWidth(label.Text, label.FontSize, label.Bold) <= label.Rect!.Size.X + 0.5f);
    }
}
