/*
 * Tests writing files so that a reader finds either the old content or the new, with the previous
 * version kept as a backup beside it. Each test works in a TempDirectory and compares the
 * directory's entries as well as the contents, so a leftover temporary file shows up. Crashes are
 * simulated by a FailingStream put around the output, and obstacles such as directories and named
 * pipes by TempDirectory.MakeSpecial. Work that could block on a pipe runs in a task with a time
 * limit.
 */
using System.Text;
using Chicane.Engine.IO;

namespace Chicane.Engine.Tests.IO;

public class AtomicFileTests
{
    [Fact]
    public void A_write_replaces_the_file_and_keeps_the_previous_version_as_backup()
    {
        using var dir = new TempDirectory();
        var path = dir.File("data.json");

        // The first write has no earlier version to keep, so no backup appears yet.
        AtomicFile.WriteAllText(path, "first");
        Assert.Equal(["data.json"], dir.Names());

        AtomicFile.WriteAllText(path, "second");
        AtomicFile.WriteAllText(path, "third");

        Assert.Equal("third", File.ReadAllText(path));
        // The backup goes back one version: the third write puts "second" there and "first" is
        // gone.
        Assert.Equal("second", File.ReadAllText(path + ".bak"));
        Assert.Equal(["data.json", "data.json.bak"], dir.Names());
    }

    [Fact]
    public void A_write_without_backup_leaves_an_existing_backup_alone()
    {
        using var dir = new TempDirectory();
        var path = dir.File("data.json");
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two");

        AtomicFile.WriteAllText(path, "three", keepBackup: false);

        Assert.Equal("three", File.ReadAllText(path));
        // The backup keeps "one" from the second write. The version just replaced, "two", is not
        // kept anywhere.
        Assert.Equal("one", File.ReadAllText(path + ".bak"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5000)]
    [InlineData(9999)]
    public void A_write_interrupted_half_way_leaves_the_old_file_and_backup_whole(long bytesBeforeCrash)
    {
        using var dir = new TempDirectory();
        var path = dir.File("save");
        AtomicFile.WriteAllText(path, "older");
        AtomicFile.WriteAllText(path, "the good old content");
        // Longer than the largest limit of the rows, 9999 bytes, so the write fails in each of
        // them, from before the first byte to just before the last.
        var newContent = new byte[10000];
        Random.Shared.NextBytes(newContent);

        var options = new AtomicWriteOptions { WrapStream = s => new FailingStream(s, bytesBeforeCrash) };
        var ex = Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, newContent, options));

        Assert.Contains("simulated crash", ex.Message);
        Assert.Equal("the good old content", File.ReadAllText(path));
        Assert.Equal("older", File.ReadAllText(path + ".bak"));
        // The failed write has also removed its temporary file; the file and its backup are the
        // two entries left.
        Assert.Equal(["save", "save.bak"], dir.Names());
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_harmless()
    {
        using var dir = new TempDirectory();
        var path = dir.File("save");
        AtomicFile.WriteAllText(path, "good");
        // Puts half a version under the very name the next write will use, as a process that died
        // during a write would leave it.
        File.WriteAllText(AtomicFile.TempPathOf(path), "half of a new ver");

        Assert.Equal("good", AtomicFile.ReadAllText(path));
        AtomicFile.WriteAllText(path, "newer");

        Assert.Equal("newer", File.ReadAllText(path));
        Assert.Equal("good", File.ReadAllText(path + ".bak"));
        // The write replaced the leftover and moved its own temporary file into place, so the name
        // is free again.
        Assert.False(File.Exists(AtomicFile.TempPathOf(path)));
    }

    [Fact]
    public void Text_is_written_as_utf8_without_a_byte_order_mark()
    {
        using var dir = new TempDirectory();
        // Neither folder exists yet, so the write has to create the missing parents too.
        var path = dir.File("sub/dir/names.txt");

        AtomicFile.WriteAllText(path, "Zoë Müller – 東京");

        var bytes = File.ReadAllBytes(path);
        // The UTF-8 byte order mark is EF BB BF; without it the first byte is that of the letter
        // Z. The next check needs no stripping, as Encoding.UTF8.GetBytes adds no mark.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(Encoding.UTF8.GetBytes("Zoë Müller – 東京"), bytes);
        Assert.Equal("Zoë Müller – 東京", AtomicFile.ReadAllText(path));
    }

    [Fact]
    public void A_file_moved_aside_gets_a_utc_timestamp_and_never_overwrites_an_earlier_one()
    {
        using var dir = new TempDirectory();
        var path = dir.File("save");
        // One fixed time for both moves forces a clash of names, which the second settles by
        // adding "-2".
        var when = new DateTime(2025, 3, 9, 14, 5, 7, DateTimeKind.Utc);

        File.WriteAllText(path, "bad 1");
        var first = AtomicFile.MoveAside(path, "unreadable", when);
        File.WriteAllText(path, "bad 2");
        var second = AtomicFile.MoveAside(path, "unreadable", when);

        Assert.Equal(dir.File("save.unreadable-20250309T140507Z"), first);
        Assert.Equal(dir.File("save.unreadable-20250309T140507Z-2"), second);
        Assert.Equal("bad 1", File.ReadAllText(first));
        Assert.Equal("bad 2", File.ReadAllText(second));
        Assert.False(File.Exists(path));
    }
}

public class FilesInTheWayTests
{
    /// <summary>
    /// The pipe rows are limited to Linux because MakeSpecial creates pipes through mkfifo in libc.
    /// </summary>
    public static TheoryData<string, string> InTheWay() => OperatingSystem.IsLinux()
        ? new() { { ".bak", "directory" }, { ".tmp", "directory" }, { ".tmp", "pipe" }, { ".bak", "pipe" } }
        : new() { { ".bak", "directory" }, { ".tmp", "directory" } };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public async Task A_backup_or_temporary_name_that_is_in_the_way_is_moved_aside_and_the_write_goes_on(string suffix, string what)
    {
        using var dir = new TempDirectory();
        var path = dir.File("save");
        AtomicFile.WriteAllText(path, "one");
        // Frees the name for the obstacle. File.Delete does nothing when the file is missing, as
        // it is after a single write.
        File.Delete(path + ".bak");
        TempDirectory.MakeSpecial(path + suffix, what);

        // Opening a named pipe blocks until its other end is opened too. On a task of its own a
        // blocked write fails the test after 20 seconds instead of hanging the whole run.
        var writing = Task.Run(() =>
        {
            AtomicFile.WriteAllText(path, "two");
            AtomicFile.WriteAllText(path, "three");
        });

        Assert.True(await Task.WhenAny(writing, Task.Delay(TimeSpan.FromSeconds(20))) == writing, "the write blocked");
        // WhenAny does not pass on a failure of the task; awaiting it again does.
        await writing;
        Assert.Equal("three", File.ReadAllText(path));
        Assert.Equal("two", File.ReadAllText(path + ".bak"));
        // One entry from two writes: the first moved the obstacle away and the second found the
        // name in ordinary use.
        var moved = Assert.Single(dir.Names(), n => n.StartsWith("save" + suffix + ".in-the-way-", StringComparison.Ordinal));
        // What was in the way still exists under its new name; it was moved, not deleted.
        Assert.NotEqual(FileKind.Missing, FileKinds.Of(dir.File(moved)));
        Assert.Contains(Diagnostics.Log.Captured, l => l.Contains(path + suffix, StringComparison.Ordinal) && l.Contains(moved, StringComparison.Ordinal));
    }

    [Fact]
    public void A_capped_read_refuses_what_is_not_an_ordinary_file_or_is_too_long()
    {
        using var dir = new TempDirectory();
        // The two sizes sit on either side of the cap: 100 bytes are accepted with a limit of 100,
        // and 101 are refused.
        File.WriteAllBytes(dir.File("big"), new byte[101]);
        File.WriteAllBytes(dir.File("fits"), new byte[100]);

        Assert.Equal(100, AtomicFile.ReadAllBytes(dir.File("fits"), 100).Length);
        Assert.Contains("larger than 100 bytes", Assert.Throws<UnreadableFileException>(() => AtomicFile.ReadAllBytes(dir.File("big"), 100)).Message);
        Assert.Equal(FileKind.Directory, Assert.Throws<UnreadableFileException>(() => AtomicFile.ReadAllBytes(dir.Path, 100)).Kind);
        Assert.Throws<FileNotFoundException>(() => AtomicFile.ReadAllBytes(dir.File("none"), 100));
        if (!OperatingSystem.IsLinux()) return;
        // Reading /dev/zero never comes to an end and reading the pipe could block, so both must
        // be refused by their kind before any content is read. The kind is that of the link's
        // target, not of the link.
        TempDirectory.MakeSpecial(dir.File("zero"), "/dev/zero");
        TempDirectory.MakeSpecial(dir.File("pipe"), "pipe");
        Assert.Equal(FileKind.Device, Assert.Throws<UnreadableFileException>(() => AtomicFile.ReadAllBytes(dir.File("zero"), 100)).Kind);
        Assert.Equal(FileKind.NamedPipe, Assert.Throws<UnreadableFileException>(() => AtomicFile.ReadAllBytes(dir.File("pipe"), 100)).Kind);
    }

    [Fact]
    public async Task A_log_file_that_is_a_named_pipe_is_moved_aside_and_the_log_says_so()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory();
        var path = dir.File("log.txt");
        TempDirectory.MakeSpecial(path, "pipe");

        var attaching = Task.Run(() => Diagnostics.Log.AttachFile(path));
        try
        {
            Assert.True(await Task.WhenAny(attaching, Task.Delay(TimeSpan.FromSeconds(20))) == attaching, "attaching the log blocked");
            await attaching;
            Diagnostics.Log.Write("after");
        }
        finally
        {
            // The log is static and outlives the test, so it must let go of the file even when a
            // check fails, before the directory is deleted.
            Diagnostics.Log.DetachFile();
        }

        // The path now leads to an ordinary file, which opens with the reason for the move; the
        // check stops before the timestamp, which varies.
        var text = File.ReadAllText(path);
        Assert.Contains($"The log {path} was a named pipe, not a file; it was moved to {path}.in-the-way-", text);
        Assert.Contains("after", text);
    }
}
