using System.Numerics;
using Chicane.Engine.Rendering;

namespace Chicane.Game.Scenes.Demo;

/// <summary>
/// Pictures of the demo drawn by code: a top-down open-wheel car in a livery colour, nose up
/// (the car's forward is its local +y).
/// </summary>
public static class DemoArt
{
    /// <summary>The car picture's size in pixels (drawn at 2 × 4 m, so about 24 pixels a metre).</summary>
    public const int CarWidth = 48, CarHeight = 96;

    private static readonly Color32 Tyre = new(22, 22, 24);
    private static readonly Color32 TyreEdge = new(60, 60, 64);
    private static readonly Color32 Wing = new(34, 34, 40);
    private static readonly Color32 Helmet = new(250, 250, 250);
    private static readonly Color32 Visor = new(20, 30, 50);

    /// <summary>A car in <paramref name="livery"/> with a stripe in <paramref name="stripe"/>.</summary>
    public static PixelImage Car(string name, Color32 livery, Color32 stripe)
    {
        var img = new PixelImage(name, CarWidth, CarHeight);
        var dark = Color32.Lerp(livery, Color32.Black, 0.35f);

        // Wheels first: the body overlaps their inner edges.
        foreach (var (x, y) in new[] { (3, 14), (37, 14), (2, 66), (36, 66) })
        {
            var w = y > 40 ? 10 : 8;
            Rect(img, x, y, w, 18, Tyre);
            Rect(img, x, y, w, 2, TyreEdge);
            Rect(img, x, y + 16, w, 2, TyreEdge);
        }
        // Suspension arms.
        Rect(img, 10, 21, 28, 2, Wing);
        Rect(img, 10, 74, 28, 2, Wing);

        // Front wing, nose cone, body, side pods, engine cover, rear wing.
        Rect(img, 4, 3, 40, 6, Wing);
        Rect(img, 4, 3, 40, 2, livery);
        Taper(img, 24, 6, 40, 4, 12, livery);
        Rect(img, 15, 40, 18, 40, livery);
        Ellipse(img, new Vector2(24, 56), 13, 14, livery);
        Rect(img, 11, 48, 4, 20, dark);
        Rect(img, 33, 48, 4, 20, dark);
        Rect(img, 22, 6, 4, 70, stripe);
        Rect(img, 6, 84, 36, 9, Wing);
        Rect(img, 6, 90, 36, 3, livery);

        // Cockpit and the driver's helmet.
        Ellipse(img, new Vector2(24, 44), 6, 9, new Color32(16, 16, 18));
        Ellipse(img, new Vector2(24, 45), 4.2f, 4.2f, Helmet);
        Rect(img, 21, 42, 6, 2, Visor);

        Outline(img, new Color32(10, 10, 12, 200));
        return img;
    }

    private static void Rect(PixelImage img, int x, int y, int w, int h, Color32 c)
    {
        for (var j = Math.Max(0, y); j < Math.Min(img.Height, y + h); j++)
            for (var i = Math.Max(0, x); i < Math.Min(img.Width, x + w); i++)
                img[i, j] = c;
    }

    /// <summary>A shape centred on <paramref name="cx"/> that widens from <paramref name="topHalf"/> at y0 to <paramref name="bottomHalf"/> at y1.</summary>
    private static void Taper(PixelImage img, int cx, int y0, int y1, float topHalf, float bottomHalf, Color32 c)
    {
        for (var y = y0; y < y1; y++)
        {
            var half = topHalf + (bottomHalf - topHalf) * (y - y0) / (float)(y1 - y0);
            for (var x = (int)MathF.Floor(cx - half); x < (int)MathF.Ceiling(cx + half); x++)
                if (x >= 0 && x < img.Width) img[x, y] = c;
        }
    }

    private static void Ellipse(PixelImage img, Vector2 centre, float rx, float ry, Color32 c)
    {
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var dx = (x + 0.5f - centre.X) / rx;
                var dy = (y + 0.5f - centre.Y) / ry;
                if (dx * dx + dy * dy <= 1f) img[x, y] = c;
            }
    }

    /// <summary>A one-pixel dark rim around every opaque shape, so cars read on any ground.</summary>
    private static void Outline(PixelImage img, Color32 rim)
    {
        var copy = (Color32[])img.Pixels.Clone();
        bool Opaque(int x, int y) => x >= 0 && y >= 0 && x < img.Width && y < img.Height && copy[y * img.Width + x].A > 0;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
                if (!Opaque(x, y) && (Opaque(x - 1, y) || Opaque(x + 1, y) || Opaque(x, y - 1) || Opaque(x, y + 1)))
                    img[x, y] = rim;
    }
}
