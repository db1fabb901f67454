using Reversi.Teacher;

/// <summary>
/// Value-only records for positions one move away from the labelled ones.
///
/// The game's search asks the network for the value of every child of the root it tries,
/// good moves and bad ones, while the teacher games mostly show positions after good moves.
/// Every record already holds the teacher's score of each legal move, which is minus the value
/// of the position after it, so a few children per record come for free. Child records carry
/// flag 4 (no policy target) and the score of the child from its own side to move.
///
/// With <c>wipeouts</c>, every child in which the side to move can take all the other side's
/// stones at once (or, when they are few, by its next move whatever the reply) is written as
/// well, scored as that wipe-out, and up to two positions a reply further on where the same holds
/// for the other side: a bound is all the label holds for
/// such a blunder, and greedy players find these moves at once.
/// </summary>
internal static class ChildPositions
{
    public static int Run(string input, string output, int per, int seed, bool wipeouts = false)
    {
        var rng = new Random(seed);
        byte[] data = File.ReadAllBytes(input);
        int n = data.Length / DataGenerator.RecordSize;
        using var file = new FileStream(output, FileMode.Create, FileAccess.Write);
        var record = new byte[DataGenerator.RecordSize];
        var moves = new List<int>();
        long written = 0, lost = 0;
        for (int r = 0; r < n; r++)
        {
            var src = data.AsSpan(r * DataGenerator.RecordSize, DataGenerator.RecordSize);
            byte flags = src[147];
            if ((flags & (DataGenerator.PassPosition | DataGenerator.ValueOnly | DataGenerator.Unlabelled)) != 0)
            {
                continue;
            }

            ulong player = BitConverter.ToUInt64(src[0..8]);
            ulong opponent = BitConverter.ToUInt64(src[8..16]);
            moves.Clear();
            for (int sq = 0; sq < 64; sq++)
            {
                if (BitConverter.ToInt16(src.Slice(16 + 2 * sq, 2)) != short.MinValue && sq != src[146])
                {
                    moves.Add(sq);
                }
            }

            ulong lostMoves = 0;
            if (wipeouts)
            {
                int replies = 0;
                for (ulong m = Bitboard.Moves(player, opponent); m != 0; m &= m - 1)
                {
                    int sq = System.Numerics.BitOperations.TrailingZeroCount(m);
                    ulong f = Bitboard.Flips(player, opponent, sq);
                    ulong mover = player | f | (1UL << sq), next = opponent & ~f;
                    if (WipeOuts.Threatened(next, mover))
                    {
                        WriteValue(file, record, next, mover, 6400, 64, src[149] - 1, exact: true);
                        lost++;
                        lostMoves |= 1UL << sq;
                        continue;
                    }

                    // A reply that hands the wipe-out back: the same lesson from the other side.
                    for (ulong r2 = Bitboard.Moves(next, mover); r2 != 0 && replies < RepliesPerPosition; r2 &= r2 - 1)
                    {
                        int sq2 = System.Numerics.BitOperations.TrailingZeroCount(r2);
                        ulong f2 = Bitboard.Flips(next, mover, sq2);
                        ulong p2 = mover & ~f2, o2 = next | f2 | (1UL << sq2);
                        if (WipeOuts.Threatened(p2, o2))
                        {
                            WriteValue(file, record, p2, o2, 6400, 64, src[149] - 2, exact: true);
                            lost++;
                            replies++;
                        }
                    }
                }
            }

            // The best move's child is close to the next game position already; take others. Where
            // one side has few stones and at most a quarter of them, every child (those written as
            // lost above aside): telling the moves that lose everything from the ones that do not is
            // what those positions teach.
            int take = wipeouts && LopsidedTree.Lopsided(player, opponent) ? moves.Count : per;
            for (int k = 0; k < take && moves.Count > 0; k++)
            {
                int pick = rng.Next(moves.Count);
                int sq = moves[pick];
                moves.RemoveAt(pick);
                if ((lostMoves & (1UL << sq)) != 0)
                {
                    continue;
                }

                short score = BitConverter.ToInt16(src.Slice(16 + 2 * sq, 2));
                ulong f = Bitboard.Flips(player, opponent, sq);
                WriteValue(file, record, opponent & ~f, player | f | (1UL << sq), (short)-score, (sbyte)-(sbyte)src[148], src[149] - 1,
                    exact: (flags & DataGenerator.Exact) != 0);
                written++;
            }
        }

        Console.WriteLine(FormattableString.Invariant($"children: {written} value records from {n} positions")
            + (wipeouts ? FormattableString.Invariant($", {lost} that lose to a wipe-out") : ""));
        return 0;
    }

    // Positions two moves away are many; a few per labelled position keep them from crowding out the rest.
    private const int RepliesPerPosition = 2;

    /// <summary>A value-only record (score in hundredths of a stone and final margin, both for the side to move).</summary>
    private static void WriteValue(FileStream file, byte[] record, ulong player, ulong opponent, short score, sbyte result, int empties, bool exact) =>
        WriteRecord(file, record, player, opponent, score, (byte)(DataGenerator.ValueOnly | (exact ? DataGenerator.Exact : 0)), result, empties);

    /// <summary>A record with no move scores: the position, a best score, the flags, the final margin.</summary>
    public static void WriteRecord(FileStream file, byte[] record, ulong player, ulong opponent, short score, byte flags, sbyte result, int empties)
    {
        Array.Clear(record);
        BitConverter.TryWriteBytes(record.AsSpan(0, 8), player);
        BitConverter.TryWriteBytes(record.AsSpan(8, 8), opponent);
        for (int i = 0; i < 64; i++)
        {
            BitConverter.TryWriteBytes(record.AsSpan(16 + 2 * i, 2), short.MinValue);
        }

        BitConverter.TryWriteBytes(record.AsSpan(144, 2), score);
        record[146] = (byte)Bitboard.Pass;
        record[147] = flags;
        record[148] = (byte)result;
        record[149] = (byte)empties;
        file.Write(record);
    }
}
