using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;

namespace Chicane.Game.Tracks;

/// <summary>The colours a track is drawn in; one palette per kind of scenery.</summary>
public sealed record TrackPalette(
    Color32 GroundA, Color32 GroundB, Color32 Runoff, Color32 Asphalt, Color32 Line, Color32 KerbRed, Color32 KerbWhite,
    Color32 FoliageDark, Color32 FoliageLight, Color32 Tyre)
{
    /// <summary>Colours of the small marks on the ground: a shade darker and a shade lighter than it.</summary>
    public Color32 DetailDark => Shade(GroundA, 0.86f);
    public Color32 DetailLight => Shade(GroundA, 1.1f);

    private static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Min(255, c.R * f), (byte)Math.Min(255, c.G * f), (byte)Math.Min(255, c.B * f), c.A);

    public static TrackPalette For(TrackScenery scenery) => scenery switch
    {
        TrackScenery.Desert => new(new(218, 190, 136), new(210, 181, 126), new(176, 160, 134), new(70, 70, 74), new(238, 238, 238),
            new(206, 38, 38), new(242, 242, 242), new(74, 112, 52), new(108, 146, 64), new(28, 28, 30)),
        TrackScenery.City => new(new(204, 196, 178), new(196, 188, 170), new(150, 152, 158), new(64, 66, 72), new(238, 238, 238),
            new(206, 38, 38), new(242, 242, 242), new(52, 104, 50), new(84, 138, 62), new(28, 28, 30)),
        _ => new(new(92, 148, 64), new(85, 139, 58), new(204, 186, 136), new(66, 68, 72), new(238, 238, 238),
            new(206, 38, 38), new(242, 242, 242), new(36, 96, 42), new(64, 130, 54), new(28, 28, 30)),
    };
}

/// <summary>
/// The drawing of a track in world metres, one mesh per layer so the renderer can stack them:
/// ground, run-off, asphalt, markings (edge lines, kerbs, start line, grid boxes), scenery.
/// Everything follows from the track data and its scenery seed, so a track always looks the same.
/// Scenery keeps clear of the asphalt and the run-off.
/// </summary>
public sealed class TrackArt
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
    private readonly List<(Vector2 Centre, float Radius)> _placed = new();
    /// <summary>Where the tighter bends begin (metres along the track), found while laying the skid marks.</summary>
    private readonly List<float> _brakingPoints = new();
    private readonly Rng _rng;

    private TrackArt(TrackGeometry geometry)
    {
        _g = geometry;
        Palette = TrackPalette.For(geometry.Data.Scenery);
        _rng = new Rng((ulong)geometry.Data.ScenerySeed);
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

    /// <summary>
    /// Draws a track into a scene (every track scene and the tutorial do): an object "Track art" with one child per
    /// layer, each with a <see cref="MeshRenderer"/> at sorting orders <paramref name="firstSortingOrder"/> upwards
    /// (seven layers), so cars drawn at a higher order pass over all of it. Returns the root object.
    /// </summary>
    public static GameObject Build(Scene scene, TrackGeometry geometry, int firstSortingOrder = 0)
    {
        var art = Build(geometry);
        var root = scene.CreateObject("Track art");
        string[] names = ["Ground", "Details", "Run-off", "Asphalt", "Markings", "Shadows", "Scenery"];
        for (var i = 0; i < art.Layers.Count; i++)
        {
            var mesh = art.Layers[i];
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
    /// <summary>Edge lines, kerbs, patches and skid marks on the asphalt, the start/finish line and the grid boxes.</summary>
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
        var spread = MaxFilter(raw, (int)(12 / ds));
        var smooth = BoxFilter(spread, (int)(8 / ds));
        var bend = BoxFilter(_g.Curvature.ToArray(), (int)(15 / ds));
        for (var i = 0; i < n; i++)
        {
            _kerb[i] = MaxFilter1(raw, i, (int)(6 / ds)) > 0.12f;
            _runoff[i] = smooth[i] > 0.04f ? 3f + 12f * smooth[i] : 0f;
            _runoffSide[i] = bend[i] >= 0 ? -1f : 1f; // outside of the bend: right of a left turn
        }
    }

    private void BuildGround()
    {
        // A chequer of mown squares: the eye reads speed from it away from the asphalt.
        const float square = 24f;
        var x0 = MathF.Floor(GroundMin.X / square) * square;
        var y0 = MathF.Floor(GroundMin.Y / square) * square;
        var ix = 0;
        for (var x = x0; x < GroundMax.X; x += square, ix++)
        {
            var iy = 0;
            for (var y = y0; y < GroundMax.Y; y += square, iy++)
            {
                var c = (ix + iy) % 2 == 0 ? Palette.GroundA : Palette.GroundB;
                Ground.AddQuad(new(x, y), new(x + square, y), new(x + square, y + square), new(x, y + square), c);
            }
        }
    }

    private void BuildRunoff()
    {
        var n = _g.SampleCount;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            if (_runoff[i] <= 0 || _runoff[j] <= 0 || _runoffSide[i] != _runoffSide[j]) continue;
            var side = _runoffSide[i];
            Runoff.AddQuad(Offset(i, side * (_g.HalfWidth - 0.2f)), Offset(j, side * (_g.HalfWidth - 0.2f)),
                Offset(j, side * (_g.HalfWidth + _runoff[j])), Offset(i, side * (_g.HalfWidth + _runoff[i])), Palette.Runoff);
        }
    }

    private void BuildAsphalt()
    {
        var n = _g.SampleCount;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Asphalt.AddQuad(_g.LeftEdge[i], _g.RightEdge[i], _g.RightEdge[j], _g.LeftEdge[j], Palette.Asphalt);
        }
    }

    private void BuildMarkings()
    {
        var n = _g.SampleCount;
        var hw = _g.HalfWidth;
        foreach (var side in new[] { 1f, -1f })
        {
            for (var i = 0; i < n; i++)
            {
                var j = (i + 1) % n;
                if (_kerb[i] && _kerb[j])
                {
                    var s = i * _g.SampleSpacing;
                    var colour = (int)(s / 2.5f) % 2 == 0 ? Palette.KerbRed : Palette.KerbWhite;
                    Markings.AddQuad(Offset(i, side * (hw - 1.3f)), Offset(j, side * (hw - 1.3f)), Offset(j, side * hw), Offset(i, side * hw), colour);
                }
                else
                {
                    Markings.AddQuad(Offset(i, side * (hw - 0.55f)), Offset(j, side * (hw - 0.55f)), Offset(j, side * (hw - 0.25f)), Offset(i, side * (hw - 0.25f)), Palette.Line);
                }
            }
        }

        BuildPatches();
        BuildSkidMarks();

        // The chequered start/finish line, two squares deep.
        var line = _g.LineTrigger;
        var columns = Math.Max(2, (int)MathF.Round(_g.Width / 1.0f / 2) * 2);
        var q = _g.Width / columns;
        for (var row = 0; row < 2; row++)
        {
            for (var col = 0; col < columns; col++)
            {
                var colour = (row + col) % 2 == 0 ? Color32.White : new Color32(20, 20, 20);
                var a = line.Centre + line.Right * (-hw + col * q) + line.Forward * ((row - 1) * q);
                Markings.AddQuad(a, a + line.Right * q, a + line.Right * q + line.Forward * q, a + line.Forward * q, colour);
            }
        }

        // A bracket round every grid slot: a bar just ahead of the car's nose and two legs back along its sides.
        foreach (var slot in _g.GridSlots)
        {
            var f = slot.Forward;
            var r = new Vector2(f.Y, -f.X);
            var front = slot.Position + f * (GridBoxLength / 2);
            const float bar = 0.25f;
            var half = GridBoxWidth / 2;
            var legs = GridBoxLength * 0.55f;
            Markings.AddLine(front - r * half, front + r * half, bar, Palette.Line);
            Markings.AddLine(front - r * (half - bar / 2), front - r * (half - bar / 2) - f * legs, bar, Palette.Line);
            Markings.AddLine(front + r * (half - bar / 2), front + r * (half - bar / 2) - f * legs, bar, Palette.Line);
        }
    }

    /// <summary>Patches of newer and older asphalt, so the surface visibly streams past the car.</summary>
    private void BuildPatches()
    {
        var hw = _g.HalfWidth;
        for (var s = _rng.Range(0f, 10f); s < _g.Length; s += _rng.Range(7f, 16f))
        {
            var radius = _rng.Range(1.2f, 3.2f);
            var across = _rng.Range(-(hw - radius - 0.8f), hw - radius - 0.8f);
            var centre = _g.PointAt(s) + _g.NormalAt(s) * across;
            var f = _g.TangentAt(s);
            var l = new Vector2(-f.Y, f.X);
            var stretch = _rng.Range(1.2f, 2.6f);
            var tone = _rng.Range(-7f, 7f);
            var colour = new Color32(Clamp(Palette.Asphalt.R + tone), Clamp(Palette.Asphalt.G + tone), Clamp(Palette.Asphalt.B + tone + 1));
            var corners = new List<Vector2>();
            for (var k = 0; k < 7; k++)
            {
                var a = MathF.Tau * k / 7;
                var wobble = _rng.Range(0.75f, 1f);
                corners.Add(centre + f * (MathF.Cos(a) * radius * stretch * wobble) + l * (MathF.Sin(a) * radius * wobble));
            }
            Markings.AddConvexPolygon(corners, colour);
        }
    }

    /// <summary>Dark rubber streaks where the cars brake for the tighter bends.</summary>
    private void BuildSkidMarks()
    {
        var n = _g.SampleCount;
        var ds = _g.SampleSpacing;
        var streak = new Color32(30, 30, 32, 110);
        var i = 0;
        while (i < n)
        {
            var r = 1f / MathF.Max(1e-6f, MathF.Abs(_g.Curvature[i]));
            if (r > 45f) { i++; continue; }
            // A bend starts here: streaks in the 60 m before it, a car's wheel track apart.
            var entry = i * ds;
            _brakingPoints.Add(entry);
            var marks = _rng.Next(2, 5);
            for (var m = 0; m < marks; m++)
            {
                var length = _rng.Range(8f, 22f);
                var end = entry - _rng.Range(0f, 15f);
                var start = end - length;
                var across = _rng.Range(-_g.HalfWidth * 0.45f, _g.HalfWidth * 0.45f);
                foreach (var wheel in new[] { -0.75f, 0.75f })
                    AddRibbon(Markings, start, end, across + wheel, 0.32f, streak);
            }
            // Skip to the end of this bend.
            while (i < n && 1f / MathF.Max(1e-6f, MathF.Abs(_g.Curvature[i])) < 70f) i++;
            i += (int)(20 / ds);
        }
    }

    /// <summary>A band following the track between two distances, <paramref name="across"/> metres left of the centre.</summary>
    private void AddRibbon(Mesh mesh, float from, float to, float across, float width, Color32 colour)
    {
        var step = MathF.Max(1f, _g.SampleSpacing);
        for (var s = from; s < to; s += step)
        {
            var e = MathF.Min(to, s + step);
            var a = _g.PointAt(s) + _g.NormalAt(s) * across;
            var b = _g.PointAt(e) + _g.NormalAt(e) * across;
            var na = _g.NormalAt(s) * (width / 2);
            var nb = _g.NormalAt(e) * (width / 2);
            mesh.AddQuad(a - na, b - nb, b + nb, a + na, colour);
        }
    }

    /// <summary>Tufts, pebbles or stains scattered near the track, where the player sees them pass.</summary>
    private void BuildDetails()
    {
        var n = _g.SampleCount;
        var ds = _g.SampleSpacing;
        var step = Math.Max(1, (int)MathF.Round(1.6f / ds));
        for (var i = 0; i < n; i += step)
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var distance = _g.HalfWidth + _runoff[i] + 0.8f + _rng.Range(0f, 1f) * _rng.Range(0f, 34f);
                var p = Offset(i, side * distance) + _g.Tangents[i] * _rng.Range(-1.5f, 1.5f);
                var size = _rng.Range(0.25f, 0.7f);
                if (!Clear(p, size, gap: 0.5f, countRunoff: true) || Overlaps(p, size)) continue;
                var colour = _rng.Next(3) == 0 ? Palette.DetailLight : Palette.DetailDark;
                var a = _rng.Range(0f, MathF.Tau);
                var u = new Vector2(MathF.Cos(a), MathF.Sin(a)) * size;
                var v = new Vector2(-u.Y, u.X) * _rng.Range(0.5f, 1f);
                Details.AddQuad(p - u - v, p + u - v, p + u + v, p - u + v, colour);
            }
        }
    }

    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>Wind ripples across the sand: gentle arcs, all lying the same way.</summary>
    private void BuildRipples()
    {
        var area = (GroundMax.X - GroundMin.X) * (GroundMax.Y - GroundMin.Y);
        var count = (int)(area / 500f);
        var wind = TrackGeometry.DirectionOf(_rng.Range(0f, 180f));
        var across = new Vector2(-wind.Y, wind.X);
        var colour = Palette.DetailLight.WithAlpha(150);
        for (var k = 0; k < count; k++)
        {
            var centre = new Vector2(_rng.Range(GroundMin.X, GroundMax.X), _rng.Range(GroundMin.Y, GroundMax.Y));
            var length = _rng.Range(7f, 16f);
            var bow = _rng.Range(0.6f, 1.6f);
            if (!Clear(centre, length / 2 + 1, gap: 1f, countRunoff: true) || Overlaps(centre, length / 2)) continue;
            var previous = centre - across * (length / 2);
            for (var j = 1; j <= 6; j++)
            {
                var t = j / 6f;
                var point = centre + across * (length * (t - 0.5f)) + wind * (bow * 4 * t * (1 - t));
                Details.AddLine(previous, point, 0.32f, colour);
                previous = point;
            }
        }
    }

    private void BuildScenery()
    {
        BuildTyreWalls();
        BuildBrakingBoards();
        BuildGrandstands();
        switch (_g.Data.Scenery)
        {
            case TrackScenery.City:
                BuildBuildings();
                ScatterTrees(nearChance: 0.08f, clumpsPerHectare: 0.02f, rocks: false);
                break;
            case TrackScenery.Desert:
                ScatterTrees(nearChance: 0.16f, clumpsPerHectare: 0.05f, rocks: true);
                break;
            default:
                ScatterTrees(nearChance: 0.42f, clumpsPerHectare: 0.12f, rocks: false);
                break;
        }
    }

    private void BuildTyreWalls()
    {
        var n = _g.SampleCount;
        var ds = _g.SampleSpacing;
        var spacing = Math.Max(1, (int)MathF.Round(1.3f / ds));
        for (var i = 0; i < n; i += spacing)
        {
            var r = 1f / MathF.Max(1e-6f, MathF.Abs(_g.Curvature[i]));
            if (r > HairpinRadius || _runoff[i] <= 0) continue;
            var side = _runoffSide[i];
            for (var row = 0; row < 2; row++)
            {
                var along = row == 1 ? _g.Tangents[i] * 0.65f : Vector2.Zero;
                var p = Offset(i, side * (_g.HalfWidth + _runoff[i] + 1.4f + row * 1.1f)) + along;
                if (!Clear(p, 0.6f, gap: 1.2f, countRunoff: false) || Overlaps(p, 0.6f)) continue;
                Scenery.AddCircle(p, 0.6f, Palette.Tyre, 8);
                Scenery.AddCircle(p, 0.25f, new Color32(60, 60, 64), 6);
                _placed.Add((p, 0.6f));
            }
        }
    }

    /// <summary>Boards counting down to the braking point of each tighter bend: three bars, two, one.</summary>
    private void BuildBrakingBoards()
    {
        var n = _g.SampleCount;
        foreach (var entry in _brakingPoints)
        {
            var i = Math.Clamp((int)(_g.Wrap(entry) / _g.SampleSpacing), 0, n - 1);
            // On the outside of the bend, where a driver looks for them.
            var side = _g.Curvature[i] >= 0 ? -1f : 1f;
            for (var bars = 3; bars >= 1; bars--)
            {
                var s = entry - 10f - 25f * bars;
                var k = Math.Clamp((int)(_g.Wrap(s) / _g.SampleSpacing), 0, n - 1);
                var f = _g.TangentAt(s);
                var outward = _g.NormalAt(s) * side;
                var centre = _g.PointAt(s) + outward * (_g.HalfWidth + _runoff[k] + 2.6f);
                const float hl = 0.3f, hd = 0.9f;
                if (!Clear(centre, hd + 0.2f, gap: 1f, countRunoff: true) || Overlaps(centre, hd)) continue;
                Vector2 P(float a, float b) => centre + f * a + outward * b;
                AddShadow([P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd)], 0.5f);
                Scenery.AddQuad(P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd), new Color32(30, 30, 34));
                Scenery.AddQuad(P(-hl + 0.08f, -hd + 0.08f), P(hl - 0.08f, -hd + 0.08f), P(hl - 0.08f, hd - 0.08f), P(-hl + 0.08f, hd - 0.08f), Color32.White);
                for (var b = 0; b < bars; b++)
                {
                    var y = -hd + 0.3f + b * 0.42f;
                    Scenery.AddQuad(P(-hl + 0.08f, y), P(hl - 0.08f, y), P(hl - 0.08f, y + 0.2f), P(-hl + 0.08f, y + 0.2f), new Color32(30, 30, 34));
                }
                PlaceRect(centre, f, outward, hl, hd);
            }
        }
    }

    private void BuildGrandstands()
    {
        var line = _g.LineTrigger;
        foreach (var side in new[] { 1f, -1f })
        {
            var built = 0;
            foreach (var d in new[] { -70f, -30f, 10f, 50f, 90f })
            {
                var s = line.Distance + d;
                var f = _g.TangentAt(s);
                var left = new Vector2(-f.Y, f.X) * side;
                const float length = 34f, depth = 11f;
                var centre = _g.PointAt(s) + left * (_g.HalfWidth + 7f + depth / 2);
                if (!RectClear(centre, f, left, length, depth)) continue;
                DrawStand(centre, f, left, length, depth);
                built++;
            }
            if (built > 0)
            {
                BuildPits(-side);
                return;
            }
        }
    }

    /// <summary>
    /// The pit building across the track from the stands: a pit wall, the pit lane and ten garages with doors
    /// in the teams' colours, along the start/finish line where the straight allows it.
    /// </summary>
    private void BuildPits(float side)
    {
        var line = _g.LineTrigger;
        var f = line.Forward;
        var outward = new Vector2(-f.Y, f.X) * side;
        const float length = 110f, wallGap = 4f, laneWidth = 8f, depth = 12f;
        var hw = _g.HalfWidth;
        var along = line.Centre + f * 5f;
        // The whole complex must stay clear of the track along its length (the straight may curve away).
        var centre = along + outward * (hw + wallGap + (laneWidth + depth) / 2);
        var complexDepth = laneWidth + depth;
        for (var a = -0.5f; a <= 0.5f; a += 0.05f)
        {
            foreach (var b in new[] { -0.5f, 0f, 0.5f })
            {
                var point = centre + f * (a * length) + outward * (b * complexDepth);
                if (point.Y < _shoreTop) return;
                if (_g.Project(point).AbsoluteOffset < hw + wallGap - 0.5f) return;
                if (!Clear(point, 0, gap: 0.5f, countRunoff: true)) return;
            }
        }
        if (Overlaps(centre, complexDepth / 2)) return;

        Vector2 P(float x, float y) => along + f * x + outward * y;
        var hl = length / 2;
        // Pit wall: concrete with a red top edge.
        var w0 = hw + wallGap - 0.9f;
        Scenery.AddQuad(P(-hl, w0), P(hl, w0), P(hl, w0 + 0.6f), P(-hl, w0 + 0.6f), new Color32(214, 214, 218));
        Scenery.AddQuad(P(-hl, w0), P(hl, w0), P(hl, w0 + 0.18f), P(-hl, w0 + 0.18f), new Color32(196, 40, 40));
        // Pit lane with its speed-limit line and garage boxes.
        var l0 = hw + wallGap;
        Runoff.AddQuad(P(-hl, l0), P(hl, l0), P(hl, l0 + laneWidth), P(-hl, l0 + laneWidth), Shade(Palette.Asphalt, 1.12f));
        Runoff.AddQuad(P(-hl, l0 + laneWidth * 0.45f), P(hl, l0 + laneWidth * 0.45f), P(hl, l0 + laneWidth * 0.45f + 0.2f), P(-hl, l0 + laneWidth * 0.45f + 0.2f), Palette.Line);
        // The garages: a long roof, a door per team facing the lane.
        var g0 = l0 + laneWidth;
        AddShadow([P(-hl, g0), P(hl, g0), P(hl, g0 + depth), P(-hl, g0 + depth)], 2f);
        Scenery.AddQuad(P(-hl, g0), P(hl, g0), P(hl, g0 + depth), P(-hl, g0 + depth), new Color32(120, 124, 134));
        Scenery.AddQuad(P(-hl + 0.8f, g0 + 3.2f), P(hl - 0.8f, g0 + 3.2f), P(hl - 0.8f, g0 + depth - 0.8f), P(-hl + 0.8f, g0 + depth - 0.8f), new Color32(168, 172, 182));
        const int garages = 10;
        var bay = (length - 4f) / garages;
        for (var k = 0; k < garages; k++)
        {
            var x0 = -hl + 2f + k * bay + 0.6f;
            var x1 = x0 + bay - 1.2f;
            var team = Cars.Art.CarArt.TeamColours(k);
            Scenery.AddQuad(P(x0, g0), P(x1, g0), P(x1, g0 + 2.6f), P(x0, g0 + 2.6f), team.Primary);
            Scenery.AddQuad(P(x0, g0 + 2.0f), P(x1, g0 + 2.0f), P(x1, g0 + 2.6f), P(x0, g0 + 2.6f), team.Secondary);
        }
        PlaceRect(centre, f, outward, length / 2, complexDepth / 2);
    }

    private void DrawStand(Vector2 centre, Vector2 f, Vector2 outward, float length, float depth)
    {
        Vector2 P(float a, float b) => centre + f * a + outward * b;
        var hl = length / 2;
        var hd = depth / 2;
        AddShadow([P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd)], 1.6f);
        Scenery.AddQuad(P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd), new Color32(70, 74, 90));
        // Rows of seats stepping back from the track, with spectators as coloured dots.
        const int rows = 5;
        var rowDepth = (depth - 2f) / rows;
        for (var r = 0; r < rows; r++)
        {
            var b0 = -hd + 0.6f + r * rowDepth;
            Scenery.AddQuad(P(-hl + 0.6f, b0), P(hl - 0.6f, b0), P(hl - 0.6f, b0 + rowDepth * 0.8f), P(-hl + 0.6f, b0 + rowDepth * 0.8f),
                r % 2 == 0 ? new Color32(200, 206, 216) : new Color32(176, 184, 198));
            for (var a = -hl + 1.2f; a < hl - 1f; a += 1.1f)
            {
                if (_rng.Next(3) == 0) continue;
                var p = P(a + _rng.Range(-0.2f, 0.2f), b0 + rowDepth * 0.4f);
                Scenery.AddQuad(p + new Vector2(-0.3f, -0.3f), p + new Vector2(0.3f, -0.3f), p + new Vector2(0.3f, 0.3f), p + new Vector2(-0.3f, 0.3f), Crowd[_rng.Next(Crowd.Length)]);
            }
        }
        Scenery.AddQuad(P(-hl, hd - 1.2f), P(hl, hd - 1.2f), P(hl, hd), P(-hl, hd), new Color32(150, 36, 40));
        PlaceRect(centre, f, outward, hl, hd);
    }

    private static readonly Color32[] Crowd =
    [
        new(230, 60, 50), new(250, 210, 60), new(60, 120, 220), new(240, 240, 240), new(60, 180, 90), new(240, 140, 40), new(150, 80, 200),
    ];

    private void BuildBuildings()
    {
        var n = _g.SampleCount;
        var ds = _g.SampleSpacing;
        foreach (var side in new[] { 1f, -1f })
        {
            var s = _rng.Range(0f, 10f);
            while (s < _g.Length)
            {
                var length = _rng.Range(14f, 30f);
                var depth = _rng.Range(12f, 26f);
                var f = _g.TangentAt(s + length / 2);
                var outward = new Vector2(-f.Y, f.X) * side;
                var setback = _g.HalfWidth + _runoff[(int)(s / ds) % n] + _rng.Range(5f, 9f);
                var centre = _g.PointAt(s + length / 2) + outward * (setback + depth / 2);
                if (RectClear(centre, f, outward, length, depth))
                {
                    Vector2 P(float a, float b) => centre + f * a + outward * b;
                    var hl = length / 2;
                    var hd = depth / 2;
                    var roof = Roofs[_rng.Next(Roofs.Length)];
                    AddShadow([P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd)], 2.5f);
                    Scenery.AddQuad(P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd), Shade(roof, 0.72f));
                    Scenery.AddQuad(P(-hl + 0.8f, -hd + 0.8f), P(hl - 0.8f, -hd + 0.8f), P(hl - 0.8f, hd - 0.8f), P(-hl + 0.8f, hd - 0.8f), roof);
                    if (_rng.Next(2) == 0)
                        Scenery.AddQuad(P(-1.5f, -1.5f), P(1.5f, -1.5f), P(1.5f, 1.5f), P(-1.5f, 1.5f), Shade(roof, 0.85f));
                    PlaceRect(centre, f, outward, hl, hd);
                }
                s += length + _rng.Range(3f, 12f);
            }
        }
    }

    private static readonly Color32[] Roofs =
    [
        new(150, 150, 156), new(176, 96, 72), new(196, 186, 164), new(120, 124, 134), new(164, 120, 92), new(210, 206, 196),
    ];

    private void ScatterTrees(float nearChance, float clumpsPerHectare, bool rocks)
    {
        var n = _g.SampleCount;
        var ds = _g.SampleSpacing;
        var step = Math.Max(1, (int)MathF.Round(5f / ds));
        // Trees lining the track, close enough to flash past.
        for (var i = 0; i < n; i += step)
        {
            foreach (var side in new[] { 1f, -1f })
            {
                if (_rng.Range(0f, 1f) > nearChance) continue;
                var radius = _rng.Range(2f, 4.5f);
                var distance = _g.HalfWidth + _runoff[i] + radius + 4f + _rng.Range(0f, 1f) * _rng.Range(0f, 40f);
                var p = Offset(i, side * distance) + _g.Tangents[i] * _rng.Range(-2.5f, 2.5f);
                TryTree(p, radius, rocks);
            }
        }
        // Copses scattered over the rest of the ground.
        var area = (GroundMax.X - GroundMin.X) * (GroundMax.Y - GroundMin.Y) / 10000f;
        var clumps = (int)MathF.Round(area * clumpsPerHectare);
        for (var c = 0; c < clumps; c++)
        {
            var centre = new Vector2(_rng.Range(GroundMin.X, GroundMax.X), _rng.Range(GroundMin.Y, GroundMax.Y));
            var count = _rng.Next(6, 18);
            for (var k = 0; k < count; k++)
            {
                var a = _rng.Range(0f, MathF.Tau);
                var d = 26f * MathF.Sqrt(_rng.Range(0f, 1f));
                TryTree(centre + d * new Vector2(MathF.Cos(a), MathF.Sin(a)), _rng.Range(2f, 5f), rocks);
            }
        }
    }

    private void TryTree(Vector2 p, float radius, bool rocks)
    {
        if (p.X - radius < GroundMin.X || p.Y - radius < GroundMin.Y || p.X + radius > GroundMax.X || p.Y + radius > GroundMax.Y) return;
        if (!Clear(p, radius, gap: 4f, countRunoff: true) || Overlaps(p, radius * 0.6f)) return;
        if (rocks)
        {
            // Desert: rocks, low scrub and palms in about equal shares.
            switch (_rng.Next(3))
            {
                case 0:
                    {
                        var r = radius * 0.5f;
                        Shadows.AddCircle(p + ShadowDirection * (r * 0.4f), r, ShadowColour, 7);
                        Scenery.AddCircle(p, r, new Color32(150, 128, 104), 7);
                        Scenery.AddCircle(p + new Vector2(-r * 0.2f, r * 0.2f), r * 0.6f, new Color32(176, 154, 128), 6);
                        _placed.Add((p, r));
                        return;
                    }
                case 1:
                    {
                        var r = radius * 0.45f;
                        for (var k = 0; k < 4; k++)
                        {
                            var a = _rng.Range(0f, MathF.Tau);
                            Scenery.AddCircle(p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.5f, r * _rng.Range(0.45f, 0.7f), new Color32(128, 132, 72), 7);
                        }
                        _placed.Add((p, r));
                        return;
                    }
                default:
                    AddPalm(p, radius);
                    return;
            }
        }
        Shadows.AddCircle(p + ShadowDirection * (radius * 0.35f), radius, ShadowColour, 12);
        Scenery.AddCircle(p, radius, Palette.FoliageDark, 12);
        Scenery.AddCircle(p + new Vector2(-radius * 0.18f, radius * 0.18f), radius * 0.62f, Palette.FoliageLight, 10);
        _placed.Add((p, radius));
    }

    /// <summary>A palm seen from above: fronds spreading from the crown.</summary>
    private void AddPalm(Vector2 p, float radius)
    {
        var fronds = _rng.Next(6, 9);
        var turn = _rng.Range(0f, MathF.Tau);
        Shadows.AddCircle(p + ShadowDirection * (radius * 0.6f), radius * 0.75f, ShadowColour, 10);
        for (var k = 0; k < fronds; k++)
        {
            var a = turn + MathF.Tau * k / fronds + _rng.Range(-0.15f, 0.15f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var tip = p + dir * radius * _rng.Range(0.85f, 1f);
            var mid = p + dir * radius * 0.5f;
            Scenery.AddTriangle(p + side * 0.25f, mid + side * radius * 0.22f, tip, Palette.FoliageDark);
            Scenery.AddTriangle(p - side * 0.25f, tip, mid - side * radius * 0.22f, Palette.FoliageDark);
            Scenery.AddLine(p, tip, 0.16f, Palette.FoliageLight);
        }
        Scenery.AddCircle(p, radius * 0.14f, new Color32(120, 92, 56), 6);
        _placed.Add((p, radius));
    }

    /// <summary>Whether a circle keeps <paramref name="gap"/> metres from the asphalt (and the run-off beside it) of every part of the track.</summary>
    private bool Clear(Vector2 p, float radius, float gap, bool countRunoff)
    {
        var pr = _g.Project(p);
        var i = Math.Clamp((int)(pr.Distance / _g.SampleSpacing), 0, _g.SampleCount - 1);
        var extra = countRunoff ? _runoff[i] : 0f;
        return pr.AbsoluteOffset >= _g.HalfWidth + extra + radius + gap;
    }

    private bool RectClear(Vector2 centre, Vector2 f, Vector2 outward, float length, float depth)
    {
        for (var a = -0.5f; a <= 0.5f; a += 0.125f)
        {
            foreach (var b in new[] { -0.5f, 0f, 0.5f })
            {
                var point = centre + f * (a * length) + outward * (b * depth);
                if (point.Y < _shoreTop || !Clear(point, 0, gap: 3f, countRunoff: true)) return false;
            }
        }
        return !Overlaps(centre, MathF.Min(length, depth) / 2);
    }

    /// <summary>The top of the sea (with its beach) along the bottom of the ground; below it nothing is built.</summary>
    private float _shoreTop = float.NegativeInfinity;

    private static readonly Color32 Water = new(56, 122, 176), WaterLight = new(84, 150, 200), Shore = new(222, 204, 150);

    private void BuildWater()
    {
        switch (_g.Data.Water)
        {
            case TrackWater.Sea:
                {
                    // The sea fills the ground below the track, behind a beach with a gently waving edge.
                    var top = _g.BoundsMin.Y - 18f;
                    _shoreTop = top + 10f;
                    const float step = 6f;
                    for (var x = GroundMin.X; x < GroundMax.X; x += step)
                    {
                        float Edge(float at, float lift) => top + lift + 2.2f * MathF.Sin(at * 0.045f) + 1.2f * MathF.Sin(at * 0.13f + 1f);
                        var x1 = x + step;
                        Details.AddQuad(new(x, GroundMin.Y), new(x1, GroundMin.Y), new(x1, Edge(x1, 9f)), new(x, Edge(x, 9f)), Shore);
                        Details.AddQuad(new(x, GroundMin.Y), new(x1, GroundMin.Y), new(x1, Edge(x1, 0f)), new(x, Edge(x, 0f)), Water);
                        Details.AddQuad(new(x, Edge(x, -1.2f)), new(x1, Edge(x1, -1.2f)), new(x1, Edge(x1, 0f)), new(x, Edge(x, 0f)), WaterLight);
                    }
                    // A few light glints on the water.
                    for (var k = 0; k < (GroundMax.X - GroundMin.X) / 12f; k++)
                    {
                        var p = new Vector2(_rng.Range(GroundMin.X, GroundMax.X), _rng.Range(GroundMin.Y + 2, top - 4));
                        Details.AddLine(p, p + new Vector2(_rng.Range(2f, 6f), 0), 0.35f, WaterLight);
                    }
                    break;
                }
            case TrackWater.Lake:
                {
                    // The open spot farthest from the asphalt, searched on a coarse grid: inside the loop if there is
                    // room there, else anywhere within the track's bounds.
                    var best = Vector2.Zero;
                    var bestRoom = 0f;
                    foreach (var infield in new[] { true, false })
                    {
                        for (var x = _g.BoundsMin.X; x <= _g.BoundsMax.X; x += 8f)
                            for (var y = _g.BoundsMin.Y; y <= _g.BoundsMax.Y; y += 8f)
                            {
                                var p = new Vector2(x, y);
                                if (infield && !InsideLoop(p)) continue;
                                var pr = _g.Project(p);
                                var i = Math.Clamp((int)(pr.Distance / _g.SampleSpacing), 0, _g.SampleCount - 1);
                                var room = pr.AbsoluteOffset - _g.HalfWidth - _runoff[i];
                                if (room > bestRoom) { bestRoom = room; best = p; }
                            }
                        if (bestRoom >= 30f) break;
                    }
                    var radius = MathF.Min(bestRoom - 14f, 70f);
                    if (radius < 12f) break;
                    const int corners = 32;
                    var shore = new Vector2[corners];
                    var water = new Vector2[corners];
                    var (p2, p3, p5) = (_rng.Range(0f, MathF.Tau), _rng.Range(0f, MathF.Tau), _rng.Range(0f, MathF.Tau));
                    for (var k = 0; k < corners; k++)
                    {
                        var a = MathF.Tau * k / corners;
                        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        // A few waves of the shore line round the circle: a pond rather than a polygon.
                        var r = radius * (0.84f + 0.09f * MathF.Sin(2 * a + p2) + 0.05f * MathF.Sin(3 * a + p3) + 0.025f * MathF.Sin(5 * a + p5));
                        shore[k] = best + d * (r + 3f);
                        water[k] = best + d * r;
                    }
                    for (var k = 0; k < corners; k++)
                    {
                        var k1 = (k + 1) % corners;
                        Details.AddTriangle(best, shore[k], shore[k1], Shore);
                    }
                    for (var k = 0; k < corners; k++)
                    {
                        var k1 = (k + 1) % corners;
                        Details.AddTriangle(best, water[k], water[k1], Water);
                    }
                    for (var k = 0; k < 6; k++)
                    {
                        var p = best + new Vector2(_rng.Range(-0.5f, 0.5f), _rng.Range(-0.5f, 0.5f)) * radius;
                        Details.AddLine(p, p + new Vector2(_rng.Range(2f, 5f), 0), 0.35f, WaterLight);
                    }
                    _placed.Add((best, radius + 4f));
                    if (_g.Data.Scenery == TrackScenery.Desert)
                    {
                        // An oasis: palms round the water.
                        for (var k = 0; k < 16; k++)
                        {
                            var a = MathF.Tau * k / 16 + _rng.Range(-0.15f, 0.15f);
                            var p = best + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius + _rng.Range(7f, 13f));
                            var size = _rng.Range(3f, 4.6f);
                            if (Clear(p, size, gap: 3f, countRunoff: true) && !Overlaps(p, size * 0.7f)) AddPalm(p, size);
                        }
                    }
                    break;
                }
        }
    }

    /// <summary>Whether a point lies inside the loop of the centre line (crossing count of a ray along +x).</summary>
    private bool InsideLoop(Vector2 p)
    {
        var inside = false;
        var c = _g.Centre;
        for (int i = 0, j = c.Count - 1; i < c.Count; j = i++)
        {
            if ((c[i].Y > p.Y) != (c[j].Y > p.Y) && p.X < c[j].X + (p.Y - c[j].Y) / (c[i].Y - c[j].Y) * (c[i].X - c[j].X))
                inside = !inside;
        }
        return inside;
    }

    private bool Overlaps(Vector2 p, float radius)
    {
        if (p.Y - radius < _shoreTop) return true;
        foreach (var (c, r) in _placed)
            if (Vector2.DistanceSquared(c, p) < (r + radius) * (r + radius)) return true;
        return false;
    }

    /// <summary>Records a rectangle as a row of circles along its longer side that together cover it.</summary>
    private void PlaceRect(Vector2 centre, Vector2 f, Vector2 outward, float hl, float hd)
    {
        var (along, across, longHalf, shortHalf) = hl >= hd ? (f, outward, hl, hd) : (outward, f, hd, hl);
        _ = across;
        var step = shortHalf / 2;
        var radius = MathF.Sqrt(shortHalf * shortHalf + step * step / 4) * 1.01f;
        // Each circle covers the full depth over one step of the length, so the corners are inside too.
        for (var a = -longHalf + step / 2; ; a += step)
        {
            var c = MathF.Min(a, longHalf - step / 2);
            _placed.Add((centre + along * c, radius));
            if (c >= longHalf - step / 2) break;
        }
    }

    /// <summary>The sun stands to the upper left, so shadows fall down and to the right.</summary>
    private static readonly Vector2 ShadowDirection = Vector2.Normalize(new Vector2(1f, -1f));
    private static readonly Color32 ShadowColour = new(0, 0, 0, 55);

    private void AddShadow(Vector2[] corners, float height)
    {
        var shifted = corners.Select(c => c + ShadowDirection * height).ToArray();
        Shadows.AddConvexPolygon(shifted, ShadowColour);
    }

    private Vector2 Offset(int i, float left) => _g.Centre[i] + _g.Normals[i] * left;

    private static Color32 Shade(Color32 c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    private static float[] MaxFilter(float[] v, int radius)
    {
        var result = new float[v.Length];
        for (var i = 0; i < v.Length; i++) result[i] = MaxFilter1(v, i, radius);
        return result;
    }

    private static float MaxFilter1(float[] v, int i, int radius)
    {
        var m = 0f;
        for (var k = -radius; k <= radius; k++) m = MathF.Max(m, v[((i + k) % v.Length + v.Length) % v.Length]);
        return m;
    }

    private static float[] BoxFilter(float[] v, int radius)
    {
        var n = v.Length;
        var result = new float[n];
        for (var i = 0; i < n; i++)
        {
            var sum = 0f;
            for (var k = -radius; k <= radius; k++) sum += v[((i + k) % n + n) % n];
            result[i] = sum / (2 * radius + 1);
        }
        return result;
    }

    /// <summary>A small seeded generator of our own, so the scenery never changes with the runtime.</summary>
    private sealed class Rng(ulong seed)
    {
        private ulong _state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

        private ulong NextUlong()
        {
            var z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public float Range(float min, float max) => min + (max - min) * (float)((NextUlong() >> 40) / (double)(1UL << 24));

        public int Next(int max) => (int)(NextUlong() % (ulong)max);

        public int Next(int min, int max) => min + Next(max - min);
    }
}
