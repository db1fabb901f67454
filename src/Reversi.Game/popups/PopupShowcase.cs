using System.Collections;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Opens one popup (or the house ad) over a game in progress, for screenshot checks of the
/// window: "popup" the undo popup, "gameover" the game-over popup, "housead" the ad panel.
/// </summary>
public sealed class PopupShowcase : Behaviour
{
    public string what = "popup";

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        var board = Scene.FindObjectOfType<Chessboard>(true);
        var controller = Scene.FindObjectOfType<UIScreenController>(true);
        var matta = Scene.FindObjectOfType<MattaPopup>(true);
        if (board?.chessAI is not { } ai || controller is null || matta is null) yield break;
        yield return null;
        controller.Show(UIScreenController.GameScreenId, false, DifficultyAI.Hard, false);
        // A few moves played by hand, so the board behind the popup is a game in progress.
        ai.enableAI = false;
        for (int i = 0; i < 7 && board.SelectorPiece is { } sel; i++)
        {
            var moves = board.GetAllValidCoordinates(sel.chessColor);
            if (moves.Count == 0) break;
            board.SpawnChess(moves[moves.Count / 2], sel.chessColor, true);
        }
        board.RemoveHints();
        yield return null;
        switch (what)
        {
            case "gameover":
                board.GameEnd();
                break;
            case "housead":
                while (matta.googleAds?.rewardedAd is not { } ad || !ad.IsLoaded()) yield return null;
                matta.requireAd = true;
                matta.OnClickButton();
                yield return new WaitForSeconds(0.3f);
                matta.OnAdAgreeButton();
                break;
            default:
                matta.requireAd = true;
                matta.OnClickButton();
                break;
        }
    }
}
