using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chicane.Game.Tracks;

/// <summary>How a track's surroundings are dressed: the ground colour and the kind of scenery.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<TrackScenery>))]
public enum TrackScenery
{
    /// <summary>Grass with trees.</summary>
    Park,
    /// <summary>Sand with a few trees and rocks.</summary>
    Desert,
    /// <summary>Paved ground with buildings along the streets.</summary>
    City,
}

/// <summary>Water near a track: none, a lake in the largest open space, or the sea along the bottom edge.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<TrackWater>))]
public enum TrackWater
{
    None,
    Lake,
    Sea,
}

/// <summary>One starting position: where a car stands and the direction it faces (degrees, counter-clockwise from +x).</summary>
public sealed record GridSlotData
{
    public float X { get; init; }
    public float Y { get; init; }
    /// <summary>The driving direction in degrees; a car placed here is turned to this heading minus 90 (its nose is local +y).</summary>
    public float Heading { get; init; }

    [JsonIgnore] public Vector2 Position => new(X, Y);
}

/// <summary>A named place along the track (used by the tutorial for its dialogue triggers).</summary>
public sealed record TrackPointData
{
    public string Name { get; init; } = "";
    /// <summary>Distance along the centre line from its first control point, in metres.</summary>
    public float At { get; init; }
}

/// <summary>
/// One track as stored in its JSON file: the closed centre line (control points of a centripetal
/// Catmull-Rom curve, driven in the order of the points), the width, the ring of lap triggers as
/// distances along the centre line, the start/finish trigger, the starting grid and the menu data.
/// </summary>
public sealed record TrackData
{
    /// <summary>The resource name without extension ("track0" … "track7", "tutorial"); set by the loader.</summary>
    [JsonIgnore] public string Id { get; init; } = "";

    public string Name { get; init; } = "";
    /// <summary>Price in dollars in the track shop; 0 for a track every player owns.</summary>
    public int Price { get; init; }
    /// <summary>Name of the online hotlap statistic; null for the tutorial.</summary>
    public string? Statistic { get; init; }
    /// <summary>Width of the asphalt in metres.</summary>
    public float Width { get; init; }
    public TrackScenery Scenery { get; init; }
    /// <summary>Seed of the scenery placement, so a track always looks the same.</summary>
    public int ScenerySeed { get; init; }
    /// <summary>Water drawn beside the track (scenery only; cars drive over it like grass).</summary>
    public TrackWater Water { get; init; }

    /// <summary>Control points of the closed centre line in metres, as [x, y] pairs.</summary>
    [JsonConverter(typeof(PointListConverter))]
    public IReadOnlyList<Vector2> CentreLine { get; init; } = [];

    /// <summary>The lap triggers as distances along the centre line (metres, ascending, from its first control point).</summary>
    public IReadOnlyList<float>? Triggers { get; init; }
    /// <summary>Used instead of <see cref="Triggers"/> when those are absent: one trigger every so many metres.</summary>
    public float? TriggerSpacing { get; init; }
    /// <summary>How far each trigger reaches beyond each edge of the asphalt, in metres.</summary>
    public float TriggerMargin { get; init; } = 1.5f;

    /// <summary>Index of the start/finish trigger in the ring.</summary>
    public int line { get; init; }
    /// <summary>Index of the trigger a car counts as just passed at a (re)start: the one before <see cref="line"/>.</summary>
    public int resetFirst { get; init; }

    /// <summary>Starting positions, pole first.</summary>
    public IReadOnlyList<GridSlotData> Grid { get; init; } = [];

    /// <summary>Named places along the track (tutorial dialogue triggers); empty on race tracks.</summary>
    public IReadOnlyList<TrackPointData> Points { get; init; } = [];

    /// <summary>
    /// Everything the scene builds from this record: the centre-line samples, the triggers with their
    /// end points, the grid slots, the asphalt as convex quads and the distance-along-track queries.
    /// Built on first use and kept with this record (a copy made with <c>with</c> builds its own).
    /// </summary>
    [JsonIgnore] public TrackGeometry Geometry => GeometryCache.GetValue(this, static d => new TrackGeometry(d));

    private static readonly ConditionalWeakTable<TrackData, TrackGeometry> GeometryCache = new();

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };
}

/// <summary>Reads and writes a list of points as [[x, y], …].</summary>
internal sealed class PointListConverter : JsonConverter<IReadOnlyList<Vector2>>
{
    public override IReadOnlyList<Vector2> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a list of [x, y] points");
        var points = new List<Vector2>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a point [x, y]");
            reader.Read();
            var x = reader.GetSingle();
            reader.Read();
            var y = reader.GetSingle();
            reader.Read();
            if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("a point has exactly two numbers [x, y]");
            points.Add(new Vector2(x, y));
        }
        return points;
    }

    public override void Write(Utf8JsonWriter writer, IReadOnlyList<Vector2> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var p in value)
        {
            // One point per line keeps the files readable and their diffs small.
            writer.WriteRawValue(string.Create(CultureInfo.InvariantCulture, $"[{MathF.Round(p.X, 2)}, {MathF.Round(p.Y, 2)}]"));
        }
        writer.WriteEndArray();
    }
}
