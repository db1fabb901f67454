using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Reversi.Teacher;

/// <summary>The teacher's answer for a position.</summary>
/// <param name="Square">The chosen square (8 * x + y), or <see cref="Bitboard.Pass"/> when the side must pass
/// or the game is over.</param>
/// <param name="Score">From the side to move's view. When <paramref name="Exact"/> the final stone margin
/// with perfect play; otherwise the midgame evaluation in hundredths of a stone (above
/// <see cref="Evaluation.WinBonus"/> for a forced win found by the midgame search).</param>
/// <param name="Exact">True when the endgame was solved to the last move.</param>
/// <param name="Depth">The midgame depth searched, or the number of empties when exact.</param>
/// <param name="Nodes">Positions visited.</param>
public readonly record struct TeacherMove(int Square, int Score, bool Exact, int Depth, long Nodes);

/// <summary>The limits of a search for a player or a reviewer who waits on the answer.</summary>
/// <param name="Budget">Wall time for the answer; null for none, and then <paramref name="MaxDepth"/> ends it.</param>
/// <param name="MinDepth">Midgame depth searched whatever the budget.</param>
/// <param name="MaxDepth">The deepest midgame iteration.</param>
/// <param name="SolveEmpties">At or below this many empties the position is solved exactly whatever the budget.</param>
/// <param name="TrySolveEmpties">At or below this many empties the solver is tried with the time left; when it
/// does not finish in time the midgame answer stands.</param>
public sealed record TimedSearch(TimeSpan? Budget, int MinDepth = 1, int MaxDepth = 60, int SolveEmpties = 14, int TrySolveEmpties = 20);

/// <summary>Scores of every legal move of a position, as the training labels need them.</summary>
/// <param name="Scores">Per square (64 entries); <see cref="TeacherEngine.NoScore"/> for a square that is not legal.
/// A move worse than the best by more than the requested margin carries a bound just below that margin.
/// In hundredths of a stone for both kinds of search (an exact margin of 3 stones is 300).</param>
public sealed record MoveScores(int[] Scores, int BestSquare, int BestScore, bool Exact, long Nodes);

/// <summary>
/// The offline teacher: negamax alpha-beta with iterative deepening, principal-variation windows,
/// a transposition table and move ordering for the midgame, and an exact solver near the end.
/// Results depend only on the position and the depth (the table is emptied for every request),
/// so the same question always gets the same answer.
/// </summary>
/// <remarks>The table lives outside the managed heap: <see cref="Dispose"/> hands it back at once (a
/// review's tables would otherwise wait for a full collection), and an engine never disposed frees
/// it when collected. Not to be disposed while it searches.</remarks>
public sealed unsafe class TeacherEngine : IDisposable
{
    /// <summary>Marks a square without a score in <see cref="MoveScores.Scores"/>.</summary>
    public const int NoScore = int.MinValue;

    private const int Infinity = 30000;
    private const byte FlagExact = 1, FlagLower = 2, FlagUpper = 3;
    private const byte KindEndgame = 4;

    // Static order of squares: corners first, then edges, squares next to corners last.
    private static readonly int[] SquareOrder = BuildSquareOrder();

    [ThreadStatic]
    private static TeacherEngine? shared;

    private Entry* table;
    private readonly long tableBytes;
    private readonly int mask;
    private readonly PatternEvaluation? patterns;
    private byte generation;
    private long nodes;
    private CancellationToken cancel;

    // A timed search: armed only by SearchTimed, so the fixed-depth searches never look at the clock.
    private bool abortArmed;
    private long abortDeadline;

    // The root move whose exact value a review asks for, and that value.
    private int judgeSquare = -1;

    // The midgame's last plies go without the table: its lookups there cost more in cache misses than
    // they save (a review ran 15 % faster), and the entry then written is a scratch one.
    private const int MinTableDepth = 3;
    private Entry scratch;
    private int judgedScore;

    /// <param name="tableBits">The transposition table holds 2^tableBits entries of 24 bytes.</param>
    /// <remarks>Evaluates with the shipped pattern weights (the hand-made evaluation when there are none).</remarks>
    public TeacherEngine(int tableBits = 20)
        : this(tableBits, PatternEvaluation.Shipped)
    {
    }

    /// <param name="tableBits">The transposition table holds 2^tableBits entries of 24 bytes.</param>
    /// <param name="patterns">The pattern evaluation to search with; null for the hand-made
    /// <see cref="Evaluation"/> (the classic teacher).</param>
    public TeacherEngine(int tableBits, PatternEvaluation? patterns)
    {
        this.patterns = patterns;
        if (tableBits is < 10 or > 26)
        {
            throw new ArgumentOutOfRangeException(nameof(tableBits));
        }

        mask = (1 << tableBits) - 1;
        tableBytes = (long)(mask + 1) * sizeof(Entry);
        // Zeroed pages are the system's: they cost memory only once a search writes to them.
        table = (Entry*)NativeMemory.AllocZeroed((nuint)(mask + 1), (nuint)sizeof(Entry));
        GC.AddMemoryPressure(tableBytes);
    }

    ~TeacherEngine() => FreeTable();

    /// <summary>Frees the table now; the engine answers no request after that.</summary>
    public void Dispose()
    {
        FreeTable();
        GC.SuppressFinalize(this);
    }

    private void FreeTable()
    {
        var t = table;
        if (t == null)
        {
            return;
        }

        table = null;
        NativeMemory.Free(t);
        GC.RemoveMemoryPressure(tableBytes);
    }

    /// <summary>
    /// Solved positions stay in the table from one request to the next: an exact bound holds whatever
    /// asked for it, so a run of solves along one game (a review) reuses the work of the ones before.
    /// The values stay exact; among moves of equal value the square chosen may then depend on what
    /// was asked before.
    /// </summary>
    public bool KeepSolved { get; set; }

    /// <summary>The classic teacher: the hand-made evaluation, as the teacher was before its patterns.</summary>
    public static TeacherEngine Classic(int tableBits = 20) => new(tableBits, null);

    /// <summary>The table holds 2^TableBits entries.</summary>
    public int TableBits => BitOperations.PopCount((uint)mask);

    /// <summary>The pattern evaluation searched with; null for the hand-made one.</summary>
    public PatternEvaluation? Patterns => patterns;

    /// <summary>
    /// Solve exactly from this many empties down. Null keeps the default of
    /// <see cref="ExactEmptiesFor"/> for the requested depth.
    /// </summary>
    public int? ExactEmpties { get; set; }

    /// <summary>Default exact-solve threshold of the classic teacher: twice the midgame depth, at most 18 empties.</summary>
    public static int DefaultExactEmpties(int depth) => Math.Min(2 * depth, 18);

    /// <summary>
    /// Default exact-solve threshold of the pattern teacher: 8 empties more than the classic one, at
    /// most 18 (its solver orders by the evaluation and solves 16 empties in a few tens of ms).
    /// </summary>
    public static int PatternExactEmpties(int depth) => Math.Min(2 * depth + 8, 18);

    /// <summary>The exact-solve threshold this engine uses at <paramref name="depth"/>.</summary>
    public int ExactEmptiesFor(int depth) =>
        ExactEmpties ?? (patterns != null ? PatternExactEmpties(depth) : DefaultExactEmpties(depth));

    /// <summary>The best move at <paramref name="depth"/> with a per-thread engine (deterministic).</summary>
    public static TeacherMove BestMove(TeacherBoard board, int depth)
    {
        shared ??= new TeacherEngine(18);
        return shared.Search(board, depth);
    }

    /// <summary>Number of move sequences of <paramref name="depth"/> plies; a pass counts as a ply and
    /// a finished game is a leaf.</summary>
    public static long Perft(TeacherBoard board, int depth) => Perft(board.Player, board.Opponent, depth, false);

    private static long Perft(ulong p, ulong o, int depth, bool passed)
    {
        if (depth == 0)
        {
            return 1;
        }

        ulong moves = Bitboard.Moves(p, o);
        if (moves == 0)
        {
            return passed ? 1 : Perft(o, p, depth - 1, true);
        }

        if (depth == 1)
        {
            return Bitboard.Count(moves);
        }

        long total = 0;
        while (moves != 0)
        {
            int s = BitOperations.TrailingZeroCount(moves);
            moves &= moves - 1;
            ulong f = Bitboard.Flips(p, o, s);
            total += Perft(o & ~f, p | f | (1UL << s), depth - 1, false);
        }

        return total;
    }

    /// <summary>The best move at <paramref name="depth"/> plies (exact near the end).</summary>
    public TeacherMove Search(TeacherBoard board, int depth) => Search(board, depth, CancellationToken.None);

    /// <summary>
    /// As <see cref="Search(TeacherBoard, int)"/>, for a caller that may give up: a cancelled token
    /// ends the search within 1024 positions with <see cref="OperationCanceledException"/>.
    /// </summary>
    public TeacherMove Search(TeacherBoard board, int depth, CancellationToken cancellation)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        NewRequest();
        cancel = cancellation;
        ulong p = board.Player, o = board.Opponent;
        if (Bitboard.Moves(p, o) == 0)
        {
            // Nothing to choose: a pass, or the game is over.
            bool over = Bitboard.Moves(o, p) == 0;
            int score = over ? board.FinalScore() : board.EmptyCount <= Threshold(depth)
                ? -Solve(o, p, -64, 64) : -MidgameRoot(o, p, depth - 1, null).Score;
            bool exact = over || board.EmptyCount <= Threshold(depth);
            return new TeacherMove(Bitboard.Pass, score, exact, exact ? board.EmptyCount : depth, nodes);
        }

        if (board.EmptyCount <= Threshold(depth))
        {
            var (square, score) = SolveRoot(p, o, -64, 64, null, 0);
            return new TeacherMove(square, score, true, board.EmptyCount, nodes);
        }

        var (sq, sc) = MidgameRoot(p, o, depth, null);
        return new TeacherMove(sq, sc, false, depth, nodes);
    }

    /// <summary>
    /// As <see cref="Search(TeacherBoard, int, CancellationToken)"/> for a midgame position, and the value
    /// of the legal <paramref name="square"/> too, from the same search (a review's played move): the root
    /// gives that move a full window in its last iteration, where a search of its own would start
    /// from an empty table.
    /// </summary>
    public TeacherMove Search(TeacherBoard board, int depth, int square, out int squareScore, CancellationToken cancellation = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        if (!board.IsLegal(square) || board.EmptyCount <= Threshold(depth))
        {
            throw new ArgumentException("Only a legal move of a position searched in the midgame is judged.", nameof(square));
        }

        NewRequest();
        cancel = cancellation;
        judgeSquare = square;
        try
        {
            var (sq, sc) = MidgameRoot(board.Player, board.Opponent, depth, null);
            squareScore = judgedScore;
            return new TeacherMove(sq, sc, false, depth, nodes);
        }
        finally
        {
            judgeSquare = -1;
        }
    }

    /// <summary>
    /// Scores every legal move for the training labels. Moves within <paramref name="margin"/> hundredths
    /// of a stone of the best get their true score; the others a bound just below best - margin.
    /// </summary>
    public MoveScores ScoreMoves(TeacherBoard board, int depth, int margin)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        NewRequest();
        var scores = new int[64];
        Array.Fill(scores, NoScore);
        ulong p = board.Player, o = board.Opponent;
        if (Bitboard.Moves(p, o) == 0)
        {
            return new MoveScores(scores, Bitboard.Pass, 0, false, 0);
        }

        if (board.EmptyCount <= Threshold(depth))
        {
            // Exact scores are in stones; the margin and the result in hundredths.
            var (square, score) = SolveRoot(p, o, -64, 64, scores, Math.Max(1, margin / 100));
            for (int i = 0; i < 64; i++)
            {
                if (scores[i] != NoScore)
                {
                    scores[i] *= 100;
                }
            }

            return new MoveScores(scores, square, score * 100, true, nodes);
        }

        var (sq, sc) = MidgameRoot(p, o, depth, scores, margin);
        return new MoveScores(scores, sq, sc, false, nodes);
    }

    /// <summary>
    /// Iterative deepening under a time budget: depth 1, 2, ... until <see cref="TimedSearch.MinDepth"/>
    /// is done and half the budget is spent (one legal move: the first iteration past the minimum),
    /// with the exact solver when the end is near. The answer is the last finished iteration's, so
    /// running out of time mid-iteration costs nothing but that iteration. A cancelled
    /// <paramref name="token"/> stops the search within microseconds with <see cref="OperationCanceledException"/>.
    /// </summary>
    public TeacherMove SearchTimed(TeacherBoard board, TimedSearch limits, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(limits);
        ArgumentOutOfRangeException.ThrowIfLessThan(limits.MinDepth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(limits.MaxDepth, limits.MinDepth);
        token.ThrowIfCancellationRequested();
        long start = Stopwatch.GetTimestamp();
        long deadline = limits.Budget is { } budget
            ? start + (long)Math.Min(budget.TotalSeconds * Stopwatch.Frequency, long.MaxValue / 2)
            : long.MaxValue;
        ulong p = board.Player, o = board.Opponent;
        ulong moves = Bitboard.Moves(p, o);
        if (moves == 0)
        {
            if (Bitboard.Moves(o, p) == 0)
            {
                return new TeacherMove(Bitboard.Pass, board.FinalScore(), true, board.EmptyCount, 0);
            }

            // A pass: the position is worth what the other side's answer is worth, turned round.
            var reply = SearchTimed(new TeacherBoard(o, p, !board.BlackToMove), limits, token);
            return reply with { Square = Bitboard.Pass, Score = -reply.Score };
        }

        NewRequest();
        int empties = board.EmptyCount;
        cancel = token;
        abortDeadline = long.MaxValue;
        abortArmed = true;
        try
        {
            if (empties <= limits.SolveEmpties)
            {
                var (square, score) = SolveRoot(p, o, -64, 64, null, 0);
                return new TeacherMove(square, score, true, empties, nodes);
            }

            bool forced = Bitboard.Count(moves) == 1;
            bool trySolve = empties <= limits.TrySolveEmpties && limits.Budget is not null;
            int doneDepth = 0, doneSquare = BitOperations.TrailingZeroCount(moves), doneScore = 0;
            bool Next(int d, int square, int score)
            {
                (doneDepth, doneSquare, doneScore) = (d, square, score);
                if (d < limits.MinDepth)
                {
                    return true;
                }

                abortDeadline = deadline;
                long now = Stopwatch.GetTimestamp();
                if (forced)
                {
                    return false;
                }

                if (trySolve)
                {
                    // A quarter of the budget for the answer should the solver run out of time, then the solver.
                    return now - start < (deadline - start) / 4;
                }

                return now - start < (deadline - start) / 2;
            }

            try
            {
                MidgameRoot(p, o, limits.MaxDepth, null, 0, Next);
            }
            catch (SearchAborted)
            {
                token.ThrowIfCancellationRequested();
            }

            if (trySolve && !forced && Stopwatch.GetTimestamp() < deadline)
            {
                try
                {
                    var (square, score) = SolveRoot(p, o, -64, 64, null, 0);
                    return new TeacherMove(square, score, true, empties, nodes);
                }
                catch (SearchAborted)
                {
                    token.ThrowIfCancellationRequested();
                }
            }

            return new TeacherMove(doneSquare, doneScore, false, doneDepth, nodes);
        }
        finally
        {
            abortArmed = false;
        }
    }

    /// <summary>Unwinds a timed search from deep in the tree at its deadline; never leaves the engine.</summary>
    private sealed class SearchAborted : Exception
    {
    }

    private int Threshold(int depth) => ExactEmptiesFor(depth);

    private void NewRequest()
    {
        ObjectDisposedException.ThrowIf(table == null, this);
        nodes = 0;
        cancel = CancellationToken.None;
        generation++;
        if (generation == 0)
        {
            // The tag wrapped: old entries would look current again.
            NativeMemory.Clear(table, (nuint)tableBytes);
            generation = 1;
        }
    }

    // ---------------------------------------------------------------- midgame

    private (int Square, int Score) MidgameRoot(ulong p, ulong o, int depth, int[]? scores, int margin = 0, Func<int, int, int, bool>? iterationDone = null)
    {
        ulong moves = Bitboard.Moves(p, o);
        if (moves == 0)
        {
            // Only reached for the reply after a root pass.
            return (Bitboard.Pass, depth <= 0 ? Evaluate(p, o) : -MidgameRoot(o, p, depth - 1, null).Score);
        }

        if (depth <= 0)
        {
            return (Bitboard.Pass, Evaluate(p, o));
        }

        int n = 0;
        Span<int> order = stackalloc int[32];
        Span<int> keys = stackalloc int[32];
        for (ulong m = moves; m != 0; m &= m - 1)
        {
            int s = BitOperations.TrailingZeroCount(m);
            keys[n] = SquareOrder[s];
            order[n++] = s;
        }

        SortByKey(order[..n], keys[..n]);
        int bestSquare = order[0], bestScore = -Infinity;
        for (int d = 1; d <= depth; d++)
        {
            bool last = d == depth;
            int alpha = -Infinity;
            bestScore = -Infinity;
            int bestIndex = 0;
            for (int i = 0; i < n; i++)
            {
                int s = order[i];
                ulong f = Bitboard.Flips(p, o, s);
                ulong cp = o & ~f, co = p | f | (1UL << s);
                int v;
                if (last && scores != null)
                {
                    // Labels: a true score for every move near the best, a bound for the rest.
                    int floor = i == 0 ? -Infinity : bestScore - margin - 1;
                    v = -AlphaBeta(cp, co, d - 1, -Infinity, -floor);
                    scores[s] = v <= floor ? floor : v;
                }
                else if (i == 0 || (last && s == judgeSquare))
                {
                    v = -AlphaBeta(cp, co, d - 1, -Infinity, Infinity);
                    if (last && s == judgeSquare)
                    {
                        judgedScore = v;
                    }
                }
                else
                {
                    v = -AlphaBeta(cp, co, d - 1, -alpha - 1, -alpha);
                    if (v > alpha)
                    {
                        v = -AlphaBeta(cp, co, d - 1, -Infinity, -alpha);
                    }
                }

                if (v > bestScore)
                {
                    bestScore = v;
                    bestIndex = i;
                    bestSquare = s;
                }

                alpha = Math.Max(alpha, v);
            }

            // The best move leads the next iteration; the others keep their order.
            int b = order[bestIndex];
            for (int i = bestIndex; i > 0; i--)
            {
                order[i] = order[i - 1];
            }

            order[0] = b;
            if (iterationDone != null && !iterationDone(d, bestSquare, bestScore))
            {
                break;
            }
        }

        return (bestSquare, bestScore);
    }

    private int AlphaBeta(ulong p, ulong o, int depth, int alpha, int beta)
    {
        CountNode();
        if (depth <= 0)
        {
            return Evaluate(p, o);
        }

        ulong moves = Bitboard.Moves(p, o);
        if (moves == 0)
        {
            if (Bitboard.Moves(o, p) == 0)
            {
                return Evaluation.Terminal(p, o);
            }

            // A pass counts as a ply, so the recursion always ends.
            return -AlphaBeta(o, p, depth - 1, -beta, -alpha);
        }

        bool useTable = depth >= MinTableDepth;
        ref Entry e = ref useTable ? ref table[(int)Bitboard.Hash(p, o) & mask] : ref scratch;
        int ttMove = -1;
        if (useTable && e.Generation == generation && e.P == p && e.O == o && (e.Flag & KindEndgame) == 0)
        {
            ttMove = e.Move;
            if (e.Depth >= depth)
            {
                int flag = e.Flag;
                if (flag == FlagExact
                    || (flag == FlagLower && e.Score >= beta)
                    || (flag == FlagUpper && e.Score <= alpha))
                {
                    return e.Score;
                }
            }
        }

        int n = 0;
        Span<int> order = stackalloc int[32];
        Span<int> keys = stackalloc int[32];
        for (ulong m = moves; m != 0; m &= m - 1)
        {
            int s = BitOperations.TrailingZeroCount(m);
            int key = SquareOrder[s];
            if (s == ttMove)
            {
                key = int.MaxValue;
            }
            else if (depth >= 3)
            {
                // Fastest first: replies that leave the opponent few moves are usually best.
                ulong f = Bitboard.Flips(p, o, s);
                key -= 64 * Bitboard.Count(Bitboard.Moves(o & ~f, p | f | (1UL << s)));
            }

            keys[n] = key;
            order[n++] = s;
        }

        SortByKey(order[..n], keys[..n]);
        int alpha0 = alpha, best = -Infinity, bestMove = order[0];
        for (int i = 0; i < n; i++)
        {
            int s = order[i];
            ulong f = Bitboard.Flips(p, o, s);
            ulong cp = o & ~f, co = p | f | (1UL << s);
            int v;
            if (i == 0)
            {
                v = -AlphaBeta(cp, co, depth - 1, -beta, -alpha);
            }
            else
            {
                v = -AlphaBeta(cp, co, depth - 1, -alpha - 1, -alpha);
                if (v > alpha && v < beta)
                {
                    v = -AlphaBeta(cp, co, depth - 1, -beta, -alpha);
                }
            }

            if (v > best)
            {
                best = v;
                bestMove = s;
                if (v > alpha)
                {
                    alpha = v;
                    if (alpha >= beta)
                    {
                        break;
                    }
                }
            }
        }

        if (useTable)
        {
            Store(ref e, p, o, best, bestMove, depth, best <= alpha0 ? FlagUpper : best >= beta ? FlagLower : FlagExact);
        }

        return best;
    }

    // ---------------------------------------------------------------- endgame

    private (int Square, int Score) SolveRoot(ulong p, ulong o, int alpha, int beta, int[]? scores, int margin)
    {
        ulong moves = Bitboard.Moves(p, o);
        Span<int> order = stackalloc int[32];
        int n = OrderEndgame(p, o, moves, -1, order);
        int best = -Infinity, bestSquare = order[0];
        for (int i = 0; i < n; i++)
        {
            int s = order[i];
            ulong f = Bitboard.Flips(p, o, s);
            ulong cp = o & ~f, co = p | f | (1UL << s);
            int v;
            if (scores != null)
            {
                // Labels: true scores near the best, a bound below best - margin for the rest.
                int floor = i == 0 ? -65 : best - margin - 1;
                v = -Solve(cp, co, -65, -floor);
                scores[s] = v <= floor ? floor : v;
            }
            else if (i == 0)
            {
                v = -Solve(cp, co, -beta, -alpha);
            }
            else
            {
                v = -Solve(cp, co, -alpha - 1, -alpha);
                if (v > alpha && v < beta)
                {
                    v = -Solve(cp, co, -beta, -alpha);
                }
            }

            if (v > best)
            {
                best = v;
                bestSquare = s;
            }

            if (scores == null)
            {
                alpha = Math.Max(alpha, v);
                if (alpha >= beta)
                {
                    break;
                }
            }
        }

        return (bestSquare, best);
    }

    /// <summary>Exact final margin (empties to the winner) within the window.</summary>
    private int Solve(ulong p, ulong o, int alpha, int beta)
    {
        CountNode();
        ulong empty = ~(p | o);
        int empties = Bitboard.Count(empty);
        if (empties == 1)
        {
            return LastMove(p, o, BitOperations.TrailingZeroCount(empty));
        }

        ulong moves = Bitboard.Moves(p, o);
        if (moves == 0)
        {
            if (Bitboard.Moves(o, p) == 0)
            {
                return new TeacherBoard(p, o, true).FinalScore();
            }

            return -Solve(o, p, -beta, -alpha);
        }

        if (empties <= 6)
        {
            // Near the end ordering costs more than it saves.
            int bestSmall = -Infinity;
            for (ulong m = moves; m != 0; m &= m - 1)
            {
                int s = BitOperations.TrailingZeroCount(m);
                ulong f = Bitboard.Flips(p, o, s);
                int v = -Solve(o & ~f, p | f | (1UL << s), -beta, -alpha);
                if (v > bestSmall)
                {
                    bestSmall = v;
                    if (v > alpha)
                    {
                        alpha = v;
                        if (alpha >= beta)
                        {
                            break;
                        }
                    }
                }
            }

            return bestSmall;
        }

        bool useTable = empties >= 10;
        ref Entry e = ref table[(int)Bitboard.Hash(p, o) & mask];
        int ttMove = -1;
        if (useTable && (e.Generation == generation || KeepSolved) && e.P == p && e.O == o && (e.Flag & KindEndgame) != 0)
        {
            ttMove = e.Move;
            int flag = e.Flag & 3;
            if (flag == FlagExact
                || (flag == FlagLower && e.Score >= beta)
                || (flag == FlagUpper && e.Score <= alpha))
            {
                return e.Score;
            }
        }

        Span<int> order = stackalloc int[32];
        int n = OrderEndgame(p, o, moves, ttMove, order);
        int alpha0 = alpha, best = -Infinity, bestMove = order[0];
        for (int i = 0; i < n; i++)
        {
            int s = order[i];
            ulong f = Bitboard.Flips(p, o, s);
            ulong cp = o & ~f, co = p | f | (1UL << s);
            int v;
            if (i == 0)
            {
                v = -Solve(cp, co, -beta, -alpha);
            }
            else
            {
                v = -Solve(cp, co, -alpha - 1, -alpha);
                if (v > alpha && v < beta)
                {
                    v = -Solve(cp, co, -beta, -alpha);
                }
            }

            if (v > best)
            {
                best = v;
                bestMove = s;
                if (v > alpha)
                {
                    alpha = v;
                    if (alpha >= beta)
                    {
                        break;
                    }
                }
            }
        }

        if (useTable)
        {
            byte flag = best <= alpha0 ? FlagUpper : best >= beta ? FlagLower : FlagExact;
            Store(ref e, p, o, best, bestMove, empties, (byte)(flag | KindEndgame));
        }

        return best;
    }

    /// <summary>Margin when one empty square is left.</summary>
    private static int LastMove(ulong p, ulong o, int square)
    {
        int diff = Bitboard.Count(p) - Bitboard.Count(o);
        int f = Bitboard.Count(Bitboard.Flips(p, o, square));
        if (f > 0)
        {
            return diff + 2 * f + 1;
        }

        int g = Bitboard.Count(Bitboard.Flips(o, p, square));
        if (g > 0)
        {
            return diff - 2 * g - 1;
        }

        // Nobody can play the last square: it goes to the winner.
        return diff > 0 ? diff + 1 : diff < 0 ? diff - 1 : 0;
    }

    /// <summary>
    /// Fastest-first order for the solver: few replies for the opponent, corners early; far from the
    /// end the pattern evaluation of the reply weighs in too (it cut the nodes of 18-empty solves by a
    /// fifth; the hand-made evaluation keeps the order it always had).
    /// </summary>
    private int OrderEndgame(ulong p, ulong o, ulong moves, int ttMove, Span<int> order)
    {
        const int EvalOrderEmpties = 12, EvalScale = 8;
        int n = 0;
        Span<int> keys = stackalloc int[32];
        bool useEval = patterns != null && Bitboard.Count(~(p | o)) >= EvalOrderEmpties;
        for (ulong m = moves; m != 0; m &= m - 1)
        {
            int s = BitOperations.TrailingZeroCount(m);
            ulong f = Bitboard.Flips(p, o, s);
            ulong cp = o & ~f, co = p | f | (1UL << s);
            int key = s == ttMove ? int.MaxValue
                : SquareOrder[s] / 4 - 64 * Bitboard.Count(Bitboard.Moves(cp, co)) - (useEval ? patterns!.Evaluate(cp, co) / EvalScale : 0);
            keys[n] = key;
            order[n++] = s;
        }

        SortByKey(order[..n], keys[..n]);
        return n;
    }

    // ---------------------------------------------------------------- helpers

    // The token (and a timed search's deadline) is looked at once every 1024 positions, which costs nothing measurable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void CountNode()
    {
        if ((++nodes & 0x3FF) == 0)
        {
            cancel.ThrowIfCancellationRequested();
            if (abortArmed && Stopwatch.GetTimestamp() > abortDeadline)
            {
                throw new SearchAborted();
            }
        }
    }

    /// <summary>The static evaluation this engine searches with.</summary>
    public int Evaluate(ulong p, ulong o) => patterns != null ? patterns.Evaluate(p, o) : Evaluation.Evaluate(p, o);

    private void Store(ref Entry e, ulong p, ulong o, int score, int move, int depth, byte flag)
    {
        // Always replace, except a deeper result of this request for another position.
        if (e.Generation == generation && e.Depth > depth && (e.P != p || e.O != o))
        {
            return;
        }

        e.P = p;
        e.O = o;
        e.Score = (short)Math.Clamp(score, short.MinValue, short.MaxValue);
        e.Move = (sbyte)move;
        e.Depth = (byte)depth;
        e.Flag = flag;
        e.Generation = generation;
    }

    /// <summary>Insertion sort, largest key first; stable so equal keys keep square order.</summary>
    private static void SortByKey(Span<int> items, Span<int> keys)
    {
        for (int i = 1; i < items.Length; i++)
        {
            int it = items[i], k = keys[i], j = i - 1;
            while (j >= 0 && keys[j] < k)
            {
                items[j + 1] = items[j];
                keys[j + 1] = keys[j];
                j--;
            }

            items[j + 1] = it;
            keys[j + 1] = k;
        }
    }

    private static int[] BuildSquareOrder()
    {
        var order = new int[64];
        for (int s = 0; s < 64; s++)
        {
            int x = Bitboard.X(s), y = Bitboard.Y(s);
            int ex = Math.Min(x, 7 - x), ey = Math.Min(y, 7 - y);
            order[s] = (ex, ey) switch
            {
                (0, 0) => 100,
                (1, 1) => -60,
                (0, 1) or (1, 0) => -20,
                (0, _) or (_, 0) => 10,
                (1, _) or (_, 1) => -5,
                _ => 0,
            };
        }

        return order;
    }

    private struct Entry
    {
        public ulong P;
        public ulong O;
        public short Score;
        public sbyte Move;
        public byte Depth;
        public byte Flag;
        public byte Generation;
    }
}
