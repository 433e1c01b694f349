using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Game.Timing;

namespace Chicane.Game.Cars;

/// <summary>Shows the driver's name (as the race controller wrote it into the car's lap counter) on the label beside an AI car.</summary>
public sealed class DriverNameLabel : Component
{
    public CarLapCounter? counter;

    protected override void LateUpdate()
    {
        if (counter is null || GetComponent<TextRenderer>() is not { } text) return;
        if (text.Text != counter.driverName) text.Text = counter.driverName;
    }
}
