using System.Globalization;
using System.Text;
using Reversi.Engine;
using Reversi.Teacher;

namespace Reversi;

/// <summary>
/// The teacher's review of a game, worked out on worker threads (never in the frame) and handed back
/// to the frame loop through the scene's main-thread queue. A finished review is kept, in memory and
/// in reviews.txt in the data folder, so a game reviewed once opens at once the next time.
/// </summary>
public sealed class GameReviewService : Behaviour
{
    public const string FileName = "reviews.txt";

    /// <summary>Worker threads of one review: half the machine's cores.</summary>
    public int threads = GameAnalysisOptions.DefaultThreads;

    /// <summary>Reviews kept in the file; the oldest leave first.</summary>
    public int keep = 100;

    /// <summary>Off for a scene that must leave the data folder alone.</summary>
    public bool persistent = true;

    /// <summary>How deep the review looks (tests make it shallow).</summary>
    public GameAnalysisOptions? options;

    // Key -> the review's text, in the order they were made (the file's order).
    private readonly List<(string Key, string Text)> stored = new();
    private readonly Dictionary<string, GameAnalysis> memory = new(StringComparer.Ordinal);
    private bool loaded;
    private bool warned;
    private Job? running;
    private TeacherEnginePool? engines;

    private string FilePath => Scene.Platform.PersistentDataPath + "/" + FileName;

    /// <summary>A review in progress; <see cref="Cancel"/> drops it, and nothing of it reaches the frame after that.</summary>
    public sealed class Job
    {
        internal readonly CancellationTokenSource cancel = new();

        public string Key { get; }

        public bool IsRunning { get; internal set; } = true;

        internal Job(string key) => Key = key;

        public void Cancel()
        {
            if (!IsRunning) return;
            IsRunning = false;
            cancel.Cancel();
        }
    }

    /// <summary>The review of the game with this key, if one was made before.</summary>
    public GameAnalysis? Kept(string key)
    {
        if (memory.TryGetValue(key, out var a)) return a;
        Load();
        int i = stored.FindLastIndex(s => s.Key == key);
        if (i < 0 || GameAnalysis.Parse(stored[i].Text) is not { } parsed) return null;
        memory[key] = parsed;
        return parsed;
    }

    /// <summary>Keeps a review made elsewhere for this run only (a check scene's).</summary>
    public void Remember(string key, GameAnalysis analysis) => memory[key] = analysis;

    /// <summary>
    /// Starts the review of <paramref name="game"/>; <paramref name="progress"/> (done, total) and then
    /// <paramref name="done"/> or <paramref name="failed"/> run on the main thread, at the start of a frame.
    /// A review already running is cancelled first: one at a time.
    /// </summary>
    public Job Start(FinishedGame game, Action<int, int>? progress, Action<GameAnalysis> done, Action<string>? failed = null)
    {
        running?.Cancel();
        var job = new Job(game.Key);
        running = job;
        var squares = game.Moves.Select(c => Bitboard.Square(c.x, c.y)).ToList();
        engines ??= new TeacherEnginePool(Math.Max(1, threads));
        var opts = (options ?? new GameAnalysisOptions()) with { Threads = Math.Max(1, threads), Background = true, Engines = engines };
        var queue = Scene.MainThread;
        var token = job.cancel.Token;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Review of {squares.Count} moves started on {opts.Threads} threads."));
        // Only the latest count is worth a frame: the others are skipped.
        int lastPosted = -1;
        Task.Factory.StartNew(() =>
        {
            try
            {
                var started = System.Diagnostics.Stopwatch.StartNew();
                var analysis = GameAnalysis.Analyze(squares, game.BlackFirst, opts, (n, total) =>
                {
                    if (Interlocked.Exchange(ref lastPosted, n) == n) return;
                    queue.Post(() =>
                    {
                        if (job.IsRunning && n == Volatile.Read(ref lastPosted)) progress?.Invoke(n, total);
                    });
                }, token);
                var ms = started.Elapsed.TotalMilliseconds;
                queue.Post(() =>
                {
                    if (!job.IsRunning) return;
                    job.IsRunning = false;
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"Review of {squares.Count} moves done in {ms:F0} ms."));
                    Keep(job.Key, analysis);
                    done(analysis);
                });
            }
            catch (OperationCanceledException)
            {
                // Cancelled: the screen has moved on and wants nothing.
            }
            catch (ArgumentException e)
            {
                queue.Post(() =>
                {
                    if (!job.IsRunning) return;
                    job.IsRunning = false;
                    Log.Warning("The game cannot be reviewed: " + e.Message);
                    failed?.Invoke(e.Message);
                });
            }
        }, token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return job;
    }

    /// <summary>Cancels the review in progress, if any.</summary>
    public void CancelRunning()
    {
        running?.Cancel();
        running = null;
    }

    /// <summary>Engines kept for the next review, their tables made (none once the review screen is left).</summary>
    public int KeptEngines => engines?.Idle ?? 0;

    /// <summary>
    /// Cancels the review in progress and frees the search tables (about 24 MB a worker): the
    /// review screen is being left, and the window should not keep them.
    /// </summary>
    public void Release()
    {
        CancelRunning();
        _ = engines?.Release();
    }

    protected override void OnDestroy() => Release();

    private void Keep(string key, GameAnalysis analysis)
    {
        memory[key] = analysis;
        if (!persistent) return;
        Load();
        stored.RemoveAll(s => s.Key == key);
        stored.Add((key, analysis.ToText()));
        if (stored.Count > keep) stored.RemoveRange(0, stored.Count - keep);
        var sb = new StringBuilder();
        foreach (var (k, t) in stored) sb.Append(k).Append('\t').Append(t).Append('\n');
        try
        {
            Scene.Platform.Files.Write(FilePath, sb.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warned) Log.Warning("Reviews file " + FilePath + " could not be written (" + e.Message + "); reviews are kept until the game closes.");
            warned = true;
        }
    }

    private void Load()
    {
        if (loaded || !persistent) return;
        loaded = true;
        var content = Scene.Platform.Files.Read(FilePath, DataFiles.DocumentLimit * 4);
        if (!content.IsRead) return;
        foreach (var line in content.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int tab = line.IndexOf('\t', StringComparison.Ordinal);
            // A damaged line only costs its own review, made again when asked for.
            if (tab > 0) stored.Add((line[..tab], line[(tab + 1)..].TrimEnd('\r')));
        }
    }
}
