using System.Diagnostics;

namespace Reversi.Engine;

/// <summary>Frame time: the last frame's duration and the game time since the first frame, in seconds.</summary>
public sealed class GameTime
{
    private double time;

    public float DeltaTime { get; private set; }
    public float Time => (float)time;
    public double TimeAsDouble => time;
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        time += dt;
        FrameCount++;
    }
}

/// <summary>A wall clock in milliseconds; value animations run on it.</summary>
public interface IClock
{
    double NowMs { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double NowMs => watch.Elapsed.TotalMilliseconds;
}

/// <summary>A clock that moves only when told: tests and the headless host advance it per frame.</summary>
public sealed class ManualClock : IClock
{
    public double NowMs { get; private set; }
    public void Advance(double ms) => NowMs += ms;
}

/// <summary>Seeded random numbers for the game.</summary>
public sealed class GameRandom
{
    private Random rng;

    public GameRandom(int seed) => rng = new Random(seed);

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>A uniform integer in [0, n); 0 when n is 0 or less.</summary>
    public int Range(int n) => n <= 0 ? 0 : rng.Next(n);

    /// <summary>A uniform integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A uniform value in [0, 1], both ends included.</summary>
    public float Value => (float)(rng.Next(0x1000001) / (double)0x1000000);
}

/// <summary>Work handed over from other threads, run at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly Queue<Action> queue = new();
    private readonly object gate = new();

    public void Post(Action action)
    {
        lock (gate) queue.Enqueue(action);
    }

    /// <summary>Work waiting for the next frame.</summary>
    public int Count
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    /// <summary>Runs what was posted before this frame; work posted while draining waits for the next one.</summary>
    internal void Drain(Scene? scene = null)
    {
        int count;
        lock (gate) count = queue.Count;
        for (int i = 0; i < count; i++)
        {
            Action next;
            lock (gate) next = queue.Dequeue();
            try
            {
                next();
            }
            catch (Exception ex) when (scene is { ContainFaults: true })
            {
                scene.ReportFault("Posted work", ex);
            }
        }
    }
}
