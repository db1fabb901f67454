using Reversi.Engine;

namespace Reversi.Tests.Screens;

public class EyeWinkTests
{
    private static (HeadlessHost Host, EyeWink Wink, Texture2D Open, Texture2D Closed) Build(float openTime, float delta, float closeTime, float frameRate = 60)
    {
        EyeWink wink = null!;
        var open = new Texture2D(2, 2, "open");
        var closed = new Texture2D(2, 2, "closed");
        var host = new HeadlessHost(s =>
        {
            var go = s.CreateObject("Eyes");
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material { MainTexture = open };
            wink = go.AddComponent<EyeWink>();
            (wink.renderer, wink.openEyeTime, wink.openEyeTimeDelta, wink.closeEyeTime, wink.closeEye, wink.openEye) = (r, openTime, delta, closeTime, closed, closed);
        }, seed: 7, frameRate: frameRate);
        return (host, wink, open, closed);
    }

    /// <summary>Lengths of the completed open and closed periods over the given frames.</summary>
    private static (List<float> Open, List<float> Closed) Periods(HeadlessHost host, EyeWink wink, Texture2D open, int frames)
    {
        var opens = new List<float>();
        var closes = new List<float>();
        host.Step();
        bool wasOpen = wink.material!.MainTexture == open;
        float since = 0;
        bool first = true;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            since += host.DeltaTime;
            bool isOpen = wink.material.MainTexture == open;
            if (isOpen == wasOpen) continue;
            if (!first) (wasOpen ? opens : closes).Add(since);
            first = false;
            since = 0;
            wasOpen = isOpen;
        }
        return (opens, closes);
    }

    [Fact]
    public void OpenPeriodsLastFromOpenTimeToOpenTimePlusDeltaAndClosedOnesExactly()
    {
        var (host, wink, open, _) = Build(3, 2, 0.2f);
        using var hostScope = host;
        host.Step();
        Assert.Same(open, wink.openEye);
        Assert.NotSame(wink.renderer!.SharedMaterial, wink.material);
        var (opens, closes) = Periods(host, wink, open, 60 * 60);
        Assert.True(opens.Count >= 10);
        Assert.All(opens, t => Assert.InRange(t, 3f - 0.02f, 5f + 0.02f));
        Assert.All(closes, t => Assert.InRange(t, 0.2f - 0.02f, 0.2f + 0.02f));
        Assert.True(opens.Max() - opens.Min() > 0.5f);
    }

    [Fact]
    public void WithoutDeltaEveryOpenPeriodIsTheSame()
    {
        var (host, wink, open, _) = Build(1, 0, 0.1f);
        using var hostScope = host;
        var (opens, _) = Periods(host, wink, open, 60 * 10);
        Assert.True(opens.Count >= 5);
        Assert.All(opens, t => Assert.InRange(t, 1f - 0.02f, 1f + 0.02f));
    }

    [Fact]
    public void ALongFrameSwitchesOnceAndDropsTheOverrun()
    {
        var (host, wink, open, closed) = Build(1, 0, 0.5f, frameRate: 0.25f);
        using var hostScope = host;
        host.Step();
        Assert.Same(closed, wink.material!.MainTexture);
        Assert.Equal(0.5f, wink.remainingTime);
        host.Step();
        Assert.Same(open, wink.material.MainTexture);
        Assert.Equal(1f, wink.remainingTime);
    }

    [Fact]
    public void ATextureSetFromOutsideIsReplacedByTheOpenEyes()
    {
        var (host, wink, open, _) = Build(1, 0, 0.5f);
        using var hostScope = host;
        host.Step();
        wink.material!.MainTexture = new Texture2D(1, 1, "other");
        host.StepSeconds(1.1f);
        Assert.Same(open, wink.material.MainTexture);
    }
}
