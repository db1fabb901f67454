using System.Numerics;
using Reversi.Teacher;

/// <summary>
/// Unlabelled records for every position a few plies on from the lopsided ones (a side with at
/// most ten stones and at most a quarter of them), for `label`.
///
/// Greedy players wipe Sensei out from such positions, and the network misjudges them most: the
/// games reach only one line through each, while the search asks about its neighbours too. No
/// game was played from these positions, so they are marked for `label` to put the teacher's score
/// in place of the final margin.
/// </summary>
internal static class LopsidedTree
{
    public static int Run(IReadOnlyList<string> inputs, string output, int plies, long limit, int seed)
    {
        var seen = new HashSet<(ulong, ulong)>();
        var sources = new List<(ulong P, ulong O, sbyte Result)>();
        foreach (var input in inputs)
        {
            byte[] data = File.ReadAllBytes(input);
            for (int i = 0; i + DataGenerator.RecordSize <= data.Length; i += DataGenerator.RecordSize)
            {
                ulong p = BitConverter.ToUInt64(data, i), o = BitConverter.ToUInt64(data, i + 8);
                seen.Add(Bitboard.Canonical(p, o));
                byte flags = data[i + 147];
                if ((flags & (DataGenerator.ValueOnly | DataGenerator.PassPosition)) == 0 && Lopsided(p, o))
                {
                    sources.Add((p, o, (sbyte)data[i + 148]));
                }
            }
        }

        // Shuffled, so a limit keeps a uniform sample of the sources' trees.
        var rng = new Random(seed);
        rng.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sources));
        var record = new byte[DataGenerator.RecordSize];
        long written = 0;
        using (var file = new FileStream(output, FileMode.Create, FileAccess.Write))
        {
            var frontier = new List<(ulong P, ulong O, sbyte Result)>();
            var next = new List<(ulong P, ulong O, sbyte Result)>();
            foreach (var source in sources)
            {
                if (written >= limit)
                {
                    break;
                }

                frontier.Clear();
                frontier.Add(source);
                for (int ply = 0; ply < plies && written < limit; ply++)
                {
                    next.Clear();
                    foreach (var (p, o, result) in frontier)
                    {
                        ulong moves = Bitboard.Moves(p, o);
                        if (moves == 0)
                        {
                            // A pass is no position of its own for the labels: the other side moves on.
                            if (Bitboard.Moves(o, p) != 0)
                            {
                                Expand(o, p, (sbyte)-result, next);
                            }

                            continue;
                        }

                        Expand(p, o, result, next);
                    }

                    foreach (var (p, o, result) in next)
                    {
                        if (written < limit && seen.Add(Bitboard.Canonical(p, o)) && Bitboard.Moves(p, o) != 0)
                        {
                            ChildPositions.WriteRecord(file, record, p, o, 0, DataGenerator.Unlabelled | DataGenerator.NoGame, result, Bitboard.Count(~(p | o)));
                            written++;
                        }
                    }

                    (frontier, next) = (next, frontier);
                }
            }
        }

        Console.WriteLine(FormattableString.Invariant($"lopsided: {written} positions up to {plies} plies on from {sources.Count} lopsided ones"));
        return 0;
    }

    /// <summary>Where one side has few stones and at most a quarter of them.</summary>
    public static bool Lopsided(ulong p, ulong o)
    {
        int fewer = Math.Min(Bitboard.Count(p), Bitboard.Count(o));
        return fewer <= WipeOuts.FewStones && 4 * fewer <= Bitboard.Count(p | o);
    }

    private static void Expand(ulong p, ulong o, sbyte result, List<(ulong, ulong, sbyte)> into)
    {
        for (ulong m = Bitboard.Moves(p, o); m != 0; m &= m - 1)
        {
            int sq = BitOperations.TrailingZeroCount(m);
            ulong f = Bitboard.Flips(p, o, sq);
            into.Add((o & ~f, p | f | (1UL << sq), (sbyte)-result));
        }
    }
}
