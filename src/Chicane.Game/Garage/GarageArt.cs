using Chicane.Engine.Rendering;

namespace Chicane.Game.Garage;

/// <summary>
/// The garage's own pictures, drawn by code: the four performance levels of the car panels (four bars,
/// all lit for the front teams at level 0, one for the last teams at level 3) and the garage's prices.
/// </summary>
public static class GarageArt
{
    public const int LevelCount = 4;

    /// <summary>Size of a performance picture in canvas pixels.</summary>
    public const int PerformanceWidth = 132, PerformanceHeight = 44;

    /// <summary>Prices of the ten positions (the same for the normal and the junior cars); front teams cost most.</summary>
    public static readonly IReadOnlyList<float> CarCosts = [6000f, 5000f, 4200f, 3400f, 2600f, 1800f, 1200f, 700f, 0f, 0f];

    private static readonly Color32 Unlit = new(70, 77, 94);
    private static readonly Color32[] LitColours =
    [
        new(30, 202, 72),   // level 0: four bars, green
        new(150, 210, 40),  // level 1: three bars
        new(255, 196, 0),   // level 2: two bars, kerb yellow
        new(240, 110, 40),  // level 3: one bar
    ];

    private static readonly Lock Gate = new();
    private static Sprite[]? levels;

    /// <summary>The four performance pictures, level 0 to 3; drawn once and kept.</summary>
    public static Sprite[] PerformanceLevels()
    {
        lock (Gate)
        {
            if (levels is not null) return levels;
            levels = new Sprite[LevelCount];
            for (var level = 0; level < LevelCount; level++)
                levels[level] = new Sprite(DrawBars(level), PerformanceWidth, PerformanceHeight);
            return levels;
        }
    }

    private static PixelImage DrawBars(int level)
    {
        const int bars = 4, gap = 8;
        var image = new PixelImage("performance level " + level, PerformanceWidth, PerformanceHeight);
        var barWidth = (PerformanceWidth - (bars - 1) * gap) / bars;
        var lit = bars - level;
        for (var b = 0; b < bars; b++)
        {
            var height = PerformanceHeight * (b + 1) / bars;
            var colour = b < lit ? LitColours[level] : Unlit;
            var x0 = b * (barWidth + gap);
            for (var y = PerformanceHeight - height; y < PerformanceHeight; y++)
                for (var x = x0; x < x0 + barWidth; x++)
                    image[x, y] = colour;
        }
        return image;
    }
}
