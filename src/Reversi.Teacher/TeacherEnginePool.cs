namespace Reversi.Teacher;

/// <summary>
/// Engines lent to one search after another, so that a run of searches (the positions of a review, a
/// game's moves) makes its tables once. <see cref="Release"/> frees the idle ones at once; an engine
/// still out then is freed when it comes back, so whoever is done with the work can let the memory
/// go without waiting for a search to stop.
/// </summary>
public sealed class TeacherEnginePool
{
    private readonly Stack<TeacherEngine> idle = new();
    private readonly object gate = new();
    private bool keeping;

    /// <param name="capacity">Idle engines kept at most; a surplus one is freed when it comes back.</param>
    public TeacherEnginePool(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>Engines waiting to be lent.</summary>
    public int Idle
    {
        get
        {
            lock (gate)
            {
                return idle.Count;
            }
        }
    }

    /// <summary>An idle engine with a table of 2^<paramref name="tableBits"/> entries, or a new one.</summary>
    public TeacherEngine Rent(int tableBits)
    {
        TeacherEngine? surplus = null;
        try
        {
            lock (gate)
            {
                keeping = true;
                if (idle.TryPop(out var e))
                {
                    if (e.TableBits == tableBits)
                    {
                        return e;
                    }

                    surplus = e;
                }
            }

            return new TeacherEngine(tableBits);
        }
        finally
        {
            surplus?.Dispose();
        }
    }

    /// <summary>Takes an engine back once its search has ended (kept unless the pool was released or is full).</summary>
    public void Return(TeacherEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        lock (gate)
        {
            if (keeping && idle.Count < Capacity)
            {
                idle.Push(engine);
                return;
            }
        }

        engine.Dispose();
    }

    /// <summary>
    /// Frees the idle engines, and those still out as they come back, until the next <see cref="Rent"/>.
    /// The freeing itself runs on a worker, done when the task is: handing back a few touched tables
    /// takes the system tens of milliseconds, a frame's worth and more.
    /// </summary>
    public Task Release()
    {
        TeacherEngine[] freed;
        lock (gate)
        {
            keeping = false;
            freed = idle.ToArray();
            idle.Clear();
        }

        if (freed.Length == 0)
        {
            return Task.CompletedTask;
        }

        return Task.Run(() =>
        {
            foreach (var e in freed)
            {
                e.Dispose();
            }
        });
    }
}
