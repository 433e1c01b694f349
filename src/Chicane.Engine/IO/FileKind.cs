using System.Runtime.InteropServices;

namespace Chicane.Engine.IO;

/// <summary>What a path names, after following symbolic links.</summary>
public enum FileKind
{
    /// <summary>Nothing there (or a link to nothing).</summary>
    Missing,
    /// <summary>An ordinary file: the only kind the game reads.</summary>
    Regular,
    Directory,
    /// <summary>A named pipe: opening it waits for a writer, perhaps for ever.</summary>
    NamedPipe,
    /// <summary>A character or block device such as /dev/zero, which never ends.</summary>
    Device,
    Socket,
}

/// <summary>
/// Tells an ordinary file from the other things a name can stand for, before anything opens it: opening a
/// named pipe blocks until something writes into it, and a device such as /dev/zero reads for ever.
/// On Linux the type comes from statx (which follows links); elsewhere every existing non-directory counts
/// as a regular file.
/// </summary>
public static class FileKinds
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture
    private const int StatxSize = 256;

    private static bool statxMissing;

    public static FileKind Of(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (!OperatingSystem.IsLinux() || statxMissing) return FileKind.Regular;
        var buffer = new byte[StatxSize];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return FileKind.Regular; // let the open report it
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            statxMissing = true;
            return FileKind.Regular;
        }
        var mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.NamedPipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Regular,
        };
    }

    /// <summary>"a directory", "a named pipe", ... for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a directory",
        FileKind.NamedPipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => kind.ToString(),
    };

#pragma warning disable SYSLIB1054 // a plain import: no marshalling beyond a byte buffer and a string
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
#pragma warning restore SYSLIB1054
}

/// <summary>
/// A file the game will not read: something other than an ordinary file stands under its name, or it is larger
/// than anything the game writes there. The message says which, in words for the log.
/// </summary>
public sealed class UnreadableFileException(string message, FileKind kind) : IOException(message)
{
    public FileKind Kind { get; } = kind;
}
