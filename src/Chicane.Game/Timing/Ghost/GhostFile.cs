using System.Globalization;
using System.Text.Json;
using Chicane.Backend;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.IO;

namespace Chicane.Game.Timing.Ghost;

/// <summary>
/// The track a ghost belongs to: one of ours by its number, or one of the player's own by its id
/// ("custom-" + its file name), since a player's track's number is only its place in the folder and moves when
/// files are added or removed. A number converts to one of ours.
/// </summary>
public readonly record struct GhostTrack(int Number, string? CustomId = null)
{
    public static implicit operator GhostTrack(int number) => new(number);

    /// <summary>"track{N}" for ours, the id for a player's own: the part of the file name after "ghost-".</summary>
    public string Key => CustomId ?? "track" + Number.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => CustomId is null ? "track " + Number.ToString(CultureInfo.InvariantCulture) : "track " + CustomId;
}

/// <summary>
/// The ghost of the best lap on one track: "ghost-track{N}.json" in the data directory for our tracks,
/// "ghost-custom-{name}.json" for a player's own, written as the save is (temporary file, flush, rename, the
/// previous version kept as ".bak").
/// <code>{"format":"chicane-ghost","version":1,"track":0,"lapTime":83.456,"interval":0.05,"samples":[x,y,rotation,...]}</code>
/// A player's track's ghost names the track by its id instead: <c>"track":"custom-loop"</c>.
/// A file that is broken, of another version or of another track is ignored with one log line and never read as a
/// ghost; before a new ghost is written in its place it is moved aside as "&lt;name&gt;.unreadable-&lt;UTC time&gt;",
/// so nothing a player had is lost. Nothing here throws for a bad file or a failed write.
/// </summary>
public static class GhostFile
{
    public const string Format = "chicane-ghost";
    public const string UnreadableLabel = "unreadable";

    /// <summary>The largest ghost file read: a ten-minute lap at 20 poses a second takes about 400 KiB.</summary>
    public const int MaxFileBytes = 1 << 20;

    public static string FileName(GhostTrack track) => "ghost-" + track.Key + ".json";

    public static string PathOf(string dataDirectory, GhostTrack track) => Path.Combine(dataDirectory, FileName(track));

    /// <summary>The ghost stored for the track, or null when there is none or the file cannot be used (logged).</summary>
    public static GhostLap? Load(string dataDirectory, GhostTrack track)
    {
        var path = PathOf(dataDirectory, track);
        var (lap, problem) = Read(path, track);
        if (problem is not null) Log.Write($"{path} is not a ghost of this game's {track} ({problem}); it is ignored.");
        return lap;
    }

    /// <summary>Stores <paramref name="lap"/> as the track's ghost. Returns false (and logs why) when it could not be written.</summary>
    public static bool Save(string dataDirectory, GhostTrack track, GhostLap lap)
    {
        var path = PathOf(dataDirectory, track);
        try
        {
            // A file that is not a ghost of ours (a broken one, a newer game's) is kept aside rather than rotated
            // into the backup, where the next record would drop it.
            if (FileKinds.Of(path) != FileKind.Missing && Read(path, track).Problem is { } problem)
            {
                var kept = AtomicFile.MoveAside(path, UnreadableLabel, DateTime.UtcNow);
                Log.Write($"{path} was not a ghost of {track} ({problem}); it was kept as {kept}.");
            }
            AtomicFile.WriteAllBytes(path, Serialize(track, lap), AtomicWriteOptions.Default);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The ghost of {track} could not be written to {path}: {e.Message}");
            return false;
        }
    }

    public static byte[] Serialize(GhostTrack track, GhostLap lap)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", GhostRules.CurrentVersion);
            if (track.CustomId is { } id) w.WriteString("track", id);
            else w.WriteNumber("track", track.Number);
            w.WriteNumber("lapTime", lap.LapTime);
            w.WriteNumber("interval", lap.Interval);
            w.WriteStartArray("samples");
            foreach (var v in lap.Samples) w.WriteNumberValue(v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Reads a ghost file: the lap, or null with why not (null and no reason when nothing is there).</summary>
    public static (GhostLap? Lap, string? Problem) Read(string path, GhostTrack track)
    {
        byte[] bytes;
        try
        {
            bytes = AtomicFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return (null, null);
        }
        catch (DirectoryNotFoundException)
        {
            return (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
        return Parse(bytes, track);
    }

    /// <summary>The lap in a ghost file's bytes, or why they are not one.</summary>
    public static (GhostLap? Lap, string? Problem) Parse(byte[] bytes, GhostTrack track)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, "it is not a JSON object");
            string? format = null;
            int? version = null;
            GhostTrack? fileTrack = null;
            float? lapTime = null, interval = null;
            float[]? samples = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(p.Name)) return (null, $"\"{p.Name}\" is written twice");
                var v = p.Value;
                switch (p.Name)
                {
                    case "format": format = v.ValueKind == JsonValueKind.String ? v.GetString() : null; break;
                    case "version": version = v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null; break;
                    case "track":
                        fileTrack = v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var t) ? new GhostTrack(t)
                            : v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } id ? new GhostTrack(-1, id) : null;
                        break;
                    case "lapTime": lapTime = Float(v); break;
                    case "interval": interval = Float(v); break;
                    case "samples": samples = Floats(v); if (samples is null) return (null, "the samples are not all numbers"); break;
                    default: return (null, $"it has an unknown key \"{p.Name}\"");
                }
            }
            if (format != Format) return (null, "it is not a ghost file");
            if (version is null || lapTime is null || interval is null || samples is null || fileTrack is null)
                return (null, "it lacks the version, track, lap time, interval or samples");
            if (fileTrack.Value.Key != track.Key) return (null, $"it is the ghost of {fileTrack.Value}");
            if (GhostLap.Problem(version.Value, interval.Value, lapTime.Value, samples) is { } problem) return (null, problem);
            return (new GhostLap(lapTime.Value, interval.Value, samples), null);
        }
        catch (JsonException)
        {
            return (null, "it is not valid JSON");
        }
        catch (InvalidOperationException)
        {
            // A string with an escaped lone surrogate cannot be read as text.
            return (null, "it holds text that is not valid");
        }
    }

    private static float? Float(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : null;

    private static float[]? Floats(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) return null;
        var list = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (Float(e) is not { } f) return null;
            list[i++] = f;
        }
        return list;
    }
}
