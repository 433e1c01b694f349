using System.Formats.Nrbf;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.IO;

namespace Chicane.Game.State;

/// <summary>A legacy save file that does not hold a readable <see cref="Save"/> record; the message says why.</summary>
public sealed class LegacySaveException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads the old binary save file "ciano.gp": a binary-record-format stream (MS-NRBF) holding one object
/// of a class named <c>Save</c> whose members are the 24 fields, with the lists as nested generic list
/// objects. The stream is decoded as data with a safe reader; no type from the file is ever loaded or
/// instantiated, so the assembly and namespace the record names do not matter. The file is only read,
/// never written or deleted.
/// </summary>
public static class LegacySaveImport
{
    public const string FileName = "ciano.gp";

    /// <summary>The largest legacy file read: the old record took a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Reads the legacy file at <paramref name="filePath"/>, logging what it finds. Returns the record, or
    /// null when the file is missing or does not decode (the file is left where it is).
    /// </summary>
    public static Save? LoadGame(string filePath) => LoadGame(filePath, out _);

    /// <summary>As <see cref="LoadGame(string)"/>, with one note per member the record lacks (it keeps its starting value).</summary>
    public static Save? LoadGame(string filePath, out IReadOnlyList<string> notes)
    {
        notes = [];
        if (FileKinds.Of(filePath) == FileKind.Missing)
        {
            Log.Write("Save file not found in " + filePath);
            return null;
        }
        Log.Write(" File exists ");
        try
        {
            // Read whole (ordinary files only, size-capped) so the decoder never waits on a pipe or reads a device.
            using var stream = new MemoryStream(AtomicFile.ReadAllBytes(filePath, MaxFileBytes), writable: false);
            return Read(stream, out notes);
        }
        catch (Exception ex) when (ex is LegacySaveException or IOException or UnauthorizedAccessException)
        {
            Log.Write($"The old save file {filePath} could not be read and was skipped (it is left as it is): {ex.Message}");
            return null;
        }
    }

    /// <summary>Decodes one legacy record from <paramref name="stream"/>.</summary>
    /// <exception cref="LegacySaveException">The stream is not a binary record stream holding a <c>Save</c>.</exception>
    public static Save Read(Stream stream) => Read(stream, out _);

    /// <summary>As <see cref="Read(Stream)"/>, with one note per member the record lacks.</summary>
    public static Save Read(Stream stream, out IReadOnlyList<string> notes)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports bad input with several exception types (format, end of stream, ...).
            throw new LegacySaveException($"not a binary record stream ({ex.Message})", ex);
        }

        if (root is not ClassRecord record || record.TypeName.Name != "Save")
            throw new LegacySaveException($"the file holds a {Describe(root)}, not a Save record");

        try
        {
            // The team editor's default names belong to one run of the game: never imported, never missed.
            var missing = Save.PersistedFields.Where(f => !record.HasMember(f.Name));
            notes = missing.Select(f => $"member {f.Name} is missing; it keeps its starting value").ToList();
            return ToSave(record);
        }
        catch (LegacySaveException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder resolves references and converts values only when a member is read, and reports a
            // broken record with many exception types (a reference to a record that is not in the stream is a
            // SerializationException, a wrong type an InvalidCastException, ...). Each means the same here.
            throw new LegacySaveException($"the Save record does not have the expected members ({ex.Message})", ex);
        }
    }

    private static string Describe(SerializationRecord record) => record switch
    {
        ClassRecord c => "record of class " + c.TypeName.FullName,
        _ => record.RecordType.ToString(),
    };

    private static Save ToSave(ClassRecord r)
    {
        // A member the record lacks keeps its construction value, as a missing key does in the JSON file.
        var s = new Save();
        foreach (var field in Save.PersistedFields)
        {
            var name = field.Name;
            switch (field)
            {
                case SaveField<List<int>> f: f.Set(s, PrimitiveList<int>(r, name) ?? f.Get(s)); break;
                case SaveField<List<float>> f: f.Set(s, PrimitiveList<float>(r, name) ?? f.Get(s)); break;
                case SaveField<List<bool>> f: f.Set(s, PrimitiveList<bool>(r, name) ?? f.Get(s)); break;
                case SaveField<List<string>> f: f.Set(s, Strings(r, name) ?? f.Get(s)); break;
                case SaveField<bool> f: f.Set(s, Scalar(r, name, f.Get(s))); break;
                case SaveField<int> f: f.Set(s, Scalar(r, name, f.Get(s))); break;
                case SaveField<float> f: f.Set(s, Scalar(r, name, f.Get(s))); break;
                default: throw new InvalidOperationException($"the legacy file has no form for the field {name}");
            }
        }
        return s;
    }

    private static T Scalar<T>(ClassRecord r, string member, T fallback) where T : unmanaged
    {
        if (!r.HasMember(member)) return fallback;
        return r.GetRawValue(member) is T value
            ? value
            : throw new LegacySaveException($"member {member} is not a {typeof(T).Name}");
    }

    /// <summary>A generic list of a primitive type: its first <c>_size</c> items.</summary>
    private static List<T>? PrimitiveList<T>(ClassRecord r, string member) where T : unmanaged
    {
        var list = ListRecord(r, member, out var size);
        if (list is null) return null;
        var items = list.GetArrayRecord("_items") as SZArrayRecord<T>
            ?? throw new LegacySaveException($"member {member} is not a list of {typeof(T).Name}");
        return Take(items.GetArray(), size, member);
    }

    private static List<string>? Strings(ClassRecord r, string member)
    {
        var list = ListRecord(r, member, out var size);
        if (list is null) return null;
        var items = list.GetArrayRecord("_items") as SZArrayRecord<string?>
            ?? throw new LegacySaveException($"member {member} is not a list of strings");
        // Null entries stay null here; the repair that follows every import fills them in.
        return Take(items.GetArray(), size, member)!;
    }

    private static ClassRecord? ListRecord(ClassRecord r, string member, out int size)
    {
        size = 0;
        if (!r.HasMember(member)) return null;
        var list = r.GetClassRecord(member);
        if (list is null) return null;
        if (!list.TypeName.IsConstructedGenericType || list.TypeName.GetGenericTypeDefinition().FullName != "System.Collections.Generic.List`1"
            || !list.HasMember("_items") || !list.HasMember("_size"))
            throw new LegacySaveException($"member {member} is a {list.TypeName.FullName}, not a generic list");
        size = list.GetInt32("_size");
        return list;
    }

    private static List<T> Take<T>(T[] items, int size, string member)
    {
        if (size < 0 || size > items.Length)
            throw new LegacySaveException($"member {member} claims {size} items but holds {items.Length}");
        return new List<T>(items.AsSpan(0, size).ToArray());
    }
}
