using System.Runtime.InteropServices;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Reversi.Teacher;

/// <summary>The teacher's view of one move of a game. Values are final disc margins with best play
/// from then on, from the side that moved.</summary>
/// <param name="Square">The square played (8 * x + y).</param>
/// <param name="BlackMoved">The colour of the side that played it.</param>
/// <param name="BestSquare">The teacher's square in the position before the move.</param>
/// <param name="BestValue">The value of the position with the teacher's square.</param>
/// <param name="PlayedValue">The value after the square played; at most <paramref name="BestValue"/>.</param>
/// <param name="Exact">True when both values come from the exact solver.</param>
/// <param name="Depth">The midgame depth searched, or the empties of the position when exact.</param>
public readonly record struct MoveAnalysis(int Square, bool BlackMoved, int BestSquare, double BestValue, double PlayedValue, bool Exact, int Depth)
{
    /// <summary>The discs the move gave away against the teacher's square.</summary>
    public double Loss => BestValue - PlayedValue;

    /// <summary>The value of the position before the move for Black.</summary>
    public double BlackValue => BlackMoved ? BestValue : -BestValue;
}

/// <summary>How deep <see cref="GameAnalysis.Analyze"/> looks and how many threads it uses.</summary>
public sealed record GameAnalysisOptions
{
    /// <summary>Positions with this many empties or fewer are solved exactly.</summary>
    public int ExactEmpties { get; init; } = 20;

    /// <summary>The midgame depth every other position gets at least.</summary>
    public int MinDepth { get; init; } = 10;

    /// <summary>A midgame position searches deeper than <see cref="MinDepth"/> while the next depth
    /// is expected to end within this time; zero for exactly <see cref="MinDepth"/>.</summary>
    public TimeSpan PositionBudget { get; init; } = TimeSpan.Zero;

    /// <summary>Worker threads; the default is half the machine's cores.</summary>
    public int Threads { get; init; } = DefaultThreads;

    /// <summary>The workers yield to the rest of the machine (a game's frames): a lower scheduling priority where the system allows it.</summary>
    public bool Background { get; init; }

    /// <summary>Transposition table of each worker: 2^TableBits entries of 24 bytes.</summary>
    public int TableBits { get; init; } = 20;

    /// <summary>Where the workers borrow their engines, so that one review after another reuses the tables;
    /// null for engines of this analysis alone, freed when it ends.</summary>
    public TeacherEnginePool? Engines { get; init; }

    public static int DefaultThreads => Math.Max(1, Environment.ProcessorCount / 2);
}

/// <summary>
/// The teacher's review of a finished (or unfinished) game: for every move the teacher's square and
/// the values of both moves. A plain value, kept with the game and written as one line of text.
/// </summary>
public sealed class GameAnalysis
{
    private const string TextVersion = "a1";

    public GameAnalysis(bool blackFirst, IReadOnlyList<MoveAnalysis> moves, int finalBlackMargin)
    {
        BlackFirst = blackFirst;
        Moves = moves;
        FinalBlackMargin = finalBlackMargin;
    }

    public bool BlackFirst { get; }

    public IReadOnlyList<MoveAnalysis> Moves { get; }

    /// <summary>Black's disc margin on the last board, empties to the winner when the game ended.</summary>
    public int FinalBlackMargin { get; }

    /// <summary>The expected final margin for Black before each move, then after the last one (the final
    /// margin of a finished game): one point more than there are moves.</summary>
    /// <remarks>A midgame search favours the side to move by a few discs, so a position's own value and the
    /// value its move got from the position before (searched from the other side) are averaged: the curve
    /// then follows the game instead of zigzagging between the two sides.</remarks>
    public double[] BlackCurve()
    {
        int n = Moves.Count;
        var curve = new double[n + 1];
        double PlayedForBlack(int i) => Moves[i].BlackMoved ? Moves[i].PlayedValue : -Moves[i].PlayedValue;
        for (int i = 0; i < n; i++) curve[i] = i == 0 ? Moves[0].BlackValue : (Moves[i].BlackValue + PlayedForBlack(i - 1)) / 2;
        curve[n] = n == 0 ? 0 : PlayedForBlack(n - 1);
        return curve;
    }

    /// <summary>Indexes of the moves that lost the most discs (at least <paramref name="minLoss"/>), worst
    /// first and earlier first among equals; <paramref name="black"/> null for both sides.</summary>
    public List<int> WorstMoves(bool? black, int count, double minLoss = 1)
    {
        var picked = new List<int>();
        for (int i = 0; i < Moves.Count; i++)
        {
            if ((black is null || Moves[i].BlackMoved == black) && Moves[i].Loss >= minLoss) picked.Add(i);
        }
        picked.Sort((a, b) => Moves[b].Loss != Moves[a].Loss ? Moves[b].Loss.CompareTo(Moves[a].Loss) : a.CompareTo(b));
        if (picked.Count > count) picked.RemoveRange(count, picked.Count - count);
        return picked;
    }

    /// <summary>
    /// Analyses the game <paramref name="squares"/> (passes left out: the rules decide them) from the
    /// usual start. Every position is searched on its own, on up to <see cref="GameAnalysisOptions.Threads"/>
    /// threads, the costliest first; <paramref name="progress"/> is told (done, total) from those threads
    /// after each one. A square that is not legal throws <see cref="ArgumentException"/>; a cancelled
    /// token ends the work with <see cref="OperationCanceledException"/>.
    /// </summary>
    public static GameAnalysis Analyze(IReadOnlyList<int> squares, bool blackFirst, GameAnalysisOptions? options = null,
        Action<int, int>? progress = null, CancellationToken cancellation = default)
    {
        options ??= new GameAnalysisOptions();
        var positions = Replay(squares, blackFirst, out var last);
        int n = positions.Count;
        var best = new TeacherMove[n];
        var played = new double?[n];
        // The solved positions are one job, from the end backwards, so that each solve finds the ones
        // after it in its table; it is the longest, so it goes first. Then the midgame, from the start.
        var exact = Enumerable.Range(0, n).Where(i => positions[i].Board.EmptyCount <= options.ExactEmpties).Reverse().ToArray();
        var jobs = new List<int[]>();
        if (exact.Length > 0) jobs.Add(exact);
        jobs.AddRange(Enumerable.Range(0, n).Where(i => positions[i].Board.EmptyCount > options.ExactEmpties)
            .OrderByDescending(i => positions[i].Board.EmptyCount).Select(i => new[] { i }));
        int done = 0, taken = -1;
        progress?.Invoke(0, n);
        Exception? failure = null;
        // Own threads rather than the pool's: they run below the frame's priority and end with the work.
        var workers = new Thread[Math.Max(1, Math.Min(options.Threads, jobs.Count))];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                if (options.Background) WorkerPriority.Lower();
                var engine = options.Engines?.Rent(options.TableBits) ?? new TeacherEngine(options.TableBits);
                try
                {
                    for (int k = Interlocked.Increment(ref taken); k < jobs.Count && Volatile.Read(ref failure) is null; k = Interlocked.Increment(ref taken))
                    {
                        engine.KeepSolved = k == 0 && exact.Length > 0;
                        foreach (int i in jobs[k])
                        {
                            cancellation.ThrowIfCancellationRequested();
                            (best[i], played[i]) = AnalysePosition(engine, positions[i], options, cancellation);
                            progress?.Invoke(Interlocked.Increment(ref done), n);
                        }
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
                finally
                {
                    engine.KeepSolved = false;
                    if (options.Engines is { } pool) pool.Return(engine);
                    else engine.Dispose();
                }
            })
            {
                IsBackground = true,
                Name = "Review worker",
            };
            workers[w].Start();
        }
        foreach (var t in workers) t.Join();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        cancellation.ThrowIfCancellationRequested();

        var moves = new MoveAnalysis[n];
        for (int i = 0; i < n; i++)
        {
            var (board, square, next, passes) = positions[i];
            var b = best[i];
            double bestValue = Discs(b);
            double playedValue;
            if (square == b.Square) playedValue = bestValue;
            else if (played[i] is { } v) playedValue = v;
            else
            {
                // Exact: the position after the move is the next one analysed (or the last board).
                double after = i + 1 < n ? Discs(best[i + 1]) : next.FinalScore();
                // The next position's side is the opponent, unless the opponent had to pass.
                playedValue = passes ? after : -after;
            }
            moves[i] = new MoveAnalysis(square, board.BlackToMove, b.Square, bestValue, Math.Min(playedValue, bestValue), b.Exact, b.Depth);
        }
        int finalBlack = last.BlackToMove ? last.FinalScore() : -last.FinalScore();
        if (!last.IsOver) finalBlack = Bitboard.Count(last.BlackStones) - Bitboard.Count(last.WhiteStones);
        return new GameAnalysis(blackFirst, moves, finalBlack);
    }

    private readonly record struct Position(TeacherBoard Board, int Square, TeacherBoard Next, bool OpponentPassed);

    private static List<Position> Replay(IReadOnlyList<int> squares, bool blackFirst, out TeacherBoard last)
    {
        var board = blackFirst ? TeacherBoard.Start : new TeacherBoard(TeacherBoard.Start.Opponent, TeacherBoard.Start.Player, false);
        var positions = new List<Position>(squares.Count);
        for (int k = 0; k < squares.Count; k++)
        {
            if (board.MustPass) board = board.Play(Bitboard.Pass);
            int s = squares[k];
            if (!board.IsLegal(s) || s == Bitboard.Pass)
            {
                throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Move {k + 1} ({Bitboard.Name(s)}) is not legal."), nameof(squares));
            }
            var next = board.Play(s);
            bool passes = next.MustPass;
            positions.Add(new Position(board, s, next, passes));
            board = passes ? next.Play(Bitboard.Pass) : next;
        }
        last = board;
        return positions;
    }

    private static (TeacherMove Best, double? Played) AnalysePosition(TeacherEngine engine, Position pos, GameAnalysisOptions options, CancellationToken cancellation)
    {
        var board = pos.Board;
        if (board.EmptyCount <= options.ExactEmpties)
        {
            engine.ExactEmpties = options.ExactEmpties;
            // The played move's exact value is the next position's, found by its own job.
            return (engine.Search(board, 1, cancellation), null);
        }

        // The played move is judged inside the same search: its own search would start cold.
        var clock = Stopwatch.StartNew();
        int depth = options.MinDepth;
        engine.ExactEmpties = options.ExactEmpties;
        var best = engine.Search(board, depth, pos.Square, out int played, cancellation);
        while (options.PositionBudget > TimeSpan.Zero && depth < 30)
        {
            // Each ply costs a few times the one before; go on only if it should end in time.
            var spent = clock.Elapsed;
            if (spent * 4 > options.PositionBudget - spent) break;
            best = engine.Search(board, ++depth, pos.Square, out played, cancellation);
        }

        return (best, pos.Square == best.Square ? null : Discs(best with { Square = pos.Square, Score = played }));
    }

    /// <summary>A teacher score in discs: exact scores are discs already, midgame ones hundredths
    /// (with a bonus on a forced win or loss).</summary>
    public static double Discs(TeacherMove m)
    {
        if (m.Exact) return m.Score;
        int v = m.Score;
        if (v >= Evaluation.WinBonus) v -= Evaluation.WinBonus;
        else if (v <= -Evaluation.WinBonus) v += Evaluation.WinBonus;
        return v / 100.0;
    }

    // ---------------------------------------------------------------- text

    /// <summary>One line: "a1 B 12 f5:f6:1.25:0.50:10 ...", each move square, teacher's square, both values
    /// and the depth ("x20" when exact, with the empties).</summary>
    public string ToText()
    {
        var sb = new StringBuilder(TextVersion).Append(' ').Append(BlackFirst ? 'B' : 'W').Append(' ')
            .Append(FinalBlackMargin.ToString(CultureInfo.InvariantCulture));
        foreach (var m in Moves)
        {
            sb.Append(' ').Append(Bitboard.Name(m.Square)).Append(':').Append(Bitboard.Name(m.BestSquare)).Append(':')
                .Append(m.BestValue.ToString("0.##", CultureInfo.InvariantCulture)).Append(':')
                .Append(m.PlayedValue.ToString("0.##", CultureInfo.InvariantCulture)).Append(':')
                .Append(m.Exact ? "x" : "").Append(m.Depth.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Reads <see cref="ToText"/>; null when the text is not such a line or its moves are not a
    /// legal game.</summary>
    public static GameAnalysis? Parse(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3 || parts[0] != TextVersion || parts[1] is not ("B" or "W")
            || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var final)) return null;
        bool blackFirst = parts[1] == "B";
        var squares = new List<int>();
        var moves = new List<MoveAnalysis>();
        foreach (var token in parts.AsSpan(3))
        {
            var f = token.Split(':');
            if (f.Length != 5) return null;
            int sq = Bitboard.Parse(f[0]), bestSq = Bitboard.Parse(f[1]);
            if (sq is < 0 or >= 64 || bestSq is < 0 or >= 64) return null;
            bool exact = f[4].StartsWith('x');
            if (!double.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var bv)
                || !double.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var pv)
                || !int.TryParse(exact ? f[4][1..] : f[4], NumberStyles.None, CultureInfo.InvariantCulture, out var depth)) return null;
            squares.Add(sq);
            moves.Add(new MoveAnalysis(sq, true, bestSq, bv, pv, exact, depth));
        }
        // The colours come from the rules, so a line cannot claim a game that was not played.
        List<Position> positions;
        try
        {
            positions = Replay(squares, blackFirst, out _);
        }
        catch (ArgumentException)
        {
            return null;
        }
        for (int i = 0; i < moves.Count; i++) moves[i] = moves[i] with { BlackMoved = positions[i].Board.BlackToMove };
        return new GameAnalysis(blackFirst, moves, final);
    }
}

/// <summary>Lowers the calling thread's scheduling priority (its nice value on Linux); elsewhere nothing.</summary>
internal static class WorkerPriority
{
    private const int PrioProcess = 0;
    private const int Nice = 10;

    public static void Lower()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // On Linux a thread is a task of its own: PRIO_PROCESS with its id sets that thread alone.
            _ = SetPriority(PrioProcess, GetTid(), Nice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An older C library: the workers run at the usual priority.
        }
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int prio);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();
}
