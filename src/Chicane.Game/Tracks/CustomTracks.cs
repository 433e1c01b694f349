using System.Globalization;
using System.Text;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.IO;

namespace Chicane.Game.Tracks;

/// <summary>
/// One file of the player's <c>tracks/</c> folder: its track number (after our eight, in file-name order), the
/// track it holds when it reads and passes every rule, else the reason it cannot be raced.
/// </summary>
public sealed record CustomTrack(int Number, string FileName, TrackData? Data, string? Fault)
{
    /// <summary>Read, built and checked: it can be raced.</summary>
    public bool Raceable => Data is not null && Fault is null;

    /// <summary>The name the selectors show: the file's own name for the track, else the file name without ".json".</summary>
    public string DisplayName => Data?.Name is { Length: > 0 } n ? n : Path.GetFileNameWithoutExtension(FileName);

    /// <summary>"the track file tracks/loop.json" for messages.</summary>
    public string Describe() => $"the track file {CustomTrackLibrary.FolderName}/{FileName}";
}

/// <summary>
/// The tracks a player made: the JSON files in the data directory's <c>tracks/</c> folder, read once at start-up.
/// Each is checked by the rules our own tracks are tested with (<see cref="TrackRules"/>); a file that breaks one
/// is kept in the list with that rule and cannot be raced. The folder is only ever read: a file's name picks which
/// file it is and nothing more, and nothing a file holds names another file.
/// </summary>
public sealed class CustomTrackLibrary
{
    public const string FolderName = "tracks";
    /// <summary>Most files read from the folder (three pages of eight in the selectors); the rest are left out with a log line.</summary>
    public const int MaxFiles = 24;
    /// <summary>Largest track file read; our own are under 20 KiB.</summary>
    public const long MaxFileBytes = 256 * 1024;
    /// <summary>Longest file name taken, with its ".json".</summary>
    public const int MaxFileNameLength = 64;
    /// <summary>Most entries of the folder looked at when listing it.</summary>
    private const int MaxEntriesListed = 10_000;

    private readonly List<CustomTrack> _tracks;

    private CustomTrackLibrary(string? folder, List<CustomTrack> tracks)
    {
        Folder = folder;
        _tracks = tracks;
    }

    /// <summary>No custom tracks (a host without a data directory).</summary>
    public static CustomTrackLibrary Empty { get; } = new(null, []);

    /// <summary>The folder the files were read from, or null.</summary>
    public string? Folder { get; }

    /// <summary>Every file taken, in track-number order (track <see cref="TrackLibrary.TrackCount"/> first).</summary>
    public IReadOnlyList<CustomTrack> Tracks => _tracks;

    /// <summary>The custom track of a track number (8 and up), or null.</summary>
    public CustomTrack? ByNumber(int trackNumber)
    {
        var k = trackNumber - TrackLibrary.TrackCount;
        return k >= 0 && k < _tracks.Count ? _tracks[k] : null;
    }

    /// <summary>Reads and checks the track files of <paramref name="dataDirectory"/>/tracks (a missing folder is no tracks).</summary>
    public static CustomTrackLibrary Scan(string dataDirectory)
    {
        var folder = Path.Combine(Path.GetFullPath(dataDirectory), FolderName);
        if (FileKinds.Of(folder) != FileKind.Directory) return new CustomTrackLibrary(folder, []);
        List<string> names;
        try
        {
            names = Directory.EnumerateFileSystemEntries(folder)
                .Take(MaxEntriesListed)
                .Select(Path.GetFileName)
                .OfType<string>()
                .Where(n => n.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The track folder {folder} could not be listed: {e.Message}");
            return new CustomTrackLibrary(folder, []);
        }
        if (names.Count > MaxFiles)
        {
            Log.Write(string.Create(CultureInfo.InvariantCulture,
                $"The track folder holds {names.Count} track files; only the first {MaxFiles} by name are read ({names[MaxFiles]} and after are left out)."));
            names = names.Take(MaxFiles).ToList();
        }
        var tracks = new List<CustomTrack>(names.Count);
        foreach (var name in names)
        {
            var number = TrackLibrary.TrackCount + tracks.Count;
            var track = Read(folder, name, number);
            if (track.Fault is not null) Log.Write($"The track file {Path.Combine(folder, name)} cannot be raced: {track.Fault}.");
            tracks.Add(track);
        }
        return new CustomTrackLibrary(folder, tracks);
    }

    /// <summary>The id of a custom track: "custom-" and the file name without ".json" (letters, digits, spaces, '-', '_' and '.').</summary>
    public static string IdOf(string fileName) => "custom-" + Path.GetFileNameWithoutExtension(fileName);

    /// <summary>Whether a file name is one the folder takes: the characters <see cref="IdOf"/> allows, and not too long.</summary>
    public static bool IsGoodFileName(string name) =>
        name.Length <= MaxFileNameLength && name.Length > ".json".Length
        && name.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or ' ' or '-' or '_' or '.')
        && !name.StartsWith('.');

    /// <summary>One file: its kind and size first (nothing but an ordinary file under the cap is opened), then its text, its record and the rules.</summary>
    private static CustomTrack Read(string folder, string name, int number)
    {
        CustomTrack Refused(string fault) => new(number, name, null, fault);
        if (!IsGoodFileName(name))
            return Refused($"its file name must be at most {MaxFileNameLength} letters, digits, spaces, '-', '_' or '.', and not start with '.'");
        var path = Path.Combine(folder, name);
        string text;
        try
        {
            var info = new FileInfo(path);
            // A link could stand for any file on the machine: only a track file itself is read.
            if (info.LinkTarget is not null) return Refused("it is a link: copy the track file itself into the folder");
            var kind = FileKinds.Of(path);
            if (kind != FileKind.Regular) return Refused($"it is {FileKinds.Describe(kind)}, not a file");
            if (info.Length > MaxFileBytes) return Refused($"it is larger than {MaxFileBytes / 1024} KiB");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[MaxFileBytes + 1];
            var read = 0;
            while (read < buffer.Length && stream.Read(buffer, read, buffer.Length - read) is var got && got > 0) read += got;
            if (read > MaxFileBytes) return Refused($"it is larger than {MaxFileBytes / 1024} KiB");
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, read);
        }
        catch (DecoderFallbackException)
        {
            return Refused("it is not UTF-8 text");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused($"it could not be read ({e.Message})");
        }
        return Check(text, IdOf(name), number, name);
    }

    /// <summary>Some other JSON file (a save, the preferences) put among the tracks: said as such, not as a missing name.</summary>
    private static string? ForeignFault(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions
            {
                CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return "it is not a track file (it holds no JSON object)";
            return doc.RootElement.TryGetProperty("centreLine", out _) ? null : "it is not a track file (it has no \"centreLine\")";
        }
        catch (System.Text.Json.JsonException)
        {
            return null; // the parser says what is wrong with the text
        }
    }

    /// <summary>Parses a track file's text and applies every rule; the result says what is wrong, never throws.</summary>
    public static CustomTrack Check(string text, string id, int number, string fileName)
    {
        if (ForeignFault(text) is { } foreign) return new CustomTrack(number, fileName, null, foreign);
        TrackData data;
        try
        {
            data = TrackLibrary.Parse(text, id);
        }
        catch (InvalidDataException e)
        {
            // The parser's message starts "Track 'id': …"; the player sees the fault only.
            var message = e.Message;
            var prefix = $"Track '{id}'";
            if (message.StartsWith(prefix, StringComparison.Ordinal)) message = message[prefix.Length..].TrimStart(':', ' ');
            if (message.StartsWith("is ", StringComparison.Ordinal)) message = "it " + message;
            return new CustomTrack(number, fileName, null, message.TrimEnd('.'));
        }
        // Free to race and never on the online boards, whatever the file says.
        data = data with { Price = 0, Statistic = null, Points = [] };
        string? fault;
        try
        {
            fault = TrackRules.FirstBroken(data);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException)
        {
            fault = "its shape cannot be built into a track";
        }
        return fault is null ? new CustomTrack(number, fileName, data, null) : new CustomTrack(number, fileName, data, fault);
    }
}
