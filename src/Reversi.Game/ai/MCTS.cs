using System.Globalization;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The teacher's look-ahead: a ten-simulation tree search guided by the predictor's network, over
/// canonical grids (+1 the side to move). Its statistics are keyed by the grid's text and kept for
/// the whole run, so a position met again starts from what was learned about it before.
/// </summary>
public sealed class MCTS : Behaviour
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public int numMCTSSims = 10;
    public int actionSize = 65;
    public Dictionary<string, float[]> Nsa = new();
    public Dictionary<string, int> Es = new();
    public Dictionary<string, float[]> Ps = new();
    public Dictionary<string, int> Ns = new();
    public Dictionary<string, int[]> Vs = new();
    public Dictionary<string, float[]> Qsa = new();
    public ONNX_predictor? ONNX;
    public float cpuct = 1.0f;
    public float EPS = 1e-8f;
    public readonly List<Coordinate> offsets =
    [
        new(0, -1), new(1, -1), new(1, 0), new(1, 1), new(0, 1), new(-1, 1), new(-1, 0), new(-1, -1),
    ];

    /// <summary>
    /// The tables grow with every expansion for the whole run; past this many expanded states (about
    /// 100 MB, some 150 games against a player) they start again empty, so a long session cannot run
    /// out of memory.
    /// </summary>
    public int maxStates = 50_000;

    // The search logs a great deal; lines are only built when a sink listens.
    private Log? log;

    private Log? Sink
    {
        get
        {
            log ??= Scene.Log;
            return log.Wants(LogLevel.Debug) ? log : null;
        }
    }

    /// <summary>Move probabilities at the root, indexed by action; the grid passed in is not changed.</summary>
    public float[] GetActionProb(int[,] board_orig, int temp = 1)
    {
        if (Ps.Count >= maxStates) ClearTables();
        var root = (int[,])board_orig.Clone();
        var s = StringRepresentation(board_orig);
        for (int j = 0; j < numMCTSSims; j++)
        {
            Sink?.Debug("j:" + j.ToString(Inv) + " searching...");
            Search(root);
        }

        var counts = new float[actionSize];
        if (!Nsa.TryGetValue(s, out var nsa))
        {
            nsa = new float[actionSize];
            Nsa[s] = nsa;
            Sink?.Debug("does not contain key:" + s);
        }
        for (int a = 0; a < actionSize; a++) counts[a] = nsa[a] > 0 ? nsa[a] : 0;
        Sink?.Debug("Nsa[s][0]:" + nsa[0].ToString(Inv));

        float power = 1f / temp;
        for (int a = 0; a < actionSize; a++) counts[a] = MathF.Pow(counts[a], power);
        float sum = 0;
        for (int a = 0; a < actionSize; a++) sum += counts[a];
        for (int a = 0; a < actionSize; a++) counts[a] /= sum;
        Sink?.Debug("sumCounts:" + sum.ToString(Inv));
        return counts;
    }

    private void ClearTables()
    {
        Nsa.Clear();
        Es.Clear();
        Ps.Clear();
        Ns.Clear();
        Vs.Clear();
        Qsa.Clear();
        Nsa.TrimExcess();
        Es.TrimExcess();
        Ps.TrimExcess();
        Ns.TrimExcess();
        Vs.TrimExcess();
        Qsa.TrimExcess();
    }

    /// <summary>
    /// One simulation from this grid; returns the value for the player who moved into it. It goes
    /// at most one game deep: each step places a stone or passes, a pass only where no square is
    /// legal, and two passes in a row end the game.
    /// </summary>
    public float Search(int[,] board)
    {
        var s = StringRepresentation(board);
        if (!Es.TryGetValue(s, out var ended))
        {
            ended = GetGameEnded(board, 1);
            Es[s] = ended;
            Sink?.Debug("search -> contains key -> game ended: " + ended.ToString(Inv));
        }
        if (ended != 0)
        {
            Sink?.Debug("terminal node");
            return -ended;
        }

        if (Ps.TryGetValue(s, out var ps))
        {
            var valids = Vs[s];
            int ns = Ns[s];
            Qsa.TryGetValue(s, out var qsa);
            Nsa.TryGetValue(s, out var nsa);
            float best = -9999999f;
            int chosen = 64;
            for (int a = 0; a < actionSize; a++)
            {
                if (valids[a] != 1) continue;
                float u = qsa != null && qsa[a] != 0
                    ? qsa[a] + cpuct * ps[a] * MathF.Sqrt(ns) / (1 + nsa![a])
                    : cpuct * ps[a] * MathF.Sqrt(ns + EPS);
                if (u > best)
                {
                    best = u;
                    chosen = a;
                }
            }
            // Scores that compare with nothing (NaN from a bad network) or sink below the floor
            // leave the pass chosen where a square is legal; a pass there would go round for ever.
            if (chosen == 64 && valids[64] != 1 && Array.IndexOf(valids, 1) is >= 0 and var first) chosen = first;

            var child = FlipBoard(GetNextState(board, 1, chosen));
            float v = Search(child);

            if (qsa != null && qsa[chosen] != 0)
            {
                qsa[chosen] = (v + nsa![chosen] * qsa[chosen]) / (nsa[chosen] + 1);
                nsa[chosen] += 1;
            }
            else
            {
                if (qsa == null) Qsa[s] = qsa = new float[actionSize];
                if (nsa == null) Nsa[s] = nsa = new float[actionSize];
                qsa[chosen] = v;
                nsa[chosen] = 1;
            }
            Ns[s] = ns + 1;
            return -v;
        }

        return Expand(board, s);
    }

    private float Expand(int[,] board, string s)
    {
        var predictor = ONNX ?? throw new InvalidOperationException("The search has no predictor.");
        var worker = predictor.worker ?? throw new InvalidOperationException("The predictor has no worker.");
        var names = predictor.model!.OutputNames;
        var input = GetInputTensor(board, 1);
        worker.Execute(input);
        var policy = worker.PeekOutput(names[0]);
        var value = worker.PeekOutput(names[1]);
        PrintBoard(board);

        var probs = new float[actionSize];
        var valids = new int[actionSize];
        float sum = 0;
        for (int a = 0; a < actionSize; a++)
        {
            var square = new Coordinate(a % 8, a / 8);
            if (IsPlaceable(board, square, ChessColor.Black))
            {
                valids[a] = 1;
                probs[a] = MathF.Exp(policy[a]);
                Sink?.Debug("res[" + a.ToString(Inv) + "]:" + probs[a].ToString(Inv));
                sum += probs[a];
            }
        }
        Ps[s] = probs;
        Sink?.Debug("!Ps.ContainsKey(s) -> sumPs_s:" + sum.ToString(Inv));
        if (sum > 0)
        {
            for (int a = 0; a < actionSize; a++) probs[a] /= sum;
        }
        else
        {
            sum = 0;
            for (int a = 0; a < actionSize; a++)
            {
                probs[a] += valids[a];
                sum += probs[a];
            }
            for (int a = 0; a < actionSize; a++) probs[a] /= sum;
        }
        Vs[s] = valids;
        Ns[s] = 0;

        float v = value[0];
        input.Dispose();
        policy.Dispose();
        value.Dispose();
        return -v;
    }

    /// <summary>The network input for a grid: element (0, i, j, 0) = player x board[i, j].</summary>
    public TensorFloat GetInputTensor(int[,] board, int player = 1)
    {
        var t = TensorFloat.Nhwc(8, 8, 1);
        for (int i = 0; i < 8; i++)
        {
            for (int j = 0; j < 8; j++) t[i * 8 + j] = player * board[i, j];
        }
        return t;
    }

    /// <summary>The state key: every cell in row-major order, each followed by one space.</summary>
    public static string StringRepresentation(int[,] board)
    {
        Span<char> buf = stackalloc char[board.Length * 12];
        int p = 0;
        foreach (int v in board)
        {
            if (v is >= 0 and <= 9) buf[p++] = (char)('0' + v);
            else if (v is < 0 and >= -9)
            {
                buf[p++] = '-';
                buf[p++] = (char)('0' - v);
            }
            else
            {
                v.TryFormat(buf[p..], out int w, default, Inv);
                p += w;
            }
            buf[p++] = ' ';
        }
        return new string(buf[..p]);
    }

    // --- The rules on canonical grids. Coordinate (x, y) addresses cell [y, x]. ---

    public ChessColor GetChessByCoordinate(int[,] board, Coordinate c) => board[c.y, c.x] switch
    {
        1 => ChessColor.Black,
        -1 => ChessColor.White,
        _ => ChessColor.NA,
    };

    /// <summary>The stones a stone of that colour on c would flip; the cell of c itself is not examined.</summary>
    public List<Coordinate> GetReversible(int[,] board, Coordinate c, ChessColor chessColor)
    {
        var result = new List<Coordinate>();
        CollectReversible(board, c, chessColor, result);
        return result;
    }

    private int CollectReversible(int[,] board, Coordinate c, ChessColor chessColor, List<Coordinate>? result)
    {
        int own = chessColor == ChessColor.Black ? 1 : chessColor == ChessColor.White ? -1 : 0;
        int total = 0;
        for (int d = 0; d < offsets.Count; d++)
        {
            var step = offsets[d];
            int x = c.x + step.x, y = c.y + step.y, run = 0;
            while ((uint)x <= 7 && (uint)y <= 7)
            {
                int cell = board[y, x];
                if (cell != 1 && cell != -1) break;
                if (cell == own)
                {
                    if (run > 0)
                    {
                        total += run;
                        if (result != null)
                        {
                            for (int k = 1; k <= run; k++) result.Add(new Coordinate(c.x + step.x * k, c.y + step.y * k));
                        }
                    }
                    break;
                }
                run++;
                x += step.x;
                y += step.y;
            }
        }
        return total;
    }

    /// <summary>Whether the colour may play c; logs the count of stones it would turn.</summary>
    public bool IsPlaceable(int[,] board, Coordinate c, ChessColor chessColor = ChessColor.Black)
    {
        if (c.y > 7) return false;
        if (!Coordinate.IsInBound(c)) return false;
        if (board[c.y, c.x] != 0) return false;
        int count = CollectReversible(board, c, chessColor, null);
        Sink?.Debug("reversible.Count:" + count.ToString(Inv));
        return count > 0;
    }

    /// <summary>The empty cells, in action-index order.</summary>
    public List<Coordinate> ConvertBoardToAvailableCoordinates(int[,] board)
    {
        var list = new List<Coordinate>();
        for (int i = 0; i < 8; i++)
        {
            for (int j = 0; j < 8; j++)
            {
                if (board[i, j] == 0) list.Add(new Coordinate(j, i));
            }
        }
        return list;
    }

    public List<Coordinate> GetAllValidCoordinates_sim(int[,] board, ChessColor chessColor, List<Coordinate> coordinates)
    {
        Sink?.Debug("GetAllValidCoorinates_sim");
        var result = new List<Coordinate>();
        foreach (var c in coordinates)
        {
            if (IsPlaceable(board, c, chessColor)) result.Add(c);
        }
        Sink?.Debug("cooridnates:" + result);
        return result;
    }

    /// <summary>A new grid after the move (or the pass, action 64) of player; the input is left alone.</summary>
    public int[,] GetNextState(int[,] board, int player, int action)
    {
        var next = (int[,])board.Clone();
        if ((uint)action > 63) return next;
        int x = action % 8;
        int y = (action - x) / 8;
        Sink?.Debug("action:" + action.ToString(Inv) + " xPosi:" + x.ToString(Inv) + " yPosi:" + y.ToString(Inv));
        next[y, x] = player;
        var colour = player == 1 ? ChessColor.Black : ChessColor.White;
        foreach (var f in GetReversible(next, new Coordinate(x, y), colour)) next[f.y, f.x] = player;
        return next;
    }

    /// <summary>Negates every cell in place: the other side becomes +1.</summary>
    public int[,] FlipBoard(int[,] board)
    {
        for (int i = 0; i < board.GetLength(0); i++)
        {
            for (int j = 0; j < board.GetLength(1); j++) board[i, j] = -board[i, j];
        }
        return board;
    }

    public int GetNextPlayer(int player) => -player;

    /// <summary>0 while either side can move; else 1 when player has at least as many stones, -1 when fewer.</summary>
    public int GetGameEnded(int[,] board, int player)
    {
        Sink?.Debug("board:");
        PrintBoard(board);
        var empties = ConvertBoardToAvailableCoordinates(board);
        if (GetAllValidCoordinates_sim(board, ChessColor.Black, empties).Count > 0) return 0;
        if (GetAllValidCoordinates_sim(board, ChessColor.White, empties).Count > 0) return 0;
        int mine = 0, theirs = 0;
        for (int i = 0; i < 8; i++)
        {
            for (int j = 0; j < 8; j++)
            {
                if (board[i, j] == player) mine++;
                else if (board[i, j] == -player) theirs++;
            }
        }
        return mine - theirs < 0 ? -1 : 1;
    }

    public void PrintBoard(int[,] board)
    {
        if (Sink is { } l) WriteBoard(l, board);
    }

    /// <summary>"Print Board: 8x8", then one line per first index: "j:3 000-11000".</summary>
    internal static void WriteBoard(Log l, int[,] board)
    {
        int rows = board.GetLength(0), cols = board.GetLength(1);
        l.Debug("Print Board: " + rows.ToString(Inv) + "x" + cols.ToString(Inv));
        var sb = new System.Text.StringBuilder(32);
        for (int r = 0; r < rows; r++)
        {
            sb.Clear().Append("j:").Append(r.ToString(Inv)).Append(' ');
            for (int c = 0; c < cols; c++) sb.Append(board[r, c].ToString(Inv));
            l.Debug(sb.ToString());
        }
    }
}
