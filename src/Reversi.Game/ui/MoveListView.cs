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

    /// <summary>How many a wide window shows, where the list has more room; 0 keeps <see cref="plies"/>.</summary>
    public int widePlies;

    public ScreenLayout? layout;

    /// <summary>How long the list says that the game was copied.</summary>
    public float copiedSeconds = 1.5f;

    /// <summary>The list says that the game was copied, in place of the moves.</summary>
    public bool ShowsNote => copiedLeft > 0;

    private int shownVersion = -1;
    private int shownPlies;
    private float shownScale;
    private float copiedLeft;
    private NavigationActions? inputs;

    protected override void Awake()
    {
        inputs = new NavigationActions(Scene);
        // Only while nothing holds the keys: a question or an ad on screen has them.
        inputs.CopyRecord.Gate = () => Scene.Input.Focus.IsFree;
        inputs.CopyRecord.Performed += _ => Copy();
    }

    protected override void OnEnable() => inputs?.CopyRecord.Enable();

    protected override void OnDisable() => inputs?.CopyRecord.Disable();

    protected override void OnDestroy() => inputs?.Dispose();

    private void Copy()
    {
        if (chessboard is null || text is null) return;
        chessboard.CopyRecord();
        copiedLeft = copiedSeconds;
        text.Value = Scene.Services.Localization.Get("record.copied");
    }

    protected override void Update()
    {
        if (chessboard is null || text is null) return;
        if (copiedLeft > 0)
        {
            copiedLeft -= Time.DeltaTime;
            if (copiedLeft > 0) return;
            shownVersion = -1;
        }
        int n = layout is { IsLandscape: true } && widePlies > 0 ? widePlies : plies;
        // Measured again when the window's scale changes, or once the window can measure.
        float ppu = TextFit.PixelsPerUnit(text.Transform) * (Scene.Platform.MeasureText is null ? -1 : 1);
        if (chessboard.record.Version == shownVersion && n == shownPlies && ppu == shownScale) return;
        (shownVersion, shownPlies, shownScale) = (chessboard.record.Version, n, ppu);
        // A small window draws the moves larger than designed: fewer of them, whole pairs, on one line.
        var line = chessboard.record.ToNumberedText(n);
        while (n > 2 && !TextFit.FitsOneLine(text, line)) line = chessboard.record.ToNumberedText(n -= 2);
        text.Value = line;
    }
}
