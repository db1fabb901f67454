using System.Collections;
using Reversi.Engine;

namespace Reversi.Engine.Tests;

public class FrameOrderTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Calls { get; } = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destroy_waits_for_frame_end()
    {
        Probe? probe = null;
        var host = new HeadlessHost(s => probe = s.CreateObject("p").AddComponent<Probe>());
        Assert.Equal(new[] { "Awake", "OnEnable" }, probe!.Calls);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, probe.Calls);
        host.Scene.Destroy(probe.GameObject);
        Assert.False(probe.GameObject.IsDestroyed);
        host.Step();
        Assert.True(probe.GameObject.IsDestroyed);
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, probe.Calls.Skip(5));
    }
}
