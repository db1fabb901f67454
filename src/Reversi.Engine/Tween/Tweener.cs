using System.Numerics;

namespace Reversi.Engine;

public enum TweenProperty
{
    ScaleX,
    ScaleY,
    ScaleZ,
    PositionX,
    Color,
}

public enum Ease
{
    OutCubic,
    Linear,
}

/// <summary>A running value animation; set its options right after starting it.</summary>
public sealed class TweenHandle
{
    internal TweenHandle(Component target, TweenProperty property, Vector4 from, Vector4 to, double startMs, double durationMs)
    {
        Target = target;
        Property = property;
        From = from;
        To = to;
        StartMs = startMs;
        DurationMs = durationMs;
    }

    public Component Target { get; }
    public TweenProperty Property { get; }
    public Vector4 From { get; }
    public Vector4 To { get; }
    public double StartMs { get; }
    public double DurationMs { get; }
    public Ease Ease { get; private set; } = Ease.OutCubic;
    public bool Anchored { get; private set; }
    public bool IsDone { get; internal set; }
    public bool IsCancelled { get; internal set; }
    internal Action<GameObject>? Finish { get; private set; }

    /// <summary>Animate the rectangle's anchored X instead of the world X.</summary>
    public TweenHandle SetAnchored(bool anchored = true)
    {
        Anchored = anchored;
        return this;
    }

    /// <summary>Runs once, with the animated object, when the animation completes.</summary>
    public TweenHandle OnComplete(Action<GameObject> finish)
    {
        Finish = finish;
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }
}

/// <summary>
/// Value animations on the system clock: eased from a start to an end value over a duration in
/// milliseconds, then the end value is set and the finish step runs once. Starting an animation
/// of a target and property that is already animating replaces it; the old finish step is dropped.
/// </summary>
public sealed class Tweener
{
    private readonly Scene scene;
    private readonly List<TweenHandle> running = new();
    private readonly List<TweenHandle> tickList = new();

    internal Tweener(Scene scene) => this.scene = scene;

    public int RunningCount => running.Count;
    public IReadOnlyList<TweenHandle> Running => running;

    public TweenHandle ScaleX(Transform t, float from, float to, float durationMs) => Start(t, TweenProperty.ScaleX, new Vector4(from), new Vector4(to), durationMs);
    public TweenHandle ScaleY(Transform t, float from, float to, float durationMs) => Start(t, TweenProperty.ScaleY, new Vector4(from), new Vector4(to), durationMs);
    public TweenHandle ScaleZ(Transform t, float from, float to, float durationMs) => Start(t, TweenProperty.ScaleZ, new Vector4(from), new Vector4(to), durationMs);

    /// <summary>The world X of a transform, or with <see cref="TweenHandle.SetAnchored"/> the anchored X of a rectangle.</summary>
    public TweenHandle MoveX(Transform t, float from, float to, float durationMs) => Start(t, TweenProperty.PositionX, new Vector4(from), new Vector4(to), durationMs);

    public TweenHandle Color(Image image, Color from, Color to, float durationMs) =>
        Start(image, TweenProperty.Color, new Vector4(from.R, from.G, from.B, from.A), new Vector4(to.R, to.G, to.B, to.A), durationMs);

    public bool IsAnimating(Component target, TweenProperty property) => running.Any(h => h.Target == target && h.Property == property);

    private TweenHandle Start(Component target, TweenProperty property, Vector4 from, Vector4 to, float durationMs)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var old = running[i];
            if (old.Target != target || old.Property != property) continue;
            old.IsCancelled = true;
            running.RemoveAt(i);
        }
        var handle = new TweenHandle(target, property, from, to, scene.Clock.NowMs, Math.Max(0, durationMs));
        running.Add(handle);
        return handle;
    }

    internal void ForgetTarget(Component target) => running.RemoveAll(h => h.Target == target);

    internal void Tick(double nowMs)
    {
        tickList.Clear();
        tickList.AddRange(running);
        foreach (var h in tickList)
        {
            if (h.IsCancelled || h.IsDone) continue;
            if (h.Target.GameObject.IsDestroyed)
            {
                running.Remove(h);
                continue;
            }
            double t = h.DurationMs <= 0 ? 1 : (nowMs - h.StartMs) / h.DurationMs;
            bool end = t >= 1;
            float k = end ? 1f : h.Ease == Ease.Linear ? (float)Math.Clamp(t, 0, 1) : MathUtil.EaseOutCubic((float)t);
            Apply(h, Vector4.Lerp(h.From, h.To, k));
            if (!end) continue;
            h.IsDone = true;
            running.Remove(h);
            try
            {
                h.Finish?.Invoke(h.Target.GameObject);
            }
            catch (Exception ex) when (scene.ContainFaults)
            {
                scene.ReportFault($"Finish step of an animation of {h.Target.GameObject.Name}", ex);
            }
        }
        tickList.Clear();
    }

    private static void Apply(TweenHandle h, Vector4 v)
    {
        switch (h.Property)
        {
            case TweenProperty.ScaleX:
            {
                var t = (Transform)h.Target;
                t.LocalScale = t.LocalScale with { X = v.X };
                break;
            }
            case TweenProperty.ScaleY:
            {
                var t = (Transform)h.Target;
                t.LocalScale = t.LocalScale with { Y = v.X };
                break;
            }
            case TweenProperty.ScaleZ:
            {
                var t = (Transform)h.Target;
                t.LocalScale = t.LocalScale with { Z = v.X };
                break;
            }
            case TweenProperty.PositionX:
            {
                if (h.Anchored && h.Target is RectTransform rt)
                    rt.AnchoredPosition = rt.AnchoredPosition with { X = v.X };
                else
                {
                    var t = (Transform)h.Target;
                    t.Position = t.Position with { X = v.X };
                }
                break;
            }
            case TweenProperty.Color:
                ((Image)h.Target).Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
        }
    }
}
