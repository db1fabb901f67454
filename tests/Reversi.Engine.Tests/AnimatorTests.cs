namespace Reversi.Engine.Tests;

public class AnimatorTests
{
    private sealed class Stone : Behaviour
    {
        public float Lift;
        public float Turn;
    }

    /// <summary>A stone-like controller: Spawn then Idle; Flip and Remove by trigger; Remove destroys at its end.</summary>
    private static Prefab StoneTemplate(List<string> events) => new("Stone", go =>
    {
        var stone = go.AddComponent<Stone>();
        var anim = go.AddComponent<Animator>();
        var flip = new AnimationClip("flip", 0.5f)
            .Curve(v => stone.Lift = v, (0, 0), (0.25f, 1), (0.5f, 0))
            .Curve(v => stone.Turn = v, (0, 0), (0.5f, 180))
            .Event(0.25f, () => events.Add("flip top"));
        var remove = new AnimationClip("remove", 0.2f).Event(0.2f, () => anim.Destroy(go));
        anim.Controller = new AnimatorController()
            .State("Spawn", new AnimationClip("spawn", 0.1f), next: "Idle")
            .State("Idle", null)
            .State("Flip", flip, next: "Idle")
            .State("Remove", remove)
            .Transition("B2W", from: "Idle", to: "Flip")
            .Transition("Remove", from: null, to: "Remove");
    });

    [Fact]
    public void States_advance_by_clip_end_and_by_trigger_and_curves_drive_values()
    {
        var events = new List<string>();
        using var host = Fixtures.EmptyHost();
        var go = host.Scene.Instantiate(StoneTemplate(events), null);
        var anim = go.GetComponent<Animator>()!;
        var stone = go.GetComponent<Stone>()!;
        Assert.True(anim.IsName("Spawn"));

        // A trigger from a state that has no transition for it waits.
        anim.SetTrigger("B2W");
        host.StepFrames(6);
        Assert.Equal("Idle", anim.CurrentStateName);
        host.Step();
        Assert.Equal("Flip", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("B2W"));

        host.StepSeconds(0.25f);
        Assert.InRange(stone.Lift, 0.9f, 1f);
        Assert.InRange(stone.Turn, 80f, 100f);
        Assert.Equal(new[] { "flip top" }, events);
        host.StepSeconds(0.3f);
        Assert.True(anim.IsName("Idle"));
        Assert.Equal(180, stone.Turn);
        Assert.Equal(0, stone.Lift);
        Assert.Single(events);
    }

    [Fact]
    public void An_event_at_the_end_of_a_clip_can_destroy_the_object()
    {
        using var host = Fixtures.EmptyHost();
        var go = host.Scene.Instantiate(StoneTemplate(new()), null);
        var anim = go.GetComponent<Animator>()!;
        anim.SetTrigger("Remove");
        host.Step();
        Assert.True(anim.IsName("Remove"));
        host.StepSeconds(0.15f);
        Assert.False(go.IsDestroyed);
        host.StepSeconds(0.1f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_a_looping_clip_fires_its_events_every_pass()
    {
        using var host = Fixtures.EmptyHost();
        int beats = 0;
        var go = host.Scene.CreateObject("wave");
        go.SetActive(false);
        var anim = go.AddComponent<Animator>();
        anim.Controller = new AnimatorController()
            .State("Off", null)
            .State("Circle wave", new AnimationClip("wave", 0.5f) { Loop = true }.Event(0.1f, () => beats++));
        go.SetActive(true);
        anim.Play("Circle wave");
        Assert.Equal("Circle wave", anim.CurrentStateName);
        host.StepSeconds(1.7f);
        Assert.Equal(4, beats);
        anim.Play("missing");
        Assert.Equal("Circle wave", anim.CurrentStateName);
    }
}
