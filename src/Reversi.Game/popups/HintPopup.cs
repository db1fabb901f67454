using Reversi.Engine;
using System.Globalization;

namespace Reversi;

/// <summary>
/// The advice button's meter: every press is counted; the first <c>hintTH</c> show advice for
/// free, then the button opens this popup, which offers advice for watching an ad.
/// </summary>
public sealed class HintPopup : PopupBase
{
    public Chessboard? chessboard;

    /// <summary>Set in the scene; not used here.</summary>
    public UIScreenController? UIcontroller;

    /// <summary>The question; its text comes from the scene.</summary>
    public Text? mainText;

    public GoogleAds? googleAds;

    /// <summary>The next press of the advice button needs an ad.</summary>
    public bool requireAd;

    protected override bool HideResetsScale => false;

    protected override void Start()
    {
        if (googleAds is not null && chessboard is not null) googleAds.RewardFunction = chessboard.showAdvice;
    }

    public void Show()
    {
        if (isShowing) return;
        PlaySound(11);
        Activate();
        Grow();
    }

    /// <summary>The advice button of the game screen.</summary>
    public void OnClickButton()
    {
        SendEvent("HintButtonClicked");
        PlaySound(11);
        if (chessboard is null) return;
        // Counted on every press, also on one that only opens the popup.
        chessboard.countHint = Counter.Raise(chessboard.countHint);
        chessboard.Save();
        if (requireAd)
        {
            Show();
            return;
        }
        chessboard.showAdvice();
        Log.Info("countHint:" + chessboard.countHint.ToString(CultureInfo.InvariantCulture));
        if (chessboard.countHint >= chessboard.hintTH)
        {
            requireAd = true;
            chessboard.countHint = 0;
        }
    }

    /// <summary>The player agrees to watch an ad; the advice itself comes with the reward.</summary>
    public void OnAdAgreeButton()
    {
        SendEvent("HintAgreeClicked");
        googleAds?.UserChoseToWatchAd();
        Hide();
        PlaySound(11);
        requireAd = false;
    }

    public void OnCancellButton()
    {
        SendEvent("HintCancelClicked");
        PlaySound(11);
        Hide();
    }
}
