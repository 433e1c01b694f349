using System.Numerics;
using Chicane.Engine.Input;
using Chicane.Engine.Physics;
using Chicane.Game.Cars;

namespace Chicane.Game.Tests.Cars;

public class PlayerCarMovementTests
{
    private const float Dt = 0.02f;

    [Theory]
    // stick (x, y) → target heading: stick up is heading 0, right is −90 (clockwise), centred is −90
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, -180f)]
    [InlineData(0f, 0f, -90f)]
    public void The_joystick_points_the_target_heading(float x, float y, float heading)
    {
        var (rig, car) = CarFixture.Player();
        rig.Host.Input.Autopilot!.Joystick = new Vector2(x, y);
        rig.Step();
        Assert.Equal(heading, car.angleInput, 3);
        Assert.Equal(new Vector2(y, x), car.movement);
    }

    [Theory]
    // player 1 with buttons, player 2; the axis they read; right (+1) aims 45° clockwise of the heading
    [InlineData(true, InputSystem.Horizontal, 1f, -45f)]
    [InlineData(true, InputSystem.Horizontal, -1f, 45f)]
    [InlineData(false, InputSystem.Vertical, 1f, -45f)]
    [InlineData(false, InputSystem.Vertical, -0.5f, 26.565f)]
    public void In_axis_mode_right_turns_right_for_both_players(bool p1, string axis, float value, float heading)
    {
        var (rig, car) = CarFixture.Player(p1: p1, joystickDX: 5, rotation: 30f);
        rig.Host.Input.Autopilot!.SetAxis(axis, value);
        rig.Host.Input.Autopilot!.SetAxis(p1 ? InputSystem.Vertical : InputSystem.Horizontal, -value); // the other player's axis is ignored
        rig.Step();
        Assert.Equal(30f + heading, car.angleInput, 2);
        Assert.Equal(new Vector2(1f, 1f), car.movement);
        Assert.False(car.rb!.FreezeRotation);
    }

    [Fact]
    public void Releasing_the_buttons_freezes_the_rotation_and_keeps_the_target()
    {
        var (rig, car) = CarFixture.Player(joystickDX: 5);
        rig.Host.Input.Autopilot!.SetAxis(InputSystem.Horizontal, 1f);
        rig.Step();
        var target = car.angleInput;
        rig.Host.Input.Autopilot!.SetAxis(InputSystem.Horizontal, 0f);
        rig.Step();
        Assert.True(car.rb!.FreezeRotation);
        Assert.Equal(target, car.angleInput);
        Assert.Equal(new Vector2(1f, 1f), car.movement); // full throttle all the same
    }

    [Theory]
    [InlineData(true, 5)] // player 1 with buttons
    [InlineData(false, 1)] // player 2 (always the axis)
    public void A_car_switched_on_without_a_press_keeps_the_heading_it_stands_at(bool p1, int joystickDX)
    {
        var (rig, car) = CarFixture.Player(p1: p1, joystickDX: joystickDX, rotation: -90f);
        for (var i = 0; i < 50; i++) rig.Step();
        Assert.Equal(270f, car.angleInput, 3);
        Assert.Equal(270f, Handling.Wrap360(car.rb!.Rotation), 1);
    }

    [Fact]
    public void Player_one_alone_steers_by_joystick_and_everyone_else_by_axis()
    {
        Assert.False(CarFixture.Player(joystickDX: 1).Car.buttons);
        Assert.Equal(3.5f, CarFixture.Player(joystickDX: 0).Car.angularSpeed);
        Assert.True(CarFixture.Player(joystickDX: 5).Car.buttons);
        var two = CarFixture.Player(gameMode: 1).Car;
        Assert.True(two.buttons);
        Assert.False(two.singleplayer);
        Assert.Equal(5f, two.angularSpeed);
        Assert.True(CarFixture.Player(p1: false).Car.buttons);
    }

    [Theory]
    // "JoystickDX" → steers by the on-screen joystick (else by the left/right buttons' axis)
    [InlineData(1, true)]
    [InlineData(0, true)]
    [InlineData(5, false)]
    public void The_tutorial_car_steers_as_one_player_after_a_two_player_race(int joystickDX, bool byJoystick)
    {
        var rig = new DrivingRig(prefs: p =>
        {
            p.SetInt("GameMode", 1);
            p.SetInt("JoystickDX", joystickDX);
        });
        Chicane.Game.Tutorial.TutorialManager? manager = null;
        PlayerCarMovement? car = null;
        rig.Load(s =>
        {
            var parts = Chicane.Game.Scenes.Track.TutorialScene.BuildWorld(s);
            manager = Chicane.Game.Tutorial.TutorialLayout.Build(s, parts);
            manager.dialogue = null;
            car = parts.Player1Car.GetComponent<PlayerCarMovement>();
        });
        Assert.True(car!.singleplayer);
        Assert.Equal(!byJoystick, car.buttons);
        Assert.Equal(3.5f, car.angularSpeed);

        manager!.joistick!.SetActive(true); // as the first dialogue shows it
        car.enabled = true;
        var autopilot = new AutopilotProvider { Joystick = new Vector2(-1f, 0f) };
        autopilot.SetAxis(InputSystem.Horizontal, 1f);
        rig.Host.Input.Autopilot = autopilot;
        var heading = car.rb!.Rotation;
        rig.Step(2);
        // The joystick held left aims at 90°; the right button aims 45° clockwise of the heading (which turns a little meanwhile).
        var expected = byJoystick ? 90f : heading - 45f;
        Assert.InRange(MathF.Abs(RaceAutopilot.DeltaAngle(expected, car.angleInput)), 0f, byJoystick ? 0.1f : 5f);
    }

    [Fact]
    public void The_component_switches_itself_off_when_created()
    {
        var rig = new DrivingRig();
        PlayerCarMovement? m = null;
        rig.Load(s => m = CarFixture.Body(s, "car", Vector2.Zero).AddComponent<PlayerCarMovement>());
        Assert.False(m!.enabled);
    }

    [Theory]
    // stick, start speed along the nose, limit → speed after one step, drag after, EngineOff after
    [InlineData(1f, 0f, 30f, 400f / 40f * Dt, 0f, false)]       // push = speedIndex × 10 × |stick| × 2
    [InlineData(0.5f, 10f, 30f, 10f + 200f / 40f * Dt, 0f, false)]
    [InlineData(1f, 31f, 30f, 31f, 0f, true)]                     // above the limit: no push, EngineOff kept
    [InlineData(0f, 10f, 30f, 10f * (1f - 0.12f * Dt), 0.12f, true)] // coasting: drag towards 2 by Δt × 3
    [InlineData(1f, 0.5f, 0f, 0.5f, 0f, true)]                     // a limit of 0 stops all pushing once moving
    public void The_engine_pushes_up_to_the_limit_and_coasting_builds_drag(float stick, float speed, float limit, float after, float drag, bool engineOff)
    {
        var (rig, car) = CarFixture.Player(maxSpeed: limit);
        car.EngineOff = true;
        rig.Host.Input.Autopilot!.Joystick = new Vector2(0f, stick); // straight ahead: the car keeps its heading
        rig.Step(); // Start, first input sample
        car.rb!.Velocity = new Vector2(0f, speed);
        car.rb.LinearDrag = 0f;
        car.EngineOff = true;
        rig.Step();
        Assert.Equal(after, car.rb.Velocity.Y, 3);
        Assert.Equal(drag, car.rb.LinearDrag, 4);
        Assert.Equal(engineOff, car.EngineOff);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(10f)]
    [InlineData(0f)]
    public void Each_step_keeps_driftFactor_times_dt_of_the_sideways_velocity(float driftFactor)
    {
        var (rig, car) = CarFixture.Player(driftFactor: driftFactor, speedIndex: 0f, rotation: 90f);
        rig.Host.Input.Autopilot!.Joystick = new Vector2(-1f, 0f); // heading 90: straight on
        rig.Step();
        Assert.Equal(90f, car.rb!.Rotation, 3);
        car.rb.LinearDrag = 0f; // the step before the first input sample coasted
        // Nose along −x at rotation 90; sideways (local +x) is world +y.
        car.rb.Velocity = new Vector2(-12f, 5f);
        rig.Step();
        Assert.Equal(-12f, car.rb.Velocity.X, 3);
        Assert.Equal(5f * driftFactor * Dt, car.rb.Velocity.Y, 3);
    }

    [Theory]
    // stick → rotation after one step from 0 towards the target, by Δt × 3.5 (÷ 50 when centred)
    [InlineData(1f, 0f, -90f, 3.5f * Dt)]
    [InlineData(0f, 0f, -90f, 3.5f * Dt / 50f)]
    public void The_car_turns_towards_the_target_by_dt_times_angularSpeed(float x, float y, float target, float t)
    {
        var (rig, car) = CarFixture.Player(speedIndex: 0f);
        rig.Host.Input.Autopilot!.Joystick = new Vector2(x, y);
        rig.Step(); // samples the stick
        var before = car.rb!.Rotation;
        rig.Step();
        Assert.Equal(Handling.Nlerp(before, target, t), car.rb.Rotation, 2);
        Assert.NotEqual(before, car.rb.Rotation);
    }

    [Theory]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(170f, -170f, 0.5f, 180f)] // the short way round
    [InlineData(0f, 90f, 2f, 90f)]        // t is clamped to 1
    public void Orientations_blend_the_short_way(float from, float to, float t, float expected) =>
        Assert.Equal(0f, RaceAutopilot.DeltaAngle(expected, Handling.Nlerp(from, to, t)), 2);
}
