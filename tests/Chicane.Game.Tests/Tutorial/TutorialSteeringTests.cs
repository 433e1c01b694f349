using System.Numerics;
using Chicane.Engine.Input;
using Chicane.Game.Cars;
using Chicane.Game.Tutorial;

namespace Chicane.Game.Tests.Tutorial;

/// <summary>The steering control the first dialogue brings out, and the car answering it through the pointer.</summary>
public class TutorialSteeringTests
{
    [Theory]
    // "JoystickDX" → the control shown at the unlock
    [InlineData(5, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void The_first_dialogue_shows_only_the_control_the_car_steers_with(int joystickDX, bool byButtons)
    {
        var t = new TutorialRig(joystickDX: joystickDX);
        var left = t.SteeringButton("Left");
        var right = t.SteeringButton("Right");
        var joystick = t.Manager.joistick!;
        Assert.Equal(byButtons, t.Car.buttons);
        Assert.False(left.ActiveInHierarchy || right.ActiveInHierarchy || joystick.ActiveInHierarchy); // nothing before its time
        // The welcome explains the control the player is given.
        Assert.Contains(byButtons ? "two buttons" : "joystick", t.Manager.dialogue!.sentences[1], StringComparison.Ordinal);

        t.WaitForWelcome();
        t.Continue.Click();
        t.Rig.Step();
        Assert.True(t.Car.enabled);
        Assert.Equal(byButtons, left.ActiveInHierarchy && right.ActiveInHierarchy);
        Assert.Equal(!byButtons, joystick.ActiveInHierarchy);
        // On the side the race settings give it (on the right unless the player chose the left).
        if (!byButtons) Assert.Equal(joystickDX == 0 ? TutorialManager.JoystickX : TutorialManager.JoystickRightX, joystick.Transform.LocalPosition.X);
    }

    [Theory]
    // "JoystickDX" (5: buttons)
    [InlineData(5)]
    [InlineData(1)]
    public void A_player_on_the_keys_is_not_given_the_touch_control_until_the_pointer_steers(int joystickDX)
    {
        var t = new TutorialRig(joystickDX: joystickDX);
        var control = t.Car.buttons ? t.SteeringButton("Left") : t.Manager.joistick!;
        var device = t.UsePointer();
        t.WaitForWelcome();
        device.Press(Key.Enter); // the dialogue read on with the keys
        t.Rig.Step();
        device.Release(Key.Enter);
        t.Skip.Click();
        device.Press(Key.Up); // and the car driven with them
        t.Rig.Run(0.5f);
        Assert.True(t.Car.enabled);
        Assert.True(t.Car.keySteering);
        Assert.False(control.ActiveInHierarchy, "the touch control shows while the keys steer");

        device.Release(Key.Up).MoveTo(new Vector2(640, 360)); // the mouse taken up
        t.Rig.Run(0.2f);
        Assert.True(control.ActiveInHierarchy);
    }

    [Theory]
    // button held (none: no press) → the way the car turns (+1 counter-clockwise, −1 clockwise, 0 not at all);
    // the axis reads the opposite sign
    [InlineData("Right", -1f)]
    [InlineData("Left", 1f)]
    [InlineData(null, 0f)]
    public void With_buttons_chosen_the_on_screen_buttons_turn_the_car(string? button, float way)
    {
        var t = new TutorialRig(joystickDX: 5);
        var pointer = t.UsePointer();
        t.WaitForWelcome();
        t.Skip.Click(); // the steering control comes out and the car is free to drive
        t.Rig.Step();

        // Pressed while the box is still on screen: the buttons sit clear of it.
        var before = t.Car.rb!.Rotation;
        if (button is not null) pointer.MoveTo(TutorialRig.PixelOf(t.SteeringButton(button))).PointerDown();
        t.Rig.Run(0.5f);
        Assert.Equal(-way, t.Rig.Host.Input.GetAxis(InputSystem.Horizontal));
        var turned = RaceAutopilot.DeltaAngle(before, t.Car.rb.Rotation);
        if (button is null) Assert.InRange(turned, -1f, 1f); // untouched, the car keeps the way it stands
        else Assert.True(turned * way > 10f, $"turned {turned}° holding {button}");

        // Released: no more steering, and the body keeps its heading.
        pointer.PointerUp();
        t.Rig.Step(2);
        Assert.Equal(0f, t.Car.xAxis);
        Assert.True(t.Car.rb.FreezeRotation);
    }

    [Fact]
    public void With_the_joystick_chosen_dragging_it_aims_the_car()
    {
        var t = new TutorialRig(joystickDX: 1);
        var pointer = t.UsePointer();
        t.WaitForWelcome();
        t.Skip.Click();
        t.Rig.Step();

        var joystick = t.Manager.joistick!;
        var target = 180f + t.Car.rb!.Rotation; // straight behind the car: the longest way round
        var aim = new Vector2(-MathF.Sin(target * MathF.PI / 180f), MathF.Cos(target * MathF.PI / 180f));
        pointer.MoveTo(TutorialRig.PixelOf(joystick)).PointerDown();
        t.Rig.Step();
        pointer.MoveTo(TutorialRig.PixelOf(joystick, 0.5f + aim.X, 0.5f + aim.Y));
        t.Rig.Run(1f);
        Assert.InRange(MathF.Abs(RaceAutopilot.DeltaAngle(target, t.Car.angleInput)), 0f, 1f);
        Assert.True(MathF.Abs(RaceAutopilot.DeltaAngle(target, t.Car.rb.Rotation)) < 150f, "the car did not turn towards the stick");
        pointer.PointerUp();
    }
}
