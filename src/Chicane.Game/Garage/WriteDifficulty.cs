using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;

namespace Chicane.Game.Garage;

/// <summary>
/// Beside a car panel: one of four performance pictures for the selected position (level 0 for the two
/// front teams down to level 3 for the last two), refreshed every frame.
/// </summary>
public sealed class WriteDifficulty : Component
{
    public Image? carPerformanceImage;
    public CarSelect? carSelect;
    /// <summary>The four pictures, level 0 to 3.</summary>
    public Sprite[] levelSprite = [];

    /// <summary>The level shown for a position.</summary>
    public static int Level(int position) => position switch
    {
        <= 1 => 0,
        <= 4 => 1,
        <= 7 => 2,
        _ => 3,
    };

    protected override void Update()
    {
        if (carPerformanceImage is null || carSelect is null) return;
        var level = Level(carSelect.carInt);
        if (level < levelSprite.Length) carPerformanceImage.Sprite = levelSprite[level];
    }
}
