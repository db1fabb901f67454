using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The reset button's popup: opens on every press and offers a free restart, or a restart for
/// watching an ad once the free games are used up.
/// </summary>
public sealed class ResetPopup : PopupBase
{
    public Chessboard? chessboard;

    /// <summary>Set in the scene; not used here.</summary>
    public UIScreenController? UIcontroller;

    /// <summary>Set in the scene; not changed here.</summary>
    public Text? mainText;

    public GoogleAds? googleAds;

    /// <summary>The question of a free restart.</summary>
    public Text? mainText1;

    /// <summary>The question of a restart for an ad.</summary>
    public Text? mainText2;

    /// <summary>The explanation under <see cref="mainText2"/>.</summary>
    public Text? secondText;

    /// <summary>The free restart.</summary>
    public Button? OKButton;

    /// <summary>The restart for an ad.</summary>
    public Button? OKButtonAds;

    /// <summary>The next opening offers only the restart for an ad.</summary>
    public bool requireAd;

    protected override bool HideResetsScale => false;

    protected override void Start()
    {
        if (googleAds is not null && chessboard is not null) googleAds.RewardFunction = chessboard.GameStart;
    }

    public void Show()
    {
        if (isShowing) return;
        PlaySound(11);
        Activate();
        Grow();
    }

    /// <summary>The reset button of the game screen.</summary>
    public void OnClickButton()
    {
        SendEvent("ResetButtonClicked");
        PlaySound(11);
        // The layout follows the flag as the previous opening left it.
        PrepareAd();
        Show();
        if (chessboard is not null) requireAd = chessboard.countGame >= chessboard.gameTH;
    }

    /// <summary>Shows the texts and the button of a free restart, or those of a restart for an ad.</summary>
    public void PrepareAd()
    {
        mainText1?.GameObject.SetActive(!requireAd);
        mainText2?.GameObject.SetActive(requireAd);
        secondText?.GameObject.SetActive(requireAd);
        OKButton?.GameObject.SetActive(!requireAd);
        OKButtonAds?.GameObject.SetActive(requireAd);
    }

    public void OnOKButton()
    {
        SendEvent("ResetOKClicked");
        chessboard?.GameStart();
        Hide();
        PlaySound(11);
    }

    /// <summary>The player agrees to watch an ad; the new game comes with the reward.</summary>
    public void OnAdOKButton()
    {
        SendEvent("ResetAdOKClicked");
        googleAds?.UserChoseToWatchAd();
        Hide();
        requireAd = false;
        // Not saved here; the next save writes it.
        if (chessboard is not null) chessboard.countGame = 0;
    }

    public void OnCancellButton()
    {
        SendEvent("ResetCancelClicked");
        PlaySound(11);
        Hide();
    }
}
