using Reversi.Engine;

namespace Reversi;

/// <summary>
/// While the result is put aside its buttons may stand in the player's row (a tall window): the
/// row's label, stone model and count step out of their way, and come back with the next game.
/// </summary>
public sealed class AsideRow : Behaviour
{
    public Button? resultButton;
    public GameObject? label;
    public StoneCountPlacer? counts;

    protected override void LateUpdate()
    {
        bool covered = resultButton is { GameObject.ActiveInHierarchy: true } && label?.RectTransform is { } l
            && resultButton.GameObject.RectTransform!.CanvasRect() is var r && l.CanvasRect() is var lr
            && r.Y < lr.YMax && lr.Y < r.YMax;
        if (label is not null && label.ActiveSelf == covered) label.SetActive(!covered);
        if (counts is not null) counts.hideBottom = covered;
    }
}
