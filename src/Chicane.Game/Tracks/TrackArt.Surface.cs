using System.Numerics;
using Chicane.Engine.Rendering;

namespace Chicane.Game.Tracks;

// The ground chequer, the run-off, the asphalt and what is painted on it: edge lines, kerbs, patches,
// the start/finish line and the grid boxes.
public sealed partial class TrackArt
{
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
                // Each square is cut into cells whose corners take the ground's mottle.
                const int cells = (int)(square / SurfaceGrain.GroundCell);
                const float cell = square / cells;
                for (var cx = 0; cx < cells; cx++)
                    for (var cy = 0; cy < cells; cy++)
                    {
                        Vector2 a = new(x + cx * cell, y + cy * cell), b = a + new Vector2(cell, 0), d = a + new Vector2(0, cell), e = a + new Vector2(cell, cell);
                        AddShadedQuad(Ground, a, b, e, d, SurfaceGrain.Ground(c, a), SurfaceGrain.Ground(c, b), SurfaceGrain.Ground(c, e), SurfaceGrain.Ground(c, d));
                    }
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
        // Lanes across the track, a sample long: their corners take the asphalt's mottle, the same at a corner shared
        // by two cells, so the shading runs on without a seam.
        var lanes = Math.Max(1, (int)MathF.Round(_g.Width / SurfaceGrain.AsphaltLane));
        var c = Palette.Asphalt;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            for (var k = 0; k < lanes; k++)
            {
                var a = Vector2.Lerp(_g.LeftEdge[i], _g.RightEdge[i], (float)k / lanes);
                var b = Vector2.Lerp(_g.LeftEdge[i], _g.RightEdge[i], (float)(k + 1) / lanes);
                var e = Vector2.Lerp(_g.LeftEdge[j], _g.RightEdge[j], (float)(k + 1) / lanes);
                var d = Vector2.Lerp(_g.LeftEdge[j], _g.RightEdge[j], (float)k / lanes);
                AddShadedQuad(Asphalt, a, b, e, d, SurfaceGrain.Asphalt(c, a), SurfaceGrain.Asphalt(c, b), SurfaceGrain.Asphalt(c, e), SurfaceGrain.Asphalt(c, d));
            }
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
        FindBrakingPoints();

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

    /// <summary>
    /// Finds where the tighter bends begin. The cars lay their own skid marks now; the draws that placed the painted
    /// ones are still made, so everything drawn after them (the scenery) stays where it always stood.
    /// </summary>
    private void FindBrakingPoints()
    {
        var n = _g.SampleCount;
        var ds = _g.SampleSpacing;
        var i = 0;
        while (i < n)
        {
            var r = 1f / MathF.Max(1e-6f, MathF.Abs(_g.Curvature[i]));
            if (r > 45f) { i++; continue; }
            _brakingPoints.Add(i * ds);
            var marks = _rng.Next(2, 5);
            for (var m = 0; m < marks; m++)
            {
                _rng.Range(8f, 22f);
                _rng.Range(0f, 15f);
                _rng.Range(-_g.HalfWidth * 0.45f, _g.HalfWidth * 0.45f);
            }
            // Skip to the end of this bend.
            while (i < n && 1f / MathF.Max(1e-6f, MathF.Abs(_g.Curvature[i])) < 70f) i++;
            i += (int)(20 / ds);
        }
    }

    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
