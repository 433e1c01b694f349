/*
 * Builds windows, panels, labels, buttons and input fields as scene objects under a given parent.
 * Panel and Text are the base pieces: Window, Button and Input put a Panel down first, and the
 * latter two add Text children before attaching their own component. New objects go into the
 * parent's scene, so the parent must already belong to one. The class keeps no state beyond its
 * shared colours.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.UI;

namespace Chicane.Game.Services.Online;

/// <summary>The few UI pieces the online windows and the best-lap board are made of.</summary>
internal static class OnlineUi
{
    public static readonly Color32 PanelColor = UiTheme.PanelLight;
    /// <summary>
    /// White at alpha 18 of 255, about 7 % opaque, so it only slightly lightens what lies beneath.
    /// </summary>
    public static readonly Color32 RowColor = new(255, 255, 255, 18);
    public static readonly Color32 ButtonColor = UiTheme.Accent;
    public static readonly Color32 FieldColor = new(245, 245, 245);
    public static readonly Color32 Accent = UiTheme.Highlight;
    public static readonly Color32 Muted = UiTheme.TextMuted;
    public static readonly Color32 ErrorColor = UiTheme.Warning;

    /// <summary>
    /// A window: a scrim over the whole canvas (so nothing behind it takes the pointer) holding a panel in the
    /// middle. Returns the scrim, which shows and hides the window, and the panel, which holds its content.
    /// </summary>
    public static (GameObject Window, GameObject Panel) Window(Transform parent, string name, Vector2 size)
    {
        // The panel is a child of the scrim, so switching the returned Window object off hides
        // both; content belongs under Panel.
        var window = Scene(parent).CreateObject(name, parent);
        window.AddComponent<UiRect>(r => r.FillParent = true);
        window.AddComponent<Image>(i => i.Color = UiTheme.Scrim);
        var panel = Panel(window.Transform, "Panel", size, Vector2.Zero, PanelColor, 20f);
        return (window, panel);
    }

    /// <summary>
    /// Leaves Raycast at the UiRect's default, unlike Group and Text, because buttons and input
    /// fields use this rectangle as their pointer area.
    /// </summary>
    public static GameObject Panel(Transform parent, string name, Vector2 size, Vector2 at, Color32 color, float corner = 16f)
    {
        var o = Scene(parent).CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<UiRect>(r => r.Size = size);
        o.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = corner;
        });
        return o;
    }

    /// <summary>A plain grouping rectangle that draws nothing and lets the pointer through.</summary>
    public static GameObject Group(Transform parent, string name, Vector2 size, Vector2 at)
    {
        var o = Scene(parent).CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<UiRect>(r =>
        {
            r.Size = size;
            r.Raycast = false;
        });
        return o;
    }

    /// <summary>
    /// A null colour means white; an optional parameter needs a compile-time constant, which
    /// Color32.White is not, so the default is filled in below.
    /// </summary>
    public static Label Text(Transform parent, string name, string text, Vector2 size, Vector2 at, float fontSize, TextAlignment alignment = TextAlignment.MiddleCenter, Color32? color = null, bool bold = false)
    {
        var o = Scene(parent).CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<UiRect>(r =>
        {
            r.Size = size;
            // Keeps the label from taking the pointer, so a click on a caption reaches the button
            // or field under it.
            r.Raycast = false;
        });
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Alignment = alignment;
            l.Color = color ?? Color32.White;
            l.Bold = bold;
            // Text stays on one line whatever the width of its box, so callers must choose a size
            // and font that fit.
            l.Wrap = false;
        });
    }

    public static Button Button(Transform parent, string name, string caption, Vector2 size, Vector2 at, Action onClick, Color32? color = null)
    {
        var o = Panel(parent, name, size, at, color ?? ButtonColor, 10f);
        // The caption fills the button's box and its font size is half the height: a button 40
        // high gets size 20.
        Text(o.Transform, "Text", caption, size, Vector2.Zero, size.Y * 0.5f, bold: true);
        return o.AddComponent<Button>(b => b.onClick.Add(onClick));
    }

    public static InputField Input(Transform parent, string name, string placeholder, Vector2 size, Vector2 at, int characterLimit)
    {
        var o = Panel(parent, name, size, at, FieldColor, 8f);
        // The box is 24 narrower than the field and centred in it, leaving 12 free at either side:
        // a field 300 wide gives 276 for text. The placeholder below uses the same box, size and
        // alignment, so typed text starts where the hint stood.
        var text = Text(o.Transform, "Text", "", size - new Vector2(24, 0), Vector2.Zero, size.Y * 0.5f, TextAlignment.MiddleLeft, new Color32(20, 20, 20));
        var hint = Text(o.Transform, "Placeholder", placeholder, size - new Vector2(24, 0), Vector2.Zero, size.Y * 0.5f, TextAlignment.MiddleLeft, new Color32(130, 130, 130));
        return o.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = hint;
            f.characterLimit = characterLimit;
        });
    }

    /// <summary>
    /// Stops at once with a clear message when the parent is in no scene, before any object has
    /// been created.
    /// </summary>
    private static Scene Scene(Transform parent) => parent.GameObject.Scene ?? throw new InvalidOperationException("the parent is not in a scene");
}
