using System.Numerics;
using Chicane.Engine.Rendering;
using Chicane.Game.Tracks;

namespace Chicane.Game.Scenes.Demo;

/// <summary>
/// The demo's little circuit: a smooth closed road through a few control points, driven counter-clockwise,
/// with its meshes (grass, asphalt, kerbs on the bends, edge lines, the start line) and the places of its sensors.
/// </summary>
public sealed class DemoTrack
{
    public const float RoadWidth = 11f;
    public const int SensorCount = 16;

    public static readonly Color32 Grass = new(74, 142, 62);
    public static readonly Color32 GrassStripe = new(82, 152, 68);
    public static readonly Color32 Asphalt = new(72, 74, 80);
    public static readonly Color32 KerbRed = new(214, 48, 40);
    public static readonly Color32 Line = new(236, 236, 236);

    // Counter-clockwise, starting on the bottom straight.
    private static readonly Vector2[] ControlPoints =
    [
        new(-20, -34), new(30, -34), new(62, -22), new(70, 6), new(52, 28), new(22, 20),
        new(-4, 36), new(-44, 36), new(-70, 16), new(-66, -20),
    ];

    private readonly List<Vector2> centre;
    private readonly List<float> distance;

    public DemoTrack()
    {
        centre = CatmullRom.SampleClosed(ControlPoints, 1.5f);
        distance = new List<float>(centre.Count + 1) { 0f };
        for (var i = 0; i < centre.Count; i++) distance.Add(distance[^1] + Vector2.Distance(centre[i], centre[(i + 1) % centre.Count]));
    }

    /// <summary>The sampled centre line (closed: the last point joins the first).</summary>
    public IReadOnlyList<Vector2> CentreLine => centre;

    public float Length => distance[^1];

    /// <summary>The point and direction of travel at <paramref name="d"/> metres from the start line.</summary>
    public (Vector2 Point, Vector2 Tangent) At(float d)
    {
        d = ((d % Length) + Length) % Length;
        var i = distance.BinarySearch(d);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, centre.Count - 1);
        var a = centre[i];
        var b = centre[(i + 1) % centre.Count];
        var t = (d - distance[i]) / Math.Max(1e-4f, distance[i + 1] - distance[i]);
        return (Vector2.Lerp(a, b, t), Vector2.Normalize(b - a));
    }

    /// <summary>Rotation in degrees (counter-clockwise) that turns a car's nose (+y) along <paramref name="tangent"/>.</summary>
    public static float Heading(Vector2 tangent) => MathF.Atan2(-tangent.X, tangent.Y) * 180f / MathF.PI;

    /// <summary>Evenly spaced sensor places, the first on the start line.</summary>
    public IEnumerable<(Vector2 Point, Vector2 Tangent)> SensorPlaces()
    {
        for (var i = 0; i < SensorCount; i++) yield return At(Length * i / SensorCount);
    }

    /// <summary>Mown grass in broad stripes across the whole area around the circuit.</summary>
    public static Mesh BuildGround()
    {
        var mesh = new Mesh();
        const float x0 = -150, x1 = 150, y0 = -110, y1 = 110, band = 12;
        for (var x = x0; x < x1; x += band)
        {
            var c = (int)((x - x0) / band) % 2 == 0 ? Grass : GrassStripe;
            mesh.AddQuad(new(x, y0), new(x + band, y0), new(x + band, y1), new(x, y1), c);
        }
        return mesh;
    }

    /// <summary>
    /// Trees scattered over the grass, never on the road or close to it: a canopy with a lighter top and a
    /// shadow. Placed by a fixed sequence of our own, so the game's random numbers are left alone.
    /// </summary>
    public Mesh BuildTrees(int count = 150)
    {
        var mesh = new Mesh();
        var placed = new List<(Vector2 Centre, float Radius)>();
        var state = 0x2545F491u;
        float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x1000000;
        }
        for (var tries = 0; placed.Count < count && tries < count * 40; tries++)
        {
            var c = new Vector2(-105 + 210 * Next(), -75 + 150 * Next());
            var r = 1.6f + 1.6f * Next();
            if (DistanceToCentreLine(c) < RoadWidth / 2 + 4f + r) continue;
            if (placed.Exists(p => Vector2.Distance(p.Centre, c) < p.Radius + r + 0.5f)) continue;
            placed.Add((c, r));
        }
        foreach (var (c, r) in placed)
        {
            mesh.AddCircle(c + new Vector2(0.6f, -0.6f), r, new Color32(40, 84, 36, 170), 14);
            mesh.AddCircle(c, r, new Color32(34, 102, 44), 14);
            mesh.AddCircle(c + new Vector2(-r * 0.25f, r * 0.25f), r * 0.55f, new Color32(58, 130, 60), 12);
        }
        return mesh;
    }

    /// <summary>Metres from a point to the nearest point of the centre line.</summary>
    public float DistanceToCentreLine(Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < centre.Count; i++)
        {
            var a = centre[i];
            var b = centre[(i + 1) % centre.Count];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>The asphalt band.</summary>
    public Mesh BuildRoad()
    {
        var mesh = new Mesh();
        var n = centre.Count;
        for (var i = 0; i < n; i++)
        {
            var (l0, r0) = Edges(i, RoadWidth / 2);
            var (l1, r1) = Edges((i + 1) % n, RoadWidth / 2);
            mesh.AddQuad(l0, l1, r1, r0, Asphalt);
        }
        return mesh;
    }

    /// <summary>Red and white kerbs on both edges where the road bends, a white edge line elsewhere, and the start line.</summary>
    public Mesh BuildMarkings()
    {
        var mesh = new Mesh();
        var n = centre.Count;
        const float half = RoadWidth / 2;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var bend = Bend(i);
            if (bend > 0.035f)
            {
                // Stripes of about 3 m: two samples per colour.
                var c = i / 2 % 2 == 0 ? KerbRed : Line;
                Strip(mesh, i, j, half - 0.2f, half + 1.2f, c);
                Strip(mesh, i, j, -half - 1.2f, -half + 0.2f, c);
            }
            else
            {
                Strip(mesh, i, j, half - 0.65f, half - 0.35f, Line);
                Strip(mesh, i, j, -half + 0.35f, -half + 0.65f, Line);
            }
        }

        // A chequered start line across the road, two rows deep.
        var (p, t) = At(0f);
        var side = new Vector2(-t.Y, t.X);
        const int squares = 11;
        var size = RoadWidth / squares;
        for (var row = 0; row < 2; row++)
            for (var k = 0; k < squares; k++)
            {
                var c = (k + row) % 2 == 0 ? Line : new Color32(24, 24, 26);
                var a = p + side * (-half + k * size) + t * (row * size);
                mesh.AddQuad(a, a + side * size, a + side * size + t * size, a + t * size, c);
            }
        return mesh;
    }

    private void Strip(Mesh mesh, int i, int j, float from, float to, Color32 c)
    {
        var ni = Normal(i);
        var nj = Normal(j);
        mesh.AddQuad(centre[i] + ni * from, centre[j] + nj * from, centre[j] + nj * to, centre[i] + ni * to, c);
    }

    /// <summary>How sharply the road turns at sample i (radians between neighbouring pieces).</summary>
    private float Bend(int i)
    {
        var n = centre.Count;
        var a = centre[(i - 1 + n) % n];
        var b = centre[i];
        var c = centre[(i + 1) % n];
        var d1 = Vector2.Normalize(b - a);
        var d2 = Vector2.Normalize(c - b);
        return MathF.Acos(Math.Clamp(Vector2.Dot(d1, d2), -1f, 1f));
    }

    private Vector2 Normal(int i)
    {
        var n = centre.Count;
        var t = Vector2.Normalize(centre[(i + 1) % n] - centre[(i - 1 + n) % n]);
        return new Vector2(-t.Y, t.X);
    }

    private (Vector2 Left, Vector2 Right) Edges(int i, float half)
    {
        var nrm = Normal(i);
        return (centre[i] + nrm * half, centre[i] - nrm * half);
    }
}
