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

        AtomicFile.WriteAllText(path, "first");
        Assert.Equal(["data.json"], dir.Names());

        AtomicFile.WriteAllText(path, "second");
        AtomicFile.WriteAllText(path, "third");

        Assert.Equal("third", File.ReadAllText(path));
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
        var newContent = new byte[10000];
        Random.Shared.NextBytes(newContent);

        var options = new AtomicWriteOptions { WrapStream = s => new FailingStream(s, bytesBeforeCrash) };
        var ex = Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, newContent, options));

        Assert.Contains("simulated crash", ex.Message);
        Assert.Equal("the good old content", File.ReadAllText(path));
        Assert.Equal("older", File.ReadAllText(path + ".bak"));
        Assert.Equal(["save", "save.bak"], dir.Names());
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_harmless()
    {
        using var dir = new TempDirectory();
        var path = dir.File("save");
        AtomicFile.WriteAllText(path, "good");
        File.WriteAllText(AtomicFile.TempPathOf(path), "half of a new ver");

        Assert.Equal("good", AtomicFile.ReadAllText(path));
        AtomicFile.WriteAllText(path, "newer");

        Assert.Equal("newer", File.ReadAllText(path));
        Assert.Equal("good", File.ReadAllText(path + ".bak"));
        Assert.False(File.Exists(AtomicFile.TempPathOf(path)));
    }

    [Fact]
    public void Text_is_written_as_utf8_without_a_byte_order_mark()
    {
        using var dir = new TempDirectory();
        var path = dir.File("sub/dir/names.txt");

        AtomicFile.WriteAllText(path, "Zoë Müller – 東京");

        var bytes = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(Encoding.UTF8.GetBytes("Zoë Müller – 東京"), bytes);
        Assert.Equal("Zoë Müller – 東京", AtomicFile.ReadAllText(path));
    }

    [Fact]
    public void A_file_moved_aside_gets_a_utc_timestamp_and_never_overwrites_an_earlier_one()
    {
        using var dir = new TempDirectory();
        var path = dir.File("save");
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
