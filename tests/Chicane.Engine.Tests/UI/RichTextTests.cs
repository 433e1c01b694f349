/*
 * Checks how rich text markup is split into runs of text with a colour and a bold flag, and how a
 * label uses them. Tags that pair up and nest style their text and vanish; the others stay visible
 * as typed. Escape protects text from outside, such as a player's name, before it is joined with
 * markup and parsed.
 */
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;

namespace Chicane.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Writes each run as [text|colour], with |b added when bold, so that a whole parse fits in one
    /// string. The colour has six digits and leaves out alpha, which is why #00ff0080 is expected
    /// as #00FF00.
    /// </summary>
    private static string Describe(string text) =>
        string.Join(" ", RichText.Parse(text, Color32.White).Select(r => $"[{r.Text}|{r.Color.ToHtml()}{(r.Bold ? "|b" : "")}]"));

    /// <summary>
    /// Closing an inner colour returns to the one around it, not to the base: in the nested row "d"
    /// is red again after the blue "c".
    /// </summary>
    [Theory]
    [InlineData("plain", "[plain|#FFFFFF]")]
    [InlineData("<color=#FF0000>|</color>P1 Rossi", "[||#FF0000] [P1 Rossi|#FFFFFF]")]
    [InlineData("<color=#00ff0080>x</color>", "[x|#00FF00]")]
    [InlineData("<color=red>a</color><color=blue>b</color>", "[a|#FF0000] [b|#0000FF]")]
    [InlineData("<color=\"#112233\">q</color>", "[q|#112233]")]
    [InlineData("a<color=red>b<color=#0000FF>c</color>d</color>e", "[a|#FFFFFF] [b|#FF0000] [c|#0000FF] [d|#FF0000] [e|#FFFFFF]")]
    [InlineData("<b>bold</b> thin", "[bold|#FFFFFF|b] [ thin|#FFFFFF]")]
    [InlineData("<COLOR=Red>up</COLOR>", "[up|#FF0000]")]
    [InlineData("x\n<color=#FF0000>|</color>P2", "[x\n|#FFFFFF] [||#FF0000] [P2|#FFFFFF]")]
    public void Well_formed_tags_colour_their_text(string text, string expected) => Assert.Equal(expected, Describe(text));

    [Theory]
    [InlineData("<color=#FF0000>never closed")]
    [InlineData("closed </color> never opened")]
    [InlineData("<color=notacolour>x</color>")]
    [InlineData("<color=ff0000>x</color>")]
    [InlineData("<color=>x</color>")]
    [InlineData("<size=20>x</size>")]
    [InlineData("a < b > c")]
    [InlineData("<<color=red>")]
    [InlineData("<color=red")]
    [InlineData("<")]
    public void Malformed_or_unpaired_tags_show_literally_in_the_base_colour(string text)
    {
        var runs = RichText.Parse(text, Color32.White);
        // The runs are joined first because the parser may split such text; what counts is that no
        // character is lost.
        Assert.Equal(text, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal(Color32.White, r.Color));
    }

    [Fact]
    public void Only_the_unpaired_tag_shows_when_good_tags_surround_it()
    {
        var runs = RichText.Parse("<color=red>a</color> </color>b", Color32.White);
        Assert.Equal([new TextRun("a", new Color32(255, 0, 0), false), new TextRun(" </color>b", Color32.White, false)], runs);

        // Crossed tags: the pair that nests holds, the crossing one shows.
        runs = RichText.Parse("<b><color=red>x</b></color>", Color32.White);
        // The </b> comes while the colour is the innermost open tag, so it does not match and
        // stays as text inside the red run. That leaves <b> without a partner, so it shows as
        // well.
        Assert.Equal([new TextRun("<b>", Color32.White, false), new TextRun("x</b>", new Color32(255, 0, 0), false)], runs);
    }

    /// <summary>
    /// The names try to break out of the escaping itself, with a closing noparse tag or a lone
    /// opening one. Each must come out unchanged and in the base colour, with only the bar before
    /// it green.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>Evil</color>")]
    [InlineData("a</noparse>b<b>")]
    [InlineData("<noparse>")]
    public void Escaped_text_shows_exactly_as_typed_inside_markup(string name)
    {
        var composed = "<color=#00FF00>|</color>P1 " + RichText.Escape(name);
        var runs = RichText.Parse(composed, Color32.White);
        Assert.Equal("|P1 " + name, string.Concat(runs.Select(r => r.Text)));
        Assert.Equal(new Color32(0, 255, 0), runs[0].Color);
        Assert.All(runs.Skip(1), r => Assert.Equal(Color32.White, r.Color));
    }

    [Fact]
    public void A_label_with_rich_text_off_shows_its_tags()
    {
        var label = new Label { Text = "<color=red>x</color>", RichText = false, Color = new Color32(1, 2, 3) };
        var run = Assert.Single(label.Runs());
        Assert.Equal("<color=red>x</color>", run.Text);
        Assert.Equal(new Color32(1, 2, 3), run.Color);
    }

    [Fact]
    public void The_base_alpha_carries_into_coloured_runs()
    {
        // The tag's six digits say nothing about opacity, so the run keeps the 128 of the base
        // colour and half-transparent text stays so.
        var runs = RichText.Parse("<color=#FF0000>x</color>", new Color32(255, 255, 255, 128));
        Assert.Equal(128, runs[0].Color.A);
    }
}
