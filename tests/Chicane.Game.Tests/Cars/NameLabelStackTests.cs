/*
 * Builds two AI cars side by side, each with a child label bound to its lap counter, and checks
 * when the second label's renderer is switched off. No NameLabelCrowd is added, so the result
 * shows in the renderer's enabled flag rather than in fading opacity.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Game.Cars;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Cars;

public class NameLabelStackTests
{
    [Theory]
    // qualifying, gap between the two cars (m) → whether the second car's name shows (the first always does)
    [InlineData(true, 2f, false)]
    [InlineData(true, 10f, true)]
    [InlineData(false, 2f, true)]
    public void In_qualifying_a_stack_of_cars_shows_one_name(bool qualifying, float gap, bool secondShown)
    {
        var rig = new DrivingRig();
        var labels = new List<TextRenderer>();
        var counters = new List<CarLapCounter>();
        rig.Load(scene =>
        {
            for (var i = 0; i < 2; i++)
            {
                var (car, _) = CarFixture.AiCar(scene, "AI " + i, new Vector2(i * gap, 0f), carIndex: i);
                var counter = car.GetComponent<CarLapCounter>()!;
                counters.Add(counter);
                counter.driverName = "Driver " + i;
                var label = scene.CreateObject("Label " + i, car.Transform);
                labels.Add(label.AddComponent<TextRenderer>());
                label.AddComponent<DriverNameLabel>(l => l.counter = counter);
            }
        });
        rig.Step();
        // The flag changes only after a first step, so the second step must pick it up on labels
        // that are already running.
        foreach (var c in counters) c.isQualy = qualifying; // as the qualifying start sets it
        rig.Step();
        Assert.True(labels[0].enabled);
        // A hidden label still carries its driver's name; only the renderer is disabled.
        Assert.Equal("Driver 1", labels[1].Text);
        Assert.Equal(secondShown, labels[1].enabled);
    }
}
