using System.Globalization;
using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>
/// Ten games in a row in one window, for the memory figures of a long session: the player's side
/// plays a random legal square at once, the computer (Normal) answers at once, and the game-over
/// popup's play-again button starts the next game. After each game comes a full collection, then
/// one line with the managed heap, the process's resident memory and the scene's live objects;
/// the window closes after the last.
/// </summary>
internal sealed class SoakScene : Behaviour, IFrameActivity
{
    public const int Games = 10;

    // Plays by itself, frame by frame.
    public bool IsAnimating => true;

    private Chessboard? board;
    private GameOverPopup? gameOver;
    private int played;
    private float wait;
    private bool opened;

    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        scene.CreateObject("SoakScene").AddComponent<SoakScene>();
    }

    protected override void Update()
    {
        board ??= FindObjectOfType<Chessboard>(true);
        gameOver ??= FindObjectOfType<GameOverPopup>(true);
        if (board?.chessAI is not { } ai || gameOver is null) return;
        if (!opened)
        {
            opened = true;
            ai.delay = 0;
            SingletonComponent<UIScreenController>.Instance(Scene)?.Show(UIScreenController.GameScreenId, false, DifficultyAI.Normal, false);
            return;
        }
        wait -= Time.DeltaTime;
        if (wait > 0) return;
        if (board.isPlaying)
        {
            if (board.SelectorPiece is not { } sel || sel.chessColor == ai.chessColor) return;
            var moves = board.GetAllValidCoordinates(sel.chessColor);
            if (moves.Count > 0) board.SpawnChess(moves[Random.Range(moves.Count)], sel.chessColor, true);
            wait = 0.05f;
            return;
        }
        if (!gameOver.GameObject.ActiveInHierarchy) return;
        played++;
        Report(played);
        if (played >= Games)
        {
            Scene.Platform.Quit();
            return;
        }
        // The free games of a session are not what is measured here.
        board.countGame = 0;
        gameOver.OnRepeatButton();
        wait = 0.5f;
    }

    private void Report(int game)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int objects = 0, components = 0;
        foreach (var go in Scene.AllObjects())
        {
            objects++;
            components += go.Components.Count;
        }
        var line = string.Format(CultureInfo.InvariantCulture,
            "game {0}: managed heap {1:0.00} MB after a full collection, resident {2:0.0} MB, {3} objects, {4} components",
            game, GC.GetTotalMemory(false) / 1048576.0, Environment.WorkingSet / 1048576.0, objects, components);
        Log.Info(line);
        Console.WriteLine(line);
    }
}
