using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;

namespace Chicane.Game.UI;

/// <summary>
/// Moves a visible focus over the controls of the layer in front with the keyboard or a game pad: the arrows (or the
/// d-pad and stick) go to the nearest control that way, Tab and Shift+Tab go through them in reading order, Enter,
/// Space or the pad's A press the focused one (the pad's B is Escape: <see cref="KeyBindings.BackPressed"/>). The layer in front is the dialog
/// opened last (a <see cref="ModalLayer"/>), else what <see cref="root"/> names (a menu's screen). A key that the
/// layer's own <see cref="KeyBindings"/> use (the car screen's ◀ ▶ and Enter) is left to them, and nothing moves
/// while the layer in front takes every key (<see cref="TakesAllKeys"/>). A text field is one of the stops: focused,
/// it takes the keyboard (typing goes in, Enter submits it), and only Tab and Shift+Tab move on from it. The mouse
/// goes on working as it does; the focus shows only once a key has
/// moved it.
/// </summary>
public sealed class FocusNavigator : Component
{
    public const int RingSortOrder = 95;
    public const float RingThickness = 4f;
    public static readonly Color32 RingColor = new(255, 204, 0, 255);

    /// <summary>The layer to navigate when no dialog is open (null: only dialogs).</summary>
    public Func<GameObject?>? root;

    private UiSelectable? focused;
    private GameObject? focusedLayer;
    private readonly Dictionary<GameObject, UiSelectable> lastFocus = new();
    private GameObject? ring;
    private readonly GameObject?[] bars = new GameObject?[4];

    /// <summary>The control that has the keyboard focus (null until a key has moved it).</summary>
    public UiSelectable? Focused => focused is { IsDestroyed: false } f && f.GameObject.ActiveInHierarchy ? f : null;

    protected override void Start() => BuildRing();

    protected override void Update()
    {
        // Finding the layer walks the scene: only when a key or the pad was pressed, and a few times a second so that
        // a dialog opened with the mouse takes the ring away (a race scene is large and this runs every frame).
        var (padNow, padBefore) = Host.Input.Pad(0);
        var input = Host.Input.AnyKeyDown || !padNow.Equals(padBefore);
        if (!input && Time.FrameCount % 10 != 0)
        {
            ShowRing();
            return;
        }
        var layer = Layer();
        if (!ReferenceEquals(layer, focusedLayer))
        {
            // Coming back to a layer (a dialog closed over it) gives its control the focus again.
            if (focusedLayer is not null && Focused is { } left) lastFocus[focusedLayer] = left;
            focusedLayer = layer;
            focused = layer is not null && lastFocus.Remove(layer, out var back) ? back : null;
        }
        if (layer is null || layer.GetComponent<TakesAllKeys>() is { enabled: true })
        {
            ShowRing();
            return;
        }
        if (Host.Ui.Focused is { } editing)
        {
            // The keys type into the field; Tab (Shift+Tab) leaves it for the next (previous) control.
            if (input && Host.Input.GetKeyDown(Key.Tab))
            {
                focused = editing;
                Cycle(Controls(layer), Host.Input.GetKey(Key.LeftShift) || Host.Input.GetKey(Key.RightShift) ? -1 : 1);
            }
            ShowRing();
            return;
        }
        if (!input)
        {
            ShowRing();
            return;
        }
        var own = OwnKeys(layer);
        var keys = Host.Input;
        var (pad, before) = (padNow, padBefore);
        var padDir = Direction(pad);
        var padMoved = padDir != Vector2.Zero && padDir != Direction(before);

        Vector2? move = null;
        if (Pressed(Key.Up, own)) move = Vector2.UnitY;
        else if (Pressed(Key.Down, own)) move = -Vector2.UnitY;
        else if (Pressed(Key.Left, own)) move = -Vector2.UnitX;
        else if (Pressed(Key.Right, own)) move = Vector2.UnitX;
        else if (padMoved) move = padDir;

        var controls = Controls(layer);
        if (move is { } dir) Step(controls, dir);
        else if (Pressed(Key.Tab, own)) Cycle(controls, keys.GetKey(Key.LeftShift) || keys.GetKey(Key.RightShift) ? -1 : 1);
        else if ((Pressed(Key.Enter, own) || Pressed(Key.Space, own) || (pad.A && !before.A)) && Focused is { } f) Press(f);
        ShowRing();
    }

    /// <summary>Presses a control as a click would.</summary>
    public static void Press(UiSelectable control)
    {
        if (!control.IsInteractable()) return;
        switch (control)
        {
            case Button b: b.Click(); break;
            case IPressable p: p.Press(); break;
            case Toggle t: t.isOn = !t.isOn; break;
            case InputField field: field.ActivateInputField(); break;
        }
    }

    /// <summary>The layer in front: the dialog opened last, else the root's.</summary>
    public GameObject? Layer()
    {
        // The scene's dialogs, inactive ones too, are looked for again only when a component was added: a race
        // scene holds about a thousand, and this runs a few times a second.
        var scene = Scene;
        if (!ReferenceEquals(scene, modalsScene) || scene.ComponentsAdded != modalsAt)
        {
            scene.FindObjectsOfType(modals, includeInactive: true);
            (modalsScene, modalsAt) = (scene, scene.ComponentsAdded);
        }
        ModalLayer? top = null;
        foreach (var m in modals)
            if (!m.IsDestroyed && m.GameObject.ActiveInHierarchy && (top is null || m.OpenedAt > top.OpenedAt)) top = m;
        return top?.GameObject ?? root?.Invoke();
    }

    private readonly List<ModalLayer> modals = new();
    private Scene? modalsScene;
    private long modalsAt = -1;

    /// <summary>The controls of <paramref name="layer"/> that can be pressed now, in reading order (top to bottom, left to right).</summary>
    public static List<UiSelectable> Controls(GameObject layer)
    {
        var list = new List<UiSelectable>();
        foreach (var s in layer.GetComponentsInChildren<UiSelectable>())
        {
            if (s is AxisButton || !s.IsInteractable() || s.Rect is not { } r) continue;
            var rect = r.CanvasRect;
            if (rect.Width <= 1f || rect.Height <= 1f || !Overlaps(rect, Canvas.Rect)) continue;
            // A full-screen catcher (a click beside a window) is not a control to focus.
            if (rect.Width >= Canvas.Rect.Width && rect.Height >= Canvas.Rect.Height) continue;
            list.Add(s);
        }
        list.Sort((a, b) =>
        {
            var ca = a.Rect!.CanvasRect.Center;
            var cb = b.Rect!.CanvasRect.Center;
            if (MathF.Abs(ca.Y - cb.Y) > 12f) return cb.Y.CompareTo(ca.Y);
            if (MathF.Abs(ca.X - cb.X) > 1f) return ca.X.CompareTo(cb.X);
            // A control on another (a track tile's GO) comes right after it.
            return Depth(a).CompareTo(Depth(b));
        });
        return list;
    }

    private static int Depth(Component c)
    {
        var d = 0;
        for (var t = c.Transform; t is not null; t = t.Parent) d++;
        return d;
    }

    private void Step(List<UiSelectable> controls, Vector2 dir)
    {
        if (controls.Count == 0) return;
        if (Focused is not { } from || !controls.Contains(from))
        {
            MoveTo(controls[0]);
            return;
        }
        var origin = from.Rect!.CanvasRect.Center;
        UiSelectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in controls)
        {
            if (c == from) continue;
            var d = c.Rect!.CanvasRect.Center - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is not null) MoveTo(best);
    }

    private void Cycle(List<UiSelectable> controls, int step)
    {
        if (controls.Count == 0) return;
        var at = Focused is { } f ? controls.IndexOf(f) : -1;
        at = at < 0 ? (step > 0 ? 0 : controls.Count - 1) : ((at + step) % controls.Count + controls.Count) % controls.Count;
        MoveTo(controls[at]);
    }

    /// <summary>Moves the focus; a text field that gets it takes the keyboard at once, so the player types straight in.</summary>
    private void MoveTo(UiSelectable control)
    {
        focused = control;
        Host.Ui.SetFocus(control as InputField);
    }

    private bool Pressed(Key key, HashSet<Key> own) => !own.Contains(key) && Host.Input.GetKeyDown(key);

    private static HashSet<Key> OwnKeys(GameObject layer)
    {
        var keys = new HashSet<Key>();
        foreach (var k in layer.GetComponentsInChildren<KeyBindings>())
            foreach (var (key, _) in k.keys)
                keys.Add(key);
        for (var t = layer.Transform.Parent; t is not null; t = t.Parent)
            foreach (var k in t.GameObject.GetComponents<KeyBindings>())
                if (k.enabled) foreach (var (key, _) in k.keys) keys.Add(key);
        return keys;
    }

    private static Vector2 Direction(GamepadState pad)
    {
        if (!pad.Connected) return Vector2.Zero;
        var v = pad.DPad != Vector2.Zero ? pad.DPad : pad.LeftStick;
        if (v.Length() < 0.5f) return Vector2.Zero;
        return MathF.Abs(v.X) >= MathF.Abs(v.Y) ? new Vector2(MathF.Sign(v.X), 0) : new Vector2(0, MathF.Sign(v.Y));
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private void BuildRing()
    {
        if (GameObject.Scene is not { } scene) return;
        var canvas = UiFactory.CreateCanvas(scene, "FocusRing", RingSortOrder);
        ring = canvas.GameObject.Panel("Ring", Vector2.One).PassPointer();
        for (var i = 0; i < 4; i++)
        {
            var bar = ring.Image("Edge" + i, Vector2.One, RingColor);
            bar.GetComponent<UiRect>()!.Raycast = false;
            bars[i] = bar.GameObject;
        }
        ring.SetActive(false);
    }

    private void ShowRing()
    {
        if (ring is null) return;
        if (Focused is not { } f || f.Rect is not { } r)
        {
            if (ring.ActiveSelf) ring.SetActive(false);
            return;
        }
        var rect = r.CanvasRect;
        var pad = RingThickness + 2f;
        var (w, h) = (rect.Width + 2 * pad, rect.Height + 2 * pad);
        ring.Transform.LocalPosition = rect.Center;
        Place(bars[0], new Vector2(0, h / 2 - RingThickness / 2), new Vector2(w, RingThickness));
        Place(bars[1], new Vector2(0, -h / 2 + RingThickness / 2), new Vector2(w, RingThickness));
        Place(bars[2], new Vector2(-w / 2 + RingThickness / 2, 0), new Vector2(RingThickness, h));
        Place(bars[3], new Vector2(w / 2 - RingThickness / 2, 0), new Vector2(RingThickness, h));
        if (!ring.ActiveSelf) ring.SetActive(true);
    }

    private static void Place(GameObject? bar, Vector2 at, Vector2 size)
    {
        if (bar is null) return;
        bar.Transform.LocalPosition = at;
        bar.GetComponent<UiRect>()!.Size = size;
    }
}

/// <summary>Marks a layer that reads every key and pad button itself while it is open (a "press a key" card): the focus neither moves nor presses there.</summary>
public sealed class TakesAllKeys : Component;

/// <summary>A control that the keyboard focus can press although it is not a plain button (the steppers).</summary>
public interface IPressable
{
    void Press();
}
