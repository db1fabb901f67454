namespace Reversi.Engine;

/// <summary>One animated value: keyframes (time in seconds, value), linear in between.</summary>
public sealed class AnimationCurve
{
    public AnimationCurve(Action<float> setter, params (float Time, float Value)[] keys)
    {
        Setter = setter;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public Action<float> Setter { get; }
    public (float Time, float Value)[] Keys { get; }

    public float Evaluate(float t)
    {
        if (Keys.Length == 0) return 0;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Length; i++)
        {
            if (t > Keys[i].Time) continue;
            var (t0, v0) = Keys[i - 1];
            var (t1, v1) = Keys[i];
            float k = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
            return v0 + (v1 - v0) * k;
        }
        return Keys[^1].Value;
    }
}

/// <summary>A small clip: curves over component values and events at given times.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; init; }
    public List<AnimationCurve> Curves { get; } = new();
    public List<(float Time, Action Event)> Events { get; } = new();

    public AnimationClip Curve(Action<float> setter, params (float Time, float Value)[] keys)
    {
        Curves.Add(new AnimationCurve(setter, keys));
        return this;
    }

    public AnimationClip Event(float time, Action action)
    {
        Events.Add((time, action));
        return this;
    }
}

/// <summary>A state plays a clip; when a non-looping clip ends it moves to <see cref="Next"/> if set.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, string? next = null)
    {
        Name = name;
        Clip = clip;
        Next = next;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public string? Next { get; }
}

/// <summary>States, and triggers that move from a state (or from any state when From is null) to another.</summary>
public sealed class AnimatorController
{
    public string DefaultState { get; set; } = "";
    public Dictionary<string, AnimatorState> States { get; } = new();
    public List<(string Trigger, string? From, string To)> Transitions { get; } = new();

    public AnimatorController State(string name, AnimationClip? clip, string? next = null)
    {
        States[name] = new AnimatorState(name, clip, next);
        if (DefaultState.Length == 0) DefaultState = name;
        return this;
    }

    public AnimatorController Transition(string trigger, string? from, string to)
    {
        Transitions.Add((trigger, from, to));
        return this;
    }
}

/// <summary>Plays the states of a controller on its object; a set trigger waits until a transition uses it.</summary>
/// <remarks>
/// A clip played once counts as moving until it ends; a looping clip (an idle float) does not, so
/// it pauses with the rest of the picture when the host rests.
/// </remarks>
public sealed class Animator : Behaviour, IFrameActivity
{
    private readonly HashSet<string> triggers = new();
    private AnimatorState? state;
    private float stateTime;
    private int nextEvent;
    private float cycleStart;

    public AnimatorController? Controller { get; set; }
    public float Speed { get; set; } = 1f;

    public string CurrentStateName => state?.Name ?? "";

    public bool IsAnimating =>
        triggers.Count > 0 || state?.Clip is { Loop: false } clip && stateTime < clip.Length;
    public float CurrentStateTime => stateTime;

    /// <summary>Whether the current state has this name.</summary>
    public bool IsName(string name) => CurrentStateName == name;

    public bool IsTriggerSet(string trigger) => triggers.Contains(trigger);

    public void SetTrigger(string trigger) => triggers.Add(trigger);
    public void ResetTrigger(string trigger) => triggers.Remove(trigger);

    public void Play(string stateName)
    {
        if (Controller is null || !Controller.States.TryGetValue(stateName, out var s)) return;
        Enter(s);
    }

    protected override void Awake()
    {
        if (state is null && Controller is not null && Controller.States.TryGetValue(Controller.DefaultState, out var s)) Enter(s);
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the animation on by dt seconds (the frame loop calls it every frame).</summary>
    public void Advance(float dt)
    {
        if (Controller is null) return;
        if (state is null && Controller.States.TryGetValue(Controller.DefaultState, out var first)) Enter(first);
        foreach (var (trigger, from, to) in Controller.Transitions)
        {
            if (!triggers.Contains(trigger) || (from is not null && from != CurrentStateName)) continue;
            if (!Controller.States.TryGetValue(to, out var target)) continue;
            triggers.Remove(trigger);
            Enter(target);
            break;
        }
        if (state?.Clip is not { } clip) return;
        stateTime += dt * Speed;
        float t = clip.Loop && clip.Length > 0 ? stateTime % clip.Length : MathF.Min(stateTime, clip.Length);
        foreach (var c in clip.Curves) c.Setter(c.Evaluate(t));
        var current = state;
        while (true)
        {
            while (nextEvent < clip.Events.Count && cycleStart + clip.Events[nextEvent].Time <= stateTime)
            {
                clip.Events[nextEvent++].Event();
                if (state != current || GameObject.DestroyPending || GameObject.IsDestroyed) return;
            }
            // A looping clip fires its events again on every pass.
            if (!clip.Loop || clip.Length <= 0 || cycleStart + clip.Length > stateTime) break;
            cycleStart += clip.Length;
            nextEvent = 0;
        }
        if (!clip.Loop && stateTime >= clip.Length && state.Next is not null && Controller.States.TryGetValue(state.Next, out var next))
            Enter(next);
    }

    private void Enter(AnimatorState s)
    {
        state = s;
        stateTime = 0;
        nextEvent = 0;
        cycleStart = 0;
        s.Clip?.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        if (s.Clip is { } clip)
            foreach (var c in clip.Curves) c.Setter(c.Evaluate(0));
    }
}
