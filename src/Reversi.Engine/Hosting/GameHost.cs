namespace Reversi.Engine;

/// <summary>
/// What every host of a scene shares: the scene and its fault policy, the services installed
/// before the scene is built, the frame step with its clock, and the cleanup. The headless host
/// is this loop with nothing drawn; the window adds input, drawing and sound around the same step.
/// </summary>
/// <remarks>
/// The clock runs in one of two modes. On the wall clock a frame advances game time by the time
/// that really passed (capped, so a stall does not jump the game). On a fixed step every frame
/// advances game time and the injected millisecond clock by the same amount, whatever the wall
/// time: a check run then shows the same frames on a busy machine as on a free one.
/// </remarks>
public abstract class GameHost : IDisposable
{
    /// <summary>The longest frame the wall clock hands the game (a stall is not a jump).</summary>
    public const float MaxFrameSeconds = 0.1f;

    private readonly ManualClock? stepClock;
    private readonly List<IDisposable> owned = new();
    private readonly List<string> folders = new();
    private bool disposed;

    protected GameHost(int seed, float? fixedStep, bool containFaults)
    {
        if (fixedStep is <= 0) throw new ArgumentOutOfRangeException(nameof(fixedStep), "A fixed step must be longer than zero.");
        FixedStep = fixedStep;
        IClock clock = fixedStep is null ? new SystemClock() : stepClock = new ManualClock();
        Scene = new Scene(clock, seed) { ContainFaults = containFaults };
    }

    public Scene Scene { get; }

    /// <summary>Seconds of game time per frame on a fixed step; null on the wall clock.</summary>
    public float? FixedStep { get; }

    /// <summary>The millisecond clock a fixed step advances (null on the wall clock).</summary>
    protected ManualClock? StepClock => stepClock;

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Installs the host's services, then builds the scene in one build (Awake runs once it is complete).</summary>
    public void Build(Action<Scene> build)
    {
        InstallServices(Scene);
        Scene.BeginBuild();
        try
        {
            build(Scene);
        }
        finally
        {
            Scene.EndBuild();
        }
    }

    /// <summary>The services the scene gets before it is built; the engine's defaults unless a host installs its own.</summary>
    protected virtual void InstallServices(Scene scene)
    {
    }

    /// <summary>
    /// One frame of the scene (its order is written in <see cref="Scene.Step"/>). Returns the game
    /// time it advanced: the fixed step, or <paramref name="wallSeconds"/> capped.
    /// </summary>
    /// <param name="afterRest">The host rested since the last frame: nothing moved, so the whole
    /// time passed is given to the game (a timed wait then ends on time) instead of the capped frame.</param>
    public float Step(float wallSeconds, bool afterRest = false)
    {
        float dt = FixedStep ?? (afterRest ? Math.Max(wallSeconds, 0f) : Math.Clamp(wallSeconds, 0f, MaxFrameSeconds));
        StepBy(dt, afterRest);
        return dt;
    }

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds. After a rest the game's timed waits get the
    /// whole idle time, but the input does not: the rest ends on the press itself (it polls every
    /// few milliseconds), so a control first seen down now went down now, not when the rest began.
    /// </summary>
    protected void StepBy(float dt, bool afterRest)
    {
        stepClock?.Advance(dt * 1000.0);
        Scene.Step(dt, afterRest ? 0f : dt);
        FrameCount++;
        AfterStep();
    }

    /// <summary>Runs after every frame's step, before the host draws.</summary>
    protected virtual void AfterStep()
    {
    }

    /// <summary>Disposed with the host, last owned first.</summary>
    public T Own<T>(T resource) where T : IDisposable
    {
        owned.Add(resource);
        return resource;
    }

    /// <summary>A folder of the host's own (a test's data folder), removed with the host.</summary>
    public void RemoveOnDispose(string folder) => folders.Add(folder);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            OnDispose();
        }
        finally
        {
            for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
            foreach (var dir in folders)
            {
                try
                {
                    if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A folder made unreadable on purpose stays; nothing to fail over.
                }
            }
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>The host's own last checks and cleanup, before owned resources and folders go.</summary>
    protected virtual void OnDispose()
    {
    }
}
