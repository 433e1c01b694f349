/*
 * Builds two toggle buttons under a row object and rasterises their badges in code, so no image
 * files are needed. Build makes the row and calls Switch for each half, and BuildTopRight calls
 * Build and then moves the row. The badges come from two lazy sprite pairs, which Draw fills by
 * testing sample points against a shape function and blending the counts. Later builds reuse the
 * same sprite arrays, so changing an element would affect every switch made from them.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;

namespace Chicane.Game.Services.Audio;

/// <summary>
/// The music and sound-effects switches of the menus, side by side, with pictures drawn by our own code:
/// a note for the music and a speaker for the effects, struck through in red when off.
/// </summary>
public static class SoundButtons
{
    public const float Size = 72f;
    public const float Gap = 16f;

    /// <summary>The two switches in a row under <paramref name="parent"/> (a canvas or a panel), centred on (0, 0) of the row.</summary>
    public static (EnableDisableSounds Music, EnableDisableSounds Sound) Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var scene = parent.GameObject.Scene ?? throw new InvalidOperationException("the parent is not in a scene");
        var row = scene.CreateObject("SoundSwitches", parent);
        row.AddComponent<UiRect>(r =>
        {
            // Two squares and one gap: 2 * 72 + 16 = 160 wide. The switches sit at -44 and +44, so
            // they fill the row to both ends.
            r.Size = new Vector2(2 * Size + Gap, Size);
            r.Raycast = false;
        });
        var music = Switch(scene, row.Transform, "MusicSwitch", 0, new Vector2(-(Size + Gap) / 2, 0), MusicPictures.Value);
        var sound = Switch(scene, row.Transform, "SoundSwitch", 1, new Vector2((Size + Gap) / 2, 0), SpeakerPictures.Value);
        return (music, sound);
    }

    /// <summary>Places the row in the top-right corner of a 1280×720 canvas.</summary>
    public static (EnableDisableSounds Music, EnableDisableSounds Sound) BuildTopRight(Transform canvas)
    {
        var switches = Build(canvas);
        // Build returns only the switches, so the row is reached as the parent they share.
        var row = switches.Music.Transform.Parent!;
        // The row's origin is its centre, so half its width (Size + Gap / 2 = 80) and half its
        // height (36) come off along with a margin of 24. On 1280×720 that gives (536, 300).
        row.LocalPosition = new Vector2(Canvas.Size.X / 2 - Size - Gap / 2 - 24, Canvas.Size.Y / 2 - Size / 2 - 24);
        return switches;
    }

    private static EnableDisableSounds Switch(Scene scene, Transform parent, string name, int which, Vector2 at, Sprite[] pictures)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<UiRect>(r => r.Size = new Vector2(Size, Size));
        // Index 1 is the "on" picture and 0 the "off" one, the order in which Pictures builds
        // them.
        var image = o.AddComponent<Image>(i => i.Sprite = pictures[1]);
        var sw = o.AddComponent<EnableDisableSounds>(e =>
        {
            e.MusicSound = which;
            e.sprites = pictures;
        });
        // Added last because it needs both the image it targets and the switch whose OnClick it
        // calls.
        o.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            b.onClick.Add(sw.OnClick);
            // The effects setting is looked up at each click, not when the button is built.
            b.onClick.Add(() => { if (UI.UiFactory.EffectsOn(o.Scene!.Host)) AudioManager.instance?.PlaySound(GameSounds.Click); });
        });
        return sw;
    }

    // ---- the pictures ----

    private static readonly Lazy<Sprite[]> MusicPictures = new(() => Pictures("music", DrawNote));
    /// <summary>
    /// Being lazy matters beyond saving work: static fields initialise in textual order, so drawing
    /// here at once would use the colours below before they were set.
    /// </summary>
    private static readonly Lazy<Sprite[]> SpeakerPictures = new(() => Pictures("sound", DrawSpeaker));

    private const int Px = 96;
    private static readonly Color32 Face = new(30, 38, 52);
    private static readonly Color32 Rim = new(235, 240, 248);
    private static readonly Color32 Ink = new(255, 255, 255);
    private static readonly Color32 OffInk = new(140, 148, 160);
    private static readonly Color32 Strike = new(230, 60, 50);

    private static Sprite[] Pictures(string name, Func<float, float, bool> icon) =>
    [
        new Sprite(Draw($"{name}-off", icon, off: true), Size, Size),
        new Sprite(Draw($"{name}-on", icon, off: false), Size, Size),
    ];

    /// <summary>A round badge with the icon; off greys the icon and strikes it through.</summary>
    private static PixelImage Draw(string name, Func<float, float, bool> icon, bool off)
    {
        var img = new PixelImage(name, Px, Px);
        for (var y = 0; y < Px; y++)
            for (var x = 0; x < Px; x++)
            {
                Color32 c = Color32.Clear;
                // 4×4 samples per pixel give smooth edges.
                float rim = 0, face = 0, ink = 0, strike = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var u = (x + (sx + 0.5f) / 4) / Px * 2 - 1;
                        // Image rows run downwards, so v is flipped to make up positive; both axes
                        // span -1 to 1 across the picture.
                        var v = 1 - (y + (sy + 0.5f) / 4) / Px * 2;
                        var r = MathF.Sqrt(u * u + v * v);
                        // Samples outside the disc count for nothing, which leaves edge pixels
                        // partly transparent.
                        if (r > 0.98f) continue;
                        if (r > 0.88f) { rim++; continue; }
                        face++;
                        // The distance to the diagonal u + v = 0 is |u + v| / √2, so the bar
                        // reaches 0.09 to each side, from upper left to lower right. A struck
                        // sample is not also counted as ink.
                        if (off && Math.Abs(u + v) < 0.09f * MathF.Sqrt(2) && r < 0.8f) strike++;
                        else if (icon(u, v)) ink++;
                    }
                const float n = 16f;
                c = Blend(c, Rim, rim / n);
                c = Blend(c, Face, face / n);
                c = Blend(c, off ? OffInk : Ink, ink / n, over: true);
                c = Blend(c, Strike, strike / n, over: true);
                img[x, y] = c;
            }
        img.Touch();
        return img;
    }

    /// <summary>
    /// Without over, the share adds to the alpha; with it, the colour is painted on and the alpha
    /// stays. Rim and face at half a pixel each give alpha 127, then 254, with a colour about
    /// midway between them.
    /// </summary>
    private static Color32 Blend(Color32 under, Color32 top, float share, bool over = false)
    {
        if (share <= 0) return under;
        if (!over)
        {
            // Coverage of disjoint areas adds up.
            var a = Math.Min(255, under.A + (int)(share * 255));
            var t = share * 255 / Math.Max(1, a);
            return new Color32(Mix(under.R, top.R, t), Mix(under.G, top.G, t), Mix(under.B, top.B, t), (byte)a);
        }
        return new Color32(Mix(under.R, top.R, share), Mix(under.G, top.G, share), Mix(under.B, top.B, share), under.A);
    }

    /// <summary>
    /// Clamping t is needed because Blend truncates alpha: 0.5 * 255 / 127 is slightly above 1.
    /// </summary>
    private static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * Math.Clamp(t, 0, 1)), 0, 255);

    /// <summary>Two quavers joined by a beam.</summary>
    private static bool DrawNote(float u, float v)
    {
        static bool Head(float u, float v, float cx, float cy)
        {
            var du = (u - cx) / 0.17f;
            var dv = (v - cy) / 0.12f;
            // Tilted ellipse.
            var a = du * 0.9f + dv * 0.45f;
            var b = -du * 0.45f + dv * 0.9f;
            return a * a + b * b < 1f;
        }
        if (Head(u, v, -0.28f, -0.36f) || Head(u, v, 0.3f, -0.26f)) return true;
        if (u > -0.16f && u < -0.08f && v > -0.36f && v < 0.46f) return true;
        if (u > 0.42f && u < 0.50f && v > -0.26f && v < 0.56f) return true;
        // The beam rises from the left stem to the right one.
        var beamLow = 0.34f + (u + 0.16f) / 0.66f * 0.1f;
        // The beam's lower edge climbs from 0.34 to 0.44, and both stems end inside its 0.16
        // thickness, so no gap shows.
        return u > -0.16f && u < 0.50f && v > beamLow && v < beamLow + 0.16f;
    }

    /// <summary>A speaker cone with two sound waves.</summary>
    private static bool DrawSpeaker(float u, float v)
    {
        if (u > -0.56f && u < -0.32f && Math.Abs(v) < 0.18f) return true;
        // The cone's half-height grows from 0.18, matching the box on its left, to 0.48 at the
        // mouth; at u = -0.15 it is 0.33.
        if (u >= -0.32f && u < 0.02f && Math.Abs(v) < 0.18f + (u + 0.32f) / 0.34f * 0.30f) return true;
        var du = u - 0.02f;
        var r = MathF.Sqrt(du * du + v * v);
        var angle = MathF.Atan2(v, du);
        // The waves are two rings around the mouth's centre, cut to 0.8 radians (about 46°) above
        // and below the axis.
        if (du > 0 && Math.Abs(angle) < 0.8f)
            return (r > 0.22f && r < 0.31f) || (r > 0.42f && r < 0.51f);
        return false;
    }
}
