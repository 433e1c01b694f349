/*
 * Decodes an image file into one array of RGB bytes, which the indexer reads by pixel and the
 * measurements scan, so tests can judge a screenshot by colour share, variety or contrast.
 */
using StbImageSharp;

namespace Chicane.Desktop.Tests;

/// <summary>A saved frame, read back for checks on what it shows.</summary>
internal sealed class Picture
{
    private readonly byte[] rgb;

    private Picture(ImageResult image)
    {
        Width = image.Width;
        Height = image.Height;
        rgb = image.Data;
    }

    public static Picture Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));

    public int Width { get; }
    public int Height { get; }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // Rows follow one another, three bytes a pixel: in a picture 1280 wide, (2, 1) starts
            // at 3 * (1280 + 2) = 3846.
            var i = 3 * (y * Width + x);
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    /// <summary>The fraction of pixels within <paramref name="tolerance"/> per channel of a colour.</summary>
    public double Share((int R, int G, int B) colour, int tolerance = 3, (int X, int Y, int W, int H)? area = null)
    {
        // The area must lie inside the picture, since an x past the right edge would read from the
        // next row. An empty area gives 0 / 0.0, which is NaN.
        var (ax, ay, aw, ah) = area ?? (0, 0, Width, Height);
        long hits = 0;
        for (var y = ay; y < ay + ah; y++)
            for (var x = ax; x < ax + aw; x++)
            {
                var (r, g, b) = this[x, y];
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance) hits++;
            }
        return hits / (double)(aw * ah);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packing the channels into 24 bits gives each colour its own number, so the set's size is
        // the count.
        for (var i = 0; i < rgb.Length; i += 3) set.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return set.Count;
    }

    public double LuminanceVariance()
    {
        double sum = 0, sumSq = 0;
        var n = rgb.Length / 3;
        for (var i = 0; i < rgb.Length; i += 3)
        {
            var lum = 0.299 * rgb[i] + 0.587 * rgb[i + 1] + 0.114 * rgb[i + 2];
            sum += lum;
            sumSq += lum * lum;
        }
        // Mean of the squares less the square of the mean: near 0 for a flat picture, larger with
        // contrast.
        return sumSq / n - sum / n * (sum / n);
    }
}
