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

    [Theory]
    [InlineData("444")]
    [InlineData("000")]
    [InlineData("555")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // file modes and links of Unix
    public void A_read_only_file_is_never_written_even_by_root(string mode)
    {
        // Root may write any file: the mode bits are what the player said.
        var dir = NewFolder();
        var path = Path.Combine(dir, "games.txt");
        File.WriteAllText(path, "kept\n");
        File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(mode, 8));
        var files = new DataFiles();
        Assert.Throws<ReadOnlyDataFileException>(() => files.OpenAppend(path));
        Assert.Throws<ReadOnlyDataFileException>(() => files.Write(path, "new"));
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using (var analytics = new FileAnalytics(path, log: log))
        {
            analytics.LogEvent("one");
            analytics.LogEvent("two");
        }
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("kept\n", File.ReadAllText(path));
        Assert.Contains("read-only", Assert.Single(sink.Messages));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // file modes and links of Unix
    public void Nothing_outside_the_data_folder_is_renamed_or_created_through_a_link()
    {
        var dir = NewFolder();
        var elsewhere = NewFolder();
        var files = new DataFiles();
        string P(string name) => Path.Combine(dir, name);
        string E(string name) => Path.Combine(elsewhere, name);

        // A link to a file that is there: written through, in the target's folder, as the player set it up.
        File.WriteAllText(E("kept.txt"), "old");
        File.CreateSymbolicLink(P("save.txt"), E("kept.txt"));
        files.Write(P("save.txt"), "new");
        Assert.Equal("new", File.ReadAllText(E("kept.txt")));
        Assert.NotNull(new FileInfo(P("save.txt")).LinkTarget);

        // Moved aside: the link goes, its target stays where it is, as it is.
        var backup = files.MoveAside(P("save.txt"), new DateTime(2026, 12, 23, 15, 30, 0));
        Assert.Equal(P("save.txt.bad-20261223-153000"), backup);
        Assert.Equal(E("kept.txt"), new FileInfo(backup).LinkTarget);
        Assert.Equal(["kept.txt"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
        Assert.Equal("new", File.ReadAllText(E("kept.txt")));

        // Links that lead nowhere: refused, and nothing made where they point.
        File.CreateSymbolicLink(P("games.txt"), E("games.txt"));
        File.CreateSymbolicLink(P("current.txt"), E("current.txt"));
        Assert.ThrowsAny<IOException>(() => files.OpenAppend(P("games.txt")));
        Assert.ThrowsAny<IOException>(() => files.Write(P("current.txt"), "x"));
        Assert.Equal(["kept.txt"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
        // A dangling link can be moved aside too.
        files.MoveAside(P("games.txt"), DateTime.Now);
        Assert.False(File.Exists(P("games.txt")) || new FileInfo(P("games.txt")).LinkTarget is not null);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link")]
    [InlineData("folder")]
    [InlineData("leftover")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // pipes and links of Unix
    public void Something_in_place_of_the_temporary_file_is_never_written_through(string what)
    {
        var dir = NewFolder();
        var elsewhere = NewFolder();
        var path = Path.Combine(dir, "save_data.txt");
        var tmp = path + DataFiles.TemporarySuffix;
        var outside = Path.Combine(elsewhere, "passwd");
        File.WriteAllText(outside, "root:x:0:0");
        File.WriteAllText(path, "old");
        switch (what)
        {
            case "pipe": SpecialFiles.MakeFifo(tmp); break;
            case "link": File.CreateSymbolicLink(tmp, outside); break;
            case "folder": Directory.CreateDirectory(tmp); break;
            default: File.WriteAllText(tmp, "half a line"); break;
        }
        Exception? failed = null;
        // A pipe opened to write waits for a reader: the write must not.
        var write = new Thread(() =>
        {
            try
            {
                new DataFiles().Write(path, "new");
            }
            catch (Exception e)
            {
                // Any failure is the test's to judge: one left to the thread would end the test run.
                failed = e;
            }
        }) { IsBackground = true };
        write.Start();
        Assert.True(write.Join(TimeSpan.FromSeconds(30)), "the write waits on the pipe");
        Assert.Equal("root:x:0:0", File.ReadAllText(outside));
        if (what == "leftover")
        {
            Assert.Null(failed);
            Assert.Equal("new", File.ReadAllText(path));
            Assert.False(File.Exists(tmp));
        }
        else
        {
            Assert.IsType<IOException>(failed);
            Assert.Contains("in the way", failed.Message);
            Assert.Equal("old", File.ReadAllText(path));
            Assert.Null(new FileInfo(path).LinkTarget);
        }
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
