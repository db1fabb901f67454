using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Offers, on the menu at start-up, to continue the game that the last run left unfinished
/// (current.txt): Continue plays its moves back and goes on; New game forgets it; Escape only
/// closes it, and the game is offered again at the next start.
/// </summary>
public sealed class ContinuePopup : PopupBase
{
    public Chessboard? chessboard;
    public UIScreenController? UIcontroller;
    public Text? mainText;

    /// <summary>The settings panel, whose computer switch follows the continued game.</summary>
    public UI_Menu? menu;

    /// <summary>The game on offer while the popup is open.</summary>
    public Chessboard.SavedGame? saved;

    protected override bool HideResetsScale => true;

    public void Show(Chessboard.SavedGame game)
    {
        if (isShowing) return;
        saved = game;
        Activate();
        Grow();
    }

    public void OnContinueButton()
    {
        PlaySound(11);
        Hide();
        if (chessboard is null || saved is not { } game) return;
        saved = null;
        chessboard.ContinueAtNextStart(game);
        if (chessboard.chessAI is { } ai) ai.enableAI = game.Computer is not null;
        menu?.ShowEnableAI(game.Computer is not null);
        var screens = UIcontroller ?? (SingletonComponent<UIScreenController>.Exists(Scene) ? SingletonComponent<UIScreenController>.Instance(Scene) : null);
        if (screens is not null) screens.Show(UIScreenController.GameScreenId, false, game.Level);
        else chessboard.GameStart();
        // A screen change refused (one already under way) must not leave the game for a later start.
        if (chessboard.ResumePending)
        {
            chessboard.ContinueAtNextStart(null);
            Log.Warning("The unfinished game could not be opened now; it stays for the next start.");
        }
    }

    /// <summary>Escape: not now. The popup closes and the unfinished game stays on offer for the next start.</summary>
    public void OnNotNow()
    {
        if (!isShowing) return;
        PlaySound(11);
        Hide();
        saved = null;
    }

    public void OnNewGameButton()
    {
        PlaySound(11);
        Hide();
        saved = null;
        chessboard?.DeleteCurrentGame();
    }
}

/// <summary>
/// Makes the offer once, a frame after start-up, and only when the menu is what the player sees
/// (a check scene that opens a game at once gets no question over it).
/// </summary>
public sealed class ContinueOffer : Behaviour
{
    public Chessboard? chessboard;
    public UIScreenController? UIcontroller;
    public ContinuePopup? popup;

    private int frames;

    protected override void Update()
    {
        if (++frames < 2) return;
        Enabled = false;
        if (chessboard is null || popup is null || chessboard.isPlaying) return;
        var screens = UIcontroller ?? (SingletonComponent<UIScreenController>.Exists(Scene) ? SingletonComponent<UIScreenController>.Instance(Scene) : null);
        if (screens is not null && screens.CurrentScreenId != UIScreenController.MainScreenId) return;
        if (chessboard.ReadCurrentGame() is { } game) popup.Show(game);
    }
}
