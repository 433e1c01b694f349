/*
 * Draws three advert pictures in code and pairs each with its words. The first read of All runs
 * the lazy factory, which calls one draw method per advert and keeps the finished list for later
 * reads. Each draw method prepares its data and hands Paint a function from a picture position to
 * a colour; Paint calls it four times per pixel and averages the answers. CarAt is shared by the
 * car and editor pictures and returns null outside the car, so the calling shader goes on to its
 * background. Within a shader the first matching test wins, so the tests run from front to back.
 */
using Chicane.Engine.Rendering;

namespace Chicane.Game.Services.Ads;

/// <summary>One house ad: a picture drawn by our code and its words.</summary>
public sealed record HouseCreative(string Name, Sprite Picture, string Headline, string Copy, string CallToAction);

/// <summary>The house ads the advertising layer shows in turn: the tracks, the cars and the team editor.</summary>
public static class HouseCreatives
{
    /// <summary>
    /// The drawings use literal coordinates laid out for 480 by 270, such as the circuit's centre
    /// at (240, 135), so changing the size alone crops or misplaces them.
    /// </summary>
    public const int Width = 480;
    public const int Height = 270;

    /// <summary>
    /// The factory uses colour fields declared further down. That works because it runs on the
    /// first read of All, after the static fields are set; drawing directly in this initializer
    /// would find them still at their defaults.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<HouseCreative>> all = new(() =>
    [
        new HouseCreative("tracks", new Sprite(DrawTrack(), Width, Height),
            "Eight circuits to master",
            "Fast sweepers, tight hairpins and long DRS straights. Win money in quick races and championships to unlock them all.",
            "Choose one when you set up a race"),
        new HouseCreative("cars", new Sprite(DrawCar(), Width, Height),
            "Twenty cars on the grid",
            "Ten teams, two drivers each, and a junior series for the brave. Pick your car and chase the pole.",
            "Choose your car before each race"),
        new HouseCreative("editor", new Sprite(DrawEditor(), Width, Height),
            "Your team, your colours",
            "The team editor renames every team and driver and paints each team's livery.",
            "Unlock the team editor in the menu"),
    ]);

    public static IReadOnlyList<HouseCreative> All => all.Value;

    // ---- drawing ----

    private delegate Color32? Shader(float x, float y);

    /// <summary>Fills an image from a shader, 2×2 samples per pixel for smooth edges.</summary>
    private static PixelImage Paint(string name, Shader shade)
    {
        var img = new PixelImage(name, Width, Height);
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (var s = 0; s < 4; s++)
                {
                    // The low bit of s picks the column and the high bit the row, giving offsets
                    // 0.25 and 0.75 each way. A null from the shader counts as black.
                    var c = shade(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1)) ?? Color32.Black;
                    r += c.R;
                    g += c.G;
                    b += c.B;
                }
                img[x, y] = new Color32((byte)(r / 4), (byte)(g / 4), (byte)(b / 4));
            }
        img.Touch();
        return img;
    }

    private static readonly Color32 Grass = new(58, 132, 64);
    private static readonly Color32 GrassDark = new(50, 118, 56);
    private static readonly Color32 Asphalt = new(62, 64, 70);
    private static readonly Color32 KerbRed = new(214, 40, 40);
    private static readonly Color32 White = new(245, 245, 245);

    /// <summary>A circuit seen from above: a closed ribbon of asphalt with red and white kerbs, a chequered line and three cars.</summary>
    private static PixelImage DrawTrack()
    {
        const int n = 720;
        // Must stay above the kerb's outer edge of 18, or cells near that edge would go unstamped
        // and turn to grass.
        const float reach = 20f;
        var pts = new System.Numerics.Vector2[n];
        for (var i = 0; i < n; i++)
        {
            // Half a degree per step. The last point stops one step short of the first, and
            // neighbours lie under 3 pixels apart, so the nearest point stands in for the nearest
            // place on the curve.
            var t = 2 * MathF.PI * i / n;
            pts[i] = new System.Numerics.Vector2(
                240 + 175 * MathF.Cos(t) + 28 * MathF.Cos(3 * t),
                135 + 88 * MathF.Sin(t) - 26 * MathF.Sin(2 * t));
        }
        // Distance to the centre line on a grid at twice the resolution (one cell per sample), stamped point by point.
        const int gw = Width * 2, gh = Height * 2;
        var dist = new float[gw * gh];
        var nearest = new int[gw * gh];
        // Cells no point reaches keep this value and fall through to grass. Their nearest index
        // stays 0, which is harmless because it is read only for distances below 18.
        Array.Fill(dist, float.MaxValue);
        for (var i = 0; i < n; i++)
        {
            var c = pts[i] * 2;
            var r = (int)(reach * 2) + 1;
            for (var gy = Math.Max(0, (int)c.Y - r); gy <= Math.Min(gh - 1, (int)c.Y + r); gy++)
                for (var gx = Math.Max(0, (int)c.X - r); gx <= Math.Min(gw - 1, (int)c.X + r); gx++)
                {
                    // Halving turns grid cells back into picture pixels, the unit of the road and
                    // kerb widths.
                    var d = System.Numerics.Vector2.Distance(new System.Numerics.Vector2(gx + 0.5f, gy + 0.5f), c) / 2;
                    if (d < dist[gy * gw + gx])
                    {
                        dist[gy * gw + gx] = d;
                        nearest[gy * gw + gx] = i;
                    }
                }
        }
        var cars = new[] { (40, new Color32(30, 110, 230)), (68, new Color32(255, 180, 0)), (400, new Color32(230, 40, 60)) };
        return Paint("house-ad-tracks", (x, y) =>
        {
            var p = new System.Numerics.Vector2(x, y);
            // Paint's samples fall on cell centres: x = 10.75 doubles to 21.5, the middle of cell
            // 21.
            var cell = Math.Min(gh - 1, (int)(y * 2)) * gw + Math.Min(gw - 1, (int)(x * 2));
            var d = dist[cell];
            var at = nearest[cell];
            foreach (var (index, colour) in cars)
                if (System.Numerics.Vector2.Distance(p, pts[index]) < 6.5f) return colour;
            if (d < 14)
            {
                // Points 0 to 4 form the line, with three bands of distance on each side. At
                // distance 5, point 2 gives 1 + 1, even, so white; point 0 gives 1 + 0, so
                // asphalt.
                if (at <= 4 && ((int)(d / 4.7f) + at / 2) % 2 == 0) return White;
                return Asphalt;
            }
            // Eight points per stripe make 90 stripes, an even number, so the colours still
            // alternate where point 719 meets point 0.
            if (d < 18) return (at / 8) % 2 == 0 ? KerbRed : White;
            return ((int)(x + y) / 24) % 2 == 0 ? Grass : GrassDark;
        });
    }

    /// <summary>One car at a scale, pointing up: wheels, wings, nose, sidepods, cockpit and a stripe.</summary>
    private static Color32? CarAt(float x, float y, float cx, float cy, float length, Color32 body, Color32 accent)
    {
        var u = (x - cx) / length;
        // Measured in car lengths from the centre, and flipped because y grows downwards: positive
        // v is towards the nose.
        var v = (cy - y) / length;
        if (Math.Abs(u) > 0.3f || Math.Abs(v) > 0.5f) return null;
        var au = Math.Abs(u);
        if (au > 0.17f && au < 0.27f && ((v > 0.2f && v < 0.36f) || (v > -0.38f && v < -0.2f))) return new Color32(22, 22, 26);
        if (v > 0.41f && v < 0.47f && au < 0.26f) return accent;
        if (v < -0.40f && v > -0.48f && au < 0.2f) return accent;
        // The half-width tapers from about 0.083 at v = 0.1 to 0.035 at the tip. The front wing
        // was tested earlier, so it covers the tip.
        if (v > 0.1f && v < 0.44f && au < 0.035f + (0.44f - v) * 0.14f) return au < 0.015f ? accent : body;
        if (v >= -0.36f && v <= 0.1f && au < 0.15f - (v < -0.25f ? (-0.25f - v) * 0.6f : 0))
        {
            // Scaled so that the cockpit's ellipse becomes a unit circle. It is tested before the
            // stripe, which would otherwise run across it.
            var cu = u / 0.055f;
            var cv = (v + 0.02f) / 0.09f;
            if (cu * cu + cv * cv < 1) return new Color32(20, 24, 32);
            return au < 0.02f ? accent : body;
        }
        return null;
    }

    /// <summary>A car at speed on asphalt: streaks behind it and the racing line's kerb at the side.</summary>
    private static PixelImage DrawCar()
    {
        var body = new Color32(220, 36, 48);
        var accent = White;
        return Paint("house-ad-cars", (x, y) =>
        {
            if (CarAt(x, y, 250, 135, 210, body, accent) is { } c) return c;
            // Within 60 pixels of the car's middle this picks four columns, each under 3 pixels
            // wide and about 30 apart.
            var streak = (int)(x * 0.37f) % 11 == 0 && y > 180 && y < 260 && Math.Abs(x - 250) < 60;
            if (streak) return new Color32(110, 112, 120);
            if (x < 40) return ((int)y / 18) % 2 == 0 ? KerbRed : White;
            if (x < 52) return Grass;
            var lane = Math.Abs(x - 420) < 3 && ((int)y / 24) % 2 == 0;
            return lane ? new Color32(220, 220, 210) : Asphalt;
        });
    }

    /// <summary>Three cars in different liveries on a garage floor, with the paint swatches below.</summary>
    private static PixelImage DrawEditor()
    {
        (Color32 Body, Color32 Accent)[] liveries =
        [
            (new Color32(20, 90, 210), new Color32(255, 210, 0)),
            (new Color32(250, 130, 0), new Color32(20, 20, 30)),
            (new Color32(0, 160, 120), White),
        ];
        Color32[] swatches = [new(220, 36, 48), new(250, 130, 0), new(255, 210, 0), new(0, 160, 120), new(20, 90, 210), new(130, 60, 200), new(240, 240, 240), new(30, 30, 36)];
        return Paint("house-ad-editor", (x, y) =>
        {
            // The centres fall at 110, 240 and 370, and each car reaches at most 45 pixels
            // sideways, so the cars cannot overlap.
            for (var i = 0; i < liveries.Length; i++)
                if (CarAt(x, y, 110 + 130 * i, 105, 150, liveries[i].Body, liveries[i].Accent) is { } c) return c;
            if (y > 205 && y < 250)
            {
                var slot = (int)((x - 40) / 50);
                // Position within a 50-pixel slot, with margins left as gaps: x = 100 is 10 into
                // slot 1 and is painted, x = 95 is 5 in and is floor. Just left of x = 40 the cast
                // truncates to slot 0, and the negative offset rejects it.
                var inSlot = (x - 40) - slot * 50;
                if (slot >= 0 && slot < swatches.Length && inSlot > 6 && inSlot < 44) return swatches[slot];
            }
            var tile = (((int)x / 40) + ((int)y / 40)) % 2 == 0;
            return tile ? new Color32(70, 74, 84) : new Color32(78, 82, 92);
        });
    }
}
