using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Stand-ins that make the board playable while the menu and the game-over popup are not in the
/// scene: a start panel with the four level buttons and a result card. Each builds only when the
/// real part is missing.
/// </summary>
public static class StandInScene
{
    public static void Build(Scene scene, Transform canvas, bool startPanel = true)
    {
        var board = scene.FindObjectOfType<Chessboard>(true);
        if (board is null) return;
        if (scene.FindObjectOfType<GameOverPopup>(true) is null) board.gameOverPopup = ResultCard(scene, canvas, board);
        else board.gameOverPopup ??= scene.FindObjectOfType<GameOverPopup>(true);
        if (startPanel && scene.FindObjectOfType<UIScreenButton>(true) is null) StartPanel(scene, canvas, board);
    }

    private static GameOverPopup ResultCard(Scene scene, Transform canvas, Chessboard board)
    {
        var root = UiKit.Stretch(scene, "GameOverPopup", canvas);
        UiKit.Panel(root, UiKit.Dim);
        var popup = root.AddComponent<GameOverPopup>();
        popup.chessboard = board;
        var card = UiKit.Rect(scene, "Card", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 620));
        UiKit.Panel(card, UiKit.Card, 48);
        popup.mainText = UiKit.Label(UiKit.Rect(scene, "MainText", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(800, 200)),
            "", 46, UiKit.Ink);
        popup.blackNumberText = UiKit.Label(UiKit.Rect(scene, "BlackNumber", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(-180, 0), new Vector2(300, 110)),
            "0", 90, BoardScene.StoneBlack, bold: true);
        popup.whiteNumberText = UiKit.Label(UiKit.Rect(scene, "WhiteNumber", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(180, 0), new Vector2(300, 110)),
            "0", 90, UiKit.Secondary, bold: true);
        var again = UiKit.Button(scene, "PlayAgainButton", card.Transform, new Vector2(0.5f, 0), new Vector2(-200, 110), new Vector2(360, 120), "Play again");
        again.OnClick.AddPersistentListener(() =>
        {
            popup.Hide();
            board.GameStart();
        });
        var menu = UiKit.Button(scene, "MenuButton", card.Transform, new Vector2(0.5f, 0), new Vector2(200, 110), new Vector2(360, 120), "Menu", UiKit.Secondary);
        menu.OnClick.AddPersistentListener(() =>
        {
            popup.Hide();
            board.GameClear();
            scene.FindIncludingInactive("StartPanel")?.SetActive(true);
        });
        root.SetActive(false);
        return popup;
    }

    private static void StartPanel(Scene scene, Transform canvas, Chessboard board)
    {
        var root = UiKit.Stretch(scene, "StartPanel", canvas);
        UiKit.Panel(root, GameScene.Background.WithAlpha(0.94f));
        UiKit.Label(UiKit.Rect(scene, "Title", root.Transform, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(1000, 200)),
            "Reversi", 130, UiKit.LightInk, bold: true);
        var levels = new[] { ("AI_easy", "Easy", DifficultyAI.Easy), ("AI_normal", "Normal", DifficultyAI.Normal), ("AI_hard", "Hard", DifficultyAI.Hard), ("AI_sensei", "Sensei", DifficultyAI.Sensei) };
        var buttons = new Button[4];
        for (int i = 0; i < levels.Length; i++)
        {
            var (name, caption, level) = levels[i];
            var b = UiKit.Button(scene, name, root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 300 - i * 190), new Vector2(620, 150), caption);
            // The second child is the ad marker the board controller shows when games must be bought.
            var marker = UiKit.Rect(scene, "MovieIcon", b.Transform, new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(70, 70));
            UiKit.Panel(marker, UiKit.Secondary, 35);
            UiKit.ChildLabel(scene, marker.Transform, "AD", 28, Color.White, bold: true);
            marker.SetActive(false);
            var sb = b.GameObject.AddComponent<UIScreenButton>();
            sb.screenIdToShow = "game";
            sb.difficulty = level;
            sb.chessboard = board;
            b.OnClick.AddPersistentListener(() =>
            {
                Sound.Play(scene, 11);
                if (board.chessAI is { } ai) ai.difficulty = level;
                root.SetActive(false);
                board.GameStart();
            });
            buttons[i] = b;
        }
        board.AI_easy = buttons[0];
        board.AI_normal = buttons[1];
        board.AI_hard = buttons[2];
        board.AI_sensei = buttons[3];
    }
}
