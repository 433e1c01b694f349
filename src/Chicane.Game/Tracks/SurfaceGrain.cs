using System.Numerics;
using Chicane.Engine.Rendering;

namespace Chicane.Game.Tracks;

/// <summary>
/// The mottle of the ground and the asphalt: their meshes are cut into small cells whose corners are shaded a little
/// lighter or darker by smooth noise of the world position, and the colours blend across each cell. The shading is
/// fixed to the ground (it moves with nothing), so it streams past at speed without a flicker, and being colour
/// between vertices rather than a picture it has no texels to alias when the view widens; it costs the rasteriser
/// nothing more than the flat colour did (a textured surface cost it several milliseconds a frame).
/// </summary>
public static class SurfaceGrain
{
    /// <summary>Side of a ground cell (metres): a chequer square of 24 m is cut 3 × 3.</summary>
    public const float GroundCell = 8f;

    /// <summary>Width of a lane of asphalt cells (metres); along the track a cell is one sample of the centre line.</summary>
    public const float AsphaltLane = 4f;

    /// <summary>How much darker the darkest corner is: the grass 0.9–1, the asphalt 0.9–1.04 of its colour.</summary>
    public const float GroundDepth = 0.1f, AsphaltDepth = 0.14f;

    /// <summary>The ground's colour at a point: noise over 14 m and 5 m, so clumps and patches, never a regular pattern.</summary>
    public static Color32 Ground(Color32 colour, Vector2 p) => Shade(colour, 1f - GroundDepth * Noise(p, 14f, 5f, 11u));

    /// <summary>The asphalt's colour at a point: finer noise (4 m and 1.5 m), a touch lighter and darker than its base.</summary>
    public static Color32 Asphalt(Color32 colour, Vector2 p) => Shade(colour, 1.04f - AsphaltDepth * Noise(p, 4f, 1.5f, 23u));

    /// <summary>Two octaves of smooth value noise on a world lattice, 0 … 1.</summary>
    internal static float Noise(Vector2 p, float coarse, float fine, uint seed) =>
        0.6f * Value(p / coarse, seed) + 0.4f * Value(p / fine, seed + 101u);

    private static float Value(Vector2 p, uint seed)
    {
        var x0 = MathF.Floor(p.X);
        var y0 = MathF.Floor(p.Y);
        var tx = Smooth(p.X - x0);
        var ty = Smooth(p.Y - y0);
        int ix = (int)x0, iy = (int)y0;
        var a = Lattice(ix, iy, seed);
        var b = Lattice(ix + 1, iy, seed);
        var c = Lattice(ix, iy + 1, seed);
        var d = Lattice(ix + 1, iy + 1, seed);
        var top = a + (b - a) * tx;
        var bottom = c + (d - c) * tx;
        return top + (bottom - top) * ty;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    // A hash of the lattice point (integer maths only, so every machine shades the same).
    private static float Lattice(int x, int y, uint seed)
    {
        var h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }

    private static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Clamp((int)MathF.Round(c.R * f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.B * f), 0, 255), c.A);
}
