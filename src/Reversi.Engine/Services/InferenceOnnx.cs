using Microsoft.ML.OnnxRuntime;

namespace Reversi.Engine;

/// <summary>ONNX Runtime on the CPU: one session per model, one thread per run (small nets, low latency).</summary>
public sealed class OnnxInferenceBackend : IInferenceBackend
{
    public IModel Load(ModelAsset asset)
    {
        if (!File.Exists(asset.Path)) throw new ModelLoadException($"Model file not found: {asset.Path}");
        OnnxTelemetry.TurnOff();
        try
        {
            var options = new SessionOptions
            {
                IntraOpNumThreads = 1,
                InterOpNumThreads = 1,
                ExecutionMode = ExecutionMode.ORT_SEQUENTIAL,
                GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
            };
            return new OnnxModel(new InferenceSession(asset.Path, options), options);
        }
        catch (Exception e) when (e is OnnxRuntimeException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new ModelLoadException($"Model file unreadable: {asset.Path} ({e.Message})", e);
        }
    }

    /// <summary>Creates the worker and runs it once on zeros, so a model that cannot run fails here, not mid-game.</summary>
    public IWorker CreateWorker(IModel model)
    {
        if (model is not OnnxModel m) throw new ArgumentException("Not an ONNX Runtime model.", nameof(model));
        OnnxWorker? worker = null;
        try
        {
            worker = new OnnxWorker(m);
            worker.WarmUp();
            return worker;
        }
        catch (OnnxRuntimeException e)
        {
            worker?.Dispose();
            throw new ModelLoadException("The model cannot run: " + e.Message, e);
        }
    }
}

internal sealed class OnnxModel : IModel
{
    private readonly SessionOptions options;

    public OnnxModel(InferenceSession session, SessionOptions options)
    {
        Session = session;
        this.options = options;
        if (session.InputNames.Count != 1) throw new ModelLoadException($"Expected one model input, found {session.InputNames.Count}.");
        InputName = session.InputNames[0];
        InputShape = Fixed(session.InputMetadata[InputName].Dimensions);
        OutputNames = session.OutputNames.ToArray();
    }

    public InferenceSession Session { get; }
    public string InputName { get; }
    public IReadOnlyList<int> InputShape { get; }
    public IReadOnlyList<string> OutputNames { get; }

    /// <summary>Dimensions of a tensor with every free (batch) dimension set to 1.</summary>
    public static int[] Fixed(int[] dims) => dims.Select(d => d < 0 ? 1 : d).ToArray();

    public void Dispose()
    {
        Session.Dispose();
        options.Dispose();
    }
}

/// <summary>
/// Binds pinned buffers once: the input is copied into its buffer and every output is written by the
/// runtime straight into the array that <see cref="PeekOutput"/> hands out, so a run allocates nothing.
/// </summary>
internal sealed class OnnxWorker : IWorker
{
    private readonly OnnxModel model;
    private readonly RunOptions runOptions = new();
    private readonly string[] inputNames;
    private readonly string[] outputNames;
    private readonly TensorFloat inputBuffer;
    private readonly OrtValue inputValue;
    private readonly OrtValue[] outputValues;
    private readonly Dictionary<string, TensorFloat> outputs = new();
    private bool disposed;

    public OnnxWorker(OnnxModel model)
    {
        this.model = model;
        var session = model.Session;
        inputNames = [model.InputName];
        outputNames = model.OutputNames.ToArray();
        var inShape = OnnxModel.Fixed(session.InputMetadata[model.InputName].Dimensions);
        inputBuffer = new TensorFloat(inShape);
        inputValue = OrtValue.CreateTensorValueFromMemory(inputBuffer.Data, inShape.Select(d => (long)d).ToArray());
        outputValues = new OrtValue[outputNames.Length];
        for (int i = 0; i < outputNames.Length; i++)
        {
            var shape = OnnxModel.Fixed(session.OutputMetadata[outputNames[i]].Dimensions);
            var t = new TensorFloat(shape);
            outputs[outputNames[i]] = t;
            outputValues[i] = OrtValue.CreateTensorValueFromMemory(t.Data, shape.Select(d => (long)d).ToArray());
        }
    }

    public void Execute(TensorFloat input)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (input.Length != inputBuffer.Length)
            throw new ArgumentException($"Input has {input.Length} elements, the model takes {inputBuffer.Length}.", nameof(input));
        Array.Copy(input.Data, inputBuffer.Data, inputBuffer.Length);
        model.Session.Run(runOptions, inputNames, [inputValue], outputNames, outputValues);
    }

    internal void WarmUp()
    {
        Array.Clear(inputBuffer.Data);
        model.Session.Run(runOptions, inputNames, [inputValue], outputNames, outputValues);
    }

    public TensorFloat PeekOutput(string name)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return outputs.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"The model has no output named {name}.");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        inputValue.Dispose();
        foreach (var v in outputValues) v.Dispose();
        runOptions.Dispose();
    }
}
