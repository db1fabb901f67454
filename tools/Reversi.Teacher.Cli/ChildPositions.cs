using Reversi.Teacher;

/// <summary>
/// Value-only records for positions one move away from the labelled ones.
///
/// The game's search asks the network for the value of every child of the root it tries,
/// good moves and bad ones, while the teacher games mostly show positions after good moves.
/// Every record already holds the teacher's score of each legal move, which is minus the value
/// of the position after it, so a few children per record come for free. Child records carry
/// flag 4 (no policy target) and the score of the child from its own side to move.
/// </summary>
internal static class ChildPositions
{
    public static int Run(string input, string output, int per, int seed)
    {
        var rng = new Random(seed);
        byte[] data = File.ReadAllBytes(input);
        int n = data.Length / DataGenerator.RecordSize;
        using var file = new FileStream(output, FileMode.Create, FileAccess.Write);
        var record = new byte[DataGenerator.RecordSize];
        var moves = new List<int>();
        long written = 0;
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

            // The best move's child is close to the next game position already; take others.
            for (int k = 0; k < per && moves.Count > 0; k++)
            {
                int pick = rng.Next(moves.Count);
                int sq = moves[pick];
                moves.RemoveAt(pick);
                short score = BitConverter.ToInt16(src.Slice(16 + 2 * sq, 2));
                ulong f = Bitboard.Flips(player, opponent, sq);
                Array.Clear(record);
                BitConverter.TryWriteBytes(record.AsSpan(0, 8), opponent & ~f);
                BitConverter.TryWriteBytes(record.AsSpan(8, 8), player | f | (1UL << sq));
                for (int i = 0; i < 64; i++)
                {
                    BitConverter.TryWriteBytes(record.AsSpan(16 + 2 * i, 2), short.MinValue);
                }

                BitConverter.TryWriteBytes(record.AsSpan(144, 2), (short)-score);
                record[146] = (byte)Bitboard.Pass;
                record[147] = (byte)(4 | (flags & 1));
                record[148] = (byte)(sbyte)-(sbyte)src[148];
                record[149] = (byte)(src[149] - 1);
                file.Write(record);
                written++;
            }
        }

        Console.WriteLine(FormattableString.Invariant($"children: {written} value records from {n} positions"));
        return 0;
    }
}
