namespace Reversi.Engine;

/// <summary>A model file shipped with the app, found under its assets folder.</summary>
public sealed class ModelAsset
{
    public ModelAsset(string path) => Path = path;

    /// <summary>Where the file is expected; it may be missing.</summary>
    public string Path { get; }

    public string FileName => System.IO.Path.GetFileName(Path);

    /// <summary>
    /// Resolves a file of the assets folder: next to the executable first, then in an `assets`
    /// folder of the base directory or of one of its parents (a run from a source checkout).
    /// When nothing is found the path next to the executable is kept, so the error names it.
    /// </summary>
    public static ModelAsset FromAssets(string fileName)
    {
        var baseDir = AppContext.BaseDirectory;
        var beside = System.IO.Path.Combine(baseDir, "assets", fileName);
        if (File.Exists(beside)) return new ModelAsset(beside);
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "assets", fileName);
            if (File.Exists(candidate)) return new ModelAsset(candidate);
        }
        return new ModelAsset(beside);
    }
}

/// <summary>The loaded network: its input and the names of its outputs, in the model's order.</summary>
public interface IModel : IDisposable
{
    string InputName { get; }

    /// <summary>The input's dimensions, free (batch) dimensions given as 1.</summary>
    IReadOnlyList<int> InputShape { get; }

    IReadOnlyList<string> OutputNames { get; }
}

/// <summary>Runs a model. Outputs are owned by the worker and stay valid until the next run.</summary>
public interface IWorker : IDisposable
{
    void Execute(TensorFloat input);

    /// <summary>The output of the last run with that name, without copying it.</summary>
    TensorFloat PeekOutput(string name);
}

/// <summary>Loads models and creates workers; the real one runs ONNX Runtime on the CPU.</summary>
public interface IInferenceBackend
{
    /// <summary>Loads the file; throws <see cref="ModelLoadException"/> when it is missing or unreadable.</summary>
    IModel Load(ModelAsset asset);

    IWorker CreateWorker(IModel model);
}

public sealed class ModelLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A dense float tensor with element access by flat (row-major) index.</summary>
public sealed class TensorFloat : IDisposable
{
    public TensorFloat(int[] shape)
        : this(shape, new float[ElementCount(shape)])
    {
    }

    public TensorFloat(int[] shape, float[] data)
    {
        if (data.Length < ElementCount(shape)) throw new ArgumentException("The data is smaller than the shape.", nameof(data));
        Shape = shape;
        Data = data;
    }

    public int[] Shape { get; }

    /// <summary>The backing store; it may be longer than the shape needs.</summary>
    public float[] Data { get; }

    public int Length => ElementCount(Shape);

    public bool Released { get; private set; }

    public float this[int flatIndex]
    {
        get => Data[flatIndex];
        set => Data[flatIndex] = value;
    }

    /// <summary>An NHWC tensor of batch 1.</summary>
    public static TensorFloat Nhwc(int height, int width, int channels) => new([1, height, width, channels]);

    /// <summary>Flat index of (n, h, w, c) in an NHWC tensor.</summary>
    public int IndexNhwc(int n, int h, int w, int c) => ((n * Shape[1] + h) * Shape[2] + w) * Shape[3] + c;

    /// <summary>Marks the values as no longer read; peeked outputs stay owned by their worker.</summary>
    public void Dispose() => Released = true;

    public static int ElementCount(int[] shape)
    {
        int n = 1;
        foreach (var d in shape) n *= d;
        return n;
    }
}
