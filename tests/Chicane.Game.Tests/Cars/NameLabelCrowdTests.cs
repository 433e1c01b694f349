using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Game.Cars;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Cars;

public class NameLabelCrowdTests
{
    /// <summary>Cars with name labels as the track scenes give them (3 m right of the car, 1.1 m high), no physics.</summary>
    private sealed class Pack
    {
        public Pack(bool drawn, params Vector2[] at)
        {
            Rig = new DrivingRig();
            Rig.Host.DrawsFrames = drawn;
            Rig.Load(scene =>
            {
                for (var i = 0; i < at.Length; i++)
                {
                    var car = scene.CreateObject("Car " + i);
                    car.Transform.LocalPosition = at[i];
                    var counter = car.AddComponent<CarLapCounter>(c =>
                    {
                        c.carIndex = i;
                        c.driverName = "Driver Number " + i;
                    });
                    Counters.Add(counter);
                    var label = scene.CreateObject("Name label", car.Transform);
                    label.Transform.LocalPosition = new Vector2(3f, 0f);
                    Texts.Add(label.AddComponent<TextRenderer>(t =>
                    {
                        t.FontSize = 1.1f;
                        t.Alignment = TextAlignment.MiddleLeft;
                    }));
                    label.AddComponent<DriverNameLabel>(l => l.counter = counter);
                }
                scene.CreateObject("Name labels").AddComponent<NameLabelCrowd>();
            });
        }

        public DrivingRig Rig { get; }
        public List<CarLapCounter> Counters { get; } = new();
        public List<TextRenderer> Texts { get; } = new();
        public float[] Opacities => [.. Texts.Select(t => t.Opacity)];

        /// <summary>Puts the cars in this running order (earlier: more laps).</summary>
        public void Order(params int[] cars)
        {
            for (var k = 0; k < cars.Length; k++) Counters[cars[k]].currentLap = 10 - k;
        }
    }

    [Fact]
    public void Of_two_names_that_overlap_the_one_further_back_fades_out_and_comes_back_when_there_is_room()
    {
        // Cars 0 and 1 side by side (their names would overlap), car 2 well clear of both.
        var p = new Pack(true, new(0f, 0f), new(0.4f, 0.6f), new(0f, 20f));
        p.Order(1, 0, 2);
        p.Rig.Run(0.5f);
        Assert.Equal([0f, 1f, 1f], p.Opacities);

        // Car 0 moves ahead on the road: the name already showing keeps its place, so nothing flickers.
        p.Order(0, 1, 2);
        p.Rig.Run(0.5f);
        Assert.Equal([0f, 1f, 1f], p.Opacities);

        // The cars draw apart: the hidden name fades back in, over a few frames rather than at once.
        p.Counters[0].Transform.LocalPosition = new Vector2(0f, -10f);
        p.Rig.Step(2);
        Assert.InRange(p.Texts[0].Opacity, 0.01f, 0.99f);
        p.Rig.Run(0.5f);
        Assert.Equal([1f, 1f, 1f], p.Opacities);
    }

    [Fact]
    public void A_pack_shows_one_name_in_each_crowded_spot_and_a_headless_run_touches_none()
    {
        // Five cars nose to tail, 0.3 m apart: one name for the stack, the leader's.
        var stack = Enumerable.Range(0, 5).Select(i => new Vector2(0f, -0.3f * i)).ToArray();
        var drawn = new Pack(true, stack);
        drawn.Order(3, 1, 4, 0, 2);
        drawn.Rig.Run(0.5f);
        Assert.Equal([0f, 0f, 0f, 1f, 0f], drawn.Opacities);

        var headless = new Pack(false, stack);
        headless.Rig.Run(0.5f);
        Assert.All(headless.Opacities, o => Assert.Equal(1f, o));
    }
}
