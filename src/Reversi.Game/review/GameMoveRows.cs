using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The game screen's record as numbered rows that keep the last move in view (several pairs a line
/// under the board in a tall window, a column of rows in the side panel of a wide one), in place of
/// the one line of <see cref="MoveListView"/>, which still says when the game was copied. Once a
/// game is over, a click on a move opens Gorvanel's review there.
/// </summary>
public sealed class GameMoveRows : Behaviour
{
    public Chessboard? chessboard;
    public MoveRowsView? rows;
    public ScreenLayout? layout;
    public GameReview? review;

    /// <summary>The one-line list: its text is kept up to date by its own view, and shown only for its notes.</summary>
    public Text? line;
    public MoveListView? lineView;

    private int shownVersion = -1;
    private bool? laidLandscape;
    private float laidCut;
    private Color lineColor;

    protected override void Start()
    {
        if (rows is not null) rows.onPick = Pick;
        if (line is not null) lineColor = line.Color;
    }

    private void Pick(int move)
    {
        if (chessboard is not { isPlaying: false } || review is null || chessboard.record.Moves.Count == 0) return;
        review.ReviewFinishedGame();
        review.JumpTo(move);
    }

    /// <summary>How much of the rows' frame, from its bottom and in its own units, lies under the Result and Review buttons.</summary>
    private float CutUnderButtons()
    {
        if (rows?.area?.Parent is not RectTransform frame || review is null) return 0;
        var f = frame.CanvasRect();
        if (f.Height <= 0) return 0;
        float top = f.Y;
        foreach (var button in new[] { review.resultButton, review.reviewButton })
        {
            if (button is not { ActiveInHierarchy: true } || button.RectTransform is not { } brt) continue;
            var r = brt.CanvasRect();
            if (r.X < f.XMax && f.X < r.XMax && r.Y < f.YMax && f.Y < r.YMax) top = MathF.Max(top, r.YMax);
        }
        return MathF.Min(top - f.Y, f.Height) * frame.RectHeight / f.Height;
    }

    protected override void Update()
    {
        if (chessboard is null || rows is null) return;
        bool wide = layout?.IsLandscape ?? false;
        // In the side panel the put-aside result's buttons may stand over the rows' lower lines:
        // the rows then keep above them, and show the lines that fit there.
        float cut = wide ? CutUnderButtons() : 0;
        if (wide != laidLandscape || MathF.Abs(cut - laidCut) > 0.5f)
        {
            laidLandscape = wide;
            laidCut = cut;
            (rows.pairsPerLine, rows.lines, rows.fontSize) = wide ? (3, 4, 34) : (5, 2, 28);
            if (rows.area is { } area && area.Parent is RectTransform frame && frame.RectHeight > 0)
            {
                // Fewer lines at the same height, rather than four squeezed into what is left.
                float h = frame.RectHeight;
                if (wide) rows.lines = Math.Max(1, (int)(4 * (1 - cut / h)));
                area.OffsetMin = area.OffsetMin with { Y = wide ? h - rows.lines * h / 4 : 0 };
            }
            shownVersion = -1;
        }
        // The line shows through only for what is not a move ("copied").
        if (line is not null)
        {
            bool note = lineView is { ShowsNote: true };
            line.Color = note ? lineColor : lineColor.WithAlpha(0);
            rows.GameObject.SetActive(!note);
        }
        if (chessboard.record.Version == shownVersion) return;
        shownVersion = chessboard.record.Version;
        var moves = chessboard.record.Moves.Select(m => (m.Square, m.Color == ChessColor.Black)).ToList();
        rows.SetMoves(moves, chessboard.record.FirstMover == ChessColor.Black);
    }
}
