using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;

namespace Chicane.Game.Tracks;

/// <summary>What a solid piece of scenery is.</summary>
public enum SolidKind { Stand, PitWall, Garages, Building, Tyre }

/// <summary>A solid piece of scenery: its kind and its outline, a convex polygon in world metres, corners in order.</summary>
public readonly record struct SolidOutline(SolidKind Kind, Vector2[] Corners);

/// <summary>
/// The drawing of a track in world metres, one mesh per layer so the renderer can stack them:
/// ground, run-off, asphalt, markings (edge lines, kerbs, start line, grid boxes), scenery.
/// Everything follows from the track data and its scenery seed, so a track always looks the same.
/// Scenery keeps clear of the asphalt and the run-off.
/// </summary>
/// <remarks>
/// The class is split by concern: this file measures the corners and holds the layers; <c>TrackArt.Surface.cs</c>
/// draws the ground, run-off, asphalt and markings, <c>TrackArt.Ground.cs</c> the water and the marks on the ground,
/// <c>TrackArt.Scenery.cs</c> what stands beside the track, and <c>TrackArt.Placement.cs</c> keeps the ledger of where
/// scenery may still go. The random numbers (<see cref="SceneryRandom"/>) and the loop filters
/// (<see cref="CircularFilter"/>) have files of their own. The drawing of every track is pinned by a hash in the
/// tests, so moving code between these files provably changes no pixel.
/// </remarks>
public sealed partial class TrackArt
{
    /// <summary>Radius below which a bend gets kerbs, and the bends get run-off on the outside.</summary>
    public const float KerbRadius = 75f;
    /// <summary>Radius below which a bend is a hairpin and gets a tyre wall behind its run-off.</summary>
    public const float HairpinRadius = 35f;
    public const float GroundMargin = 120f;

    private readonly TrackGeometry _g;
    private readonly float[] _runoff;
    private readonly float[] _runoffSide;
    private readonly bool[] _kerb;
    /// <summary>Where the tighter bends begin (metres along the track).</summary>
    private readonly List<float> _brakingPoints = new();
    private readonly SceneryRandom _rng;
    private readonly List<SolidOutline> _solids = new();

    private TrackArt(TrackGeometry geometry)
    {
        _g = geometry;
        Palette = TrackPalette.For(geometry.Data.Scenery);
        _rng = new SceneryRandom((ulong)geometry.Data.ScenerySeed);
        var n = geometry.SampleCount;
        _runoff = new float[n];
        _runoffSide = new float[n];
        _kerb = new bool[n];
        GroundMin = geometry.BoundsMin - new Vector2(GroundMargin);
        GroundMax = geometry.BoundsMax + new Vector2(GroundMargin);
        MeasureCorners();
        BuildGround();
        BuildWater();
        BuildRunoff();
        BuildAsphalt();
        BuildMarkings();
        BuildScenery();
        if (geometry.Data.Scenery == TrackScenery.Desert) BuildRipples();
        BuildDetails();
    }

    public static TrackArt Build(TrackGeometry geometry) => new(geometry);

    /// <summary>Draws a track into a scene: see <see cref="AddTo"/>.</summary>
    public static GameObject Build(Scene scene, TrackGeometry geometry, int firstSortingOrder = 0) =>
        Build(geometry).AddTo(scene, firstSortingOrder);

    /// <summary>
    /// Draws a track into a scene (every track scene and the tutorial do): an object "Track art" with one child per
    /// layer, each with a <see cref="MeshRenderer"/> at sorting orders <paramref name="firstSortingOrder"/> upwards
    /// (seven layers), so cars drawn at a higher order pass over all of it. Returns the root object.
    /// </summary>
    public GameObject AddTo(Scene scene, int firstSortingOrder = 0)
    {
        var root = scene.CreateObject("Track art");
        string[] names = ["Ground", "Details", "Run-off", "Asphalt", "Markings", "Shadows", "Scenery"];
        for (var i = 0; i < Layers.Count; i++)
        {
            var mesh = Layers[i];
            var order = firstSortingOrder + i;
            var layer = scene.CreateObject(names[i], root.Transform);
            layer.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SortingOrder = order; });
        }
        return root;
    }

    public TrackPalette Palette { get; }
    public Vector2 GroundMin { get; }
    public Vector2 GroundMax { get; }

    public Mesh Ground { get; } = new();
    /// <summary>Small marks on the ground beside the track (tufts, pebbles, stains) that stream past at speed.</summary>
    public Mesh Details { get; } = new();
    public Mesh Runoff { get; } = new();
    public Mesh Asphalt { get; } = new();
    /// <summary>Edge lines, kerbs and patches on the asphalt, the start/finish line and the grid boxes (the cars lay their own skid marks).</summary>
    public Mesh Markings { get; } = new();
    /// <summary>Soft shadows under the scenery.</summary>
    public Mesh Shadows { get; } = new();
    public Mesh Scenery { get; } = new();

    /// <summary>The layers from the bottom up (draw them in this order, all below the cars).</summary>
    public IReadOnlyList<Mesh> Layers => [Ground, Details, Runoff, Asphalt, Markings, Shadows, Scenery];

    /// <summary>Length and width of the box painted round each grid slot, sized for a car of about 2 × 4.2 m.</summary>
    public const float GridBoxLength = 5.2f, GridBoxWidth = 2.9f;

    /// <summary>Width of the run-off band at each sample (0 where there is none).</summary>
    public IReadOnlyList<float> RunoffWidth => _runoff;

    /// <summary>
    /// The outlines of what a car cannot drive through (grandstands, the pit wall and garages, buildings, the tyres of
    /// the walls behind the hairpins), each a convex polygon in world metres, corners counter-clockwise or clockwise
    /// in order. Trees, rocks and boards are left out: a car passes under a canopy or knocks a board over.
    /// </summary>
    public IReadOnlyList<SolidOutline> Solids => _solids;

    /// <summary>Circles around every piece of scenery placed (trees, tyres, stands, buildings).</summary>
    public IReadOnlyList<(Vector2 Centre, float Radius)> SceneryFootprints => _placed;

    private void MeasureCorners()
    {
        var n = _g.SampleCount;
        var ds = _g.SampleSpacing;
        // How much of a corner each sample is (0 on straights, 1 in a hairpin), spread a little
        // either side so kerbs and run-off start before the bend and end after it.
        var raw = new float[n];
        for (var i = 0; i < n; i++)
        {
            var r = 1f / MathF.Max(1e-6f, MathF.Abs(_g.Curvature[i]));
            raw[i] = Math.Clamp((KerbRadius + 10 - r) / (KerbRadius + 10 - 20), 0f, 1f);
        }
        var spread = CircularFilter.Max(raw, (int)(12 / ds));
        var smooth = CircularFilter.Box(spread, (int)(8 / ds));
        var bend = CircularFilter.Box(_g.Curvature.ToArray(), (int)(15 / ds));
        for (var i = 0; i < n; i++)
        {
            _kerb[i] = CircularFilter.MaxAt(raw, i, (int)(6 / ds)) > 0.12f;
            _runoff[i] = smooth[i] > 0.04f ? 3f + 12f * smooth[i] : 0f;
            _runoffSide[i] = bend[i] >= 0 ? -1f : 1f; // outside of the bend: right of a left turn
        }
    }

    private Vector2 Offset(int i, float left) => _g.Centre[i] + _g.Normals[i] * left;

    /// <summary>A quad whose corners have colours of their own, blended across it.</summary>
    private static void AddShadedQuad(Mesh mesh, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color32 ca, Color32 cb, Color32 cc, Color32 cd)
    {
        var i = mesh.Positions.Count;
        mesh.Positions.Add(a); mesh.Positions.Add(b); mesh.Positions.Add(c); mesh.Positions.Add(d);
        mesh.Colors.Add(ca); mesh.Colors.Add(cb); mesh.Colors.Add(cc); mesh.Colors.Add(cd);
        mesh.Indices.Add(i); mesh.Indices.Add(i + 1); mesh.Indices.Add(i + 2);
        mesh.Indices.Add(i); mesh.Indices.Add(i + 2); mesh.Indices.Add(i + 3);
        mesh.Touch();
    }

    private static Color32 Shade(Color32 c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
