/*
 * Runs one broken file through the loader for its kind and turns the outcome into a verdict. Run
 * lays out a data directory, calls Load on another thread under a time limit, and then asks Kept
 * whether the original survived. Load answers whether the file was taken as it stands, and that
 * answer steers both later checks: a file taken so needs no log line, and in most kinds no
 * surviving copy. The comparers at the end parse the file on their own rather than through the
 * loaders, so a loader's mistake cannot hide itself.
 */
using System.Text.Json;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.IO;
using Chicane.Engine.Preferences;
using Chicane.Game.Services.Online;
using Chicane.Game.Services.Settings;
using Chicane.Game.State;
using Chicane.Game.Tracks;
using Chicane.Game.Timing.Ghost;

namespace Chicane.Game.Tests.State.Fuzz;

/// <summary>What one broken file did to the game's loaders. Every field but <see cref="Reported"/> is a failure when set.</summary>
public sealed record BrokenFileVerdict(string? Crash, bool Hang, string? Lost, string? SilentReset, bool Reported)
{
    /// <summary>
    /// Run returns early on a crash or a hang, so in those verdicts a null Lost or SilentReset
    /// means not checked.
    /// </summary>
    public bool Failed => Crash is not null || Hang || Lost is not null || SilentReset is not null;
}

/// <summary>
/// Starts the game's loaders on one broken file in a fresh data directory, as a start of the game would (then
/// saves twice, as a first race does), and judges the outcome: no exception, no hang, the original bytes still
/// somewhere in the data directory, and a log line naming the file whenever what was loaded differs from what
/// the file says.
/// </summary>
public static class BrokenFileRunner
{
    /// <summary>
    /// Paths are relative to the data directory, and a track sits in a subfolder. Run also looks
    /// for this same string in the log, so it has to match the way the loaders print the path.
    /// </summary>
    public static string FileName(BrokenFileKind kind) => kind switch
    {
        BrokenFileKind.Save => SaveFileStore.FileName,
        BrokenFileKind.Preferences => PreferenceStore.FileName,
        BrokenFileKind.Legacy => LegacySaveImport.FileName,
        BrokenFileKind.Track => Path.Combine(CustomTrackLibrary.FolderName, "broken.json"),
        BrokenFileKind.Ghost => GhostFile.FileName(BrokenFileCorpus.GhostTrack),
        _ => GameSettings.FileName,
    };

    /// <summary>
    /// The limit covers the whole of Load, including the saves it makes after loading.
    /// </summary>
    public static BrokenFileVerdict Run(BrokenFileCase c, TimeSpan limit)
    {
        using var dir = new DataDir();
        var path = dir.File(FileName(c.Kind));
        // Needed for kinds whose file lies in a subfolder; where the folder exists already this
        // does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (c.Special == SpecialEntry.None) File.WriteAllBytes(path, c.Content);
        else BrokenFileCorpus.MakeSpecial(path, c.Special, c.Content);
        if (c.WithGoodBackup)
        {
            // This backup holds other money and points than the save the case was made from, so
            // falling back to it counts as a difference and must be logged.
            if (c.Kind == BrokenFileKind.Save) File.WriteAllBytes(path + ".bak", BrokenFileCorpus.PreviousSave);
            if (c.Kind == BrokenFileKind.Preferences) File.WriteAllBytes(path + ".bak", BrokenFileCorpus.Preferences);
        }

        // Written by the worker and read only after Wait has returned true, so the value is
        // complete by then.
        bool sameAsFile = false;
        var work = Task.Run(() => sameAsFile = Load(c, dir.Path, path));
        bool finished;
        try
        {
            finished = work.Wait(limit);
        }
        catch (AggregateException e)
        {
            // Wait wraps whatever the loader threw in an AggregateException; the inner one carries
            // the type and message worth showing.
            return new BrokenFileVerdict(e.InnerException!.GetType().Name + ": " + e.InnerException.Message, false, null, null, false);
        }
        if (!finished)
        {
            // Unblock a reader stuck on a named pipe, so the stuck thread ends.
            if (c.Special == SpecialEntry.NamedPipe) try { using var _ = new FileStream(path, FileMode.Open, FileAccess.Write); } catch (IOException) { }
            return new BrokenFileVerdict(null, true, null, null, false);
        }

        // The directory path ties a line to this run, and the file name ties it to this file; a
        // line with only one of them does not count.
        var reported = Log.Captured.Any(l => l.Contains(dir.Path, StringComparison.Ordinal) && l.Contains(FileName(c.Kind), StringComparison.Ordinal));
        var lost = Kept(c, dir.Path, path, sameAsFile) ? null : "the original is nowhere in the data directory";
        // Silence is a failure only when the loaded data differs. A save reset to a new game
        // passes with a log line and fails without one.
        var silent = sameAsFile || reported ? null : "what was loaded differs from the file and no log line names it";
        return new BrokenFileVerdict(null, false, lost, silent, reported);
    }

    /// <summary>Runs the loaders; true when what they loaded is exactly what the file says (nothing to report).</summary>
    private static bool Load(BrokenFileCase c, string dir, string path)
    {
        switch (c.Kind)
        {
            case BrokenFileKind.Save:
            case BrokenFileKind.Legacy:
                {
                    var session = new SaveSession(new SaveFileStore(dir), new PreferenceStore());
                    session.LoadJson();
                    // Taken before the money changes below, which would otherwise make each
                    // comparison fail.
                    var loaded = SaveJsonFormat.Serialize(Save.Snapshot(session.State));
                    // A race later: two saves, so the file and its backup have both been replaced.
                    session.State.money += 10f;
                    session.SaveJson();
                    session.State.money += 10f;
                    session.SaveJson();
                    // A legacy file is not JSON and is never counted as the same, so each legacy
                    // case needs a log line and a surviving original, even if its damage did no
                    // harm.
                    return c.Kind == BrokenFileKind.Save && c.Special == SpecialEntry.None && SameJson(c.Content, loaded);
                }
            case BrokenFileKind.Preferences:
                {
                    var store = PreferenceStore.Open(dir);
                    // Compared before anything is written: the device identity and AD below may
                    // add keys, and SamePreferences demands exactly the keys of the file.
                    var same = c.Special == SpecialEntry.None && SamePreferences(c.Content, store);
                    var prefs = new GamePreferences(store);
                    // The sum is thrown away; the reads are there so that a getter that fails on a
                    // damaged value shows up as a crash.
                    _ = prefs.Musica + prefs.JoystickDX + prefs.GetTeamLivery(3) + prefs.GetBestLapTime(2);
                    DeviceIdentity.GetOrCreate(store);
                    prefs.AD = 7;
                    store.Save();
                    prefs.AD = 8;
                    store.Save();
                    return same;
                }
            case BrokenFileKind.Track:
                {
                    // Taken as it stands when it can be raced; a refusal must be said in the log.
                    var track = CustomTrackLibrary.Scan(dir).Tracks.Single();
                    // Reads the geometry so that an accepted track that cannot be built counts as
                    // a crash. Single above does the same for a scan that does not list exactly
                    // one track.
                    if (track.Raceable) _ = track.Data!.Geometry.SurfaceQuads;
                    // No comparison is made here: an accepted track counts as taken as it stands,
                    // and a refused one must be logged.
                    return track.Raceable;
                }
            case BrokenFileKind.Ghost:
                {
                    var lap = GhostFile.Load(dir, BrokenFileCorpus.GhostTrack);
                    // A lap that was not loaded is null and counts as different. Otherwise it is
                    // written out again and compared as JSON, so spacing and key order do not
                    // matter.
                    var same = c.Special == SpecialEntry.None && lap is not null && SameJson(c.Content, GhostFile.Serialize(BrokenFileCorpus.GhostTrack, lap));
                    // Two record laps later, so the file and its backup have both been replaced.
                    GhostFile.Save(dir, BrokenFileCorpus.GhostTrack, BrokenFileCorpus.GhostLap(2.1f));
                    GhostFile.Save(dir, BrokenFileCorpus.GhostTrack, BrokenFileCorpus.GhostLap(1.9f));
                    return same;
                }
            default:
                {
                    // The lookup passed here answers null to each question, so it supplies no
                    // value of its own.
                    var settings = GameSettings.Load(dir, _ => null);
                    return c.Special == SpecialEntry.None && SameSettings(c.Content, settings);
                }
        }
    }

    /// <summary>The original bytes (or the special entry) are still somewhere in the data directory.</summary>
    private static bool Kept(BrokenFileCase c, string dir, string path, bool sameAsFile)
    {
        // The track folder is only ever read: the entry is still there, as it was.
        if (c.Kind == BrokenFileKind.Track)
            return c.Special switch
            {
                SpecialEntry.None or SpecialEntry.Oversized => File.ReadAllBytes(path).AsSpan().SequenceEqual(c.Content),
                SpecialEntry.LinkToDevZero => new FileInfo(path).LinkTarget == "/dev/zero",
                SpecialEntry.NamedPipe => FileKinds.Of(path) == FileKind.NamedPipe,
                _ => File.Exists(Path.Combine(path, "inside.txt")),
            };
        // Settings are not saved by Load, so an ordinary file must be unchanged in place. For a
        // special entry it is enough that something is left at the path or in the directory.
        if (c.Kind == BrokenFileKind.Settings) return c.Special != SpecialEntry.None ? FileKinds.Of(path) != FileKind.Missing || Entries(dir).Any() : File.ReadAllBytes(path).AsSpan().SequenceEqual(c.Content);
        // The entry may have been moved aside under another name, so it is recognised by its
        // nature: a pipe by its kind, a directory by the file MakeSpecial put inside, a link by
        // its target. Oversized has no case and goes on to the byte search.
        switch (c.Special)
        {
            case SpecialEntry.NamedPipe:
                return Entries(dir).Any(e => FileKinds.Of(e) == FileKind.NamedPipe);
            case SpecialEntry.Directory:
                return Directory.EnumerateDirectories(dir).Any(d => File.Exists(Path.Combine(d, "inside.txt")));
            case SpecialEntry.LinkToDevZero:
                return Entries(dir).Any(e => new FileInfo(e).LinkTarget == "/dev/zero");
        }
        // The content lives on in what was loaded, so the later saves may replace the old bytes.
        if (sameAsFile) return true;
        foreach (var file in Entries(dir))
        {
            // The order matters: the kind is checked first because Length throws for a directory
            // and reading a pipe could block. Comparing lengths then saves reading files that
            // cannot match.
            if (FileKinds.Of(file) != FileKind.Regular || new FileInfo(file).Length != c.Content.Length) continue;
            if (File.ReadAllBytes(file).AsSpan().SequenceEqual(c.Content)) return true;
        }
        return false;
    }

    /// <summary>
    /// Only the top level is listed, with files, directories, links and pipes alike.
    /// </summary>
    private static IEnumerable<string> Entries(string dir) => Directory.EnumerateFileSystemEntries(dir);

    /// <summary>
    /// Gives null for text that is not JSON, which the comparers treat as different. The caller
    /// disposes the document.
    /// </summary>
    private static JsonDocument? Parse(byte[] bytes)
    {
        try
        {
            var span = bytes.AsSpan();
            // JsonDocument does not accept a byte order mark in a byte array, so it is cut off
            // first.
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return JsonDocument.Parse(span.ToArray());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool SameJson(byte[] file, byte[] loaded)
    {
        using var a = Parse(file);
        using var b = Parse(loaded);
        return a is not null && b is not null && Same(a.RootElement, b.RootElement);
    }

    /// <summary>Equal JSON values: objects by their keys (a key written twice is never equal), numbers as 32-bit floats.</summary>
    private static bool Same(JsonElement a, JsonElement b)
    {
        if (a.ValueKind != b.ValueKind) return false;
        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
                {
                    var pa = Properties(a);
                    var pb = Properties(b);
                    // Equal counts, and each key of one found in the other, mean the same set of
                    // keys whatever their order.
                    return pa is not null && pb is not null && pa.Count == pb.Count
                           && pa.All(p => pb.TryGetValue(p.Key, out var v) && Same(p.Value, v));
                }
            case JsonValueKind.Array:
                // Zip stops at the shorter array, so without the length check [1] would equal
                // [1,2].
                return a.GetArrayLength() == b.GetArrayLength() && a.EnumerateArray().Zip(b.EnumerateArray()).All(p => Same(p.First, p.Second));
            case JsonValueKind.Number:
                // Rounding to float lets 0.1 equal 0.10000000149, the same value written with more
                // digits.
                return a.TryGetDouble(out var x) && b.TryGetDouble(out var y) ? (float)x == (float)y : a.GetRawText() == b.GetRawText();
            case JsonValueKind.String:
                // A string that cannot be decoded gives null and equals nothing, not even the same
                // bytes.
                return Text(a) is { } sa && sa == Text(b);
            default:
                // True, false and null are kinds of their own, so the check of kinds at the top
                // has already settled them.
                return true;
        }
    }

    /// <summary>
    /// GetString throws for invalid UTF-8 or a lone surrogate, which the parser lets through; here
    /// that becomes null.
    /// </summary>
    private static string? Text(JsonElement e)
    {
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Null means the object cannot be compared, because a key appears twice or a name cannot be
    /// decoded.
    /// </summary>
    private static Dictionary<string, JsonElement>? Properties(JsonElement o)
    {
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            foreach (var p in o.EnumerateObject())
                if (!d.TryAdd(p.Name, p.Value)) return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        return d;
    }

    private static bool SamePreferences(byte[] file, PreferenceStore store)
    {
        using var doc = Parse(file);
        if (doc?.RootElement is not { ValueKind: JsonValueKind.Object } root) return false;
        var sections = Properties(root);
        // Any other section name means the file holds something this comparison has no counterpart
        // for, such as "ints" with a flipped bit.
        if (sections is null || sections.Keys.Any(k => k is not ("ints" or "floats"))) return false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, section) in sections)
        {
            if (section.ValueKind != JsonValueKind.Object || Properties(section) is not { } values) return false;
            foreach (var (key, value) in values)
            {
                // The set spans both sections, so a key present among the ints and the floats also
                // counts as a difference.
                if (!seen.Add(key)) return false;
                if (name == "ints")
                {
                    // Asking with two defaults exposes a missing key. If the file says -2147483648
                    // and the store lacks the key, the first call matches by chance but the second
                    // returns 2147483647.
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i)
                        || store.GetInt(key, int.MinValue) != i || store.GetInt(key, int.MaxValue) != i) return false;
                }
                else
                {
                    // A plain number must be finite: 1e39 reads as infinity and is refused, while
                    // the three quoted names stand for the values JSON cannot write.
                    float f;
                    if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out f) && float.IsFinite(f)) { }
                    else if (value.ValueKind == JsonValueKind.String && Text(value) is "NaN" or "Infinity" or "-Infinity")
                        f = float.Parse(Text(value)!, System.Globalization.CultureInfo.InvariantCulture);
                    else return false;
                    // Bits are compared because NaN does not equal itself and 0 equals -0. HasKey
                    // keeps a missing key from matching through the default.
                    if (!store.HasKey(key) || BitConverter.SingleToInt32Bits(store.GetFloat(key, 12345.5f)) != BitConverter.SingleToInt32Bits(f)) return false;
                }
            }
        }
        // Catches keys the store holds but the file does not, for instance ones taken from a
        // backup.
        return seen.SetEquals(store.Keys);
    }

    private static bool SameSettings(byte[] file, GameSettings settings)
    {
        using var doc = Parse(file);
        if (doc?.RootElement is not { ValueKind: JsonValueKind.Object } root || Properties(root) is not { } values) return false;
        // Goes by the keys in the file, so a setting the file leaves out is not looked at and an
        // empty object counts as the same.
        foreach (var (key, value) in values)
        {
            if (value.ValueKind != JsonValueKind.String || Text(value) is not { } text) return false;
            // An address counts as used when it was accepted (the parsed form may be written differently).
            var used = key switch
            {
                GameSettings.ServerUrlKey => settings.ServerUrl is not null,
                GameSettings.FeedbackUrlKey => settings.FeedbackUrl is not null,
                GameSettings.ProbeUrlKey => settings.ProbeUrl is not null,
                GameSettings.ProjectUrlKey => settings.ProjectUrl is not null,
                GameSettings.InterstitialAdUnitIdKey => settings.InterstitialAdUnitId == text.Trim(),
                GameSettings.RewardedAdUnitIdKey => settings.RewardedAdUnitId == text.Trim(),
                GameSettings.AdsAlwaysFailKey => text.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "false" or "0" or "no" or "",
                _ => false,
            };
            // A key that is not known, perhaps through a flipped bit, ends here too, and Run then
            // demands a log line.
            if (!used) return false;
        }
        return true;
    }
}
