using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>Keeps the board's coordinate texts over their places on the frame as the board moves.</summary>
public sealed class BoardCoordinatePlacer : Behaviour
{
    public Transform? board;

    /// <summary>Each text with the point on the board's face (board space) it is centred on.</summary>
    public readonly List<(RectTransform Text, Vector3 At)> labels = new();

    protected override void LateUpdate() => Place();

    public void Place()
    {
        var cam = Scene.MainCamera;
        if (board is null || cam is null || labels.Count == 0) return;
        var canvas = labels[0].Text.GameObject.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var toWorld = board.LocalToWorldMatrix;
        foreach (var (text, at) in labels)
        {
            var screen = cam.WorldToScreenPoint(Vector3.Transform(at, toWorld));
            var p = canvas.ScreenToCanvas(screen);
            var parentRect = text.Parent is RectTransform prt ? prt.CanvasRect() : new Rect(0, 0, 1080, 1920);
            text.AnchorMin = Vector2.Zero;
            text.AnchorMax = Vector2.Zero;
            text.AnchoredPosition = p - parentRect.Min;
        }
    }
}
