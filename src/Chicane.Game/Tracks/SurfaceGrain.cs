using Chicane.Engine.Rendering;

namespace Chicane.Game.Tracks;

/// <summary>
/// The fine grain laid over the ground and the asphalt: grey pictures close to white, multiplied into the surface's
/// own colours, so a flat colour reads as grass or tarmac and its streaming past shows speed. Each picture repeats
/// seamlessly (its noise is made on a lattice that wraps) and is laid in world metres, so it stays fixed to the
/// ground as the camera moves; the renderer filters it through smaller copies, so it does not shimmer when the view
/// widens at speed.
/// </summary>
public static class SurfaceGrain
{
    /// <summary>Texels along each side of a grain picture.</summary>
    public const int Size = 128;

    /// <summary>Metres of ground one repeat of the grass grain covers (4 texels a metre: tufts of a quarter metre).</summary>
    public const float GroundTile = 32f;

    /// <summary>Metres of asphalt one repeat of its grain covers (4 texels a metre, like the ground).</summary>
    public const float AsphaltTile = 32f;

    private static PixelImage? ground;
    private static PixelImage? asphalt;
    private static readonly object Gate = new();

    /// <summary>Clumps of tufts and bare patches: 0.84–1 of the ground's colour.</summary>
    public static PixelImage Ground
    {
        get
        {
            lock (Gate) return ground ??= Make("Ground grain", seed: 11, cells: [4, 16, 32], weights: [0.45f, 0.35f, 0.2f], depth: 0.16f);
        }
    }

    /// <summary>A fine, even aggregate with faint larger blotches: 0.84–1 of the asphalt's colour.</summary>
    public static PixelImage Asphalt
    {
        get
        {
            lock (Gate) return asphalt ??= Make("Asphalt grain", seed: 23, cells: [8, 32, 128], weights: [0.3f, 0.3f, 0.4f], depth: 0.16f);
        }
    }

    /// <summary>Laid on a layer of the track art: the mesh then draws its colours times the grain.</summary>
    public static void Apply(Mesh mesh, PixelImage grain, float tile)
    {
        mesh.Texture = grain;
        mesh.TextureTile = tile;
    }

    /// <summary>
    /// Sums octaves of smooth value noise whose lattices (<paramref name="cells"/> cells across, each dividing
    /// <see cref="Size"/>) wrap at the edge, and maps the sum to a grey from 1 − <paramref name="depth"/> to 1.
    /// </summary>
    internal static PixelImage Make(string name, uint seed, int[] cells, float[] weights, float depth)
    {
        var image = new PixelImage(name, Size, Size);
        var sum = new float[Size * Size];
        for (var o = 0; o < cells.Length; o++)
        {
            var n = cells[o];
            var lattice = new float[n * n];
            var state = seed * 747796405u + (uint)o * 2891336453u + 1u;
            for (var i = 0; i < lattice.Length; i++) lattice[i] = Next(ref state);
            var cell = (float)Size / n;
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                {
                    var fx = x / cell;
                    var fy = y / cell;
                    int x0 = (int)fx, y0 = (int)fy;
                    var tx = Smooth(fx - x0);
                    var ty = Smooth(fy - y0);
                    int x1 = (x0 + 1) % n, y1 = (y0 + 1) % n;
                    x0 %= n;
                    y0 %= n;
                    var top = lattice[y0 * n + x0] + (lattice[y0 * n + x1] - lattice[y0 * n + x0]) * tx;
                    var bottom = lattice[y1 * n + x0] + (lattice[y1 * n + x1] - lattice[y1 * n + x0]) * tx;
                    sum[y * Size + x] += weights[o] * (top + (bottom - top) * ty);
                }
        }
        var total = 0f;
        foreach (var w in weights) total += w;
        for (var i = 0; i < sum.Length; i++)
        {
            var v = (byte)Math.Clamp((int)MathF.Round(255f * (1f - depth * (1f - sum[i] / total))), 0, 255);
            image.Pixels[i] = new Color32(v, v, v);
        }
        return image;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    // A small hash generator of our own: the grain never touches the game's random numbers.
    private static float Next(ref uint state)
    {
        state = state * 747796405u + 2891336453u;
        var word = ((state >> (int)((state >> 28) + 4u)) ^ state) * 277803737u;
        return ((word >> 22) ^ word) / (float)uint.MaxValue;
    }
}
