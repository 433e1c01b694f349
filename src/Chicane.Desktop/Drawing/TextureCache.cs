using Chicane.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Chicane.Desktop.Drawing;

/// <summary>
/// GPU copies of the game's pictures: each <see cref="PixelImage"/> is uploaded once and again whenever its
/// Version changes; rounded rectangles are drawn once per pixel size. Alpha is premultiplied for the blend state.
/// <para>
/// A texture that leaves the cache (its image changed size, the rounded set was cleared, or its image was
/// collected) is disposed only at <see cref="EndFrame"/>: draws queued earlier in the frame in a deferred sprite
/// batch still refer to it until the batch ends.
/// </para>
/// </summary>
internal sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    /// <summary>Rounded rectangles kept before the set is cleared.</summary>
    public const int MaxRounded = 256;

    private readonly GpuCache<PixelImage, Texture2D> images = new();
    private readonly Dictionary<(int w, int h, int r), Texture2D> rounded = new();
    private Texture2D? white;

    /// <summary>Image textures held now (for tests and the log).</summary>
    public int ImageTextureCount => images.Count;

    /// <summary>Bytes of texels held for pictures, rounded rectangles and the white pixel (4 a texel).</summary>
    public long TexelBytes
    {
        get
        {
            long bytes = white is null ? 0 : 4;
            foreach (var t in images.Values) bytes += 4L * t.Width * t.Height;
            foreach (var t in rounded.Values) bytes += 4L * t.Width * t.Height;
            return bytes;
        }
    }

    public Texture2D White
    {
        get
        {
            if (white is not null) return white;
            white = new Texture2D(device, 1, 1);
            white.SetData([Color.White]);
            return white;
        }
    }

    // Made once: a lambda written at the call would be a new object for every picture drawn every frame.
    private Func<PixelImage, Texture2D?, Texture2D>? upload;

    public Texture2D Get(PixelImage image) => images.Get(image, image.Version, upload ??= Upload);

    private Texture2D Upload(PixelImage img, Texture2D? old)
    {
        var texture = old is not null && old.Width == img.Width && old.Height == img.Height ? old : new Texture2D(device, img.Width, img.Height);
        var data = new Color[img.Pixels.Length];
        for (var i = 0; i < data.Length; i++)
        {
            var p = img.Pixels[i];
            data[i] = new Color(p.R * p.A / 255, p.G * p.A / 255, p.B * p.A / 255, p.A);
        }
        texture.SetData(data);
        return texture;
    }

    /// <summary>A white rounded rectangle of this pixel size, with soft edges.</summary>
    public Texture2D Rounded(int width, int height, int radius)
    {
        width = Math.Clamp(width, 1, 2048);
        height = Math.Clamp(height, 1, 2048);
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        var key = (width, height, radius);
        if (rounded.TryGetValue(key, out var t)) return t;
        if (rounded.Count >= MaxRounded)
        {
            foreach (var old in rounded.Values) images.Retire(old);
            rounded.Clear();
        }
        var data = new Color[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var cx = Math.Clamp(x + 0.5f, radius, width - radius);
                var cy = Math.Clamp(y + 0.5f, radius, height - radius);
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                data[y * width + x] = Color.White * a;
            }
        t = new Texture2D(device, width, height);
        t.SetData(data);
        rounded[key] = t;
        return t;
    }

    /// <summary>Called once every sprite batch of the frame has ended: disposes what left the cache.</summary>
    public void EndFrame() => images.EndFrame();

    public void Dispose()
    {
        images.Dispose();
        foreach (var t in rounded.Values) t.Dispose();
        rounded.Clear();
        white?.Dispose();
    }
}
