using System.Numerics;

namespace Chicane.Engine.Input;

/// <summary>
/// Holds input for demos, tests and benchmarks. While it is set on <see cref="InputSystem.Autopilot"/>, every
/// axis it holds and its joystick deflection (when held) replace what the devices and on-screen controls say.
/// Subclass it to steer from code each frame (override <see cref="GetAxis"/> / <see cref="GetJoystick"/>).
/// </summary>
public class AutopilotProvider
{
    private readonly Dictionary<string, float> axes = new();

    /// <summary>The joystick deflection to hold (−1..1 per axis), or null to leave joysticks alone.</summary>
    public Vector2? Joystick { get; set; }

    public void SetAxis(string axis, float value) => axes[axis] = Math.Clamp(value, -1f, 1f);

    public void ReleaseAxis(string axis) => axes.Remove(axis);

    /// <summary>The held value of an axis, or null when the autopilot leaves it to the devices.</summary>
    public virtual float? GetAxis(string axis) => axes.TryGetValue(axis, out var v) ? v : null;

    /// <summary>The held joystick deflection, or null when the autopilot leaves the joystick alone.</summary>
    public virtual Vector2? GetJoystick() => Joystick;
}
