using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;

namespace Chicane.Engine.UI;

/// <summary>
/// The rectangle of a UI object. <see cref="Transform.LocalPosition"/> is the offset of the object's
/// <see cref="Pivot"/> from its <see cref="Anchor"/>, a normalised point of the parent's rectangle
/// ((0, 0) bottom-left, (1, 1) top-right, (0.5, 0.5) the centre): anchor a panel to a corner and it keeps its place
/// in that corner. Rotation and scale of the transform turn and scale the rectangle about its pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Size = new(100, 100);

    /// <summary>The point of this rectangle that sits at the position, normalised (0.5, 0.5 = centre).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>The normalised point of the parent rectangle the position is measured from.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Takes the parent's size and place (moved by the local position); Size, Pivot and Anchor are then ignored.</summary>
    public bool FillParent;

    /// <summary>Whether the pointer can hit this object (when it shows an image, a label or is a control).</summary>
    public bool Raycast = true;

    /// <summary>The size used for layout (the parent's size when <see cref="FillParent"/>).</summary>
    public Vector2 RectSize => FillParent ? ParentRect(Transform).Size : Size;

    /// <summary>The rectangle in the object's own coordinates (its pivot at the origin).</summary>
    public RectF LocalRect
    {
        get
        {
            var size = RectSize;
            var pivot = FillParent ? new Vector2(0.5f, 0.5f) : Pivot;
            return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>From the object's own coordinates to canvas coordinates.</summary>
    public Matrix3x2 CanvasMatrix => CanvasMatrixOf(Transform);

    /// <summary>The position of the pivot in canvas coordinates.</summary>
    public Vector2 CanvasPosition => Vector2.Transform(Vector2.Zero, CanvasMatrix);

    /// <summary>The axis-aligned bounds of the rectangle in canvas coordinates.</summary>
    public RectF CanvasRect => Bounds(LocalRect, CanvasMatrix);

    /// <summary>Same as <see cref="CanvasRect"/>: the UI's world is the canvas.</summary>
    public RectF WorldRect => CanvasRect;

    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        Matrix3x2.Invert(CanvasMatrix, out var inv);
        return Vector2.Transform(canvasPoint, inv);
    }

    public bool ContainsCanvasPoint(Vector2 canvasPoint) => LocalRect.Contains(CanvasToLocal(canvasPoint));

    /// <summary>The canvas this object is drawn on (null when it is not under one).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Sets size, anchor and pivot in one go (anchor and pivot both default to the centre).</summary>
    public UiRect Set(Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        Size = size;
        Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        Pivot = pivot ?? Anchor;
        return this;
    }

    /// <summary>The anchor point in the parent's coordinates for an object placed in <paramref name="parentRect"/>.</summary>
    internal Vector2 AnchorPoint(RectF parentRect)
    {
        if (FillParent) return parentRect.Center;
        return parentRect.Min + Anchor * parentRect.Size;
    }

    /// <summary>The local matrix of a UI object placed in <paramref name="parentRect"/> (anchors applied).</summary>
    internal static Matrix3x2 LocalMatrixIn(Transform t, UiRect? rect, RectF parentRect)
    {
        var position = t.LocalPosition + (rect?.AnchorPoint(parentRect) ?? Vector2.Zero);
        return Matrix3x2.CreateScale(t.LocalScale) * Matrix3x2.CreateRotation(t.LocalRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(position);
    }

    /// <summary>The rectangle of a transform's parent in the parent's own coordinates (the canvas rectangle at a canvas).</summary>
    internal static RectF ParentRect(Transform t) => t.Parent is null ? Canvas.Rect : OwnRect(t.Parent);

    internal static RectF OwnRect(Transform t)
    {
        if (t.GameObject.GetComponent<Canvas>() is not null) return Canvas.Rect;
        var r = t.GameObject.GetComponent<UiRect>();
        if (r is not null) return r.LocalRect;
        return ParentRect(t); // a plain grouping object passes its parent's rectangle on
    }

    internal static Matrix3x2 CanvasMatrixOf(Transform t)
    {
        if (t.GameObject.GetComponent<Canvas>() is not null) return Matrix3x2.Identity;
        if (t.Parent is null) return t.LocalMatrix;
        var local = LocalMatrixIn(t, t.GameObject.GetComponent<UiRect>(), OwnRect(t.Parent));
        return local * CanvasMatrixOf(t.Parent);
    }

    internal static RectF Bounds(RectF local, Matrix3x2 m)
    {
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(new Vector2(local.Max.X, local.Min.Y), m);
        var c = Vector2.Transform(local.Max, m);
        var d = Vector2.Transform(new Vector2(local.Min.X, local.Max.Y), m);
        return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
