using System.Collections;

namespace Reversi.Engine;

/// <summary>Something attached to a scene object. Behaviours get the per-frame calls.</summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public string Name => GameObject.Name;

    internal virtual void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // Shorthands for the scene services a component typically needs.
    protected Log Log => Scene.Log;
    protected GameTime Time => Scene.Time;
    protected GameRandom Random => Scene.Random;
    protected Tweener Tweens => Scene.Tweens;

    public GameObject? FindObject(string name) => Scene.Find(name);
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Scene.FindObjectOfType<T>(includeInactive);
    public GameObject Instantiate(Prefab template, Transform? parent) => Scene.Instantiate(template, parent);
    public void Destroy(GameObject target) => Scene.Destroy(target);
    public void DestroyImmediate(GameObject target) => Scene.DestroyImmediate(target);

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool Destroyed { get; set; }

    internal virtual void CallAwake() { }
    internal virtual void CallEnable() { }
    internal virtual void CallDisable() { }
    internal virtual void CallDestroy() { }
}

/// <summary>A component with an enabled flag and the per-frame calls of the frame loop.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool EnableNotified { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Scene.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !Destroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal override void CallAwake() => Awake();
    internal override void CallEnable() => OnEnable();
    internal override void CallDisable() => OnDisable();
    internal override void CallDestroy() => OnDestroy();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scene.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? handle)
    {
        if (handle is not null) Scene.Coroutines.Stop(handle);
    }

    public void StopAllCoroutines() => Scene.Coroutines.StopAll(this);

    /// <summary>Holds a routine where it stands (see <see cref="Coroutine.IsHeld"/>) until <see cref="ReleaseCoroutine"/>.</summary>
    public void HoldCoroutine(Coroutine? handle)
    {
        if (handle is not null) Scene.Coroutines.Hold(handle);
    }

    public void ReleaseCoroutine(Coroutine? handle)
    {
        if (handle is not null) Scene.Coroutines.Release(handle);
    }
}
