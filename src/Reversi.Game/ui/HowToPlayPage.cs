using Reversi.Engine;

namespace Reversi;

/// <summary>
/// How to play opened over a game (F1): the page slides in over the board, which stays where it
/// is, and the game waits under it; Back (its button, Escape, F1 again) slides the page away and
/// the same game goes on. Going to the game screen instead would start a new game.
/// </summary>
public sealed class HowToPlayPage : Behaviour
{
    public UIScreenController? controller;
    public UIScreen? screen;
    public Chessboard? chessboard;

    /// <summary>The page's Back button; from the menu it goes back to the menu.</summary>
    public UIScreenButton? back;

    /// <summary>The board's 3D objects, put back in view with the game (a resize meanwhile moves them aside).</summary>
    public Transform? world;

    private UIScreen? below;

    public bool IsOverGame => below is not null;

    /// <summary>Opens the page over the game on screen; does nothing elsewhere or while a slide runs.</summary>
    public void OpenOverGame()
    {
        if (controller is null || screen is null || below is not null || controller.isAnimating) return;
        if (controller.currentUIScreen is not { id: UIScreenController.GameScreenId } game) return;
        // Over the game screen, which comes later on the canvas.
        screen.Transform.SetAsLastSibling();
        controller.Show(screen.id, false, DifficultyAI.NotSet, true, overlay: true);
        if (controller.currentUIScreen != screen) return;
        below = game;
        chessboard?.HoldGame(true);
        if (back?.buttonObject is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(BackToGame);
        }
        Log.Info("How to play opened over the game");
    }

    /// <summary>Slides the page away and lets the game under it go on.</summary>
    public void BackToGame()
    {
        if (controller is null || screen is null || below is not { } game) return;
        if (controller.isAnimating || controller.currentUIScreen != screen) return;
        Sound.Play(Scene, 11);
        controller.HideOverlay(screen.id);
        controller.currentUIScreen = game;
        game.RectT.AnchoredPosition = game.RectT.AnchoredPosition with { X = 0 };
        if (world is not null) world.Position = world.Position with { X = 0 };
        below = null;
        back?.ChangeClickTargetToNormal();
        chessboard?.HoldGame(false);
        Log.Info("Back to the game from How to play");
    }
}
