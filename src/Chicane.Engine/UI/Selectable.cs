using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;

namespace Chicane.Engine.UI;

/// <summary>
/// A control the pointer can use: buttons, sliders, text inputs, toggles, the joystick, the steering buttons.
/// The UI system sends it pointer events; a control that is switched off, hidden, not <see cref="interactable"/>
/// or under a group that blocks interaction does not react (it still stops the pointer from reaching what lies below).
/// </summary>
public abstract class UiSelectable : Component
{
    public bool interactable = true;

    /// <summary>The graphic tinted by the control's state (the image or label on the same object when not set).</summary>
    public UiGraphic? TargetGraphic;

    public Color32 NormalColor = Color32.White;
    public Color32 HighlightedColor = new(235, 235, 235);
    public Color32 PressedColor = new(190, 190, 190);
    public Color32 DisabledColor = new(200, 200, 200, 128);

    /// <summary>The pointer is over the control.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the control and has not been released yet.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint the target graphic is drawn with now.</summary>
    public Color32 CurrentTint => !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    /// <summary>Enabled, on an active object, <see cref="interactable"/>, and no group above forbids it.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public UiRect? Rect => GetComponent<UiRect>();

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<UiGraphic>();
        if (TargetGraphic is not null) TargetGraphic.TintSource = this;
    }

    protected internal override void OnEnable() => Host.Ui.Register(this);

    protected internal override void OnDisable()
    {
        Host.Ui.Unregister(this);
        if (IsPressed) OnPointerUp(Vector2.Zero);
        IsPressed = false;
        IsHovered = false;
    }

    protected internal override void OnCopied(Component original)
    {
        IsPressed = false;
        IsHovered = false;
    }

    protected internal virtual void OnPointerEnter() { }
    protected internal virtual void OnPointerExit() { }

    /// <summary>The pointer went down on the control; <paramref name="canvasPoint"/> is where.</summary>
    protected internal virtual void OnPointerDown(Vector2 canvasPoint) { }

    /// <summary>The pointer moved while held after going down on this control (called every frame it is held).</summary>
    protected internal virtual void OnDrag(Vector2 canvasPoint) { }

    /// <summary>The pointer that went down on this control was released (anywhere), or the press was cancelled.</summary>
    protected internal virtual void OnPointerUp(Vector2 canvasPoint) { }

    /// <summary>Pressed and released over this same control.</summary>
    protected internal virtual void OnPointerClick() { }

    /// <summary>Runs each handler; one that throws is logged and the others still run.</summary>
    internal static void InvokeAll(Component owner, List<Action> handlers)
    {
        foreach (var h in handlers.ToArray()) LifecycleRunner.Guard(owner, h);
    }

    internal static void InvokeAll<T>(Component owner, List<Action<T>> handlers, T value)
    {
        foreach (var h in handlers.ToArray()) LifecycleRunner.Guard(owner, () => h(value));
    }
}

/// <summary>
/// A button: a click (press and release over the same button) calls every handler in <see cref="onClick"/>.
/// Game code binds handlers as lambdas with their fixed argument, e.g. <c>button.onClick.Add(() => menu.Open(2))</c>.
/// </summary>
public sealed class Button : UiSelectable
{
    public List<Action> onClick = new();

    /// <summary>Clicks the button from code (as the pointer would; nothing happens when it cannot react).</summary>
    public void Click()
    {
        if (IsInteractable()) InvokeAll(this, onClick);
    }

    protected internal override void OnPointerClick() => InvokeAll(this, onClick);
}

/// <summary>An on/off switch; its <see cref="Checkmark"/> shows while it is on.</summary>
public sealed class Toggle : UiSelectable
{
    private bool on;

    public UiGraphic? Checkmark;
    public List<Action<bool>> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            SetIsOnWithoutNotify(value);
            InvokeAll(this, onValueChanged, value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        on = value;
        if (Checkmark is not null) Checkmark.enabled = value;
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (Checkmark is not null) Checkmark.enabled = on;
    }

    protected internal override void OnPointerClick() => isOn = !isOn;
}

/// <summary>
/// An on-screen steering button: while the pointer holds it, it adds <see cref="Value"/> (+1 right, −1 left)
/// to the virtual axis <see cref="Axis"/> ("Horizontal" for player 1, "Vertical" for player 2).
/// </summary>
public sealed class AxisButton : UiSelectable
{
    public string Axis = Input.InputSystem.Horizontal;
    public float Value = 1f;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Host.Input.Register(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Host.Input.Unregister(this);
    }
}
