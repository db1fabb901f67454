using Reversi.Engine;

namespace Reversi.Game.Tests.Core;

public class SaveFileTests
{
    private static BoardHost WithFile(string? content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (content is not null) File.WriteAllText(Path.Combine(dir, "save_data.txt"), content);
        return new BoardHost(extra: s => s.Platform.PersistentDataPath = dir);
    }

    private static string Values(Chessboard b) => Describe(b.levelActivated, b.countHint, b.countGame, b.countMatta);

    private static string Describe(bool[] levels, int hint, int game, int matta) =>
        string.Concat(levels.Select(l => l ? '1' : '0')) + FormattableString.Invariant($" {hint} {game} {matta}");

    [Fact]
    public void FirstRunUsesTheDefaultsAndWritesNothingUntilAGameStarts()
    {
        var b = WithFile(null);
        Assert.Equal(Describe(new[] { true, false, false, false }, 0, 0, 0), Values(b.Board));
        Assert.Equal(b.SavePath, b.Log.Entries[0].Message);
        Assert.False(File.Exists(b.SavePath));
        b.StartHandGame();
        Assert.Equal("1 0 0 0 0 1 0 ", File.ReadAllText(b.SavePath));
        Assert.Contains("Saving" + b.SavePath, b.Log.Messages);
        Assert.Equal(Chessboard.SaveFilePath, b.SavePath);
        Assert.False(File.Exists(b.SavePath + ".tmp"));
    }

    [Fact]
    public void AWrittenFileReadsBackAndKeepsItsExactFormat()
    {
        var b = WithFile(null);
        b.Board.levelActivated[1] = true;
        (b.Board.countHint, b.Board.countGame, b.Board.countMatta) = (1, 3, 0);
        b.Board.Save();
        var bytes = File.ReadAllBytes(b.SavePath);
        Assert.Equal("1 1 0 0 1 3 0 "u8.ToArray(), bytes);
        var again = new BoardHost(extra: s => s.Platform.PersistentDataPath = Path.GetDirectoryName(b.SavePath)!);
        Assert.Equal(Describe(new[] { true, true, false, false }, 1, 3, 0), Values(again.Board));
    }

    public static TheoryData<string, bool[], int, int, int, bool> Files => new()
    {
        { "1 0 0 0 0 0 0", new[] { true, false, false, false }, 0, 0, 0, false },
        { "1 0 0 1 4 5 6 ", new[] { true, false, false, true }, 4, 5, 6, false },
        { "2 1 -3 0 +7  8 9 ", new[] { true, true, true, false }, 7, 0, 0, true },
        { " 1 1 1 1 9 9 9 ", new[] { true, false, false, false }, 0, 0, 0, true },
        { "1 1 1 1\t 9 9 9 ", new[] { true, true, true, true }, 9, 9, 9, false },
        { "0 1 1 0 2 3 4 extra 5", new[] { false, true, true, false }, 2, 3, 4, false },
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
        var b = WithFile(content);
        Assert.Equal(Describe(levels, hint, game, matta), Values(b.Board));
        var warnings = b.Log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        if (warns) Assert.Contains(b.SavePath, Assert.Single(warnings).Message);
        else Assert.Empty(warnings);
    }

    [Fact]
    public void AFlagWrittenByHandAsTwoIsSavedBackAsOne()
    {
        var b = WithFile("2 0 0 0 0 0 0 ");
        b.Board.Save();
        Assert.Equal("1 0 0 0 0 0 0 ", File.ReadAllText(b.SavePath));
    }

    [Fact]
    public void AnUnreadableOrUnwritableFileNeverStopsTheGame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        // A folder where the file should be: it can be neither read nor replaced.
        Directory.CreateDirectory(Path.Combine(dir, "save_data.txt"));
        var b = new BoardHost(extra: s => s.Platform.PersistentDataPath = dir);
        Assert.Equal(Describe(new[] { true, false, false, false }, 0, 0, 0), Values(b.Board));
        b.StartHandGame();
        Assert.True(b.Board.isPlaying);
        Assert.Equal(1, b.Board.countGame);
        Assert.Contains(b.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(b.SavePath) && e.Message.Contains("written"));
    }
}
