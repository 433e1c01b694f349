using System.Numerics;
using Chicane.Engine.Core;

namespace Chicane.Engine.UI;

/// <summary>
/// The on-screen joystick: a round background (this object's rectangle) and a <see cref="Handle"/>. Dragging from
/// the background deflects it: <see cref="Horizontal"/> and <see cref="Vertical"/> run −1..1 (right and up
/// positive), the deflection never exceeds 1 in length, and deflections shorter than <see cref="DeadZone"/> count as
/// centred. On release it snaps back to the centre. While nobody drags it, it shows what the input system's
/// joystick feed says (game pad stick or keyboard); the autopilot, when it holds the joystick, overrides both.
/// </summary>
public sealed class Joystick : UiSelectable
{
    private Vector2 input;
    private bool dragging;

    /// <summary>The moving knob; when null, the first child's rectangle.</summary>
    public UiRect? Handle;

    public float DeadZone = 0.1f;

    /// <summary>How far the handle may travel, as a fraction of the background's radius.</summary>
    public float HandleRange = 1f;

    /// <summary>Whether game pad and keyboard move it when it is not dragged.</summary>
    public bool UseDeviceFeed = true;

    public float Horizontal => input.X;
    public float Vertical => input.Y;
    public Vector2 Direction => input;
    public bool IsDragging => dragging;

    protected internal override void Awake()
    {
        base.Awake();
        if (Handle is null && Transform.ChildCount > 0) Handle = Transform.GetChild(0).GameObject.GetComponent<UiRect>();
    }

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        input = Vector2.Zero;
        dragging = false;
    }

    protected internal override void OnPointerDown(Vector2 canvasPoint)
    {
        dragging = true;
        OnDrag(canvasPoint);
    }

    protected internal override void OnDrag(Vector2 canvasPoint)
    {
        if (!dragging) return;
        var rect = Rect;
        if (rect is null) return;
        var local = rect.LocalRect;
        var radius = MathF.Min(local.Width, local.Height) / 2f * HandleRange;
        if (radius <= 0f) return;
        Set((rect.CanvasToLocal(canvasPoint) - local.Center) / radius);
    }

    protected internal override void OnPointerUp(Vector2 canvasPoint)
    {
        dragging = false;
        Set(Vector2.Zero);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        dragging = false;
        Set(Vector2.Zero);
    }

    /// <summary>Called by the UI system every frame after the pointer: feeds the devices or the autopilot in.</summary>
    internal void ApplyFeed()
    {
        var inputSystem = Host.Input;
        if (inputSystem.AutopilotHoldsJoystick) Set(inputSystem.GetJoystickFeed());
        else if (!dragging && UseDeviceFeed) Set(inputSystem.GetJoystickFeed());
    }

    private void Set(Vector2 v)
    {
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) v = Vector2.Zero;
        var len = v.Length();
        if (len > 1f) v /= len;
        else if (len < DeadZone) v = Vector2.Zero;
        input = v;
        if (Handle is null) return;
        var rect = Rect;
        var radius = rect is null ? 0f : MathF.Min(rect.LocalRect.Width, rect.LocalRect.Height) / 2f * HandleRange;
        Handle.Transform.LocalPosition = v * radius;
    }
}
