using Reversi.Engine;
using Reversi.Tests;

namespace Reversi.Game.Tests.Core;

public class SaveFileTests
{
    private static BoardHost WithFile(string? content)
    {
        var dir = NewFolder();
        if (content is not null) File.WriteAllText(Path.Combine(dir, "save_data.txt"), content);
        return InFolder(dir);
    }

    private static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static BoardHost InFolder(string dir, DataFiles? files = null) => new(extra: s =>
    {
        s.Platform.PersistentDataPath = dir;
        if (files is not null) s.Platform.Files = files;
    });

    private static List<string> Warnings(BoardHost b) => b.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

    private static string[] Backups(string dir) => Directory.GetFiles(dir, "save_data.txt.bad-*");

    private static string Values(Chessboard b) => Describe(b.levelActivated, b.countHint, b.countGame, b.countMatta);

    private static string Describe(bool[] levels, int hint, int game, int matta) =>
        string.Concat(levels.Select(l => l ? '1' : '0')) + FormattableString.Invariant($" {hint} {game} {matta}");

    [Fact]
    public void FirstRunUsesTheDefaultsAndWritesNothingUntilAGameStarts()
    {
        using var b = WithFile(null);
        Assert.Equal(Describe(new[] { true, false, false, false }, 0, 0, 0), Values(b.Board));
        Assert.Equal(b.SavePath, b.Log.Entries[0].Message);
        Assert.False(File.Exists(b.SavePath));
        b.StartHandGame();
        Assert.Equal("1 0 0 0 0 1 0 ", File.ReadAllText(b.SavePath));
        Assert.Contains("Saving" + b.SavePath, b.Log.Messages);
        Assert.Equal(b.Board.SaveFilePath, b.SavePath);
        Assert.False(File.Exists(b.SavePath + ".tmp"));
    }

    [Fact]
    public void AWrittenFileReadsBackAndKeepsItsExactFormat()
    {
        using var b = WithFile(null);
        b.Board.levelActivated[1] = true;
        (b.Board.countHint, b.Board.countGame, b.Board.countMatta) = (1, 3, 0);
        b.Board.Save();
        var bytes = File.ReadAllBytes(b.SavePath);
        Assert.Equal("1 1 0 0 1 3 0 "u8.ToArray(), bytes);
        using var again = new BoardHost(extra: s => s.Platform.PersistentDataPath = Path.GetDirectoryName(b.SavePath)!);
        Assert.Equal(Describe(new[] { true, true, false, false }, 1, 3, 0), Values(again.Board));
    }

    public static TheoryData<string, bool[], int, int, int, bool> Files => new()
    {
        { "1 0 0 0 0 0 0", new[] { true, false, false, false }, 0, 0, 0, false },
        { "1 0 0 1 4 5 6 ", new[] { true, false, false, true }, 4, 5, 6, false },
        // Blanks, tabs and line breaks are all white space between the values.
        { "2 1 -3 0 +7  8 9 ", new[] { true, true, true, false }, 7, 8, 9, false },
        { " 1 1 1 1 9 9 9 ", new[] { true, true, true, true }, 9, 9, 9, false },
        { "1\t0\t1\t0\t4\t5\t6\r\n", new[] { true, false, true, false }, 4, 5, 6, false },
        { "1 1 1 1\t 9 9 9 ", new[] { true, true, true, true }, 9, 9, 9, false },
        // Easy is open whatever the file says; pieces after the seventh are not read.
        { "0 1 1 0 2 3 4 extra 5", new[] { true, true, true, false }, 2, 3, 4, false },
        { "0 0 0 0 0 0 0 ", new[] { true, false, false, false }, 0, 0, 0, false },
        { "0", new[] { true, false, false, false }, 0, 0, 0, true },
        // A counter below 0 is damaged: it and the fields after it keep their defaults.
        { "0 0 0 0 -2147483648 7 7 ", new[] { true, false, false, false }, 0, 0, 0, true },
        { "1 1 1 0 3 -1 4 ", new[] { true, true, true, false }, 3, 0, 0, true },
        { "1 1 x 0 5 5 5 ", new[] { true, true, false, false }, 0, 0, 0, true },
        { "1 1 0 0 5 99999999999 5 ", new[] { true, true, false, false }, 5, 0, 0, true },
        { "", new[] { true, false, false, false }, 0, 0, 0, true },
        { "1 1 1", new[] { true, true, true, false }, 0, 0, 0, true },
        { "\u00ff\u0000garbage", new[] { true, false, false, false }, 0, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void AnyFileLoadsWhatItCanAndWarnsOnceForTheRest(string content, bool[] levels, int hint, int game, int matta, bool warns)
    {
        using var b = WithFile(content);
        Assert.Equal(Describe(levels, hint, game, matta), Values(b.Board));
        var warnings = b.Log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        if (warns) Assert.Contains(b.SavePath, Assert.Single(warnings).Message);
        else Assert.Empty(warnings);
    }

    /// <summary>The file as a reader of the seven fields takes it: pieces 1 to 7, the rest unread.</summary>
    private static int[] SevenFieldReader(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(7).Select(p => int.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void MastersFlagFollowsTheSevenFieldsSoAReaderOfTheSevenSeesWhatItAlwaysSaw()
    {
        using var b = WithFile(null);
        Array.Fill(b.Board.levelActivated, true);
        (b.Board.countHint, b.Board.countGame, b.Board.countMatta) = (2, 5, 1);
        b.Board.Save();
        var closed = File.ReadAllText(b.SavePath);
        Assert.Equal("1 1 1 1 2 5 1 ", closed);

        b.Board.masterActivated = true;
        b.Board.Save();
        var open = File.ReadAllText(b.SavePath);
        Assert.Equal(closed + "1 ", open);
        Assert.Equal(SevenFieldReader(closed), SevenFieldReader(open));

        // Read back by the game, Master is open and everything else as it was.
        using var again = InFolder(Path.GetDirectoryName(b.SavePath)!);
        Assert.True(again.Board.masterActivated);
        Assert.Equal(Describe(new[] { true, true, true, true }, 2, 5, 1), Values(again.Board));
        Assert.Empty(Warnings(again));
    }

    [Theory]
    [InlineData("1 1 1 1 0 3 0 ", false)]
    [InlineData("1 1 1 1 0 3 0", false)]
    [InlineData("1 1 1 1 0 3 0 1 ", true)]
    [InlineData("1 1 1 1 0 3 0 0 ", false)]
    [InlineData("1 1 1 1 0 3 0 x ", false)]
    // After a damaged field nothing more is taken, Master's flag included.
    [InlineData("1 1 1 1 0 x 0 1 ", false)]
    public void OlderFilesLoadWithMasterClosedAndItsFlagIsReadOnlyAfterSevenGoodFields(string content, bool master)
    {
        using var b = WithFile(content);
        Assert.Equal(master, b.Board.masterActivated);
        Assert.Equal(master, b.Board.IsLevelOpen(DifficultyAI.Master));
        if (!content.Contains('x', StringComparison.Ordinal)) Assert.Empty(Warnings(b));
    }

    [Fact]
    public void AFlagWrittenByHandAsTwoIsSavedBackAsOne()
    {
        using var b = WithFile("2 0 0 0 0 0 0 ");
        b.Board.Save();
        Assert.Equal("1 0 0 0 0 0 0 ", File.ReadAllText(b.SavePath));
    }

    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "random bytes", RandomBytes(300) },
        { "a field that is no number", "1 1 x 0 5 5 5 "u8.ToArray() },
        { "a counter below 0", "1 1 0 0 5 -5 5 "u8.ToArray() },
        { "too few fields", "1 1 1"u8.ToArray() },
        { "empty", [] },
    };

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatIsNotWhollyReadIsKeptAsADatedBackupBeforeAnythingIsWritten(string what, byte[] content)
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, "save_data.txt");
        File.WriteAllBytes(path, content);
        using var b = InFolder(dir);
        var backup = Assert.Single(Backups(dir));
        Assert.Matches(@"save_data\.txt\.bad-\d{8}-\d{6}$", backup);
        Assert.Equal(content, File.ReadAllBytes(backup));
        var warning = Assert.Single(Warnings(b));
        Assert.Contains(path, warning);
        Assert.Contains(backup, warning);

        b.StartHandGame();
        b.Board.Save();
        Assert.Equal(b.Board.SaveLine(), File.ReadAllText(path));
        Assert.Equal(content, File.ReadAllBytes(backup));
        Assert.Single(Warnings(b));
        _ = what;
    }

    [Fact]
    public void AnUnreadableFileIsKeptAndAHugeOneIsNotReadIntoMemory()
    {
        // Unreadable: root reads a file of mode 0000, so the reader is made to throw instead.
        var dir = NewFolder();
        var path = Path.Combine(dir, "save_data.txt");
        File.WriteAllText(path, "1 1 1 1 5 5 5 ");
        var b = InFolder(dir, new FailingFiles { ReadsFail = true });
        Assert.Equal(Describe(new[] { true, false, false, false }, 0, 0, 0), Values(b.Board));
        Assert.Equal("1 1 1 1 5 5 5 ", File.ReadAllText(Assert.Single(Backups(dir))));
        Assert.Contains("denied", Assert.Single(Warnings(b)));

        // 100 MB (sparse): refused by its size, and kept all the same.
        dir = NewFolder();
        path = Path.Combine(dir, "save_data.txt");
        using (var fs = File.Create(path)) fs.SetLength(100L << 20);
        b.Dispose();
        b = InFolder(dir);
        Assert.Equal(Describe(new[] { true, false, false, false }, 0, 0, 0), Values(b.Board));
        Assert.Equal(100L << 20, new FileInfo(Assert.Single(Backups(dir))).Length);
        Assert.Contains("bytes", Assert.Single(Warnings(b)));
        b.StartHandGame();
        Assert.Equal("1 0 0 0 0 1 0 ", File.ReadAllText(path));
    }

    [Fact]
    public void AFolderOrAPipeInPlaceOfTheFileIsLeftAloneAndTheGameGoesOn()
    {
        var dir = NewFolder();
        // A folder where the file should be: it can be neither read nor replaced.
        Directory.CreateDirectory(Path.Combine(dir, "save_data.txt"));
        var b = InFolder(dir);
        Assert.Equal(Describe(new[] { true, false, false, false }, 0, 0, 0), Values(b.Board));
        b.StartHandGame();
        Assert.True(b.Board.isPlaying);
        Assert.Equal(1, b.Board.countGame);
        Assert.True(Directory.Exists(b.SavePath));
        Assert.Contains(b.SavePath, Assert.Single(Warnings(b)));

        // A named pipe: a plain open would wait for a writer for ever.
        dir = NewFolder();
        var fifo = Path.Combine(dir, "save_data.txt");
        SpecialFiles.MakeFifo(fifo);
        BoardHost? started = null;
        var start = new Thread(() => started = InFolder(dir)) { IsBackground = true };
        start.Start();
        Assert.True(start.Join(TimeSpan.FromSeconds(30)), "start-up waits on the pipe");
        b.Dispose();
        b = started!;
        Assert.Contains("not a regular file", Assert.Single(Warnings(b)));
        b.StartHandGame();
        Assert.Equal(1, b.Board.countGame);
        Assert.False(File.GetAttributes(fifo).HasFlag(FileAttributes.ReparsePoint));
        Assert.False(DataFiles.IsRegular(fifo));
        Assert.Empty(Backups(dir));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // file modes and links of Unix
    public void SavingKeepsTheFileModeAndWritesThroughALink()
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, "save_data.txt");
        File.WriteAllText(path, "1 1 0 0 0 0 0 ");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var b = InFolder(dir);
        b.StartHandGame();
        Assert.Equal("1 1 0 0 0 1 0 ", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // The data folder's file is a link to a file kept elsewhere: the link stays, its target changes.
        dir = NewFolder();
        var elsewhere = NewFolder();
        var target = Path.Combine(elsewhere, "progress.txt");
        File.WriteAllText(target, "1 0 1 0 0 4 0 ");
        path = Path.Combine(dir, "save_data.txt");
        File.CreateSymbolicLink(path, target);
        b.Dispose();
        b = InFolder(dir);
        Assert.Equal(4, b.Board.countGame);
        b.StartHandGame();
        Assert.Equal(target, new FileInfo(path).LinkTarget);
        Assert.Equal("1 0 1 0 0 5 0 ", File.ReadAllText(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(elsewhere));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
        Assert.Empty(Warnings(b));

        // A link to a file that is no progress line: the link is set aside, never what it points at.
        dir = NewFolder();
        var notes = Path.Combine(elsewhere, "notes.txt");
        File.WriteAllText(notes, "my notes");
        path = Path.Combine(dir, "save_data.txt");
        File.CreateSymbolicLink(path, notes);
        b.Dispose();
        b = InFolder(dir);
        b.StartHandGame();
        Assert.Equal("my notes", File.ReadAllText(notes));
        Assert.Equal(new[] { notes, target }, Directory.GetFiles(elsewhere).Order(StringComparer.Ordinal));
        Assert.Equal(notes, new FileInfo(Assert.Single(Backups(dir))).LinkTarget);
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("1 0 0 0 0 1 0 ", File.ReadAllText(path));

        // A link that leads nowhere makes no file where it points; the game goes on with one warning.
        dir = NewFolder();
        path = Path.Combine(dir, "save_data.txt");
        File.CreateSymbolicLink(path, Path.Combine(elsewhere, "gone.txt"));
        b.Dispose();
        b = InFolder(dir);
        b.StartHandGame();
        Assert.False(File.Exists(Path.Combine(elsewhere, "gone.txt")));
        Assert.Contains(path, Assert.Single(Warnings(b)));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // file modes and links of Unix
    public void AReadOnlyFileIsReadAndNeverChangedWithOneWarning()
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, "save_data.txt");
        File.WriteAllText(path, "1 1 0 0 0 2 0 ");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var b = InFolder(dir);
        Assert.Equal(2, b.Board.countGame);
        b.StartHandGame();
        b.Board.Save();
        Assert.Equal(3, b.Board.countGame);
        Assert.Equal("1 1 0 0 0 2 0 ", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(path));
        Assert.Contains("read-only", Assert.Single(Warnings(b)));
    }

    [Fact]
    public void AFullDiskIsOneWarningAndTheGameGoesOn()
    {
        var dir = NewFolder();
        File.WriteAllText(Path.Combine(dir, "save_data.txt"), "1 1 0 0 0 0 0 ");
        using var b = InFolder(dir, new FailingFiles { WritesFail = true });
        b.StartHandGame();
        Assert.True(b.Board.isPlaying);
        Assert.Equal(1, b.Board.countGame);
        Assert.Equal(4, b.Markers.Count);
        b.Board.Save();
        b.Board.Save();
        Assert.Contains("No space left on device", Assert.Single(Warnings(b)));
        Assert.Equal("1 1 0 0 0 0 0 ", File.ReadAllText(b.SavePath));
        Assert.Equal(new[] { b.SavePath }, Directory.GetFiles(dir));
    }

    [Fact]
    public void ADataFolderThatCannotBeMadePlaysOnWithOneWarning()
    {
        // Not even root may make a folder in /proc (Linux).
        using var b = InFolder("/proc/reversi-data-" + Guid.NewGuid().ToString("N"));
        b.StartHandGame();
        b.Board.Save();
        Assert.True(b.Board.isPlaying);
        Assert.Equal(1, b.Board.countGame);
        Assert.Contains(b.SavePath, Assert.Single(Warnings(b)));
    }

    [Theory]
    [InlineData("1 1 0 0 0 0 0 ", false, "Choose your opponent")]
    [InlineData("\u0001garbage", false, "Progress file damaged, kept as a backup")]
    [InlineData("1 1 0 0 0 0 0 ", true, "Progress cannot be saved this time")]
    public void TheMenuTellsThePlayerWhenProgressWasSetAsideOrCannotBeSaved(string content, bool writesFail, string subtitle)
    {
        var dir = NewFolder();
        File.WriteAllText(Path.Combine(dir, "save_data.txt"), content);
        using var host = new HeadlessHost(s =>
        {
            s.Platform.Files = new FailingFiles { WritesFail = writesFail };
            GameScene.Build(s);
        }, dataDir: dir);
        host.Step();
        host.Get<Chessboard>("PF_Chessboard").Save();
        host.Step();
        Assert.Equal(subtitle, host.Get<Text>("Subtitle").Value);
        Directory.Delete(dir, true);
    }
}
