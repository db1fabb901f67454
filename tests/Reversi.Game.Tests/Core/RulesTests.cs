using Reversi.Engine;
using static Reversi.Game.Tests.Core.BoardHost;

namespace Reversi.Game.Tests.Core;

public class RulesTests
{
    private static BoardHost Started()
    {
        var b = new BoardHost();
        b.StartHandGame();
        return b;
    }

    [Fact]
    public void CoordinateArithmeticBoundsAndText()
    {
        Assert.True(Coordinate.IsInBound(C(0, 0)));
        Assert.True(Coordinate.IsInBound(C(7, 7)));
        foreach (var off in new[] { C(8, 0), C(0, 8), C(-1, 0), C(0, -1) }) Assert.False(Coordinate.IsInBound(off));
        Assert.Equal(C(4, 3), C(3, 4) + C(1, -1));
        Assert.Equal(C(2, 5), C(3, 4) - C(1, -1));
        Assert.True(C(3, 4) == C(3, 4));
        Assert.False(C(3, 4) == C(4, 3));
        Assert.Equal("(3,4)", C(3, 4).ToString());
        Assert.Equal("(-1,-1)", C(-1, -1).ToString());
        // Squares are set and dictionary keys: the 64 of the board hash apart, and a set of them
        // with the two off-board answers finds each by value and nothing else.
        var squares = Enumerable.Range(0, 64).Select(i => C(i % 8, i / 8)).ToList();
        Assert.Equal(64, squares.Select(c => c.GetHashCode()).Distinct().Count());
        var set = squares.Append(C(-1, -1)).Append(C(9, 9)).ToHashSet();
        Assert.Equal(66, set.Count);
        Assert.All(squares, c => Assert.Contains(C(c.x, c.y), set));
        Assert.DoesNotContain(C(8, 0), set);
        Assert.True(C(3, 4).Equals((object)C(3, 4)));
        Assert.False(C(3, 4).Equals((object)"(3,4)"));
        Assert.Equal("(2,3)\n1", new History(C(2, 3), new List<Chess> { null! }).ToString());
        Assert.Equal(ChessColor.Black, ChessColor.NA.Opposite());
    }

    [Fact]
    public void StartingPositionMovesConversionsAndEmptySquares()
    {
        using var b = Started();
        var board = b.Board;
        Assert.Equal(new[] { C(3, 2), C(2, 3), C(5, 4), C(4, 5) }, board.GetAllValidCoordinates(ChessColor.Black));
        Assert.Equal(new[] { C(4, 2), C(5, 3), C(2, 4), C(3, 5) }, board.GetAllValidCoordinates(ChessColor.White));

        var ai = board.ConvertChessboard(board.chesses);
        var model = board.ConvertChessboardForModel(board.chesses);
        var flat = ai.Cast<int>().ToArray();
        Assert.Equal(1, flat[27]);
        Assert.Equal(1, flat[36]);
        Assert.Equal(0, flat[28]);
        Assert.Equal(0, flat[35]);
        Assert.Equal(60, flat.Count(v => v == -1));
        Assert.Equal(-1, model[3, 3]);
        Assert.Equal(-1, model[4, 4]);
        Assert.Equal(1, model[3, 4]);
        Assert.Equal(1, model[4, 3]);
        Assert.Equal(60, model.Cast<int>().Count(v => v == 0));
        Assert.Equal(model, board.GetChessBoard());
        Assert.Same(board.chesses, board.GetChesses());

        var copy = board.DuplicateChessboard(ai);
        copy[0, 0] = 5;
        Assert.Equal(-1, ai[0, 0]);

        Assert.Equal(60, board.availableCoordinates.Count);
        Assert.Equal(C(0, 0), board.availableCoordinates[0]);
        Assert.Equal(C(7, 7), board.availableCoordinates[^1]);
        Assert.DoesNotContain(C(3, 3), board.availableCoordinates);
        Assert.True(board.SpawnChess(C(3, 2), ChessColor.Black, true));
        Assert.True(board.Undo(1));
        Assert.Equal(C(3, 2), board.availableCoordinates[^1]);
    }

    [Fact]
    public void IsPlaceableCollectsRunsInDirectionOrderAndLeavesTheListOnRefusal()
    {
        using var b = Started();
        var list = new List<Chess>();
        Assert.True(b.Board.IsPlaceable(C(3, 2), ChessColor.Black, list));
        Assert.Equal(C(3, 3), Assert.Single(list).coordinate);
        Assert.False(b.Board.IsPlaceable(C(3, 3), ChessColor.Black, list));
        Assert.Single(list);

        b.Setup("""
            .WB.....
            W.......
            B.......
            ........
            ........
            ........
            ........
            ........
            """, ChessColor.Black);
        Assert.True(b.Board.IsPlaceable(C(0, 0), ChessColor.Black, list));
        Assert.Equal(new[] { C(1, 0), C(0, 1) }, list.Select(s => s.coordinate));

        b.Setup("""
            ...B....
            ...W....
            ...W....
            ........
            ........
            ........
            ........
            ........
            """, ChessColor.Black);
        Assert.True(b.Board.IsPlaceable(C(3, 3), ChessColor.Black, list));
        Assert.Equal(new[] { C(3, 2), C(3, 1) }, list.Select(s => s.coordinate));

        // A run to the edge, and one broken by an empty square, turn nothing.
        b.Setup("""
            WW......
            ........
            W.......
            ........
            B.......
            ........
            ........
            ........
            """, ChessColor.Black);
        Assert.False(b.Board.IsPlaceable(C(2, 0), ChessColor.Black, list));
        Assert.False(b.Board.IsPlaceable(C(0, 1), ChessColor.Black, list));
        Assert.Empty(list);
    }

    [Fact]
    public void GetReversibleMatchesTheStonesOnPositionsOfRealGames()
    {
        using var b = Started();
        var rng = new Random(3);
        var list = new List<Chess>();
        for (int game = 0; game < 6; game++)
        {
            b.Board.GameStart();
            while (b.Board.isPlaying)
            {
                var grid = b.Board.ConvertChessboard(b.Board.chesses);
                foreach (var color in new[] { ChessColor.Black, ChessColor.White })
                    for (int x = 0; x < 8; x++)
                        for (int y = 0; y < 8; y++)
                        {
                            var got = b.Board.GetReversible(C(x, y), color, grid);
                            bool ok = b.Board.IsPlaceable(C(x, y), color, list);
                            Assert.Equal(ok ? list.Select(s => s.coordinate) : Array.Empty<Coordinate>(), got);
                            Assert.Equal(got.Count, ChessAI.FlipCount(grid, C(x, y), color));
                        }
                var moves = b.Board.GetAllValidCoordinates(b.ToMove);
                b.Board.SpawnChess(moves[rng.Next(moves.Count)], b.ToMove, true);
            }
        }
    }

    [Fact]
    public void SimpleTestColoursTurnsAndWinner()
    {
        using var b = Started();
        Assert.True(b.Board.IsPlaceableSimple(3, 2, 1));
        Assert.True(b.Board.IsPlaceableSimple(3, 2, 0));
        Assert.False(b.Board.IsPlaceableSimple(3, 2, -1));
        Assert.False(b.Board.IsPlaceableSimple(9, 9, 1));
        Assert.Empty(b.Board.GetReversible(C(-1, 4), ChessColor.Black, b.Board.ConvertChessboard(b.Board.chesses)));
        Assert.True(b.Board.IsPlaceableSimple(4, 2, -1));

        b.Setup("""
            BBB.....
            ........
            ........
            ........
            ........
            ........
            ........
            .......B
            """, ChessColor.Black);
        Assert.False(b.Board.IsValidTurn(ChessColor.Black));
        Assert.False(b.Board.IsValidTurn(ChessColor.White));
        Assert.Equal(0, b.Board.GetWinner());

        foreach (var (black, white, winner) in new[] { (2, 2, -1), (32, 32, -1), (33, 31, 0), (10, 11, 1) })
        {
            b.Board.ClearChesses();
            int n = 0;
            for (int i = 0; i < black; i++, n++) b.Board.SpawnChess(C(n % 8, n / 8), ChessColor.Black, false);
            for (int i = 0; i < white; i++, n++) b.Board.SpawnChess(C(n % 8, n / 8), ChessColor.White, false);
            Assert.Equal((black, white), (b.Board.CountBlack(), b.Board.CountWhite()));
            Assert.Equal(winner, b.Board.GetWinner());
            if (black + white == 64) Assert.False(b.Board.IsValidTurn(ChessColor.Black) || b.Board.IsValidTurn(ChessColor.White));
        }

        var l = new List<Coordinate> { C(1, 1) };
        b.Board.InitCoordinates(l);
        Assert.Equal(64, l.Count);
        Assert.Equal(C(1, 0), l[1]);
    }

    [Fact]
    public void SimulatedListLogsAndTestsTheLiveBoard()
    {
        using var b = Started();
        var got = b.Board.GetAllValidCoordinates_sim(ChessColor.Black, new List<Coordinate> { C(4, 5), C(0, 0), C(3, 2) });
        Assert.Equal(new[] { C(4, 5), C(3, 2) }, got);
        Assert.Contains("GetAllValidCoorinates_sim", b.Log.Messages);
        Assert.Contains(b.Log.Messages, m => m.StartsWith("cooridnates:", StringComparison.Ordinal) && !m.Contains("(4,5)"));
    }
}
