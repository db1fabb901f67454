namespace Reversi.Engine;

/// <summary>
/// A template object: a named recipe that builds an object with its components and children.
/// Instantiating runs the recipe under a parent; the new components wake up only after the
/// whole recipe has run, so they see their wiring in Awake.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> build;

    public Prefab(string name, Action<GameObject> build, bool rect = false)
    {
        Name = name;
        this.build = build;
        IsRect = rect;
    }

    public string Name { get; }
    public bool IsRect { get; }

    internal void Build(GameObject root) => build(root);
}
