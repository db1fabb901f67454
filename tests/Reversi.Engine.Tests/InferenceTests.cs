namespace Reversi.Engine.Tests;

public sealed class InferenceTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("reversi-inference").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static float[] Ramp(int n, float step) => Enumerable.Range(0, n).Select(k => k * step).ToArray();

    [Fact]
    public void RunsTheNetworkOnBoundBuffersAndReadsOutputsByName()
    {
        // Output names chosen so that alphabetical order would differ from the model's order.
        var b = Ramp(65, 0.01f);
        var v = Ramp(64, 0.01f);
        var path = TinyOnnx.Write(Path.Combine(dir, "m.onnx"), new float[64 * 65], b, v, policyName: "zpolicy", valueName: "avalue");
        var backend = new OnnxInferenceBackend();
        using var model = backend.Load(new ModelAsset(path));
        Assert.Equal(["zpolicy", "avalue"], model.OutputNames);
        using var worker = backend.CreateWorker(model);

        double expected = 0;
        using (var input = TensorFloat.Nhwc(8, 8, 1))
        {
            input[input.IndexNhwc(0, 2, 5, 0)] = 1;   // flat 21
            input[input.IndexNhwc(0, 6, 1, 0)] = -1;  // flat 49
            expected = Math.Tanh(21 * 0.01 - 49 * 0.01);
            worker.Execute(input);
        }
        var policy = worker.PeekOutput("zpolicy");
        Assert.Equal(65, policy.Length);
        double sum = 0;
        for (int k = 0; k < 65; k++) sum += Math.Exp(policy[k]);
        Assert.Equal(1.0, sum, 5);
        Assert.Equal(0.64f, policy[64] - policy[0], 4);
        Assert.Equal(expected, worker.PeekOutput("avalue")[0], 5);

        // A second run writes into the same output tensors.
        var input2 = TensorFloat.Nhwc(8, 8, 1);
        input2[63] = 1;
        worker.Execute(input2);
        Assert.Same(policy, worker.PeekOutput("zpolicy"));
        Assert.Equal(Math.Tanh(0.63), worker.PeekOutput("avalue")[0], 5);
        Assert.Throws<KeyNotFoundException>(() => worker.PeekOutput("nope"));
    }

    [Fact]
    public void MissingOrUnreadableFilesFailWithTheirName()
    {
        var backend = new OnnxInferenceBackend();
        var missing = Path.Combine(dir, "absent.onnx");
        var e1 = Assert.Throws<ModelLoadException>(() => backend.Load(new ModelAsset(missing)));
        Assert.Contains(missing, e1.Message);

        var junk = Path.Combine(dir, "junk.onnx");
        File.WriteAllText(junk, "not a model");
        var e2 = Assert.Throws<ModelLoadException>(() => backend.Load(new ModelAsset(junk)));
        Assert.Contains(junk, e2.Message);
    }

    [Fact]
    public void AnAssetThatIsNowhereKeepsThePathBesideTheExecutable()
    {
        var asset = ModelAsset.FromAssets("no-such-model-file.onnx");
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets", "no-such-model-file.onnx"), asset.Path);
        Assert.Equal("no-such-model-file.onnx", asset.FileName);
    }
}
