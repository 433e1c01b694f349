using System.Numerics;
using Chicane.Engine.UI;

namespace Chicane.Game.Garage;

/// <summary>
/// A control that reports both ends of a press: <see cref="onDown"/> when the pointer goes down on it and
/// <see cref="onUp"/> when that pointer is released (anywhere) or the press is cancelled, as the race
/// settings' steppers need to repeat while held.
/// </summary>
public sealed class HoldButton : UiSelectable, UI.IPressable
{
    /// <summary>The keyboard focus presses it: one tap.</summary>
    public void Press() => Tap();

    public List<Action> onDown = new();
    public List<Action> onUp = new();

    /// <summary>Presses and releases the control from code (a tap), when it can react.</summary>
    public void Tap()
    {
        if (!IsInteractable()) return;
        Run(onDown);
        Run(onUp);
    }

    protected override void OnPointerDown(Vector2 canvasPoint) => Run(onDown);

    protected override void OnPointerUp(Vector2 canvasPoint) => Run(onUp);

    private static void Run(List<Action> handlers)
    {
        foreach (var h in handlers.ToArray()) h();
    }
}
