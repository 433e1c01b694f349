using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Chicane.Game.Tracks;

namespace Chicane.TrackTool;

/// <summary>
/// A player's design of a track, as a small JSON file: the name, the width and the look, and the shape either as
/// pieces ("S 200" a straight, "L 60 90" / "R 60 90" a left / right bend of radius 60 m through 90°, "C" a straight
/// that closes the loop, "LREST 40" the left bend that makes the turn round) or as centre-line points [x, y].
/// </summary>
public sealed record DesignFile
{
    public string Name { get; init; } = "";
    public float Width { get; init; } = 14f;
    public TrackScenery Scenery { get; init; } = TrackScenery.Park;
    public int Seed { get; init; } = 1;
    public TrackWater Water { get; init; } = TrackWater.None;
    /// <summary>The shape as turtle pieces, driven in order from the origin heading along +x.</summary>
    public IReadOnlyList<string>? Pieces { get; init; }
    /// <summary>The shape as control points of the closed centre line, in driving order, metres.</summary>
    public IReadOnlyList<float[]>? CentreLine { get; init; }
    /// <summary>Where the start/finish line goes: metres along the centre line from its first point.</summary>
    public float Line { get; init; }
    /// <summary>How far each trigger reaches past the asphalt on each side (as on our tracks).</summary>
    public float TriggerMargin { get; init; } = 6f;

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public static DesignFile Read(string path) =>
        JsonSerializer.Deserialize<DesignFile>(File.ReadAllText(path), Options) ?? throw new InvalidDataException("the design file is empty");

    /// <summary>The track file for this design: its centre line, a trigger ring from the line round, and the grid behind it.</summary>
    public TrackData Build(string id)
    {
        if (string.IsNullOrWhiteSpace(Name)) throw new InvalidDataException("the design needs a \"name\"");
        var points = (Pieces, CentreLine) switch
        {
            ({ Count: > 0 } pieces, null) => ShapeOf(pieces).Points(),
            (null, { Count: > 0 } line) => line.Select((p, i) => p.Length == 2 ? new Vector2(p[0], p[1])
                : throw new InvalidDataException($"centre-line point {i + 1} needs two numbers [x, y]")).ToList(),
            _ => throw new InvalidDataException("the design needs either \"pieces\" or \"centreLine\", not both"),
        };
        var data = new TrackData
        {
            Id = id,
            Name = Name,
            Width = Width,
            Scenery = Scenery,
            ScenerySeed = Seed,
            Water = Water,
            CentreLine = points,
            TriggerMargin = TriggerMargin,
        };
        if (TrackLibrary.Validate(data with { Triggers = [0f, 1f, 2f], Grid = [new GridSlotData()] }) is { } fault)
            throw new InvalidDataException($"the shape cannot be built: {fault}");
        return TrackAuthoring.Complete(data, Line);
    }

    /// <summary>The turtle walk of the pieces.</summary>
    public static Turtle ShapeOf(IEnumerable<string> pieces)
    {
        var turtle = new Turtle();
        foreach (var piece in pieces)
        {
            var parts = piece.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            float Number(int i) => parts.Length > i && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0
                ? v : throw new InvalidDataException($"piece \"{piece}\": expected a positive number after {parts[0]}");
            var count = parts.Length;
            switch (parts.FirstOrDefault()?.ToUpperInvariant())
            {
                case "S" when count == 2: turtle.S(Number(1)); break;
                case "L" when count == 3: turtle.L(Number(1), Number(2)); break;
                case "R" when count == 3: turtle.R(Number(1), Number(2)); break;
                case "C" when count == 1: turtle.Close(); break;
                case "LREST" when count == 2: turtle.LRest(Number(1)); break;
                default: throw new InvalidDataException($"piece \"{piece}\" is not one of S LENGTH, L RADIUS DEGREES, R RADIUS DEGREES, C, LREST RADIUS");
            }
        }
        return turtle;
    }
}
