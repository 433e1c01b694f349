using System.Numerics;
using Chicane.Engine.Rendering;

namespace Chicane.Game.Cars.Art;

/// <summary>The two or three colours a team paints its cars in.</summary>
public readonly record struct LiveryColours(Color32 Primary, Color32 Secondary, Color32 Accent)
{
    /// <summary>
    /// The colour that stands for the team in text and on the car's marker: the primary colour, or the
    /// secondary one when the primary is too dark to read on the game's dark panels.
    /// </summary>
    public Color32 Label => Luminance(Primary) >= 50 ? Primary : Secondary;

    /// <summary>The driver's helmet: the accent colour, or a lighter team colour when the accent would vanish in the dark cockpit.</summary>
    public Color32 Helmet => Luminance(Accent) >= 80 ? Accent : Luminance(Secondary) >= 80 ? Secondary : new Color32(240, 240, 240);

    internal static float Luminance(Color32 c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}

/// <summary>
/// The cars as our own code draws them: a top-down single-seater (front and rear wings, four wheels, nose,
/// side pods, cockpit and helmet) in each of the 20 liveries — 0..9 the ten teams, 10..19 the ten junior
/// teams — and the small sprites that go with a car: the off-track indicator, the player marker and the
/// team-colour marker. Every sprite's nose (or arrow) points along local +y, the top of its picture.
/// Pictures are drawn once and kept; the same livery number always returns the same sprite.
/// </summary>
public static class CarArt
{
    public const int LiveryCount = 20;

    /// <summary>Size of a car sprite in world units (metres): the width across and the length nose to tail.</summary>
    public const float Width = 2.0f, Length = 4.2f;

    /// <summary>Picture resolution: pixels per metre of the car pictures.</summary>
    public const int PixelsPerMetre = 24;

    private static readonly LiveryColours[] Colours =
    [
        // The ten teams.
        new(new(228, 52, 132), new(72, 28, 112), new(250, 250, 250)),   // 0 magenta, purple, white
        new(new(206, 28, 32), new(28, 28, 30), new(250, 202, 40)),      // 1 red, black, yellow
        new(new(0, 156, 148), new(204, 208, 214), new(24, 26, 30)),     // 2 teal, silver, black
        new(new(196, 200, 206), new(26, 26, 32), new(0, 196, 228)),     // 3 silver, black, cyan
        new(new(244, 128, 20), new(22, 40, 92), new(250, 250, 250)),    // 4 orange, navy, white
        new(new(28, 52, 142), new(244, 244, 244), new(222, 40, 40)),    // 5 navy, white, red
        new(new(62, 66, 76), new(152, 222, 40), new(250, 250, 250)),    // 6 graphite, lime, white
        new(new(22, 102, 62), new(222, 182, 64), new(250, 250, 250)),   // 7 racing green, gold, white
        new(new(84, 172, 232), new(250, 250, 250), new(24, 44, 100)),   // 8 sky blue, white, navy
        new(new(250, 212, 32), new(26, 26, 28), new(250, 250, 250)),    // 9 yellow, black, white
        // The ten junior teams.
        new(new(244, 244, 244), new(200, 22, 42), new(30, 30, 34)),     // 10 white, red
        new(new(164, 212, 242), new(22, 62, 124), new(250, 250, 250)),  // 11 ice blue, deep blue
        new(new(46, 46, 52), new(242, 102, 22), new(210, 210, 210)),    // 12 charcoal, orange
        new(new(122, 62, 204), new(250, 214, 40), new(250, 250, 250)),  // 13 violet, yellow
        new(new(20, 20, 24), new(214, 176, 70), new(120, 120, 128)),    // 14 black, gold
        new(new(172, 92, 42), new(242, 226, 192), new(40, 30, 24)),     // 15 copper, cream
        new(new(132, 132, 138), new(242, 112, 152), new(30, 30, 34)),   // 16 granite, pink
        new(new(250, 112, 82), new(30, 180, 190), new(250, 250, 250)),  // 17 coral, turquoise
        new(new(0, 190, 222), new(40, 44, 52), new(250, 250, 250)),     // 18 cyan, graphite
        new(new(40, 170, 110), new(250, 250, 250), new(20, 24, 22)),    // 19 jade, white, black
    ];

    private static readonly Sprite?[] Cars = new Sprite?[LiveryCount];
    private static readonly Dictionary<Color32, Sprite> CustomCars = new();
    private static readonly Lock Gate = new();
    private static Sprite? offTrack, playerMarker, teamMarker;

    /// <summary>The colours of a livery number (0..19).</summary>
    public static LiveryColours TeamColours(int livery) => Colours[Check(livery)];

    /// <summary>The team colour of a livery as an HTML colour text ("#RRGGBB"), as the race tables and markers use it.</summary>
    public static string TeamColorHtml(int livery) => TeamColours(livery).Label.ToHtml();

    /// <summary>The team colours of every livery by livery number, as HTML colour texts.</summary>
    public static IReadOnlyList<string> TeamColorTexts => Enumerable.Range(0, LiveryCount).Select(TeamColorHtml).ToList();

    /// <summary>The car in a livery (0..19), <see cref="Width"/> × <see cref="Length"/> world units, nose up.</summary>
    public static Sprite Livery(int livery)
    {
        Check(livery);
        lock (Gate)
            return Cars[livery] ??= new Sprite(DrawCar("car livery " + livery, Colours[livery]), Width, Length);
    }

    /// <summary>The car sprites of every livery, by livery number.</summary>
    public static IReadOnlyList<Sprite> Liveries => Enumerable.Range(0, LiveryCount).Select(Livery).ToList();

    /// <summary>A car in colours of its own (a tutorial car, a preview), kept per primary colour.</summary>
    public static Sprite Custom(LiveryColours colours)
    {
        lock (Gate)
        {
            if (!CustomCars.TryGetValue(colours.Primary, out var s))
            {
                s = new Sprite(DrawCar("car " + colours.Primary.ToHtml(), colours), Width, Length);
                CustomCars[colours.Primary] = s;
            }
            return s;
        }
    }

    /// <summary>
    /// Shown round a car while it is off the track: an amber warning ring with a translucent fill,
    /// a little larger than the car (2.8 × 5.2 world units), centred on it.
    /// </summary>
    public static Sprite OffTrackIndicator()
    {
        lock (Gate)
            return offTrack ??= new Sprite(DrawOffTrack(), 2.8f, 5.2f);
    }

    /// <summary>
    /// Marks the player's car: a bright chevron pointing along local +y, 1.6 × 1.2 world units; place it a
    /// little ahead of the car's nose (about local y = 3.2) or above the car.
    /// </summary>
    public static Sprite PlayerMarker()
    {
        lock (Gate)
            return playerMarker ??= new Sprite(DrawChevron(), 1.6f, 1.2f);
    }

    /// <summary>
    /// The team-colour marker: a white roundel with a dark rim, 0.9 × 0.9 world units, meant to be tinted
    /// with the team colour (the rim stays dark under any tint).
    /// </summary>
    public static Sprite TeamMarker()
    {
        lock (Gate)
            return teamMarker ??= new Sprite(DrawRoundel(), 0.9f, 0.9f);
    }

    private static int Check(int livery) =>
        livery is >= 0 and < LiveryCount ? livery : throw new ArgumentOutOfRangeException(nameof(livery), livery, $"livery numbers are 0 to {LiveryCount - 1}");

    // ---- Drawing -------------------------------------------------------------------------------------

    private static readonly Color32 Tyre = new(28, 28, 30);
    private static readonly Color32 TyreEdge = new(62, 62, 66);
    private static readonly Color32 Carbon = new(36, 38, 42);
    private static readonly Color32 Cockpit = new(16, 16, 20);

    private static PixelImage DrawCar(string name, LiveryColours c)
    {
        var canvas = new ShapeCanvas(name, (int)(Width * PixelsPerMetre), (int)(Length * PixelsPerMetre), Width, Length);
        var primary = c.Primary;
        var light = Shade(primary, 1.18f);
        var dark = Shade(primary, 0.78f);

        // Wheels first: the body and wings overlap their inner edges.
        foreach (var side in new[] { -1f, 1f })
        {
            canvas.Rect(side * 0.8f, 1.25f, 0.36f, 0.62f, Tyre);
            canvas.Rect(side * 0.8f, -1.32f, 0.42f, 0.72f, Tyre);
            canvas.Rect(side * (0.8f + 0.13f), 1.25f, 0.05f, 0.56f, TyreEdge);
            canvas.Rect(side * (0.8f + 0.15f), -1.32f, 0.05f, 0.66f, TyreEdge);
            // Suspension arms from the body to the wheels.
            canvas.Line(new(side * 0.18f, 1.38f), new(side * 0.66f, 1.3f), 0.05f, Carbon);
            canvas.Line(new(side * 0.2f, 1.1f), new(side * 0.66f, 1.18f), 0.05f, Carbon);
            canvas.Line(new(side * 0.4f, -1.2f), new(side * 0.62f, -1.26f), 0.06f, Carbon);
            canvas.Line(new(side * 0.4f, -1.48f), new(side * 0.62f, -1.4f), 0.06f, Carbon);
        }

        // Rear wing with its end plates.
        canvas.Rect(0, -1.9f, 1.56f, 0.34f, c.Secondary);
        canvas.Rect(0, -1.84f, 1.56f, 0.08f, c.Accent);
        canvas.Rect(-0.8f, -1.9f, 0.07f, 0.4f, Carbon);
        canvas.Rect(0.8f, -1.9f, 0.07f, 0.4f, Carbon);

        // Body: nose, cockpit, side pods and engine cover in one outline, then its lit side.
        Vector2[] body =
        [
            new(0, 1.96f), new(0.13f, 1.9f), new(0.2f, 1.2f), new(0.3f, 0.72f), new(0.62f, 0.38f), new(0.66f, -0.3f),
            new(0.52f, -0.95f), new(0.3f, -1.45f), new(0.22f, -1.72f), new(-0.22f, -1.72f), new(-0.3f, -1.45f), new(-0.52f, -0.95f),
            new(-0.66f, -0.3f), new(-0.62f, 0.38f), new(-0.3f, 0.72f), new(-0.2f, 1.2f), new(-0.13f, 1.9f),
        ];
        canvas.Polygon(body, primary);
        Vector2[] litSide = [new(-0.6f, 0.3f), new(-0.42f, 0.32f), new(-0.46f, -0.6f), new(-0.34f, -1.1f), new(-0.4f, -1.0f), new(-0.62f, -0.3f)];
        canvas.Polygon(litSide, light);
        Vector2[] shadeSide = [new(0.6f, 0.3f), new(0.62f, -0.3f), new(0.4f, -1.0f), new(0.34f, -1.1f), new(0.46f, -0.6f), new(0.42f, 0.32f)];
        canvas.Polygon(shadeSide, dark);
        // Side pod intakes.
        canvas.Rect(-0.5f, 0.36f, 0.22f, 0.07f, Carbon);
        canvas.Rect(0.5f, 0.36f, 0.22f, 0.07f, Carbon);

        // A stripe in the second colour down the nose and the engine cover, with an accent line in it.
        canvas.Polygon([new(0, 1.9f), new(0.07f, 1.86f), new(0.11f, 1.0f), new(-0.11f, 1.0f), new(-0.07f, 1.86f)], c.Secondary);
        canvas.Polygon([new(0.16f, -0.3f), new(0.2f, -1.0f), new(0.12f, -1.66f), new(-0.12f, -1.66f), new(-0.2f, -1.0f), new(-0.16f, -0.3f)], c.Secondary);
        canvas.Rect(0, -0.95f, 0.06f, 1.2f, c.Accent);

        // Front wing across the nose, with end plates and a flap in the accent colour.
        canvas.Rect(0, 1.86f, 1.9f, 0.22f, c.Secondary);
        canvas.Rect(0, 1.78f, 1.7f, 0.06f, c.Accent);
        canvas.Rect(-0.95f, 1.86f, 0.07f, 0.32f, Carbon);
        canvas.Rect(0.95f, 1.86f, 0.07f, 0.32f, Carbon);

        // Cockpit opening, the protective hoop and the driver's helmet with its visor.
        canvas.Ellipse(new(0, 0.28f), 0.21f, 0.42f, Cockpit);
        canvas.Line(new(-0.19f, 0.45f), new(0, 0.74f), 0.07f, Carbon);
        canvas.Line(new(0.19f, 0.45f), new(0, 0.74f), 0.07f, Carbon);
        canvas.Ellipse(new(0, 0.26f), 0.15f, 0.17f, c.Helmet);
        canvas.Ellipse(new(0, 0.33f), 0.12f, 0.06f, new Color32(30, 34, 44));
        canvas.Ellipse(new(-0.05f, 0.22f), 0.04f, 0.05f, Shade(c.Helmet, 1.25f));
        // Airbox above the driver's head.
        canvas.Ellipse(new(0, -0.12f), 0.1f, 0.14f, Carbon);
        return canvas.Finish();
    }

    private static PixelImage DrawOffTrack()
    {
        var canvas = new ShapeCanvas("off-track indicator", 56, 104, 2.8f, 5.2f);
        var amber = new Color32(255, 176, 0);
        canvas.Ellipse(Vector2.Zero, 1.38f, 2.58f, amber.WithAlpha(210));
        canvas.Ellipse(Vector2.Zero, 1.22f, 2.42f, new Color32(255, 190, 40, 70), replace: true);
        return canvas.Finish();
    }

    private static PixelImage DrawChevron()
    {
        var canvas = new ShapeCanvas("player marker", 48, 36, 1.6f, 1.2f);
        Vector2[] outline = [new(0, 0.6f), new(0.8f, -0.5f), new(0, -0.18f), new(-0.8f, -0.5f)];
        canvas.Polygon(outline, new Color32(20, 20, 24, 220));
        Vector2[] inner = [new(0, 0.42f), new(0.58f, -0.38f), new(0, -0.05f), new(-0.58f, -0.38f)];
        canvas.Polygon(inner, new Color32(255, 232, 40));
        return canvas.Finish();
    }

    private static PixelImage DrawRoundel()
    {
        var canvas = new ShapeCanvas("team marker", 24, 24, 0.9f, 0.9f);
        canvas.Ellipse(Vector2.Zero, 0.45f, 0.45f, new Color32(20, 20, 24));
        canvas.Ellipse(Vector2.Zero, 0.36f, 0.36f, Color32.White);
        return canvas.Finish();
    }

    internal static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Clamp(c.R * f + (f > 1 ? 18 : 0), 0, 255), (byte)Math.Clamp(c.G * f + (f > 1 ? 18 : 0), 0, 255), (byte)Math.Clamp(c.B * f + (f > 1 ? 18 : 0), 0, 255), c.A);

    /// <summary>
    /// Paints shapes given in metres (origin at the picture's centre, y up) into a picture with 4 × 4
    /// samples per pixel, so edges come out smooth.
    /// </summary>
    private sealed class ShapeCanvas
    {
        private const int Sub = 4;
        private readonly int _w, _h;
        private readonly Color32[] _samples;
        private readonly float _sx, _sy;
        private readonly string _name;

        public ShapeCanvas(string name, int width, int height, float worldWidth, float worldHeight)
        {
            _name = name;
            _w = width * Sub;
            _h = height * Sub;
            _samples = new Color32[_w * _h];
            _sx = _w / worldWidth;
            _sy = _h / worldHeight;
        }

        private Vector2 ToSample(Vector2 p) => new(_w / 2f + p.X * _sx, _h / 2f - p.Y * _sy);

        public void Rect(float cx, float cy, float w, float h, Color32 c) =>
            Polygon([new(cx - w / 2, cy - h / 2), new(cx + w / 2, cy - h / 2), new(cx + w / 2, cy + h / 2), new(cx - w / 2, cy + h / 2)], c);

        public void Line(Vector2 a, Vector2 b, float width, Color32 c)
        {
            var d = Vector2.Normalize(b - a);
            var n = new Vector2(-d.Y, d.X) * (width / 2);
            Polygon([a + n, b + n, b - n, a - n], c);
        }

        public void Ellipse(Vector2 centre, float rx, float ry, Color32 c, bool replace = false)
        {
            var min = ToSample(centre + new Vector2(-rx, ry));
            var max = ToSample(centre + new Vector2(rx, -ry));
            for (var y = Math.Max(0, (int)min.Y); y <= Math.Min(_h - 1, (int)max.Y); y++)
                for (var x = Math.Max(0, (int)min.X); x <= Math.Min(_w - 1, (int)max.X); x++)
                {
                    var px = ((x + 0.5f - _w / 2f) / _sx - centre.X) / rx;
                    var py = ((_h / 2f - (y + 0.5f)) / _sy - centre.Y) / ry;
                    if (px * px + py * py <= 1) Put(x, y, c, replace);
                }
        }

        /// <summary>A simple polygon (convex or not), filled by the even-odd rule.</summary>
        public void Polygon(IReadOnlyList<Vector2> points, Color32 c)
        {
            var pts = points.Select(ToSample).ToArray();
            var y0 = Math.Max(0, (int)pts.Min(p => p.Y));
            var y1 = Math.Min(_h - 1, (int)MathF.Ceiling(pts.Max(p => p.Y)));
            var xs = new List<float>();
            for (var y = y0; y <= y1; y++)
            {
                var sy = y + 0.5f;
                xs.Clear();
                for (var i = 0; i < pts.Length; i++)
                {
                    var a = pts[i];
                    var b = pts[(i + 1) % pts.Length];
                    if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                        xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                }
                xs.Sort();
                for (var k = 0; k + 1 < xs.Count; k += 2)
                {
                    var from = Math.Max(0, (int)MathF.Ceiling(xs[k] - 0.5f));
                    var to = Math.Min(_w - 1, (int)MathF.Floor(xs[k + 1] - 0.5f));
                    for (var x = from; x <= to; x++) Put(x, y, c, false);
                }
            }
        }

        private void Put(int x, int y, Color32 c, bool replace)
        {
            ref var d = ref _samples[y * _w + x];
            if (replace || c.A == 255 || d.A == 0) { d = c; return; }
            var a = c.A / 255f;
            var under = d;
            var outA = a + under.A / 255f * (1 - a);
            byte Mix(byte top, byte bottom) => (byte)Math.Clamp((top * a + bottom * (under.A / 255f) * (1 - a)) / outA, 0, 255);
            d = new Color32(Mix(c.R, under.R), Mix(c.G, under.G), Mix(c.B, under.B), (byte)(outA * 255));
        }

        /// <summary>Averages the samples into pixels (colour weighted by coverage, so edges do not darken).</summary>
        public PixelImage Finish()
        {
            var image = new PixelImage(_name, _w / Sub, _h / Sub);
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (var j = 0; j < Sub; j++)
                        for (var i = 0; i < Sub; i++)
                        {
                            var s = _samples[(y * Sub + j) * _w + x * Sub + i];
                            var w = s.A / 255f;
                            r += s.R * w; g += s.G * w; b += s.B * w; a += w;
                        }
                    image[x, y] = a <= 0 ? Color32.Clear : new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / (Sub * Sub) * 255));
                }
            image.Touch();
            return image;
        }
    }
}
