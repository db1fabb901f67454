using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Three dots by the opponent's label that light up in turn while the computer is to move, so
/// the player sees that it is thinking and not stuck.
/// </summary>
public sealed class ThinkingSign : Behaviour, IFrameActivity
{
    public Chessboard? chessboard;
    public ChessAI? opponent;
    public CanvasGroup? group;
    public List<Image> dots = new();

    /// <summary>Seconds each dot stays lit.</summary>
    public float step = 0.25f;

    private float clock;

    /// <summary>Whether the computer is the side to move in a game under way.</summary>
    public bool IsThinking =>
        chessboard is { isPlaying: true } board && opponent is { enableAI: true } ai
        && board.SelectorPiece is { } sel && sel.chessColor == ai.chessColor;

    public bool IsAnimating => false;

    // A window at rest still wakes for the next dot while the computer thinks.
    public double NextWake => IsThinking ? Time.TimeAsDouble + (step - clock % step) : double.PositiveInfinity;

    protected override void LateUpdate()
    {
        bool thinking = IsThinking;
        if (group is not null) group.Alpha = thinking ? 1 : 0;
        if (!thinking)
        {
            clock = 0;
            return;
        }
        clock += Time.DeltaTime;
        int lit = (int)(clock / step) % Math.Max(1, dots.Count);
        for (int i = 0; i < dots.Count; i++) dots[i].Color = dots[i].Color.WithAlpha(i == lit ? 1f : 0.3f);
    }
}
