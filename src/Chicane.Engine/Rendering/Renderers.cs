using Chicane.Engine.Core;
using Chicane.Engine.UI;

namespace Chicane.Engine.Rendering;

/// <summary>Something a camera draws in the world. Lower <see cref="SortingOrder"/> draws first; ties go by scene order.</summary>
public abstract class WorldRenderer : Component
{
    public int SortingOrder;

    /// <summary>Multiplies the colours drawn.</summary>
    public Color32 Color = Color32.White;
}

/// <summary>Draws a sprite centred on the object, <see cref="Sprite.Width"/> × <see cref="Sprite.Height"/> world units before scaling.</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    public Sprite? Sprite;
    public bool FlipX;
    public bool FlipY;
}

/// <summary>Draws a mesh (coloured triangles in the object's local space) tinted by <see cref="WorldRenderer.Color"/>.</summary>
public sealed class MeshRenderer : WorldRenderer
{
    public Mesh? Mesh;
}

/// <summary>
/// Text in the world (a name beside a car): <see cref="FontSize"/> is the line height in world units, the text is
/// placed by <see cref="Alignment"/> around the object's position and keeps upright on screen.
/// </summary>
public sealed class TextRenderer : WorldRenderer
{
    public string Text = "";
    public float FontSize = 1f;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
    public bool Bold;
    public bool RichText = true;

    /// <summary>
    /// Multiplies the text's opacity as it is drawn (a label fading out of a crowd): unlike the colour it does not
    /// change the laid-out text, so a fade costs no new layout. 0 draws nothing.
    /// </summary>
    public float Opacity = 1f;

    /// <summary>
    /// Pixels over which the text fades out as it nears an edge of the view it is drawn in (a split screen's half, or
    /// the window); 0 for none. With it set the text is never cut by the edge: it is gone by the time its box reaches
    /// it. Each view decides for itself, so a name can show whole in one half while the other half hides it.
    /// </summary>
    public float EdgeFade;

    /// <summary>
    /// The opacity the edge fade leaves to text whose box (pixels, from the view's top-left corner) is
    /// <paramref name="box"/> in a view <paramref name="viewWidth"/> × <paramref name="viewHeight"/>: 1 when the box
    /// keeps at least <paramref name="fade"/> from every edge, falling to 0 as it closes on the nearest one, 0 once it
    /// touches or crosses it.
    /// </summary>
    public static float EdgeOpacity(RectF box, float viewWidth, float viewHeight, float fade)
    {
        if (fade <= 0f) return 1f;
        var margin = MathF.Min(MathF.Min(box.X, box.Y), MathF.Min(viewWidth - (box.X + box.Width), viewHeight - (box.Y + box.Height)));
        return Math.Clamp(margin / fade, 0f, 1f);
    }

    public List<TextRun> Runs() => RichText ? UI.RichText.Parse(Text, Color, Bold) : [new TextRun(Text, Color, Bold)];
}

/// <summary>Collects what the cameras draw, in drawing order.</summary>
public static class RenderList
{
    /// <summary>
    /// Every enabled renderer on an active object whose layer the camera shows, ordered by sorting order and then by
    /// scene order (parents before children, earlier siblings before later ones).
    /// </summary>
    public static List<WorldRenderer> Collect(Scene scene, Camera? camera = null)
    {
        var list = new List<WorldRenderer>();
        Collect(scene, camera, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with <see cref="Collect(Scene, Camera?)"/>, for a caller that keeps one list.</summary>
    public static void Collect(Scene scene, Camera? camera, List<WorldRenderer> into)
    {
        into.Clear();
        var mask = camera?.CullingMask ?? -1;
        foreach (var root in scene.RootObjects)
            Visit(root, mask, into);
        if (IsSorted(into)) return;
        // List.Sort is not stable; sort by (order, position in the walk), which are unique keys.
        var n = into.Count;
        var keys = sortScratch ??= new SortKey[Math.Max(64, n)];
        if (keys.Length < n) keys = sortScratch = new SortKey[Math.Max(n, keys.Length * 2)];
        for (var i = 0; i < n; i++) keys[i] = new SortKey(into[i].SortingOrder, i, into[i]);
        Array.Sort(keys, 0, n, SortKeyComparer.Instance);
        for (var i = 0; i < n; i++)
        {
            into[i] = keys[i].Renderer;
            keys[i] = default;
        }
    }

    private static bool IsSorted(List<WorldRenderer> list)
    {
        for (var i = 1; i < list.Count; i++)
            if (list[i - 1].SortingOrder > list[i].SortingOrder) return false;
        return true;
    }

    private readonly record struct SortKey(int Order, int Index, WorldRenderer Renderer);

    private sealed class SortKeyComparer : IComparer<SortKey>
    {
        public static readonly SortKeyComparer Instance = new();

        public int Compare(SortKey a, SortKey b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);
    }

    // One sorting buffer per thread (hosts may run on test threads side by side).
    [ThreadStatic] private static SortKey[]? sortScratch;

    private static void Visit(GameObject o, int mask, List<WorldRenderer> list)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.GetComponent<Canvas>() is not null) return;
        if ((mask & (1 << (o.Layer & 31))) != 0)
            foreach (var c in o.Components)
                if (c is WorldRenderer r && r.enabled && !r.IsDestroyed) list.Add(r);
        foreach (var child in o.Transform.Children)
            Visit(child.GameObject, mask, list);
    }
}
