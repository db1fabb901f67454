using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Base of a component with one registered instance per type, found from anywhere. An instance
/// left over from a scene that is no longer current does not count.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : Behaviour
{
    protected static T? instance;

    public static T? Instance
    {
        get
        {
            if (IsLive(instance)) return instance;
            instance = Scene.CurrentOrNull?.FindObjectOfType<T>();
            if (instance is null)
                GameLog.Warning($"[SingletonComponent] Returning null instance for component of type {typeof(T).Name}.");
            return instance;
        }
    }

    public static bool Exists() => IsLive(instance);

    public bool SetInstance()
    {
        var own = GetComponent<T>();
        if (IsLive(instance) && !ReferenceEquals(instance, own))
        {
            Log.Warning("[SingletonComponent] Instance already set for type " + typeof(T).Name);
            return false;
        }
        instance = own;
        return true;
    }

    protected override void Awake() => SetInstance();

    private static bool IsLive(T? c) =>
        c is not null && !c.GameObject.IsDestroyed && ReferenceEquals(c.Scene, Scene.CurrentOrNull);
}
