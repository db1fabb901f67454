using Reversi.Engine;

namespace Reversi;

// Placeholder for the board controller's calls; the HUD's owner completes this component.
public sealed class UI_Game : Behaviour
{
    public void ShowSkip(ChessColor chessColor) { }

    public void HideSkip() { }

    public void ShowWinner() { }

    public void HideWinner() { }
}
