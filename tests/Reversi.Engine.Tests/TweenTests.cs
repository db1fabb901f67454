using System.Numerics;

namespace Reversi.Engine.Tests;

public class TweenTests
{
    private static (HeadlessHost Host, GameObject Go) Setup(bool rect = false)
    {
        var host = Fixtures.EmptyHost();
        var go = rect ? Fixtures.Rect(host.Scene, "panel", Fixtures.Canvas(host.Scene).Transform, 0, 0, 100, 100) : host.Scene.CreateObject("thing");
        return (host, go);
    }

    /// <summary>Reads the animated value at a moment of the system clock.</summary>
    private static void StepClockTo(HeadlessHost host, double ms)
    {
        // Frame time and clock are independent: move the clock alone, then run one frame of zero length.
        host.Clock.Advance(ms - host.Clock.NowMs);
        host.Scene.Step(0);
    }

    [Fact]
    public void Values_ease_out_along_the_cubic_on_the_system_clock_and_end_exactly()
    {
        var (host, go) = Setup();
        using var hostScope = host;
        var t = go.Transform;
        double start = host.Clock.NowMs;
        var finished = new List<GameObject>();
        host.Scene.Tweens.ScaleX(t, 2, 4, 1000).OnComplete(finished.Add);
        foreach (var (ms, k) in new[] { (250.0, 0.25f), (500.0, 0.5f), (900.0, 0.9f) })
        {
            StepClockTo(host, start + ms);
            float eased = 1 - MathF.Pow(1 - k, 3);
            Assert.Equal(2 + 2 * eased, t.LocalScale.X, 4);
            Assert.Empty(finished);
        }
        StepClockTo(host, start + 1000);
        Assert.Equal(4, t.LocalScale.X);
        Assert.Equal(new[] { go }, finished);
        StepClockTo(host, start + 2000);
        Assert.Single(finished);
        Assert.Equal(0, host.Scene.Tweens.RunningCount);
    }

    [Fact]
    public void Every_property_reaches_its_end_value_and_leaves_the_others()
    {
        var (host, go) = Setup();
        using var hostScope = host;
        var t = go.Transform;
        t.LocalScale = new Vector3(5, 6, 7);
        var parent = host.Scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        t.SetParent(parent.Transform);
        t.LocalPosition = new Vector3(0, 3, 4);
        var tw = host.Scene.Tweens;
        tw.ScaleX(t, 0, 1, 50);
        tw.ScaleY(t, 0, 2, 50);
        tw.ScaleZ(t, 0, 3, 50);
        tw.MoveX(t, 0, -10, 50);
        host.StepFrames(4);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalScale);
        // World X, with Y and Z untouched.
        Assert.Equal(new Vector3(-10, 3, 4), t.Position);

        var (host2, panel) = Setup(rect: true);
        using var host2Scope = host2;
        var rt = panel.RectTransform!;
        rt.AnchoredPosition = new Vector2(0, 33);
        var img = panel.AddComponent<Image>();
        host2.Scene.Tweens.MoveX(rt, -1080, 0, 50).SetAnchored();
        host2.Scene.Tweens.Color(img, new Color(1, 0, 0, 0), new Color(1, 0, 0, 0.9f), 50);
        host2.StepFrames(4);
        Assert.Equal(new Vector2(0, 33), rt.AnchoredPosition);
        Assert.Equal(new Color(1, 0, 0, 0.9f), img.Color);
    }

    [Fact]
    public void A_new_animation_of_the_same_target_and_property_replaces_the_old_and_drops_its_finish_step()
    {
        var (host, go) = Setup();
        using var hostScope = host;
        var t = go.Transform;
        var tw = host.Scene.Tweens;
        var calls = new List<string>();
        tw.ScaleY(t, 1, 0, 100).OnComplete(_ => calls.Add("hide done"));
        tw.ScaleX(t, 1, 0, 100).OnComplete(_ => calls.Add("x done"));
        host.StepFrames(2);
        tw.ScaleY(t, 0, 1, 100).OnComplete(_ => calls.Add("show done"));
        host.StepFrames(10);
        Assert.Equal(new[] { "x done", "show done" }, calls);
        Assert.Equal(1, t.LocalScale.Y);
        Assert.Equal(0, t.LocalScale.X);
    }

    [Fact]
    public void Animations_of_a_destroyed_object_stop_without_their_finish_step()
    {
        var (host, go) = Setup();
        using var hostScope = host;
        bool finished = false;
        host.Scene.Tweens.ScaleX(go.Transform, 0, 1, 100).OnComplete(_ => finished = true);
        host.Scene.Destroy(go);
        host.StepFrames(10);
        Assert.False(finished);
        Assert.Equal(0, host.Scene.Tweens.RunningCount);
    }

    [Fact]
    public void A_zero_duration_ends_at_the_next_frame()
    {
        var (host, go) = Setup();
        using var hostScope = host;
        int finished = 0;
        host.Scene.Tweens.ScaleZ(go.Transform, 0, 9, 0).OnComplete(_ => finished++);
        host.Step();
        Assert.Equal(9, go.Transform.LocalScale.Z);
        Assert.Equal(1, finished);
    }
}
