using Reversi.Teacher;

namespace Reversi.Teacher.Tests;

public class BoardTests
{
    [Theory]
    [InlineData(1, 4L)]
    [InlineData(2, 12L)]
    [InlineData(3, 56L)]
    [InlineData(4, 244L)]
    [InlineData(5, 1396L)]
    [InlineData(6, 8200L)]
    [InlineData(7, 55092L)]
    public void PerftFromTheStartMatchesTheKnownCounts(int depth, long expected)
    {
        Assert.Equal(expected, TeacherEngine.Perft(TeacherBoard.Start, depth));
    }

    [Fact]
    public void StartPositionAndSquareNumbering()
    {
        var b = TeacherBoard.Start;
        Assert.Equal(TeacherBoard.Black, b.At(3, 4));
        Assert.Equal(TeacherBoard.Black, b.At(4, 3));
        Assert.Equal(TeacherBoard.White, b.At(3, 3));
        Assert.Equal(TeacherBoard.White, b.At(4, 4));
        Assert.True(b.BlackToMove);

        // Bit 8x + y: d5 is (3, 4), bit 28; the network's action index is the same number.
        Assert.Equal(28, Bitboard.Square(3, 4));
        Assert.Equal("d5", Bitboard.Name(28));
        Assert.Equal(28, Bitboard.Parse("D5"));
        Assert.Equal(Bitboard.Pass, Bitboard.Parse("pass"));
        Assert.Equal(-1, Bitboard.Parse("i9"));

        // Black's four openings: d3, c4, f5, e6.
        var expected = new[] { "c4", "d3", "e6", "f5" };
        var moves = Enumerable.Range(0, 64).Where(s => b.IsLegal(s)).Select(Bitboard.Name).Order();
        Assert.Equal(expected, moves);
    }

    [Fact]
    public void GridRoundTripKeepsColoursAndSideToMove()
    {
        var b = TeacherBoard.Start.Play(Bitboard.Parse("f5")).Play(Bitboard.Parse("d6"));
        foreach (bool black in new[] { true, false })
        {
            var grid = b.ToGrid();
            var back = TeacherBoard.FromGrid(grid, black);
            Assert.Equal(black, back.BlackToMove);
            Assert.Equal(b.BlackStones, back.BlackStones);
            Assert.Equal(b.WhiteStones, back.WhiteStones);
        }

        Assert.Throws<ArgumentException>(() => TeacherBoard.FromGrid(new int[8, 7], true));
        var bad = new int[8, 8];
        bad[2, 2] = 5;
        Assert.Throws<ArgumentException>(() => TeacherBoard.FromGrid(bad, true));
    }

    [Fact]
    public void MoveFlipsEveryEnclosedLineAndNothingElse()
    {
        // Black plays d4 (3, 3) in the middle of a star of white lines; each line but the one
        // open to the edge is closed by a black stone.
        var grid = new int[8, 8];
        (int dx, int dy)[] dirs = [(0, -1), (1, -1), (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1)];
        foreach (var (dx, dy) in dirs)
        {
            grid[3 + dx, 3 + dy] = TeacherBoard.White;
            grid[3 + 2 * dx, 3 + 2 * dy] = TeacherBoard.Black;
        }

        // The line towards y = 0 runs to the edge with no black stone behind it.
        grid[3, 1] = TeacherBoard.White;
        grid[3, 2] = TeacherBoard.White;
        grid[3, 0] = TeacherBoard.White;
        var b = TeacherBoard.FromGrid(grid, true).Play(Bitboard.Square(3, 3));
        foreach (var (dx, dy) in dirs.Skip(1))
        {
            Assert.Equal(TeacherBoard.Black, b.At(3 + dx, 3 + dy));
        }

        Assert.Equal(TeacherBoard.White, b.At(3, 2));
        Assert.False(b.BlackToMove);
    }

    [Fact]
    public void LinesDoNotWrapAcrossTheBoardEdge()
    {
        // White on h1 (7, 0) and a1-column stones must not be linked through the edge.
        var grid = new int[8, 8];
        grid[0, 7] = TeacherBoard.White; // a8
        grid[1, 0] = TeacherBoard.Black; // b1: one step "up" from a8 if y wrapped
        var b = TeacherBoard.FromGrid(grid, true);
        Assert.Equal(0UL, b.Moves);
        Assert.True(b.IsOver);
    }

    [Fact]
    public void PassIsLegalOnlyWhenTheSideHasNoSquare()
    {
        // Black has no move, White has: Black must pass and the engine says so.
        var grid = new int[8, 8];
        grid[0, 0] = TeacherBoard.White;
        grid[0, 1] = TeacherBoard.Black;
        var b = TeacherBoard.FromGrid(grid, true);
        Assert.True(b.MustPass);
        Assert.True(b.IsLegal(Bitboard.Pass));
        Assert.False(TeacherBoard.Start.IsLegal(Bitboard.Pass));
        Assert.Throws<ArgumentException>(() => TeacherBoard.Start.Play(Bitboard.Pass));
        Assert.Equal(Bitboard.Pass, TeacherEngine.BestMove(b, 4).Square);
        var after = b.Play(Bitboard.Pass);
        Assert.False(after.BlackToMove);
        Assert.True(after.IsLegal(Bitboard.Square(0, 2)));
    }

    [Fact]
    public void SymmetriesMapLegalMovesOntoEachOther()
    {
        var b = TeacherBoard.Start.Play(Bitboard.Parse("f5")).Play(Bitboard.Parse("f6"));
        for (int sym = 0; sym < 8; sym++)
        {
            var t = b.Transform(sym);
            Assert.Equal(Bitboard.Transform(b.Moves, sym), t.Moves);
        }
    }
}
