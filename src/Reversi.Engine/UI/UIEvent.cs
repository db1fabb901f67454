namespace Reversi.Engine;

/// <summary>
/// A widget event. Listeners bound by the scene ("persistent") stay when the run-time
/// listeners are removed; persistent listeners run first.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> persistent = new();
    private readonly List<Action> runtime = new();

    public void AddPersistentListener(Action listener) => persistent.Add(listener);

    /// <summary>Takes back a scene binding (a later builder rewiring a widget); false when it was not bound.</summary>
    public bool RemovePersistentListener(Action listener) => persistent.Remove(listener);

    public void AddListener(Action listener) => runtime.Add(listener);
    public void RemoveListener(Action listener) => runtime.Remove(listener);
    public void RemoveAllListeners() => runtime.Clear();
    public int ListenerCount => persistent.Count + runtime.Count;

    public void Invoke()
    {
        foreach (var l in persistent.ToArray()) l();
        foreach (var l in runtime.ToArray()) l();
    }
}

/// <summary>A widget event with a value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> persistent = new();
    private readonly List<Action<T>> runtime = new();

    public void AddPersistentListener(Action<T> listener) => persistent.Add(listener);
    public void AddListener(Action<T> listener) => runtime.Add(listener);
    public void RemoveListener(Action<T> listener) => runtime.Remove(listener);
    public void RemoveAllListeners() => runtime.Clear();
    public int ListenerCount => persistent.Count + runtime.Count;

    public void Invoke(T value)
    {
        foreach (var l in persistent.ToArray()) l(value);
        foreach (var l in runtime.ToArray()) l(value);
    }
}
