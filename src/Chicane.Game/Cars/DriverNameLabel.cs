using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Game.Timing;

namespace Chicane.Game.Cars;

/// <summary>
/// Shows the driver's name (as the race controller wrote it into the car's lap counter) on the label beside an AI car.
/// In qualifying every car sets off from the same slot, so the names would lie on top of each other: there a label
/// stays hidden while another car of a lower car index is within <see cref="StackDistance"/>, and one name shows
/// for each stack.
/// </summary>
public sealed class DriverNameLabel : Component
{
    /// <summary>Cars closer than this (metres) count as stacked.</summary>
    public const float StackDistance = 6f;

    public CarLapCounter? counter;

    private List<CarLapCounter>? field;
    private KeptComponent<TextRenderer> label;

    protected override void LateUpdate()
    {
        if (counter is null || label.Get(GameObject) is not { } text) return;
        if (text.Text != counter.driverName) text.Text = counter.driverName;
        var shown = !counter.isQualy || !Stacked();
        if (text.enabled != shown) text.enabled = shown;
    }

    private bool Stacked()
    {
        field ??= FindObjectsOfType<CarLapCounter>(includeInactive: true);
        var here = counter!.Transform.Position;
        foreach (var other in field)
        {
            if (other == counter || other.IsDestroyed || !other.GameObject.ActiveInHierarchy || other.carIndex >= counter.carIndex) continue;
            if (Vector2.DistanceSquared(other.Transform.Position, here) < StackDistance * StackDistance) return true;
        }
        return false;
    }
}
