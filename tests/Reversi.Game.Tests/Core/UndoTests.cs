using Reversi.Engine;
using static Reversi.Game.Tests.Core.BoardHost;

namespace Reversi.Game.Tests.Core;

public class UndoTests
{
    [Fact]
    public void UndoRestoresThePositionAndTheMoverAndRefusesAnEmptyStack()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        var start = b.Board.ConvertChessboard(b.Board.chesses);
        b.Tap(3, 2);
        var turned = b.Board.chesses[3, 3]!;
        Assert.True(b.Board.Undo(1));
        Assert.Equal(start, b.Board.ConvertChessboard(b.Board.chesses));
        Assert.Equal(ChessColor.Black, b.ToMove);
        Assert.Equal(C(3, 2), b.Board.availableCoordinates[^1]);
        Assert.Equal(C(3, 2), b.Board.SelectorPiece!.coordinate);
        Assert.Equal(-0.025f, b.Board.SelectorPiece.positionZ);
        Assert.True(turned.animator!.IsTriggerSet("B2W"));
        Assert.Empty(b.Markers);

        Assert.False(b.Board.Undo(1));
        Assert.Equal((LogLevel.Warning, "Failed to undo, no history exists."), b.Log.Entries[^1]);

        b.Host.TapKey(Key.H);
        b.Tap(3, 2);
        b.Log.Clear();
        Assert.False(b.Board.Undo(2));
        Assert.Equal(start, b.Board.ConvertChessboard(b.Board.chesses));
        Assert.Equal(1, b.Log.Count("Failed to undo, no history exists."));

        b.Board.GameClear();
        b.Log.Clear();
        Assert.False(b.Board.Undo(1));
        Assert.Empty(b.Log.Entries);
    }

    [Fact]
    public void TurnedStonesComeBackInTheOrderTheyWereTurned()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        b.Setup("""
            .WB.....
            W.......
            B.......
            ........
            ........
            ........
            ......B.
            .......W
            """, ChessColor.Black);
        Assert.True(b.Board.SpawnChess(C(0, 0), ChessColor.Black, true));
        var record = b.Board.histories.Peek();
        Assert.Equal(new[] { C(1, 0), C(0, 1) }, record.reversed.Select(s => s.coordinate));
        Assert.All(record.reversed, s => Assert.Equal(ChessColor.Black, s.chessColor));
        b.Board.Undo(1);
        Assert.All(record.reversed, s => Assert.Equal(ChessColor.White, s.chessColor));
        b.Host.StepSeconds(0.5f);
        Assert.All(record.reversed, s => Assert.True(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, s.Transform.LocalRotation).Y > 0.999f));
    }

    [Fact]
    public void UndoSimpleTakesBackTwoAndRunsTheTurnCheck()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        b.Tap(3, 2);
        b.Log.Clear();
        b.Board.UndoSimple();
        Assert.Equal(new[] { "Hitories Count:1" }, b.Log.Messages);
        foreach (var (x, y) in new[] { (2, 2), (2, 1), (1, 0) })
        {
            var m = b.Board.GetAllValidCoordinates(b.ToMove)[0];
            b.Tap(m.x, m.y);
        }
        Assert.Equal(4, b.Board.histories.Count);
        b.Board.UndoSimple();
        Assert.Equal("Hitories Count:2", b.Log.Entries[^1].Message);
        Assert.Equal(ChessColor.Black, b.ToMove);
        Assert.NotEmpty(b.Markers);
    }

    [Fact]
    public void TheUndoKeyAgainstTheOpponentTakesBackTwoMovesOneAfterTheOther()
    {
        using var b = new BoardHost(seed: 6);
        b.AI.delay = 0.5f;
        b.Board.firstHand = ChessColor.Black;
        do b.Board.GameStart(); while (b.AI.chessColor != ChessColor.White);
        var start = b.Board.ConvertChessboard(b.Board.chesses);
        b.Host.Step();
        b.Tap(3, 2);
        b.Host.StepSeconds(0.6f);
        Assert.Equal(2, b.Board.histories.Count);
        Assert.Equal(ChessColor.Black, b.ToMove);

        b.Host.TapKey(Key.T);
        Assert.Single(b.Board.histories);
        Assert.False(b.AI.enableAI);
        b.Host.StepSeconds(0.45f);
        Assert.True(b.Board.histories.Count == 0, string.Join("\n", b.Log.Messages.TakeLast(15)));
        Assert.True(b.AI.enableAI);
        Assert.Equal(start, b.Board.ConvertChessboard(b.Board.chesses));
        Assert.Equal(ChessColor.Black, b.ToMove);
        // No turn check follows: the markers come when asked for.
        Assert.Empty(b.Markers);
        b.Host.TapKey(Key.H);
        Assert.Equal(4, b.Markers.Count);

        // With one record (the opponent opened) the staged undo takes it back at once, and the
        // opponent, to move again, opens anew instead of leaving the game stuck.
        do b.Board.GameStart(); while (b.AI.chessColor != ChessColor.Black);
        b.Host.StepSeconds(0.6f);
        Assert.Single(b.Board.histories);
        b.Host.TapKey(Key.T);
        Assert.Empty(b.Board.histories);
        Assert.True(b.AI.enableAI);
        b.Host.StepSeconds(0.6f);
        Assert.Single(b.Board.histories);
        Assert.Equal(ChessColor.White, b.ToMove);
    }

    // Nine plies of a real game: Black's (1,1) is answered by White's (0,2), Black then has no
    // move and passes, and White plays (2,0) before Black is to move again.
    private static readonly (int x, int y)[] UpToAPass =
        { (2, 3), (2, 2), (5, 4), (1, 3), (0, 3), (0, 4), (1, 1), (0, 2), (2, 0) };

    private static BoardHost AfterThePass()
    {
        var b = new BoardHost(seed: 6);
        b.AI.delay = 0.5f;
        b.Board.firstHand = ChessColor.Black;
        b.StartHandGame();
        foreach (var (x, y) in UpToAPass) b.Tap(x, y);
        Assert.Contains("Black skip current round.", b.Log.Messages);
        Assert.Equal(ChessColor.Black, b.ToMove);
        // The computer takes White from here on.
        b.AI.chessColor = ChessColor.White;
        b.AI.enableAI = true;
        return b;
    }

    [Fact]
    public void AfterThePlayerPassedTheUndoKeyGoesBackToThePlayersOwnLastMove()
    {
        var b = AfterThePass();
        b.Host.TapKey(Key.T);
        b.Host.StepSeconds(1f);
        // White's two moves and Black's (1,1) before them are taken back: Black is to move.
        Assert.Equal(6, b.Board.histories.Count);
        Assert.Equal(ChessColor.Black, b.ToMove);
        Assert.True(b.AI.enableAI);
        Assert.Contains(C(1, 1), b.Board.GetAllValidCoordinates(ChessColor.Black));
        b.Host.TapKey(Key.H);
        b.Tap(1, 1);
        b.Host.StepSeconds(0.6f);
        Assert.Equal(8, b.Board.histories.Count);
    }

    [Fact]
    public void AfterThePlayerPassedTheUndoButtonGoesBackToThePlayersOwnLastMove()
    {
        var b = AfterThePass();
        b.Board.UndoSimple();
        Assert.Equal(6, b.Board.histories.Count);
        Assert.Equal(ChessColor.Black, b.ToMove);
        Assert.NotEmpty(b.Markers);
        Assert.Equal("Hitories Count:6", b.Log.Entries[^1].Message);
    }

    [Fact]
    public void StaleRoutinesNeverActOnANewGameOrATakenBackPosition()
    {
        using var b = new BoardHost(seed: 6);
        b.AI.delay = 1f;
        b.Board.firstHand = ChessColor.Black;
        do b.Board.GameStart(); while (b.AI.chessColor != ChessColor.White);
        b.Host.Step();
        b.Tap(3, 2);
        // The opponent is thinking; a new game starts under it with the player to move.
        b.AI.chessColor = ChessColor.White;
        b.Board.firstHand = ChessColor.Black;
        b.Board.GameStart();
        if (b.AI.chessColor == ChessColor.Black) { b.AI.chessColor = ChessColor.White; b.Board.CheckTurn(); }
        b.Log.Clear();
        b.Host.StepSeconds(1.2f);
        Assert.Equal(4, b.Board.CountBlack() + b.Board.CountWhite());
        Assert.DoesNotContain("coordinate is in bound", b.Log.Messages);

        // The undo popup while the opponent thinks: the old choice is dropped, the turn check decides again.
        b.Tap(3, 2);
        b.Host.StepSeconds(1.1f);
        b.Tap(b.Markers[0].coordinate.x, b.Markers[0].coordinate.y);
        Assert.Equal(3, b.Board.histories.Count);
        b.Log.Clear();
        b.Board.UndoSimple();
        Assert.Equal(ChessColor.White, b.ToMove);
        b.Host.StepSeconds(1.1f);
        // Only the new routine of the turn check moves: one move, nothing refused.
        Assert.Equal(2, b.Board.histories.Count);
        Assert.Equal(1, b.Log.Count("coordinate is in bound"));
        Assert.DoesNotContain("spawn chess. the coordinate is not placeable", b.Log.Messages);
    }
}
