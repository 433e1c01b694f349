using Chicane.Engine.Core;
using Chicane.Engine.UI;

namespace Chicane.Game.UI;

/// <summary>
/// Keeps a one-line label inside its rectangle: a text too long for it (a long team or driver name) is drawn
/// smaller, down to <see cref="MinimumScale"/> of <see cref="baseSize"/>, instead of wrapping into the next line.
/// The width is estimated from the characters (the game has no font metrics; the window draws the text).
/// </summary>
public sealed class FitLabel : Component
{
    public const float MinimumScale = 0.55f;

    public Label? label;
    public float baseSize;
    private string? fitted;

    protected override void Awake()
    {
        label ??= GetComponent<Label>();
        if (label is null) return;
        if (baseSize <= 0f) baseSize = label.FontSize;
        label.Wrap = false;
    }

    protected override void LateUpdate()
    {
        if (label is null || label.Text == fitted) return;
        fitted = label.Text;
        var width = label.Rect?.Size.X ?? 0f;
        label.FontSize = FittedSize(label.Text, baseSize, width, label.Bold);
    }

    /// <summary>The font size at which <paramref name="text"/> is estimated to fit <paramref name="width"/>.</summary>
    public static float FittedSize(string text, float baseSize, float width, bool bold)
    {
        var estimate = EstimatedWidth(text, baseSize, bold);
        if (width <= 0f || estimate <= width) return baseSize;
        return MathF.Max(baseSize * MinimumScale, baseSize * width / estimate);
    }

    /// <summary>A generous estimate of the drawn width of <paramref name="text"/> at <paramref name="size"/>.</summary>
    public static float EstimatedWidth(string text, float size, bool bold)
    {
        var em = 0f;
        foreach (var ch in text)
        {
            em += ch switch
            {
                'W' or 'M' => 0.9f,
                'w' or 'm' => 0.8f,
                ' ' => 0.3f,
                'i' or 'l' or 'I' or 'j' or 'f' or 't' or '.' or ',' or '\'' => 0.3f,
                _ when char.IsUpper(ch) => 0.7f,
                _ when char.IsDigit(ch) => 0.6f,
                _ => 0.55f,
            };
        }
        return em * size * (bold ? 1.05f : 1f);
    }
}
