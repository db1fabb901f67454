using System.Numerics;

namespace Reversi.Engine;

/// <summary>
/// Turns the primary pointer (the first touch; the desktop feeds the mouse as that touch) into
/// clicks. The topmost UI graphic under the pointer wins; if it belongs to no clickable widget
/// (a popup's full-screen background, say) the press is swallowed. When no UI graphic is hit, a
/// ray from the main camera finds the nearest enabled collider whose object handles clicks.
/// A click is a press and a release over the same handler.
/// </summary>
public sealed class EventSystem
{
    private readonly Scene scene;
    private IPointerClickHandler? pressed;
    private Vector2 pressPosition;
    private bool wasDown;
    private Dropdown? pressedList;
    private int pressedRow = -1;

    internal EventSystem(Scene scene) => this.scene = scene;

    /// <summary>The object the last press went to (UI or 3D), or null; for diagnostics and tests.</summary>
    public GameObject? LastPressTarget { get; private set; }

    /// <summary>The drop-down whose option list is open, if any; it takes every click until it closes.</summary>
    public Dropdown? ExpandedDropdown { get; private set; }

    internal void SetExpanded(Dropdown d)
    {
        if (ExpandedDropdown is { } other && other != d) other.Hide();
        ExpandedDropdown = d;
    }

    internal void ClearExpanded(Dropdown d)
    {
        if (ExpandedDropdown == d) ExpandedDropdown = null;
    }

    internal void Process()
    {
        var touch = scene.Input.Touchscreen.PrimaryTouch;
        bool down = touch is { Phase: TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary };
        var pos = touch?.Position ?? Vector2.Zero;
        if (ExpandedDropdown is { } stale && (!stale.IsActiveAndEnabled || stale.GameObject.IsDestroyed)) stale.Hide();
        if (down && !wasDown)
        {
            pressPosition = pos;
            if (ExpandedDropdown is { } list)
            {
                // An open list catches the press: on a row it chooses, anywhere else it closes.
                pressedList = list;
                pressedRow = RowAt(list, pos);
                pressed = null;
                LastPressTarget = list.GameObject;
            }
            else
            {
                var (handler, go) = HitTest(pos);
                pressed = handler;
                LastPressTarget = go;
                if (pressed is Selectable s) s.IsPressed = true;
            }
        }
        else if (!down && wasDown && pressedList is { } list)
        {
            bool canceled = touch is { Phase: TouchPhase.Canceled };
            if (!canceled)
            {
                int row = RowAt(list, pos);
                try
                {
                    if (pressedRow < 0) list.Hide();
                    else if (row == pressedRow) list.Choose(row);
                }
                catch (Exception ex) when (scene.ContainFaults)
                {
                    scene.ReportFault($"Choice of {list.GameObject.Name}", ex);
                }
            }
            pressedList = null;
            pressedRow = -1;
        }
        else if (!down && wasDown)
        {
            if (pressed is Selectable s) s.IsPressed = false;
            if (touch is null || touch.Value.Phase != TouchPhase.Canceled)
            {
                var (handler, go) = HitTest(pos);
                if (handler is not null && handler == pressed)
                {
                    try
                    {
                        handler.OnPointerClick(new PointerEventData
                        {
                            Position = pos,
                            PressPosition = pressPosition,
                            PointerPress = go,
                            PointerId = touch?.TouchId ?? 0,
                        });
                    }
                    catch (Exception ex) when (scene.ContainFaults)
                    {
                        scene.ReportFault($"Click on {go?.Name}", ex);
                    }
                }
            }
            pressed = null;
        }
        wasDown = down;
    }

    private static int RowAt(Dropdown list, Vector2 screen)
    {
        var canvas = list.GetComponentInParent<Canvas>();
        return canvas is null ? -1 : list.OptionRowAt(canvas.ScreenToCanvas(screen));
    }

    /// <summary>The click handler (or null when blocked or nothing is there) and the object hit.</summary>
    public (IPointerClickHandler? Handler, GameObject? Target) HitTest(Vector2 screen)
    {
        var ui = HitUI(screen);
        if (ui is not null)
            return (ui.GameObject.GetComponentInParent<IPointerClickHandler>() is { } h && IsUsable(h) ? h : null, ui.GameObject);
        return Hit3D(screen);
    }

    private static bool IsUsable(IPointerClickHandler h) => h is not Behaviour b || b.IsActiveAndEnabled;

    /// <summary>The topmost raycast-target graphic under a screen point, over every canvas.</summary>
    public Graphic? HitUI(Vector2 screen)
    {
        Graphic? top = null;
        foreach (var canvas in scene.FindObjectsOfType<Canvas>().OrderBy(c => c.SortOrder))
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var p = canvas.ScreenToCanvas(screen);
            foreach (var g in DrawOrder(canvas.GameObject))
            {
                if (!g.RaycastTarget || !g.IsActiveAndEnabled || g.Transform is not RectTransform rt) continue;
                if (CanvasGroup.EffectiveAlpha(g.GameObject) <= 0 || !CanvasGroup.EffectiveBlocksRaycasts(g.GameObject)) continue;
                if (rt.CanvasRect().Contains(p)) top = g;
            }
        }
        return top;
    }

    /// <summary>Graphics in drawing order: parents before children, siblings in order.</summary>
    public static IEnumerable<Graphic> DrawOrder(GameObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        foreach (var c in root.Components)
            if (c is Graphic g) yield return g;
        foreach (var child in root.Transform.Children.ToArray())
            foreach (var g in DrawOrder(child.GameObject)) yield return g;
    }

    private (IPointerClickHandler?, GameObject?) Hit3D(Vector2 screen)
    {
        var cam = scene.MainCamera;
        if (cam is null) return (null, null);
        var ray = cam.ScreenPointToRay(screen);
        float best = float.PositiveInfinity;
        IPointerClickHandler? handler = null;
        GameObject? target = null;
        foreach (var col in scene.FindObjectsOfType<Collider>())
        {
            if (!col.IsActiveAndEnabled) continue;
            var h = col.GameObject.GetComponentInParent<IPointerClickHandler>();
            if (h is null || !IsUsable(h)) continue;
            var d = col.Raycast(ray);
            if (d is null || d.Value >= best) continue;
            best = d.Value;
            handler = h;
            target = col.GameObject;
        }
        return (handler, target);
    }
}
