/*
 * Checks the wrong-way banner by pushing a car along the track's own direction at a signed speed.
 * Each stretch of driving carries on from the last, so the order of the calls matters. The
 * stretches stop short of three seconds or run past them: 2.5, then 3.5 in total, then 2.9 after a
 * turn.
 */
using System.Numerics;
using Chicane.Engine.Physics;
using Chicane.Game.Cars;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Cars;

public class WrongWayTests
{
    [Fact]
    public void The_banner_shows_after_three_seconds_against_the_lap_direction_and_goes_when_the_car_turns_round()
    {
        var rig = new DrivingRig();
        var parts = rig.LoadTrack(1);
        var car = parts.Player1Car;
        car.SetActive(true);
        var banner = rig.Scene.CreateObject("Banner");
        var warning = rig.Scene.CreateObject("HUD").AddComponent<WrongWay>(w => { w.car = car.GetComponent<CarLapCounter>(); w.banner = banner; });
        var body = car.GetComponent<Rigidbody2D>()!;
        var track = parts.Geometry!;

        void Drive(float seconds, float speed)
        {
            for (var t = 0f; t < seconds; t += DrivingRig.Frame)
            {
                // Set afresh before each step from the tangent where the car now is, so it follows
                // the bends; a negative speed runs against the lap.
                body.Velocity = track.Project(car.Transform.Position).Tangent * speed;
                rig.Step();
            }
        }

        rig.Step();
        Assert.False(banner.ActiveSelf);
        Drive(2.5f, -12f);
        Assert.False(warning.Showing); // a spin or a moment backwards is no wrong way yet
        Drive(1f, -12f);
        Assert.True(warning.Showing);
        Assert.True(banner.ActiveSelf);
        Drive(0.2f, 12f);
        Assert.False(banner.ActiveSelf);
        Drive(2.9f, -12f);
        Assert.False(banner.ActiveSelf); // the count starts again
    }
}
