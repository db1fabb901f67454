using BenchmarkDotNet.Attributes;
using Reversi.Engine;

namespace Reversi.Benchmarks;

/// <summary>
/// One update of the whole game's scene during a game against Easy, the player to move: with no
/// key down, and with an arrow held (its repeats steer the cursor). The allocated bytes per
/// operation are the update's garbage per frame.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private HeadlessHost idle = null!;
    private HeadlessHost held = null!;

    [GlobalSetup]
    public void Setup()
    {
        idle = PlayFrames.Open();
        held = PlayFrames.Open();
        held.KeyDown(Key.RightArrow);
        held.StepSeconds(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        idle.Dispose();
        held.Dispose();
    }

    [Benchmark(Description = "update in play, no key down")]
    public void Idle() => idle.Step();

    [Benchmark(Description = "update in play, an arrow held")]
    public void ArrowHeld() => held.Step();
}

/// <summary>The game scene with a game in progress, and a quick count of the bytes its updates allocate.</summary>
public static class PlayFrames
{
    /// <summary>The whole game, headless, a game against Easy started and the player to move.</summary>
    public static HeadlessHost Open()
    {
        var host = new HeadlessHost(GameScene.Build);
        host.Step();
        host.Click("AI_easy");
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.chessAI!.delay = 0.2f;
        host.StepSeconds(3);
        return host;
    }

    /// <summary>Bytes allocated per update over <paramref name="frames"/> frames, after a warm-up.</summary>
    public static double BytesPerFrame(HeadlessHost host, int frames)
    {
        for (int i = 0; i < 120; i++) host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Step();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Prints the update's allocation per frame, idle and with an arrow held.</summary>
    public static void Report(TextWriter output, int frames = 3600)
    {
        using var idle = Open();
        double a = BytesPerFrame(idle, frames);
        using var held = Open();
        held.KeyDown(Key.RightArrow);
        double b = BytesPerFrame(held, frames);
        output.WriteLine(FormattableString.Invariant($"update allocation per frame in play, over {frames} frames: {a:0} bytes with no key down, {b:0} bytes with an arrow held"));
    }
}
