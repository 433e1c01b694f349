using System.Numerics;
using Chicane.Engine.Rendering;

namespace Chicane.Game.Tracks;

/// <summary>
/// The track fitted into a unit square for the mini map, aspect kept and centred: (0, 0) is the
/// bottom-left corner and y grows upwards as in the world (flip v for a y-down canvas).
/// </summary>
public sealed class MiniMap
{
    private readonly Vector2 _worldCentre;
    private readonly Vector2 _mapCentre = new(0.5f, 0.5f);

    private readonly TrackGeometry _track;
    private readonly Dictionary<int, Sprite> _sprites = new();

    internal MiniMap(TrackGeometry track, float padding = 0.04f)
    {
        _track = track;
        var min = track.BoundsMin;
        var max = track.BoundsMax;
        var size = max - min;
        _worldCentre = (min + max) / 2;
        Scale = (1 - 2 * padding) / MathF.Max(size.X, size.Y);
        var step = Math.Max(1, (int)MathF.Round(4f / track.SampleSpacing));
        var outline = new List<Vector2>();
        for (var i = 0; i < track.SampleCount; i += step) outline.Add(ToMap(track.Centre[i]));
        Outline = outline;
        TrackWidth = track.Width * Scale;
    }

    /// <summary>Map units per metre.</summary>
    public float Scale { get; }

    /// <summary>The centre line as a closed polyline in map units (the last point joins the first).</summary>
    public IReadOnlyList<Vector2> Outline { get; }

    /// <summary>The width of the asphalt in map units.</summary>
    public float TrackWidth { get; }

    public Vector2 ToMap(Vector2 world) => _mapCentre + (world - _worldCentre) * Scale;

    public Vector2 ToWorld(Vector2 map) => _worldCentre + (map - _mapCentre) / Scale;

    /// <summary>
    /// The map as a square sprite for the UI: the track as a light band with a dark border on a clear
    /// background, and the start/finish line as a red bar. <paramref name="pixels"/> is the picture's side;
    /// the sprite is drawn <paramref name="displaySize"/> canvas pixels wide. A car at world point p sits at
    /// <c>(ToMap(p) - (0.5, 0.5)) * displaySize</c> from the sprite's centre (canvas y up). Kept per size.
    /// </summary>
    public Sprite CreateSprite(int pixels = 256, float displaySize = 200f)
    {
        lock (_sprites)
        {
            if (!_sprites.TryGetValue(pixels, out var image))
            {
                image = new Sprite(CreateImage(pixels), pixels, pixels);
                _sprites[pixels] = image;
            }
            return new Sprite(image.Image, displaySize, displaySize);
        }
    }

    /// <summary>The map drawn into a square picture of <paramref name="pixels"/> per side (see <see cref="CreateSprite"/>).</summary>
    public PixelImage CreateImage(int pixels)
    {
        var image = new PixelImage("minimap " + _track.Data.Id, pixels, pixels);
        // Wide enough to read at a glance, whatever the track's real width.
        var band = MathF.Max(2.2f, TrackWidth * pixels * 0.8f);
        var border = band / 2 + MathF.Max(1.2f, pixels / 160f);
        var points = Outline.Select(p => new Vector2(p.X * pixels, (1 - p.Y) * pixels)).ToList();
        Stroke(image, points, border, new Color32(20, 22, 28, 230));
        Stroke(image, points, band / 2, new Color32(236, 236, 240));
        var line = _track.LineTrigger;
        var reach = (border + 1.5f) / (Scale * pixels);
        var a = ToMap(line.Centre - line.Right * reach);
        var b = ToMap(line.Centre + line.Right * reach);
        Stroke(image, [new(a.X * pixels, (1 - a.Y) * pixels), new(b.X * pixels, (1 - b.Y) * pixels)], MathF.Max(1.2f, band * 0.3f),
            new Color32(230, 40, 40), closed: false);
        image.Touch();
        return image;
    }

    /// <summary>Paints a polyline of the given half width with soft edges, over what is there.</summary>
    private static void Stroke(PixelImage image, IReadOnlyList<Vector2> points, float halfWidth, Color32 colour, bool closed = true)
    {
        // Coverage per pixel first, so the joints between segments do not double up.
        var cover = new float[image.Width * image.Height];
        var count = closed ? points.Count : points.Count - 1;
        for (var i = 0; i < count; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Count];
            var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p.X, q.X) - halfWidth - 1));
            var x1 = Math.Min(image.Width - 1, (int)MathF.Ceiling(MathF.Max(p.X, q.X) + halfWidth + 1));
            var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p.Y, q.Y) - halfWidth - 1));
            var y1 = Math.Min(image.Height - 1, (int)MathF.Ceiling(MathF.Max(p.Y, q.Y) + halfWidth + 1));
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var d = MathF.Sqrt(TrackGeometry.DistanceToSegmentSquared(new Vector2(x + 0.5f, y + 0.5f), p, q));
                    var c = Math.Clamp(halfWidth + 0.5f - d, 0f, 1f);
                    ref var slot = ref cover[y * image.Width + x];
                    if (c > slot) slot = c;
                }
        }
        for (var i = 0; i < cover.Length; i++)
        {
            if (cover[i] <= 0) continue;
            var under = image.Pixels[i];
            var a = colour.A / 255f * cover[i];
            var outA = a + under.A / 255f * (1 - a);
            if (outA <= 0) continue;
            byte Mix(byte top, byte bottom) => (byte)Math.Clamp((top * a + bottom * (under.A / 255f) * (1 - a)) / outA, 0, 255);
            image.Pixels[i] = new Color32(Mix(colour.R, under.R), Mix(colour.G, under.G), Mix(colour.B, under.B), (byte)(outA * 255));
        }
    }
}
