using Reversi.Engine;

namespace Reversi.Game.Tests.Sensei;

/// <summary>A network that answers fixed priors (as log-probabilities) and a fixed value.</summary>
public sealed class FakeNetwork : IInferenceBackend, IModel, IWorker
{
    private readonly TensorFloat policy;
    private readonly TensorFloat value = new([1, 1]);

    private readonly float? fixedValue;

    /// <summary>Without a fixed value each position gets its own, so means rarely cancel to exactly 0.</summary>
    public FakeNetwork(float[]? priors = null, float? v = null, int policyLength = 65, int[]? inputShape = null)
    {
        policy = new TensorFloat([1, Math.Max(policyLength, 65)]);
        PolicyLength = policyLength;
        InputShape = inputShape ?? [1, 8, 8, 1];
        SetPriors(priors ?? Enumerable.Repeat(1f, 65).ToArray());
        fixedValue = v;
    }

    public int Runs { get; private set; }
    public List<float[]> Inputs { get; } = new();
    public bool Fail { get; set; }

    public string InputName => "x";
    public IReadOnlyList<int> InputShape { get; }
    public int PolicyLength { get; }
    public IReadOnlyList<string> OutputNames { get; } = ["policy", "value"];

    public void SetPriors(float[] priors)
    {
        for (int k = 0; k < 65; k++) policy[k] = MathF.Log(priors[k]);
    }

    /// <summary>Sets the policy output as the network answers it (log-probabilities), NaN and infinities included.</summary>
    public void SetLogits(float[] logits)
    {
        for (int k = 0; k < 65; k++) policy[k] = logits[k];
    }

    /// <summary>The value output until the next run (a run sets it again unless the value is fixed).</summary>
    public void SetValue(float v) => value[0] = v;

    public IModel Load(ModelAsset asset) => Fail ? throw new ModelLoadException("Model file not found: " + asset.Path) : this;
    public IWorker CreateWorker(IModel model) => this;

    public void Execute(TensorFloat input)
    {
        Runs++;
        Inputs.Add(input.Data[..64]);
        if (fixedValue is { } v)
        {
            value[0] = v;
            return;
        }
        uint h = 2166136261;
        for (int k = 0; k < 64; k++) h = (h ^ (uint)(input[k] + 2)) * 16777619;
        value[0] = (h % 100003) / 100003f * 1.6f - 0.8f + 1e-4f;
    }

    public TensorFloat PeekOutput(string name) => name switch
    {
        "policy" => PolicyLength >= 65 ? policy : new TensorFloat([1, PolicyLength]),
        "value" => value,
        _ => throw new KeyNotFoundException(name),
    };

    public void Dispose() { }

    /// <summary>A scene object with the search and a predictor wired to this network.</summary>
    public (MCTS Mcts, ONNX_predictor Predictor, MemoryLogSink Log) Build()
    {
        var scene = new Scene();
        var log = new MemoryLogSink();
        scene.Log.AddSink(log);
        scene.Services.Inference = this;
        var board = scene.CreateObject("Chessboard").AddComponent<Chessboard>();
        var predictor = SenseiScene.AttachPredictor(scene, board, new ModelAsset("assets/model.onnx"));
        return (predictor.mcts!, predictor, log);
    }
}
