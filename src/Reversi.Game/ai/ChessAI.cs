using System.Collections;
using Reversi.Engine;
using Reversi.Teacher;
using System.Globalization;

namespace Reversi;

/// <summary>The computer opponent: its settings, the Easy, Normal and Hard move choosers, and Master's search.</summary>
public sealed class ChessAI : Behaviour
{
    public bool enableAI = true;
    public Chessboard? chessboard;
    public ChessColor chessColor = ChessColor.White;
    public DifficultyAI difficulty = DifficultyAI.Normal;
    public float delay = 1.0f;

    /// <summary>Master's time for a move in seconds of the wall clock; less when one move is forced or the end is solved.</summary>
    public float masterBudget = 1.0f;

    private bool fallbackWarned;

    // Master's search under way; cancelled when its position goes (undo, a new game, leaving the game).
    private CancellationTokenSource? thinking;

    private readonly int[,] costs =
    {
        { 90, -60, 10, 10, 10, 10, -60, 90 },
        { -60, -80, 5, 5, 5, 5, -80, -60 },
        { 10, 5, 1, 1, 1, 1, 5, 10 },
        { 10, 5, 1, 1, 1, 1, 5, 10 },
        { 10, 5, 1, 1, 1, 1, 5, 10 },
        { 10, 5, 1, 1, 1, 1, 5, 10 },
        { -60, -80, 5, 5, 5, 5, -80, -60 },
        { 90, -60, 10, 10, 10, 10, -60, 90 },
    };

    /// <summary>The opponent's move routine: choose at once, wait the think delay, then place.</summary>
    public IEnumerator MakeDecision()
    {
        if (difficulty == DifficultyAI.Master && chessboard is not null) return MasterDecision(chessboard);
        return ClassicDecision();
    }

    private IEnumerator ClassicDecision()
    {
        if (difficulty == DifficultyAI.Sensei && chessboard?.ONNX_AI is { } network)
        {
            // The network loads when first needed: Sensei thinks once it is there, and plays
            // Normal's move below if it never comes.
            network.EnsureLoading();
            while (network.IsLoading) yield return null;
        }
        var chosen = ChooseCoordinate();
        if (!Coordinate.IsInBound(chosen) && chessboard is not null && chessboard.IsValidTurn(chessColor))
        {
            // No level chosen, or Sensei without an answer: a move of Normal keeps the game going
            // instead of leaving everybody waiting. Said once until the level plays again.
            if (!fallbackWarned)
                Log.Warning("The level " + difficulty.Name() + " chose no square; the computer plays Normal's moves instead.");
            fallbackWarned = true;
            chosen = GetCoordinateNormal();
        }
        else if (Coordinate.IsInBound(chosen))
        {
            fallbackWarned = false;
        }
        yield return new WaitForSeconds(delay);
        if (Coordinate.IsInBound(chosen))
        {
            Log.Info("coordinate is in bound");
            PlaceChess(chosen);
        }
        else
        {
            Log.Info("position out of bound");
        }
    }

    /// <summary>
    /// Master in a game: the search runs on a worker thread while the frames go on (the thinking
    /// sign shows, the window stays smooth); the stone goes down when the answer is in and the think
    /// delay has passed, whichever is later.
    /// </summary>
    private IEnumerator MasterDecision(Chessboard board)
    {
        CancelThinking();
        var cts = new CancellationTokenSource();
        thinking = cts;
        double started = Time.TimeAsDouble;
        TeacherResult? answer = null;
        bool failed = false;
        TeacherService.For(Scene).Ask(TeacherRequest.For(board, chessColor, MasterLimits(masterBudget)), cts.Token,
            r => answer = r,
            e =>
            {
                failed = true;
                Log.Warning("Master could not think (" + e.Message + "); the computer plays Normal's move instead.");
            });
        while (answer is null && !failed)
        {
            // Cancelled from elsewhere: the position is gone, and so is this move.
            if (cts.IsCancellationRequested) yield break;
            yield return null;
        }
        if (thinking == cts) thinking = null;
        var chosen = answer?.Move ?? new Coordinate(-1, -1);
        if (!Coordinate.IsInBound(chosen)) chosen = GetCoordinateNormal();
        else
        {
            var a = answer!.Value;
            Log.Info(a.Exact
                ? FormattableString.Invariant($"Master: solved, value {a.Value:+0;-0;0}, {a.Elapsed.TotalMilliseconds:0} ms")
                : FormattableString.Invariant($"Master: depth {a.Depth}, value {a.Value:+0.0;-0.0;0}, {a.Elapsed.TotalMilliseconds:0} ms"));
        }
        double left = delay - (Time.TimeAsDouble - started);
        if (left > 0) yield return new WaitForSeconds((float)left);
        if (Coordinate.IsInBound(chosen))
        {
            Log.Info("coordinate is in bound");
            PlaceChess(chosen);
        }
        else
        {
            Log.Info("position out of bound");
        }
    }

    /// <summary>Whether Master's search is under way.</summary>
    public bool IsThinking => thinking is not null;

    /// <summary>Stops Master's search at once; its answer, should it still come, is dropped.</summary>
    public void CancelThinking()
    {
        thinking?.Cancel();
        thinking = null;
    }

    protected override void OnDisable() => CancelThinking();

    /// <summary>
    /// Master's limits for a budget: deepening until half the budget is spent, the solver at 16
    /// empties or fewer whatever the time, and from 20 (18 on a budget under a second) tried with
    /// the three quarters of the budget left after a quarter of deepening. At 21 and 22 empties the
    /// solver took the whole second and more, and the answer fell back on a shallow search.
    /// </summary>
    public static TimedSearch MasterLimits(float budgetSeconds) =>
        new(TimeSpan.FromSeconds(Math.Max(0, budgetSeconds)), MinDepth: 1, MaxDepth: 60, SolveEmpties: 16, TrySolveEmpties: budgetSeconds >= 1 ? 20 : 18);

    /// <summary>The square of the current level for the current board; (-1, -1) when the level has none.</summary>
    /// <remarks>Master thinks here on the calling thread, for the commands that wait on it; a game never calls this for Master.</remarks>
    public Coordinate ChooseCoordinate() => difficulty switch
    {
        DifficultyAI.Easy => GetCoordinateEasy(),
        DifficultyAI.Normal => GetCoordinateNormal(),
        DifficultyAI.Hard => GetCoordinateHard(),
        DifficultyAI.Sensei => chessboard?.ONNX_AI?.GetAdvice() ?? new Coordinate(-1, -1),
        DifficultyAI.Master => chessboard is null ? new Coordinate(-1, -1) : TeacherService.Think(TeacherRequest.For(chessboard, chessColor, MasterLimits(masterBudget))).Move,
        _ => new Coordinate(-1, -1),
    };

    public void PlaceChess(Coordinate coordinate)
    {
        LogPlace(coordinate);
        chessboard?.SpawnChess(coordinate, chessColor, true);
    }

    /// <summary>The two lines written before a stone of the opponent is placed.</summary>
    public void LogPlace(Coordinate coordinate)
    {
        Log.Info("place chess. coordinate y:" + coordinate.y.ToString(CultureInfo.InvariantCulture) + " x:" + coordinate.x.ToString(CultureInfo.InvariantCulture));
        Log.Info("chessColor:" + chessColor.Name());
    }

    public Coordinate GetCoordinateEasy()
    {
        if (chessboard is null) return new Coordinate(-1, -1);
        var valid = chessboard.GetAllValidCoordinates(chessColor);
        if (valid.Count == 0) return new Coordinate(-1, -1);
        return valid[Random.Range(valid.Count)];
    }

    public Coordinate GetCoordinateNormal()
    {
        if (chessboard is null) return new Coordinate(-1, -1);
        int best = 0;
        var candidates = new List<Coordinate>();
        foreach (var s in chessboard.availableCoordinates)
        {
            var flips = new List<Chess>();
            if (!chessboard.IsPlaceable(s, chessColor, flips)) continue;
            int n = flips.Count;
            if (n > best)
            {
                candidates.Clear();
                candidates.Add(s);
                best = n;
            }
            else if (n == best)
            {
                candidates.Add(s);
            }
        }
        if (candidates.Count == 0) return new Coordinate(-1, -1);
        return candidates[Random.Range(candidates.Count)];
    }

    public Coordinate GetCoordinateHard()
    {
        if (chessboard is null) return new Coordinate(-1, -1);
        int best = int.MinValue;
        var candidates = new List<Coordinate>();
        var flips = new List<Chess>();
        var empties = chessboard.availableCoordinates;
        foreach (var m in empties)
        {
            if (!chessboard.IsPlaceable(m, chessColor, flips)) continue;
            int score = Deepin(m, empties, chessboard.ConvertChessboard(chessboard.chesses), 1, 2);
            if (score > best)
            {
                candidates.Clear();
                candidates.Add(m);
                best = score;
            }
            else if (score == best)
            {
                candidates.Add(m);
            }
        }
        if (candidates.Count == 0) return new Coordinate(-1, -1);
        return candidates[Random.Range(candidates.Count)];
    }

    private static bool IsCorner(Coordinate c) => (c.x == 0 || c.x == 7) && (c.y == 0 || c.y == 7);

    private static bool IsCornerAdjacent(Coordinate c)
    {
        static bool Edge(int v) => v is 0 or 1 or 6 or 7;
        return Edge(c.x) && Edge(c.y) && !IsCorner(c);
    }

    /// <summary>
    /// Scores the move m on grid G: the largest value over the opponent's replies and the AI's
    /// follow-ups (replies are not minimised), with the corner rules first.
    /// </summary>
    public int Deepin(Coordinate coordinate, List<Coordinate> availableCoordinates, int[,] chesses, int depth, int maxDepth)
    {
        if (depth >= maxDepth) return 0;
        var opponent = chessColor == ChessColor.Black ? ChessColor.White : ChessColor.Black;
        int own = FlipCount(chesses, coordinate, chessColor);
        var g1 = (int[,])chesses.Clone();
        g1[coordinate.x, coordinate.y] = (int)chessColor;
        int gain = own + costs[coordinate.x, coordinate.y];

        int replies = 0, badReplies = 0;
        foreach (var s in availableCoordinates)
        {
            if (FlipCount(g1, s, opponent) == 0) continue;
            if (IsCorner(s)) return -1800;
            replies++;
            if (IsCornerAdjacent(s)) badReplies++;
        }
        if (10 * badReplies > 7 * replies) return 1400;

        int result = -10005;
        bool leaf = depth + 1 >= maxDepth;
        foreach (var s in availableCoordinates)
        {
            int lost = FlipCount(g1, s, opponent);
            if (lost == 0) continue;
            var g2 = (int[,])g1.Clone();
            g2[s.x, s.y] = (int)opponent;
            int baseValue = gain - lost - costs[s.x, s.y];
            foreach (var t in availableCoordinates)
            {
                if (FlipCount(g2, t, chessColor) == 0) continue;
                // One level above the leaves every follow-up scores 0: the first one decides.
                int value = baseValue + (leaf ? 0 : Deepin(t, availableCoordinates, g2, depth + 1, maxDepth));
                if (value > result) result = value;
                if (leaf) break;
            }
        }
        return result;
    }

    /// <summary>The number of squares GetReversible would list, without building the list.</summary>
    internal static int FlipCount(int[,] grid, Coordinate at, ChessColor color)
    {
        if (grid[at.x, at.y] >= 0) return 0;
        int c = (int)color;
        int total = 0;
        for (int d = 0; d < 8; d++)
        {
            int dx = Dx[d], dy = Dy[d];
            int x = at.x + dx, y = at.y + dy, n = 0;
            while ((uint)x <= 7 && (uint)y <= 7)
            {
                int v = grid[x, y];
                if (v < 0) { n = 0; break; }
                if (v == c) break;
                n++;
                x += dx;
                y += dy;
            }
            if ((uint)x > 7 || (uint)y > 7) n = 0;
            total += n;
        }
        return total;
    }

    private static readonly int[] Dx = { 0, 1, 1, 1, 0, -1, -1, -1 };
    private static readonly int[] Dy = { -1, -1, 0, 1, 1, 1, 0, -1 };

    /// <summary>The colour the player chose to play (NA: drawn for each game).</summary>
    public ChessColor playerColor = ChessColor.NA;

    public void SetRandomChessColor()
    {
        if (playerColor is ChessColor.Black or ChessColor.White)
        {
            chessColor = playerColor.Opposite();
            return;
        }
        int idx = Random.Range(2);
        Log.Info("selectedIdx:" + idx.ToString(CultureInfo.InvariantCulture));
        chessColor = idx == 1 ? ChessColor.Black : ChessColor.White;
    }
}
