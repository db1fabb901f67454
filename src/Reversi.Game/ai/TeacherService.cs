using System.Diagnostics;
using System.Runtime.CompilerServices;
using Reversi.Engine;
using Reversi.Teacher;

namespace Reversi;

/// <summary>A question for the teacher: a position (the side to move is its player) and how long or deep to think.</summary>
public sealed record TeacherRequest(TeacherBoard Position, TimedSearch Limits)
{
    /// <summary>The position on the game's board, <paramref name="toMove"/> to play.</summary>
    public static TeacherRequest For(Chessboard board, ChessColor toMove, TimedSearch limits)
    {
        ulong black = 0, white = 0;
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                var c = board.chesses[x, y]?.chessColor;
                if (c == ChessColor.Black) black |= 1UL << Bitboard.Square(x, y);
                else if (c == ChessColor.White) white |= 1UL << Bitboard.Square(x, y);
            }
        }
        return new TeacherRequest(TeacherBoard.FromColours(black, white, toMove == ChessColor.Black), limits);
    }
}

/// <summary>The teacher's answer.</summary>
/// <param name="Move">The square to play; off the board when the side to move must pass or the game is over.</param>
/// <param name="Value">The final disc margin expected with best play, from the side to move's view: exact
/// when <paramref name="Exact"/>, else the evaluation's estimate.</param>
/// <param name="Depth">The midgame depth of the last finished iteration, or the empties when exact.</param>
public readonly record struct TeacherResult(Coordinate Move, double Value, int Depth, bool Exact, long Nodes, TimeSpan Elapsed);

/// <summary>
/// The game's way to the teacher engine. A request is thought about on a worker thread, never in
/// the frame; its answer comes back through the scene's main-thread queue and is dropped when the
/// token was cancelled in the meantime, so a caller that cancels (an undo, a new game, leaving the
/// screen) never hears of the old position again. At most <see cref="Workers"/> requests think at
/// once; the others wait their turn off the main thread.
/// </summary>
public sealed class TeacherService
{
    private static readonly ConditionalWeakTable<Scene, TeacherService> PerScene = new();

    // The engines of callers outside a scene (a match, a benchmark).
    private static readonly TeacherEnginePool Shared = new(Math.Max(1, Environment.ProcessorCount / 2));

    private const int TableBits = 20;

    private readonly MainThreadQueue mainThread;
    private readonly SemaphoreSlim slots;
    // Engines are big (their tables): kept between requests until the game that needs them is left.
    private readonly TeacherEnginePool engines;
    private int busy;
    private int warming;

    public TeacherService(MainThreadQueue mainThread, int workers)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        this.mainThread = mainThread;
        Workers = workers;
        slots = new SemaphoreSlim(workers, workers);
        engines = new TeacherEnginePool(workers);
    }

    /// <summary>The scene's service: half the cores (at least one), shared by everyone who asks in that scene.</summary>
    public static TeacherService For(Scene scene) =>
        PerScene.GetValue(scene, s => new TeacherService(s.MainThread, Math.Max(1, Environment.ProcessorCount / 2)));

    public int Workers { get; }

    /// <summary>Requests being thought about at this moment (a cancelled one stops counting when its search has stopped).</summary>
    public int Busy => Volatile.Read(ref busy);

    /// <summary>
    /// Thinks about <paramref name="request"/> on a worker thread; <paramref name="onResult"/> runs on
    /// the main thread at the start of a later frame, unless <paramref name="token"/> was cancelled
    /// first. A fault of the engine goes to <paramref name="onFault"/> the same way (or is rethrown in the frame).
    /// </summary>
    public void Ask(TeacherRequest request, CancellationToken token, Action<TeacherResult> onResult, Action<Exception>? onFault = null)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        Run(request, token).ContinueWith(task =>
        {
            if (task.IsCanceled || token.IsCancellationRequested) return;
            if (task.Exception is { } fault)
            {
                var inner = fault.InnerException ?? fault;
                mainThread.Post(() =>
                {
                    if (token.IsCancellationRequested) return;
                    if (onFault is null) throw new InvalidOperationException("The teacher failed on a request.", inner);
                    onFault(inner);
                });
                return;
            }
            var result = task.Result;
            mainThread.Post(() =>
            {
                if (!token.IsCancellationRequested) onResult(result);
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The same thinking as a task that completes on the worker thread (for callers outside the frame loop).</summary>
    public Task<TeacherResult> Run(TeacherRequest request, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Task.Run(async () =>
        {
            await slots.WaitAsync(token).ConfigureAwait(false);
            Interlocked.Increment(ref busy);
            try
            {
                return Think(engines, request, token);
            }
            finally
            {
                Interlocked.Decrement(ref busy);
                slots.Release();
            }
        }, token);
    }

    /// <summary>
    /// Loads the pattern weights, makes an engine and runs its search once, on a worker thread: the
    /// first answer otherwise came half a second late on a busy machine. Called as a game against
    /// Master begins, so the menu holds none of it; nothing when an engine is ready already.
    /// </summary>
    public Task Warm()
    {
        if (engines.Idle > 0 || Interlocked.Exchange(ref warming, 1) == 1) return Task.CompletedTask;
        return Task.Run(() =>
        {
            try
            {
                var engine = engines.Rent(TableBits);
                try
                {
                    engine.SearchTimed(TeacherBoard.Start, new TimedSearch(null, MinDepth: 4, MaxDepth: 4, SolveEmpties: 0, TrySolveEmpties: 0));
                }
                finally
                {
                    engines.Return(engine);
                }
            }
            finally
            {
                Volatile.Write(ref warming, 0);
            }
        });
    }

    /// <summary>Engines ready for the next request.</summary>
    public int ReadyEngines => engines.Idle;

    /// <summary>Frees the engines' tables (a search still running frees its own when it ends): the game against Master is over.</summary>
    public void Release() => _ = engines.Release();

    /// <summary>Thinks on the calling thread (a match, a benchmark); throws <see cref="OperationCanceledException"/> when cancelled.</summary>
    public static TeacherResult Think(TeacherRequest request, CancellationToken token = default) => Think(Shared, request, token);

    private static TeacherResult Think(TeacherEnginePool pool, TeacherRequest request, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(request);
        var engine = pool.Rent(TableBits);
        try
        {
            long start = Stopwatch.GetTimestamp();
            var move = engine.SearchTimed(request.Position, request.Limits, token);
            var square = move.Square is >= 0 and < 64 ? new Coordinate(Bitboard.X(move.Square), Bitboard.Y(move.Square)) : new Coordinate(-1, -1);
            return new TeacherResult(square, GameAnalysis.Discs(move), move.Depth, move.Exact, move.Nodes, Stopwatch.GetElapsedTime(start));
        }
        finally
        {
            pool.Return(engine);
        }
    }
}
