/*
 * Builds the bare cars that the driving tests use. Body makes the common part, a tagged object
 * with a rigid body and a box collider, and Player and AiCar put a driver on top of it. Player
 * creates its own rig, while Body and AiCar work inside a scene that the caller is loading. Prefs
 * suits the rig's preference callback, which runs before any scene is loaded.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Preferences;
using Chicane.Game.Cars;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Cars;

/// <summary>Small scenes with one or two bare cars (no track) for the handling tests.</summary>
internal static class CarFixture
{
    public const float Mass = 40f;

    public static (DrivingRig Rig, PlayerCarMovement Car) Player(bool p1 = true, int joystickDX = 1, int gameMode = 0,
        float maxSpeed = 30f, float speedIndex = 20f, float driftFactor = 30f, float rotation = 0f)
    {
        var rig = new DrivingRig(prefs: p =>
        {
            p.SetInt("JoystickDX", joystickDX);
            p.SetInt("GameMode", gameMode);
        });
        PlayerCarMovement? movement = null;
        rig.Load(scene =>
        {
            var car = Body(scene, "Player", Vector2.Zero, rotation);
            movement = car.AddComponent<PlayerCarMovement>(m =>
            {
                m.P1 = p1;
                m.MaxSpeed = maxSpeed;
                m.speedIndex = speedIndex;
                m.driftFactor = driftFactor;
                m.angleInput = rotation; // the first physics step runs before the first input sample
            });
        });
        // Set after loading, so the player's input comes from this provider when the caller starts
        // to step the rig.
        rig.Host.Input.Autopilot = new Chicane.Engine.Input.AutopilotProvider();
        movement!.enabled = true;
        return (rig, movement);
    }

    public static GameObject Body(Scene scene, string name, Vector2 position, float rotation = 0f)
    {
        var car = scene.CreateObject(name);
        car.Tag = "RaceCar";
        car.Transform.LocalPosition = position;
        car.Transform.LocalRotation = rotation;
        car.AddComponent<Rigidbody2D>(rb => rb.Mass = Mass);
        // The half sizes, 0.8 m across and 1.8 m along, are what tests count on when they place
        // cars by a gap or beside an edge.
        car.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(1.6f, 3.6f));
        return car;
    }

    /// <summary>An AI car with its children in the table's order and a lap counter, active, its driver switched off.</summary>
    public static (GameObject Car, AICarMovement Ai) AiCar(Scene scene, string name, Vector2 position, float rotation = 0f, int carIndex = 0)
    {
        var car = Body(scene, name, position, rotation);
        var ai = car.AddComponent<AICarMovement>(a =>
        {
            a.enabled = false;
            a.speedIndex = 500f;
            a.angularSpeed = 4.5f;
            a.driftFactor = 30f;
            a.MaxSpeed = 30f;
        });
        car.AddComponent<CarLapCounter>(c => c.carIndex = carIndex);
        // Child order matters: tests look up an AI car's off-track indicator as child 2, so these
        // five come first and the ray start lands at index 5.
        for (var i = 0; i < 5; i++) scene.CreateObject("Child " + i, car.Transform);
        var rayStart = scene.CreateObject("Ray start", car.Transform);
        // The nose of the box is at 1.8 m, so this point lies 0.4 m in front of it, outside the
        // car's own collider.
        rayStart.Transform.LocalPosition = new Vector2(0f, 2.2f);
        ai.RayStart = rayStart.Transform;
        return (car, ai);
    }

    public static void Prefs(PreferenceStore p, int gameMode = 0, int career = 1, int gradeB = 0)
    {
        p.SetInt("GameMode", gameMode);
        p.SetInt("Career", career);
        p.SetInt("gradeBcars", gradeB);
    }
}
