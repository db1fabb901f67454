using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The game's scene opened on a game in progress against Hard (or Master, for the frames while it
/// searches), for screenshots and frame-time checks: the game screen shows at once and the
/// player's side plays itself after a pause.
/// </summary>
public sealed class DemoGame : Behaviour, IFrameActivity
{
    // The demo plays by itself, frame by frame, until its game ends; then the window rests as the game's does.
    public bool IsAnimating => !opened || (board is { isPlaying: true } && played < humanMoves);

    public DifficultyAI level = DifficultyAI.Hard;
    public float moveEvery = 0.8f;
    public int humanMoves = 64;
    private Chessboard? board;
    private float wait;
    private int played;
    private int advice;
    private bool opened;

    public static void Build(Scene scene) => Build(scene, DifficultyAI.Hard);

    public static void Build(Scene scene, DifficultyAI level)
    {
        GameScene.Build(scene);
        var demo = scene.CreateObject("DemoGame").AddComponent<DemoGame>();
        demo.level = level;
        // Against Master the player's side answers at once, so the frames are nearly all frames of its search.
        if (level == DifficultyAI.Master) demo.moveEvery = 0.1f;
    }

    protected override void Update()
    {
        board ??= FindObjectOfType<Chessboard>(true);
        if (board?.chessAI is not { } ai) return;
        if (!opened)
        {
            opened = true;
            ai.delay = 0.4f;
            if (SingletonComponent<UIScreenController>.Instance(Scene) is { } screens) screens.Show(UIScreenController.GameScreenId, false, level, false);
            else
            {
                ai.difficulty = level;
                board.GameStart();
            }
            wait = moveEvery;
            return;
        }
        if (!board.isPlaying || played >= humanMoves) return;
        if (board.SelectorPiece is not { } sel || (ai.enableAI && sel.chessColor == ai.chessColor)) return;
        // Fresh advice: give it time to be seen, then take it.
        if (board.numAdviceUsed != advice)
        {
            advice = board.numAdviceUsed;
            wait = 2 * moveEvery;
        }
        wait -= Time.DeltaTime;
        if (wait > 0) return;
        var moves = board.GetAllValidCoordinates(sel.chessColor);
        if (moves.Count == 0) return;
        var square = moves.Contains(sel.coordinate) && sel.positionZ > 0 ? sel.coordinate : moves[Random.Range(moves.Count)];
        board.SpawnChess(square, sel.chessColor, true);
        played++;
        wait = moveEvery;
    }
}
