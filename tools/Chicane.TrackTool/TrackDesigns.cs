using Chicane.Game.Tracks;

namespace Chicane.TrackTool;

/// <summary>A track as its designer writes it: the shape as a turtle walk and the menu data.</summary>
public sealed record TrackDesign(string Id, string Name, int Price, float Width, TrackScenery Scenery, int Seed, Turtle Shape, float LineDistance)
{
    /// <summary>How far each trigger reaches past the asphalt on each side.</summary>
    public float TriggerMargin { get; init; } = 6f;

    public TrackWater Water { get; init; }

    /// <summary>Named places as metres after the start/finish line.</summary>
    public IReadOnlyList<(string Name, float AfterLine)> Points { get; init; } = [];

    public TrackData Build()
    {
        var data = new TrackData
        {
            Id = Id,
            Name = Name,
            Price = Price,
            Statistic = Id.StartsWith("track", StringComparison.Ordinal) ? "hotlap_" + Id : null,
            Width = Width,
            Scenery = Scenery,
            ScenerySeed = Seed,
            CentreLine = Shape.Points(),
            // Wide triggers, so a car that runs wide over the run-off still counts the checkpoint.
            TriggerMargin = TriggerMargin,
            Water = Water,
        };
        var complete = TrackAuthoring.Complete(data, LineDistance);
        var length = complete.Geometry.Length;
        return complete with
        {
            Points = Points.Select(p => new TrackPointData { Name = p.Name, At = MathF.Round(((LineDistance + p.AfterLine) % length + length) % length, 2) }).ToList(),
        };
    }
}

public static class TrackDesigns
{
    public static IReadOnlyList<TrackDesign> All =>
    [
        // Flowing countryside: long sweepers and quick esses, few places to brake hard.
        new("track2", "Meadowbrook Circuit", 2500, 14, TrackScenery.Park, 3303,
            new Turtle().Close().L(140, 55).S(60).R(110, 45).L(80, 95).S(90).L(160, 40).R(70, 65).L(55, 100)
                .S(40).L(90, 60).R(60, 40).L(60, 40).Close().LRest(120), 110) { Water = TrackWater.Lake },
        // Technical hillside: esses, two hairpins, a chicane and one long straight.
        new("track3", "Ridgeback Hill", 3500, 13, TrackScenery.Park, 4404,
            new Turtle().Close().L(16, 180).S(120).R(16, 180).S(100).L(35, 50).R(35, 100).L(35, 50).L(40, 90)
                .S(80).R(20, 40).L(20, 80).R(20, 40).S(60).L(30, 90).L(60, 45).Close().LRest(60), -150),
        // Desert stop-and-go: long straights joined by hairpins and a chicane.
        new("track4", "Sandstone Oasis", 5000, 15, TrackScenery.Desert, 5505,
            new Turtle().Close().L(20, 180).S(250).R(30, 90).S(120).L(25, 90).S(200).L(35, 90).S(80)
                .R(25, 35).L(25, 70).R(25, 35).Close().LRest(35), 250) { Water = TrackWater.Lake },
        // A tight street circuit by the harbour: right angles, a chicane and a hairpin between the blocks.
        new("track5", "Harbour Docks", 6500, 12.5f, TrackScenery.City, 6606,
            new Turtle().Close().L(20, 90).Close().R(20, 90).S(100).L(22, 90).S(80).L(18, 90).S(220)
                .L(22, 35).R(22, 70).L(22, 35).S(60).L(20, 90).S(160).R(20, 90).S(80).LRest(16), 150) { Water = TrackWater.Sea },
        // Fast and flowing through a canyon: big sweepers and one hairpin.
        new("track6", "Red Canyon", 8500, 14, TrackScenery.Desert, 7707,
            new Turtle().Close().L(150, 60).S(100).R(100, 60).L(80, 100).S(150).R(120, 40).L(25, 160).S(120)
                .R(90, 40).L(100, 60).Close().LRest(80), -190),
        // The grand prix park: a bit of everything.
        new("track7", "Kingsford Park", 12000, 15, TrackScenery.Park, 8808,
            new Turtle().Close().L(70, 90).S(180).L(35, 50).R(35, 100).L(35, 50).S(100).L(120, 45).S(150).L(18, 135)
                .S(120).R(40, 90).S(100).L(25, 35).R(25, 70).L(25, 35).S(80).L(60, 90).Close().LRest(60), 200) { Water = TrackWater.Lake },
        // The tutorial: short, wide and gentle.
        new("tutorial", "Training Ground", 0, 16, TrackScenery.Park, 9909,
            new Turtle().Close().L(50, 90).S(120).L(50, 90).S(200).L(45, 90).Close().LRest(50), 140)
        {
            // Where the tutorial's dialogue triggers, the waiting AI cars and their starting trigger go.
            Points = [("dialogue2", 120), ("dialogue3", 380), ("dialogue4", 600), ("activateAIs", 700), ("aiCars", 740), ("dialogue5", 880)],
        },
    ];
}
