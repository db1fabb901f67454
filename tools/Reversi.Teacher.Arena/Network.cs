using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace Reversi.Teacher.Arena;

/// <summary>The Sensei network on ONNX Runtime: one CPU session on one thread, batch 1.</summary>
internal sealed class Network : IDisposable
{
    private readonly InferenceSession session;
    private readonly string inputName;
    private readonly string policyName;
    private readonly string valueName;
    private readonly DenseTensor<float> input = new([1, 8, 8, 1]);

    public Network(string path)
    {
        // Same as the game: no device id or event store under the user's cache.
        Reversi.Engine.OnnxTelemetry.TurnOff();
        var options = new SessionOptions
        {
            IntraOpNumThreads = 1,
            InterOpNumThreads = 1,
            ExecutionMode = ExecutionMode.ORT_SEQUENTIAL,
            GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
        };
        if (Environment.GetEnvironmentVariable("REVERSI_ORT_PROFILE") is { Length: > 0 } prefix)
        {
            options.EnableProfiling = true;
            options.ProfileOutputPathPrefix = prefix;
        }

        session = new InferenceSession(path, options);
        inputName = session.InputMetadata.Keys.First();

        // The contract is by order: the first output is the policy, the second the value.
        policyName = session.OutputNames[0];
        valueName = session.OutputNames[1];
    }

    public string InputName => inputName;

    public IReadOnlyList<string> OutputNames => session.OutputNames;

    public int[] InputShape => session.InputMetadata[inputName].Dimensions;

    /// <summary>Runs the canonical grid of the side to move: 65 log-probabilities and the value.</summary>
    public (float[] Policy, float Value) Evaluate(ulong player, ulong opponent)
    {
        var buffer = input.Buffer.Span;
        for (int s = 0; s < 64; s++)
        {
            ulong bit = 1UL << s;
            buffer[s] = (player & bit) != 0 ? 1f : (opponent & bit) != 0 ? -1f : 0f;
        }

        using var results = session.Run([NamedOnnxValue.CreateFromTensor(inputName, input)], [policyName, valueName]);
        var policy = results[0].AsEnumerable<float>().ToArray();
        float value = results[1].AsEnumerable<float>().First();
        return (policy, value);
    }

    public void Dispose() => session.Dispose();
}
