using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Chicane.Engine.IO;

namespace Chicane.Game.State;

/// <summary>A save file's content that cannot be turned into a <see cref="Save"/>; the message says why.</summary>
public sealed class SaveFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The save file's JSON form: one compact UTF-8 object with the 24 fields of <see cref="Save"/> as keys,
/// in declaration order. "fixedDriverNames" and "fixedTeamNames" are always written as empty arrays and
/// ignored when read. On reading, a missing key (or a null value) keeps the field's construction value,
/// unknown keys are skipped, and a value of the wrong type makes the whole content unreadable. Each missing,
/// null, unknown or repeated key is reported in the reader's notes, so that the caller can say so and keep
/// the file as it was.
/// </summary>
public static class SaveJsonFormat
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // Names are written as typed (accents and all); the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(Save save)
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        Write(save, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    public static string SerializeToString(Save save) => System.Text.Encoding.UTF8.GetString(Serialize(save));

    public static void Write(Save save, IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(save);
        using var w = new Utf8JsonWriter(output, WriterOptions);
        w.WriteStartObject();
        for (var i = 0; i < Save.Fields.Count; i++)
        {
            var field = Save.Fields[i];
            if (!field.Persisted)
            {
                // The team editor's default names belong to one run of the game only.
                w.WriteStartArray(field.Name);
                w.WriteEndArray();
                continue;
            }
            switch (field)
            {
                case SaveField<List<int>> f: WriteInts(w, f.Name, f.Get(save)); break;
                case SaveField<List<string>> f: WriteStrings(w, f.Name, f.Get(save)); break;
                case SaveField<List<float>> f: WriteFloats(w, f.Name, f.Get(save)); break;
                case SaveField<List<bool>> f: WriteBools(w, f.Name, f.Get(save)); break;
                case SaveField<bool> f: w.WriteBoolean(f.Name, f.Get(save)); break;
                case SaveField<int> f: w.WriteNumber(f.Name, f.Get(save)); break;
                case SaveField<float> f:
                    w.WritePropertyName(f.Name);
                    JsonFloats.Write(w, f.Get(save));
                    break;
                default: throw new InvalidOperationException($"the save file has no form for the field {field.Name}");
            }
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Parses a save file's bytes. String lists may hold nulls where the file has them (for
    /// <see cref="SaveRepair"/> to fill in). Nothing else is checked beyond the types.
    /// </summary>
    /// <exception cref="SaveFormatException">The content is not a JSON object of the expected shape.</exception>
    public static Save Deserialize(ReadOnlySpan<byte> utf8) => Deserialize(utf8, out _);

    /// <summary>
    /// As <see cref="Deserialize(ReadOnlySpan{byte})"/>, with one note for each key that is missing, null, unknown
    /// or written twice (each one leaves a field at its construction value or drops a value the file held).
    /// </summary>
    public static Save Deserialize(ReadOnlySpan<byte> utf8, out IReadOnlyList<string> notes)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        if (utf8.IsEmpty) throw new SaveFormatException("the file is empty");
        var list = new List<string>();
        notes = list;
        try
        {
            return Read(utf8, list);
        }
        catch (JsonException ex)
        {
            throw new SaveFormatException($"the file is not valid JSON ({ex.Message})", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new SaveFormatException($"the file is not valid JSON ({ex.Message})", ex);
        }
    }

    public static Save Deserialize(string json) => Deserialize(System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>The 24 keys of the file, in order.</summary>
    public static IReadOnlyList<string> Keys => Save.FieldNames;

    private static readonly Dictionary<string, SaveField> FieldsByKey = Save.Fields.ToDictionary(f => f.Name, StringComparer.Ordinal);

    private static Save Read(ReadOnlySpan<byte> utf8, List<string> notes)
    {
        var save = new Save();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            throw new SaveFormatException("the file does not hold a JSON object");

        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = r.GetString()!;
            r.Read();
            var known = FieldsByKey.TryGetValue(key, out var field);
            if (known && !seen.Add(key)) notes.Add($"\"{key}\" appears twice; the later value is used");
            if (r.TokenType == JsonTokenType.Null)
            {
                // Keeps the construction value.
                notes.Add(known ? $"\"{key}\" is null; it keeps its starting value" : $"the unknown key \"{Printable(key)}\" was skipped");
                continue;
            }
            if (!known)
            {
                notes.Add($"the unknown key \"{Printable(key)}\" was skipped");
                r.Skip(); // a key from another version
                continue;
            }
            ReadField(field!, ref r, save);
        }
        if (r.TokenType != JsonTokenType.EndObject) throw new SaveFormatException("the JSON object is not closed");
        if (r.Read()) throw new SaveFormatException("text follows the JSON object");
        foreach (var key in Keys)
            if (!seen.Contains(key)) notes.Add($"\"{key}\" is missing; it keeps its starting value");
        return save;
    }

    /// <summary>Reads the value of <paramref name="field"/>; the team editor's default names are checked like the rest, then dropped.</summary>
    private static void ReadField(SaveField field, ref Utf8JsonReader r, Save into)
    {
        var key = field.Name;
        switch (field)
        {
            case SaveField<List<int>> f: Keep(f, into, ReadInts(ref r, key)); break;
            case SaveField<List<string>> f: Keep(f, into, ReadStrings(ref r, key)); break;
            case SaveField<List<float>> f: Keep(f, into, ReadFloats(ref r, key)); break;
            case SaveField<List<bool>> f: Keep(f, into, ReadBools(ref r, key)); break;
            case SaveField<bool> f: Keep(f, into, ReadBool(ref r, key)); break;
            case SaveField<int> f: Keep(f, into, ReadInt(ref r, key)); break;
            case SaveField<float> f:
                Keep(f, into, JsonFloats.TryRead(ref r, out var v) ? v : throw WrongType(key, "a 32-bit float"));
                break;
            default: throw new InvalidOperationException($"the save file has no form for the field {key}");
        }
    }

    private static void Keep<T>(SaveField<T> field, Save into, T value)
    {
        if (field.Persisted) field.Set(into, value);
    }

    /// <summary>A key as it can go into a log line: control characters escaped, at most 40 characters.</summary>
    private static string Printable(string key)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in key.Length > 40 ? key[..40] : key)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        if (key.Length > 40) sb.Append('…');
        return sb.ToString();
    }

    private static SaveFormatException WrongType(string key, string expected) =>
        new($"\"{key}\" is not {expected}");

    private static int ReadInt(ref Utf8JsonReader r, string key) =>
        r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v) ? v : throw WrongType(key, "a 32-bit integer");

    private static bool ReadBool(ref Utf8JsonReader r, string key) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw WrongType(key, "true or false"),
    };

    private static void StartArray(ref Utf8JsonReader r, string key, string of)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw WrongType(key, "an array of " + of);
    }

    private static List<int> ReadInts(ref Utf8JsonReader r, string key)
    {
        StartArray(ref r, key, "integers");
        var list = new List<int>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            list.Add(r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v) ? v : throw WrongType(key, "an array of 32-bit integers"));
        return list;
    }

    private static List<float> ReadFloats(ref Utf8JsonReader r, string key)
    {
        StartArray(ref r, key, "floats");
        var list = new List<float>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            list.Add(JsonFloats.TryRead(ref r, out var v) ? v : throw WrongType(key, "an array of 32-bit floats"));
        return list;
    }

    private static List<bool> ReadBools(ref Utf8JsonReader r, string key)
    {
        StartArray(ref r, key, "true/false values");
        var list = new List<bool>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            list.Add(ReadBool(ref r, key));
        return list;
    }

    private static List<string> ReadStrings(ref Utf8JsonReader r, string key)
    {
        StartArray(ref r, key, "strings");
        var list = new List<string>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            list.Add(r.TokenType switch
            {
                JsonTokenType.String => r.GetString()!,
                JsonTokenType.Null => null!, // filled in by SaveRepair
                _ => throw WrongType(key, "an array of strings"),
            });
        }
        return list;
    }

    private static void WriteInts(Utf8JsonWriter w, string key, List<int>? list)
    {
        w.WriteStartArray(key);
        if (list is not null) foreach (var v in list) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    private static void WriteFloats(Utf8JsonWriter w, string key, List<float>? list)
    {
        w.WriteStartArray(key);
        if (list is not null) foreach (var v in list) JsonFloats.Write(w, v);
        w.WriteEndArray();
    }

    private static void WriteBools(Utf8JsonWriter w, string key, List<bool>? list)
    {
        w.WriteStartArray(key);
        if (list is not null) foreach (var v in list) w.WriteBooleanValue(v);
        w.WriteEndArray();
    }

    private static void WriteStrings(Utf8JsonWriter w, string key, List<string>? list)
    {
        w.WriteStartArray(key);
        if (list is not null) foreach (var v in list) w.WriteStringValue(v);
        w.WriteEndArray();
    }
}
