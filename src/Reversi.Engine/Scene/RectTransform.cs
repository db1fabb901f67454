using System.Numerics;

namespace Reversi.Engine;

/// <summary>An axis-aligned rectangle in canvas units (x right, y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// A user-interface rectangle placed inside its parent rectangle by anchors (fractions of the
/// parent), a pivot (fraction of itself), an anchored position and a size delta.
/// </summary>
public sealed class RectTransform : Transform
{
    private float localZ;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : new Rect(0, 0, 0, 0);

    private (Vector2 min, Vector2 max) AnchorCorners()
    {
        var pr = ParentRect;
        return (pr.Min + pr.Size * AnchorMin, pr.Min + pr.Size * AnchorMax);
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var (amin, amax) = AnchorCorners();
            var size = amax - amin + SizeDelta;
            return new Rect(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    public float RectWidth => Rect.Width;
    public float RectHeight => Rect.Height;

    /// <summary>The pivot's position in the parent's local space.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var (amin, amax) = AnchorCorners();
            var p = amin + (amax - amin) * Pivot + AnchoredPosition;
            return new Vector3(p, localZ);
        }
        set
        {
            var (amin, amax) = AnchorCorners();
            AnchoredPosition = new Vector2(value.X, value.Y) - (amin + (amax - amin) * Pivot);
            localZ = value.Z;
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - (AnchoredPosition - SizeDelta * Pivot);
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - (AnchoredPosition + SizeDelta * (Vector2.One - Pivot));
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>Stretch to fill the parent completely.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The four corners (lower-left, upper-left, upper-right, lower-right) in the space of the
    /// root rectangle (the canvas), with every scale and rotation on the way applied.
    /// </summary>
    public Vector2[] CanvasCorners()
    {
        var (a, b, c, d) = Corners();
        return [a, b, c, d];
    }

    private (Vector2, Vector2, Vector2, Vector2) Corners()
    {
        var r = Rect;
        var m = ToRootMatrix();
        return (Project(new Vector3(r.XMin, r.YMin, 0), m), Project(new Vector3(r.XMin, r.YMax, 0), m),
            Project(new Vector3(r.XMax, r.YMax, 0), m), Project(new Vector3(r.XMax, r.YMin, 0), m));

        static Vector2 Project(Vector3 v, Matrix4x4 m)
        {
            var w = Vector3.Transform(v, m);
            return new Vector2(w.X, w.Y);
        }
    }

    /// <summary>Bounding rectangle of <see cref="CanvasCorners"/>, found without an array (it is asked every frame).</summary>
    public Rect CanvasRect()
    {
        var (a, b, c, d) = Corners();
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    private Matrix4x4 ToRootMatrix()
    {
        var m = LocalMatrix;
        for (var p = Parent as RectTransform; p is not null; p = p.Parent as RectTransform)
            m *= p.LocalMatrix;
        return m;
    }
}
