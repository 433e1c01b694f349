/*
 * Rasterises meshes and sprites in memory and encodes pixels as PNG. The constructor fixes the
 * view and fills the picture with the background; the Draw overloads then map world points through
 * ToPixel, test pixel centres for coverage and mix colours in through Blend. Because each call
 * paints over the shared pixel array, call order is layer order. The instance SavePng writes that
 * array, while the static one enlarges a separate image; both end in WritePng, which builds the
 * PNG chunks by hand.
 */
using System.IO.Compression;
using System.Numerics;
using Chicane.Engine.Rendering;

namespace Chicane.TrackTool;

/// <summary>A small software renderer for previews: meshes and sprites into an RGBA picture, written as PNG.</summary>
public sealed class Raster
{
    /// <summary>
    /// Row by row from the top: pixel (x, y) sits at y * Width + x, the order in which WritePng
    /// reads it.
    /// </summary>
    private readonly Color32[] _px;

    /// <summary>A picture of <paramref name="width"/> × <paramref name="height"/> pixels showing the world around
    /// <paramref name="centre"/> at <paramref name="pixelsPerMetre"/>, y up.</summary>
    public Raster(int width, int height, Vector2 centre, float pixelsPerMetre, Color32 background)
    {
        Width = width;
        Height = height;
        Centre = centre;
        Scale = pixelsPerMetre;
        _px = new Color32[width * height];
        Array.Fill(_px, background);
    }

    public int Width { get; }
    public int Height { get; }
    public Vector2 Centre { get; }
    public float Scale { get; }

    /// <summary>
    /// World y grows upwards and pixel rows grow downwards, hence the flipped sign on y. In a 200 ×
    /// 100 picture centred on (0, 0) at 2 pixels per metre, world (10, 5) lands on pixel (120, 40).
    /// </summary>
    public Vector2 ToPixel(Vector2 world) => new((world.X - Centre.X) * Scale + Width / 2f, Height / 2f - (world.Y - Centre.Y) * Scale);

    /// <summary>
    /// Each triple of indices is one triangle, filled flat with its first vertex's colour times the
    /// tint; the other two vertex colours are not read. A trailing incomplete triple is skipped.
    /// </summary>
    public void Draw(Mesh mesh, Matrix3x2 transform, Color32 tint)
    {
        for (var i = 0; i + 2 < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Indices[i];
            var b = mesh.Indices[i + 1];
            var c = mesh.Indices[i + 2];
            Triangle(ToPixel(Vector2.Transform(mesh.Positions[a], transform)), ToPixel(Vector2.Transform(mesh.Positions[b], transform)),
                ToPixel(Vector2.Transform(mesh.Positions[c], transform)), mesh.Colors[a] * tint);
        }
    }

    public void Draw(Mesh mesh) => Draw(mesh, Matrix3x2.Identity, Color32.White);

    /// <summary>A sprite centred at a world point, turned by <paramref name="degrees"/>, nearest-pixel sampling.</summary>
    public void Draw(Sprite sprite, Vector2 position, float degrees, Color32 tint)
    {
        var img = sprite.Image;
        var a = degrees * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var up = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var hw = sprite.Width / 2;
        var hh = sprite.Height / 2;
        // The turned corners serve only to find the box of pixels to visit, clamped to the
        // picture; the u and v test below decides which of those pixels the sprite covers.
        var corners = new[] { position - right * hw - up * hh, position + right * hw - up * hh, position + right * hw + up * hh, position - right * hw + up * hh }.Select(ToPixel).ToArray();
        var min = Vector2.Max(Vector2.Zero, corners.Aggregate(Vector2.Min));
        var max = Vector2.Min(new Vector2(Width - 1, Height - 1), corners.Aggregate(Vector2.Max));
        for (var y = (int)min.Y; y <= (int)max.Y; y++)
        {
            for (var x = (int)min.X; x <= (int)max.X; x++)
            {
                // Undoes ToPixel for the pixel's centre, giving its offset from the sprite's
                // middle in world units. Projecting that on the sprite's own axes gives u and v,
                // with v running downwards so that image row 0 is at the sprite's top.
                var w = new Vector2((x + 0.5f - Width / 2f) / Scale + Centre.X, (Height / 2f - (y + 0.5f)) / Scale + Centre.Y) - position;
                var u = Vector2.Dot(w, right) / sprite.Width + 0.5f;
                var v = 0.5f - Vector2.Dot(w, up) / sprite.Height;
                // The upper bounds are exclusive because u = 1 would index one column past the
                // image.
                if (u < 0 || u >= 1 || v < 0 || v >= 1) continue;
                var c = img[(int)(u * img.Width), (int)(v * img.Height)] * tint;
                Blend(x, y, c);
            }
        }
    }

    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Color32 colour)
    {
        var min = Vector2.Max(Vector2.Zero, Vector2.Min(a, Vector2.Min(b, c)));
        var max = Vector2.Min(new Vector2(Width - 1, Height - 1), Vector2.Max(a, Vector2.Max(b, c)));
        var area = Edge(a, b, c);
        // A triangle with no area covers nothing, and the divisions below would fail on it.
        if (MathF.Abs(area) < 1e-9f) return;
        for (var y = (int)min.Y; y <= (int)max.Y; y++)
        {
            for (var x = (int)min.X; x <= (int)max.X; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes the three weights positive inside for either
                // winding. For (0,0), (4,0), (0,4) the area term is 16, and the point (1.5, 1.5)
                // gets 0.25, 0.375 and 0.375.
                var w0 = Edge(b, c, p) / area;
                var w1 = Edge(c, a, p) / area;
                var w2 = Edge(a, b, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                Blend(x, y, colour);
            }
        }
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, p; the sign tells on which side of the line a–b
    /// the point lies.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// Has no bounds check of its own, so callers must clamp x and y first. Alpha 51 gives t = 0.2,
    /// so red 200 over red 100 becomes 120.
    /// </summary>
    private void Blend(int x, int y, Color32 c)
    {
        if (c.A == 0) return;
        ref var d = ref _px[y * Width + x];
        if (c.A == 255) { d = c; return; }
        var t = c.A / 255f;
        d = new Color32((byte)(d.R + (c.R - d.R) * t), (byte)(d.G + (c.G - d.G) * t), (byte)(d.B + (c.B - d.B) * t), 255);
    }

    public void SavePng(string path) => WritePng(path, Width, Height, _px);

    public static void SavePng(PixelImage image, string path, int scale = 1)
    {
        var w = image.Width * scale;
        var h = image.Height * scale;
        var px = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Integer division repeats each source pixel in a scale × scale block: at scale 2,
                // columns 0 and 1 both read column 0.
                var c = image[x / scale, y / scale];
                // Show transparency against a mid grey.
                var t = c.A / 255f;
                px[y * w + x] = new Color32((byte)(128 + (c.R - 128) * t), (byte)(128 + (c.G - 128) * t), (byte)(128 + (c.B - 128) * t));
            }
        WritePng(path, w, h, px);
    }

    private static void WritePng(string path, int width, int height, Color32[] px)
    {
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BigEndian(header, 0, width);
        BigEndian(header, 4, height);
        header[8] = 8; header[9] = 6; // 8 bits per channel, RGBA
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The inner scope must end before raw is read, since disposing the compressor flushes its
        // last block and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[width * 4 + 1];
            for (var y = 0; y < height; y++)
            {
                // Every PNG row starts with a filter byte; 0 means the pixel bytes follow
                // unfiltered.
                row[0] = 0;
                for (var x = 0; x < width; x++)
                {
                    var c = px[y * width + x];
                    row[1 + x * 4] = c.R; row[2 + x * 4] = c.G; row[3 + x * 4] = c.B; row[4 + x * 4] = c.A;
                }
                z.Write(row);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        // The length written above counts the data alone, but the checksum covers type and data,
        // so those two are joined here.
        var body = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc(body));
        s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Remainders for each byte value under the bit-reversed CRC-32 polynomial, letting Crc take a
    /// whole byte per step.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
