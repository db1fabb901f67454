using System.Numerics;
using Reversi.Engine;

namespace Reversi.Game.Tests.Core;

/// <summary>The board part of the scene in a headless host, with handles a test needs.</summary>
internal sealed class BoardHost : IDisposable
{
    public BoardHost(int seed = 1, bool withCountdown = false, Action<Scene>? extra = null)
    {
        Host = new HeadlessHost(scene =>
        {
            var camGo = scene.CreateObject("Main Camera");
            camGo.Transform.Position = new Vector3(0, 0, -10);
            var cam = camGo.AddComponent<Camera>();
            cam.OrthographicSize = BoardScene.CameraSize;
            scene.MainCamera = cam;
            var canvas = scene.CreateUIObject("Canvas");
            canvas.AddComponent<Canvas>();
            Parts = BoardScene.Build(scene, canvas.Transform);
            Parts.Board.gameOverPopup = ResultCard(scene, canvas.Transform, Parts.Board);
            if (withCountdown)
            {
                var go = UiKit.Rect(scene, "Countdown", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
                Parts.Board.textUI = UiKit.Label(go, "", 40, Color.White);
            }
            // The Gameplay actions reach the board as in the game.
            var router = scene.CreateObject("ActionRouter").AddComponent<ActionRouter>();
            router.chessboard = Parts.Board;
            extra?.Invoke(scene);
        }, seed);
        Host.Step();
    }

    /// <summary>The game-over popup on a plain card: the result sentence and the two counts.</summary>
    private static GameOverPopup ResultCard(Scene scene, Transform canvas, Chessboard board)
    {
        var root = UiKit.Stretch(scene, "GameOverPopup", canvas);
        var popup = root.AddComponent<GameOverPopup>();
        popup.chessboard = board;
        popup.mainText = UiKit.Label(UiKit.Rect(scene, "MainText", root.Transform, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(800, 200)), "", 46, Palette.Ink);
        popup.blackNumberText = UiKit.Label(UiKit.Rect(scene, "BlackNumber", root.Transform, new Vector2(0.4f, 0.5f), Vector2.Zero, new Vector2(300, 110)), "0", 90, Palette.Ink);
        popup.whiteNumberText = UiKit.Label(UiKit.Rect(scene, "WhiteNumber", root.Transform, new Vector2(0.6f, 0.5f), Vector2.Zero, new Vector2(300, 110)), "0", 90, Palette.Ink);
        root.SetActive(false);
        return popup;
    }

    public HeadlessHost Host { get; }

    public void Dispose() => Host.Dispose();
    public BoardParts Parts { get; private set; } = null!;
    public Chessboard Board => Parts.Board;
    public ChessAI AI => Parts.Opponent;
    public MemoryLogSink Log => Host.Log;
    public MemoryAnalytics Analytics => (MemoryAnalytics)Host.Scene.Services.Analytics;

    public string SavePath => Host.Scene.Platform.PersistentDataPath + "/save_data.txt";

    /// <summary>A game in which both colours are played by hand.</summary>
    public void StartHandGame()
    {
        AI.enableAI = false;
        Board.GameStart();
        Host.Step();
    }

    public ChessColor ToMove => Board.SelectorPiece!.chessColor;

    public List<Hint> Markers => Board.hints.Where(h => !h.GameObject.IsDestroyed).ToList();

    public Hint Marker(int x, int y) => Markers.Single(h => h.coordinate == new Coordinate(x, y));

    /// <summary>Taps the marker on a square, as a player does, and lets the frame run.</summary>
    public void Tap(int x, int y) => Host.ClickObject(Marker(x, y).GameObject);

    /// <summary>Puts stones on a cleared board without rules; the rest of the squares stay empty.</summary>
    public void Setup(string rows, ChessColor toMove)
    {
        var lines = rows.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Board.ClearChesses();
        Board.ClearHints();
        Board.InitCoordinates(Board.availableCoordinates);
        Board.histories.Clear();
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                char ch = lines[y][x];
                if (ch == 'B') Board.SpawnChess(new Coordinate(x, y), ChessColor.Black, false);
                else if (ch == 'W') Board.SpawnChess(new Coordinate(x, y), ChessColor.White, false);
            }
        Board.SelectorPiece!.SetChessColor(toMove);
        Board.skipTimes = 0;
    }

    public static Coordinate C(int x, int y) => new(x, y);
}
