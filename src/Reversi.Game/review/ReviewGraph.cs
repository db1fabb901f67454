using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The evaluation over the game as bars from a middle line: the final margin expected with best play
/// for one colour, above the line when that colour is ahead. The worst moves carry a red mark, the
/// position shown a frame; a click on a bar shows that position.
/// </summary>
public sealed class ReviewGraph : Behaviour
{
    public static readonly Color Ahead = Color.FromBytes(236, 232, 220);
    public static readonly Color Behind = Color.FromBytes(70, 78, 74);
    public static readonly Color Worst = Color.FromBytes(230, 70, 60);

    /// <summary>Where bars go; its size is read at each <see cref="Show"/>.</summary>
    public RectTransform? area;

    /// <summary>Called with the position a bar stands for.</summary>
    public Action<int>? onPick;

    private readonly List<(GameObject Column, Image Bar, Image Mark)> columns = new();
    private Image? cursor;
    private Image? zero;

    /// <summary>The values drawn, for tests.</summary>
    public double[] Values { get; private set; } = [];

    public int Current { get; private set; } = -1;

    /// <summary>Draws <paramref name="values"/> (one per position, in discs); <paramref name="worst"/> are the
    /// positions whose move was among the worst.</summary>
    public void Show(double[] values, IReadOnlyCollection<int> worst)
    {
        if (area is null) return;
        Values = values;
        float w = area.RectWidth, h = area.RectHeight;
        Prepare(values.Length);
        Place(zero!.RectTransform, new Vector2(0, 0), new Vector2(w, 3));
        double top = Math.Max(16, values.Length == 0 ? 0 : values.Max(v => Math.Abs(v)));
        float step = values.Length == 0 ? w : w / values.Length;
        for (int i = 0; i < columns.Count; i++)
        {
            var (col, bar, mark) = columns[i];
            col.SetActive(i < values.Length);
            if (i >= values.Length) continue;
            var rt = col.RectTransform!;
            rt.AnchoredPosition = new Vector2(i * step, 0);
            rt.SizeDelta = new Vector2(step, h);
            float bh = (float)(Math.Abs(values[i]) / top * (h / 2 - 16));
            bh = MathF.Max(bh, 2);
            bar.RectTransform.SizeDelta = new Vector2(MathF.Max(2, step * 0.7f), bh);
            bar.RectTransform.AnchoredPosition = new Vector2(0, values[i] >= 0 ? bh / 2 : -bh / 2);
            bar.Color = values[i] >= 0 ? Ahead : Behind;
            mark.GameObject.SetActive(worst.Contains(i));
        }
        SetCurrent(Current);
    }

    /// <summary>Makes the bars of <paramref name="count"/> positions ahead of time: made while the scene is
    /// built, they start with it, and hiding one later costs nothing.</summary>
    public void Prepare(int count)
    {
        if (area is null) return;
        zero ??= Make("Zero", Palette.PaleInk.WithAlpha(0.6f), 0);
        cursor ??= Make("Cursor", Palette.Info.WithAlpha(0.35f), 0);
        while (columns.Count < count)
        {
            int index = columns.Count;
            var col = UiKit.Rect(Scene, "Column " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), area, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10, 10), new Vector2(0, 0.5f));
            // The whole height of the column answers a click, not only its bar.
            var hit = UiKit.Panel(col, Color.Clear);
            var button = col.AddComponent<Button>();
            button.TargetGraphic = hit;
            button.OnClick.AddPersistentListener(() => onPick?.Invoke(index));
            var bar = UiKit.Panel(UiKit.Rect(Scene, "Bar", col.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 6)), Ahead, 2);
            bar.RaycastTarget = false;
            var mark = UiKit.Panel(UiKit.Rect(Scene, "Worst", col.Transform, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(18, 18)), Worst, 9);
            mark.RaycastTarget = false;
            columns.Add((col, bar, mark.GetComponent<Image>()!));
        }
    }

    /// <summary>Frames the bar of the position shown.</summary>
    public void SetCurrent(int index)
    {
        Current = index;
        if (cursor is null || area is null) return;
        bool on = index >= 0 && index < Values.Length;
        cursor.GameObject.SetActive(on);
        if (!on) return;
        float step = area.RectWidth / Values.Length;
        Place(cursor.RectTransform, new Vector2(-area.RectWidth / 2 + (index + 0.5f) * step, 0), new Vector2(MathF.Max(step, 6), area.RectHeight));
    }

    private Image Make(string name, Color color, float radius)
    {
        var img = UiKit.Panel(UiKit.Rect(Scene, name, area!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)), color, radius);
        img.RaycastTarget = false;
        return img;
    }

    private static void Place(RectTransform rt, Vector2 at, Vector2 size)
    {
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
    }
}
