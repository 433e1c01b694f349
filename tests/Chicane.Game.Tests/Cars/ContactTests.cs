/*
 * Drives one car into a parked AI car and checks that the contact sets the crash sound's volume
 * and pitch and clears the racing flag until the two are apart again.
 */
using System.Numerics;
using Chicane.Engine.Audio;
using Chicane.Engine.Physics;
using Chicane.Game.Cars;

namespace Chicane.Game.Tests.Cars;

public class ContactTests
{
    [Fact]
    public void Touching_another_car_plays_the_crunch_by_the_impact_speed_and_pauses_racing_until_apart()
    {
        var rig = new DrivingRig();
        AICarMovement? ai = null;
        AudioSource? crash = null;
        Rigidbody2D? other = null;
        rig.Load(scene =>
        {
            var (car, a) = CarFixture.AiCar(scene, "AI", Vector2.Zero);
            crash = car.AddComponent<AudioSource>(s => s.Clip = new AudioClip("crunch", new float[4410]));
            a.crashSound = crash;
            ai = a;
            other = CarFixture.Body(scene, "Other", new Vector2(0f, 6f)).GetComponent<Rigidbody2D>();
        });
        rig.Step();
        Assert.True(ai!.racing);
        other!.Velocity = new Vector2(0f, -4f);
        // The boxes start 6 − 3.6 = 2.4 m apart and close at 4 m/s, so they meet after about 0.6
        // s, or 30 steps; the limit of 50 ends the loop if they never touch.
        for (var i = 0; i < 50 && ai.racing; i++) rig.Step();
        Assert.False(ai.racing);
        Assert.True(crash!.IsPlaying);
        Assert.InRange(crash.Volume, 0.3f, 0.5f); // about 4 m/s × 0.1
        Assert.InRange(crash.Pitch, 0.95f, 1.05f);

        other.Transform.Position = new Vector2(0f, 40f);
        other.Velocity = Vector2.Zero;
        rig.Step(3);
        Assert.True(ai.racing);
    }
}
