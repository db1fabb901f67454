using System.Globalization;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Owns the teacher's network and answers "which square should the side to move play?" for the
/// Sensei opponent and the advice button, through the tree search.
/// </summary>
public sealed class ONNX_predictor : Behaviour
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public ModelAsset? modelSource;
    public Chessboard? chessboard;
    public IModel? model;
    public IWorker? worker;
    public MCTS? mcts;
    public int actionSize = 65;
    public int player = 1;

    /// <summary>True once the model is loaded and its worker exists; without it nothing may ask the network.</summary>
    public bool IsReady => model != null && worker != null;

    /// <summary>The network is being loaded on a worker; Sensei waits for it.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>
    /// Sensei and advice can be offered: the network is loaded, or has a file that may still load
    /// (on demand, see <see cref="ServiceRegistry.LoadModelsWhenNeeded"/>). False once loading failed.
    /// </summary>
    public bool IsAvailable => IsReady || modelSource != null && !loadFailed;

    private Log? Sink => Log.Wants(LogLevel.Debug) ? Log : null;

    private bool loadAttempted;
    private bool loadFailed;
    private bool onDemand;
    private bool destroyed;

    protected override void Awake()
    {
        if (modelSource != null) LoadModel();
    }

    /// <summary>
    /// Loads the model and creates the worker once; a failure is logged once, naming the file. Where
    /// the host loads models on demand, a model whose file is there is only noted here, and loads
    /// off the frame when first needed (<see cref="EnsureLoading"/>).
    /// </summary>
    public void LoadModel()
    {
        if (IsReady || loadAttempted || modelSource == null) return;
        if (Scene.Services.LoadModelsWhenNeeded && File.Exists(modelSource.Path))
        {
            onDemand = true;
            return;
        }
        loadAttempted = true;
        try
        {
            (model, worker) = Open(Scene.Services.Inference, modelSource);
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            Failed(e);
        }
    }

    /// <summary>Starts loading a model left for later, on a worker; the result comes back at the start of a frame.</summary>
    public void EnsureLoading()
    {
        if (!onDemand || loadAttempted || modelSource == null) return;
        loadAttempted = true;
        IsLoading = true;
        var backend = Scene.Services.Inference;
        var source = modelSource;
        var queue = Scene.MainThread;
        Log.Info("ONNX_predictor: loading the model " + source.FileName + ".");
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Task.Run(() =>
        {
            try
            {
                var (m, w) = Open(backend, source);
                var took = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                queue.Post(() =>
                {
                    Log.Info("ONNX_predictor: the model " + source.FileName + " is loaded (" + took.ToString("0", Inv) + " ms).");
                    Loaded(m, w);
                });
            }
            catch (Exception e)
            {
                // A fault that is no load failure is the frame's to report, like any other.
                var fault = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                queue.Post(() =>
                {
                    IsLoading = false;
                    if (IsLoadFailure(e)) Failed(e);
                    else fault.Throw();
                });
            }
        });
    }

    private void Loaded(IModel m, IWorker w)
    {
        IsLoading = false;
        if (destroyed)
        {
            w.Dispose();
            m.Dispose();
            return;
        }
        model = m;
        worker = w;
    }

    private (IModel Model, IWorker Worker) Open(IInferenceBackend backend, ModelAsset source)
    {
        IModel? m = null;
        IWorker? w = null;
        try
        {
            m = backend.Load(source);
            w = backend.CreateWorker(m);
            CheckContract(m, w);
            return (m, w);
        }
        catch
        {
            w?.Dispose();
            m?.Dispose();
            throw;
        }
    }

    private static bool IsLoadFailure(Exception e) =>
        e is ModelLoadException or ArgumentException or InvalidOperationException or DllNotFoundException or TypeInitializationException;

    private void Failed(Exception e)
    {
        model = null;
        worker = null;
        loadFailed = true;
        Log.Error("ONNX_predictor: could not load the model " + modelSource!.FileName + " (" + modelSource.Path + "): " + e.Message
            + " Sensei and advice are unavailable.");
    }

    /// <summary>An 8 x 8 input, a policy of at least 65 entries first and a value second; anything else would fail mid-search.</summary>
    private void CheckContract(IModel m, IWorker w)
    {
        if (m.InputShape.Aggregate(1, (a, d) => a * d) != 64)
            throw new ModelLoadException("The model's input is [" + string.Join(", ", m.InputShape.Select(d => d.ToString(CultureInfo.InvariantCulture))) + "]; the board needs [1, 8, 8, 1].");
        var names = m.OutputNames;
        if (names.Count < 2) throw new ModelLoadException("The model has " + names.Count.ToString(CultureInfo.InvariantCulture) + " output(s); a policy and a value are needed.");
        if (w.PeekOutput(names[0]).Length < actionSize) throw new ModelLoadException("The policy output " + names[0] + " has fewer than " + actionSize.ToString(CultureInfo.InvariantCulture) + " entries.");
        if (w.PeekOutput(names[1]).Length < 1) throw new ModelLoadException("The value output " + names[1] + " is empty.");
        // The loading ran the model once on an empty board: a model whose numbers are already
        // unusable there would make the search's scores meaningless.
        var policy = w.PeekOutput(names[0]);
        for (int a = 0; a < actionSize; a++)
        {
            if (!float.IsFinite(policy[a]) || policy[a] > MaxLogit)
                throw new ModelLoadException("The policy output " + names[0] + " answers " + policy[a].ToString(Inv) + " on an empty board; a usable model answers log-probabilities.");
        }
        float value = w.PeekOutput(names[1])[0];
        if (!float.IsFinite(value) || Math.Abs(value) > MaxValue)
            throw new ModelLoadException("The value output " + names[1] + " answers " + value.ToString(Inv) + " on an empty board; a usable model answers a value from -1 to 1.");
    }

    // A log-probability above this overflows once exponentiated and summed over the 65 actions.
    private const float MaxLogit = 80f;

    // Far beyond the -1 to 1 of a trained value head, well short of where the averages overflow.
    private const float MaxValue = 1000f;

    protected override void OnDestroy()
    {
        destroyed = true;
        worker?.Dispose();
        model?.Dispose();
        worker = null;
        model = null;
    }

    /// <summary>The recommended square for the side to move, or (9, 9) when there is none.</summary>
    public Coordinate GetAdvice()
    {
        Sink?.Debug("Get Advice");
        if (chessboard == null) return new Coordinate(9, 9);
        var grid = chessboard.ConvertChessboardForModel(chessboard.chesses);
        CheckPlayer();
        Sink?.Debug("board:" + grid);
        if (!IsReady || mcts == null)
        {
            EnsureLoading();
            // Never ask the search without a network: the caller treats (9, 9) as "no square".
            return new Coordinate(9, 9);
        }
        return PredictMCTS(grid);
    }

    public void CheckPlayer()
    {
        Sink?.Debug("Check player");
        if (chessboard?.SelectorPiece is not { } selector) return;
        switch (selector.chessColor)
        {
            case ChessColor.White:
                player = -1;
                break;
            case ChessColor.Black:
                player = 1;
                break;
        }
    }

    public Coordinate PredictMCTS(int[,] board)
    {
        FlipBoard(board, player);
        var probs = mcts!.GetActionProb(board, 1);
        var c = ProbsToCoordinate(probs);
        Sink?.Debug("MCTS recommendation:y:" + c.y.ToString(Inv) + " x:" + c.x.ToString(Inv));
        return c;
    }

    /// <summary>Multiplies every cell by pla in place and returns the same grid.</summary>
    public int[,] FlipBoard(int[,] board, int pla)
    {
        for (int i = 0; i < board.GetLength(0); i++)
        {
            for (int j = 0; j < board.GetLength(1); j++) board[i, j] *= pla;
        }
        return board;
    }

    /// <summary>The legal square with the largest probability; ties go to the larger index; else (9, 9).</summary>
    public Coordinate ProbsToCoordinate(float[] inputProbs)
    {
        var result = new Coordinate(9, 9);
        float best = 0;
        for (int k = 0; k < 64; k++)
        {
            int x = k / 8, y = k % 8;
            if (chessboard == null || !chessboard.IsPlaceableSimple(x, y, player)) continue;
            float p = MathF.Exp(inputProbs[k]);
            Sink?.Debug("placeable. Prob:" + p.ToString(Inv) + "inputProbs[j]: " + inputProbs[k].ToString(Inv));
            if (p >= best)
            {
                result = new Coordinate(x, y);
                best = p;
            }
        }
        return result;
    }

    /// <summary>The raw policy output (log-probabilities) for the grid seen by player.</summary>
    public float[] Predict(int[,] board)
    {
        var output = Run(board, out var input);
        var result = new float[actionSize];
        for (int k = 0; k < actionSize; k++) result[k] = output[k];
        input.Dispose();
        output.Dispose();
        return result;
    }

    /// <summary>The network's own choice without search; ties go to the smaller index.</summary>
    public Coordinate Predict_old(int[,] board)
    {
        var output = Run(board, out var input);
        var result = new Coordinate(9, 9);
        float best = 0, bestProb = 0;
        for (int k = 0; k < 64; k++)
        {
            if (chessboard == null || !chessboard.IsPlaceableSimple(k / 8, k % 8, player)) continue;
            float p = MathF.Exp(output[k]);
            if (p > best)
            {
                result = new Coordinate(k / 8, k % 8);
                best = p;
                bestProb = p;
            }
        }
        Sink?.Debug("Model Only. recommended action:" + result.x.ToString(Inv) + "," + result.y.ToString(Inv) + " prob:" + bestProb.ToString(Inv));
        input.Dispose();
        output.Dispose();
        return result;
    }

    public void PrintBoard(int[,] board)
    {
        if (Sink is { } l) MCTS.WriteBoard(l, board);
    }

    private TensorFloat Run(int[,] board, out TensorFloat input)
    {
        if (!IsReady) throw new InvalidOperationException("The model is not loaded.");
        input = TensorFloat.Nhwc(8, 8, 1);
        for (int i = 0; i < 8; i++)
        {
            for (int j = 0; j < 8; j++) input[i * 8 + j] = board[i, j] * player;
        }
        worker!.Execute(input);
        return worker.PeekOutput(model!.OutputNames[0]);
    }
}
