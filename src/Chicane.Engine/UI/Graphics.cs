using Chicane.Engine.Core;
using Chicane.Engine.Rendering;

namespace Chicane.Engine.UI;

/// <summary>Something the canvas draws in its object's rectangle: an image or a label.</summary>
public abstract class UiGraphic : Component
{
    public Color32 Color = Color32.White;

    /// <summary>The control whose hover / press / disabled tint applies to this graphic (set by the control).</summary>
    internal UiSelectable? TintSource;

    /// <summary>The colour as drawn: <see cref="Color"/> times the tint of the control it belongs to.</summary>
    public Color32 DisplayColor => TintSource is { IsDestroyed: false } s ? Color * s.CurrentTint : Color;

    public UiRect? Rect => GetComponent<UiRect>();
}

/// <summary>A sprite or a plain colour filling the object's rectangle.</summary>
public sealed class Image : UiGraphic
{
    private float fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle of <see cref="UiGraphic.Color"/>.</summary>
    public Sprite? Sprite;

    /// <summary>The part shown from the left edge, 0..1 (progress bars).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radius of rounded corners in canvas pixels (0 = square corners).</summary>
    public float CornerRadius;

    /// <summary>Draws the sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect;
}

/// <summary>
/// Text in the object's rectangle. With <see cref="RichText"/> on, &lt;color=#RRGGBB&gt;…&lt;/color&gt;,
/// &lt;color=name&gt;…&lt;/color&gt; and &lt;b&gt;…&lt;/b&gt; change the look of parts of the text (see <see cref="UI.RichText"/>).
/// </summary>
public sealed class Label : UiGraphic
{
    public string Text = "";

    /// <summary>Font size in canvas pixels (the height of a line).</summary>
    public float FontSize = 24f;

    public TextAlignment Alignment = TextAlignment.MiddleCenter;
    public bool Bold;
    public bool RichText = true;

    /// <summary>Breaks lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap = true;

    /// <summary>Line height as a factor of the font size.</summary>
    public float LineSpacing = 1f;

    /// <summary>The text split into coloured runs as it will be drawn.</summary>
    public List<TextRun> Runs() => RichText ? UI.RichText.Parse(Text, DisplayColor, Bold) : [new TextRun(Text, DisplayColor, Bold)];
}
