using System.Numerics;

namespace Reversi.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, FormattableString.Invariant($"expected {expected}, got {actual}"));

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, FormattableString.Invariant($"expected {expected}, got {actual}"));

    private static Vector3 Rotate(Vector3 euler, Vector3 v) => Vector3.Transform(v, MathUtil.FromEulerDegrees(euler));

    [Theory]
    // Left-handed, seen by the camera: +x about x turns up toward +z (away), +y about y turns
    // forward toward +x, +z about z turns right toward up.
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(180, 0, 0, 0, 0, 1, 0, 0, -1)]
    public void Euler_angles_turn_axes_the_documented_way(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz) =>
        Near(new Vector3(rx, ry, rz), Rotate(new Vector3(ex, ey, ez), new Vector3(vx, vy, vz)));

    [Fact]
    public void Tilting_by_minus_110_about_x_brings_up_toward_the_camera()
    {
        var up = Rotate(new Vector3(-110, 0, 0), Vector3.UnitY);
        Assert.True(up.Z < -0.9f, FormattableString.Invariant($"{up}"));
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var e = new Vector3(30, 40, 50);
        var stepwise = Rotate(new Vector3(0, 40, 0), Rotate(new Vector3(30, 0, 0), Rotate(new Vector3(0, 0, 50), Vector3.UnitX)));
        Near(stepwise, Rotate(e, Vector3.UnitX));
    }

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(-45, 10, 170)]
    [InlineData(89.5f, 20, 30)]
    [InlineData(-89.5f, 300, 10)]
    [InlineData(0, 0, 0)]
    [InlineData(90, 45, 0)]
    [InlineData(180, 0, 0)]
    [InlineData(-110, 0, 0)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(new Vector3(x, y, z));
        var back = MathUtil.ToEulerDegrees(q);
        var q2 = MathUtil.FromEulerDegrees(back);
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, FormattableString.Invariant($"({x},{y},{z}) -> {back}"));
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 360f);
        if (MathF.Abs(x) < 90)
        {
            // Inside the principal range the angles themselves come back (modulo 360).
            Near(new Vector3(Wrap(x), Wrap(y), Wrap(z)), back, 0.05f);
        }

        static float Wrap(float a) => ((a % 360) + 360) % 360;
    }

    [Fact]
    public void World_position_rotation_and_scale_compose_through_the_parent()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        var parent = s.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = s.CreateObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalEulerAngles = new Vector3(90, 0, 0);

        // Local +z of the parent is world +x (yaw 90); scaled by 2.
        Near(new Vector3(3, 2, 3), child.Position);
        // The child's own up turns to its parent's +z, which is world +x.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, child.Rotation));
        Near(Vector3.UnitX, Vector3.TransformNormal(Vector3.UnitY, child.LocalToWorldMatrix) / 2);

        child.Position = new Vector3(1, 2, 3);
        Near(Vector3.Zero, child.LocalPosition);
        var world = MathUtil.FromEulerDegrees(new Vector3(0, 0, 30));
        child.Rotation = world;
        Assert.True(MathF.Abs(Quaternion.Dot(world, child.Rotation)) > 0.99999f);
        Near(new Vector3(0, 0, 30), child.EulerAngles, 1e-2f);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.InverseTransformPoint(child.TransformPoint(new Vector3(0.5f, 0.5f, 0.5f))));
    }

    [Fact]
    public void Rotating_locally_turns_about_the_objects_own_axes()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        var t = s.CreateObject("spinner").Transform;
        t.LocalEulerAngles = new Vector3(90, 0, 0);
        t.RotateLocal(new Vector3(0, 0, 90));
        // Own z (now world -y after the tilt) is the axis: right goes to the object's own up, world +z.
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitX, t.LocalRotation));
    }

    [Fact]
    public void Rectangles_follow_anchors_pivot_anchored_position_and_size()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        var parent = Fixtures.Rect(s, "parent", Fixtures.Canvas(s).Transform, 0, 0, 1000, 2000).RectTransform!;
        var r = s.CreateUIObject("r", parent).RectTransform!;
        r.AnchorMin = new Vector2(0.1f, 0.2f);
        r.AnchorMax = new Vector2(0.5f, 0.4f);
        r.Pivot = new Vector2(0.25f, 0.75f);
        r.SizeDelta = new Vector2(-20, 40);
        r.AnchoredPosition = new Vector2(7, -9);

        // The anchors span 400 x 400 in the parent; the size delta adds to that.
        Assert.Equal(380, r.RectWidth, 3);
        Assert.Equal(440, r.RectHeight, 3);
        // Lower-left corner minus lower-left anchor; upper-right corner minus upper-right anchor.
        var pivotInParent = new Vector2(100, 400) + new Vector2(400, 400) * r.Pivot + r.AnchoredPosition;
        var lowerLeft = pivotInParent - new Vector2(380, 440) * r.Pivot;
        var upperRight = lowerLeft + new Vector2(380, 440);
        Near(lowerLeft - new Vector2(100, 400), r.OffsetMin);
        Near(upperRight - new Vector2(500, 800), r.OffsetMax);
        // Canvas space of the parent starts at its lower-left corner (pivot 0).
        var rect = r.CanvasRect();
        Near(lowerLeft, rect.Min);
        Near(upperRight, rect.Max);
    }

    [Fact]
    public void Setting_one_corner_offset_moves_only_that_edge()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        var parent = Fixtures.Rect(s, "parent", Fixtures.Canvas(s).Transform, 0, 0, 1000, 2000).RectTransform!;
        var r = s.CreateUIObject("r", parent).RectTransform!;
        r.Stretch();
        r.Pivot = new Vector2(0.3f, 0.6f);
        var before = r.CanvasRect();

        r.OffsetMax = r.OffsetMax with { Y = -40 };
        var afterMax = r.CanvasRect();
        Assert.Equal(before.YMax - 40, afterMax.YMax, 3);
        Assert.Equal(before.YMin, afterMax.YMin, 3);
        Assert.Equal(before.XMin, afterMax.XMin, 3);
        Assert.Equal(before.XMax, afterMax.XMax, 3);

        r.OffsetMin = r.OffsetMin with { Y = 25 };
        var afterMin = r.CanvasRect();
        Assert.Equal(before.YMin + 25, afterMin.YMin, 3);
        Assert.Equal(afterMax.YMax, afterMin.YMax, 3);
        Near(new Vector2(0, 25), r.OffsetMin);
        Near(new Vector2(0, -40), r.OffsetMax);
    }

    [Fact]
    public void A_canvas_spans_the_reference_from_the_lower_left_and_fits_the_screen()
    {
        using var host = new HeadlessHost(s => Fixtures.Canvas(s), width: 540, height: 1200);
        var canvas = host.Scene.FindObjectOfType<Canvas>()!;
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        var rect = canvas.GetComponent<RectTransform>()!.CanvasRect();
        Assert.Equal(new Rect(0, 0, 1080, 1920), rect);
        // Letterboxed: the 960-pixel-high canvas is centred in the 1200-pixel screen.
        Near(new Vector2(0, 120), canvas.CanvasToScreen(Vector2.Zero));
        Near(new Vector2(540, 960), canvas.ScreenToCanvas(new Vector2(270, 600)));
    }
}
