using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Keeps the advice button unusable while the network is not available; checked every frame because
/// the screens switch the button on for the classic levels.
/// </summary>
public sealed class AdviceGate : Behaviour
{
    public ONNX_predictor? predictor;
    public Button? button;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (button is not null && predictor is { IsReady: false }) button.Interactable = false;
    }
}
