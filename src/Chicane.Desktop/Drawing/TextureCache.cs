using System.Runtime.CompilerServices;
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
    private sealed class Entry
    {
        public Texture2D? Texture;
        public int Version = -1;
    }

    /// <summary>How many frames pass between looks for textures whose image was collected.</summary>
    public const int SweepEveryFrames = 120;

    /// <summary>Rounded rectangles kept before the set is cleared.</summary>
    public const int MaxRounded = 256;

    private readonly ConditionalWeakTable<PixelImage, Entry> images = new();
    private readonly List<(WeakReference<PixelImage> Image, Entry Entry)> owned = new();
    private readonly Dictionary<(int w, int h, int r), Texture2D> rounded = new();
    private readonly List<Texture2D> retired = new();
    private Texture2D? white;
    private int framesSinceSweep;

    /// <summary>Image textures held now (for tests and the log).</summary>
    public int ImageTextureCount => owned.Count;

    /// <summary>Textures waiting for the end of the frame to be disposed.</summary>
    public int RetiredCount => retired.Count;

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

    public Texture2D Get(PixelImage image)
    {
        var e = images.GetOrCreateValue(image);
        if (e.Texture is not null && e.Version == image.Version) return e.Texture;
        if (e.Texture is null || e.Texture.Width != image.Width || e.Texture.Height != image.Height)
        {
            if (e.Texture is not null) retired.Add(e.Texture);
            else owned.Add((new WeakReference<PixelImage>(image), e));
            e.Texture = new Texture2D(device, image.Width, image.Height);
        }
        var data = new Color[image.Pixels.Length];
        for (var i = 0; i < data.Length; i++)
        {
            var p = image.Pixels[i];
            data[i] = new Color(p.R * p.A / 255, p.G * p.A / 255, p.B * p.A / 255, p.A);
        }
        e.Texture.SetData(data);
        e.Version = image.Version;
        return e.Texture;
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
            retired.AddRange(rounded.Values);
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

    /// <summary>
    /// Called once every sprite batch of the frame has ended: disposes the textures that left the cache, and now and
    /// then the textures of images nothing refers to any more.
    /// </summary>
    public void EndFrame()
    {
        if (++framesSinceSweep >= SweepEveryFrames)
        {
            framesSinceSweep = 0;
            for (var i = owned.Count - 1; i >= 0; i--)
            {
                if (owned[i].Image.TryGetTarget(out _)) continue;
                if (owned[i].Entry.Texture is { } t) retired.Add(t);
                owned[i].Entry.Texture = null;
                owned.RemoveAt(i);
            }
        }
        foreach (var t in retired) t.Dispose();
        retired.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, e) in owned) e.Texture?.Dispose();
        owned.Clear();
        foreach (var t in rounded.Values) t.Dispose();
        rounded.Clear();
        foreach (var t in retired) t.Dispose();
        retired.Clear();
        white?.Dispose();
    }
}
