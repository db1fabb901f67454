using Reversi.Engine;

namespace Reversi;

/// <summary>Asks whether to abandon the game; yes clears the board and slides back to the menu.</summary>
public sealed class BackToMenuPopup : PopupBase
{
    public Chessboard? chessboard;
    public UIScreenController? UIcontroller;

    /// <summary>The question; its text comes from the scene.</summary>
    public Text? mainText;

    /// <summary>Not used.</summary>
    public bool requireAd;

    protected override bool HideResetsScale => true;

    /// <summary>The game screen's menu button.</summary>
    public void Show()
    {
        if (isShowing) return;
        SendEvent("BackToMenuButtonClicked");
        PlaySound(11);
        Activate();
        Grow();
    }

    public void OnOkButton()
    {
        SendEvent("BackToMenuOKClicked");
        Hide();
        chessboard?.GameClear();
        (UIcontroller ?? SingletonComponent<UIScreenController>.Instance(Scene))?.Show("main", true, DifficultyAI.Normal, true, false, null, "");
        PlaySound(11);
    }

    public void OnCancellButton()
    {
        SendEvent("BackToMenuCancelClicked");
        PlaySound(11);
        Hide();
    }
}
