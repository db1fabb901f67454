using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>Builds the whole scene in code: camera, light, board, canvas and screens.</summary>
public static class GameScene
{
    public static readonly Color Background = Color.FromBytes(24, 44, 38);

    public static void Build(Scene scene)
    {
        var camGo = scene.CreateObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = BoardScene.CameraSize;
        cam.BackgroundColor = Background;
        scene.MainCamera = cam;
        scene.CreateObject("Directional Light").AddComponent<DirectionalLight>();

        var canvasGo = scene.CreateUIObject("Canvas");
        canvasGo.AddComponent<Canvas>();

        // The row of screens; parts of the game screen go under gameScreen so they slide with it.
        var gameScreen = ScreensScene.GameScreen(scene);

        var board = BoardScene.Build(scene, gameScreen);

        // Each owner's part of the scene is built here, one line each.
        HudScene.Build(scene, gameScreen, board.Board, board.Opponent);
        SenseiScene.Build(scene, gameScreen);
        PopupsScene.Build(scene, gameScreen);

        // Wires the board, HUD, popups and advice button to the screens: keep it after their lines.
        ScreensScene.Build(scene);
    }
}
