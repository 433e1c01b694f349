/*
 * Covers which team and driver names are accepted and how they are shown. Some tests work the
 * ChangeNames editor of a championship rig, either by setting its fields and submitting them or by
 * typing with a scripted device, and then read the field, the status text and the state. Others
 * ask GlyphCoverage and TypedTextGuard directly about single characters. The last one checks that
 * a long team name fits its label on the car screen.
 */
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
    /// <summary>
    /// Inactive objects are included, so the editor is found while its panel is still closed.
    /// </summary>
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
        // Team 3 has its drivers at 3 and 13: the second driver's name lies ten places after the
        // first's.
        var before = (rig.State.teamNames[3], rig.State.driverNames[3], rig.State.driverNames[13]);
        e.ShowUI(3);
        e.teamNameString!.text = team;
        e.firstDriverString!.text = first;
        e.secondDriverString!.text = second;
        e.UpdateNames();

        // One bad name refuses the whole set: the panel stays open with the message, and the two
        // names that were valid are not stored either.
        Assert.True(e.ChangeNameUI!.ActiveSelf);
        Assert.Equal(ChangeNames.EmptyNameRefused, e.nameStatusText!.Text);
        Assert.Equal(before, (rig.State.teamNames[3], rig.State.driverNames[3], rig.State.driverNames[13]));
    }

    /// <summary>Opens the team editor on team 2 and types <paramref name="typed"/> into its empty first driver's name.</summary>
    private static ChangeNames TypeFirstDriverName(ChampionshipRig rig, string typed)
    {
        rig.Menu.Click("TeamEditor");
        var e = Editor(rig);
        e.StartUpdate();
        e.ShowUI(2);
        var keys = new ScriptedInputDevice();
        rig.Menu.Host.Input.Device = keys;
        // Emptied first, so that the text read afterwards is just what got through the guard. The
        // field must have the focus before the frame that delivers the typed keys.
        e.firstDriverString!.text = "";
        rig.Menu.Host.Ui.SetFocus(e.firstDriverString);
        keys.Type(typed);
        rig.Menu.Host.Frame(MenuRig.Frame);
        return e;
    }

    [Fact]
    public void Emoji_typed_into_a_name_are_refused_with_a_word_and_the_rest_is_kept()
    {
        // With IAPbought at 1 the TeamEditor button leads to the editor; without it, the click
        // brings up the purchase panel.
        using var rig = new ChampionshipRig((s, _) => s.IAPbought = 1);
        var e = TypeFirstDriverName(rig, "emoji \U0001F600 end");

        // The emoji goes but the spaces on both sides of it stay, hence two in a row.
        Assert.Equal("emoji  end", e.firstDriverString!.text);
        Assert.Equal(TypedTextGuard.Refused, e.nameStatusText!.Text);
    }

    /// <summary>The fonts the window draws with, from the repository's assets.</summary>
    private static GlyphCoverage GameFonts()
    {
        // Walks up from the test's output folder until a parent holds the font, so the depth of
        // that folder doesn't matter. Past the root, Parent is null and the loop ends in the
        // exception below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(fonts, "DejaVuSans.ttf")))
                return GlyphCoverage.FromFonts(File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans.ttf")), File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans-Bold.ttf")));
        }
        throw new FileNotFoundException("assets/fonts/DejaVuSans.ttf is not above the test folder");
    }

    [Theory]
    [InlineData(0x61, true)]     // a
    [InlineData(0xE9, true)]     // é
    [InlineData(0x416, true)]    // Ж
    [InlineData(0x20AC, true)]   // €
    [InlineData(0x6F22, false)]  // a Chinese character: not in the game's fonts
    [InlineData(0x4F50, false)]  // another, the first of a Japanese family name
    [InlineData(0x1F600, true)]  // the grinning face: the font has it, but a text field keeps out every emoji (outside the basic plane)
    [InlineData(0x1F680, false)] // the rocket: not in the fonts
    public void The_game_fonts_character_maps_say_which_characters_they_draw(int codePoint, bool drawn) =>
        Assert.Equal(drawn, GameFonts().Covers(codePoint));

    [Fact]
    public void Letters_the_fonts_lack_are_refused_in_a_name_with_the_same_word_as_emoji()
    {
        using var rig = new ChampionshipRig((s, _) => s.IAPbought = 1);
        // Registered before any typing, so the fonts' coverage is there when the characters are
        // judged.
        rig.Menu.Host.SetService(GameFonts()); // as the window sets it
        var e = TypeFirstDriverName(rig, "\u4F50\u85E4 Aiko Zoë");

        // Both characters before the first space are dropped and the space stays, so the name
        // begins with a blank; the ë is kept.
        Assert.Equal(" Aiko Zoë", e.firstDriverString!.text);
        Assert.Equal(TypedTextGuard.Refused, e.nameStatusText!.Text);
    }

    [Fact]
    public void A_font_file_without_a_character_map_is_refused_with_a_reason()
    {
        var e = Assert.Throws<InvalidDataException>(() => GlyphCoverage.FromFonts(new byte[64]));
        Assert.Contains("character map", e.Message);
    }

    /// <summary>
    /// IsDrawable judges one UTF-16 unit at a time. An emoji outside the basic plane arrives as two
    /// surrogates, U+1F600 as D83D and DE00, so refusing surrogates keeps it out.
    /// </summary>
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
        // Set before the car screen is opened, so that the screen fills its label from the long
        // name.
        Game.State.NewSave.instance!.teamNames[9] = "ABCDEFGHIJKLMNOPQRST";
        rig.Click("Mode0");
        rig.Click("Race");
        rig.Click("Track1");
        rig.Click("Go");
        rig.Host.Frame(MenuRig.Frame);
        // The scene also holds a CarSelect for the championship; the quick race was chosen above,
        // so the other one is wanted.
        var select = rig.Host.Scene.FindObjectsOfType<CarSelect>().First(c => !c.championshipMode);
        var label = select.teamNameText!;
        Assert.Equal("ABCDEFGHIJKLMNOPQRST", label.Text);
        Assert.False(label.Wrap);
        // The width is an estimate from text, size and weight, not a measured drawing; half a unit
        // of overrun is tolerated.
        Assert.True(FitLabel.EstimatedWidth(label.Text, label.FontSize, label.Bold) <= label.Rect!.Size.X + 0.5f);
    }
}
