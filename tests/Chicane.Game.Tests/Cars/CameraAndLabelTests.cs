using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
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

    /// <summary>A car body and a race camera built as the track scenes build it, over the given part of the screen.</summary>
    private static (DrivingRig Rig, Rigidbody2D Car, Camera View, CameraFollow Follow) RaceCamera(RectF viewport, int joystickDX)
    {
        var rig = new DrivingRig(prefs: p => p.SetInt("JoystickDX", joystickDX));
        Rigidbody2D? car = null;
        Camera? view = null;
        CameraFollow? follow = null;
        rig.Load(scene =>
        {
            var body = CarFixture.Body(scene, "Car", Vector2.Zero);
            car = body.GetComponent<Rigidbody2D>();
            var o = scene.CreateObject("Camera");
            view = o.AddComponent<Camera>(c => { c.OrthographicSize = CarTuning.CameraSize; c.Viewport = viewport; });
            follow = o.AddComponent<CameraFollow>(f =>
            {
                f.target = body.Transform;
                f.offset = CarTuning.CameraOffset;
                f.smoothSpeed = CarTuning.CameraSmoothSpeed;
            });
        });
        return (rig, car!, view!, follow!);
    }

    /// <summary>Seconds of travel between the car and the edge of the view along its velocity.</summary>
    private static float SecondsAhead(Camera view, Vector2 car, Vector2 velocity)
    {
        var r = view.VisibleWorldRect();
        var d = Vector2.Normalize(velocity);
        var t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.X + r.Width - car.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.X - car.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.Y + r.Height - car.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - car.Y) / d.Y);
        return t / velocity.Length();
    }

    public static TheoryData<string, int, float> Views => new()
    {
        // view, steering preference, top speed: the fastest team's DRS limit with the player's bonus and the largest spread
        { "one player", 1, 42.2f },
        { "one player", 5, 42.2f },
        { "split screen", 1, 42.2f / 1.2f },
        { "split screen", 5, 42.2f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void At_top_speed_the_view_shows_a_second_and_a_half_of_travel_ahead_in_every_direction(string name, int joystickDX, float speed)
    {
        var viewport = name == "split screen" ? new RectF(0f, 0f, 0.5f, 1f) : new RectF(0f, 0f, 1f, 1f);
        foreach (var direction in new[] { Vector2.UnitY, -Vector2.UnitY, Vector2.UnitX, -Vector2.UnitX, Vector2.Normalize(new Vector2(1f, -1f)) })
        {
            var (rig, car, view, _) = RaceCamera(viewport, joystickDX);
            var velocity = direction * speed;
            for (var i = 0; i < 300; i++)
            {
                car.Velocity = velocity;
                rig.Step();
            }
            var ahead = SecondsAhead(view, car.Position, velocity);
            Assert.True(ahead >= 1.5f, $"{name}, {direction}: {ahead:0.00} s ahead");
            // The car stays well inside the view behind it too.
            Assert.True(SecondsAhead(view, car.Position, -velocity) * speed >= 8f, $"{name}, {direction}: the car is at the edge");
        }
    }

    [Fact]
    public void Standing_still_the_view_is_the_scenes_own_centred_on_the_car()
    {
        var (rig, car, view, follow) = RaceCamera(new RectF(0f, 0f, 1f, 1f), 1);
        rig.Step(100);
        Assert.Equal(CarTuning.CameraSize, view.OrthographicSize, 3);
        Assert.True(Vector2.Distance(car.Position, view.Transform.Position) < 0.01f);
        Assert.Equal(Vector2.Zero, follow.LookAhead);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void The_car_moves_smoothly_on_screen_through_a_hairpin_a_spin_and_a_crash(int joystickDX)
    {
        var (rig, car, view, _) = RaceCamera(new RectF(0f, 0f, 1f, 1f), joystickDX);
        // Up to speed, a hairpin (180° in 1.2 s), a spin that flips the velocity in one step, then a crash to a stop.
        var script = new List<Vector2>();
        for (var i = 0; i < 200; i++) script.Add(new Vector2(0f, 40f));
        for (var i = 0; i < 60; i++)
        {
            var a = MathF.PI * (i + 1) / 60f;
            script.Add(new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 38f);
        }
        for (var i = 0; i < 100; i++) script.Add(new Vector2(0f, -40f));
        for (var i = 0; i < 100; i++) script.Add(new Vector2(0f, 35f));
        for (var i = 0; i < 100; i++) script.Add(Vector2.Zero);

        Vector2? lastOnScreen = null;
        var lastSize = view.OrthographicSize;
        var worstMove = 0f;
        var worstZoom = 0f;
        foreach (var v in script)
        {
            car.Velocity = v;
            rig.Step();
            var onScreen = view.WorldToViewport(car.Position);
            if (lastOnScreen is { } last) worstMove = MathF.Max(worstMove, Vector2.Distance(onScreen, last));
            worstZoom = MathF.Max(worstZoom, MathF.Abs(view.OrthographicSize / lastSize - 1f));
            lastOnScreen = onScreen;
            lastSize = view.OrthographicSize;
            Assert.InRange(onScreen.X, 0.05f, 0.95f);
            Assert.InRange(onScreen.Y, 0.05f, 0.95f);
        }
        // Per 0.02 s step the car crosses at most 3 % of the screen (the spin alone moves it 1.6 m against the eased
        // camera) and the zoom changes by at most 1 %; a look-ahead that snapped round would move it a third of the screen.
        Assert.True(worstMove <= 0.03f, $"the car jumped {worstMove:P1} of the screen in one step");
        Assert.True(worstZoom <= 0.01f, $"the zoom changed {worstZoom:P1} in one step");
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
