using System.Collections.Concurrent;
using System.Diagnostics;

namespace Reversi.Teacher.Arena;

/// <summary>
/// Plays games between two players and writes their positions, not labelled yet, for
/// `reversi-teacher label`: the positions Sensei meets against the classic levels (greedy play
/// makes positions the teacher's own games never reach) and the ones its own search plays into.
///
/// Every position of a game where one side has few stones is kept; of the others a given
/// percentage, drawn at random. Positions are deduplicated under the eight symmetries.
/// Records use the layout of the teacher's data files (150 bytes, see DataGenerator.cs in
/// tools/Reversi.Teacher.Cli) with flag 8 (not labelled) or 2 (a pass), and the game's final margin.
/// </summary>
internal sealed class GameRecorder
{
    private const int RecordSize = 150;
    private const byte PassPosition = 2;
    private const byte Unlabelled = 8;

    private readonly ConcurrentDictionary<(ulong, ulong), byte> seen = new();

    public required string First { get; init; }

    public required string Second { get; init; }

    public int Games { get; init; } = 1000;

    public int Workers { get; init; } = 1;

    public int Seed { get; init; } = 1;

    /// <summary>Random opening plies: each game draws 0 to this many.</summary>
    public int OpeningPlies { get; init; } = 8;

    /// <summary>Percentage of a teacher player's moves that are random instead.</summary>
    public int NoisePercent { get; init; }

    /// <summary>Percentage of the positions kept where neither side has few stones.</summary>
    public int KeepPercent { get; init; } = 100;

    /// <summary>A side has few stones when it has at most this share of the stones on the board (or 4).</summary>
    public double FewShare { get; init; } = 0.25;

    public int Run(string path)
    {
        var sw = Stopwatch.StartNew();
        long next = -1, written = 0, played = 0, firstWins = 0, wipeouts = 0;
        string tmp = path + ".tmp";
        using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            var threads = new List<Thread>();
            for (int w = 0; w < Workers; w++)
            {
                int worker = w;
                var t = new Thread(() =>
                {
                    var rng = new Random(Seed * 7919 + worker);
                    var a = global::Arena.MakePlayer(First, Seed * 100 + 50 + worker, out var netA);
                    var b = global::Arena.MakePlayer(Second, Seed * 100 + worker, out var netB);
                    var positions = new List<TeacherBoard>();
                    try
                    {
                        long g;
                        while ((g = Interlocked.Increment(ref next)) < Games)
                        {
                            bool firstBlack = g % 2 == 0;
                            var board = TeacherBoard.RandomPosition(rng, rng.Next(OpeningPlies + 1));
                            positions.Clear();
                            while (!board.IsOver)
                            {
                                positions.Add(board);
                                if (board.Moves == 0)
                                {
                                    board = board.Play(Bitboard.Pass);
                                    continue;
                                }

                                var mover = board.BlackToMove == firstBlack ? a : b;
                                int square = mover is TeacherPlayer && rng.Next(100) < NoisePercent
                                    ? board.RandomMove(rng)
                                    : mover.Choose(board);
                                board = board.Play(square);
                            }

                            int blackMargin = board.FinalScore() * (board.BlackToMove ? 1 : -1);
                            int firstMargin = firstBlack ? blackMargin : -blackMargin;
                            if (firstMargin > 0)
                            {
                                Interlocked.Increment(ref firstWins);
                            }

                            if (Bitboard.Count(firstBlack ? board.BlackStones : board.WhiteStones) == 0)
                            {
                                Interlocked.Increment(ref wipeouts);
                            }

                            var buffer = new List<byte>();
                            foreach (var p in positions)
                            {
                                if (!Keep(p, rng) || !seen.TryAdd(Bitboard.Canonical(p.Player, p.Opponent), 0))
                                {
                                    continue;
                                }

                                buffer.AddRange(Encode(p, p.BlackToMove ? blackMargin : -blackMargin));
                            }

                            lock (file)
                            {
                                file.Write(buffer.ToArray());
                            }

                            Interlocked.Add(ref written, buffer.Count / RecordSize);
                            long done = Interlocked.Increment(ref played);
                            if (done % 500 == 0)
                            {
                                double s = sw.Elapsed.TotalSeconds;
                                Console.WriteLine(FormattableString.Invariant($"games {done}/{Games}  positions {Interlocked.Read(ref written)}  {s / 60:F1} min  {(Games - done) * s / done / 60:F1} min left"));
                            }
                        }
                    }
                    finally
                    {
                        netA?.Dispose();
                        netB?.Dispose();
                    }
                });
                threads.Add(t);
                t.Start();
            }

            threads.ForEach(t => t.Join());
        }

        // Complete files only: a stopped run leaves no file that looks finished.
        File.Move(tmp, path, true);
        Console.WriteLine(FormattableString.Invariant($"play {First} vs {Second}: {played} games, {First} won {firstWins} ({100.0 * firstWins / Math.Max(1, played):F1} %), ") +
            FormattableString.Invariant($"{First} wiped out {wipeouts} times; {written} positions in {sw.Elapsed.TotalMinutes:F1} min"));
        return 0;
    }

    private bool Keep(TeacherBoard b, Random rng)
    {
        int own = Bitboard.Count(b.Player), opp = Bitboard.Count(b.Opponent);
        int few = Math.Max(4, (int)(FewShare * (own + opp)));
        return Math.Min(own, opp) <= few || rng.Next(100) < KeepPercent;
    }

    private static byte[] Encode(TeacherBoard b, int margin)
    {
        var r = new byte[RecordSize];
        BitConverter.TryWriteBytes(r.AsSpan(0, 8), b.Player);
        BitConverter.TryWriteBytes(r.AsSpan(8, 8), b.Opponent);
        for (int i = 0; i <= 64; i++)
        {
            BitConverter.TryWriteBytes(r.AsSpan(16 + 2 * i, 2), i < 64 ? short.MinValue : (short)0);
        }

        r[146] = (byte)Bitboard.Pass;
        r[147] = b.Moves == 0 ? PassPosition : Unlabelled;
        r[148] = (byte)(sbyte)margin;
        r[149] = (byte)b.EmptyCount;
        return r;
    }
}
