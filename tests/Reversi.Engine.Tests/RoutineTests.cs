using System.Collections;

namespace Reversi.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
    }

    private static (HeadlessHost Host, Runner Runner) Setup()
    {
        var host = Fixtures.EmptyHost();
        var runner = host.Scene.CreateObject("runner").AddComponent<Runner>();
        host.Step();
        return (host, runner);
    }

    private static IEnumerator Steps(List<string> log)
    {
        log.Add("first");
        yield return null;
        log.Add("second");
        yield return null;
        log.Add("third");
    }

    [Fact]
    public void The_first_step_runs_inside_StartCoroutine_and_null_waits_one_frame()
    {
        var (host, runner) = Setup();
        using var hostScope = host;
        var log = new List<string>();
        var handle = runner.StartCoroutine(Steps(log));
        Assert.Equal(new[] { "first" }, log);
        host.Step();
        Assert.Equal(new[] { "first", "second" }, log);
        Assert.False(handle.IsDone);
        host.Step();
        Assert.Equal(new[] { "first", "second", "third" }, log);
        Assert.True(handle.IsDone);
        Assert.Equal(0, host.Scene.Coroutines.RunningCount);
    }

    private static IEnumerator Wait(float seconds, List<long> resumedAt, GameTime time)
    {
        yield return new WaitForSeconds(seconds);
        resumedAt.Add(time.FrameCount);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(2f, 120)]
    [InlineData(0f, 1)]
    public void A_wait_resumes_after_that_much_game_time_at_60_frames_per_second(float seconds, int frames)
    {
        var (host, runner) = Setup();
        using var hostScope = host;
        var resumed = new List<long>();
        long start = host.Scene.Time.FrameCount;
        runner.StartCoroutine(Wait(seconds, resumed, host.Scene.Time));
        host.StepFrames(frames - 1);
        Assert.Empty(resumed);
        host.Step();
        Assert.Equal(new[] { start + frames }, resumed);
    }

    [Fact]
    public void A_held_routine_stands_still_and_its_wait_keeps_what_it_had_left()
    {
        var (host, runner) = Setup();
        using var hostScope = host;
        var resumed = new List<long>();
        long start = host.Scene.Time.FrameCount;
        var timed = runner.StartCoroutine(Wait(1f, resumed, host.Scene.Time));
        host.StepFrames(24);
        runner.HoldCoroutine(timed);
        var steps = new List<string>();
        var framed = runner.StartCoroutine(Steps(steps));
        runner.HoldCoroutine(framed);

        // Two seconds held: neither steps, and neither keeps the window awake.
        host.StepFrames(120);
        Assert.Equal(new[] { "first" }, steps);
        Assert.Empty(resumed);
        Assert.False(host.Scene.Activity().Busy);

        runner.ReleaseCoroutine(timed);
        runner.ReleaseCoroutine(framed);
        host.Step();
        Assert.Equal(new[] { "first", "second" }, steps);
        // The wait had 36 of its 60 frames left when it was held.
        host.StepFrames(34);
        Assert.Empty(resumed);
        host.Step();
        Assert.Equal(new[] { start + 24 + 120 + 36 }, resumed);
    }

    [Fact]
    public void A_wait_started_inside_a_frame_counts_from_that_frame()
    {
        using var host = Fixtures.EmptyHost();
        var resumed = new List<long>();
        var starter = host.Scene.CreateObject("s").AddComponent<StartsInUpdate>();
        starter.Routine = () => Wait(1f, resumed, host.Scene.Time);
        host.Step();
        long startedFrame = host.Scene.Time.FrameCount;
        host.StepFrames(59);
        Assert.Empty(resumed);
        host.Step();
        Assert.Equal(new[] { startedFrame + 60 }, resumed);
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public Func<IEnumerator>? Routine;

        protected override void Update()
        {
            if (Routine is null) return;
            StartCoroutine(Routine());
            Routine = null;
        }
    }

    private static IEnumerator Forever(List<int> ticks)
    {
        for (int i = 0; ; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void A_handle_stops_one_routine_and_leaves_the_others()
    {
        var (host, runner) = Setup();
        using var hostScope = host;
        var a = new List<int>();
        var b = new List<int>();
        var ha = runner.StartCoroutine(Forever(a));
        runner.StartCoroutine(Forever(b));
        host.Step();
        runner.StopCoroutine(ha);
        host.StepFrames(3);
        Assert.Equal(2, a.Count);
        Assert.Equal(5, b.Count);
        Assert.True(ha.IsDone);
        runner.StopCoroutine(null);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_routines()
    {
        var (host, runner) = Setup();
        using var hostScope = host;
        var ticks = new List<int>();
        runner.StartCoroutine(Forever(ticks));
        host.Step();
        runner.GameObject.SetActive(false);
        host.StepFrames(3);
        Assert.Equal(2, ticks.Count);
        // Reactivation does not bring it back.
        runner.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(2, ticks.Count);

        var more = new List<int>();
        runner.StartCoroutine(Forever(more));
        host.Scene.Destroy(runner.GameObject);
        host.StepFrames(3);
        // One resume in the frame of the Destroy call (destroys come last), then nothing.
        Assert.Equal(2, more.Count);
        Assert.Equal(0, host.Scene.Coroutines.RunningCount);
    }

    [Fact]
    public void Routines_nest_and_wait_for_each_other_and_a_failing_one_surfaces_unless_faults_are_contained()
    {
        var (host, runner) = Setup();
        using var hostScope = host;
        var log = new List<string>();
        runner.StartCoroutine(Outer(log));
        host.StepFrames(4);
        Assert.Equal(new[] { "outer", "first", "second", "third", "after" }, log);

        // In a test the fault stops the frame; in the window it is logged and the routine dropped.
        var bad = runner.StartCoroutine(Throws());
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => host.Step()).Message);
        Assert.True(bad.IsDone);
        Assert.Equal(0, host.Scene.Coroutines.RunningCount);

        host.Scene.ContainFaults = true;
        host.ExpectError("Routine of runner failed: System.InvalidOperationException: boom");
        var contained = runner.StartCoroutine(Throws());
        host.Step();
        Assert.True(contained.IsDone);
        Assert.Equal(0, host.Scene.Coroutines.RunningCount);
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer");
        yield return Steps(log);
        log.Add("after");
    }

    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        var (host, runner) = Setup();
        using var hostScope = host;
        runner.GameObject.SetActive(false);
        var log = new List<string>();
        var h = runner.StartCoroutine(Steps(log));
        Assert.True(h.IsDone);
        Assert.Empty(log);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning);
    }
}

public class ActivityTests
{
    private sealed class Runner : Behaviour;

    private static IEnumerator Wait(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    [Fact]
    public void A_scene_is_busy_only_while_something_moves_and_otherwise_names_its_next_wake()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        var runner = s.CreateObject("runner").AddComponent<Runner>();
        host.Step();
        Assert.Equal(new SceneActivity(false, double.PositiveInfinity), s.Activity());

        // A timed wait is a wake, not a busy frame.
        runner.StartCoroutine(Wait(2));
        var timed = s.Activity();
        Assert.False(timed.Busy);
        Assert.Equal(s.Time.TimeAsDouble + 2, timed.NextWake, 5);

        var frames = runner.StartCoroutine(EveryFrame());
        Assert.Equal((true, "a routine of runner"), (s.Activity().Busy, s.Activity().Reason));
        runner.StopCoroutine(frames);

        s.Tweens.ScaleX(runner.Transform, 0, 1, 100);
        Assert.True(s.Activity().Busy);
        host.StepSeconds(0.2f);

        // A clip played once moves until it ends; a looping one rests with the picture.
        var animator = s.CreateObject("anim").AddComponent<Animator>();
        animator.Controller = new AnimatorController()
            .State("Once", new AnimationClip("Once", 0.5f).Curve(_ => { }, (0f, 0f), (0.5f, 1f)), next: "Loop")
            .State("Loop", new AnimationClip("Loop", 1f) { Loop = true }.Curve(_ => { }, (0f, 0f), (1f, 1f)));
        animator.Play("Once");
        host.Step();
        Assert.Equal("Animator on anim", s.Activity().Reason);
        host.StepSeconds(0.6f);
        Assert.True(animator.IsName("Loop"));
        Assert.False(s.Activity().Busy);

        s.MainThread.Post(() => { });
        Assert.Equal("posted work", s.Activity().Reason);
    }
}
