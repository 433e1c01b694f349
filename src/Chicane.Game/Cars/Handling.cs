using System.Numerics;
using Chicane.Engine.Audio;
using Chicane.Engine.Physics;

namespace Chicane.Game.Cars;

/// <summary>The handling steps both drivers share (the human car and the AI), on a car whose nose is local +y.</summary>
public static class Handling
{
    public const float Rad2Deg = 57.29578f;

    /// <summary>a + (b − a) × t with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>The forward unit axis (local +y) of a body turned by <paramref name="rotation"/> degrees.</summary>
    public static Vector2 Up(float rotation)
    {
        var r = rotation / Rad2Deg;
        return new Vector2(-MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>The sideways unit axis (local +x).</summary>
    public static Vector2 Right(float rotation)
    {
        var r = rotation / Rad2Deg;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>Keeps the forward part of the velocity whole and scales the sideways part by driftFactor × Δt.</summary>
    public static Vector2 KillSideways(Vector2 velocity, float rotation, float driftFactor, float dt)
    {
        var up = Up(rotation);
        var right = Right(rotation);
        return up * Vector2.Dot(velocity, up) + right * (Vector2.Dot(velocity, right) * driftFactor * dt);
    }

    /// <summary>
    /// As above, but the tyres take at most <paramref name="grip"/> × Δt of sideways speed away in a step (m/s²): a car
    /// turning harder than its grip holds slides wide, as one taking a tight bend too fast does.
    /// </summary>
    public static Vector2 KillSideways(Vector2 velocity, float rotation, float driftFactor, float dt, float grip) =>
        KillSideways(velocity, Up(rotation), driftFactor, dt, grip);

    /// <summary>As above, for a car whose forward axis <paramref name="up"/> (<see cref="Up"/>) is already known.</summary>
    public static Vector2 KillSideways(Vector2 velocity, Vector2 up, float driftFactor, float dt, float grip)
    {
        // The sideways axis is the forward one turned a quarter clockwise: the (cos, sin) that Right gives for the same angle.
        var right = new Vector2(up.Y, -up.X);
        var sideways = Vector2.Dot(velocity, right);
        var removed = Math.Clamp(sideways * (1f - driftFactor * dt), -grip * dt, grip * dt);
        return up * Vector2.Dot(velocity, up) + right * (sideways - removed);
    }

    /// <summary>
    /// The normalised linear interpolation of two orientations about the screen axis (shortest way round),
    /// by t clamped to 0..1; the result in degrees.
    /// </summary>
    public static float Nlerp(float fromDegrees, float toDegrees, float t)
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, fromDegrees / Rad2Deg);
        var b = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, toDegrees / Rad2Deg);
        var q = Quaternion.Lerp(a, b, Math.Clamp(t, 0f, 1f));
        return 2f * MathF.Atan2(q.Z, q.W) * Rad2Deg;
    }

    /// <summary>
    /// How fast a held steering key turns the nose, degrees per second: from <see cref="CarTuning.KeyTurnStartShare"/>
    /// of the full rate at the press up to the full rate after <see cref="CarTuning.KeyTurnRampSeconds"/>, and the
    /// full rate falls with speed (half of <see cref="CarTuning.KeyTurnRate"/> at <see cref="CarTuning.KeyTurnHalfSpeed"/>),
    /// so a tap corrects the line, a hold makes a hairpin at low speed, and a bend taken flat out runs wide.
    /// </summary>
    public static float KeyTurnRate(float speed, float heldSeconds)
    {
        var ramp = Math.Clamp(heldSeconds / CarTuning.KeyTurnRampSeconds, 0f, 1f);
        var share = CarTuning.KeyTurnStartShare + (1f - CarTuning.KeyTurnStartShare) * ramp;
        return CarTuning.KeyTurnRate * share / (1f + MathF.Max(0f, speed) / CarTuning.KeyTurnHalfSpeed);
    }

    /// <summary>An angle in 0 … 360.</summary>
    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>Engine volume and pitch follow the speed; pitchPerSpeed is 0.1 on the human car and 0.2 on the AI.</summary>
    public static float UpdateEngine(AudioSource? engine, Vector2 velocity, float pitchPerSpeed, float dt)
    {
        var speed = velocity.Length();
        var desired = Math.Clamp(speed * pitchPerSpeed, 0.5f, 2f);
        if (engine is null) return desired;
        engine.Volume = Lerp(engine.Volume, Math.Clamp(speed * 0.05f, 0.2f, 1f), dt * 10f);
        engine.Pitch = Lerp(engine.Pitch, desired, dt * 1.5f);
        return desired;
    }

    /// <summary>The impact sound: pitch 0.95 … 1.05, volume from the contact's speed; played unless already playing.</summary>
    public static void PlayImpact(AudioSource? crash, Collision2D collision, Chicane.Engine.Core.GameRandom random)
    {
        if (crash is null) return;
        crash.Pitch = random.Range(0.95f, 1.05f);
        crash.Volume = collision.RelativeVelocity.Length() * 0.1f;
        if (!crash.IsPlaying) crash.Play();
    }
}
