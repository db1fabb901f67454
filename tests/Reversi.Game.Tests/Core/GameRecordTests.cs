using Reversi.Engine;
using static Reversi.Game.Tests.Core.BoardHost;

namespace Reversi.Game.Tests.Core;

/// <summary>The move list, the copied line, the games file and the game that survives a closed window.</summary>
public class GameRecordTests
{
    private static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static BoardHost InFolder(string dir) => new(extra: s => s.Platform.PersistentDataPath = dir);

    private static void Play(BoardHost b, string line)
    {
        Assert.True(GameRecord.TryParseLine(line, out var squares));
        foreach (var c in squares) b.Tap(c.x, c.y);
    }

    [Fact]
    public void SquaresAreNamedAsTheBoardLabelsThem()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        // The start: Black on d5 and e4, White on d4 and e5.
        Assert.Equal(ChessColor.Black, b.Board.chesses[3, 4]!.chessColor);
        Assert.Equal(("d5", "e4", "a1", "h8"), (GameRecord.Square(C(3, 4)), GameRecord.Square(C(4, 3)), GameRecord.Square(C(0, 0)), GameRecord.Square(C(7, 7))));
        foreach (var bad in new[] { "i1", "a9", "a0", "f", "f55", "" }) Assert.False(GameRecord.TryParseSquare(bad, out _), bad);
        Assert.True(GameRecord.TryParseSquare("F5", out var f5));
        Assert.Equal(C(5, 4), f5);
        Assert.False(GameRecord.TryParseLine("f5d6x3", out _));
        Assert.True(GameRecord.TryParseLine(" f5 d6 -- c3 ", out var squares));
        Assert.Equal(new[] { C(5, 4), C(3, 5), C(2, 2) }, squares);
    }

    [Fact]
    public void TheListFollowsMovesAndUndoAndShowsPasses()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        Play(b, "f5d6c3");
        Assert.Equal("1. f5 d6  2. c3", b.Board.record.ToNumberedText());
        Assert.Equal("f5d6c3", b.Board.record.ToLine());
        b.Board.Undo(1);
        Assert.Equal("1. f5 d6", b.Board.record.ToNumberedText());

        // Black has no move after a3 and passes; White plays on.
        b.Board.GameStart();
        Play(b, "c4c3f5b4a4a5b2a3c1");
        Assert.Equal("1. c4 c3  2. f5 b4  3. a4 a5  4. b2 a3  5. -- c1", b.Board.record.ToNumberedText());
        Assert.Equal("3. a4 a5  4. b2 a3  5. -- c1", b.Board.record.ToNumberedText(lastPlies: 6));
        Assert.Equal("c4c3f5b4a4a5b2a3c1", b.Board.record.ToLine());
        b.Board.Undo(1);
        Assert.Equal("1. c4 c3  2. f5 b4  3. a4 a5  4. b2 a3", b.Board.record.ToNumberedText());

        // White opened: the line and the list start with Black's pass.
        b.Board.firstHand = ChessColor.White;
        b.Board.GameStart();
        var m = b.Board.GetAllValidCoordinates(ChessColor.White)[0];
        b.Tap(m.x, m.y);
        Assert.Equal("1. -- " + GameRecord.Square(m), b.Board.record.ToNumberedText());
        Assert.Equal("--" + GameRecord.Square(m), b.Board.record.ToLine());
    }

    [Fact]
    public void EveryFinishedGameIsOneLineOfTheGamesFileAndLeavesNothingToContinue()
    {
        var dir = NewFolder();
        using var b = InFolder(dir);
        {
            b.AI.difficulty = DifficultyAI.Hard;
            b.AI.delay = 0.1f;
            // The shortest game there is: nine moves, and Black has every stone.
            for (int i = 0; i < 2; i++)
            {
                b.AI.enableAI = false;
                b.Board.GameStart();
                Play(b, "e6f4e3f6g5d6e7f5");
                Assert.True(File.Exists(Path.Combine(dir, Chessboard.CurrentGameFileName)));
                // The first game ends against the computer (White), the second between two people.
                b.AI.chessColor = ChessColor.White;
                b.AI.enableAI = i == 0;
                b.Tap(2, 4);
                Assert.False(b.Board.isPlaying);
                Assert.False(File.Exists(Path.Combine(dir, Chessboard.CurrentGameFileName)));
            }
        }
        var lines = File.ReadAllLines(Path.Combine(dir, Chessboard.GamesFileName));
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ\tHard\tplayer\tcomputer\tBlack\t13-0\te6f4e3f6g5d6e7f5c5$", lines[0]);
        Assert.EndsWith("\t-\tplayer\tplayer\tBlack\t13-0\te6f4e3f6g5d6e7f5c5", lines[1]);
        var stamp = DateTime.Parse(lines[0][..20], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.True(Math.Abs((DateTime.UtcNow - stamp).TotalMinutes) < 5);
    }

    [Fact]
    public void AGameTakenBackAfterItsEndAndEndedAgainKeepsOneLineTheLastResult()
    {
        var dir = NewFolder();
        using var b = InFolder(dir);
        var games = Path.Combine(dir, Chessboard.GamesFileName);
        File.WriteAllText(games, "an older game\n");
        b.AI.enableAI = false;
        b.Board.GameStart();
        Play(b, "e6f4e3f6g5d6e7f5c5");
        Assert.False(b.Board.isPlaying);

        // Undo after the end (the undo button) takes two moves back; the game ends again, differently.
        b.Board.UndoSimple();
        Assert.True(b.Board.isPlaying);
        Assert.Equal("e6f4e3f6g5d6e7", b.Board.record.ToLine());
        Play(b, "f5c5");
        Assert.False(b.Board.isPlaying);
        b.Board.UndoSimple();
        b.Board.UndoSimple();
        var m = b.Board.GetAllValidCoordinates(b.Board.SelectorPiece!.chessColor).First(c => c != C(5, 4));
        b.Tap(m.x, m.y);
        while (b.Board.isPlaying)
        {
            var next = b.Board.GetAllValidCoordinates(b.Board.SelectorPiece!.chessColor)[0];
            b.Tap(next.x, next.y);
        }
        var lines = File.ReadAllLines(games);
        Assert.Equal(2, lines.Length);
        Assert.Equal("an older game", lines[0]);
        Assert.EndsWith("\t" + b.Board.record.ToLine(), lines[1], StringComparison.Ordinal);
        Assert.DoesNotContain("e6f4e3f6g5d6e7f5c5", lines[1], StringComparison.Ordinal);

        // A new game has a line of its own.
        b.Board.GameStart();
        Play(b, "e6f4e3f6g5d6e7f5c5");
        Assert.Equal(3, File.ReadAllLines(games).Length);
    }

    [Fact]
    public void AReplacedLineThatCannotBeWrittenLeavesTheEarlierOne()
    {
        // The disk fills up between the game's two ends: its first line must stay.
        var dir = NewFolder();
        var files = new Reversi.Tests.FailingFiles();
        using var b = new BoardHost(extra: s =>
        {
            s.Platform.PersistentDataPath = dir;
            s.Platform.Files = files;
        });
        var games = Path.Combine(dir, Chessboard.GamesFileName);
        File.WriteAllText(games, "an older game\n");
        b.AI.enableAI = false;
        b.Board.GameStart();
        Play(b, "e6f4e3f6g5d6e7f5c5");
        var first = File.ReadAllText(games);
        b.Board.UndoSimple();
        files.WritesFail = files.AppendedWritesFail = true;
        Play(b, "f5c5");
        Assert.False(b.Board.isPlaying);
        Assert.Equal(first, File.ReadAllText(games));
        Assert.Single(b.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(games, StringComparison.Ordinal));
        Assert.Equal([Chessboard.GamesFileName], Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => n!.StartsWith("games", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("444")]
    [InlineData("000")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // file modes and links of Unix
    public void AReadOnlyGamesFileIsNotTouchedEvenByRoot(string mode)
    {
        var dir = NewFolder();
        var games = Path.Combine(dir, Chessboard.GamesFileName);
        File.WriteAllText(games, "kept\n");
        File.SetUnixFileMode(games, (UnixFileMode)Convert.ToInt32(mode, 8));
        using var b = InFolder(dir);
        b.AI.enableAI = false;
        b.Board.GameStart();
        Play(b, "e6f4e3f6g5d6e7f5c5");
        Assert.False(b.Board.isPlaying);
        Assert.Equal("kept\n", File.ReadAllText(games));
        Assert.Contains("read-only", Assert.Single(b.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(games, StringComparison.Ordinal)).Message);
    }

    [Fact]
    public void AGameLeftUnfinishedIsPlayedBackInTheNextRunAndGoesOn()
    {
        var dir = NewFolder();
        string position;
        // The first run's host stays undisposed to the end: disposing it would remove the folder.
        using var b = InFolder(dir);
        {
            b.AI.difficulty = DifficultyAI.Hard;
            b.Board.levelActivated[2] = true; // saved at the game's start: a game at a level not open is not offered
            b.AI.delay = 0.2f;
            b.Board.firstHand = ChessColor.Black;
            do b.Board.GameStart(); while (b.AI.chessColor != ChessColor.White);
            b.Host.Step();
            b.Board.numAdviceUsed = 1;
            for (int i = 0; i < 3; i++)
            {
                var m = b.Markers[0].coordinate;
                b.Tap(m.x, m.y);
                b.Host.StepSeconds(0.3f);
            }
            // The player's fourth move, then the window closes while the computer thinks.
            var last = b.Markers[0].coordinate;
            b.Tap(last.x, last.y);
            Assert.Equal(7, b.Board.histories.Count);
            position = string.Join(",", b.Board.ConvertChessboard(b.Board.chesses).Cast<int>());
            Assert.Equal(b.Board.CurrentGameLine(), File.ReadAllText(Path.Combine(dir, Chessboard.CurrentGameFileName)));
            Assert.StartsWith("level=Hard computer=White first=Black advice=1 moves=", b.Board.CurrentGameLine(), StringComparison.Ordinal);
        }

        using var again = InFolder(dir);
        var saved = again.Board.ReadCurrentGame();
        Assert.NotNull(saved);
        Assert.Equal(7, saved.Moves.Count);
        int games = again.Board.countGame;
        var played = again.Host.Scene.Audio.Played.Count;
        again.AI.chessColor = ChessColor.Black;
        again.Board.ContinueAtNextStart(saved);
        again.Board.GameStart();
        Assert.Equal(position, string.Join(",", again.Board.ConvertChessboard(again.Board.chesses).Cast<int>()));
        Assert.Equal(7, again.Board.histories.Count);
        Assert.Equal(7, again.Board.record.Moves.Count);
        Assert.Equal((games, 1, DifficultyAI.Hard, ChessColor.White), (again.Board.countGame, again.Board.numAdviceUsed, again.AI.difficulty, again.AI.chessColor));
        // Silently: no stone sounds, and the computer, to move, answers after its delay.
        Assert.Equal(played, again.Host.Scene.Audio.Played.Count);
        Assert.Equal(ChessColor.White, again.ToMove);
        again.Host.StepSeconds(1.2f);
        Assert.Equal(8, again.Board.histories.Count);
        Assert.Equal(ChessColor.Black, again.ToMove);
        Assert.NotEmpty(again.Markers);
        Assert.Equal(again.Board.CurrentGameLine(), File.ReadAllText(Path.Combine(dir, Chessboard.CurrentGameFileName)));
        // Taken back as any game.
        again.Board.UndoSimple();
        Assert.Equal(6, again.Board.histories.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("level=Hard computer=White first=Black moves=f5z9")]
    [InlineData("level=Expert computer=White first=Black moves=f5")]
    [InlineData("level=Hard computer=NA first=Black moves=f5")]
    [InlineData("level=Hard computer=White moves=f5")]
    public void ABrokenSavedGameIsNotOffered(string text)
    {
        Assert.Null(Chessboard.ParseSavedGame(text));
    }

    public static TheoryData<string, string> UnfittingSavedGames => new()
    {
        { "level=Easy computer=White first=3 advice=0 moves=f5", "first=3" },
        { "level=Easy computer=White first=-1 advice=0 moves=f5", "first=-1" },
        { "level=Easy computer=5 first=Black advice=0 moves=f5", "computer=5" },
        { "level=Normal,Hard computer=White first=Black advice=0 moves=f5", "level=Normal,Hard" },
        { "level=2 computer=White first=Black advice=0 moves=f5", "level=2" },
        { "level=Easy computer=White first=Black advice=-1 moves=f5", "advice=-1" },
        { "level=Sensei computer=White first=Black advice=0 moves=f5", "Sensei, a level not open" },
        { "level=Easy computer=White first=Black advice=0 moves=f5" + new string(' ', 70 * 1024), "more than the 65536" },
    };

    [Theory]
    [MemberData(nameof(UnfittingSavedGames))]
    public void ASavedGameThatDoesNotFitIsKeptAsideWithOneWarningAndNotOffered(string text, string named)
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, Chessboard.CurrentGameFileName);
        File.WriteAllText(path, text);
        using var b = InFolder(dir);
        Assert.Null(b.Board.ReadCurrentGame());
        var warning = Assert.Single(b.Log.Entries, e => e.Level == LogLevel.Warning).Message;
        Assert.Contains(path, warning);
        Assert.Contains(named, warning);
        var backup = Assert.Single(Directory.GetFiles(dir, Chessboard.CurrentGameFileName + ".bad-*"));
        Assert.Equal(text, File.ReadAllText(backup));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void AFolderInPlaceOfTheSavedGameIsLeftAloneWithOneWarning()
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, Chessboard.CurrentGameFileName);
        Directory.CreateDirectory(path);
        using var b = InFolder(dir);
        Assert.Null(b.Board.ReadCurrentGame());
        Assert.Contains("it is a folder", Assert.Single(b.Log.Entries, e => e.Level == LogLevel.Warning).Message);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void ASavedGameWithAnIllegalMoveGoesOnFromTheLastLegalOne()
    {
        var saved = Chessboard.ParseSavedGame("level=Easy computer=none first=Black advice=0 moves=f5d6a1c3");
        Assert.NotNull(saved);
        using var b = new BoardHost();
        b.Board.ContinueAtNextStart(saved);
        b.Board.GameStart();
        Assert.True(b.Board.isPlaying);
        Assert.False(b.AI.enableAI);
        Assert.Equal("f5d6", b.Board.record.ToLine());
        Assert.Contains(b.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("move 3", StringComparison.Ordinal));
        Assert.Equal(ChessColor.Black, b.ToMove);
    }
}
