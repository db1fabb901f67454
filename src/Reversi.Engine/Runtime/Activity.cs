namespace Reversi.Engine;

/// <summary>
/// A component that changes the picture by itself in its per-frame step says so here, so that a
/// host can stop drawing while nothing moves. A component that only reacts to what others change
/// needs nothing: the host keeps stepping a few frames after anything moved.
/// </summary>
public interface IFrameActivity
{
    /// <summary>True while it changes something every frame (a glide, a fill, a turning disc).</summary>
    bool IsAnimating { get; }

    /// <summary>Game time, in seconds, at which it next needs a frame though nothing else moves (a blink); infinity for never.</summary>
    double NextWake => double.PositiveInfinity;
}

/// <summary>Whether a scene needs its next frame at once, and otherwise the game time at which it does.</summary>
/// <param name="Reason">What keeps it busy, for diagnostics.</param>
public readonly record struct SceneActivity(bool Busy, double NextWake, string? Reason = null);
