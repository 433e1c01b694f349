namespace Chicane.Engine.Core;

/// <summary>
/// Frame and physics time. <see cref="DeltaTime"/> and <see cref="Time"/> are scaled by <see cref="TimeScale"/>;
/// at a time scale of 0 the physics steps and scaled waits stop while frames go on.
/// </summary>
public sealed class GameTime
{
    private float timeScaleValue = 1f;

    /// <summary>The physics step: 0.02 s (50 steps a second).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest stretch of game time one frame may advance (a slow frame does not explode the physics).</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public float TimeScale
    {
        get => timeScaleValue;
        set => timeScaleValue = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "the time scale cannot be negative") : value;
    }

    /// <summary>Scaled seconds of the current frame (or of the current physics step inside FixedUpdate).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float Time { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>The frame rate the game asks for; the window honours it, headless runs ignore it.</summary>
    public int TargetFrameRate { get; set; } = 60;
}
