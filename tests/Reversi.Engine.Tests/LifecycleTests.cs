namespace Reversi.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Awake_runs_at_creation_or_at_first_activation_of_an_inactive_object()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        var calls = new List<string>();

        s.CreateObject("a").AddComponent<Probe>().Calls = calls;
        // AddComponent on an active object wakes it before returning; the list is swapped in afterwards.
        Assert.Empty(calls);

        var hidden = s.CreateObject("h");
        hidden.SetActive(false);
        var p = hidden.AddComponent<Probe>();
        p.Calls = calls;
        host.StepFrames(2);
        Assert.DoesNotContain("h.Awake", calls);
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, calls.TakeLast(2));

        calls.Clear();
        hidden.SetActive(true);
        Assert.Equal(new[] { "h.Awake", "h.OnEnable" }, calls);
        hidden.SetActive(false);
        hidden.SetActive(true);
        host.Step();
        Assert.Equal(1, calls.Count(c => c == "h.Awake"));
        Assert.Equal(1, calls.Count(c => c == "h.Start"));
        Assert.Equal(new[] { "h.Awake", "h.OnEnable", "h.OnDisable", "h.OnEnable" }, calls.Take(4));
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_also_for_objects_made_during_a_frame()
    {
        var calls = new List<string>();
        Spawner? spawner = null;
        using var host = new HeadlessHost(s =>
        {
            spawner = s.CreateObject("spawner").AddComponent<Spawner>();
            spawner.Calls = calls;
        });
        host.Step();
        // The child made in the spawner's first Update starts in the next frame, before its own Update.
        host.Step();
        host.Step();
        var child = calls.Where(c => c.StartsWith("child.", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "child.Start", "child.Update", "child.LateUpdate", "child.Update", "child.LateUpdate" }, child);
        Assert.Equal(1, calls.Count(c => c == "spawner.Start"));
    }

    private sealed class Spawner : Probe
    {
        private bool made;

        protected override void Update()
        {
            base.Update();
            if (made) return;
            made = true;
            var child = Scene.CreateObject("child", Transform).AddComponent<Probe>();
            child.Calls = Calls;
        }
    }

    [Fact]
    public void LateUpdate_runs_after_every_components_Update()
    {
        using var host = Fixtures.EmptyHost();
        var calls = new List<string>();
        host.Scene.CreateObject("a").AddComponent<Probe>().Calls = calls;
        host.Scene.CreateObject("b").AddComponent<Probe>().Calls = calls;
        host.Step();
        calls.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, calls);
    }

    [Fact]
    public void Disabling_a_component_or_its_parent_calls_OnDisable_and_stops_updates()
    {
        using var host = Fixtures.EmptyHost();
        var parent = host.Scene.CreateObject("parent");
        var p = host.Scene.CreateObject("kid", parent.Transform).AddComponent<Probe>();
        host.Step();
        p.Calls.Clear();

        p.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "kid.OnDisable" }, p.Calls);
        p.Enabled = true;
        Assert.Equal("kid.OnEnable", p.Calls[^1]);

        p.Calls.Clear();
        parent.SetActive(false);
        Assert.True(p.GameObject.ActiveSelf);
        Assert.False(p.GameObject.ActiveInHierarchy);
        host.Step();
        Assert.Equal(new[] { "kid.OnDisable" }, p.Calls);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "kid.OnDisable", "kid.OnEnable", "kid.Update", "kid.LateUpdate" }, p.Calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        var calls = new List<string>();
        var root = s.CreateObject("root");
        var kid = s.CreateObject("kid", root.Transform);
        root.AddComponent<Probe>().Calls = calls;
        kid.AddComponent<Probe>().Calls = calls;
        var killer = s.CreateObject("killer").AddComponent<DestroyInUpdate>();
        killer.Target = root;
        killer.Calls = calls;
        host.Step();

        // Both still got their LateUpdate in the frame of the Destroy call; then children go first.
        Assert.Equal(new[] { "root.LateUpdate", "kid.LateUpdate", "killer.LateUpdate", "kid.OnDisable", "kid.OnDestroy", "root.OnDisable", "root.OnDestroy" },
            calls.SkipWhile(c => c != "root.LateUpdate"));
        Assert.True(root.IsDestroyed && kid.IsDestroyed);
        Assert.Null(s.Find("root"));
        Assert.DoesNotContain(root, s.Roots);
        calls.Clear();
        host.Step();
        Assert.DoesNotContain(calls, c => c.StartsWith("root", StringComparison.Ordinal) || c.StartsWith("kid", StringComparison.Ordinal));
    }

    private sealed class DestroyInUpdate : Probe
    {
        public GameObject? Target;

        protected override void Update()
        {
            if (Target is null) return;
            Destroy(Target);
            Assert.False(Target.IsDestroyed);
            Target = null;
        }
    }

    [Fact]
    public void Find_by_name_sees_active_objects_only_and_by_type_skips_inactive_unless_asked()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        var panel = s.CreateObject("Panel");
        var label = s.CreateObject("Label", panel.Transform);
        label.AddComponent<AudioSource>();
        Assert.Same(label, s.Find("Label"));

        panel.SetActive(false);
        Assert.Null(s.Find("Label"));
        Assert.Null(s.Find("Panel"));
        Assert.Same(label, s.FindIncludingInactive("Label"));
        Assert.Null(s.FindObjectOfType<AudioSource>());
        Assert.NotNull(s.FindObjectOfType<AudioSource>(includeInactive: true));
        Assert.Same(label.Transform, panel.Transform.Find("Label"));
    }

    [Fact]
    public void Children_are_indexed_in_order_and_found_by_path()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        var button = s.CreateObject("Button");
        var icon = s.CreateObject("Icon", button.Transform);
        var marker = s.CreateObject("Marker", button.Transform);
        var dot = s.CreateObject("Dot", marker.Transform);
        Assert.Equal(2, button.Transform.ChildCount);
        Assert.Same(icon.Transform, button.Transform.GetChild(0));
        Assert.Same(marker.Transform, button.Transform.GetChild(1));
        Assert.Equal(1, marker.Transform.GetSiblingIndex());
        Assert.Same(dot.Transform, button.Transform.Find("Marker/Dot"));
        Assert.Null(button.Transform.Find("Marker/Nope"));

        icon.Transform.SetAsLastSibling();
        Assert.Same(icon.Transform, button.Transform.GetChild(1));
    }

    [Fact]
    public void A_template_builds_its_components_and_children_under_the_parent_and_wakes_after_the_recipe()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        var holder = s.CreateObject("holder");
        holder.Transform.LocalPosition = new(10, 0, 0);
        var template = new Prefab("Stone", go =>
        {
            var w = go.AddComponent<Wired>();
            var child = go.Scene.CreateObject("Rim", go.Transform);
            w.Rim = child;
            // Wired is added before its reference is set: Awake must still see it.
            child.AddComponent<Probe>();
        });

        var a = s.Instantiate(template, holder.Transform);
        var b = s.Instantiate(template, holder.Transform);
        Assert.Equal("Stone", a.Name);
        Assert.Same(holder.Transform, a.Transform.Parent);
        Assert.Equal(2, holder.Transform.ChildCount);
        Assert.Equal(new System.Numerics.Vector3(10, 0, 0), a.Transform.Position);
        Assert.Equal("Rim", a.GetComponent<Wired>()!.RimSeenInAwake);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        Assert.NotNull(a.GetComponentInChildren<Probe>());
    }

    private sealed class Wired : Behaviour
    {
        public GameObject? Rim;
        public string? RimSeenInAwake;
        protected override void Awake() => RimSeenInAwake = Rim?.Name;
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_keeps_local_values()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        var off = s.CreateObject("off");
        off.Transform.LocalPosition = new(5, 0, 0);
        off.SetActive(false);
        var p = s.CreateObject("p").AddComponent<Probe>();
        p.Transform.LocalPosition = new(1, 2, 3);
        p.Calls.Clear();

        p.Transform.SetParent(off.Transform);
        Assert.Equal(new[] { "p.OnDisable" }, p.Calls);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), p.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(6, 2, 3), p.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => off.Transform.SetParent(p.Transform));

        p.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(new System.Numerics.Vector3(6, 2, 3), p.Transform.Position);
        Assert.Equal("p.OnEnable", p.Calls[^1]);
        Assert.Contains(p.GameObject, s.Roots);
    }
}

public class FaultTests
{
    private sealed class Faulty : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("bad update");
    }

    [Fact]
    public void A_failing_component_stops_the_frame_in_tests_and_is_only_logged_when_faults_are_contained()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        s.CreateObject("faulty").AddComponent<Faulty>();
        var probe = s.CreateObject("ok").AddComponent<Probe>();
        Assert.Throws<InvalidOperationException>(() => host.Step());

        s.ContainFaults = true;
        host.ExpectError("Update of Faulty on faulty failed: ");
        host.ExpectError("Click on B failed");
        host.ExpectError("Finish step of an animation of B failed");
        probe.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "ok.Update", "ok.LateUpdate" }, probe.Calls);
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Update of Faulty on faulty failed: ", error.Message, StringComparison.Ordinal);

        // Handlers too: a failing click and a failing finish step are logged; the frame goes on.
        var canvas = Fixtures.Canvas(s);
        var b = Fixtures.Rect(s, "B", canvas.Transform, 0, 0, 100, 100);
        b.AddComponent<Image>();
        b.AddComponent<Button>().OnClick.AddListener(() => throw new InvalidOperationException("bad click"));
        s.Tweens.ScaleX(b.Transform, 0, 1, 1).OnComplete(_ => throw new InvalidOperationException("bad finish"));
        host.Click("B");
        Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("Click on B failed", StringComparison.Ordinal));
        Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("Finish step of an animation of B failed", StringComparison.Ordinal));
        Assert.Equal("ok.LateUpdate", probe.Calls[^1]);
    }
}
