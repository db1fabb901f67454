using System.Numerics;
using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>
/// Clicks on named objects at set frames (from --click), so a screenshot can show a screen that
/// a player reaches by clicking: the pointer goes down over the object for one frame, then up.
/// </summary>
internal sealed class ScriptedClicks(IReadOnlyList<(string Name, int Frame)> clicks, Log log)
{
    private int next;
    private Vector2? releaseAt;

    /// <summary>The pointer (down, position) this frame when a click is under way, else null for the real mouse.</summary>
    public (bool Down, Vector2 Position)? Pointer(Scene scene, int frame)
    {
        if (releaseAt is { } up)
        {
            releaseAt = null;
            return (false, up);
        }
        if (next >= clicks.Count || clicks[next].Frame > frame) return null;
        var (name, _) = clicks[next++];
        if (Locate(scene, name) is not { } at)
        {
            log.Warning(FormattableString.Invariant($"--click: no active object named '{name}' at frame {frame}."));
            return null;
        }
        releaseAt = at;
        return (true, at);
    }

    private static Vector2? Locate(Scene scene, string name)
    {
        var go = scene.Find(name);
        if (go is null) return null;
        if (go.RectTransform is { } rt && go.GetComponentInParent<Canvas>() is { } canvas)
            return canvas.CanvasToScreen(rt.CanvasRect().Center);
        return scene.MainCamera?.WorldToScreenPoint(go.Transform.Position);
    }
}
