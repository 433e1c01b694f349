using System.Text;

namespace Chicane.Engine.IO;

/// <summary>How <see cref="AtomicFile"/> replaces a file.</summary>
public sealed record AtomicWriteOptions
{
    /// <summary>Writes with a backup of the previous version as <c>&lt;name&gt;.bak</c>.</summary>
    public static readonly AtomicWriteOptions Default = new();

    /// <summary>Writes without touching any backup.</summary>
    public static readonly AtomicWriteOptions NoBackup = new() { KeepBackup = false };

    /// <summary>Keep the version being replaced as <c>&lt;name&gt;.bak</c> (the older backup is dropped).</summary>
    public bool KeepBackup { get; init; } = true;

    /// <summary>
    /// Wraps the stream the new content is written through. Meant for tests and diagnostics: a wrapper
    /// that throws part-way shows what a crash in the middle of a write leaves behind.
    /// </summary>
    public Func<Stream, Stream>? WrapStream { get; init; }
}

/// <summary>
/// Whole-file reads and crash-safe whole-file writes. A write goes to <c>&lt;name&gt;.tmp</c> in the same
/// directory, is flushed to the disk, and is then renamed over the old file, so that at every moment the
/// file on disk is either the complete old version or the complete new one. The old version is kept as
/// <c>&lt;name&gt;.bak</c> unless asked otherwise. A temporary file left by a crash is simply replaced by
/// the next write.
/// </summary>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static string BackupPathOf(string path) => path + BackupSuffix;
    public static string TempPathOf(string path) => path + TempSuffix;

    public static bool Exists(string path) => File.Exists(path);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Reads the file as UTF-8 (a byte-order mark is skipped).</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Replaces the file with <paramref name="contents"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string contents, AtomicWriteOptions? options = null) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(contents), options);

    public static void WriteAllText(string path, string contents, bool keepBackup) =>
        WriteAllText(path, contents, keepBackup ? AtomicWriteOptions.Default : AtomicWriteOptions.NoBackup);

    public static void WriteAllBytes(string path, byte[] bytes, bool keepBackup) =>
        WriteAllBytes(path, bytes, keepBackup ? AtomicWriteOptions.Default : AtomicWriteOptions.NoBackup);

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>. On any failure the old file (and its backup) are
    /// left as they were, the temporary file is removed and the exception is passed on.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, AtomicWriteOptions? options = null)
    {
        options ??= AtomicWriteOptions.Default;
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var temp = TempPathOf(full);

        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var target = options.WrapStream?.Invoke(file) ?? file;
                try
                {
                    target.Write(bytes);
                    target.Flush();
                }
                finally
                {
                    if (!ReferenceEquals(target, file)) target.Dispose();
                }
                // The content must be on the disk before the rename makes it the file.
                file.Flush(flushToDisk: true);
            }

            if (options.KeepBackup && File.Exists(full))
                File.Replace(temp, full, BackupPathOf(full), ignoreMetadataErrors: true);
            else
                File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Renames a file that could not be used to <c>&lt;name&gt;.&lt;label&gt;-yyyyMMddTHHmmssZ</c> (UTC) beside it,
    /// adding "-2", "-3", ... if that name is taken, so that nothing ever overwrites it. Returns the new path.
    /// </summary>
    public static string MoveAside(string path, string label, DateTime utcNow)
    {
        var full = Path.GetFullPath(path);
        var stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{full}.{label}-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{full}.{label}-{stamp}-{n.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        File.Move(full, target, overwrite: false);
        return target;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next write replaces it.
        }
    }
}
