using Chicane.Engine.Rendering;

namespace Chicane.Engine.Tests.Rendering;

public class TextEdgeFadeTests
{
    [Theory]
    // the text's box (x, y, width, height) in a 640 × 720 view (a split screen's half), fade pixels → opacity
    [InlineData(200f, 300f, 90f, 14f, 24f, 1f)]     // well inside
    [InlineData(526f, 300f, 90f, 14f, 24f, 1f)]     // its end 24 px short of the divider: still whole
    [InlineData(538f, 300f, 90f, 14f, 24f, 0.5f)]   // 12 px short: half faded
    [InlineData(550f, 300f, 90f, 14f, 24f, 0f)]     // touching the divider: gone
    [InlineData(600f, 300f, 90f, 14f, 24f, 0f)]     // across it: gone, never cut
    [InlineData(6f, 300f, 90f, 14f, 24f, 0.25f)]    // near the window's left edge
    [InlineData(200f, 3f, 90f, 14f, 24f, 0.125f)]   // near the top
    [InlineData(200f, 700f, 90f, 14f, 24f, 0.25f)]  // near the bottom (ends at 714)
    [InlineData(-40f, -10f, 90f, 14f, 24f, 0f)]     // off the corner
    [InlineData(600f, 300f, 90f, 14f, 0f, 1f)]      // no fade asked for: drawn (and cut) as before
    public void Text_fades_out_before_its_box_reaches_an_edge_of_its_view(float x, float y, float width, float height, float fade, float expected)
    {
        Assert.Equal(expected, TextRenderer.EdgeOpacity(new RectF(x, y, width, height), 640f, 720f, fade), 3);
    }
}
