/*
 * Gives tests a private directory on disk and a way to break a write part-way. A DataDir creates
 * its folder when constructed and deletes it with its contents on Dispose, so tests hold it in a
 * using. CrashingStream forwards bytes to the stream it wraps until the limit is used up, then
 * throws from the write that does not fit.
 */
namespace Chicane.Game.Tests.State;

/// <summary>A fresh data directory for one test, removed afterwards.</summary>
public sealed class DataDir : IDisposable
{
    public DataDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "chicane-state-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        // An IOException, such as one from a file still held open, is swallowed so that cleanup
        // does not hide the test's own result.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Lets the first <c>limit</c> bytes through, then fails like a crash half-way through a write.</summary>
public sealed class CrashingStream(Stream inner, long limit) : Stream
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
        // With limit 10 and 8 bytes written, a 5-byte buffer gets room 2: two bytes reach inner,
        // written becomes 10 and the call throws.
        var room = (int)Math.Max(0, Math.Min(buffer.Length, limit - written));
        inner.Write(buffer[..room]);
        written += room;
        if (room < buffer.Length) throw new IOException("simulated crash half-way through the write");
    }
}
