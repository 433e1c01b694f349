using System.Numerics;
using Chicane.Game.Cars;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Cars;

public class RaceAutopilotTests
{
    /// <summary>
    /// A long thin loop: out along y = 0 (driving +x), a hairpin of radius 10 round (100, 10), back along y = 20.
    /// The two legs are 20 m apart, so between the edges (12 m asphalt) a car is only 8 m from the other leg.
    /// </summary>
    private static TrackGeometry Hairpins()
    {
        var points = new List<Vector2>();
        for (var x = 0; x < 100; x += 10) points.Add(new Vector2(x, 0));
        for (var a = 0; a < 180; a += 30) points.Add(new Vector2(100, 10) + 10f * new Vector2(MathF.Sin(a * MathF.PI / 180), -MathF.Cos(a * MathF.PI / 180)));
        for (var x = 100; x > 0; x -= 10) points.Add(new Vector2(x, 20));
        for (var a = 0; a < 180; a += 30) points.Add(new Vector2(0, 10) + 10f * new Vector2(-MathF.Sin(a * MathF.PI / 180), MathF.Cos(a * MathF.PI / 180)));
        return new TrackData
        {
            Id = "hairpins",
            Name = "Hairpins",
            Width = 12,
            CentreLine = points,
            TriggerSpacing = 40,
            Grid = [new GridSlotData { X = 0, Y = 0, Heading = 0 }],
        }.Geometry;
    }

    [Fact]
    public void A_car_drifting_towards_the_other_leg_of_a_hairpin_keeps_aiming_along_its_own_leg()
    {
        var track = Hairpins();
        var (_, car) = CarFixture.Player();
        var autopilot = new RaceAutopilot(car, geometry: track);

        // Down the entry leg, sliding wide over the last 20 m to the apex, where the exit leg is nearer (9 m against 11 m).
        for (var x = 0f; x <= 92f; x += 1f)
        {
            car.Transform.Position = new Vector2(x, x < 72f ? 0f : (x - 72f) * 11f / 20f);
            autopilot.AimOf(car);
        }
        Assert.True(track.Project(car.Transform.Position).Distance > 120f, "the fixture's car is not nearer the exit leg");

        var own = track.Project(new Vector2(92f, 0f)).Distance;
        var aim = autopilot.AimOf(car)!.Value;
        Assert.InRange(Vector2.Distance(aim, track.PointAt(own + autopilot.AimAhead)), 0f, 1f);
        Assert.True(aim.X > 100f, $"aims at {aim}, not into the hairpin");
    }

    [Fact]
    public void A_car_put_back_on_the_grid_is_followed_from_there()
    {
        var track = Hairpins();
        var (_, car) = CarFixture.Player();
        var autopilot = new RaceAutopilot(car, geometry: track);
        for (var x = 0f; x <= 90f; x += 1f)
        {
            car.Transform.Position = new Vector2(x, 0f);
            autopilot.AimOf(car);
        }

        // A restart: from the end of the entry leg back to the grid at its start.
        car.Transform.Position = new Vector2(2f, 0f);
        var aim = autopilot.AimOf(car)!.Value;
        Assert.InRange(Vector2.Distance(aim, track.PointAt(2f + autopilot.AimAhead)), 0f, 1f);
    }
}
