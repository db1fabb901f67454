using Reversi.Teacher;

namespace Reversi.Desktop.Commands;

/// <summary>
/// Between the bitboard position the commands keep and the colour grids ([x, y]) that the game's
/// levels read. The rules themselves are the bitboard's.
/// </summary>
public static class Positions
{
    public static ChessColor[,] ToStones(TeacherBoard board)
    {
        var stones = new ChessColor[8, 8];
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                stones[x, y] = board.At(x, y) switch
                {
                    TeacherBoard.Black => ChessColor.Black,
                    TeacherBoard.White => ChessColor.White,
                    _ => ChessColor.NA,
                };
            }
        }
        return stones;
    }

    public static TeacherBoard FromStones(ChessColor[,] stones, ChessColor toMove)
    {
        ulong black = 0, white = 0;
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                ulong bit = 1UL << Bitboard.Square(x, y);
                if (stones[x, y] == ChessColor.Black) black |= bit;
                else if (stones[x, y] == ChessColor.White) white |= bit;
            }
        }
        return TeacherBoard.FromColours(black, white, toMove == ChessColor.Black);
    }

    public static ChessColor ToMove(TeacherBoard board) => board.BlackToMove ? ChessColor.Black : ChessColor.White;

    /// <summary>The square of a coordinate on the board, else -1.</summary>
    public static int Square(Coordinate c) => Coordinate.IsInBound(c) ? Bitboard.Square(c.x, c.y) : -1;

    public static Coordinate CoordinateOf(int square) =>
        square is >= 0 and < 64 ? new Coordinate(Bitboard.X(square), Bitboard.Y(square)) : new Coordinate(-1, -1);

    /// <summary>"f5" for (5, 4): a-h across, 1-8 down.</summary>
    public static string Name(Coordinate c) => Bitboard.Name(Bitboard.Square(c.x, c.y));
}
