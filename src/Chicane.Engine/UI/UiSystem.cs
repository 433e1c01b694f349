using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;

namespace Chicane.Engine.UI;

/// <summary>One object of a canvas as it is drawn this frame: where, how opaque, and whether the pointer may hit it.</summary>
public readonly record struct UiNode(GameObject Object, UiRect? Rect, Matrix3x2 CanvasMatrix, RectF LocalRect, float Alpha, bool BlocksRaycasts, Canvas Canvas);

/// <summary>
/// The canvases of a host. Each frame it maps the pointer onto the canvas (through the letterbox), finds the
/// topmost object under it (canvases by sort order, later siblings above earlier ones, children above parents) and
/// sends press, drag, release, click and hover to the control there; typed text goes to the focused text input.
/// </summary>
public sealed class UiSystem
{
    private readonly GameHost host;
    private readonly List<UiSelectable> selectables = new();
    private readonly List<UiNode> nodes = new();
    private readonly List<Canvas> canvases = new();
    private readonly SnapshotPool<UiSelectable> selectableSnapshots = new();
    private UiSelectable? pressed;
    private UiSelectable? hovered;
    private InputField? focused;

    internal UiSystem(GameHost host) => this.host = host;

    /// <summary>The text input that receives typing (null when none).</summary>
    public InputField? Focused => focused is { IsActiveAndEnabled: true } ? focused : null;

    /// <summary>The control under the pointer after the last input pass.</summary>
    public UiSelectable? Hovered => hovered;

    /// <summary>The control the held pointer went down on.</summary>
    public UiSelectable? Pressed => pressed;

    /// <summary>True when the pointer is over something of the UI that catches it (so the game can ignore the click).</summary>
    public bool PointerOverUi { get; private set; }

    internal void ProcessInput()
    {
        var input = host.Input;
        var point = input.PointerPosition;
        GameObject? hit = null;
        if (input.PointerPresent)
        {
            // Only a pointer over the window can hit anything (headless runs and a pointer outside skip the walk).
            BuildNodes(nodes);
            hit = HitTest(point, nodes);
        }
        else nodes.Clear();
        PointerOverUi = hit is not null;
        var target = hit is null ? null : ControlOf(hit);

        // Hover follows the pointer, but only onto controls that can react.
        var newHover = target is not null && target.IsInteractable() ? target : null;
        if (newHover != hovered)
        {
            if (hovered is not null) { hovered.IsHovered = false; Guard(hovered, hovered.OnPointerExit); }
            hovered = newHover;
            if (hovered is not null) { hovered.IsHovered = true; Guard(hovered, hovered.OnPointerEnter); }
        }

        // A press whose control went away (hidden, switched off, made non-interactable) is cancelled without a click.
        if (pressed is not null && !pressed.IsInteractable()) Release(point, click: false);

        if (input.PointerDown)
        {
            if (pressed is not null) Release(point, click: false);
            if (target is InputField field && field.IsInteractable()) SetFocus(field);
            else SetFocus(null);
            if (target is not null && target.IsInteractable())
            {
                pressed = target;
                pressed.IsPressed = true;
                LifecycleRunner.Guard(pressed, point, static (p, at) => p.OnPointerDown(at));
            }
        }
        else if (input.PointerHeld && pressed is not null)
        {
            LifecycleRunner.Guard(pressed, point, static (p, at) => p.OnDrag(at));
        }

        if (!input.PointerHeld && pressed is not null) Release(point, click: pressed == target);

        if (Focused is { } f && f.IsInteractable() && input.InputString.Length > 0)
        {
            LifecycleRunner.Guard(f, input.InputString, static (f, typed) => f.ProcessTyped(typed));
        }
        else if (focused is not null && !focused.IsInteractable()) SetFocus(null);

        // A joystick's feed may switch controls on or off: walk the controls as they were.
        using var controls = selectableSnapshots.Take(selectables);
        foreach (var s in controls.Items)
            if (s is Joystick j && j.IsActiveAndEnabled) LifecycleRunner.Guard(j, 0, static (j, _) => j.ApplyFeed());
    }

    /// <summary>Moves the keyboard focus; the field that loses it ends its edit.</summary>
    public void SetFocus(InputField? field)
    {
        if (field == focused) return;
        var old = focused;
        focused = field;
        if (old is not null && !old.IsDestroyed) Guard(old, old.OnFocusLost);
    }

    /// <summary>The objects of every canvas in drawing order, bottom first (what the window draws).</summary>
    public List<UiNode> CollectNodes()
    {
        var list = new List<UiNode>();
        BuildNodes(list);
        return list;
    }

    /// <summary>Like <see cref="CollectNodes()"/>, into a list the caller keeps from frame to frame (it is cleared first).</summary>
    public void CollectNodes(List<UiNode> into) => BuildNodes(into);

    /// <summary>The topmost object at a canvas point that catches the pointer, or null.</summary>
    public GameObject? HitTest(Vector2 canvasPoint) => HitTest(canvasPoint, CollectNodes());

    internal void Register(UiSelectable s)
    {
        if (!selectables.Contains(s)) selectables.Add(s);
    }

    internal void Unregister(UiSelectable s)
    {
        selectables.Remove(s);
        if (pressed == s) pressed = null;
        if (hovered == s) hovered = null;
        if (focused == s) SetFocus(null);
    }

    private void Release(Vector2 point, bool click)
    {
        var p = pressed!;
        pressed = null;
        p.IsPressed = false;
        LifecycleRunner.Guard(p, point, static (p, at) => p.OnPointerUp(at));
        if (click && p.IsInteractable()) Guard(p, p.OnPointerClick);
    }

    private static GameObject? HitTest(Vector2 point, List<UiNode> nodes)
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.Rect is not { Raycast: true } || !n.BlocksRaycasts || n.Alpha <= 0f) continue;
            if (!CatchesPointer(n.Object)) continue;
            if (!Matrix3x2.Invert(n.CanvasMatrix, out var inv)) continue;
            if (n.LocalRect.Contains(Vector2.Transform(point, inv))) return n.Object;
        }
        return null;
    }

    private static bool CatchesPointer(GameObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is UiGraphic or UiSelectable && c.enabled && !c.IsDestroyed) return true;
        return false;
    }

    // The nearest enabled control on the hit object or above it (a click on a button's label reaches the button).
    private static UiSelectable? ControlOf(GameObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.ComponentList)
                if (c is UiSelectable s && s.enabled && !s.IsDestroyed) return s;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private void BuildNodes(List<UiNode> list)
    {
        list.Clear();
        CollectCanvases(canvases);
        foreach (var canvas in canvases)
        {
            var alpha = 1f;
            var blocks = true;
            Group(canvas.GameObject, ref alpha, ref blocks);
            list.Add(new UiNode(canvas.GameObject, null, Matrix3x2.Identity, Canvas.Rect, alpha, blocks, canvas));
            var children = canvas.Transform.ChildList;
            for (var i = 0; i < children.Count; i++)
                Visit(children[i], canvas, Matrix3x2.Identity, Canvas.Rect, alpha, blocks, list);
        }
        canvases.Clear();
    }

    // The enabled canvases on active objects, by sort order; equal sort orders keep the order the canvases were
    // created in (a stable insertion sort: there are few canvases, and they are nearly always in order already).
    private void CollectCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in host.Scene.AllComponents)
        {
            if (c is not Canvas canvas || !canvas.enabled || canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy) continue;
            var at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > canvas.SortOrder) at--;
            into.Insert(at, canvas);
        }
    }

    private static void Visit(Transform t, Canvas canvas, Matrix3x2 parentMatrix, RectF parentRect, float alpha, bool blocks, List<UiNode> list)
    {
        var o = t.GameObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.GetComponent<Canvas>() is not null) return; // a nested canvas draws as its own root
        var rect = o.GetComponent<UiRect>();
        var matrix = UiRect.LocalMatrixIn(t, rect, parentRect) * parentMatrix;
        var local = rect?.LocalRect ?? parentRect;
        Group(o, ref alpha, ref blocks);
        list.Add(new UiNode(o, rect, matrix, local, alpha, blocks, canvas));
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], canvas, matrix, local, alpha, blocks, list);
    }

    private static void Group(GameObject o, ref float alpha, ref bool blocks)
    {
        var g = o.GetComponent<CanvasGroup>();
        if (g is not { enabled: true }) return;
        alpha *= g.Alpha;
        blocks &= g.BlocksRaycasts;
    }

    private static void Guard(Component c, Action a) => LifecycleRunner.Guard(c, a);
}
