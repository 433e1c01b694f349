using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Tests.Championship;
using Chicane.Game.Tests.Scenes;
using Chicane.Game.UI;

namespace Chicane.Game.Tests.FirstHour;

/// <summary>
/// Walks the menu's screens and dialogs and fails on a text that does not fit its box or runs into another
/// control. The canvas is scaled as a whole to the window (1280 × 720 down to the smallest, 320 × 180), so a text
/// that fits on the canvas fits at every window size. Widths are the kit's generous estimate (<see cref="FitLabel"/>).
/// </summary>
public class TextFitTests
{
    /// <summary>How much wider than its box an estimated text may be: the estimate runs wide of the drawn text.</summary>
    private const float Slack = 1.12f;

    private static RectF TextBox(Label l)
    {
        var r = l.Rect!.CanvasRect;
        var plain = RichTextPlain(l);
        var width = FitLabel.EstimatedWidth(plain, l.FontSize, l.Bold);
        var lines = plain.Split('\n');
        var lineCount = 0;
        foreach (var line in lines)
        {
            var w = FitLabel.EstimatedWidth(line, l.FontSize, l.Bold);
            lineCount += l.Wrap && r.Width > 0 ? Math.Max(1, (int)MathF.Ceiling(w / Slack / r.Width)) : 1;
        }
        var textW = l.Wrap ? Math.Min(width, r.Width) : lines.Max(x => FitLabel.EstimatedWidth(x, l.FontSize, l.Bold)) / Slack;
        var textH = lineCount * l.FontSize * 1.15f * l.LineSpacing;
        var a = (int)l.Alignment;
        var x = (a % 3) switch { 0 => r.X, 1 => r.X + (r.Width - textW) / 2, _ => r.X + r.Width - textW };
        var y = (a / 3) switch { 0 => r.Y + r.Height - textH, 1 => r.Y + (r.Height - textH) / 2, _ => r.Y };
        return new RectF(x, y, textW, textH);
    }

    private static string RichTextPlain(Label l) =>
        l.RichText ? System.Text.RegularExpressions.Regex.Replace(l.Text, "<[^>]+>", "") : l.Text;

    private static bool Overlap(RectF a, RectF b, float inset = 2f) =>
        a.X + inset < b.X + b.Width && b.X + inset < a.X + a.Width && a.Y + inset < b.Y + b.Height && b.Y + inset < a.Y + a.Height;

    /// <summary>What is wrong with the texts on screen now (empty: all fit).</summary>
    public static List<string> Problems(GameHost host, string where)
    {
        var problems = new List<string>();
        var labels = host.Scene.FindObjectsOfType<Label>().Where(l => l.GameObject.ActiveInHierarchy && l.enabled && l.Text.Trim().Length > 0 && l.Rect is not null).ToList();
        var controls = host.Scene.FindObjectsOfType<UiSelectable>().Where(s => s.GameObject.ActiveInHierarchy && s.Rect is not null).ToList();
        foreach (var l in labels)
        {
            var box = l.Rect!.CanvasRect;
            var text = TextBox(l);
            if (text.Width > box.Width + 1f) problems.Add($"{where}: '{l.Text}' ({l.GameObject.Name}) is wider than its box ({text.Width:0} > {box.Width:0})");
            if (text.Height > box.Height * 1.35f + 2f) problems.Add($"{where}: '{l.Text}' ({l.GameObject.Name}) is taller than its box ({text.Height:0} > {box.Height:0})");
            foreach (var c in controls)
            {
                if (l.Transform.IsChildOf(c.Transform) || c.Transform.IsChildOf(l.Transform)) continue;
                // Only controls drawn on top of the text, or under it in the same layer, count: a dialog covers what is behind it.
                if (Covered(l.GameObject, c.GameObject)) continue;
                var cr = c.Rect!.CanvasRect;
                if (cr.Width >= Canvas.Rect.Width && cr.Height >= Canvas.Rect.Height) continue;
                if (Overlap(text, cr)) problems.Add($"{where}: '{l.Text}' ({l.GameObject.Name}) runs into '{c.GameObject.Name}'");
            }
        }
        return problems;
    }

    // The text lies inside a layer (a dialog, an opaque full-screen panel such as the mode choice) that the control is
    // not in, or the other way round: one covers the other, not a clash on screen.
    private static bool Covered(GameObject text, GameObject control)
    {
        for (var t = text.Transform; t is not null; t = t.Parent)
            if (IsLayer(t.GameObject) && !control.Transform.IsChildOf(t)) return true;
        for (var t = control.Transform; t is not null; t = t.Parent)
            if (IsLayer(t.GameObject) && !text.Transform.IsChildOf(t)) return true;
        return false;
    }

    private static bool IsLayer(GameObject o) =>
        o.GetComponent<ModalLayer>() is not null
        || (o.GetComponent<UiRect>() is { FillParent: true } && o.GetComponent<Image>() is { Color.A: >= 200 });

    [Fact]
    public void Every_menu_screen_fits_its_texts()
    {
        using var c = new ChampionshipRig((s, _) =>
        {
            s.tracksChosen = 3;
            s.tracksRaced = 1;
            s.trackName.AddRange(["ALPHA", "BRAVO", "CHARLIE"]);
            s.money = 123456.75f;
            s.teamNames[9] = "ABCDEFGHIJKLMNOPQRST";
            s.IAPbought = 1;
        });
        var rig = c.Menu;
        var problems = new List<string>();
        var places = 0;
        void Check(string where)
        {
            rig.Host.Frame(MenuRig.Frame);
            rig.Host.Frame(MenuRig.Frame);
            Assert.Contains(rig.Host.Scene.FindObjectsOfType<Label>(), l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0);
            places++;
            problems.AddRange(Problems(rig.Host, where));
        }
        Check("championship");
        foreach (var screen in rig.Screens.screens.ToArray())
        {
            rig.Screens.Open(screen);
            Check(screen.Name);
        }
        rig.Screens.ShowHome();
        rig.Screens.ChangeMode(); // from a home screen, the only way to it
        Check("mode choice");
        rig.Host.Scene.FindObjectOfType<Game.App.ButtonManager>()!.GameObject.SetActive(false);

        // Every dialog, over the screen it belongs to.
        foreach (var layer in rig.Host.Scene.FindObjectsOfType<ModalLayer>(includeInactive: true).ToArray())
        {
            var screen = rig.Screens.screens.FirstOrDefault(x => layer.Transform.IsChildOf(x.Transform));
            rig.Screens.Open(screen ?? rig.Screens.championshipMenu!);
            for (var t = layer.Transform.Parent; t is not null && screen is not null && t != screen.Transform; t = t.Parent) t.GameObject.SetActive(true);
            layer.GameObject.SetActive(true);
            Check(layer.GameObject.Name);
            layer.GameObject.SetActive(false);
        }
        Assert.True(places >= 20, $"only {places} screens and dialogs were walked");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
