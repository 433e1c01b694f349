/*
 * Drives a human-controlled car through a scripted keyboard and checks how held keys become
 * rotation, speed, drag, touch-control visibility and the stored steering choice. Most tests build
 * their rig with KeyCar, press or release keys on the scripted device, then step the simulation
 * before reading the car, because input takes effect only as steps run. The turn-rate table calls
 * Handling.KeyTurnRate directly, and the knock test uses the same function to work out its bounds.
 * The last two tests set up their own rigs, one for a saved preference and one for a car that
 * still has its autopilot.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Game.Cars;

namespace Chicane.Game.Tests.Cars;

/// <summary>Driving with keys or a game pad: the nose turns relative to the heading, the throttle has its own key.</summary>
public class KeySteeringTests
{
    /// <summary>A human car at rest, heading 0, driven by a scripted keyboard (no autopilot).</summary>
    private static (DrivingRig Rig, PlayerCarMovement Car, ScriptedInputDevice Keys, GameObject Touch) KeyCar(bool p1 = true, int gameMode = 0, float maxSpeed = 40f)
    {
        var (rig, car) = CarFixture.Player(p1: p1, gameMode: gameMode, maxSpeed: maxSpeed);
        // The fixture's car comes with an autopilot, and while one is set its joystick steers in
        // place of the keys, so it has to go before the scripted device can drive.
        rig.Host.Input.Autopilot = null;
        var keys = new ScriptedInputDevice();
        rig.Host.Input.Device = keys;
        var touch = rig.Scene.CreateObject("Touch controls");
        car.touchControls.Add(touch);
        return (rig, car, keys, touch);
    }

    [Theory]
    // player, steering key, throttle key; right turns clockwise (negative degrees)
    [InlineData(true, Key.Right, Key.Up, -1f)]
    [InlineData(true, Key.A, Key.W, 1f)]
    [InlineData(false, Key.L, Key.I, -1f)]
    [InlineData(false, Key.J, Key.I, 1f)]
    public void Each_player_steers_with_their_keys_relative_to_the_heading_and_drives_on_the_throttle_key(bool p1, Key steer, Key throttle, float sign)
    {
        var (rig, car, keys, _) = KeyCar(p1, gameMode: 1);
        keys.Press(throttle);
        rig.Run(1f);
        Assert.True(car.keySteering);
        Assert.Equal(0f, car.Transform.Rotation, 3); // no key: straight on
        Assert.True(car.rb!.Velocity.Length() > 5f);
        keys.Press(steer);
        rig.Run(0.5f);
        // Right turns give negative degrees, so the sign folds both directions into one check:
        // -30° with sign -1 counts as 30.
        Assert.True(sign * car.Transform.Rotation > 10f, $"turned to {car.Transform.Rotation:0.0}");
        Assert.False(car.EngineOff);
    }

    [Fact]
    public void The_turn_builds_up_while_a_key_is_held_and_the_nose_stays_put_when_it_is_let_go()
    {
        var (rig, car, keys, _) = KeyCar();
        keys.Press(Key.Right);
        rig.Step(5);
        var first = -car.Transform.Rotation;
        rig.Step(20);
        var before = -car.Transform.Rotation;
        rig.Step(5);
        var later = -car.Transform.Rotation - before;
        // Without throttle the car stays slow, so only the hold time matters. The rate starts at
        // 0.35 of the full one and has reached it by 0.3 s, so the window that opens after 25
        // steps of 0.02 s runs at full rate while the first window is still climbing.
        Assert.True(later > 1.8f * first, $"first 0.1 s {first:0.0}°, 0.1 s after half a second {later:0.0}°");

        keys.Release(Key.Right);
        rig.Step();
        var released = car.Transform.Rotation;
        rig.Run(1f);
        Assert.Equal(released, car.Transform.Rotation, 3);
        Assert.True(car.rb!.FreezeRotation); // a knock cannot spin it either
    }

    [Theory]
    // the knock comes from the right into the rear corner (spinning the car clockwise) or the front corner (counter-clockwise)
    [InlineData(-1.4f)]
    [InlineData(1.4f)]
    public void A_knock_does_not_spin_a_car_whose_player_holds_a_steering_key(float hitAt)
    {
        var (rig, car, keys, _) = KeyCar();
        keys.Press(Key.Left);
        rig.Run(0.5f); // the turn is at its full rate
        var a = car.Transform.Rotation * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The other body starts 2.2 m to the right, shifted along the nose by hitAt, so its push
        // acts off-centre and would twist a car that is free to rotate.
        var other = CarFixture.Body(rig.Scene, "Other", car.Transform.Position + Handling.Up(car.Transform.Rotation) * hitAt + right * 2.2f)
            .GetComponent<Chicane.Engine.Physics.Rigidbody2D>()!;
        rig.Step();
        other.Velocity = right * -15f;
        var before = car.Transform.Rotation;
        const float window = 0.4f;
        rig.Run(window);
        // Losing speed from the initial 15 m/s proves that contact happened; without this check a
        // miss would pass the test.
        Assert.True(other.Velocity.Length() < 12f, $"the other car should have hit it (still at {other.Velocity.Length():0.0} m/s)");
        // Only the key turns the nose: somewhere between the full rate at the car's new speed and at a standstill.
        var turned = car.Transform.Rotation - before;
        // The rate falls as speed rises, so the speed after the hit plus a 1 m/s margin gives the
        // lower bound and standstill gives the upper. A hold of 1 s is past the build-up, and 0.9
        // and 1.1 add tolerance.
        var slowest = Handling.KeyTurnRate(car.rb!.Velocity.Length() + 1f, 1f) * window * 0.9f;
        var fastest = Handling.KeyTurnRate(0f, 1f) * window * 1.1f;
        Assert.InRange(turned, slowest, fastest);
    }

    [Theory]
    // speed, held seconds → share of the full standstill rate
    [InlineData(0f, 0f, 0.35f)]
    [InlineData(0f, 0.3f, 1f)]
    [InlineData(0f, 2f, 1f)]
    [InlineData(25f, 2f, 0.5f)]
    [InlineData(40f, 2f, 0.384615f)]
    [InlineData(25f, 0f, 0.175f)]
    public void A_held_key_turns_faster_the_longer_it_is_held_and_slower_the_faster_the_car_goes(float speed, float held, float share)
    {
        // The two effects multiply: at 25 m/s the speed share is 0.5 and a fresh press gives 0.35,
        // hence 0.175. The speed shares fit 1 / (1 + speed / 25), which at 40 gives 25 / 65 =
        // 0.384615.
        Assert.Equal(share * CarTuning.KeyTurnRate, Handling.KeyTurnRate(speed, held), 2);
    }

    [Fact]
    public void Lifting_off_the_throttle_coasts()
    {
        var (rig, car, keys, _) = KeyCar();
        keys.Press(Key.Up);
        rig.Run(2f);
        var speed = car.rb!.Velocity.Length();
        keys.Release(Key.Up);
        rig.Run(1f);
        Assert.True(car.EngineOff);
        // Coasting moves drag towards 2 by 6% of the remaining gap per 0.02 s step, which comes to
        // about 1.91 after 50 steps.
        Assert.True(car.rb.LinearDrag > 1.5f, $"drag {car.rb.LinearDrag}");
        Assert.True(car.rb.Velocity.Length() < speed * 0.5f);
    }

    [Fact]
    public void The_touch_controls_show_only_while_the_pointer_is_in_use_and_the_choice_is_remembered()
    {
        var (rig, car, keys, touch) = KeyCar();
        rig.Step();
        Assert.True(touch.ActiveSelf);
        Assert.False(car.keySteering);
        keys.Press(Key.Left);
        rig.Step();
        Assert.False(touch.ActiveSelf);
        // The preference follows each switch, 1 for keys and 0 for the pointer, so both directions
        // are checked.
        Assert.Equal(1, rig.Prefs.GetInt("KeySteering"));
        keys.Release(Key.Left).PointerDown();
        rig.Step();
        Assert.True(touch.ActiveSelf);
        Assert.False(car.keySteering);
        Assert.Equal(0, rig.Prefs.GetInt("KeySteering"));
    }

    [Fact]
    public void A_race_opens_in_the_way_of_steering_used_last()
    {
        // The preference must be in place before the scene loads, since no key is pressed and no
        // step is run here to select the keys otherwise.
        var rig = new DrivingRig(prefs: p => p.SetInt("KeySteering", 1));
        rig.Load(scene => CarFixture.Body(scene, "Player", Vector2.Zero).AddComponent<PlayerCarMovement>(m => m.P1 = true));
        Assert.Equal(InputSystem.Source.Keys, rig.Host.Input.InUse);
    }

    [Fact]
    public void The_autopilot_keeps_the_on_screen_steering()
    {
        var (rig, car) = CarFixture.Player();
        rig.Host.Input.Device = new ScriptedInputDevice().Press(Key.Right);
        // Stick up aims at heading 0, where the car already points, so any rotation would reveal
        // that the held right key had leaked through.
        rig.Host.Input.Autopilot!.Joystick = new Vector2(0f, 1f);
        rig.Run(0.5f);
        Assert.False(car.keySteering);
        Assert.Equal(0f, car.Transform.Rotation, 2);
    }
}
