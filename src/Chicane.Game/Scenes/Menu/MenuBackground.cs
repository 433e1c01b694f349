using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Menu;

/// <summary>The menu's backdrop: dark asphalt, a sweep of kerb stripes and a chequered band at the bottom.</summary>
public static class MenuBackground
{
    public static GameObject Build(GameObject canvas)
    {
        var bg = canvas.FullPanel("Background", UiTheme.Background);

        // Two broad racing stripes sweeping across the right-hand side.
        Stripe(bg, "SweepRed", new Vector2(1400, 70), UiTheme.Accent.WithAlpha(200), 620, -250, 28);
        Stripe(bg, "SweepWhite", new Vector2(1400, 18), new Color32(235, 235, 235, 170), 640, -198, 28);
        Stripe(bg, "SweepDark", new Vector2(1400, 140), new Color32(255, 255, 255, 10), -300, 260, 28);

        // Chequered flag band along the bottom edge.
        var band = bg.Panel("Chequer", new Vector2(1280, 24)).Anchored(UiFactory.BottomCenter);
        const int columns = 64;
        const float cell = 1280f / columns;
        for (var row = 0; row < 2; row++)
            for (var col = 0; col < columns; col++)
                if ((row + col) % 2 == 0)
                    band.Image($"Cell{row}_{col}", new Vector2(cell, 12), new Color32(230, 230, 230, 60))
                        .Anchored(UiFactory.BottomLeft).At(col * cell, row * 12);
        return bg;
    }

    private static void Stripe(GameObject parent, string name, Vector2 size, Color32 color, float x, float y, float degrees)
    {
        var s = parent.Image(name, size, color).At(x, y);
        s.Transform.LocalRotation = degrees;
        s.GetComponent<Engine.UI.UiRect>()!.Raycast = false;
    }
}
