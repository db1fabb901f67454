using System.Numerics;
using Raylib_cs;
using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>
/// What the mouse is over, asked of the engine's own hit test (so it agrees with what a click
/// would do): a hand cursor over anything clickable, and the widget to light up. Asked again
/// only when the mouse moves, and a few times a second for screens that change under it.
/// </summary>
internal sealed class PointerHover
{
    private Vector2 last = new(float.NaN);
    private bool hand;

    public Selectable? Selectable { get; private set; }

    public void Update(Scene scene, int frame, float vw, float vh)
    {
        var p = scene.Input.Mouse.Position;
        if (p == last && frame % 15 != 0) return;
        last = p;
        IPointerClickHandler? handler = null;
        if (p.X >= 0 && p.Y >= 0 && p.X < vw && p.Y < vh && Raylib.IsCursorOnScreen())
            handler = scene.Events.HitTest(p).Handler;
        Selectable = handler as Selectable is { } s && s.IsInteractable() ? s : null;
        bool wantHand = handler is not null && (handler is not Selectable sel || sel.IsInteractable());
        if (wantHand != hand)
        {
            hand = wantHand;
            Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }
}
