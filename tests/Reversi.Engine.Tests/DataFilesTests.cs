using System.Text;
using Reversi.Tests;

namespace Reversi.Engine.Tests;

public class DataFilesTests
{
    private static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Reads_only_regular_files_up_to_the_cap()
    {
        var dir = NewFolder();
        string P(string name) => Path.Combine(dir, name);
        File.WriteAllBytes(P("bom"), [.. Encoding.UTF8.Preamble, .. "1 0"u8.ToArray()]);
        File.WriteAllBytes(P("cap"), new byte[16]);
        File.WriteAllBytes(P("over"), new byte[17]);
        Directory.CreateDirectory(P("folder"));
        var files = new DataFiles();
        Assert.Equal(new DataFileContent(DataFileStatus.Read, "1 0", ""), files.Read(P("bom"), 16));
        Assert.Equal(DataFileStatus.Read, files.Read(P("cap"), 16).Status);
        Assert.Equal(DataFileStatus.TooLarge, files.Read(P("over"), 16).Status);
        Assert.Equal(DataFileStatus.Missing, files.Read(P("none"), 16).Status);
        Assert.Equal(DataFileStatus.NotAFile, files.Read(P("folder"), 16).Status);
        Assert.Equal(DataFileStatus.Unreadable, new FailingFiles { ReadsFail = true }.Read(P("bom"), 16).Status);

        // A pipe with no writer: answered at once, not waited on, and never replaced by a write.
        SpecialFiles.MakeFifo(P("fifo"));
        Assert.Equal(DataFileStatus.NotAFile, files.Read(P("fifo"), 16).Status);
        Assert.Throws<IOException>(() => files.Write(P("fifo"), "x"));
        Assert.Throws<IOException>(() => files.OpenAppend(P("fifo")));
        Assert.False(DataFiles.IsRegular(P("fifo")));
        Assert.Throws<IOException>(() => files.Write(P("folder"), "x"));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_and_no_temporary()
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, "data.txt");
        File.WriteAllText(path, "old");
        Assert.Throws<IOException>(() => new FailingFiles { WritesFail = true }.Write(path, "new"));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));

        // A link whose target's folder is gone: the player's folders are not created for it.
        var link = Path.Combine(dir, "link.txt");
        var target = Path.Combine(dir, "gone", "x.txt");
        File.CreateSymbolicLink(link, target);
        Assert.ThrowsAny<IOException>(() => new DataFiles().Write(link, "new"));
        Assert.False(Directory.Exists(Path.GetDirectoryName(target)));
    }

    [Fact]
    public void Moving_aside_keeps_every_earlier_backup()
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, "data.txt");
        var now = new DateTime(2026, 12, 23, 15, 30, 0);
        var files = new DataFiles();
        File.WriteAllText(path, "first");
        var a = files.MoveAside(path, now);
        File.WriteAllText(path, "second");
        var b = files.MoveAside(path, now);
        Assert.Equal(path + ".bad-20261223-153000", a);
        Assert.Equal(path + ".bad-20261223-153000-2", b);
        Assert.Equal(("first", "second"), (File.ReadAllText(a), File.ReadAllText(b)));
        Assert.False(File.Exists(path));
        Assert.ThrowsAny<IOException>(() => files.MoveAside(path, now));
    }
}
