using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Dims the undo button while it has nothing to take back or the computer is thinking, so the
/// button, and the key that presses it, do nothing then.
/// </summary>
public sealed class UndoGate : Behaviour
{
    public Chessboard? chessboard;
    public Button? button;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (button is not null && chessboard is not null) button.Interactable = chessboard.CanTakeBack;
    }
}
