using System.Numerics;

namespace Reversi.Engine;

/// <summary>An RGBA picture made by code; the host uploads it when <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "texture")
    {
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major, top row first.</summary>
    public Color[] Pixels { get; }
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;
    public Color GetPixel(int x, int y) => Pixels[y * Width + x];

    /// <summary>Call after changing pixels.</summary>
    public void Apply() => Version++;
}

public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }

    /// <summary>Unlit materials ignore the light (for flat decals such as lines and labels).</summary>
    public bool Unlit { get; set; }

    public Material Clone() => new() { Color = Color, MainTexture = MainTexture, Unlit = Unlit };
}

public enum MeshKind
{
    Cube,
    Cylinder,
    Sphere,
    Quad,
}

/// <summary>
/// Draws a unit primitive with the object's transform: a cube of side 1, a cylinder of
/// diameter 1 and height 1 along local y, a sphere of diameter 1, or a quad of side 1 facing -z.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material? material;

    public MeshKind Mesh { get; set; } = MeshKind.Cube;

    /// <summary>The material shared with other renderers (set by the scene).</summary>
    public Material SharedMaterial { get; set; } = new();

    /// <summary>This renderer's own material: made from the shared one on first use.</summary>
    public Material Material
    {
        get => material ??= SharedMaterial.Clone();
        set => material = value;
    }

    /// <summary>The material that is drawn.</summary>
    public Material DrawnMaterial => material ?? SharedMaterial;
}

/// <summary>The world's one light: a direction it shines along, and an ambient share.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(0.4f, -0.6f, 1f));
    public float Ambient { get; set; } = 0.45f;
}

/// <summary>An orthographic camera looking along its local +z.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);
    public float NearClip { get; set; } = 0.01f;
    public float FarClip { get; set; } = 100f;

    public float Aspect => Scene.Platform.ScreenHeight <= 0 ? 1f : Scene.Platform.ScreenWidth / Scene.Platform.ScreenHeight;

    /// <summary>A ray from a screen point in pixels (origin lower left, y up), along the view direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float h = OrthographicSize;
        float w = h * Aspect;
        float nx = Scene.Platform.ScreenWidth <= 0 ? 0 : screen.X / Scene.Platform.ScreenWidth * 2 - 1;
        float ny = Scene.Platform.ScreenHeight <= 0 ? 0 : screen.Y / Scene.Platform.ScreenHeight * 2 - 1;
        var origin = Transform.TransformPoint(new Vector3(nx * w, ny * h, 0));
        var dir = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));
        return new Ray(origin, dir);
    }

    /// <summary>The screen point in pixels of a world position.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        float h = OrthographicSize;
        float w = h * Aspect;
        return new Vector2((local.X / w + 1) / 2 * Scene.Platform.ScreenWidth, (local.Y / h + 1) / 2 * Scene.Platform.ScreenHeight);
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>Makes an object hittable by the pointer's ray.</summary>
public abstract class Collider : Behaviour
{
    public Vector3 Center { get; set; }

    /// <summary>Distance along the ray to the hit, or null.</summary>
    public abstract float? Raycast(Ray ray);
}

/// <summary>A box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Raycast(Ray ray)
    {
        var inv = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < lo || oi > hi) return null;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        if (tmax < 0) return null;
        // Distances in local units along a local direction; scale back to world distance.
        var hitLocal = o + d * MathF.Max(tmin, 0);
        return Vector3.Distance(ray.Origin, Transform.TransformPoint(hitLocal));
    }
}
