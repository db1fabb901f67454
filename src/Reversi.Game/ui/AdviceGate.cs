using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Keeps the advice button unusable while the network is not available or the computer is
/// thinking, and gives it back once the network has come (the window loads it when a game first
/// needs it) and the player is to move; checked every frame because the screens switch the button
/// on for the classic levels.
/// </summary>
public sealed class AdviceGate : Behaviour
{
    public ONNX_predictor? predictor;
    public Button? button;

    // The screens had switched the button on and this gate took it off.
    private bool heldBack;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (button is null || predictor is null) return;
        if (!predictor.IsReady || predictor.chessboard is { IsComputerThinking: true })
        {
            if (button.Interactable) heldBack = true;
            button.Interactable = false;
        }
        else if (heldBack)
        {
            heldBack = false;
            // Only where the screens offer it: Gorvanel does not advise against himself.
            if (predictor.chessboard?.chessAI?.difficulty is DifficultyAI.Easy or DifficultyAI.Normal or DifficultyAI.Hard)
                button.Interactable = true;
        }
    }
}
