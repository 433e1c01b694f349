using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;

namespace Chicane.Engine.UI;

/// <summary>
/// The root of a UI: everything below it is laid out on the 1280×720 reference canvas, which the window scales
/// to fit (letterboxed). The canvas object itself sits at the canvas centre; its children's positions are in
/// reference pixels with y up. Canvases draw in <see cref="SortOrder"/> (higher above), then in scene order.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;

    /// <summary>The canvas rectangle in canvas coordinates: (−640, −360) to (640, 360).</summary>
    public static readonly RectF Rect = new(-Letterbox.ReferenceWidth / 2, -Letterbox.ReferenceHeight / 2, Letterbox.ReferenceWidth, Letterbox.ReferenceHeight);

    public static Vector2 Size => Letterbox.ReferenceSize;
}

/// <summary>
/// A fading group: <see cref="Alpha"/> multiplies the opacity of everything below it; <see cref="Interactable"/> off
/// keeps the controls below from reacting; <see cref="BlocksRaycasts"/> off lets the pointer pass through them.
/// A group at alpha 0 neither shows nor catches the pointer.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>Whether every enabled group from <paramref name="obj"/> up lets its controls react.</summary>
    public static bool AllowsInteraction(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is { enabled: true } && (!g.Interactable || !g.BlocksRaycasts || g.alpha <= 0f)) return false;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return true;
    }
}

/// <summary>Fades of groups for the host's tween runner.</summary>
public static class UiTweens
{
    /// <summary>Fades a group's <see cref="CanvasGroup.Alpha"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween Fade(this TweenRunner tweens, CanvasGroup group, float to, float duration) =>
        tweens.Value(group, () => group.Alpha, v => group.Alpha = v, to, duration);
}
