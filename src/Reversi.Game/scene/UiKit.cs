using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>The scene's widget factory: one place for the look of panels, texts and buttons.</summary>
public static class UiKit
{
    /// <summary>A UI object placed by anchors, pivot, position and size.</summary>
    public static GameObject Rect(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = scene.CreateUIObject(name, parent);
        var rt = go.RectTransform!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>A UI object that fills its parent.</summary>
    public static GameObject Stretch(Scene scene, string name, Transform parent)
    {
        var go = scene.CreateUIObject(name, parent);
        go.RectTransform!.Stretch();
        return go;
    }

    public static Image Panel(GameObject go, Color color, float radius = 0)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    public static Text Label(GameObject go, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A label filling its parent, as a child named "Text".</summary>
    public static Text ChildLabel(Scene scene, Transform parent, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false) =>
        Label(Stretch(scene, "Text", parent), text, size, color, align, bold);

    /// <summary>A rounded button with a caption child named "Text".</summary>
    public static Button Button(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color? color = null, float fontSize = 52) =>
        CaptionedButton(scene, name, parent, anchor, position, size, caption, color, fontSize).Button;

    /// <summary>A rounded button and its caption, for callers that key or recolour the caption.</summary>
    public static (Button Button, Text Caption) CaptionedButton(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color? color = null, float fontSize = 52)
    {
        var go = Rect(scene, name, parent, anchor, position, size);
        var img = Panel(go, color ?? Palette.Accent, MathF.Min(size.X, size.Y) / 2);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        var text = ChildLabel(scene, go.Transform, caption, fontSize, color is null || color == Palette.Accent ? Palette.OnButton : Palette.Ink, bold: true);
        return (button, text);
    }
}
