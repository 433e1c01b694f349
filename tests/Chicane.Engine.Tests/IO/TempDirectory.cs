/*
 * Provides the file system fixtures of the tests: a throwaway directory, the odd entries that can
 * stand in a file's way, and a stream that breaks off part-way. A test holds a TempDirectory in a
 * using declaration, builds paths with File and lists the result with Names. FailingStream wraps
 * another stream and throws once a write goes past its limit.
 */
using System.Runtime.InteropServices;

namespace Chicane.Engine.Tests.IO;

/// <summary>A fresh directory under the system's temporary folder, removed afterwards.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        // The random part keeps tests that run side by side out of each other's directories.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "chicane-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Builds a path and creates nothing. The members File and Path hide the System.IO classes of
    /// the same names in here, hence the full names in the code.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Lists files and directories of the top level, sorted by ordinal value because the file
    /// system promises no order.
    /// </summary>
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    /// <summary>Puts "pipe" (a named pipe), "directory" (holding one file) or "/dev/zero" (a link to it) at <paramref name="path"/>.</summary>
    public static void MakeSpecial(string path, string what)
    {
        switch (what)
        {
            case "pipe":
                // C# has no octal literals: 0x1B6 is 666 in octal, read and write for everyone,
                // less what the process's umask takes away.
                if (MkFifo(path, 0x1B6) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
                break;
            case "directory":
                Directory.CreateDirectory(path);
                // Content inside lets a move be told from a replacement, and makes a plain,
                // non-recursive delete fail.
                System.IO.File.WriteAllText(System.IO.Path.Combine(path, "inside"), "kept");
                break;
            // Anything else is taken as the target of a symbolic link, so a misspelt kind yields a
            // dangling link and no error.
            default:
                System.IO.File.CreateSymbolicLink(path, what);
                break;
        }
    }

#pragma warning disable SYSLIB1054
    /// <summary>
    /// SetLastError keeps errno for GetLastPInvokeError; without it the message above could not
    /// give the cause.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
#pragma warning restore SYSLIB1054
}

/// <summary>Passes the first <c>limit</c> bytes through, then fails as a crash or a full disk would.</summary>
public sealed class FailingStream(Stream inner, long limit) : Stream
{
    private long written;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => written;
    public override long Position { get => written; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // The part of this buffer that still fits. With a limit of 5000 and one write of 10000
        // bytes it is 5000; once the limit is used up it is 0, and a further non-empty write
        // throws at once. Filling the limit exactly does not throw.
        var room = (int)Math.Max(0, Math.Min(buffer.Length, limit - written));
        inner.Write(buffer[..room]);
        written += room;
        if (room < buffer.Length)
        {
            // Pushes the partial data on before failing, so that a half-written file is really
            // there to be dealt with.
            inner.Flush();
            throw new IOException("simulated crash half-way through the write");
        }
    }
}
