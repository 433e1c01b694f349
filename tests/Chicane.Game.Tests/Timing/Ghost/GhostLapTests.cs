using Chicane.Backend;
using Chicane.Game.Timing.Ghost;

namespace Chicane.Game.Tests.Timing.Ghost;

public class GhostLapTests
{
    /// <summary>A lap of 1.25 s at 0.5 s: poses at 0, 0.5, 1.0 and the line at 1.25.</summary>
    private static readonly GhostLap Short = new(1.25f, 0.5f,
    [
        0f, 0f, 170f,
        10f, 0f, -170f,
        10f, 20f, 90f,
        10f, 25f, 90f,
    ]);

    [Theory]
    [InlineData(-1f, 0f, 0f, 170f)]        // before the line: the first pose
    [InlineData(0f, 0f, 0f, 170f)]
    [InlineData(0.25f, 5f, 0f, 180f)]      // halfway, turning the short way through 180, not back through 0
    [InlineData(0.75f, 10f, 10f, 140f)]    // -170 to 90 the short way is 100 degrees down, through 180
    [InlineData(1.125f, 10f, 22.5f, 90f)]  // the last stretch is a quarter interval long (to the line at 1.25)
    [InlineData(1.25f, 10f, 25f, 90f)]
    [InlineData(9f, 10f, 25f, 90f)]        // past the end: the last pose
    public void The_pose_between_two_samples_is_on_the_straight_line_between_them(float t, float x, float y, float rotation)
    {
        var p = Short.PoseAt(t);

        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(0f, GhostLap.ShortestTurn(rotation, p.Rotation), 3);
    }

    [Fact]
    public void A_lap_recorded_from_uneven_frames_has_one_pose_every_interval_on_the_path_the_car_drove()
    {
        // A car on a circle of 50 m at 1 rad/s, seen at frames of 13 to 29 ms; its lap ends at the line after 6.283 s.
        static GhostPose At(float t) => new(50f * MathF.Cos(t), 50f * MathF.Sin(t), t * 180f / MathF.PI + 90f);
        var recording = new GhostRecording(0.05f);
        recording.Begin(At(0f));
        var frames = new Random(3);
        var lapTime = 2f * MathF.PI;
        var time = 0f;
        while ((time += 0.013f + (0.016f * (float)frames.NextDouble())) < lapTime) recording.Advance(time, At(time));
        var lap = recording.Finish(lapTime, At(lapTime))!;

        Assert.Equal(GhostRules.ExpectedSamples(lapTime, 0.05), lap.SampleCount);
        Assert.Null(GhostLap.Problem(GhostRules.CurrentVersion, lap.Interval, lap.LapTime, lap.Samples));
        // Between the frames' poses and between the samples, the ghost keeps within a few centimetres of the circle.
        for (var t = 0f; t < lapTime; t += 0.037f)
        {
            var p = lap.PoseAt(t);
            Assert.InRange(Vector2Distance(p, At(t)), 0f, 0.08f);
            Assert.InRange(MathF.Abs(GhostLap.ShortestTurn(At(t).Rotation, p.Rotation)), 0f, 1.5f);
        }
        Assert.Equal(At(lapTime).X, lap.Sample(lap.SampleCount - 1).X, 2);
    }

    [Fact]
    public void A_lap_longer_than_a_ghost_holds_is_not_kept_and_a_restart_drops_the_lap_under_way()
    {
        var recording = new GhostRecording(0.05f);
        recording.Begin(default);
        var long_ = (GhostRules.MaxSamples + 10) * 0.05f;
        for (var t = 0.02f; t < long_; t += 0.02f) recording.Advance(t, new GhostPose(t, 0f, 0f));
        Assert.Null(recording.Finish(long_, default));
        Assert.True(recording.Overflowed);

        recording.Begin(default);
        recording.Advance(0.5f, new GhostPose(5f, 0f, 0f));
        recording.Cancel();
        Assert.Null(recording.Finish(1f, default));
    }

    private static float Vector2Distance(GhostPose a, GhostPose b) => System.Numerics.Vector2.Distance(a.Position, b.Position);
}
