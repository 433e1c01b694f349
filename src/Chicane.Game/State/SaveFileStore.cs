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
        var mainExisted = File.Exists(FilePath);

        if (mainExisted)
        {
            if (TryRead(FilePath, out var record, out unreadableReason))
                return Loaded(record!, SaveLoadSource.File, null, null);

            keptAs = MoveAside(FilePath);
            Log.Write(keptAs is null
                ? $"The save file {FilePath} could not be read ({unreadableReason}) and could not be moved aside; saving is off for this run to protect it."
                : $"The save file {FilePath} could not be read ({unreadableReason}); it was moved to {keptAs}.");
        }

        if (File.Exists(BackupPath))
        {
            if (TryRead(BackupPath, out var record, out var backupReason))
            {
                var message = mainExisted
                    ? $"Your save file could not be read, so the game went back to your previous save. {KeptText(keptAs)}"
                    : "Your save file was missing, so the game went back to your previous save.";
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

    /// <summary>The legacy binary file exists.</summary>
    public bool LegacyExists => File.Exists(LegacyPath);

    /// <summary>Reads and repairs the legacy file's record, or null when it is missing or does not decode.</summary>
    public Save? ImportLegacy()
    {
        var record = LegacySaveImport.LoadGame(LegacyPath);
        if (record is null) return null;
        LogRepairs(SaveRepair.Repair(record, defaults), LegacyPath);
        Log.Write($"Imported the old save file {LegacyPath}.");
        return record;
    }

    private SaveLoadResult Loaded(Save record, SaveLoadSource source, string? message, string? keptAs)
    {
        var repairs = SaveRepair.Repair(record, defaults);
        LogRepairs(repairs, source == SaveLoadSource.File ? FilePath : BackupPath);
        return new SaveLoadResult(record, source, message, keptAs, repairs);
    }

    private static void LogRepairs(IReadOnlyList<string> repairs, string path)
    {
        foreach (var line in repairs) Log.Write($"Save data from {path}: {line}");
    }

    private string KeptText(string? keptAs) => keptAs is null
        ? $"The unreadable file is still at {FilePath}; the game will not save until it is moved."
        : $"The unreadable file was kept as {keptAs}.";

    private static bool TryRead(string path, out Save? record, out string? reason)
    {
        record = null;
        reason = null;
        try
        {
            record = SaveJsonFormat.Deserialize(AtomicFile.ReadAllBytes(path));
            return true;
        }
        catch (SaveFormatException ex)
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
