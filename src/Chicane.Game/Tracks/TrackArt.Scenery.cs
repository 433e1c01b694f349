/*
 * Builds the objects that stand beside the track: shapes go to the Scenery mesh, shadows to
 * Shadows, and the outlines of tyres, pit wall, garages, stands and buildings to _solids. Each
 * builder proposes a spot, tests it with Clear, Overlaps or RectClear, then draws it and records
 * its footprint in _placed, which is what the next tests read. Earlier builders therefore win the
 * space, and the order in BuildScenery decides what gives way. Random values come in sequence from
 * the shared _rng, so a changed draw alters the scenery after it.
 */
using System.Numerics;
using Chicane.Engine.Rendering;

namespace Chicane.Game.Tracks;

// Everything that stands beside the track, with its shadow: tyre walls, braking boards, grandstands, the pits,
// buildings, trees, rocks and palms.
public sealed partial class TrackArt
{
    /// <summary>
    /// Runs from the pieces tied to exact spots on the track to those that can go anywhere, so
    /// trees fill what is left rather than taking the place of a stand or a board.
    /// </summary>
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
        // Aims at 1.3 m between tyres, a little over their 1.2 m width, because Overlaps refuses a
        // tyre that cuts into the one before it. At least one sample is stepped, or the loop would
        // not advance.
        var spacing = Math.Max(1, (int)MathF.Round(1.3f / ds));
        // The last tyre of each row, so that neighbours are joined into one solid band a car cannot slip through.
        var last = new Vector2?[2];
        for (var i = 0; i < n; i += spacing)
        {
            // The floor on the curvature turns a dead straight sample into a radius of 1,000,000 m
            // instead of a division by zero, so it fails the hairpin test below.
            var r = 1f / MathF.Max(1e-6f, MathF.Abs(_g.Curvature[i]));
            if (r > HairpinRadius || _runoff[i] <= 0)
            {
                // Forgetting both tyres ends the band here, so the next bend does not get joined
                // to this one.
                last[0] = last[1] = null;
                continue;
            }
            var side = _runoffSide[i];
            for (var row = 0; row < 2; row++)
            {
                // The second row is shifted by half a tyre spacing. With 1.1 m between the rows
                // this puts neighbours about 1.28 m apart, just above the 1.2 m at which Overlaps
                // would refuse them.
                var along = row == 1 ? _g.Tangents[i] * 0.65f : Vector2.Zero;
                var p = Offset(i, side * (_g.HalfWidth + _runoff[i] + 1.4f + row * 1.1f)) + along;
                // The run-off is left out because the tyre already stands beyond it; the test
                // mainly catches another part of the track coming close. A refused tyre breaks
                // only its own row, so no joining box spans the hole.
                if (!Clear(p, 0.6f, gap: 1.2f, countRunoff: false) || Overlaps(p, 0.6f))
                {
                    last[row] = null;
                    continue;
                }
                Scenery.AddCircle(p, 0.6f, Palette.Tyre, 8);
                Scenery.AddCircle(p, 0.25f, new Color32(60, 60, 64), 6);
                _placed.Add((p, 0.6f));
                _solids.Add(new(SolidKind.Tyre, Ring(p, 0.6f, 8)));
                // The lower limit protects Normalize from a zero vector, and the upper one stops a
                // box from bridging a real gap.
                if (last[row] is { } before && Vector2.Distance(before, p) is > 0.01f and < 4f)
                {
                    var across = Vector2.Normalize(p - before);
                    // Half a tyre's width to either side, so the box is as wide as the tyres it
                    // joins and fills the notches between their octagons.
                    var half = new Vector2(-across.Y, across.X) * 0.6f;
                    _solids.Add(new(SolidKind.Tyre, [before + half, p + half, p - half, before - half]));
                }
                last[row] = p;
            }
        }
    }

    /// <summary>Boards counting down to the braking point of each tighter bend: three bars, two, one.</summary>
    private void BuildBrakingBoards()
    {
        var n = _g.SampleCount;
        foreach (var entry in _brakingPoints)
        {
            // The entry is wrapped onto the lap before it becomes an index, and the clamp catches
            // a distance that rounds up to the full length.
            var i = Math.Clamp((int)(_g.Wrap(entry) / _g.SampleSpacing), 0, n - 1);
            // On the outside of the bend, where a driver looks for them.
            var side = _g.Curvature[i] >= 0 ? -1f : 1f;
            for (var bars = 3; bars >= 1; bars--)
            {
                // Three bars stand 85 m before the entry, two 60 m and one 35 m. Near the start of
                // the lap s is negative, hence the wrap for the index below.
                var s = entry - 10f - 25f * bars;
                var k = Math.Clamp((int)(_g.Wrap(s) / _g.SampleSpacing), 0, n - 1);
                var f = _g.TangentAt(s);
                var outward = _g.NormalAt(s) * side;
                var centre = _g.PointAt(s) + outward * (_g.HalfWidth + _runoff[k] + 2.6f);
                const float hl = 0.3f, hd = 0.9f;
                // The circle of 1.1 m holds the whole board, whose corners are 0.95 m from its
                // centre. A refused board is left out while the others of its bend still stand.
                if (!Clear(centre, hd + 0.2f, gap: 1f, countRunoff: true) || Overlaps(centre, hd)) continue;
                Vector2 P(float a, float b) => centre + f * a + outward * b;
                AddShadow([P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd)], 0.5f);
                Scenery.AddQuad(P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd), new Color32(30, 30, 34));
                Scenery.AddQuad(P(-hl + 0.08f, -hd + 0.08f), P(hl - 0.08f, -hd + 0.08f), P(hl - 0.08f, hd - 0.08f), P(-hl + 0.08f, hd - 0.08f), Color32.White);
                for (var b = 0; b < bars; b++)
                {
                    // Bars start at -0.6, -0.18 and 0.24 across the board and are 0.2 m thick, so
                    // three end at 0.44, within the white face that ends at 0.82.
                    var y = -hd + 0.3f + b * 0.42f;
                    Scenery.AddQuad(P(-hl + 0.08f, y), P(hl - 0.08f, y), P(hl - 0.08f, y + 0.2f), P(-hl + 0.08f, y + 0.2f), new Color32(30, 30, 34));
                }
                PlaceRect(centre, f, outward, hl, hd);
            }
        }
    }

    /// <summary>
    /// Tries five places along the start/finish line, first on the left of the driving direction
    /// and then on the right. The first side that takes at least one stand keeps them and the pits
    /// go opposite; if neither side takes any, there are no pits either.
    /// </summary>
    private void BuildGrandstands()
    {
        var line = _g.LineTrigger;
        foreach (var side in new[] { 1f, -1f })
        {
            var built = 0;
            // Centres 40 m apart leave 6 m between stands of 34 m.
            foreach (var d in new[] { -70f, -30f, 10f, 50f, 90f })
            {
                var s = line.Distance + d;
                var f = _g.TangentAt(s);
                var left = new Vector2(-f.Y, f.X) * side;
                const float length = 34f, depth = 11f;
                // The front edge is 7 m from the asphalt and RectClear wants 3 m beyond the
                // run-off, so a stand fits only where the run-off is at most 4 m wide.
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
        // The complex is a straight rectangle along the line's direction and does not follow the
        // centre line. All tests come before the first quad, so a refusal leaves nothing half
        // built.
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
                // The near edge lies 4 m from the asphalt where the track is straight, so the
                // track may bend towards it by half a metre before the pits are given up.
                if (_g.Project(point).AbsoluteOffset < hw + wallGap - 0.5f) return;
                if (!Clear(point, 0, gap: 0.5f, countRunoff: true)) return;
            }
        }
        if (Overlaps(centre, complexDepth / 2)) return;

        // Here y counts from the centre line outwards, unlike the other local P functions, which
        // start at the middle of their piece.
        Vector2 P(float x, float y) => along + f * x + outward * y;
        var hl = length / 2;
        // Pit wall: concrete with a red top edge.
        var w0 = hw + wallGap - 0.9f;
        // The wall fills hw + 3.1 to hw + 3.7, just short of the lane at hw + 4. The red strip is
        // drawn over its track side.
        Scenery.AddQuad(P(-hl, w0), P(hl, w0), P(hl, w0 + 0.6f), P(-hl, w0 + 0.6f), new Color32(214, 214, 218));
        Scenery.AddQuad(P(-hl, w0), P(hl, w0), P(hl, w0 + 0.18f), P(-hl, w0 + 0.18f), new Color32(196, 40, 40));
        _solids.Add(new(SolidKind.PitWall, [P(-hl, w0), P(hl, w0), P(hl, w0 + 0.6f), P(-hl, w0 + 0.6f)]));
        // Pit lane with its speed-limit line and garage boxes.
        var l0 = hw + wallGap;
        Runoff.AddQuad(P(-hl, l0), P(hl, l0), P(hl, l0 + laneWidth), P(-hl, l0 + laneWidth), Shade(Palette.Asphalt, 1.12f));
        Runoff.AddQuad(P(-hl, l0 + laneWidth * 0.45f), P(hl, l0 + laneWidth * 0.45f), P(hl, l0 + laneWidth * 0.45f + 0.2f), P(-hl, l0 + laneWidth * 0.45f + 0.2f), Palette.Line);
        // The garages: a long roof, a door per team facing the lane.
        var g0 = l0 + laneWidth;
        AddShadow([P(-hl, g0), P(hl, g0), P(hl, g0 + depth), P(-hl, g0 + depth)], 2f);
        Scenery.AddQuad(P(-hl, g0), P(hl, g0), P(hl, g0 + depth), P(-hl, g0 + depth), new Color32(120, 124, 134));
        _solids.Add(new(SolidKind.Garages, [P(-hl, g0), P(hl, g0), P(hl, g0 + depth), P(-hl, g0 + depth)]));
        // The lighter roof starts 3.2 m behind the front, which leaves the 2.6 m deep doors
        // uncovered.
        Scenery.AddQuad(P(-hl + 0.8f, g0 + 3.2f), P(hl - 0.8f, g0 + 3.2f), P(hl - 0.8f, g0 + depth - 0.8f), P(-hl + 0.8f, g0 + depth - 0.8f), new Color32(168, 172, 182));
        const int garages = 10;
        // Two metres stay free at each end, so a bay is 10.6 m and a door 9.4 m wide. The first
        // door runs from -52.4 to -43 and the last from 43 to 52.4.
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

    /// <summary>
    /// Draws a stand at a place the caller has already tested, with -hd as the side facing the
    /// track. It records its own footprint, so the next candidate is checked against it.
    /// </summary>
    private void DrawStand(Vector2 centre, Vector2 f, Vector2 outward, float length, float depth)
    {
        Vector2 P(float a, float b) => centre + f * a + outward * b;
        var hl = length / 2;
        var hd = depth / 2;
        AddShadow([P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd)], 1.6f);
        Scenery.AddQuad(P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd), new Color32(70, 74, 90));
        _solids.Add(new(SolidKind.Stand, [P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd)]));
        // Rows of seats stepping back from the track, with spectators as coloured dots.
        const int rows = 5;
        // For a depth of 11 m a row takes 1.8 m, with seats on 1.44 m of it. The last row ends at
        // 3.74, clear of the back strip that starts at 4.3.
        var rowDepth = (depth - 2f) / rows;
        for (var r = 0; r < rows; r++)
        {
            var b0 = -hd + 0.6f + r * rowDepth;
            Scenery.AddQuad(P(-hl + 0.6f, b0), P(hl - 0.6f, b0), P(hl - 0.6f, b0 + rowDepth * 0.8f), P(-hl + 0.6f, b0 + rowDepth * 0.8f),
                r % 2 == 0 ? new Color32(200, 206, 216) : new Color32(176, 184, 198));
            for (var a = -hl + 1.2f; a < hl - 1f; a += 1.1f)
            {
                // Leaves about a third of the seats empty. The dots drawn for the others stay
                // square to the world axes whichever way the stand faces.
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

    /// <summary>
    /// Walks along each side of the track and proposes one building after another, each turned to
    /// the track's direction at the middle of its frontage.
    /// </summary>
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
                // The run-off is read where the frontage starts, and the modulo guards the index
                // if s / ds rounds up to n. At least 5 m of setback against the 3 m RectClear asks
                // for leaves some slack where the track curves.
                var setback = _g.HalfWidth + _runoff[(int)(s / ds) % n] + _rng.Range(5f, 9f);
                var centre = _g.PointAt(s + length / 2) + outward * (setback + depth / 2);
                if (RectClear(centre, f, outward, length, depth))
                {
                    Vector2 P(float a, float b) => centre + f * a + outward * b;
                    var hl = length / 2;
                    var hd = depth / 2;
                    var roof = Roofs[_rng.Next(Roofs.Length)];
                    AddShadow([P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd)], 2.5f);
                    // The whole footprint goes down in a darker shade first; the roof added over
                    // it, 0.8 m smaller all round, leaves that shade showing as a rim.
                    Scenery.AddQuad(P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd), Shade(roof, 0.72f));
                    _solids.Add(new(SolidKind.Building, [P(-hl, -hd), P(hl, -hd), P(hl, hd), P(-hl, hd)]));
                    Scenery.AddQuad(P(-hl + 0.8f, -hd + 0.8f), P(hl - 0.8f, -hd + 0.8f), P(hl - 0.8f, hd - 0.8f), P(-hl + 0.8f, hd - 0.8f), roof);
                    if (_rng.Next(2) == 0)
                        Scenery.AddQuad(P(-1.5f, -1.5f), P(1.5f, -1.5f), P(1.5f, 1.5f), P(-1.5f, 1.5f), Shade(roof, 0.85f));
                    PlaceRect(centre, f, outward, hl, hd);
                }
                // Advances whether or not the building was accepted, by at least 17 m, so a
                // blocked stretch is skipped and the loop ends.
                s += length + _rng.Range(3f, 12f);
            }
        }
    }

    private static readonly Color32[] Roofs =
    [
        new(150, 150, 156), new(176, 96, 72), new(196, 186, 164), new(120, 124, 134), new(164, 120, 92), new(210, 206, 196),
    ];

    /// <summary>
    /// Scatters vegetation in two passes, one along the track and one over the whole ground. Both
    /// only propose spots; TryTree decides, so the chances and densities are upper limits.
    /// </summary>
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
                // The radius plus 4 m matches the gap TryTree demands, so raising that gap alone
                // would drop the nearest trees. The product of two draws favours short distances,
                // 10 m on average out of 40.
                var distance = _g.HalfWidth + _runoff[i] + radius + 4f + _rng.Range(0f, 1f) * _rng.Range(0f, 40f);
                var p = Offset(i, side * distance) + _g.Tangents[i] * _rng.Range(-2.5f, 2.5f);
                TryTree(p, radius, rocks);
            }
        }
        // Copses scattered over the rest of the ground.
        var area = (GroundMax.X - GroundMin.X) * (GroundMax.Y - GroundMin.Y) / 10000f;
        // The area is in hectares: ground of 500 × 400 m is 20 ha, and 0.12 per hectare gives 2.4,
        // rounded to 2 copses.
        var clumps = (int)MathF.Round(area * clumpsPerHectare);
        for (var c = 0; c < clumps; c++)
        {
            var centre = new Vector2(_rng.Range(GroundMin.X, GroundMax.X), _rng.Range(GroundMin.Y, GroundMax.Y));
            // The upper bound is exclusive, so a copse gets 6 to 17 attempts.
            var count = _rng.Next(6, 18);
            for (var k = 0; k < count; k++)
            {
                var a = _rng.Range(0f, MathF.Tau);
                // The square root spreads the trees evenly over the 26 m disc; a plain draw would
                // crowd them at the centre.
                var d = 26f * MathF.Sqrt(_rng.Range(0f, 1f));
                TryTree(centre + d * new Vector2(MathF.Cos(a), MathF.Sin(a)), _rng.Range(2f, 5f), rocks);
            }
        }
    }

    /// <summary>
    /// Places one tree, or a desert piece when rocks is set, unless it would leave the ground, come
    /// near the track or sit on something. A refused spot is dropped without another try.
    /// </summary>
    private void TryTree(Vector2 p, float radius, bool rocks)
    {
        if (p.X - radius < GroundMin.X || p.Y - radius < GroundMin.Y || p.X + radius > GroundMax.X || p.Y + radius > GroundMax.Y) return;
        // Testing 0.6 of the radius lets crowns grow into each other: two trees of 4 m may stand
        // 6.4 m apart instead of 8 m.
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
                        // Records the drawn size, half of the radius tested, so later pieces may
                        // come closer to a rock than to a tree.
                        _placed.Add((p, r));
                        return;
                    }
                case 1:
                    {
                        var r = radius * 0.45f;
                        for (var k = 0; k < 4; k++)
                        {
                            var a = _rng.Range(0f, MathF.Tau);
                            // A blob reaches at most 1.2 r from p, about 0.54 of the radius
                            // tested, so the scrub stays within the space that was checked.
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
        // The light patch is shifted to the upper left, against ShadowDirection, so that highlight
        // and shadow agree on where the sun is.
        Scenery.AddCircle(p + new Vector2(-radius * 0.18f, radius * 0.18f), radius * 0.62f, Palette.FoliageLight, 10);
        _placed.Add((p, radius));
    }

    /// <summary>A palm seen from above: fronds spreading from the crown.</summary>
    private void AddPalm(Vector2 p, float radius)
    {
        // Gives 6 to 8 fronds. No spot is tested here: the caller must have checked Clear and
        // Overlaps, as TryTree and the lake's oasis do.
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
            // Mirrors the triangle above across the frond's axis. The tip is named before mid so
            // that both triangles run round in the same direction.
            Scenery.AddTriangle(p - side * 0.25f, tip, mid - side * radius * 0.22f, Palette.FoliageDark);
            Scenery.AddLine(p, tip, 0.16f, Palette.FoliageLight);
        }
        Scenery.AddCircle(p, radius * 0.14f, new Color32(120, 92, 56), 6);
        _placed.Add((p, radius));
    }

    /// <summary>A regular polygon round a point, standing in for a circle in the solid outlines.</summary>
    private static Vector2[] Ring(Vector2 centre, float radius, int corners)
    {
        var ring = new Vector2[corners];
        for (var k = 0; k < corners; k++)
        {
            var a = MathF.Tau * k / corners;
            // The corners lie on the circle and the sides cut inside it: for a tyre of 0.6 m with
            // 8 corners the flats are about 0.55 m from the centre.
            ring[k] = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }

    /// <summary>The sun stands to the upper left, so shadows fall down and to the right.</summary>
    private static readonly Vector2 ShadowDirection = Vector2.Normalize(new Vector2(1f, -1f));
    private static readonly Color32 ShadowColour = new(0, 0, 0, 55);

    /// <summary>
    /// Slides the outline diagonally by height metres without changing its shape, so a height of 2
    /// moves it 1.41 m right and 1.41 m down. The corners must form a convex polygon, given in
    /// order round its edge.
    /// </summary>
    private void AddShadow(Vector2[] corners, float height)
    {
        var shifted = corners.Select(c => c + ShadowDirection * height).ToArray();
        Shadows.AddConvexPolygon(shifted, ShadowColour);
    }
}
