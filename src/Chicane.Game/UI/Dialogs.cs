using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;

namespace Chicane.Game.UI;

/// <summary>A yes/no question over a screen.</summary>
public sealed record ConfirmDialog(GameObject Panel, Label Message, Button Yes, Button No);

/// <summary>
/// Layers drawn over a screen: the menus' modal cards and questions, the online windows, and the Escape key that
/// closes the uppermost of them.
/// </summary>
public static class Dialogs
{
    /// <summary>A modal layer: a dimming full-screen scrim (which catches the pointer) and a card in the middle.</summary>
    public static (GameObject Layer, GameObject Card) Modal(GameObject parent, string name, Vector2 size)
    {
        var layer = parent.FullPanel(name, UiTheme.Scrim);
        layer.AddComponent<ModalLayer>();
        var card = layer.Panel("Card", size, new Color32(36, 40, 52, 255), 16);
        card.Image("Band", new Vector2(size.X, 8), UiTheme.Accent, cornerRadius: 4).Anchored(UiFactory.TopCenter).GetComponent<UiRect>()!.Raycast = false;
        return (layer, card);
    }

    /// <summary>A question with two answers (hidden); "no" closes it, "yes" closes it and runs <paramref name="yes"/>.</summary>
    public static ConfirmDialog Confirm(GameObject parent, string name, string message, string yesCaption, string noCaption, Action yes)
    {
        var (layer, card) = Modal(parent, name, new Vector2(600, 280));
        var text = card.Text("Message", message, UiTheme.BodySize, new Vector2(540, 110)).At(0, 40);
        var ok = card.Button("Yes", yesCaption, () => { layer.SetActive(false); yes(); }, new Vector2(240, 60)).At(-130, -80);
        var no = card.Button("No", noCaption, () => layer.SetActive(false), new Vector2(240, 60), ButtonStyle.Quiet).At(130, -80);
        // Escape answers no.
        layer.AddComponent<KeyBindings>().Bind(Engine.Input.Key.Escape, no.Click);
        layer.SetActive(false);
        return new ConfirmDialog(layer, text, ok, no);
    }

    /// <summary>
    /// A plain window (the online windows): a scrim over the whole canvas (so nothing behind it takes the pointer)
    /// holding a panel in the middle. Returns the scrim, which shows and hides the window, and the panel, which holds
    /// its content. With <paramref name="outside"/>, a click on the scrim beside the panel runs it (the panel itself
    /// keeps its clicks).
    /// </summary>
    public static (GameObject Window, GameObject Panel) Window(GameObject parent, string name, Vector2 size, Action? outside = null)
    {
        var window = parent.FullPanel(name, UiTheme.Scrim);
        window.AddComponent<ModalLayer>();
        if (outside is not null)
            window.FullPanel("Outside", Color32.Clear).AddComponent<Button>(b => b.onClick.Add(outside));
        var panel = window.Panel("Panel", size, UiTheme.PanelLight, 20f);
        return (window, panel);
    }

    /// <summary>
    /// Escape closes the uppermost open panel of <paramref name="panels"/> (listed bottom first) with its own close
    /// action, or else leaves the screen with <paramref name="back"/> (nothing on a home screen).
    /// </summary>
    public static KeyBindings EscapeCloses(GameObject screen, Action? back, params (GameObject Panel, Action Close)[] panels) =>
        screen.AddComponent<KeyBindings>(k => { k.overModals = true; k.ownModals.AddRange(panels.Select(p => p.Panel)); }).BindBack(() =>
        {
            var host = screen.Scene!.Host;
            for (var i = panels.Length - 1; i >= 0; i--)
            {
                if (!panels[i].Panel.ActiveSelf) continue;
                KeyBindings.BackPressed(host);
                panels[i].Close();
                return;
            }
            if (back is null) return;
            KeyBindings.BackPressed(host);
            back();
        });
}

/// <summary>
/// A modal layer (a dialog's scrim): each time it opens it moves in front of its siblings, so that no control of
/// the screen behind it is drawn over it and takes the pointer, and while it is open the screens' keys are held
/// (<see cref="KeyBindings"/>).
/// </summary>
public sealed class ModalLayer : Component
{
    private static long opened;

    /// <summary>When it was last opened (a rising count): the one opened last is in front.</summary>
    public long OpenedAt { get; private set; }

    protected override void OnEnable()
    {
        Transform.SetAsLastSibling();
        OpenedAt = Interlocked.Increment(ref opened);
    }

    /// <summary>
    /// A modal layer is open in <paramref name="scene"/> that does not hold <paramref name="inside"/> (and, with
    /// <paramref name="except"/>, is neither inside it nor one of those).
    /// </summary>
    public static bool AnyOpenOver(Scene? scene, GameObject inside, IReadOnlyCollection<GameObject>? except = null)
    {
        if (scene is null) return false;
        foreach (var layer in scene.FindObjectsOfType<ModalLayer>())
        {
            if (!layer.GameObject.ActiveInHierarchy || inside.Transform.IsChildOf(layer.Transform)) continue;
            if (except is not null && (except.Contains(layer.GameObject) || layer.Transform.IsChildOf(inside.Transform))) continue;
            return true;
        }
        return false;
    }
}

/// <summary>
/// Hides the children of its object while a modal layer of the kit is open (the menu's sound switches sit over every
/// screen, and over a dialog they covered its top right corner and took its clicks).
/// </summary>
public sealed class HideUnderModals : Component
{
    protected override void Update()
    {
        var shown = !ModalLayer.AnyOpenOver(GameObject.Scene, GameObject);
        foreach (var child in Transform.Children)
            if (child.GameObject.ActiveSelf != shown) child.GameObject.SetActive(shown);
    }
}
