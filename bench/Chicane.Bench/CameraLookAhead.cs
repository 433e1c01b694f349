using System.Globalization;
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Preferences;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Cars;

namespace Chicane.Bench;

/// <summary>
/// `-- camera-lookahead [speed]`: a car driving straight at a steady speed (default 42.2 m/s, the fastest team's DRS
/// limit with the player's bonus and the largest spread) up, down, left and right of the screen, followed by a race
/// camera as the track scenes build it, in the one-player view and in a half of the split screen, with the stick
/// and with buttons. Prints the seconds of travel visible ahead of the car once the camera has settled: the distance
/// from the car to the edge of the view along its way, over its speed.
/// </summary>
public static class CameraLookAhead
{
    public const float TopSpeed = 42.2f;

    public static int Run(string[] args)
    {
        var speed = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : TopSpeed;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seconds of travel visible ahead at {speed:0.0} m/s (view half-height when settled)"));
        Console.WriteLine("view           steering      up     down     left    right   half-height");
        foreach (var (name, viewport) in new[] { ("one player", new RectF(0f, 0f, 1f, 1f)), ("split screen", new RectF(0f, 0f, 0.5f, 1f)) })
            foreach (var buttons in new[] { false, true })
            {
                var seconds = new List<float>();
                var size = 0f;
                foreach (var dir in new[] { Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitX })
                {
                    var (ahead, s) = Measure(viewport, buttons, dir * speed);
                    seconds.Add(ahead);
                    size = s;
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-14} {(buttons ? "buttons" : "stick"),-9} {seconds[0],6:0.00} s {seconds[1],6:0.00} s {seconds[2],6:0.00} s {seconds[3],6:0.00} s {size,8:0.0} m"));
            }
        return 0;
    }

    /// <summary>Seconds of travel ahead on screen and the camera's half-height after 6 s at <paramref name="velocity"/>.</summary>
    public static (float Seconds, float HalfHeight) Measure(RectF viewport, bool buttons, Vector2 velocity)
    {
        var host = new GameHost(1);
        var prefs = new PreferenceStore();
        prefs.SetInt("JoystickDX", buttons ? 5 : 1);
        host.SetService(prefs);
        Rigidbody2D? body = null;
        Camera? camera = null;
        host.Scenes.Register(50, scene =>
        {
            var car = scene.CreateObject("Car");
            car.Transform.LocalRotation = MathF.Atan2(velocity.Y, velocity.X) * Handling.Rad2Deg - 90f;
            body = car.AddComponent<Rigidbody2D>(rb => rb.Mass = CarTuning.Mass);
            var o = scene.CreateObject("Camera");
            camera = o.AddComponent<Camera>(c =>
            {
                c.OrthographicSize = CarTuning.CameraSize;
                c.Viewport = viewport;
            });
            o.AddComponent<CameraFollow>(f =>
            {
                f.target = car.Transform;
                f.offset = CarTuning.CameraOffset;
                f.smoothSpeed = CarTuning.CameraSmoothSpeed;
            });
        });
        host.Scenes.LoadScene(50);
        for (var i = 0; i < 300; i++)
        {
            body!.Velocity = velocity;
            host.Frame(0.02f);
        }
        return (AheadSeconds(camera!, body!.Position, velocity), camera!.OrthographicSize);
    }

    /// <summary>The distance from <paramref name="car"/> to the edge of the camera's view along <paramref name="velocity"/>, over the speed.</summary>
    public static float AheadSeconds(Camera camera, Vector2 car, Vector2 velocity)
    {
        var view = camera.VisibleWorldRect();
        var d = Vector2.Normalize(velocity);
        var t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (view.X + view.Width - car.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (view.X - car.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (view.Y + view.Height - car.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (view.Y - car.Y) / d.Y);
        return t / velocity.Length();
    }
}
