using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>One widget's place in one arrangement of the screen: anchors, pivot, position, size and scale.</summary>
public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, float Scale = 1f)
{
    /// <summary>Where the widget is now.</summary>
    public static Placement Of(RectTransform rt) => new(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta, rt.LocalScale.X);

    /// <summary>Anchored at one point of the parent, centred on its pivot.</summary>
    public static Placement At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null, float scale = 1f) =>
        new(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size, scale);

    public void ApplyTo(RectTransform rt)
    {
        rt.AnchorMin = AnchorMin;
        rt.AnchorMax = AnchorMax;
        rt.Pivot = Pivot;
        rt.AnchoredPosition = Position;
        rt.SizeDelta = Size;
        rt.LocalScale = new Vector3(Scale, Scale, 1);
    }
}
