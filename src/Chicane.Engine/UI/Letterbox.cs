using System.Numerics;
using Chicane.Engine.Rendering;

namespace Chicane.Engine.UI;

/// <summary>
/// How the 1280×720 reference canvas fits a window: scaled uniformly as large as it fits, centred, with black bars
/// on the two sides that are too long. Canvas coordinates have their origin at the canvas centre, y up, in reference
/// pixels (x −640..640, y −360..360); window coordinates are pixels from the window's top-left corner, y down.
/// The window draws with this mapping and the input system maps the pointer with it, so both always agree.
/// </summary>
public readonly record struct Letterbox(Vector2 WindowSize, float Scale, Vector2 Offset)
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
    public static readonly Vector2 ReferenceSize = new(ReferenceWidth, ReferenceHeight);

    public static Letterbox For(Vector2 windowSize)
    {
        var w = Math.Max(1f, windowSize.X);
        var h = Math.Max(1f, windowSize.Y);
        var scale = Math.Min(w / ReferenceWidth, h / ReferenceHeight);
        var offset = new Vector2((w - ReferenceWidth * scale) / 2f, (h - ReferenceHeight * scale) / 2f);
        return new Letterbox(new Vector2(w, h), scale, offset);
    }

    public static Letterbox For(float width, float height) => For(new Vector2(width, height));

    /// <summary>The canvas area in window pixels (top-left corner and size).</summary>
    public RectF CanvasArea => new(Offset.X, Offset.Y, ReferenceWidth * Scale, ReferenceHeight * Scale);

    public Vector2 WindowToCanvas(Vector2 window) =>
        new((window.X - Offset.X) / Scale - ReferenceWidth / 2f, ReferenceHeight / 2f - (window.Y - Offset.Y) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(Offset.X + (canvas.X + ReferenceWidth / 2f) * Scale, Offset.Y + (ReferenceHeight / 2f - canvas.Y) * Scale);

    /// <summary>The matrix from canvas coordinates to window pixels (for drawing).</summary>
    public Matrix3x2 CanvasToWindowMatrix =>
        Matrix3x2.CreateScale(Scale, -Scale) * Matrix3x2.CreateTranslation(Offset.X + ReferenceWidth / 2f * Scale, Offset.Y + ReferenceHeight / 2f * Scale);
}
