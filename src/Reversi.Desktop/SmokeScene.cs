using System.Numerics;
using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>
/// A fixed scene for the window check: a red cube on the left and a yellow sphere on the right
/// (upper half), a two-colour textured quad in the middle (magenta above cyan), and a blue
/// rounded panel with white text in the lower half.
/// </summary>
public static class SmokeScene
{
    public static readonly Color Background = Color.FromBytes(20, 20, 28);
    public static readonly Color PanelColor = Color.FromBytes(40, 90, 200);

    /// <summary>The panel is a button: a click turns it this colour.</summary>
    public static readonly Color ClickedColor = Color.FromBytes(30, 160, 70);

    public static void Build(Scene scene)
    {
        var camGo = scene.CreateObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = Background;
        scene.MainCamera = cam;
        scene.CreateObject("Light").AddComponent<DirectionalLight>();

        Mesh(scene, "Cube", MeshKind.Cube, new Vector3(-1.5f, 2.5f, 0), new Vector3(15, 25, 0), 1.5f, new Material { Color = Color.FromBytes(220, 30, 30) });
        Mesh(scene, "Sphere", MeshKind.Sphere, new Vector3(1.5f, 2.5f, 0), Vector3.Zero, 1.5f, new Material { Color = Color.FromBytes(230, 200, 40) });
        Mesh(scene, "Disc", MeshKind.Cylinder, new Vector3(0, -3.7f, 0), new Vector3(-70, 0, 0), 1.2f, new Material { Color = Color.FromBytes(240, 240, 240) });

        var tex = new Texture2D(1, 2, "two-colour");
        tex.SetPixel(0, 0, Color.FromBytes(255, 0, 255));
        tex.SetPixel(0, 1, Color.FromBytes(0, 255, 255));
        tex.Apply();
        Mesh(scene, "Quad", MeshKind.Quad, Vector3.Zero, Vector3.Zero, 2f, new Material { MainTexture = tex, Unlit = true });

        var canvasGo = scene.CreateUIObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var panel = scene.CreateUIObject("Panel", canvasGo.Transform);
        var prt = panel.RectTransform!;
        prt.AnchorMin = prt.AnchorMax = prt.Pivot = Vector2.Zero;
        prt.AnchoredPosition = new Vector2(90, 200);
        prt.SizeDelta = new Vector2(900, 500);
        var img = panel.AddComponent<Image>();
        img.Color = PanelColor;
        img.CornerRadius = 60;
        img.OutlineWidth = 8;
        img.OutlineColor = Color.White;
        var button = panel.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(() => img.Color = ClickedColor);

        var label = scene.CreateUIObject("Label", panel.Transform);
        label.RectTransform!.Stretch();
        var text = label.AddComponent<Text>();
        text.Value = "Smoke テスト 初級AI ▾";
        text.FontSize = 90;
        text.Color = Color.White;

        BuildLooks(scene, canvasGo.Transform);

        var dial = scene.CreateUIObject("Dial", canvasGo.Transform);
        var drt = dial.RectTransform!;
        drt.AnchorMin = drt.AnchorMax = drt.Pivot = new Vector2(1, 0);
        drt.AnchoredPosition = new Vector2(-60, 760);
        drt.SizeDelta = new Vector2(200, 200);
        var di = dial.AddComponent<Image>();
        di.Color = Color.FromBytes(255, 140, 0);
        di.CornerRadius = 100;
        di.Type = ImageType.Filled;
        di.FillMethod = FillMethod.Radial360;
        di.FillAmount = 0.75f;
    }

    /// <summary>On the left: a white square turned 45 degrees under a half-transparent group, and a disabled red button.</summary>
    private static void BuildLooks(Scene scene, Transform canvas)
    {
        var group = scene.CreateUIObject("HalfGroup", canvas);
        group.RectTransform!.Stretch();
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var diamond = scene.CreateUIObject("Diamond", group.Transform);
        var rt = diamond.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(170, 1040);
        rt.SizeDelta = new Vector2(120, 120);
        rt.LocalEulerAngles = new Vector3(0, 0, 45);
        diamond.AddComponent<Image>().Color = Color.White;

        // Fill bars across the top: half of a horizontal one (left half) and of a vertical one (lower half).
        Bar(scene, canvas, "HalfAcross", new Vector2(40, 1800), new Vector2(400, 60), FillMethod.Horizontal);
        Bar(scene, canvas, "HalfUp", new Vector2(980, 1680), new Vector2(60, 200), FillMethod.Vertical);
        // Reaches past the canvas's left edge, as a screen sliding out does.
        var overhang = scene.CreateUIObject("Overhang", canvas);
        var ort = overhang.RectTransform!;
        ort.AnchorMin = ort.AnchorMax = ort.Pivot = Vector2.Zero;
        ort.AnchoredPosition = new Vector2(-300, 1700);
        ort.SizeDelta = new Vector2(400, 40);
        overhang.AddComponent<Image>().Color = BarColor;

        var off = scene.CreateUIObject("DisabledButton", canvas);
        var brt = off.RectTransform!;
        brt.AnchorMin = brt.AnchorMax = Vector2.Zero;
        brt.AnchoredPosition = new Vector2(170, 860);
        brt.SizeDelta = new Vector2(200, 80);
        var img = off.AddComponent<Image>();
        img.Color = Color.FromBytes(255, 0, 0);
        var b = off.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Interactable = false;
    }

    public static readonly Color BarColor = Color.FromBytes(60, 200, 220);

    private static void Bar(Scene scene, Transform canvas, string name, Vector2 at, Vector2 size, FillMethod method)
    {
        var go = scene.CreateUIObject(name, canvas);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        var img = go.AddComponent<Image>();
        img.Color = BarColor;
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = 0.5f;
    }

    private static void Mesh(Scene scene, string name, MeshKind kind, Vector3 pos, Vector3 euler, float size, Material mat)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = pos;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = new Vector3(size);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.SharedMaterial = mat;
    }
}
