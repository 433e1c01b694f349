using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Game.Race;
using Chicane.Game.UI;

namespace Chicane.Game.Cars;

/// <summary>
/// Keeps the AI cars' names readable in a pack: where two name labels would overlap, one of them fades out until
/// there is room for it again. Names already showing keep their place (so a name does not flicker between two cars
/// running side by side), the car further ahead first; a hidden one comes back as soon as its space is clear. The
/// labels lie in the world at a size in metres, so what overlaps does not depend on the camera. Only opacity
/// changes, and only where frames are drawn.
/// </summary>
public sealed class NameLabelCrowd : Component
{
    /// <summary>Opacity gained or lost per second while a name fades.</summary>
    public const float FadeRate = 5f;

    /// <summary>Room kept between two names (metres), across and along.</summary>
    public const float Gap = 0.25f;

    private readonly List<DriverNameLabel> labels = new();
    private TextRenderer?[] texts = [];
    private int[] order = [];
    private RectF[] kept = [];

    protected override void Start()
    {
        Scene.FindObjectsOfType(labels, includeInactive: true);
        texts = new TextRenderer?[labels.Count];
        for (var i = 0; i < labels.Count; i++) texts[i] = labels[i].GetComponent<TextRenderer>();
        order = new int[labels.Count];
        kept = new RectF[labels.Count];
    }

    protected override void LateUpdate()
    {
        if (!Host.DrawsFrames) return;
        var n = 0;
        for (var i = 0; i < labels.Count; i++)
        {
            var text = texts[i];
            if (text is null || labels[i].IsDestroyed || !text.enabled || !text.GameObject.ActiveInHierarchy || text.Text.Length == 0 || labels[i].counter is null) continue;
            // Insertion by (showing first, then running order): a handful of names, kept in arrays made once.
            var j = n++;
            while (j > 0 && Before(i, order[j - 1]))
            {
                order[j] = order[j - 1];
                j--;
            }
            order[j] = i;
        }

        var keptCount = 0;
        var step = FadeRate * Time.UnscaledDeltaTime;
        for (var k = 0; k < n; k++)
        {
            var text = texts[order[k]]!;
            var box = Bounds(text);
            var crowded = false;
            for (var m = 0; m < keptCount && !crowded; m++) crowded = Overlap(box, kept[m]);
            if (!crowded) kept[keptCount++] = box;
            var target = crowded ? 0f : 1f;
            text.Opacity = target > text.Opacity ? MathF.Min(target, text.Opacity + step) : MathF.Max(target, text.Opacity - step);
        }
    }

    private bool Before(int a, int b)
    {
        var showingA = texts[a]!.Opacity >= 0.5f;
        var showingB = texts[b]!.Opacity >= 0.5f;
        if (showingA != showingB) return showingA;
        var order = StartingGrid.CompareOrder(labels[a].counter!, labels[b].counter!);
        return order != 0 ? order < 0 : labels[a].counter!.carIndex < labels[b].counter!.carIndex;
    }

    /// <summary>The label's box in the world: its text is laid out from its position by its alignment.</summary>
    public static RectF Bounds(TextRenderer text)
    {
        var width = FitLabel.EstimatedWidth(text.Text, text.FontSize, text.Bold);
        var height = text.FontSize;
        var p = text.Transform.Position;
        var x = p.X - width * text.Alignment.Horizontal();
        var y = p.Y - height * (1f - text.Alignment.Vertical());
        return new RectF(x, y, width, height);
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width + Gap && b.X < a.X + a.Width + Gap && a.Y < b.Y + b.Height + Gap && b.Y < a.Y + a.Height + Gap;
}
