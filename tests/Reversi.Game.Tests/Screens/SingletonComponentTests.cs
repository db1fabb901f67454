using Reversi.Engine;

namespace Reversi.Tests.Screens;

public class SingletonComponentTests
{
    private sealed class Solo : SingletonComponent<Solo>;

    [Fact]
    public void TheFirstInstanceStaysAndASecondIsWarnedAbout()
    {
        Solo first = null!, second = null!;
        using var host = new HeadlessHost(s =>
        {
            first = s.CreateObject("First").AddComponent<Solo>();
            second = s.CreateObject("Second").AddComponent<Solo>();
        });
        Assert.True(Solo.Exists(host.Scene));
        Assert.Same(first, Solo.Instance(host.Scene));
        Assert.Contains((LogLevel.Warning, "[SingletonComponent] Instance already set for type Solo"), host.Log.Entries);
        Assert.False(second.SetInstance());
        Assert.True(first.SetInstance());
        Assert.False(second.GameObject.IsDestroyed);
    }

    [Fact]
    public void InstanceIsFoundInTheSceneOrReportedMissing()
    {
        using var host = new HeadlessHost(_ => { });
        Assert.False(Solo.Exists(host.Scene));
        Assert.Null(Solo.Instance(host.Scene));
        Assert.Contains((LogLevel.Warning, "[SingletonComponent] Returning null instance for component of type Solo."), host.Log.Entries);

        var go = host.Scene.CreateObject("Late");
        go.SetActive(false);
        var late = go.AddComponent<Solo>();
        Assert.Null(Solo.Instance(host.Scene));
        go.SetActive(true);
        Assert.Same(late, Solo.Instance(host.Scene));

        host.Scene.DestroyImmediate(go);
        Assert.False(Solo.Exists(host.Scene));
    }
}
