using Chicane.Engine.UI;
using Chicane.Game.Services.Online;

namespace Chicane.Game.Tests.Services.Online;

public class NameTextTests
{
    [Theory]
    [InlineData("Ace", "Ace")]
    [InlineData("  Ace  ", "Ace")]
    [InlineData("A\u202Ece", "Ace")]                       // a right-to-left override would flip the row
    [InlineData("A\u200Bc\u0007e", "Ace")]                 // zero-width space, bell
    [InlineData("Line\nbreak", "Linebreak")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]   // 24: kept whole
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrstuvw…")]  // 25: cut to 24 with the ellipsis
    [InlineData("🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️", "🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️🏎️…")] // cut between characters, never inside one
    [InlineData(null, "")]
    public void Names_lose_invisible_characters_and_are_cut_between_whole_characters(string? name, string expected)
    {
        Assert.Equal(expected, NameText.Clean(name));
    }

    [Theory]
    [InlineData("<color=red>Ace</color>")]
    [InlineData("<b>Ace")]
    [InlineData("</noparse><b>x</b>")]
    [InlineData("a < b > c")]
    public void Markup_in_a_name_reads_as_typed_and_changes_nothing_around_it(string name)
    {
        var row = "<color=#ffcc00>1</color> " + NameText.ForRichText(name) + " <b>99:500</b>";
        var runs = RichText.Parse(row);

        // Three runs: the yellow position, the name in the label's own colour and weight, the bold time.
        Assert.Equal(["1", " " + name + " ", "99:500"], runs.Select(r => r.Text));
        Assert.Equal(Chicane.Engine.Rendering.Color32.White, runs[1].Color);
        Assert.False(runs[1].Bold);
        Assert.True(runs[2].Bold);
    }
}
