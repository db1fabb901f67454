using Reversi.Engine;

namespace Reversi;

// First cut: the result sentence and the final counts on a simple panel; the popups' owner completes it.
public sealed class GameOverPopup : Behaviour
{
    public Chessboard? chessboard;
    public Text? blackNumberText;
    public Text? whiteNumberText;
    public Text? mainText;
    public string drawString = "引き分けです";
    public string winString = "おめでとうございます。あなたの勝ちです";
    public string loseString = "あなたの負けです。また頑張りましょう。";
    public string winString_hint = "おめでとうございます。あなたの勝ちです。次はヒント無しで挑戦してみましょう。ヒント無しで勝てば次のレベルに進めます。";
    public bool isShowing;

    public void Show(int result = 0, int numAdviceUsed = 0)
    {
        if (isShowing) return;
        Log.Info("GameoverPopup.show. Result:" + result);
        int sound;
        switch (result)
        {
            case -1:
                if (mainText is not null) mainText.Value = loseString;
                sound = 2;
                break;
            case 1:
                if (mainText is not null) mainText.Value = numAdviceUsed != 0 ? winString_hint : winString;
                sound = 1;
                break;
            default:
                if (mainText is not null) mainText.Value = drawString;
                sound = 3;
                break;
        }
        Sound.Play(Scene, sound);
        if (chessboard is not null)
        {
            if (blackNumberText is not null) blackNumberText.Value = chessboard.CountBlack().ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (whiteNumberText is not null) whiteNumberText.Value = chessboard.CountWhite().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        isShowing = true;
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        isShowing = false;
        GameObject.SetActive(false);
    }
}
