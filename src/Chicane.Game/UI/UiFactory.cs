using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;

namespace Chicane.Game.UI;

/// <summary>
/// Small builders for the scenes' UI on the 1280×720 reference canvas (y up, positions in canvas pixels
/// measured from the anchor, the parent's centre unless told otherwise). Each makes one object under a
/// parent and returns its main component, so layouts read top to bottom:
/// <code>
/// var canvas = UiFactory.CreateCanvas(scene, "MenuCanvas");
/// var panel = canvas.GameObject.Panel("MainMenu", new(640, 480));
/// panel.Text("Title", "Chicane", UiTheme.TitleSize, bold: true).At(0, 180);
/// panel.Button("Play", "PLAY", () => menu.Play()).At(0, 0);
/// </code>
/// Objects are found again by name (<see cref="Child"/>) or child position, as the game's components do.
/// </summary>
public static class UiFactory
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopCenter = new(0.5f, 1f);
    public static readonly Vector2 BottomCenter = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A canvas at the root of the scene (or under <paramref name="parent"/>); higher sort orders draw above.</summary>
    public static Canvas CreateCanvas(Scene scene, string name, int sortOrder = 0, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        return o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>
    /// A rectangle under <paramref name="parent"/>, with a background of <paramref name="color"/>
    /// (none when null: a plain group of its children).
    /// </summary>
    public static GameObject Panel(this GameObject parent, string name, Vector2 size, Color32? color = null, float cornerRadius = 0f)
    {
        var o = new GameObject(name, parent.Transform);
        o.AddComponent<UiRect>(r => r.Size = size);
        if (color is { } c) o.AddComponent<Image>(i => { i.Color = c; i.CornerRadius = cornerRadius; });
        return o;
    }

    /// <summary>A rectangle that takes its parent's whole size (the canvas: the whole screen).</summary>
    public static GameObject FullPanel(this GameObject parent, string name, Color32? color = null)
    {
        var o = new GameObject(name, parent.Transform);
        o.AddComponent<UiRect>(r => r.FillParent = true);
        if (color is { } c) o.AddComponent<Image>(i => i.Color = c);
        return o;
    }

    /// <summary>A plain-colour (or sprite) image.</summary>
    public static Image Image(this GameObject parent, string name, Vector2 size, Color32 color, Sprite? sprite = null, float cornerRadius = 0f)
    {
        var o = new GameObject(name, parent.Transform);
        o.AddComponent<UiRect>(r => r.Size = size);
        return o.AddComponent<Image>(i => { i.Color = color; i.Sprite = sprite; i.CornerRadius = cornerRadius; });
    }

    /// <summary>
    /// A text label. Its rectangle is <paramref name="size"/> (by default as wide as a button row and one
    /// line high); the text wraps inside it. It lets the pointer through to what lies below.
    /// </summary>
    public static Label Text(this GameObject parent, string name, string text, float fontSize = UiTheme.BodySize,
        Vector2? size = null, bool bold = false, Color32? color = null, TextAlignment alignment = TextAlignment.MiddleCenter, bool wrap = true)
    {
        var o = new GameObject(name, parent.Transform);
        o.AddComponent<UiRect>(r =>
        {
            r.Size = size ?? new Vector2(UiTheme.ButtonWidth * 2f, fontSize * 1.5f);
            r.Raycast = false;
        });
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Bold = bold;
            l.Color = color ?? UiTheme.Text;
            l.Alignment = alignment;
            l.Wrap = wrap;
        });
    }

    /// <summary>
    /// A button with a caption (its first child, a label) that calls <paramref name="onClick"/> when
    /// clicked, after the menu click sound (unless <paramref name="click"/> is off). Bind it to a component's
    /// method with its fixed argument: <c>() => loader.SelectMode(2)</c>; add more handlers to its onClick.
    /// </summary>
    public static Button Button(this GameObject parent, string name, string caption, Action? onClick = null,
        Vector2? size = null, ButtonStyle style = ButtonStyle.Primary, float fontSize = UiTheme.ButtonTextSize, bool click = true)
    {
        var rectSize = size ?? new Vector2(UiTheme.ButtonWidth, UiTheme.ButtonHeight);
        var o = new GameObject(name, parent.Transform);
        o.AddComponent<UiRect>(r => r.Size = rectSize);
        var background = o.AddComponent<Image>(i =>
        {
            i.Color = style switch
            {
                ButtonStyle.Primary => UiTheme.Accent,
                ButtonStyle.Secondary => UiTheme.Secondary,
                _ => UiTheme.PanelLight,
            };
            i.CornerRadius = UiTheme.CornerRadius;
        });
        var button = o.AddComponent<Button>(b =>
        {
            b.TargetGraphic = background;
            b.HighlightedColor = new Color32(255, 225, 225);
            b.PressedColor = new Color32(200, 170, 170);
            if (click) b.onClick.Add(() => PlayClick(b));
            if (onClick is not null) b.onClick.Add(onClick);
        });
        o.Text("Caption", caption, fontSize, rectSize, bold: style != ButtonStyle.Quiet);
        return button;
    }

    /// <summary>
    /// A flat button (the online windows' and the best-lap board's): a coloured rectangle with a white bold one-line
    /// caption (its child "Text", half the button's height unless <paramref name="fontSize"/> says otherwise), with
    /// no hover colours and no click sound.
    /// </summary>
    public static Button FlatButton(this GameObject parent, string name, string caption, Vector2 size, Action onClick,
        Color32? color = null, float? fontSize = null, float cornerRadius = UiTheme.CornerRadius)
    {
        var o = parent.Panel(name, size, color ?? UiTheme.Accent, cornerRadius);
        o.Text("Text", caption, fontSize ?? size.Y * 0.5f, size, bold: true, color: Color32.White, wrap: false);
        return o.AddComponent<Button>(b => b.onClick.Add(onClick));
    }

    /// <summary>
    /// A one-line text field on a light background: the typed text (child "Text") and the grey
    /// <paramref name="placeholder"/> shown while it is empty (child "Placeholder"), at most
    /// <paramref name="characterLimit"/> characters.
    /// </summary>
    public static InputField TextField(this GameObject parent, string name, string placeholder, Vector2 size, int characterLimit)
    {
        var o = parent.Panel(name, size, UiTheme.Field, 8f);
        var inner = size - new Vector2(24, 0);
        var text = o.Text("Text", "", size.Y * 0.5f, inner, color: new Color32(20, 20, 20), alignment: TextAlignment.MiddleLeft, wrap: false);
        var hint = o.Text("Placeholder", placeholder, size.Y * 0.5f, inner, color: new Color32(130, 130, 130), alignment: TextAlignment.MiddleLeft, wrap: false);
        return o.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = hint;
            f.characterLimit = characterLimit;
        });
    }

    /// <summary>Plays the menu click through the scene's sound player, if there is one, unless sound effects are off ("Suoni").</summary>
    public static void PlayClick(Component from)
    {
        if (from.GameObject.Scene is not { } scene || !EffectsOn(scene.Host)) return;
        scene.FindObjectOfType<App.ISoundPlayer>()?.PlaySound(ClickSound);
    }

    /// <summary>The sound-effects switch is on (the click is a sound effect).</summary>
    public static bool EffectsOn(GameHost host) => App.GameServices.Preferences(host).Suoni != 0;

    /// <summary>The name of the menu click in the sound player's table.</summary>
    public const string ClickSound = "click";

    /// <summary>A horizontal bar showing a value from 0 to 1 (a slider the pointer cannot move).</summary>
    public static Slider ProgressBar(this GameObject parent, string name, Vector2 size, Color32 track, Color32 fill)
    {
        var o = new GameObject(name, parent.Transform);
        o.AddComponent<UiRect>(r => r.Size = size);
        o.AddComponent<Image>(i => { i.Color = track; i.CornerRadius = size.Y / 2f; });
        var fillObject = new GameObject("Fill", o.Transform);
        fillObject.AddComponent<UiRect>(r => { r.FillParent = true; r.Raycast = false; });
        var fillImage = fillObject.AddComponent<Image>(i => { i.Color = fill; i.CornerRadius = size.Y / 2f; i.FillAmount = 0f; });
        return o.AddComponent<Slider>(s =>
        {
            s.minValue = 0f;
            s.maxValue = 1f;
            s.FillImage = fillImage;
            s.interactable = false;
        });
    }

    /// <summary>A fading group on the object (adds one if there is none).</summary>
    public static CanvasGroup Group(this GameObject o, float alpha = 1f) =>
        o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>(g => g.Alpha = alpha);

    /// <summary>Places the object <paramref name="x"/>, <paramref name="y"/> canvas pixels from its anchor.</summary>
    public static GameObject At(this GameObject o, float x, float y)
    {
        o.Transform.LocalPosition = new Vector2(x, y);
        return o;
    }

    /// <inheritdoc cref="At(GameObject, float, float)"/>
    public static T At<T>(this T c, float x, float y) where T : Component
    {
        c.GameObject.At(x, y);
        return c;
    }

    /// <summary>Measures the position from <paramref name="anchor"/> of the parent (pivot: the same point of the object unless given).</summary>
    public static GameObject Anchored(this GameObject o, Vector2 anchor, Vector2? pivot = null)
    {
        var r = o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
        r.Anchor = anchor;
        r.Pivot = pivot ?? anchor;
        return o;
    }

    /// <inheritdoc cref="Anchored(GameObject, Vector2, Vector2?)"/>
    public static T Anchored<T>(this T c, Vector2 anchor, Vector2? pivot = null) where T : Component
    {
        c.GameObject.Anchored(anchor, pivot);
        return c;
    }

    /// <summary>Lets the pointer through the object's rectangle to what lies below (a grouping panel); returns it.</summary>
    public static GameObject PassPointer(this GameObject o)
    {
        (o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>()).Raycast = false;
        return o;
    }

    /// <summary>Shows or hides the object; returns it.</summary>
    public static GameObject Shown(this GameObject o, bool shown)
    {
        o.SetActive(shown);
        return o;
    }

    /// <summary>The direct child with this name, or null.</summary>
    public static GameObject? Child(this GameObject o, string name)
    {
        foreach (var t in o.Transform.Children)
            if (t.GameObject.Name == name) return t.GameObject;
        return null;
    }

    /// <summary>The caption label of a button made by <see cref="Button"/>.</summary>
    public static Label? Caption(this Button button) => button.GameObject.Child("Caption")?.GetComponent<Label>();

    /// <summary>
    /// Lays <paramref name="count"/> items out in a column centred on 0: the y of item <paramref name="index"/>
    /// with <paramref name="spacing"/> canvas pixels between centres.
    /// </summary>
    public static float ColumnY(int index, int count, float spacing) => (count - 1) * spacing / 2f - index * spacing;
}
