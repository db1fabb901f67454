using Reversi.Engine;

namespace Reversi;

/// <summary>A turning fill shown while the teacher's network is still loading; gone once it is ready.</summary>
public sealed class LoadingCircle : Behaviour
{
    public ONNX_predictor? predictor;

    protected override void LateUpdate()
    {
        if (predictor is null || predictor.IsReady) GameObject.SetActive(false);
    }
}
