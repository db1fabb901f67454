/*
 * Replays recorded games through GameAnalysis.Analyze and compares the value of each late move
 * with a separate engine that solves to the end. The games are strings of two-character squares
 * with passes left out, so a test that follows one on its own board has to insert the passes
 * itself. The other tests take the same games through the ranking of lost discs, the text form and
 * cancellation, the last also inside a single engine search.
 */
using Reversi.Teacher;

namespace Reversi.Teacher.Tests;

public class GameAnalysisTests
{
    // The teacher at depth 4 against itself, except that at 17 empties White played the worst square
    // (h5, where g2 keeps 10 discs more).
    private const string BlunderGame = "d3e3f6c3f3c5c4b5d2f4e2f2g5e1f1g1b4a3c1g4f5g3c2h6h4e6b3a2a4a5d7e7d8f7h3c8c7c6d6f8d1b1e8h5b7b6a6h2a1g2h1b2h7a7b8a8g6g7h8g8";

    // A quick game in which White passes twice near the end (after c1 and after a3).
    private const string PassGame = "d3e3f6c3f2c6f4f5e6d7e7f3b2d6g3c2g5g2c4h5e2g6c5c7f7b4b6f8b5a6a5g1h1e1f1d2d1a1c1b1b3a2a3a4h6h4e8h3b7h2g4c8a8b8g8d8g7h8h7a7";

    /// <summary>
    /// Cuts the line into pairs, so "d3e3" gives the squares d3 and e3. Passes have no entry, which
    /// keeps an index here equal to the index in the review's moves.
    /// </summary>
    private static List<int> Squares(string line) =>
        Enumerable.Range(0, line.Length / 2).Select(i => Bitboard.Parse(line.Substring(2 * i, 2))).ToList();

    // Small tables and a shallow midgame keep the test quick; the exact part is what it checks.
    private static readonly GameAnalysisOptions Quick = new() { MinDepth = 4, Threads = 2, TableBits = 18 };

    [Theory]
    [InlineData(BlunderGame)]
    [InlineData(PassGame)]
    public void EveryValueFromTwentyEmptiesOnIsTheSolversAndTheCurveEndsOnTheResult(string line)
    {
        var squares = Squares(line);
        var review = GameAnalysis.Analyze(squares, true, Quick);
        var solver = new TeacherEngine(18) { ExactEmpties = 64 };
        var board = TeacherBoard.Start;
        int exact = 0;
        for (int i = 0; i < squares.Count; i++)
        {
            // The pass has to be played before the side to move is compared, or every later colour
            // would be off.
            if (board.MustPass) board = board.Play(Bitboard.Pass);
            var m = review.Moves[i];
            Assert.Equal(board.BlackToMove, m.BlackMoved);
            Assert.Equal(squares[i], m.Square);
            Assert.True(m.PlayedValue <= m.BestValue, FormattableString.Invariant($"move {i + 1}: played {m.PlayedValue} above best {m.BestValue}"));
            Assert.True(board.IsLegal(m.BestSquare));
            var next = board.Play(squares[i]);
            // Counted before the move is played, so the move made at 20 empties is the first one
            // that must be exact.
            if (board.EmptyCount <= 20)
            {
                exact++;
                Assert.True(m.Exact);
                Assert.Equal(solver.Search(board, 1).Score, m.BestValue);
                Assert.Equal(-solver.Search(board.Play(m.BestSquare), 1).Score, m.BestValue);
                // The position after the move is scored for the opponent, hence the minus sign.
                Assert.Equal(-solver.Search(next, 1).Score, m.PlayedValue);
            }
            else
            {
                Assert.False(m.Exact);
                Assert.Equal(4, m.Depth);
            }
            board = next;
        }
        // One stone fills one square, so the exact moves are those made at 20, 19, ... 1 empties.
        Assert.Equal(20, exact);
        Assert.True(board.IsOver || board.MustPass && board.Play(Bitboard.Pass).IsOver);
        var curve = review.BlackCurve();
        // One value for the position before each move and one for the final position.
        Assert.Equal(squares.Count + 1, curve.Length);
        int black = Bitboard.Count(board.BlackStones), white = Bitboard.Count(board.WhiteStones);
        // Empty squares go to the winner: 40 black against 20 white gives 64 - 40 = 24, which is
        // 44 - 20. On a full board this is the plain difference.
        int result = black > white ? 64 - 2 * white : black < white ? 2 * black - 64 : 0;
        Assert.Equal(result, curve[^1]);
        Assert.Equal(result, review.FinalBlackMargin);
    }

    [Fact]
    public void TheBlunderIsWhitesWorstMoveAndEachSideIsListedApart()
    {
        var review = GameAnalysis.Analyze(Squares(BlunderGame), true, Quick);
        var white = review.WorstMoves(false, 3);
        // Index 43 is the 44th stone, played with 60 - 43 = 17 empties. That is in the exact
        // range, so the loss can be compared without a tolerance.
        Assert.Equal(43, white[0]);
        var m = review.Moves[43];
        Assert.Equal((Bitboard.Parse("h5"), Bitboard.Parse("g2"), 10.0), (m.Square, m.BestSquare, m.Loss));
        Assert.All(white, i => Assert.False(review.Moves[i].BlackMoved));
        var black = review.WorstMoves(true, 3);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(black);
        Assert.All(black, i => Assert.True(review.Moves[i].BlackMoved));
        // Worst first, and never a move that lost less than a disc.
        var both = review.WorstMoves(null, 60);
        // The sort is stable, so moves with equal losses may stand in any order.
        Assert.Equal(both.OrderByDescending(i => review.Moves[i].Loss).ToList(), both);
        Assert.All(both, i => Assert.True(review.Moves[i].Loss >= 1));
    }

    [Fact]
    public void AGameOpenedByWhiteIsReplayedWithWhiteFirst()
    {
        // The mirror of the usual opening: White plays first from the same stones.
        var squares = Squares("e3f3c5");
        var review = GameAnalysis.Analyze(squares, false, Quick);
        Assert.Equal([false, true, false], review.Moves.Select(m => m.BlackMoved));
        // From the start d3 is open to Black but not to White, so it is refused when White begins.
        Assert.Throws<ArgumentException>(() => GameAnalysis.Analyze(Squares("d3"), false, Quick));
        Assert.Throws<ArgumentException>(() => GameAnalysis.Analyze(Squares("d3d3"), true, Quick));
    }

    [Fact]
    public void TheTextKeepsEveryValueAndRefusesWhatIsNotAGame()
    {
        var review = GameAnalysis.Analyze(Squares(PassGame), true, Quick);
        var text = review.ToText();
        var back = GameAnalysis.Parse(text);
        Assert.NotNull(back);
        Assert.Equal(review.FinalBlackMargin, back.FinalBlackMargin);
        // The text holds two decimals, so the originals are rounded before the records are
        // compared.
        Assert.Equal(review.Moves.Select(m => m with { BestValue = Math.Round(m.BestValue, 2), PlayedValue = Math.Round(m.PlayedValue, 2) }), back.Moves);
        Assert.Equal(text, back.ToText());
        // Each entry spoils the format differently, among them missing fields, the unknown square
        // zz, the occupied centre square d4, a letter for a number and Q for the colour.
        foreach (var bad in new[] { "", "a1 B", "zz B 0 d3:d3:1:1:4", "a1 B 0 d3:d3:1:1", "a1 B 0 d4:d3:1:1:4", "a1 B 0 d3:d3:x:1:4", "a1 Q 0 d3:d3:1:1:4" })
        {
            Assert.Null(GameAnalysis.Parse(bad));
        }
    }

    [Fact]
    public void CancellingStopsTheWorkBeforeTheLastPosition()
    {
        using var cancel = new CancellationTokenSource();
        int last = 0;
        // With a second thread, another position could finish after the cancel and report a count
        // above 3.
        var options = Quick with { Threads = 1 };
        Assert.ThrowsAny<OperationCanceledException>(() => GameAnalysis.Analyze(Squares(BlunderGame), true, options, (done, total) =>
        {
            last = done;
            if (done == 3) cancel.Cancel();
        }, cancel.Token));
        Assert.Equal(3, last);
    }

    [Fact]
    public void ACancelledTokenEndsASolveMidway()
    {
        // 20 empties: far more than the 4096 positions between two looks at the token.
        var board = TeacherBoard.Start;
        // 40 stones leave 60 - 40 = 20 empties, just enough for the engine below to solve instead
        // of searching to depth 1.
        foreach (var s in Squares(BlunderGame).Take(40))
        {
            if (board.MustPass) board = board.Play(Bitboard.Pass);
            board = board.Play(s);
        }
        var engine = new TeacherEngine(16) { ExactEmpties = 20 };
        Assert.ThrowsAny<OperationCanceledException>(() => engine.Search(board, 1, new CancellationToken(true)));
        // The engine answers the next request as if nothing had happened.
        Assert.Equal(new TeacherEngine(16) { ExactEmpties = 20 }.Search(board, 1).Score, engine.Search(board, 1).Score);
    }
}
