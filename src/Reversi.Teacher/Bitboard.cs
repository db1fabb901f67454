using System.Numerics;
using System.Runtime.CompilerServices;

namespace Reversi.Teacher;

/// <summary>
/// Bit tricks on 64-bit boards: one <c>ulong</c> per colour (or per side: the side to move and
/// its opponent), a set bit being a stone on that square.
///
/// Square numbering, used everywhere in the teacher: square (x, y), x = column a..h (0..7),
/// y = row 1..8 (0..7), is bit <c>8 * x + y</c>, so a1 = (0, 0) is bit 0, a8 = (0, 7) bit 7,
/// b1 = (1, 0) bit 8 and h8 = (7, 7) bit 63. Each byte of the board is one column, a1..a8 in the
/// lowest byte. This is the network's action index as well, so a bit index can be used as a
/// policy index without conversion (64 is the pass).
/// Moving one step along y is a shift by 1 (masked so that it does not wrap into the next
/// column), one step along x a shift by 8; the diagonals are shifts by 7 and 9.
/// </summary>
public static class Bitboard
{
    /// <summary>Action index of the pass (one past the last square).</summary>
    public const int Pass = 64;

    // Squares with y = 0 and y = 7; a shift by +-1 along y must not wrap into the next column.
    private const ulong RowY0 = 0x0101010101010101UL;
    private const ulong RowY7 = 0x8080808080808080UL;
    private const ulong NotY0 = ~RowY0;
    private const ulong NotY7 = ~RowY7;

    public static int Square(int x, int y) => 8 * x + y;

    public static int X(int square) => square >> 3;

    public static int Y(int square) => square & 7;

    /// <summary>Standard notation: "a1" is (0, 0), "d5" is (3, 4); "pass" for the pass.</summary>
    public static string Name(int square) =>
        square == Pass ? "pass" : $"{(char)('a' + X(square))}{(char)('1' + Y(square))}";

    /// <summary>Parses "d5" (case-insensitive) or "pass"/"pa"; -1 when it is not a square.</summary>
    public static int Parse(string text)
    {
        var t = text.Trim().ToLowerInvariant();
        if (t is "pass" or "pa" or "ps" or "--")
        {
            return Pass;
        }

        if (t.Length != 2 || t[0] < 'a' || t[0] > 'h' || t[1] < '1' || t[1] > '8')
        {
            return -1;
        }

        return Square(t[0] - 'a', t[1] - '1');
    }

    /// <summary>Shifts every stone one step in direction <paramref name="dir"/> (0..7).</summary>
    /// <remarks>The eight directions, as (dx, dy): (0,-1) (1,-1) (1,0) (1,1) (0,1) (-1,1) (-1,0) (-1,-1).</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Shift(ulong b, int dir) => dir switch
    {
        0 => (b >> 1) & NotY7,
        1 => (b << 7) & NotY7,
        2 => b << 8,
        3 => (b << 9) & NotY0,
        4 => (b << 1) & NotY0,
        5 => (b >> 7) & NotY0,
        6 => b >> 8,
        _ => (b >> 9) & NotY7,
    };

    // Opponent stones that a line along y (or a diagonal) may run through: not on rows y = 0 or 7,
    // so that no line wraps from one column into the next.
    private const ulong InnerY = 0x7E7E7E7E7E7E7E7EUL;

    /// <summary>Legal squares for the side owning <paramref name="p"/> against <paramref name="o"/>.</summary>
    public static ulong Moves(ulong p, ulong o)
    {
        ulong oy = o & InnerY;
        ulong m = MovesLine(p, oy, 1) | MovesLine(p, o, 8) | MovesLine(p, oy, 7) | MovesLine(p, oy, 9);
        return m & ~(p | o);
    }

    // Squares at the end of a run of opponent stones starting next to p, both ways along one line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong MovesLine(ulong p, ulong o, int s)
    {
        ulong l = o & (p << s);
        l |= o & (l << s);
        l |= o & (l << s);
        l |= o & (l << s);
        l |= o & (l << s);
        l |= o & (l << s);
        ulong r = o & (p >> s);
        r |= o & (r >> s);
        r |= o & (r >> s);
        r |= o & (r >> s);
        r |= o & (r >> s);
        r |= o & (r >> s);
        return (l << s) | (r >> s);
    }

    /// <summary>The opponent stones that a stone of <paramref name="p"/> on <paramref name="square"/> turns over.</summary>
    public static ulong Flips(ulong p, ulong o, int square)
    {
        ulong m = 1UL << square;
        ulong oy = o & InnerY;
        return FlipsLine(m, p, oy, 1) | FlipsLine(m, p, o, 8) | FlipsLine(m, p, oy, 7) | FlipsLine(m, p, oy, 9);
    }

    // A run of opponent stones from m is turned when an own stone closes it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong FlipsLine(ulong m, ulong p, ulong o, int s)
    {
        ulong l = o & (m << s);
        l |= o & (l << s);
        l |= o & (l << s);
        l |= o & (l << s);
        l |= o & (l << s);
        l |= o & (l << s);
        ulong r = o & (m >> s);
        r |= o & (r >> s);
        r |= o & (r >> s);
        r |= o & (r >> s);
        r |= o & (r >> s);
        r |= o & (r >> s);
        ulong f = ((l << s) & p) != 0 ? l : 0;
        return ((r >> s) & p) != 0 ? f | r : f;
    }

    /// <summary>Empty squares next to at least one stone of <paramref name="b"/>.</summary>
    public static ulong Neighbours(ulong b, ulong empty)
    {
        ulong v = ((b << 1) & NotY0) | ((b >> 1) & NotY7);
        ulong row = b | v;
        return (v | (row << 8) | (row >> 8)) & empty;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Count(ulong b) => BitOperations.PopCount(b);

    /// <summary>
    /// One of the eight symmetries of the square (0 is the identity). With i = x, j = y:
    /// bit 0 swaps x and y, bit 1 mirrors x, bit 2 mirrors y (applied in that order).
    /// </summary>
    public static int TransformSquare(int square, int sym)
    {
        int x = X(square), y = Y(square);
        if ((sym & 1) != 0)
        {
            (x, y) = (y, x);
        }

        if ((sym & 2) != 0)
        {
            x = 7 - x;
        }

        if ((sym & 4) != 0)
        {
            y = 7 - y;
        }

        return Square(x, y);
    }

    /// <summary>Applies <see cref="TransformSquare"/> to every stone of a board.</summary>
    public static ulong Transform(ulong b, int sym)
    {
        if (sym == 0)
        {
            return b;
        }

        ulong r = 0;
        while (b != 0)
        {
            int s = BitOperations.TrailingZeroCount(b);
            b &= b - 1;
            r |= 1UL << TransformSquare(s, sym);
        }

        return r;
    }

    /// <summary>The least of the eight symmetric images of a position, its key for deduplication.</summary>
    public static (ulong Player, ulong Opponent) Canonical(ulong player, ulong opponent)
    {
        var best = (player, opponent);
        for (int sym = 1; sym < 8; sym++)
        {
            var t = (Transform(player, sym), Transform(opponent, sym));
            if (t.Item1 < best.Item1 || (t.Item1 == best.Item1 && t.Item2 < best.Item2))
            {
                best = t;
            }
        }

        return best;
    }

    /// <summary>Position hash (a strong 64-bit mix of both boards).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Hash(ulong p, ulong o)
    {
        ulong h = p * 0x9E3779B97F4A7C15UL ^ BitOperations.RotateLeft(o * 0xC2B2AE3D27D4EB4FUL, 31);
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 32;
        return h;
    }
}
