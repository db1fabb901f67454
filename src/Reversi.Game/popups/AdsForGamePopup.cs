using Reversi.Engine;

namespace Reversi;

// Placeholder for the level buttons' reference; the popups' owner completes this component.
public sealed class AdsForGamePopup : Behaviour
{
    public void Show(DifficultyAI difficulty) { }
}
