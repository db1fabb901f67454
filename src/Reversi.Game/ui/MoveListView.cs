using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The move list beside the board: the last moves of the game in standard notation, redrawn when
/// the record changes. Ctrl+C on the game screen copies the whole game as one line.
/// </summary>
public sealed class MoveListView : Behaviour, IFrameActivity
{
    public bool IsAnimating => false;

    // "Copied" goes back to the moves when its time is up.
    public double NextWake => copiedLeft > 0 ? Time.TimeAsDouble + copiedLeft : double.PositiveInfinity;

    public Chessboard? chessboard;
    public Text? text;

    /// <summary>How many plies the list shows; the oldest leave first.</summary>
    public int plies = 16;

    /// <summary>How long the list says that the game was copied.</summary>
    public float copiedSeconds = 1.5f;

    private int shownVersion = -1;
    private float copiedLeft;

    protected override void Update()
    {
        if (chessboard is null || text is null) return;
        var keys = Scene.Input.Keyboard;
        // Only while nothing holds the keys: a question or an ad on screen has them.
        if (keys.WasPressedThisFrame(Key.C) && (keys.IsDown(Key.LeftCtrl) || keys.IsDown(Key.RightCtrl)) && Scene.Input.Focus.IsFree)
        {
            chessboard.CopyRecord();
            copiedLeft = copiedSeconds;
            text.Value = Scene.Services.Localization.Get("record.copied");
            return;
        }
        if (copiedLeft > 0)
        {
            copiedLeft -= Time.DeltaTime;
            if (copiedLeft > 0) return;
            shownVersion = -1;
        }
        if (chessboard.record.Version == shownVersion) return;
        shownVersion = chessboard.record.Version;
        text.Value = chessboard.record.ToNumberedText(plies);
    }
}
