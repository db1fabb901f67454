using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Base of a component with one registered instance per type, found from anywhere in its scene.
/// The registration lives in the scene, so two scenes (two tests at once, or the engine command's
/// own opponent) never see each other's instance.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : Behaviour
{
    /// <summary>The scene's registered instance; when there is none live, the first active one found is registered.</summary>
    public static T? Instance(Scene scene)
    {
        if (Live(scene) is { } live) return live;
        var found = scene.FindObjectOfType<T>();
        if (found is null)
        {
            scene.Singletons.Remove(typeof(T));
            scene.Log.Warning($"[SingletonComponent] Returning null instance for component of type {typeof(T).Name}.");
            return null;
        }
        scene.Singletons[typeof(T)] = found;
        return found;
    }

    public static bool Exists(Scene scene) => Live(scene) is not null;

    public bool SetInstance()
    {
        var own = GetComponent<T>();
        var live = Live(Scene);
        if (live is not null && !ReferenceEquals(live, own))
        {
            Log.Warning("[SingletonComponent] Instance already set for type " + typeof(T).Name);
            return false;
        }
        if (own is not null) Scene.Singletons[typeof(T)] = own;
        return true;
    }

    protected override void Awake() => SetInstance();

    private static T? Live(Scene scene) =>
        scene.Singletons.TryGetValue(typeof(T), out var c) && c is T t && !t.GameObject.IsDestroyed ? t : null;
}
