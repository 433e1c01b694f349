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

    /// <summary>
    /// Reads an ordinary file of at most <paramref name="maxBytes"/> bytes. Anything else under the name (a named
    /// pipe, a device, a directory, a socket) is refused before it is opened, so a read never blocks or runs on
    /// for ever, and a longer file is refused after <paramref name="maxBytes"/> + 1 bytes.
    /// </summary>
    /// <exception cref="UnreadableFileException">Not an ordinary file, or larger than the cap.</exception>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var kind = FileKinds.Of(path);
        switch (kind)
        {
            case FileKind.Regular:
                break;
            case FileKind.Missing:
                throw new FileNotFoundException($"{path} does not exist", path);
            default:
                throw new UnreadableFileException($"it is {FileKinds.Describe(kind)}, not a file", kind);
        }
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = file.Read(chunk, 0, (int)Math.Min(chunk.Length, (long)maxBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
                throw new UnreadableFileException($"it is larger than {maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)} bytes", FileKind.Regular);
        }
        return buffer.ToArray();
    }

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
        // A directory or a pipe where the temporary file or the backup goes would fail (or block) every save,
        // although the file itself can be written: it is moved aside, never deleted.
        ClearTheWay(temp);
        if (options.KeepBackup) ClearTheWay(BackupPathOf(full));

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
        if (Directory.Exists(full) && !IsLink(full)) Directory.Move(full, target);
        else File.Move(full, target, overwrite: false);
        return target;
    }

    /// <summary>
    /// Keeps a copy of <paramref name="bytes"/> (a file as it was read, before a repair changed it) as
    /// <c>&lt;name&gt;.&lt;label&gt;-yyyyMMddTHHmmssZ</c> beside <paramref name="path"/>, never over an existing file.
    /// Returns the copy's path.
    /// </summary>
    public static string KeepCopy(string path, ReadOnlySpan<byte> bytes, string label, DateTime utcNow)
    {
        var full = Path.GetFullPath(path);
        var stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{full}.{label}-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{full}.{label}-{stamp}-{n.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        WriteAllBytes(target, bytes, AtomicWriteOptions.NoBackup);
        return target;
    }

    /// <summary>The label of something moved out of the way of a temporary file or a backup.</summary>
    public const string InTheWayLabel = "in-the-way";

    private static void ClearTheWay(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind is FileKind.Missing or FileKind.Regular) return;
        try
        {
            var movedTo = MoveAside(path, InTheWayLabel, DateTime.UtcNow);
            Diagnostics.Log.Write($"{path} was {FileKinds.Describe(kind)}, in the way of saving; it was moved to {movedTo}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The write below then fails and says why; the file itself is untouched.
            Diagnostics.Log.Write($"{path} is {FileKinds.Describe(kind)}, in the way of saving, and could not be moved aside: {ex.Message}");
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (IOException)
        {
            return false;
        }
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
