using System.Text;

namespace Reversi.Teacher;

/// <summary>
/// A position as two bitboards: the stones of the side to move and those of its opponent,
/// plus the colour of the side to move. Immutable; <see cref="Play"/> returns the next position.
/// Squares are numbered 8 * x + y (see <see cref="Bitboard"/>).
/// </summary>
public readonly record struct TeacherBoard(ulong Player, ulong Opponent, bool BlackToMove)
{
    /// <summary>Grid value of an empty square (model encoding).</summary>
    public const int Empty = 0;

    /// <summary>Grid value of a Black stone (model encoding).</summary>
    public const int Black = 1;

    /// <summary>Grid value of a White stone (model encoding).</summary>
    public const int White = -1;

    /// <summary>The usual starting position: Black on d5 and e4, White on d4 and e5, Black to move.</summary>
    public static TeacherBoard Start { get; } = new(
        (1UL << Bitboard.Square(3, 4)) | (1UL << Bitboard.Square(4, 3)),
        (1UL << Bitboard.Square(3, 3)) | (1UL << Bitboard.Square(4, 4)),
        true);

    /// <summary>
    /// Builds a position from an 8 x 8 grid indexed [x, y] (0 empty, 1 Black, -1 White)
    /// and the colour to move.
    /// </summary>
    public static TeacherBoard FromGrid(int[,] grid, bool blackToMove)
    {
        ArgumentNullException.ThrowIfNull(grid);
        if (grid.GetLength(0) != 8 || grid.GetLength(1) != 8)
        {
            throw new ArgumentException("The grid must be 8 x 8.", nameof(grid));
        }

        ulong black = 0, white = 0;
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                ulong bit = 1UL << Bitboard.Square(x, y);
                switch (grid[x, y])
                {
                    case Black: black |= bit; break;
                    case White: white |= bit; break;
                    case Empty: break;
                    default: throw new ArgumentException(FormattableString.Invariant($"Cell ({x}, {y}) holds {grid[x, y]}; expected 0, 1 or -1."), nameof(grid));
                }
            }
        }

        return blackToMove ? new(black, white, true) : new(white, black, false);
    }

    /// <summary>Builds a position from Black's and White's bitboards.</summary>
    public static TeacherBoard FromColours(ulong black, ulong white, bool blackToMove)
    {
        if ((black & white) != 0)
        {
            throw new ArgumentException("A square holds two stones.");
        }

        return blackToMove ? new(black, white, true) : new(white, black, false);
    }

    public ulong BlackStones => BlackToMove ? Player : Opponent;

    public ulong WhiteStones => BlackToMove ? Opponent : Player;

    public ulong EmptySquares => ~(Player | Opponent);

    public int EmptyCount => Bitboard.Count(EmptySquares);

    /// <summary>The grid [x, y] in the model encoding (1 Black, -1 White, 0 empty).</summary>
    public int[,] ToGrid()
    {
        var grid = new int[8, 8];
        for (int s = 0; s < 64; s++)
        {
            ulong bit = 1UL << s;
            grid[Bitboard.X(s), Bitboard.Y(s)] = (BlackStones & bit) != 0 ? Black : (WhiteStones & bit) != 0 ? White : Empty;
        }

        return grid;
    }

    /// <summary>Stone on (x, y) in the model encoding.</summary>
    public int At(int x, int y)
    {
        ulong bit = 1UL << Bitboard.Square(x, y);
        return (BlackStones & bit) != 0 ? Black : (WhiteStones & bit) != 0 ? White : Empty;
    }

    /// <summary>Legal squares of the side to move, as a bitboard.</summary>
    public ulong Moves => Bitboard.Moves(Player, Opponent);

    /// <summary>True when the side to move has no square but the game goes on.</summary>
    public bool MustPass => Moves == 0 && Bitboard.Moves(Opponent, Player) != 0;

    /// <summary>True when neither side can move.</summary>
    public bool IsOver => Moves == 0 && Bitboard.Moves(Opponent, Player) == 0;

    public bool IsLegal(int square) =>
        square == Bitboard.Pass ? MustPass : square is >= 0 and < 64 && (Moves & (1UL << square)) != 0;

    /// <summary>
    /// Plays a square (or <see cref="Bitboard.Pass"/>) for the side to move. The caller checks legality;
    /// an illegal square throws so that a wrong move is never silently played.
    /// </summary>
    public TeacherBoard Play(int square)
    {
        if (!IsLegal(square))
        {
            throw new ArgumentException($"{Bitboard.Name(square)} is not legal here.", nameof(square));
        }

        return PlayUnchecked(square);
    }

    /// <summary>A uniformly drawn legal square of the side to move, or the pass when it has none.</summary>
    public int RandomMove(Random rng)
    {
        ulong m = Moves;
        if (m == 0)
        {
            return Bitboard.Pass;
        }

        for (int k = rng.Next(Bitboard.Count(m)); k > 0; k--)
        {
            m &= m - 1;
        }

        return System.Numerics.BitOperations.TrailingZeroCount(m);
    }

    /// <summary>The legal square that turns the most stones, ties drawn at random (how greedy players
    /// choose), or the pass when there is none.</summary>
    public int GreedyMove(Random rng)
    {
        int most = 0;
        var best = new List<int>();
        for (ulong m = Moves; m != 0; m &= m - 1)
        {
            int s = System.Numerics.BitOperations.TrailingZeroCount(m);
            int n = Bitboard.Count(Bitboard.Flips(Player, Opponent, s));
            if (n > most)
            {
                best.Clear();
                most = n;
            }

            if (n == most)
            {
                best.Add(s);
            }
        }

        return best.Count == 0 ? Bitboard.Pass : best[rng.Next(best.Count)];
    }

    /// <summary>The position after up to <paramref name="plies"/> random legal plies from the start (passes count).</summary>
    public static TeacherBoard RandomPosition(Random rng, int plies)
    {
        var b = Start;
        for (int i = 0; i < plies && !b.IsOver; i++)
        {
            b = b.PlayUnchecked(b.RandomMove(rng));
        }

        return b;
    }

    internal TeacherBoard PlayUnchecked(int square)
    {
        if (square == Bitboard.Pass)
        {
            return new(Opponent, Player, !BlackToMove);
        }

        ulong flips = Bitboard.Flips(Player, Opponent, square);
        ulong p = Player | flips | (1UL << square);
        return new(Opponent & ~flips, p, !BlackToMove);
    }

    /// <summary>Stone difference from the side to move's view, empties going to the winner (final score rule).</summary>
    public int FinalScore()
    {
        int p = Bitboard.Count(Player), o = Bitboard.Count(Opponent);
        int e = 64 - p - o;
        return p > o ? p - o + e : p < o ? p - o - e : 0;
    }

    /// <summary>The same position seen through one of the eight board symmetries.</summary>
    public TeacherBoard Transform(int sym) =>
        new(Bitboard.Transform(Player, sym), Bitboard.Transform(Opponent, sym), BlackToMove);

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.AppendLine("  a b c d e f g h");
        for (int y = 0; y < 8; y++)
        {
            sb.Append(y + 1);
            for (int x = 0; x < 8; x++)
            {
                sb.Append(' ').Append(At(x, y) switch { Black => 'X', White => 'O', _ => '.' });
            }

            sb.AppendLine();
        }

        sb.Append(BlackToMove ? "Black (X) to move" : "White (O) to move");
        return sb.ToString();
    }
}
