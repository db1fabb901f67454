namespace Reversi.Engine;

/// <summary>
/// Who holds the keys: a stack of owners (open popups, an ad on screen), the last one opened on
/// top. With nothing on the stack the screen underneath has them.
/// </summary>
/// <remarks>
/// Actions read <see cref="FrameTop"/>, the holder as the frame's input began, so a press that
/// opens or closes a popup is never handed on to the next holder within the same frame.
/// </remarks>
public sealed class InputFocus
{
    private readonly List<object> owners = new();

    /// <summary>The owners in the order they took the focus; the last holds it.</summary>
    public IReadOnlyList<object> Owners => owners;

    /// <summary>The holder right now.</summary>
    public object? Top => owners.Count > 0 ? owners[^1] : null;

    /// <summary>The holder when this frame's input was read.</summary>
    public object? FrameTop { get; private set; }

    /// <summary>No popup held the keys when this frame's input was read.</summary>
    public bool IsFree => FrameTop is null;

    /// <summary>Whether <paramref name="owner"/> held the keys when this frame's input was read.</summary>
    public bool Holds(object owner) => ReferenceEquals(FrameTop, owner);

    /// <summary>Puts <paramref name="owner"/> on top (again, when it was already on the stack).</summary>
    public void Take(object owner)
    {
        owners.Remove(owner);
        owners.Add(owner);
    }

    public void Release(object owner) => owners.Remove(owner);

    internal void BeginFrame()
    {
        // An owner switched off or destroyed without letting go would lock the keys for good.
        owners.RemoveAll(o => o is Component c && (c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy));
        FrameTop = Top;
    }
}

/// <summary>Key repeat of a held control: the action performs again after a delay, then at an interval.</summary>
public sealed record InputRepeat(double Delay, double Interval)
{
    /// <summary>What a desktop player is used to on a board or a list.</summary>
    public static InputRepeat Standard { get; } = new(0.35, 0.1);
}
