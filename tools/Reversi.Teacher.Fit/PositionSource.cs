using System.Numerics;

namespace Reversi.Teacher.Fit;

/// <summary>
/// Positions to fit on, drawn from games of mixed players: mostly the hand-made evaluation one ply
/// deep on both sides, and in three games of ten a greedy player (the most stones turned, as
/// beginners play) or a random one on one side, each with some noise, so that lopsided positions
/// appear beside balanced ones.
/// </summary>
internal static class PositionSource
{
    /// <summary>
    /// Up to <paramref name="count"/> distinct unfinished positions with <paramref name="minEmpties"/> to
    /// <paramref name="maxEmpties"/> empty squares, at most one per game.
    /// </summary>
    public static List<TeacherBoard> Draw(int minEmpties, int maxEmpties, int count, int seed)
    {
        var rng = new Random(seed);
        var seen = new HashSet<(ulong, ulong)>();
        var result = new List<TeacherBoard>(count);
        var candidates = new List<TeacherBoard>();
        for (int game = 0; game < 4 * count && result.Count < count; game++)
        {
            candidates.Clear();
            // Most games between two like players; the rest against a greedy or random one.
            int other = rng.Next(10);
            var kinds = other < 7 ? (0, 0) : rng.Next(2) == 0 ? (0, other) : (other, 0);
            double noise = rng.NextDouble() * 0.3;
            var b = TeacherBoard.Start;
            while (!b.IsOver && b.EmptyCount >= minEmpties)
            {
                if (b.EmptyCount <= maxEmpties)
                {
                    candidates.Add(b);
                }

                int kind = b.BlackToMove ? kinds.Item1 : kinds.Item2;
                b = b.Play(Choose(b, kind, noise, rng));
            }

            if (candidates.Count == 0)
            {
                continue;
            }

            var pick = candidates[rng.Next(candidates.Count)];
            if (seen.Add((pick.Player, pick.Opponent)))
            {
                result.Add(pick);
            }
        }

        return result;
    }

    // kind 0-6: one ply of the hand-made evaluation; 7-8: greedy; 9: random.
    private static int Choose(TeacherBoard b, int kind, double noise, Random rng)
    {
        ulong moves = b.Moves;
        if (moves == 0)
        {
            return Bitboard.Pass;
        }

        if (kind >= 9 || rng.NextDouble() < noise)
        {
            return b.RandomMove(rng);
        }

        int best = int.MinValue, bestSquare = -1, ties = 0;
        for (ulong m = moves; m != 0; m &= m - 1)
        {
            int s = BitOperations.TrailingZeroCount(m);
            ulong f = Bitboard.Flips(b.Player, b.Opponent, s);
            int v;
            if (kind >= 7)
            {
                v = Bitboard.Count(f);
            }
            else
            {
                ulong np = b.Opponent & ~f, no = b.Player | f | (1UL << s);
                v = Bitboard.Moves(np, no) == 0 && Bitboard.Moves(no, np) == 0
                    ? -Evaluation.Terminal(np, no)
                    : -Evaluation.Evaluate(np, no);
            }

            if (v > best)
            {
                best = v;
                bestSquare = s;
                ties = 1;
            }
            else if (v == best && rng.Next(++ties) == 0)
            {
                bestSquare = s;
            }
        }

        return bestSquare;
    }
}
