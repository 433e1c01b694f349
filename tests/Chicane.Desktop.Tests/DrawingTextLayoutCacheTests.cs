/*
 * Tests the layout cache by identity and by content: the same list instance coming back is a hit,
 * another instance is a new layout. Get passes a Look to the cache, Layout lays the same Look out
 * without it, and Describe turns lines into text so that the two can be compared. Each test builds
 * its own cache, so no entry carries over.
 */
using Chicane.Desktop.Drawing;
using Chicane.Engine.Rendering;

namespace Chicane.Desktop.Tests;

/// <summary>Text laid out once is drawn again from the cache only while nothing that shapes it has changed.</summary>
public class DrawingTextLayoutCacheTests
{
    private static readonly Color32 White = new(255, 255, 255);

    public sealed record Look(string Text, bool Rich, Color32 Color, bool Bold, float Size, float Wrap);

    /// <summary>
    /// The colour tag gives the "tags read" row something to change, and the infinite width leaves
    /// wrapping to the "wrap width" row.
    /// </summary>
    private static readonly Look Base = new("Lap <color=#FF0000>2</color> of 3", true, White, false, 24f, float.PositiveInfinity);

    private static List<TextLine> Get(TextLayoutCache cache, Look l) => cache.Get(l.Text, l.Rich, l.Color, l.Bold, l.Size, l.Wrap);

    public static TheoryData<string, Look> Changes => new()
    {
        { "text", Base with { Text = "Lap <color=#FF0000>3</color> of 3" } },
        { "tags read", Base with { Rich = false } },
        { "colour", Base with { Color = new Color32(255, 200, 0) } },
        { "weight", Base with { Bold = true } },
        { "font size", Base with { Size = 40f } },
        { "wrap width", Base with { Wrap = 60f } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_anything_that_shapes_the_text_lays_it_out_afresh(string what, Look changed)
    {
        var cache = new TextLayoutCache(Fonts.Load());
        var before = Get(cache, Base);
        // Shows that Base is a hit first, so the new instance below can only come from the change.
        Assert.Same(before, Get(cache, Base));
        var after = Get(cache, changed);
        Assert.NotSame(before, after);
        // A new instance could still be laid out with an old value, so its content is compared
        // with an uncached layout.
        var fresh = Layout(changed);
        Assert.True(Describe(fresh) == Describe(after), what);
    }

    [Fact]
    public void Sizes_the_fonts_round_together_share_one_layout()
    {
        var cache = new TextLayoutCache(Fonts.Load());
        // Both sizes round to 24.
        Assert.Same(Get(cache, Base with { Size = 23.8f }), Get(cache, Base with { Size = 24.2f }));
    }

    [Fact]
    public void Text_left_undrawn_for_a_while_is_dropped_and_drawn_text_stays()
    {
        // The loop asks for 1000 different clock texts beside Base, so a cache that dropped
        // nothing would end with 1001 entries.
        var cache = new TextLayoutCache(Fonts.Load());
        var kept = Get(cache, Base);
        for (var frame = 0; frame < 1000; frame++)
        {
            Get(cache, Base);
            // A race clock: a new text every frame.
            Get(cache, Base with { Text = $"0:{frame:000}" });
            cache.EndFrame();
        }
        Assert.Same(kept, Get(cache, Base));
        // Swept every 120 frames of what went undrawn for 120: never more than two rounds of clock texts.
        Assert.InRange(cache.Count, 2, 242);
    }

    private static List<TextLine> Layout(Look l)
    {
        // With Rich off the whole text is one run, its tags kept as plain characters.
        var runs = l.Rich ? Engine.UI.RichText.Parse(l.Text, l.Color, l.Bold) : [new Engine.UI.TextRun(l.Text, l.Color, l.Bold)];
        return TextLayout.Layout(runs, Fonts.Load(), l.Size, l.Wrap);
    }

    /// <summary>
    /// Positions are rounded to two decimals, so smaller differences in X do not count.
    /// </summary>
    private static string Describe(List<TextLine> lines) =>
        string.Join(" / ", lines.Select(line => string.Join("|", line.Pieces.Select(p => $"{p.Text}:{p.Color}:{p.Bold}:{p.X:0.##}"))));
}
