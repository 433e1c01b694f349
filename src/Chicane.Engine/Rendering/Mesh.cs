using System.Numerics;

namespace Chicane.Engine.Rendering;

/// <summary>An RGBA colour with 8-bit channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    public Color32 WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>Multiplies two colours channel by channel (a tint).</summary>
    public static Color32 operator *(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA", "RRGGBB" or a few colour names; false when the text is not a colour.</summary>
    public static bool TryParseHtml(string? text, out Color32 color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (NamedColors.TryGetValue(s, out color)) return true;
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length is not (6 or 8 or 3)) return false;
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
        color = s.Length == 6
            ? new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHtml() => $"#{R:X2}{G:X2}{B:X2}";

    private static readonly Dictionary<string, Color32> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = White,
        ["black"] = Black,
        ["red"] = new(255, 0, 0),
        ["green"] = new(0, 255, 0),
        ["blue"] = new(0, 0, 255),
        ["yellow"] = new(255, 235, 4),
        ["cyan"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["orange"] = new(255, 165, 0),
        ["clear"] = Clear,
    };
}

/// <summary>
/// Coloured triangles in an object's local space (metres in the world, canvas pixels in the UI).
/// Track surfaces, kerbs, run-off and scenery are built as meshes by game code from track data.
/// </summary>
public sealed class Mesh
{
    public List<Vector2> Positions { get; } = new();
    public List<Color32> Colors { get; } = new();
    public List<int> Indices { get; } = new();

    /// <summary>
    /// Rewritten in place often (every frame): the renderer keeps one buffer for it and refills it, instead of
    /// building a new copy for each version.
    /// </summary>
    public bool Dynamic { get; set; }

    /// <summary>Bumped whenever the content changes, so a renderer can rebuild its vertex buffer.</summary>
    public int Version { get; private set; }

    public void Touch() => Version++;

    public void Clear()
    {
        Positions.Clear();
        Colors.Clear();
        Indices.Clear();
        Version++;
    }

    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Color32 color)
    {
        var i = Positions.Count;
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Colors.Add(color); Colors.Add(color); Colors.Add(color);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Version++;
    }

    public void AddQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color32 color)
    {
        AddTriangle(a, b, c, color);
        AddTriangle(a, c, d, color);
    }

    /// <summary>A convex polygon as a triangle fan.</summary>
    public void AddConvexPolygon(IReadOnlyList<Vector2> points, Color32 color)
    {
        for (var i = 1; i + 1 < points.Count; i++) AddTriangle(points[0], points[i], points[i + 1], color);
    }

    public void AddCircle(Vector2 centre, float radius, Color32 color, int segments = 16)
    {
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            AddTriangle(centre, centre + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), centre + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), color);
        }
    }

    /// <summary>A line of the given width from a to b.</summary>
    public void AddLine(Vector2 a, Vector2 b, float width, Color32 color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-12f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2);
        AddQuad(a + n, b + n, b - n, a - n, color);
    }
}
