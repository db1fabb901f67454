using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Reversi.Teacher;

/// <summary>
/// Plays teacher games from varied openings and writes every new position with the teacher's labels.
///
/// Each game starts with a few random plies, then the teacher scores all legal moves of each position
/// (exact near the end) and plays one of them by a softmax over those scores, now and then a random
/// move, so that the games stay varied and the data also holds positions after mistakes.
/// Positions are deduplicated under the eight board symmetries across all workers.
///
/// Record layout (150 bytes, little endian):
///   u64 player stones, u64 opponent stones (side to move first; bit 8x + y),
///   i16 score[64] per square in hundredths of a stone (-32768 = not legal),
///   i16 best score, u8 best square (64 = pass), u8 flags (1 = exact, 2 = pass position, 4 = value only,
///   see ChildPositions; 8 = not labelled yet, written by `reversi-arena play` for `label`; 16 = from no
///   game, see LopsidedTree: `label` writes the teacher's score, in stones, as its final margin),
///   i8 final margin of the game for the side to move, u8 empties.
/// </summary>
internal sealed class DataGenerator
{
    public const int RecordSize = 150;

    public const byte Exact = 1;

    public const byte PassPosition = 2;

    public const byte ValueOnly = 4;

    public const byte Unlabelled = 8;

    public const byte NoGame = 16;

    private readonly ConcurrentDictionary<(ulong, ulong), byte> seen = new();
    private readonly object writeLock = new();
    private long positions;
    private long games;
    private long nextGame;

    public int Games { get; init; } = 1000;

    public int Depth { get; init; } = 6;

    public int ExactEmpties { get; init; } = 14;

    public int Workers { get; init; } = 7;

    public int Seed { get; init; } = 1;

    /// <summary>Label margin: moves further below the best get a bound only (hundredths of a stone).</summary>
    public int Margin { get; init; } = 600;

    /// <summary>Percentage of games in which one side plays like a weak player half of the time
    /// (greedy or random moves), so that the data also shows how to punish such play.</summary>
    public int WeakPercent { get; init; }

    /// <summary>Label with the hand-made evaluation the teacher had before its patterns.</summary>
    public bool Classic { get; init; }

    public void Run(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        var sw = Stopwatch.StartNew();
        var threads = new Thread[Workers];
        for (int w = 0; w < Workers; w++)
        {
            int worker = w;
            threads[w] = new Thread(() => Work(worker, file));
            threads[w].Start();
        }

        while (!threads.All(t => t.Join(10000)))
        {
            Report(sw);
        }

        Report(sw);
    }

    private void Report(Stopwatch sw)
    {
        double s = sw.Elapsed.TotalSeconds;
        Console.WriteLine(FormattableString.Invariant($"games {Interlocked.Read(ref games)}/{Games}  positions {Interlocked.Read(ref positions)}  {s:F0} s  {Interlocked.Read(ref positions) / Math.Max(1, s):F0} pos/s"));
    }

    private void Work(int worker, FileStream file)
    {
        var rng = new Random(Seed * 7919 + worker);
        var engine = Classic ? TeacherEngine.Classic(20) : new TeacherEngine(20);
        engine.ExactEmpties = ExactEmpties;
        var records = new List<(TeacherBoard Board, MoveScores? Scores)>();
        while (Interlocked.Increment(ref nextGame) <= Games)
        {
            records.Clear();
            var b = TeacherBoard.Start;

            // Opening: 0 to 12 random plies; most games get a few.
            int opening = rng.Next(3) == 0 ? rng.Next(0, 5) : rng.Next(4, 13);
            for (int i = 0; i < opening && !b.IsOver; i++)
            {
                b = b.Play(b.RandomMove(rng));
            }

            // How sharply this game follows the teacher (softmax temperature, hundredths of a stone).
            double temperature = 40 + rng.NextDouble() * 160;
            double randomRate = rng.NextDouble() * 0.06;
            int weakSide = rng.Next(100) < WeakPercent ? rng.Next(2) : -1;
            while (!b.IsOver)
            {
                if (b.Moves == 0)
                {
                    records.Add((b, null));
                    b = b.Play(Bitboard.Pass);
                    continue;
                }

                if (!seen.TryAdd(Canonical(b), 0))
                {
                    // Known position: move on with a quick choice and no label.
                    var quick = engine.Search(b, 2);
                    b = b.Play(rng.NextDouble() < 0.3 ? b.RandomMove(rng) : quick.Square);
                    continue;
                }

                var scores = engine.ScoreMoves(b, Depth, Margin);
                records.Add((b, scores));
                int move;
                if (weakSide == (b.BlackToMove ? 0 : 1) && rng.Next(2) == 0)
                {
                    move = rng.Next(2) == 0 ? GreedyMove(b, rng) : b.RandomMove(rng);
                }
                else
                {
                    move = rng.NextDouble() < randomRate ? b.RandomMove(rng) : Softmax(scores, temperature, rng);
                }

                b = b.Play(move);
            }

            // Final margin from Black's view, then per record from its side to move.
            int final = b.FinalScore() * (b.BlackToMove ? 1 : -1);
            var buffer = new byte[records.Count * RecordSize];
            int n = 0;
            foreach (var (board, scores) in records)
            {
                int result = board.BlackToMove ? final : -final;
                Encode(buffer.AsSpan(n * RecordSize, RecordSize), board, scores, result);
                n++;
            }

            lock (writeLock)
            {
                file.Write(buffer, 0, n * RecordSize);
            }

            Interlocked.Add(ref positions, n);
            Interlocked.Increment(ref games);
        }
    }

    private static void Encode(Span<byte> r, TeacherBoard b, MoveScores? s, int result)
    {
        BitConverter.TryWriteBytes(r[0..8], b.Player);
        BitConverter.TryWriteBytes(r[8..16], b.Opponent);
        EncodeLabels(r, s);
        r[148] = (byte)(sbyte)result;
        r[149] = (byte)b.EmptyCount;
    }

    /// <summary>Writes the teacher's scores, best move and flags of a record (null: a pass position).</summary>
    public static void EncodeLabels(Span<byte> r, MoveScores? s)
    {
        for (int i = 0; i < 64; i++)
        {
            int v = s == null || s.Scores[i] == TeacherEngine.NoScore ? short.MinValue : Math.Clamp(s.Scores[i], -32000, 32000);
            BitConverter.TryWriteBytes(r.Slice(16 + 2 * i, 2), (short)v);
        }

        BitConverter.TryWriteBytes(r[144..146], (short)Math.Clamp(s?.BestScore ?? 0, -32000, 32000));
        r[146] = (byte)(s?.BestSquare ?? Bitboard.Pass);
        r[147] = (byte)((s?.Exact ?? false ? Exact : 0) | (s == null ? PassPosition : 0));
    }

    private static (ulong, ulong) Canonical(TeacherBoard b) => Bitboard.Canonical(b.Player, b.Opponent);

    /// <summary>The move that turns the most stones, ties at random.</summary>
    private static int GreedyMove(TeacherBoard b, Random rng)
    {
        int best = -1, bestCount = 0, ties = 0;
        for (ulong m = b.Moves; m != 0; m &= m - 1)
        {
            int s = BitOperations.TrailingZeroCount(m);
            int n = Bitboard.Count(Bitboard.Flips(b.Player, b.Opponent, s));
            if (n > bestCount)
            {
                best = s;
                bestCount = n;
                ties = 1;
            }
            else if (n == bestCount && rng.Next(++ties) == 0)
            {
                best = s;
            }
        }

        return best;
    }

    private static int Softmax(MoveScores s, double temperature, Random rng)
    {
        double total = 0;
        Span<double> w = stackalloc double[64];
        for (int i = 0; i < 64; i++)
        {
            w[i] = s.Scores[i] == TeacherEngine.NoScore ? 0 : Math.Exp((s.Scores[i] - s.BestScore) / temperature);
            total += w[i];
        }

        double u = rng.NextDouble() * total;
        for (int i = 0; i < 64; i++)
        {
            u -= w[i];
            if (w[i] > 0 && u <= 0)
            {
                return i;
            }
        }

        return s.BestSquare;
    }
}
