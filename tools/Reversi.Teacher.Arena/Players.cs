using System.Numerics;

namespace Reversi.Teacher.Arena;

/// <summary>A player of the arena: chooses a legal square for the side to move.</summary>
internal interface IPlayer
{
    string Name { get; }

    int Choose(TeacherBoard board);
}

/// <summary>The teacher at a fixed depth (deterministic), as the game's match plays it: with its
/// pattern evaluation, or the hand-made one it had before ("teacher-classic:N").</summary>
internal sealed class TeacherPlayer(int depth, bool classic = false) : IPlayer
{
    private readonly TeacherEngine engine = classic ? TeacherEngine.Classic(18) : new(18);

    public string Name => FormattableString.Invariant($"{(classic ? "teacher-classic" : "teacher")}:{depth}");

    public int Choose(TeacherBoard board) => engine.Search(board, depth).Square;
}

/// <summary>The Easy level: a random legal square.</summary>
internal sealed class RandomPlayer(int seed) : IPlayer
{
    private readonly Random rng = new(seed);

    public string Name => "easy";

    public int Choose(TeacherBoard board) => board.RandomMove(rng);
}

/// <summary>The Normal level: the square that turns the most stones, ties at random.</summary>
internal sealed class GreedyPlayer(int seed) : IPlayer
{
    private readonly Random rng = new(seed);

    public string Name => "normal";

    public int Choose(TeacherBoard board) => board.GreedyMove(rng);
}

/// <summary>
/// The Hard level, as the game plays it: a two-ply look-ahead on the square weights in which the
/// placed stones do not turn anything over, corner replies score -1800, moves that leave mostly
/// corner-adjacent replies 1400, and ties are broken at random.
/// </summary>
internal sealed class HardPlayer(int seed) : IPlayer
{
    private static readonly int[] Costs =
    [
        90, -60, 10, 10, 10, 10, -60, 90,
        -60, -80, 5, 5, 5, 5, -80, -60,
        10, 5, 1, 1, 1, 1, 5, 10,
        10, 5, 1, 1, 1, 1, 5, 10,
        10, 5, 1, 1, 1, 1, 5, 10,
        10, 5, 1, 1, 1, 1, 5, 10,
        -60, -80, 5, 5, 5, 5, -80, -60,
        90, -60, 10, 10, 10, 10, -60, 90,
    ];

    private const ulong Corners = 0x8100000000000081UL;

    // x and y both in {0, 1, 6, 7}, corners excluded.
    private const ulong CornerAdjacent = 0xC3C300000000C3C3UL & ~Corners;

    private readonly Random rng = new(seed);

    public string Name => "hard";

    public int Choose(TeacherBoard board)
    {
        int best = int.MinValue;
        var candidates = new List<int>();
        for (ulong m = board.Moves; m != 0; m &= m - 1)
        {
            int s = BitOperations.TrailingZeroCount(m);
            int score = Score(board.Player, board.Opponent, s);
            if (score > best)
            {
                candidates.Clear();
                best = score;
            }

            if (score == best)
            {
                candidates.Add(s);
            }
        }

        return candidates[rng.Next(candidates.Count)];
    }

    private static int Score(ulong ai, ulong op, int m)
    {
        int gain = Bitboard.Count(Bitboard.Flips(ai, op, m)) + Costs[m];
        ulong ai1 = ai | (1UL << m);
        ulong replies = Bitboard.Moves(op, ai1);
        if ((replies & Corners) != 0)
        {
            return -1800;
        }

        if (10 * Bitboard.Count(replies & CornerAdjacent) > 7 * Bitboard.Count(replies))
        {
            return 1400;
        }

        int result = -10005;
        for (ulong r = replies; r != 0; r &= r - 1)
        {
            int s = BitOperations.TrailingZeroCount(r);
            int lost = Bitboard.Count(Bitboard.Flips(op, ai1, s));
            if (Bitboard.Moves(ai1, op | (1UL << s)) != 0)
            {
                result = Math.Max(result, gain - lost - Costs[s]);
            }
        }

        return result;
    }
}

/// <summary>The Sensei level: the network through the ten-simulation tree search.</summary>
internal sealed class SenseiPlayer(Network network) : IPlayer
{
    private readonly Mcts mcts = new(network);

    public string Name => "sensei";

    public Mcts Search => mcts;

    public int Choose(TeacherBoard board)
    {
        float[] probs = mcts.GetActionProb(board.Player, board.Opponent);
        return ProbsToSquare(board, probs);
    }

    /// <summary>The legal square with the largest probability; ties go to the larger index, NaN never wins.</summary>
    public static int ProbsToSquare(TeacherBoard board, float[] probs)
    {
        int result = -1;
        float best = 0;
        ulong legal = board.Moves;
        for (int k = 0; k < 64; k++)
        {
            if ((legal & (1UL << k)) != 0)
            {
                float p = MathF.Exp(probs[k]);
                if (p >= best)
                {
                    result = k;
                    best = p;
                }
            }
        }

        return result;
    }
}

/// <summary>The network alone: the legal square of largest prior, no search (for comparison).</summary>
internal sealed class PolicyPlayer(Network network) : IPlayer
{
    public string Name => "policy";

    public int Choose(TeacherBoard board)
    {
        var (policy, _) = network.Evaluate(board.Player, board.Opponent);
        int best = -1;
        for (ulong m = board.Moves; m != 0; m &= m - 1)
        {
            int s = System.Numerics.BitOperations.TrailingZeroCount(m);
            if (best < 0 || policy[s] > policy[best])
            {
                best = s;
            }
        }

        return best;
    }
}
