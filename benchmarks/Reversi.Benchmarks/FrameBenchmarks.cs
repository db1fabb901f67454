using System.Numerics;
using BenchmarkDotNet.Attributes;
using Reversi.Engine;

namespace Reversi.Benchmarks;

/// <summary>What one headless frame costs: the frame loop over many live components, and over many running value animations.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const float Dt = 1f / 60;

    private Scene components = null!;
    private ManualClock componentsClock = null!;
    private Scene tweens = null!;
    private ManualClock tweensClock = null!;

    /// <summary>A typical per-frame component: reads the frame time and moves its object a little.</summary>
    private sealed class Drifter : Behaviour
    {
        private float phase;

        protected override void Update()
        {
            phase += Time.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, MathF.Sin(phase) * 0.01f, p.Z);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        componentsClock = new ManualClock();
        components = new Scene(componentsClock);
        // 50 holders of 10 objects each: a shallow tree like the board's holder and the screens.
        for (int h = 0; h < 50; h++)
        {
            var holder = components.CreateObject(FormattableString.Invariant($"holder{h}"));
            for (int i = 0; i < 10; i++) components.CreateObject(FormattableString.Invariant($"piece{h}_{i}"), holder.Transform).AddComponent<Drifter>();
        }
        Step(components, componentsClock);

        tweensClock = new ManualClock();
        tweens = new Scene(tweensClock);
        var canvas = tweens.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Long animations so that all 100 keep running for the whole measurement: 25 of each kind.
        const float forever = 1e12f;
        for (int i = 0; i < 25; i++)
        {
            var a = tweens.CreateObject(FormattableString.Invariant($"scale{i}"));
            tweens.Tweens.ScaleX(a.Transform, 0, 1, forever);
            var b = tweens.CreateObject(FormattableString.Invariant($"move{i}"));
            tweens.Tweens.MoveX(b.Transform, -10, 0, forever);
            var c = tweens.CreateUIObject(FormattableString.Invariant($"slide{i}"), canvas.Transform);
            tweens.Tweens.MoveX(c.Transform, -1080, 0, forever).SetAnchored();
            var d = tweens.CreateUIObject(FormattableString.Invariant($"fade{i}"), canvas.Transform).AddComponent<Image>();
            tweens.Tweens.Color(d, Color.Clear, Color.White, forever);
        }
        Step(tweens, tweensClock);
    }

    private static void Step(Scene scene, ManualClock clock)
    {
        clock.Advance(Dt * 1000.0);
        scene.Step(Dt);
    }

    [Benchmark(Description = "frame, 500 active components")]
    public void Frame500Components() => Step(components, componentsClock);

    [Benchmark(Description = "frame, 100 running value animations")]
    public void Frame100ValueAnimations() => Step(tweens, tweensClock);
}
