namespace Reversi.Teacher;

/// <summary>
/// Hand-made static evaluation from the side to move's view, in hundredths of a stone
/// (100 is worth about one stone of final margin). It rewards what wins Othello games
/// between strong players: mobility now and later, corners, stable edge stones, and it
/// punishes the squares next to an empty corner.
/// </summary>
public static class Evaluation
{
    /// <summary>Evaluations stay inside this bound so that any finished game outranks them.</summary>
    public const int Bound = 9000;

    /// <summary>Offset added to a won (subtracted from a lost) finished game in midgame units.</summary>
    public const int WinBonus = 10000;

    private const ulong Corners = 0x8100000000000081UL;

    // Corner, its diagonal neighbour (X square) and its two edge neighbours (C squares).
    private static readonly (int Corner, int X, int C1, int C2)[] CornerZones =
    [
        (Bitboard.Square(0, 0), Bitboard.Square(1, 1), Bitboard.Square(0, 1), Bitboard.Square(1, 0)),
        (Bitboard.Square(0, 7), Bitboard.Square(1, 6), Bitboard.Square(0, 6), Bitboard.Square(1, 7)),
        (Bitboard.Square(7, 0), Bitboard.Square(6, 1), Bitboard.Square(7, 1), Bitboard.Square(6, 0)),
        (Bitboard.Square(7, 7), Bitboard.Square(6, 6), Bitboard.Square(7, 6), Bitboard.Square(6, 7)),
    ];

    // The four edges, each listed from one corner to the other.
    private static readonly int[][] Edges = BuildEdges();

    private static int[][] BuildEdges()
    {
        var edges = new int[4][];
        for (int e = 0; e < 4; e++)
        {
            edges[e] = new int[8];
        }

        for (int i = 0; i < 8; i++)
        {
            edges[0][i] = Bitboard.Square(0, i);
            edges[1][i] = Bitboard.Square(7, i);
            edges[2][i] = Bitboard.Square(i, 0);
            edges[3][i] = Bitboard.Square(i, 7);
        }

        return edges;
    }

    /// <summary>Score of a finished game, in midgame units, from the side to move's view.</summary>
    public static int Terminal(ulong p, ulong o)
    {
        int score = new TeacherBoard(p, o, true).FinalScore();
        return score > 0 ? WinBonus + 100 * score : score < 0 ? -WinBonus + 100 * score : 0;
    }

    /// <summary>Static evaluation of a position that is not finished.</summary>
    public static int Evaluate(ulong p, ulong o)
    {
        ulong empty = ~(p | o);
        int empties = Bitboard.Count(empty);
        ulong mp = Bitboard.Moves(p, o);
        ulong mo = Bitboard.Moves(o, p);
        int movesP = Bitboard.Count(mp), movesO = Bitboard.Count(mo);

        // Mobility: relative, so that a cramped opponent scores high even late in the game.
        int score = 900 * (movesP - movesO) / (movesP + movesO + 2);
        if (movesP == 0)
        {
            score -= 150;
        }
        else if (movesO == 0)
        {
            score += 150;
        }

        // Potential mobility: empty squares beside the opponent's stones are future moves for us.
        int potP = Bitboard.Count(Bitboard.Neighbours(o, empty));
        int potO = Bitboard.Count(Bitboard.Neighbours(p, empty));
        score += 300 * (potP - potO) / (potP + potO + 2);

        // Corners held and corners that can be taken now.
        score += 600 * (Bitboard.Count(p & Corners) - Bitboard.Count(o & Corners));
        score += 120 * (Bitboard.Count(mp & Corners) - Bitboard.Count(mo & Corners));

        // Stones next to an empty corner give it away.
        foreach (var (corner, xs, c1, c2) in CornerZones)
        {
            ulong cb = 1UL << corner;
            if ((empty & cb) == 0)
            {
                continue;
            }

            ulong xb = 1UL << xs, cc = (1UL << c1) | (1UL << c2);
            score -= (p & xb) != 0 ? 220 : 0;
            score += (o & xb) != 0 ? 220 : 0;
            score -= 60 * Bitboard.Count(p & cc);
            score += 60 * Bitboard.Count(o & cc);
        }

        // Edge stones that can no longer be turned.
        score += 80 * (StableEdgeCount(p, o) - StableEdgeCount(o, p));

        // Stones themselves count only near the end.
        if (empties < 20)
        {
            score += (20 - empties) * 4 * (Bitboard.Count(p) - Bitboard.Count(o));
        }

        // Parity: with an odd number of empties the side to move expects the last move.
        score += (empties & 1) != 0 ? 40 : -40;

        return Math.Clamp(score, -Bound, Bound);
    }

    /// <summary>
    /// Stones of <paramref name="p"/> on an edge that cannot be turned: runs anchored at an own corner,
    /// and every stone of a full edge (an edge stone can only be turned along its edge).
    /// </summary>
    public static int StableEdgeCount(ulong p, ulong o)
    {
        ulong stable = 0;
        ulong occupied = p | o;
        foreach (var edge in Edges)
        {
            bool full = true;
            foreach (int s in edge)
            {
                if ((occupied & (1UL << s)) == 0)
                {
                    full = false;
                    break;
                }
            }

            if (full)
            {
                foreach (int s in edge)
                {
                    stable |= p & (1UL << s);
                }

                continue;
            }

            for (int i = 0; i < 8 && (p & (1UL << edge[i])) != 0; i++)
            {
                stable |= 1UL << edge[i];
            }

            for (int i = 7; i >= 0 && (p & (1UL << edge[i])) != 0; i--)
            {
                stable |= 1UL << edge[i];
            }
        }

        return Bitboard.Count(stable);
    }
}
