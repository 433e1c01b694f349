using FontStashSharp;

namespace Chicane.Desktop.Drawing;

/// <summary>The vendored fonts (regular and bold), loaded from the fonts folder beside the program.</summary>
internal sealed class Fonts
{
    private readonly FontSystem regular;
    private readonly FontSystem bold;

    private Fonts(FontSystem regular, FontSystem bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    public static Fonts Load()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "fonts");
        var regularPath = Path.Combine(dir, "DejaVuSans.ttf");
        var boldPath = Path.Combine(dir, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regularPath)) throw new FileNotFoundException($"the font {regularPath} is missing; reinstall the game", regularPath);
        var r = new FontSystem(AtlasSettings());
        r.AddFont(File.ReadAllBytes(regularPath));
        var b = new FontSystem(AtlasSettings());
        b.AddFont(File.ReadAllBytes(File.Exists(boldPath) ? boldPath : regularPath));
        return new Fonts(r, b);
    }

    /// <summary>The characters both fonts have (text fields keep out the others).</summary>
    public static Chicane.Game.UI.GlyphCoverage Coverage()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "fonts");
        var files = new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" }.Select(f => Path.Combine(dir, f)).Where(File.Exists).Select(File.ReadAllBytes).ToArray();
        return Chicane.Game.UI.GlyphCoverage.FromFonts(files);
    }

    /// <summary>
    /// Glyph atlases of 512×512 (1 MB) rather than the library's 1024×1024 (4 MB): the menu's and a race's glyphs
    /// fill less than one, and a full atlas only starts another.
    /// </summary>
    private static FontSystemSettings AtlasSettings() => new() { TextureWidth = 512, TextureHeight = 512 };

    /// <summary>A font of the given pixel size (rounded so that the glyph caches stay small).</summary>
    public SpriteFontBase Get(float pixelSize, bool isBold) => (isBold ? bold : regular).GetFont(RoundedSize(pixelSize));

    /// <summary>Bytes of the glyph atlases made so far (4 a texel).</summary>
    public long AtlasBytes
    {
        get
        {
            long bytes = 0;
            foreach (var system in new[] { regular, bold })
                foreach (var atlas in system.Atlases) bytes += 4L * atlas.Width * atlas.Height;
            return bytes;
        }
    }

    /// <summary>The size a font of <paramref name="pixelSize"/> is actually drawn at.</summary>
    public static float RoundedSize(float pixelSize) => Math.Clamp(MathF.Round(pixelSize), 4f, 256f);
}
