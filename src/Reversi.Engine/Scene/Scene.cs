using System.Collections;

namespace Reversi.Engine;

/// <summary>
/// The scene: every object, the services the components use, and the frame loop.
/// </summary>
/// <remarks>
/// Nothing here is global: several scenes may live side by side (tests on parallel threads, the
/// engine command's own headless opponent), and whatever needs a scene is handed one.
/// </remarks>
public sealed class Scene
{

    private readonly List<GameObject> roots = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> frameBehaviours = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> awakeQueue = new();
    private int buildDepth;

    public Scene(IClock? clock = null, int seed = 0)
    {
        Clock = clock ?? new SystemClock();
        Random = new GameRandom(seed);
        Coroutines = new CoroutineScheduler(this);
        Tweens = new Tweener(this);
        Input = new InputSystem { Owner = this };
        Events = new EventSystem(this);
    }

    /// <summary>One registered component per type, for lookups that are meant to be global within the scene.</summary>
    public Dictionary<Type, Component> Singletons { get; } = new();

    public GameTime Time { get; } = new();
    public IClock Clock { get; set; }
    public GameRandom Random { get; set; }
    public Log Log { get; } = new();
    public CoroutineScheduler Coroutines { get; }
    public Tweener Tweens { get; }
    public InputSystem Input { get; }
    public EventSystem Events { get; }
    public AudioMixer Audio { get; } = new();
    public Platform Platform { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>
    /// When set, an exception from a component's Start, Update or LateUpdate, a click or action
    /// handler, a finish step or posted work is logged as an error and the frame goes on (what a
    /// player needs). When clear, it propagates, so a test sees it at once.
    /// </summary>
    public bool ContainFaults { get; set; }

    internal void ReportFault(string where, Exception ex) => Log.Error($"{where} failed: {ex}");

    /// <summary>The camera that draws the world and casts the pointer's rays.</summary>
    public Camera? MainCamera { get; set; }

    public IReadOnlyList<GameObject> Roots => roots;

    // ---- creating and finding objects ----

    public GameObject CreateObject(string name, Transform? parent = null) => Create(name, parent, rect: false);

    public GameObject CreateUIObject(string name, Transform? parent = null) => Create(name, parent, rect: true);

    private GameObject Create(string name, Transform? parent, bool rect)
    {
        var go = new GameObject(this, name, rect);
        if (parent is null) roots.Add(go);
        else go.Transform.SetParent(parent);
        return go;
    }

    /// <summary>Builds a template under a parent; Awake and OnEnable run once the template is complete.</summary>
    public GameObject Instantiate(Prefab template, Transform? parent)
    {
        BeginBuild();
        try
        {
            var root = Create(template.Name, parent, template.IsRect);
            template.Build(root);
            return root;
        }
        finally
        {
            EndBuild();
        }
    }

    /// <summary>While building, new components wait with Awake until the outermost build ends.</summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (--buildDepth > 0) return;
        buildDepth = 0;
        FlushAwake();
    }

    /// <summary>First active object with this name, searched depth-first in hierarchy order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in roots)
        {
            var found = FindIn(root, name);
            if (found is not null) return found;
        }
        return null;

        static GameObject? FindIn(GameObject go, string n)
        {
            if (!go.ActiveInHierarchy) return null;
            if (go.Name == n) return go;
            foreach (var child in go.Transform.Children)
            {
                var f = FindIn(child.GameObject, n);
                if (f is not null) return f;
            }
            return null;
        }
    }

    /// <summary>Any object with this name, active or not (for tests and the scene builder).</summary>
    public GameObject? FindIncludingInactive(string name) => AllObjects().FirstOrDefault(g => g.Name == name);

    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            yield return go;
            var ch = go.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].GameObject);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects())
            if (includeInactive || go.ActiveInHierarchy) list.AddRange(go.GetComponents<T>());
        return list;
    }

    // ---- destroying ----

    /// <summary>Destroys at the end of the frame, after every LateUpdate.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyPending) return;
        go.DestroyPending = true;
        destroyQueue.Add(go);
    }

    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        bool wasActive = go.ActiveInHierarchy;
        foreach (var t in Descendants(go).Reverse())
        {
            foreach (var c in t.Components.ToArray())
            {
                if (c is Behaviour b && wasActive && b.EnableNotified)
                {
                    b.EnableNotified = false;
                    b.CallDisable();
                }
                if (c.Awoken && !c.Destroyed) c.CallDestroy();
                c.Destroyed = true;
                if (c is Behaviour beh)
                {
                    behaviours.Remove(beh);
                    startQueue.Remove(beh);
                    Coroutines.StopAll(beh);
                }
                Tweens.ForgetTarget(c);
            }
            t.IsDestroyed = true;
        }
        if (go.Transform.Parent is null) roots.Remove(go);
        else go.Transform.Parent.DetachChild(go.Transform);
    }

    private static IEnumerable<GameObject> Descendants(GameObject go)
    {
        yield return go;
        foreach (var child in go.Transform.Children.ToArray())
            foreach (var d in Descendants(child.GameObject)) yield return d;
    }

    // ---- the frame ----

    /// <summary>
    /// One frame, in this order: main-thread queue; input and action callbacks; pointer events;
    /// Start of new components; Update; routines; value animations; LateUpdate; deferred
    /// destroys. The host draws after this returns.
    /// </summary>
    public void Step(float deltaTime) => Step(deltaTime, deltaTime);

    /// <summary>
    /// One frame whose input may have come in over the last <paramref name="inputSeconds"/> only
    /// (a frame after the host rested: its input is new, however long the rest was).
    /// </summary>
    public void Step(float deltaTime, float inputSeconds)
    {
        Time.Advance(deltaTime);
        MainThread.Drain(this);
        Input.Process(Time, inputSeconds);
        Events.Process();
        RunStarts();
        // A component added during Update starts next frame; one removed is skipped (Destroyed).
        frameBehaviours.Clear();
        frameBehaviours.AddRange(behaviours);
        foreach (var b in frameBehaviours)
        {
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try
            {
                b.CallUpdate();
            }
            catch (Exception ex) when (ContainFaults)
            {
                ReportFault($"Update of {b.GetType().Name} on {b.GameObject.Name}", ex);
            }
        }
        Coroutines.Tick();
        Tweens.Tick(Clock.NowMs);
        frameBehaviours.Clear();
        frameBehaviours.AddRange(behaviours);
        foreach (var b in frameBehaviours)
        {
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try
            {
                b.CallLateUpdate();
            }
            catch (Exception ex) when (ContainFaults)
            {
                ReportFault($"LateUpdate of {b.GetType().Name} on {b.GameObject.Name}", ex);
            }
        }
        frameBehaviours.Clear();
        RunDestroys();
        Input.EndFrame();
    }

    /// <summary>
    /// Whether anything moves: posted work, a routine waiting a frame, a value animation, a held
    /// control, an animator playing a clip once, or a component that says it animates. When nothing
    /// does, the next wake is the earliest timed routine or component wake, in game time.
    /// </summary>
    public SceneActivity Activity()
    {
        double now = Time.TimeAsDouble;
        if (MainThread.Count > 0) return new SceneActivity(true, now, "posted work");
        if (Tweens.RunningCount > 0) return new SceneActivity(true, now, "a value animation");
        if (Input.WaitsOnTime) return new SceneActivity(true, now, "a held control");
        if (startQueue.Count > 0 || destroyQueue.Count > 0) return new SceneActivity(true, now, "components to start or destroy");
        if (Coroutines.WaitsOnFrames(out double wake, out var routine)) return new SceneActivity(true, now, "a routine of " + routine);
        foreach (var b in behaviours)
        {
            if (b is not IFrameActivity a || !b.Started || !b.IsActiveAndEnabled) continue;
            if (a.IsAnimating) return new SceneActivity(true, now, $"{b.GetType().Name} on {b.GameObject.Name}");
            wake = Math.Min(wake, a.NextWake);
        }
        return new SceneActivity(false, wake);
    }

    private void RunStarts()
    {
        // Components made during this phase start in the same phase, as the first Update needs it.
        while (startQueue.Count > 0)
        {
            var pending = startQueue.Where(b => b.IsActiveAndEnabled).ToArray();
            if (pending.Length == 0) break;
            foreach (var b in pending)
            {
                startQueue.Remove(b);
                if (b.Started || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                try
                {
                    b.CallStart();
                }
                catch (Exception ex) when (ContainFaults)
                {
                    ReportFault($"Start of {b.GetType().Name} on {b.GameObject.Name}", ex);
                }
            }
        }
    }

    private void RunDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var go in batch) DestroyImmediate(go);
        }
    }

    // ---- lifecycle bookkeeping ----

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b) behaviours.Add(b);
        if (buildDepth > 0) awakeQueue.Add(c);
        else if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    private void FlushAwake()
    {
        var pending = awakeQueue.ToArray();
        awakeQueue.Clear();
        foreach (var c in pending)
            if (!c.Destroyed && c.GameObject.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.CallAwake();
        }
        if (c is Behaviour b && b.IsActiveAndEnabled && !b.EnableNotified)
        {
            b.EnableNotified = true;
            b.CallEnable();
            if (!b.Started && !startQueue.Contains(b)) startQueue.Add(b);
        }
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        foreach (var t in Descendants(go))
        {
            foreach (var c in t.Components.ToArray())
            {
                if (active)
                {
                    if (buildDepth > 0) { if (!awakeQueue.Contains(c)) awakeQueue.Add(c); }
                    else if (t.ActiveInHierarchy) Wake(c);
                }
                else if (c is Behaviour b)
                {
                    Coroutines.StopAll(b);
                    if (b.EnableNotified)
                    {
                        b.EnableNotified = false;
                        b.CallDisable();
                    }
                }
            }
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.Awoken) return;
        if (b.IsActiveAndEnabled && !b.EnableNotified)
        {
            b.EnableNotified = true;
            b.CallEnable();
            if (!b.Started && !startQueue.Contains(b)) startQueue.Add(b);
        }
        else if (!b.IsActiveAndEnabled && b.EnableNotified)
        {
            b.EnableNotified = false;
            b.CallDisable();
        }
    }
}
