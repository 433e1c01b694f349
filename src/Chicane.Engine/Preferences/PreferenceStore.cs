using System.Buffers;
using System.Text.Json;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.IO;

namespace Chicane.Engine.Preferences;

/// <summary>
/// Small settings, choices and counters that survive restarts: int and float values by string key.
/// Values live in memory; <see cref="Save"/> writes them to <c>prefs.json</c> through
/// <see cref="AtomicFile"/> (the previous version kept as <c>prefs.json.bak</c>). A read never stores
/// anything, so a key stays absent until something writes it. A file that cannot be read is moved aside
/// as <c>prefs.json.unreadable-&lt;UTC time&gt;</c> and logged; the backup is used if it reads, otherwise
/// the store starts empty. Nothing here throws on bad files or failed writes.
/// </summary>
/// <remarks>
/// File form: <c>{"ints":{"key":1,...},"floats":{"key":1.5,...}}</c>, keys sorted, numbers in the
/// invariant form (floats round-trip exactly; non-finite floats are written as the strings "NaN",
/// "Infinity" and "-Infinity").
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>The largest file read: a few hundred keys take a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The label of the copy kept of a file whose content was only partly used.</summary>
    public const string BeforeRepairLabel = "before-repair";

    private readonly object gate = new();
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly Func<DateTime> utcNow;

    /// <summary>An in-memory store that never touches a file (tests, tools).</summary>
    public PreferenceStore()
    {
        utcNow = () => DateTime.UtcNow;
    }

    /// <summary>A store backed by the file at <paramref name="filePath"/>; its contents are read now.</summary>
    public PreferenceStore(string filePath) : this(filePath, () => DateTime.UtcNow) { }

    internal PreferenceStore(string filePath, Func<DateTime> utcNow)
    {
        FilePath = Path.GetFullPath(filePath);
        this.utcNow = utcNow;
        Load();
    }

    /// <summary>Opens <c>prefs.json</c> in the data directory.</summary>
    public static PreferenceStore Open(string dataDirectory) => new(Path.Combine(dataDirectory, FileName));

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Something changed since the last successful <see cref="Save"/>.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Set when the file could not be read at start (what happened and where the old file is).</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Why the last <see cref="Save"/> failed (said once in the log), or null after a successful one.</summary>
    public string? WriteProblem { get; private set; }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return values.Keys.ToArray(); }
    }

    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="fallback"/> when there is none.</summary>
    public int GetInt(string key, int fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && !v.IsFloat ? v.Int : fallback;
    }

    public float GetFloat(string key) => GetFloat(key, 0f);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="fallback"/> when there is none.</summary>
    public float GetFloat(string key, float fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.IsFloat ? v.Float : fallback;
    }

    public void SetInt(string key, int value) => Set(key, new Value(false, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new Value(true, 0, value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) Dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            Dirty = true;
        }
    }

    /// <summary>
    /// Writes the values to the file if anything changed. Returns false (and logs why) when the write
    /// failed; the values stay in memory and <see cref="Dirty"/> stays set, so a later call tries again.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (!Dirty) return true;
            if (FilePath is null)
            {
                Dirty = false;
                return true;
            }
            try
            {
                AtomicFile.WriteAllBytes(FilePath, Serialize());
                Dirty = false;
                if (WriteProblem is not null) Log.Write($"Preferences are stored in {FilePath} again.");
                WriteProblem = null;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Said once: the values stay in memory for the rest of the run, and every later flush tries again.
                if (WriteProblem is null)
                    Log.Write($"Preferences cannot be stored in {FilePath} ({ex.Message}); this run keeps them in memory only.");
                WriteProblem = ex.Message;
                return false;
            }
        }
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.SameAs(value)) return;
            values[key] = value;
            Dirty = true;
        }
    }

    private void Load()
    {
        var path = FilePath!;
        var backup = AtomicFile.BackupPathOf(path);
        if (TryRead(path, out var problem)) return;
        if (problem is null)
        {
            // No file yet: a first start, or a file lost since; the backup is better than nothing.
            if (TryRead(backup, out _))
            {
                Log.Write($"Preferences file {path} is missing; restored the settings from {backup}.");
                // Written back at the next flush, so the backup is not the only copy.
                Dirty = true;
            }
            return;
        }

        var movedTo = MoveAside(path);
        var restored = TryRead(backup, out _);
        LoadProblem = movedTo is null
            ? $"The preferences file {path} could not be read ({problem}) and could not be moved aside; {(restored ? "the previous settings were restored from the backup" : "default settings are used")}."
            : $"The preferences file {path} could not be read ({problem}); it was kept as {movedTo} and {(restored ? "the previous settings were restored from the backup" : "default settings are used")}.";
        Log.Write(LoadProblem);
        // The restored or default values must reach the disk at the next flush.
        Dirty = movedTo is not null;
    }

    private string? MoveAside(string path)
    {
        try
        {
            return AtomicFile.MoveAside(path, "unreadable", utcNow());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Preferences file {path} could not be moved aside: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Fills the values from a file. False with a null problem when the file does not exist. Keys or sections
    /// that were in the file but are not kept (an unknown section, a key written twice) are logged, and the file
    /// as it was read is kept beside it, since the next flush writes the values without them.
    /// </summary>
    private bool TryRead(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            if (FileKinds.Of(path) == FileKind.Missing) return false;
            bytes = AtomicFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex is UnreadableFileException ? ex.Message : "it cannot be opened: " + ex.Message;
            return false;
        }

        var dropped = new List<string>();
        try
        {
            var parsed = Parse(bytes, dropped);
            values.Clear();
            foreach (var (k, v) in parsed) values[k] = v;
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return false;
        }
        catch (InvalidOperationException ex)
        {
            // Text that is not valid UTF-8, or an escaped half of a surrogate pair, in a name or a string.
            problem = "it holds text that is not valid UTF-8 (" + ex.Message + ")";
            return false;
        }

        if (dropped.Count > 0)
        {
            var kept = KeepOriginal(path, bytes);
            Log.Write($"Preferences file {path}: {string.Join("; ", dropped)}; "
                      + (kept is null ? "the file as it was read could not be kept." : $"the file as it was read is kept as {kept}."));
        }
        return true;
    }

    private string? KeepOriginal(string path, byte[] bytes)
    {
        try
        {
            return AtomicFile.KeepCopy(path, bytes, BeforeRepairLabel, utcNow());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static Dictionary<string, Value> Parse(ReadOnlySpan<byte> bytes, List<string> dropped)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var result = new Dictionary<string, Value>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("the file does not hold a JSON object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var section = reader.GetString();
            reader.Read();
            if (section is "ints" or "floats")
            {
                if (reader.TokenType != JsonTokenType.StartObject)
                    throw new JsonException($"\"{section}\" is not an object");
                ReadSection(ref reader, section == "floats", result, dropped);
            }
            else
            {
                dropped.Add($"the unknown section \"{section}\" was skipped");
                reader.Skip();
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the JSON object is not closed");
        if (reader.Read()) throw new JsonException("text follows the JSON object");
        return result;
    }

    private static void ReadSection(ref Utf8JsonReader reader, bool floats, Dictionary<string, Value> into, List<string> dropped)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            if (floats)
            {
                if (!JsonFloats.TryRead(ref reader, out var f))
                    throw new JsonException($"the value of \"{key}\" is not a float");
                if (!into.TryAdd(key, new Value(true, 0, f)))
                    dropped.Add($"\"{key}\" appears twice; the first value was dropped");
                into[key] = new Value(true, 0, f);
            }
            else
            {
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var i))
                    throw new JsonException($"the value of \"{key}\" is not a 32-bit integer");
                if (!into.TryAdd(key, new Value(false, i, 0f)))
                    dropped.Add($"\"{key}\" appears twice; the first value was dropped");
                into[key] = new Value(false, i, 0f);
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("a section is not closed");
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("ints");
            foreach (var (k, v) in values.Where(p => !p.Value.IsFloat).OrderBy(p => p.Key, StringComparer.Ordinal))
                writer.WriteNumber(k, v.Int);
            writer.WriteEndObject();
            writer.WriteStartObject("floats");
            foreach (var (k, v) in values.Where(p => p.Value.IsFloat).OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(k);
                JsonFloats.Write(writer, v.Float);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private readonly record struct Value(bool IsFloat, int Int, float Float)
    {
        // Bitwise for floats, so that writing NaN over NaN or -0 over 0 is seen for what it is.
        public bool SameAs(Value other) =>
            IsFloat == other.IsFloat && Int == other.Int &&
            BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }
}
