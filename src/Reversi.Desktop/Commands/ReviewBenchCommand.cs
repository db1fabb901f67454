using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Reversi.Teacher;

namespace Reversi.Desktop.Commands;

/// <summary>
/// `reversi review-bench [--games N] [--threads T] [--seed S] [--agreement N] [--deep D]`: times the
/// teacher's review of whole games (played by the teacher at depth 2 with a random move now and then,
/// so there are mistakes to find), and with --agreement compares the review's midgame square with a
/// deeper search on that many positions of those games.
/// </summary>
public static class ReviewBenchCommand
{
    public static Command Create()
    {
        var command = new Command("review-bench", "time the teacher's review of whole games, and how often its midgame square agrees with a deeper search")
        {
            OptionValues.Int("--games", "N", "how many games to review", 5, min: 1),
            OptionValues.Int("--threads", "T", "worker threads of each review", 4, min: 1),
            OptionValues.Int("--seed", "S", "seed of the games", 1),
            OptionValues.Int("--agreement", "N", "midgame positions to compare with the deeper search (0: none)", 0, min: 0),
            OptionValues.Int("--deep", "D", "depth of the search the review is compared with", 14, min: 2),
        };
        command.SetAction(r => Run(r.GetValue<int>("--games"), r.GetValue<int>("--threads"), r.GetValue<int>("--seed"),
            r.GetValue<int>("--agreement"), r.GetValue<int>("--deep"), Console.Out));
        return command;
    }

    public static int Run(int games, int threads, int seed, int agreement, int deep, TextWriter output)
    {
        var rng = new Random(seed);
        // One pool for the run, as the game keeps one for its reviews.
        var options = new GameAnalysisOptions { Threads = threads, Engines = new TeacherEnginePool(threads) };
        var times = new List<double>();
        var midgame = new List<TeacherBoard>();
        int plies = 0;
        for (int g = 0; g < games || midgame.Count < agreement; g++)
        {
            var (squares, boards) = PlayGame(rng);
            midgame.AddRange(boards.Where(b => b.EmptyCount > options.ExactEmpties && b.Moves != 0));
            if (g >= games) continue;
            long t0 = Stopwatch.GetTimestamp();
            var review = GameAnalysis.Analyze(squares, true, options);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            times.Add(ms);
            plies += squares.Count;
            var worst = review.WorstMoves(null, 1);
            var worstText = worst.Count > 0 ? FormattableString.Invariant($"{worst[0] + 1} (-{review.Moves[worst[0]].Loss:F1} discs)") : "none";
            output.WriteLine(FormattableString.Invariant($"game {g + 1}: {squares.Count} moves reviewed in {ms:F0} ms; worst move {worstText}"));
        }
        times.Sort();
        output.WriteLine(FormattableString.Invariant(
            $"review of a game on {threads} threads: median {times[times.Count / 2]:F0} ms, worst {times[^1]:F0} ms ({plies / (double)games:F1} moves a game, depth {options.MinDepth}, exact from {options.ExactEmpties} empties)"));

        if (agreement > 0)
        {
            // Evenly over the positions gathered, so every stage of the game is in the sample.
            var sample = Enumerable.Range(0, agreement).Select(i => midgame[(int)((long)i * midgame.Count / agreement)]).ToArray();
            int same = 0;
            long t0 = Stopwatch.GetTimestamp();
            Parallel.ForEach(sample, new ParallelOptions { MaxDegreeOfParallelism = threads },
                () => new TeacherEngine(options.TableBits) { ExactEmpties = options.ExactEmpties },
                (board, _, engine) =>
                {
                    var shallow = engine.Search(board, options.MinDepth);
                    var deeper = engine.Search(board, deep);
                    if (shallow.Square == deeper.Square) Interlocked.Increment(ref same);
                    return engine;
                },
                _ => { });
            output.WriteLine(FormattableString.Invariant(
                $"depth {options.MinDepth} square equals depth {deep} square on {same} of {agreement} midgame positions ({100.0 * same / agreement:F1} %), {Stopwatch.GetElapsedTime(t0).TotalSeconds:F0} s"));
        }
        return 0;
    }

    /// <summary>A game by the teacher at depth 2 that plays a random square one move in eight.</summary>
    private static (List<int> Squares, List<TeacherBoard> Boards) PlayGame(Random rng)
    {
        var engine = new TeacherEngine(16);
        var board = TeacherBoard.Start;
        var squares = new List<int>();
        var boards = new List<TeacherBoard>();
        while (!board.IsOver)
        {
            if (board.MustPass)
            {
                board = board.Play(Bitboard.Pass);
                continue;
            }
            boards.Add(board);
            int s = squares.Count < 4 || rng.Next(8) == 0 ? board.RandomMove(rng) : engine.Search(board, 2).Square;
            squares.Add(s);
            board = board.Play(s);
        }
        return (squares, boards);
    }
}
