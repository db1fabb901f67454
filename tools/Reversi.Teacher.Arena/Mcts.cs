using System.Numerics;

namespace Reversi.Teacher.Arena;

/// <summary>
/// The game's ten-simulation tree search, reproduced on bitboards so that the arena measures
/// exactly what Sensei plays: the same selection formula and strict comparison, the same
/// "tried" test (a mean value of 0 counts as untried), the same terminal scores (a draw is a
/// win for the side to move) and tables that persist across moves and games.
/// A state is the canonical position (stones of the side to move, stones of the opponent).
/// </summary>
internal sealed class Mcts(Network network)
{
    private const int Actions = 65;
    private const float Cpuct = 1.0f;
    private const float Eps = 1e-8f;

    private readonly Dictionary<(ulong, ulong), float[]> nsa = [];
    private readonly Dictionary<(ulong, ulong), int> es = [];
    private readonly Dictionary<(ulong, ulong), float[]> ps = [];
    private readonly Dictionary<(ulong, ulong), int> ns = [];
    private readonly Dictionary<(ulong, ulong), int[]> vs = [];
    private readonly Dictionary<(ulong, ulong), float[]> qsa = [];

    public int Simulations { get; init; } = 10;

    /// <summary>As in the game: past this many expanded states the tables start again empty.</summary>
    public int MaxStates { get; init; } = 50_000;

    public long Evaluations { get; private set; }

    public float[] GetActionProb(ulong p, ulong o)
    {
        if (ps.Count >= MaxStates)
        {
            nsa.Clear();
            es.Clear();
            ps.Clear();
            ns.Clear();
            vs.Clear();
            qsa.Clear();
        }

        var s = (p, o);
        for (int j = 0; j < Simulations; j++)
        {
            Search(p, o);
        }

        if (!nsa.TryGetValue(s, out var counts0))
        {
            counts0 = new float[Actions];
            nsa[s] = counts0;
        }

        var counts = new float[Actions];
        float sum = 0;
        for (int a = 0; a < Actions; a++)
        {
            counts[a] = counts0[a] > 0 ? counts0[a] : 0;
            sum += counts[a];
        }

        for (int a = 0; a < Actions; a++)
        {
            counts[a] /= sum;
        }

        return counts;
    }

    private float Search(ulong p, ulong o)
    {
        var s = (p, o);
        if (!es.TryGetValue(s, out int ended))
        {
            ended = GameEnded(p, o);
            es[s] = ended;
        }

        if (ended != 0)
        {
            return -ended;
        }

        if (ps.TryGetValue(s, out var prior))
        {
            int[] valid = vs[s];
            qsa.TryGetValue(s, out var q);
            nsa.TryGetValue(s, out var n);
            int nState = ns[s];
            float best = -9999999f;
            int chosen = 64;
            for (int a = 0; a < Actions; a++)
            {
                if (valid[a] != 1)
                {
                    continue;
                }

                float u = q != null && q[a] != 0
                    ? q[a] + Cpuct * prior[a] * MathF.Sqrt(nState) / (1 + n![a])
                    : Cpuct * prior[a] * MathF.Sqrt(nState + Eps);
                if (u > best)
                {
                    best = u;
                    chosen = a;
                }
            }

            ulong cp, co;
            if (chosen == 64)
            {
                cp = o;
                co = p;
            }
            else
            {
                ulong f = Bitboard.Flips(p, o, chosen);
                cp = o & ~f;
                co = p | f | (1UL << chosen);
            }

            float v = Search(cp, co);
            if (q != null && q[chosen] != 0)
            {
                q[chosen] = (v + n![chosen] * q[chosen]) / (n[chosen] + 1);
                n[chosen] += 1;
            }
            else
            {
                if (q == null)
                {
                    q = new float[Actions];
                    qsa[s] = q;
                }

                if (n == null)
                {
                    n = new float[Actions];
                    nsa[s] = n;
                }

                q[chosen] = v;
                n[chosen] = 1;
            }

            ns[s] = nState + 1;
            return -v;
        }

        // A new state: expand it with the network.
        var (policy, value) = network.Evaluate(p, o);
        Evaluations++;
        var probs = new float[Actions];
        var valids = new int[Actions];
        float sum = 0;
        ulong legal = Bitboard.Moves(p, o);
        for (int a = 0; a < 64; a++)
        {
            if ((legal & (1UL << a)) != 0)
            {
                valids[a] = 1;
                probs[a] = MathF.Exp(policy[a]);
                sum += probs[a];
            }
        }

        if (sum > 0)
        {
            for (int a = 0; a < Actions; a++)
            {
                probs[a] /= sum;
            }
        }
        else
        {
            sum = 0;
            for (int a = 0; a < Actions; a++)
            {
                probs[a] += valids[a];
                sum += probs[a];
            }

            for (int a = 0; a < Actions; a++)
            {
                probs[a] /= sum;
            }
        }

        ps[s] = probs;
        vs[s] = valids;
        ns[s] = 0;
        return -value;
    }

    /// <summary>0 while either side can move; then 1 for a win or a draw of the side to move, -1 for a loss.</summary>
    private static int GameEnded(ulong p, ulong o)
    {
        if (Bitboard.Moves(p, o) != 0 || Bitboard.Moves(o, p) != 0)
        {
            return 0;
        }

        return BitOperations.PopCount(p) - BitOperations.PopCount(o) < 0 ? -1 : 1;
    }
}
