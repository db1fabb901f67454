namespace Reversi.Engine.Tests;

/// <summary>Records every lifecycle call, prefixed with its object's name, into a shared list.</summary>
internal class Probe : Behaviour
{
    public List<string> Calls { get; set; } = new();

    private void Note(string call) => Calls.Add($"{GameObject.Name}.{call}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

internal static class Fixtures
{
    /// <summary>A host with nothing built in it.</summary>
    public static HeadlessHost EmptyHost() => new(_ => { });

    /// <summary>A canvas on the 1080 x 1920 reference with one full-size screen.</summary>
    public static GameObject Canvas(Scene s)
    {
        var go = s.CreateUIObject("Canvas");
        go.AddComponent<Canvas>();
        return go;
    }

    /// <summary>A rectangle at a canvas position (lower-left corner) with a size.</summary>
    public static GameObject Rect(Scene s, string name, Transform parent, float x, float y, float w, float h)
    {
        var go = s.CreateUIObject(name, parent);
        var rt = go.RectTransform!;
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.Zero;
        rt.Pivot = System.Numerics.Vector2.Zero;
        rt.AnchoredPosition = new(x, y);
        rt.SizeDelta = new(w, h);
        return go;
    }
}
