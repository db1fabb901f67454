using System.Globalization;
using Reversi.Teacher;

namespace Reversi.Desktop.Commands;

/// <summary>
/// The teacher engine at a fixed depth, as an opponent for matches: "teacher:4" with its pattern
/// evaluation, "teacher-classic:4" with the hand-made evaluation it had before.
/// </summary>
public sealed class TeacherPlayer(int depth, bool classic = false)
{
    private readonly TeacherEngine engine = classic ? TeacherEngine.Classic(18) : new(18);

    public int Depth { get; } = depth;

    public bool IsClassic { get; } = classic;

    /// <summary>"teacher:N" or "teacher-classic:N" with N from 1 to the cap gives a player; any other name gives none.</summary>
    public static TeacherPlayer? TryParse(string name)
    {
        foreach (var (prefix, classic) in new[] { ("teacher:", false), ("teacher-classic:", true) })
        {
            if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                return int.TryParse(name[prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var d) && d is >= 1 and <= OptionValues.MaxTeacherDepth
                    ? new TeacherPlayer(d, classic)
                    : null;
            }
        }
        return null;
    }

    /// <summary>The engine's square for the colour to move on stones indexed [x, y]; off the board for a pass.</summary>
    public Coordinate Choose(ChessColor[,] stones, ChessColor toMove)
    {
        var grid = new int[8, 8];
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                grid[x, y] = stones[x, y] switch { ChessColor.Black => 1, ChessColor.White => -1, _ => 0 };
            }
        }
        var move = engine.Search(TeacherBoard.FromGrid(grid, toMove == ChessColor.Black), Depth);
        return move.Square is >= 0 and < 64 ? new Coordinate(Bitboard.X(move.Square), Bitboard.Y(move.Square)) : new Coordinate(-1, -1);
    }
}
