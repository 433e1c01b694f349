using System.Numerics;
using Chicane.Engine.Physics;

namespace Chicane.Engine.Tests.Physics;

public class LayerCollisionTests
{
    private const int Detectors = 8;
    private const int Volumes = Physics2D.IgnoreRaycastLayer;

    /// <summary>
    /// A car with a detector box on a child drives through a trigger volume: with the detector's layer kept apart from the
    /// volume's, the volume meets only the car's own box, whichever order the rule and the colliders came in.
    /// </summary>
    [Theory]
    [InlineData(false, false)]   // the layers meet: both boxes cross the volume
    [InlineData(true, false)]    // kept apart before the colliders were made
    [InlineData(true, true)]     // kept apart after they are in the world
    public void Layers_kept_apart_never_meet(bool apart, bool ruleAfterwards)
    {
        var host = PhysicsRig.Host();
        if (apart && !ruleAfterwards) host.Physics.IgnoreLayerCollision(Detectors, Volumes);
        var car = host.Car("car", new Vector2(-8f, 0f), new Vector2(10f, 0f));
        var detector = host.Box("detector", car.Transform.Position + new Vector2(2f, 0f), new Vector2(1f, 1f), trigger: true, car.Transform, Detectors);
        var volume = host.Box("volume", Vector2.Zero, new Vector2(1f, 4f), trigger: true, layer: Volumes);
        host.Steps(1);
        if (apart && ruleAfterwards) host.Physics.IgnoreLayerCollision(Detectors, Volumes);
        host.Steps(80);

        var met = volume.Log().Of("enter").Select(e => e.Other).Order().ToArray();
        Assert.Equal(apart ? ["car"] : ["car", "detector"], met);
        Assert.Equal(apart ? 0 : 1, detector.Log().Of("enter").Count());
        Assert.Equal(apart, host.Physics.GetIgnoreLayerCollision(Volumes, Detectors));
    }

    [Fact]
    public void An_object_moved_onto_a_kept_apart_layer_stops_meeting_and_solid_bodies_still_collide()
    {
        var host = PhysicsRig.Host();
        host.Physics.IgnoreLayerCollision(Detectors, Volumes);
        var volume = host.Box("volume", Vector2.Zero, new Vector2(1f, 4f), trigger: true, layer: Volumes);
        var wall = host.Box("wall", new Vector2(6f, 0f), new Vector2(1f, 4f), trigger: false, layer: Detectors);
        var car = host.Car("car", new Vector2(-8f, 0f), new Vector2(10f, 0f));
        host.Steps(1);
        car.GameObject.Layer = Detectors;
        host.Steps(120);

        Assert.Empty(volume.Log().Of("enter"));
        // A layer kept apart from another still meets every other layer: the car stops at the wall.
        Assert.Single(wall.Log().Of("hit"));
        Assert.True(car.Transform.Position.X < 6f);
    }
}
