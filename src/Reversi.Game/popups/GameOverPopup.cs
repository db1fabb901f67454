using System.Globalization;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Opens when a game ends: the result sentence, the final stone counts and the result sound,
/// with a new game for free, a new game after an ad (once the free games are used up), or the
/// menu.
/// </summary>
public sealed class GameOverPopup : PopupBase
{
    public Chessboard? chessboard;
    public UIScreenController? UIcontroller;
    public Text? blackNumberText;
    public Text? whiteNumberText;

    /// <summary>The result sentence.</summary>
    public Text? mainText;

    public GoogleAds? googleAds;
    public Button? PlayAgainButton;
    public Button? PlayAgainAdsButton;

    /// <summary>Set in the scene; not used here.</summary>
    public AdsForGamePopup? AdsForGame;

    public string drawString = "引き分けです";
    public string winString = "おめでとうございます。あなたの勝ちです";
    public string loseString = "あなたの負けです。また頑張りましょう。";
    public string winString_hint = "おめでとうございます。あなたの勝ちです。次はヒント無しで挑戦してみましょう。ヒント無しで勝てば次のレベルに進めます。";

    /// <summary>Set in the scene; not used here.</summary>
    public bool isGameOver;

    /// <summary>The next opening offers only the paid play-again button.</summary>
    public bool requireAd;

    protected override bool HideResetsScale => false;

    /// <summary>The card's close button: puts the result aside to study the final board.</summary>
    public Button? closeButton;

    /// <summary>On the game screen while the result is aside: brings it back, with its play-again button.</summary>
    public Button? resultButton;

    /// <summary>The result has been put aside over a finished game.</summary>
    public bool isAside;

    // A game started some other way (the held Restart key, an undo after the end) leaves no stale result over it.
    protected override void Update()
    {
        if ((isShowing || isAside) && chessboard is { isPlaying: true }) Dismiss();
    }

    /// <summary>Closes the popup and leaves the final board in view; the result button brings it back.</summary>
    public void PutAside()
    {
        if (!isShowing) return;
        Hide();
        PlaySound(11);
        SetAside(true);
    }

    /// <summary>Closes the result, shown or put aside, once the game on the board goes on or starts anew.</summary>
    public void Dismiss()
    {
        Hide();
        SetAside(false);
    }

    /// <summary>Opens the put-aside result again as it was: same sentence, counts and buttons.</summary>
    public void ShowAgain()
    {
        if (isShowing || !isAside) return;
        SetAside(false);
        PlaySound(11);
        Activate();
        Grow();
    }

    private void SetAside(bool aside)
    {
        isAside = aside;
        resultButton?.GameObject.SetActive(aside);
    }

    /// <summary>Shows the result from the player's side: 1 won, -1 lost, 0 a draw.</summary>
    public void Show(int result = 0, int numAdviceUsed = 0)
    {
        if (isShowing) return;
        SetAside(false);
        Log.Info("GameoverPopup.show. Result:" + result.ToString(CultureInfo.InvariantCulture));
        switch (result)
        {
            case -1:
                SetMain(loseString);
                PlaySound(2);
                break;
            case 1:
                SetMain(numAdviceUsed != 0 ? winString_hint : winString);
                PlaySound(1);
                break;
            case 0:
                SetMain(drawString);
                PlaySound(3);
                break;
        }
        if (chessboard is not null)
        {
            if (whiteNumberText is not null) whiteNumberText.Value = chessboard.CountWhite().ToString(CultureInfo.InvariantCulture);
            if (blackNumberText is not null) blackNumberText.Value = chessboard.CountBlack().ToString(CultureInfo.InvariantCulture);
        }
        PrepareAd();
        // Takes effect at the next game over; never clears the flag.
        if (chessboard is not null && chessboard.countGame >= chessboard.gameTH) requireAd = true;
        Activate();
        Grow();
    }

    private void SetMain(string sentence)
    {
        if (mainText is not null) mainText.Value = sentence;
    }

    /// <summary>Shows the free play-again button, or only the paid one.</summary>
    public void PrepareAd()
    {
        if (requireAd)
        {
            PlayAgainButton?.GameObject.SetActive(false);
            PlayAgainAdsButton?.GameObject.SetActive(true);
        }
        else
        {
            PlayAgainButton?.GameObject.SetActive(true);
            PlayAgainAdsButton?.GameObject.SetActive(false);
        }
    }

    public void OnRepeatButton()
    {
        Hide();
        chessboard?.GameStart();
        PlaySound(11);
    }

    /// <summary>The new game comes with the reward of this popup's ad wrapper.</summary>
    public void OnRepeatAdsButton()
    {
        googleAds?.UserChoseToWatchAd();
        Hide();
        PlaySound(11);
        requireAd = false;
    }

    /// <summary>Back to the menu, forwards, leaving the finished board as it is.</summary>
    public void OnMenuButton()
    {
        Hide();
        (UIcontroller ?? SingletonComponent<UIScreenController>.Instance(Scene))?.Show("main", false, DifficultyAI.Normal, true, false, null, "");
        PlaySound(11);
    }
}
