using System.Globalization;

namespace Reversi.Desktop;

/// <summary>Startup time and frame times of a run, reported when the window closes.</summary>
internal sealed class FrameStats
{
    private readonly List<double> work = new(4096);
    private readonly List<double> frames = new(4096);
    private readonly List<double> steps = new(4096);

    private readonly List<double> worldDraws = new(4096);
    private readonly List<double> uiDraws = new(4096);
    private int meshes;

    /// <summary>Time spent issuing the world's and the UI's draws (the GPU's share comes at the buffer swap).</summary>
    public void AddDraw(double world, double ui, int meshCount)
    {
        if (worldDraws.Count >= 1 << 20) return;
        worldDraws.Add(world);
        uiDraws.Add(ui);
        meshes = meshCount;
    }

    private static double Median(List<double> xs) => xs.Count <= 1 ? 0 : xs.Skip(1).OrderBy(x => x).ElementAt((xs.Count - 1) / 2);

    /// <summary>Time of the scene's own step (game logic, animations), apart from drawing.</summary>
    public void AddStep(double seconds)
    {
        if (steps.Count < 1 << 20) steps.Add(seconds);
    }

    private long drawBytes;
    private int drawFrames;

    public double Startup { get; set; }

    private long updateBytes;
    private int updateFrames;

    /// <summary>Managed bytes allocated while drawing one frame (the first frames build caches; they are left out).</summary>
    public void AddDrawAllocation(long bytes)
    {
        if (work.Count < 10) return;
        drawBytes += bytes;
        drawFrames++;
    }

    /// <summary>Managed bytes allocated by one frame's input and scene step, this thread's only (the first frames are left out).</summary>
    public void AddUpdateAllocation(long bytes)
    {
        if (work.Count < 10) return;
        updateBytes += bytes;
        updateFrames++;
    }

    private static readonly bool TellSlowFrames = Environment.GetEnvironmentVariable("REVERSI_SLOW_FRAMES") == "1";
    private int gcAtFrameStart0, gcAtFrameStart1, gcAtFrameStart2;

    /// <summary>Marks the start of a frame's work, so that a slow frame can say which collections fell in it.</summary>
    public void BeginFrame()
    {
        if (!TellSlowFrames) return;
        (gcAtFrameStart0, gcAtFrameStart1, gcAtFrameStart2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    /// <summary>Time spent on input, the scene's step and drawing, before the frame waits for its turn.</summary>
    public void AddWork(double seconds)
    {
        if (work.Count < 1 << 20) work.Add(seconds);
        if (seconds > 0.02 && TellSlowFrames)
        {
            // Where the time went: the step, the two draws, and the collections that ran meanwhile.
            double step = steps.Count > 0 ? steps[^1] : 0, world = worldDraws.Count > 0 ? worldDraws[^1] : 0, ui = uiDraws.Count > 0 ? uiDraws[^1] : 0;
            Console.WriteLine(FormattableString.Invariant(
                $"slow frame {work.Count - 1} at {DateTime.Now:HH:mm:ss.fff}: {seconds * 1000:0.0} ms (step {step * 1000:0.0}, world {world * 1000:0.0}, UI {ui * 1000:0.0}; collections {GC.CollectionCount(0) - gcAtFrameStart0}/{GC.CollectionCount(1) - gcAtFrameStart1}/{GC.CollectionCount(2) - gcAtFrameStart2})"));
        }
    }

    private double restSeconds;
    private int rests;

    /// <summary>A wait without drawing while nothing moved.</summary>
    public void AddRest(double seconds)
    {
        restSeconds += seconds;
        rests++;
    }

    public void AddFrame(double seconds)
    {
        if (frames.Count < 1 << 20) frames.Add(seconds);
        if (seconds > 0.033 && TellSlowFrames && work.Count > 0)
        {
            Console.WriteLine(FormattableString.Invariant($"long frame {frames.Count - 1}: {seconds * 1000:0.0} ms, of which work {work[^1] * 1000:0.0} ms and the buffer swap the rest"));
        }
    }

    public string Summary(double fontSeconds)
    {
        static string Ms(double s) => (s * 1000).ToString("0.00", CultureInfo.InvariantCulture);
        if (work.Count == 0) return $"startup {Ms(Startup)} ms, no frames";
        // The first frame pays for the font atlas and the first uploads; report it apart.
        var steady = work.Skip(1).OrderBy(x => x).ToArray();
        double p(double q) => steady.Length == 0 ? 0 : steady[Math.Min(steady.Length - 1, (int)(q * steady.Length))];
        var intervals = frames.Skip(1).OrderBy(x => x).ToArray();
        static double q(double[] xs, double at) => xs.Length == 0 ? 0 : xs[Math.Min(xs.Length - 1, (int)(at * xs.Length))];
        return $"startup {Ms(Startup)} ms, first frame {Ms(work[0])} ms, font atlas {Ms(fontSeconds)} ms total; " +
               $"frame work over {steady.Length} frames: median {Ms(p(0.5))} ms, p99 {Ms(p(0.99))} ms, max {Ms(steady.Length == 0 ? 0 : steady[^1])} ms; " +
               FormattableString.Invariant($"medians: scene step {Ms(Median(steps))} ms, world draw {Ms(Median(worldDraws))} ms ({meshes} meshes), UI draw {Ms(Median(uiDraws))} ms; ") +
               $"frame interval over {intervals.Length} frames: median {Ms(q(intervals, 0.5))} ms, p99 {Ms(q(intervals, 0.99))} ms, max {Ms(intervals.Length == 0 ? 0 : intervals[^1])} ms; " +
               FormattableString.Invariant($"the update allocates {(updateFrames == 0 ? 0 : updateBytes / updateFrames)} bytes per frame, drawing allocates {(drawFrames == 0 ? 0 : drawBytes / drawFrames)} bytes per frame; ") +
               FormattableString.Invariant($"memory at the end: resident {Environment.WorkingSet / 1048576.0:0.0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB; ") +
               FormattableString.Invariant($"rested {restSeconds:0.0} s in {rests} waits");
    }
}
