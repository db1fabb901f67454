using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>Keeps each count text to the right of the stone model that currently shows its colour.</summary>
public sealed class StoneCountPlacer : Behaviour
{
    public RectTransform? numBlack;
    public RectTransform? numWhite;
    public GameObject? topStone;
    public GameObject? bottomStone;

    /// <summary>Hides the lower stone model and its count (the result's buttons stand there).</summary>
    public bool hideBottom;

    protected override void LateUpdate() => Place();

    public void Place()
    {
        if (numBlack is null || numWhite is null || topStone is null || bottomStone is null) return;
        var cam = Scene.MainCamera;
        var canvas = numBlack.GameObject.GetComponentInParent<Canvas>();
        if (cam is null || canvas is null) return;
        // +y is the White face: the model whose +y looks toward the camera (-z) shows White.
        var up = Vector3.Transform(Vector3.UnitY, topStone.Transform.Rotation);
        bool topIsWhite = up.Z < 0;
        var (whiteAt, blackAt) = topIsWhite ? (topStone, bottomStone) : (bottomStone, topStone);
        Put(numWhite, whiteAt, cam, canvas);
        Put(numBlack, blackAt, cam, canvas);
        if (bottomStone.ActiveSelf == hideBottom) bottomStone.SetActive(!hideBottom);
        var bottomText = topIsWhite ? numBlack : numWhite;
        var topText = topIsWhite ? numWhite : numBlack;
        if (bottomText.GameObject.ActiveSelf == hideBottom) bottomText.GameObject.SetActive(!hideBottom);
        if (!topText.GameObject.ActiveSelf) topText.GameObject.SetActive(true);
    }

    private static void Put(RectTransform text, GameObject stone, Camera cam, Canvas canvas)
    {
        var screen = cam.WorldToScreenPoint(stone.Transform.Position + new Vector3(0.04f, 0, 0));
        var p = canvas.ScreenToCanvas(screen);
        var parentRect = text.Parent is RectTransform prt ? prt.CanvasRect() : new Rect(0, 0, 1080, 1920);
        text.AnchorMin = Vector2.Zero;
        text.AnchorMax = Vector2.Zero;
        text.AnchoredPosition = p - parentRect.Min;
    }
}
