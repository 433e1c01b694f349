using System.Globalization;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Game.App;

namespace Chicane.Game.Timing.Ghost;

/// <summary>
/// Records the human car's laps from the one-player lap clock and keeps the one that beats the track's stored
/// record as the track's ghost (<see cref="GhostFile"/>), so the ghost is always the lap the record holds.
/// Poses are taken at every physics step, on the physics clock from the moment the car crossed the line: the car
/// only moves in those steps, so frames in between would add the same pose at another time.
/// </summary>
public sealed class GhostRecorder : Component
{
    public CarLapCounter? counter;
    public GhostTrack track;

    private readonly GhostRecording recording = new();
    private CarLapCounter? subscribed;
    private float lapStartedAt;

    /// <summary>A record lap was recorded (and written when there is a data directory).</summary>
    public event Action<GhostLap>? NewBest;

    /// <summary>The last record lap recorded in this race.</summary>
    public GhostLap? LastBest { get; private set; }

    protected override void OnEnable()
    {
        if (counter is null || subscribed is not null) return;
        subscribed = counter;
        counter.LapClockStarted += Begin;
        counter.TimedLapCompleted += Complete;
    }

    protected override void OnDisable()
    {
        if (subscribed is null) return;
        subscribed.LapClockStarted -= Begin;
        subscribed.TimedLapCompleted -= Complete;
        subscribed = null;
        recording.Cancel();
    }

    private GhostPose Pose() => new(Transform.Position.X, Transform.Position.Y, Transform.Rotation);

    private void Begin(CarLapCounter c)
    {
        lapStartedAt = Time.FixedTime;
        recording.Begin(Pose());
    }

    // Before this step moves the car, its pose is the one of the step before.
    protected override void FixedUpdate()
    {
        if (recording.Recording) recording.Advance(Time.FixedTime - Time.FixedDeltaTime - lapStartedAt, Pose());
    }

    private void Complete(CarLapCounter c, float lapTime, bool record)
    {
        recording.Advance(Time.FixedTime - lapStartedAt, Pose());
        var lap = recording.Finish(lapTime, Pose());
        if (!record) return;
        if (lap is null)
        {
            Log.Write($"The record lap on {track} was too long to keep as a ghost.");
            return;
        }
        LastBest = lap;
        if (Host.GetService<GamePaths>()?.DataDirectory is { } dir) GhostFile.Save(dir, track, lap);
        NewBest?.Invoke(lap);
    }
}
