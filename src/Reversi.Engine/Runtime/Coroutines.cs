using System.Collections;

namespace Reversi.Engine;

/// <summary>Yield this from a routine to wait a number of seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }

    /// <summary>Held routines stand still: no step, and a wait under way keeps what it had left.</summary>
    public bool IsHeld => HeldAt is not null;

    internal double? HeldAt;
    internal Stack<IEnumerator> Stack { get; } = new();
    internal long ResumeFrame;
    internal double ResumeTime;
    internal Coroutine? WaitingFor;
}

/// <summary>
/// Advances routines once per frame, after Update. A routine yields null to wait one frame,
/// <see cref="WaitForSeconds"/> to wait game time, another IEnumerator to run it to its end,
/// or a <see cref="Coroutine"/> to wait for that one.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly Scene scene;
    private readonly List<Coroutine> running = new();
    private readonly List<Coroutine> tickList = new();

    internal CoroutineScheduler(Scene scene) => this.scene = scene;

    public int RunningCount => running.Count;

    /// <summary>True when a routine waits a frame (it must be stepped at once); <paramref name="nextWake"/> is the earliest timed wait.</summary>
    internal bool WaitsOnFrames(out double nextWake, out string? owner)
    {
        nextWake = double.PositiveInfinity;
        owner = null;
        foreach (var co in running)
        {
            if (co.IsDone || co.IsHeld || co.WaitingFor is { IsDone: false }) continue;
            if (co.ResumeTime > 0) nextWake = Math.Min(nextWake, co.ResumeTime);
            else owner ??= co.Owner.GameObject.Name;
        }
        return owner is not null;
    }

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.Destroyed)
        {
            scene.Log.Warning($"Routine not started: {owner.GameObject.Name} is inactive.");
            co.IsDone = true;
            return co;
        }
        running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.IsDone = true;
        running.Remove(co);
    }

    /// <summary>Holds a routine (<see cref="Coroutine.IsHeld"/>); holding one already held does nothing.</summary>
    internal void Hold(Coroutine co)
    {
        if (co.IsDone || co.IsHeld) return;
        co.HeldAt = scene.Time.TimeAsDouble;
    }

    /// <summary>Lets a held routine go on: a timed wait ends as late as it was held, never sooner.</summary>
    internal void Release(Coroutine co)
    {
        if (co.HeldAt is not { } at) return;
        co.HeldAt = null;
        if (co.ResumeTime > 0) co.ResumeTime += scene.Time.TimeAsDouble - at;
        co.ResumeFrame = Math.Max(co.ResumeFrame, scene.Time.FrameCount + 1);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].Owner != owner) continue;
            running[i].IsDone = true;
            running.RemoveAt(i);
        }
    }

    internal void Tick()
    {
        tickList.Clear();
        tickList.AddRange(running);
        foreach (var co in tickList)
        {
            if (co.IsDone || co.IsHeld) continue;
            if (co.WaitingFor is { IsDone: false }) continue;
            if (scene.Time.FrameCount < co.ResumeFrame) continue;
            if (scene.Time.TimeAsDouble + 1e-6 < co.ResumeTime) continue;
            Advance(co);
        }
        tickList.Clear();
    }

    private void Advance(Coroutine co)
    {
        co.WaitingFor = null;
        co.ResumeTime = 0;
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                // The routine is over either way; whether the frame goes on is the scene's policy.
                Stop(co);
                if (!scene.ContainFaults) throw;
                scene.ReportFault($"Routine of {co.Owner.GameObject.Name}", ex);
                return;
            }
            if (co.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    co.IsDone = true;
                    running.Remove(co);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case WaitForSeconds w:
                    co.ResumeFrame = scene.Time.FrameCount + 1;
                    co.ResumeTime = scene.Time.TimeAsDouble + w.Seconds;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    co.WaitingFor = other;
                    co.ResumeFrame = scene.Time.FrameCount + 1;
                    return;
                default:
                    co.ResumeFrame = scene.Time.FrameCount + 1;
                    return;
            }
        }
    }
}
