namespace Chicane.Engine.Rendering;

/// <summary>
/// A picture made by our own code: RGBA pixels, row by row from the top. The window uploads it to the GPU
/// once (and again when <see cref="Version"/> changes); headless runs never look at the pixels.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs at least one pixel");
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public int Version { get; private set; }

    public void Touch() => Version++;

    public Color32 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }
}

/// <summary>
/// A sprite: a picture and the size it is drawn at (world units for world sprites; canvas pixels in the UI).
/// </summary>
public sealed class Sprite
{
    public Sprite(PixelImage image, float width, float height)
    {
        Image = image;
        Width = width;
        Height = height;
    }

    public PixelImage Image { get; }
    public float Width { get; }
    public float Height { get; }
    public string Name => Image.Name;
}
