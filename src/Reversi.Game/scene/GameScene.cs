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
        cam.OrthographicSize = 0.5f;
        cam.BackgroundColor = Background;
        scene.MainCamera = cam;
        scene.CreateObject("Directional Light").AddComponent<DirectionalLight>();

        // The board: a deep green slab facing the camera.
        var board = scene.CreateObject("Board");
        board.Transform.LocalScale = new Vector3(0.44f, 0.44f, 0.02f);
        var r = board.AddComponent<MeshRenderer>();
        r.Mesh = MeshKind.Cube;
        r.SharedMaterial = new Material { Color = Color.FromBytes(30, 110, 70) };

        var canvasGo = scene.CreateUIObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var title = scene.CreateUIObject("Title", canvasGo.Transform);
        var rt = title.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 200);
        rt.AnchoredPosition = new Vector2(0, -120);
        var text = title.AddComponent<Text>();
        text.Value = "Reversi";
        text.FontSize = 120;
        text.Color = Color.FromBytes(245, 240, 225);
    }
}
