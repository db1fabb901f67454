using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The undo button's meter: the first <c>mattaTH</c> undos are free, then the button opens this
/// popup, which offers an undo for watching an ad.
/// </summary>
public sealed class MattaPopup : PopupBase
{
    public Chessboard? chessboard;

    /// <summary>Set in the scene; not used here.</summary>
    public UIScreenController? UIcontroller;

    /// <summary>The question; its text comes from the scene.</summary>
    public Text? mainText;

    public GoogleAds? googleAds;

    /// <summary>The next press of the undo button needs an ad.</summary>
    public bool requireAd;

    protected override bool HideResetsScale => false;

    protected override void Start()
    {
        if (googleAds is not null && chessboard is not null) googleAds.RewardFunction = chessboard.UndoSimple;
    }

    public void Show()
    {
        if (isShowing) return;
        PlaySound(11);
        Activate();
        Grow();
    }

    /// <summary>The undo button of the game screen. With nothing to take back (or the computer thinking) it offers nothing and counts nothing.</summary>
    public void OnClickButton()
    {
        if (chessboard is { CanTakeBack: false }) return;
        SendEvent("MattaButtonClicked");
        PlaySound(11);
        if (requireAd)
        {
            Show();
            return;
        }
        if (chessboard is null) return;
        chessboard.countMatta = Counter.Raise(chessboard.countMatta);
        chessboard.UndoSimple();
        chessboard.Save();
        if (chessboard.countMatta >= chessboard.mattaTH)
        {
            requireAd = true;
            // In memory only: the file keeps the count until the next save.
            chessboard.countMatta = 0;
        }
    }

    /// <summary>The player agrees to watch an ad; the undo itself comes with the reward.</summary>
    public void OnAdAgreeButton()
    {
        SendEvent("MattaAgreeClicked");
        googleAds?.UserChoseToWatchAd();
        Hide();
        PlaySound(11);
        requireAd = false;
    }

    public void OnCancellButton()
    {
        SendEvent("MattaCancelClicked");
        PlaySound(11);
        Hide();
    }
}
