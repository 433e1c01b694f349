using System.Collections.Concurrent;
using System.Text.Json;

namespace Chicane.Game.Tracks;

/// <summary>
/// The eight race tracks and the tutorial track, read from the JSON files embedded in the game
/// (resources "Chicane.Tracks.track0.json" … "Chicane.Tracks.track7.json", "Chicane.Tracks.tutorial.json").
/// Loaded tracks and their geometry are kept for the rest of the run.
/// </summary>
public static class TrackLibrary
{
    /// <summary>Number of race tracks; track numbers are 0 … 7.</summary>
    public const int TrackCount = 8;
    /// <summary>Scene index of track 0; track n is scene n + 2.</summary>
    public const int FirstTrackScene = 2;
    public const int TutorialScene = 10;
    public const string TutorialId = "tutorial";

    private static readonly ConcurrentDictionary<string, Lazy<TrackData>> Data = new();

    /// <summary>The race tracks in track-number order.</summary>
    public static IReadOnlyList<TrackData> All => Enumerable.Range(0, TrackCount).Select(Load).ToList();

    /// <summary>Resource ids of every track file, race tracks first, then the tutorial.</summary>
    public static IReadOnlyList<string> Ids => [.. Enumerable.Range(0, TrackCount).Select(IdOf), TutorialId];

    public static string IdOf(int trackNumber) =>
        trackNumber is >= 0 and < TrackCount
            ? "track" + trackNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : throw new ArgumentOutOfRangeException(nameof(trackNumber), trackNumber, $"track numbers are 0 to {TrackCount - 1}");

    public static TrackData Load(int trackNumber) => LoadById(IdOf(trackNumber));

    public static TrackData LoadTutorial() => LoadById(TutorialId);

    /// <summary>The track of a track scene (2 … 9) or the tutorial scene (10).</summary>
    public static TrackData ForScene(int sceneIndex) => sceneIndex switch
    {
        TutorialScene => LoadTutorial(),
        >= FirstTrackScene and < FirstTrackScene + TrackCount => Load(sceneIndex - FirstTrackScene),
        _ => throw new ArgumentOutOfRangeException(nameof(sceneIndex), sceneIndex, "not a track scene"),
    };

    public static TrackGeometry Geometry(int trackNumber) => GeometryById(IdOf(trackNumber));

    public static TrackGeometry TutorialGeometry() => GeometryById(TutorialId);

    public static TrackGeometry GeometryById(string id) => LoadById(id).Geometry;

    public static TrackData LoadById(string id) =>
        Data.GetOrAdd(id, key => new Lazy<TrackData>(() => Parse(ReadResource(key), key))).Value;

    /// <summary>Reads a track from its JSON text; bad data is refused with a message naming the track and the fault.</summary>
    public static TrackData Parse(string json, string id)
    {
        TrackData? data;
        try
        {
            data = JsonSerializer.Deserialize<TrackData>(json, TrackData.JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Track '{id}' is not valid track JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            // A value of the wrong kind where a number belongs (a point written as ["1", "2"]).
            throw new InvalidDataException($"Track '{id}' is not valid track JSON: {e.Message}", e);
        }
        if (data is null) throw new InvalidDataException($"Track '{id}' is empty.");
        data = data with { Id = id };
        var fault = Validate(data);
        if (fault is not null) throw new InvalidDataException($"Track '{id}': {fault}.");
        return data;
    }

    public static string ToJson(TrackData data) => JsonSerializer.Serialize(data, TrackData.JsonOptions) + "\n";

    /// <summary>Most control points, triggers, grid slots and named places a track may have.</summary>
    public const int MaxControlPoints = 2000, MaxTriggers = 2000, MaxGridSlots = 20, MaxPoints = 64;
    /// <summary>How far from the origin a control point may lie, and the longest the control polygon may be (metres).</summary>
    public const float MaxCoordinate = 2500f, MaxPolygonLength = 12000f;
    /// <summary>Longest name of a track or a named place, in characters.</summary>
    public const int MaxNameLength = 40;

    /// <summary>
    /// The first structural fault of a track record, or null when it can be built. Every count is bounded and every
    /// number finite, so building the geometry of a record that passes takes bounded time and memory.
    /// </summary>
    public static string? Validate(TrackData data)
    {
        if (string.IsNullOrWhiteSpace(data.Name)) return "it has no name";
        if (data.Name.Length > MaxNameLength) return $"its name is longer than {MaxNameLength} characters";
        if (data.Name.Any(char.IsControl)) return "its name holds a control character";
        if (data.Price < 0) return "its price is negative";
        if (!float.IsFinite(data.Width)) return "its width is not a finite number";
        if (!(data.Width > 0)) return "its width must be positive";
        if (data.Width > 100) return "its width is over 100 m";
        if (data.CentreLine is null || data.CentreLine.Count < 4) return "its centre line needs at least four control points";
        if (data.CentreLine.Count > MaxControlPoints) return $"its centre line has more than {MaxControlPoints} control points";
        if (data.CentreLine.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y))) return "a control point is not a number";
        if (data.CentreLine.Any(p => MathF.Abs(p.X) > MaxCoordinate || MathF.Abs(p.Y) > MaxCoordinate))
            return $"a control point is more than {MaxCoordinate:0} m from the origin";
        var polygon = 0f;
        for (var i = 0; i < data.CentreLine.Count; i++)
        {
            var step = System.Numerics.Vector2.Distance(data.CentreLine[i], data.CentreLine[(i + 1) % data.CentreLine.Count]);
            if (step < 0.5f) return $"control points {i + 1} and {(i + 1) % data.CentreLine.Count + 1} are less than 0.5 m apart";
            polygon += step;
        }
        if (polygon > MaxPolygonLength) return $"its centre line is longer than {MaxPolygonLength:0} m";
        if (!float.IsFinite(data.TriggerMargin) || data.TriggerMargin < 0 || data.TriggerMargin > 50) return "its trigger margin must be from 0 to 50 m";
        var triggerCount = data.Triggers?.Count ?? 0;
        if (data.TriggerSpacing is { } spacing && (!float.IsFinite(spacing) || spacing < 3f)) return "its trigger spacing must be at least 3 m";
        if (triggerCount == 0 && data.TriggerSpacing is not > 0) return "it has neither triggers nor a trigger spacing";
        if (data.Triggers is { Count: > 0 } t)
        {
            if (t.Count < 3) return "the trigger ring needs at least three triggers";
            if (t.Count > MaxTriggers) return $"it has more than {MaxTriggers} triggers";
            if (t.Any(d => !float.IsFinite(d))) return "a trigger distance is not a number";
            for (var i = 1; i < t.Count; i++)
                if (!(t[i] > t[i - 1])) return "trigger distances must be in ascending order";
            if (t[0] < 0) return "trigger distances cannot be negative";
        }
        if (data.Grid is null || data.Grid.Count == 0) return "it has no grid slots";
        if (data.Grid.Count > MaxGridSlots) return $"it has more than {MaxGridSlots} grid slots";
        if (data.Grid.Any(g => g is null || !float.IsFinite(g.X) || !float.IsFinite(g.Y) || !float.IsFinite(g.Heading))) return "a grid slot is not a number";
        if (data.Points is null) return "its named places are null";
        if (data.Points.Count > MaxPoints) return $"it has more than {MaxPoints} named places";
        if (data.Points.Any(p => p is null || p.Name is null || p.Name.Length > MaxNameLength || !float.IsFinite(p.At))) return "a named place has no name or no number";
        if (triggerCount > 0 && (data.line < 0 || data.line >= triggerCount)) return "'line' is not one of its triggers";
        if (triggerCount > 0 && (data.resetFirst < 0 || data.resetFirst >= triggerCount)) return "'resetFirst' is not one of its triggers";
        return null;
    }

    private static string ReadResource(string id)
    {
        var name = $"Chicane.Tracks.{id}.json";
        using var stream = typeof(TrackLibrary).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidDataException($"Track '{id}' is missing from the game (no resource {name}).");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
