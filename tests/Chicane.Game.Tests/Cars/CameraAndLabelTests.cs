using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Game.Cars;

namespace Chicane.Game.Tests.Cars;

public class CameraAndLabelTests
{
    private static (DrivingRig Rig, CameraFollow Camera, PlayerCarMovement Car) Build(int joystickDX, float smoothSpeed)
    {
        var rig = new DrivingRig(prefs: p => p.SetInt("JoystickDX", joystickDX));
        CameraFollow? camera = null;
        PlayerCarMovement? car = null;
        rig.Load(scene =>
        {
            var body = CarFixture.Body(scene, "Car", new Vector2(100f, 50f));
            car = body.AddComponent<PlayerCarMovement>();
            camera = scene.CreateObject("Camera").AddComponent<CameraFollow>(f =>
            {
                f.target = body.Transform;
                f.playerCar = car;
                f.smoothSpeed = smoothSpeed;
                f.offset = new Vector3(2f, 3f, -10f);
            });
        });
        return (rig, camera!, car!);
    }

    [Theory]
    // steering mode, scene smoothSpeed, movement → camera position after one step from the origin
    [InlineData(1, 5f, 0.5f, 0.3f, 0.1f)]   // joystick: shifted against the stick by m × mav / 10, eased by smoothSpeed × Δt
    [InlineData(1, 60f, 0.5f, 0.3f, 1f)]    // smoothSpeed × Δt ≥ 1 snaps
    [InlineData(5, 5f, 1f, 1f, 0.4f)]       // buttons: no shift, smoothSpeed 20
    public void The_camera_eases_towards_the_car_plus_its_offset(int joystickDX, float smoothSpeed, float my, float mx, float t)
    {
        var (rig, camera, car) = Build(joystickDX, smoothSpeed);
        car.enabled = false;
        car.movement = new Vector2(my, mx);
        rig.Step();
        var mav = joystickDX == 5 ? 0f : 1f;
        var desired = new Vector2(102f, 53f) - new Vector2(mx, my) * mav / 10f;
        Assert.Equal(mav, camera.mav);
        Assert.Equal(desired.X * t, camera.Transform.Position.X, 3);
        Assert.Equal(desired.Y * t, camera.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(135f)]
    public void The_name_label_sits_along_world_x_whatever_the_heading(float heading)
    {
        var rig = new DrivingRig();
        NameFollow? label = null;
        GameObject? car = null;
        rig.Load(scene =>
        {
            var (c, ai) = CarFixture.AiCar(scene, "AI", new Vector2(10f, 20f), heading);
            ai.steering = 3f;
            car = c;
            label = scene.CreateObject("Label", c.Transform).AddComponent<NameFollow>(f => { f.target = c.Transform; f.playerCar = ai; f.mav = 2f; });
        });
        rig.Step();
        Assert.True(Vector2.Distance(car!.Transform.Position + new Vector2(6f, 0f), label!.Transform.Position) < 1e-3f);
    }
}
