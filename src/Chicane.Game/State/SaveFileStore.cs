using Chicane.Engine.Diagnostics;
using Chicane.Engine.IO;

namespace Chicane.Game.State;

/// <summary>Where a loaded record came from.</summary>
public enum SaveLoadSource
{
    /// <summary>No usable save file: the caller creates default data (or imports the legacy file).</summary>
    None,
    /// <summary>The save file.</summary>
    File,
    /// <summary>The backup of the previous save, because the save file was unreadable or missing.</summary>
    Backup,
}

/// <summary>The outcome of <see cref="SaveFileStore.Load"/>.</summary>
/// <param name="Record">The record read (already repaired), or null for <see cref="SaveLoadSource.None"/>.</param>
/// <param name="Message">What the player should be told, or null when all went well.</param>
/// <param name="UnreadableKeptAs">Where an unreadable save file was moved to, if one was.</param>
/// <param name="Repairs">What was padded or clamped in the record (also logged).</param>
public sealed record SaveLoadResult(
    Save? Record, SaveLoadSource Source, string? Message, string? UnreadableKeptAs, IReadOnlyList<string> Repairs);

/// <summary>
/// The save file "illustis.gp" in the data directory, kept safe: every save goes through a temporary
/// file and a rename, with the previous file kept as "illustis.gp.bak". A file that cannot be read is
/// never overwritten: it is moved aside as "illustis.gp.unreadable-&lt;UTC time&gt;" and the backup is
/// used instead if it reads. Nothing here throws on bad files or failed writes; problems are logged and
/// described in the results.
/// </summary>
public sealed class SaveFileStore
{
    public const string FileName = "illustis.gp";
    public const string UnreadableLabel = "unreadable";
    /// <summary>The label of the copy kept of a file as it was read when loading it needed repairs.</summary>
    public const string BeforeRepairLabel = "before-repair";

    /// <summary>The largest save file read: a full record with long names takes a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly DefaultData defaults;
    private readonly Func<DateTime> utcNow;
    private readonly AtomicWriteOptions writeOptions;

    public SaveFileStore(string dataDirectory, DefaultData? defaults = null)
        : this(dataDirectory, defaults, () => DateTime.UtcNow, null) { }

    /// <param name="wrapWrite">Wraps the stream each save is written through (tests use it to break a write half-way).</param>
    internal SaveFileStore(string dataDirectory, DefaultData? defaults, Func<DateTime> utcNow, Func<Stream, Stream>? wrapWrite)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        FilePath = Path.Combine(DataDirectory, FileName);
        BackupPath = AtomicFile.BackupPathOf(FilePath);
        LegacyPath = Path.Combine(DataDirectory, LegacySaveImport.FileName);
        this.defaults = defaults ?? DefaultData.Standard;
        this.utcNow = utcNow;
        writeOptions = new AtomicWriteOptions { KeepBackup = true, WrapStream = wrapWrite };
    }

    public string DataDirectory { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public string LegacyPath { get; }

    /// <summary>The save file exists.</summary>
    public bool Exists => File.Exists(FilePath);

    /// <summary>Where the file as it was read was kept before its repairs, if loading it needed any.</summary>
    public string? KeptBeforeRepair { get; private set; }

    /// <summary>
    /// An unreadable save file could not be moved aside, so saving would overwrite it: every
    /// <see cref="Save"/> of this run is refused.
    /// </summary>
    public bool SavingBlocked { get; private set; }

    /// <summary>Why the last <see cref="Save"/> failed, or null after a successful one.</summary>
    public string? LastError { get; private set; }

    /// <summary>
    /// Reads the save file, or its backup when the file is unreadable or missing. Returns
    /// <see cref="SaveLoadSource.None"/> when neither gives a record.
    /// </summary>
    public SaveLoadResult Load()
    {
        string? keptAs = null;
        string? unreadableReason = null;
        // Anything under the name counts: a directory or a pipe there is reported and moved aside like a bad file.
        var mainExisted = FileKinds.Of(FilePath) != FileKind.Missing;

        if (mainExisted)
        {
            if (TryRead(FilePath, out var record, out unreadableReason))
                return Loaded(record!, SaveLoadSource.File, null, null);

            keptAs = MoveAside(FilePath);
            Log.Write(keptAs is null
                ? $"The save file {FilePath} could not be read ({unreadableReason}) and could not be moved aside; saving is off for this run to protect it."
                : $"The save file {FilePath} could not be read ({unreadableReason}); it was moved to {keptAs}.");
        }

        if (FileKinds.Of(BackupPath) != FileKind.Missing)
        {
            // When the backup was written, read before anything rewrites it: the player learns how far back the game went.
            var backupTime = BackupTimeText();
            if (TryRead(BackupPath, out var record, out var backupReason))
            {
                var message = mainExisted
                    ? $"Your save file could not be read, so the game went back to your previous save, restored from the backup{backupTime}. {KeptText(keptAs)}"
                    : $"Your save file was missing, so the game went back to your previous save, restored from the backup{backupTime}.";
                Log.Write($"Loaded the previous save from {BackupPath}.");
                return Loaded(record!, SaveLoadSource.Backup, message, keptAs);
            }
            var backupKeptAs = MoveAside(BackupPath);
            Log.Write($"The backup save file {BackupPath} could not be read either ({backupReason})"
                      + (backupKeptAs is null ? "." : $"; it was moved to {backupKeptAs}."));
        }

        var noneMessage = mainExisted ? UnreadableMessage(keptAs, "a new game was started") : null;
        return new SaveLoadResult(null, SaveLoadSource.None, noneMessage, keptAs, []);
    }

    /// <summary>" made on 14 Mar 2026 15:09 UTC": when the backup was last written (empty when that cannot be read).</summary>
    private string BackupTimeText()
    {
        try
        {
            var at = File.GetLastWriteTimeUtc(BackupPath);
            return at.Year < 1980 ? "" : " made on " + at.ToString("d MMM yyyy HH:mm", System.Globalization.CultureInfo.InvariantCulture) + " UTC";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>The player-facing text for an unreadable save file replaced by <paramref name="replacement"/>.</summary>
    public string UnreadableMessage(string? keptAs, string replacement) =>
        $"Your save file could not be read, so {replacement}. {KeptText(keptAs)}";

    /// <summary>
    /// Writes <paramref name="record"/> as the save file (the one it replaces becomes the backup).
    /// Returns false when the write failed or saving is blocked; the file on disk is then unchanged.
    /// </summary>
    public bool Save(Save record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (SavingBlocked)
        {
            LastError = $"Saving is off for this run: the unreadable save file {FilePath} could not be moved aside.";
            Log.Write("Save skipped: " + LastError);
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, SaveJsonFormat.Serialize(record), writeOptions);
            LastError = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LastError = $"The game could not be saved to {FilePath} ({ex.Message}); the previous save file is unchanged.";
            Log.Write(LastError);
            return false;
        }
    }

    /// <summary>The legacy binary file exists (anything under its name: the reader says what is wrong with it).</summary>
    public bool LegacyExists => FileKinds.Of(LegacyPath) != FileKind.Missing;

    /// <summary>Reads and repairs the legacy file's record, or null when it is missing or does not decode.</summary>
    public Save? ImportLegacy()
    {
        var record = LegacySaveImport.LoadGame(LegacyPath, out var notes);
        if (record is null) return null;
        // The legacy file is never written, so it keeps what the repairs change.
        var repairs = SaveRepair.Repair(record, defaults);
        if (notes.Count + repairs.Count > 0)
            Log.Write($"Save data from {LegacyPath}: {string.Join("; ", notes.Concat(repairs))}.");
        Log.Write($"Imported the old save file {LegacyPath}.");
        return record;
    }

    private SaveLoadResult Loaded(Save record, SaveLoadSource source, string? message, string? keptAs)
    {
        var path = source == SaveLoadSource.File ? FilePath : BackupPath;
        var repairs = new List<string>(lastNotes);
        repairs.AddRange(SaveRepair.Repair(record, defaults, source == SaveLoadSource.File ? BackupMoney : null));
        if (repairs.Count > 0)
        {
            // The first save of the run replaces the file; what the repairs dropped or changed must not go with it.
            KeptBeforeRepair = KeepCopy(path, lastBytes);
            var kept = KeptBeforeRepair is null
                ? "the file as it was read could not be kept, so saving is off for this run to protect it"
                : $"the file as it was read is kept as {KeptBeforeRepair}";
            Log.Write($"Save data from {path}: {string.Join("; ", repairs)}; {kept}.");
        }
        return new SaveLoadResult(record, source, message, keptAs, repairs);
    }

    /// <summary>The money of the backup, when it reads and holds a finite amount.</summary>
    private float? BackupMoney()
    {
        try
        {
            if (FileKinds.Of(BackupPath) != FileKind.Regular) return null;
            var money = SaveJsonFormat.Deserialize(AtomicFile.ReadAllBytes(BackupPath, MaxFileBytes)).money;
            return float.IsFinite(money) ? money : null;
        }
        catch (Exception ex) when (ex is SaveFormatException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private string? KeepCopy(string path, byte[] bytes)
    {
        try
        {
            return AtomicFile.KeepCopy(path, bytes, BeforeRepairLabel, utcNow());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Could not keep a copy of {path} before repairing it: {ex.Message}");
            SavingBlocked = true;
            return null;
        }
    }

    // The bytes and reader's notes of the last file read, for the copy kept before repairs.
    private byte[] lastBytes = [];
    private IReadOnlyList<string> lastNotes = [];

    private string KeptText(string? keptAs) => keptAs is null
        ? $"The unreadable file is still at {FilePath}; the game will not save until it is moved."
        : $"The unreadable file was kept as {keptAs}.";

    private bool TryRead(string path, out Save? record, out string? reason)
    {
        record = null;
        reason = null;
        try
        {
            var bytes = AtomicFile.ReadAllBytes(path, MaxFileBytes);
            record = SaveJsonFormat.Deserialize(bytes, out var notes);
            lastBytes = bytes;
            lastNotes = notes;
            return true;
        }
        catch (SaveFormatException ex)
        {
            reason = ex.Message;
        }
        catch (UnreadableFileException ex)
        {
            reason = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = "it cannot be opened: " + ex.Message;
        }
        return false;
    }

    private string? MoveAside(string path)
    {
        try
        {
            return AtomicFile.MoveAside(path, UnreadableLabel, utcNow());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Could not move {path} aside: {ex.Message}");
            if (path == FilePath) SavingBlocked = true;
            return null;
        }
    }
}
