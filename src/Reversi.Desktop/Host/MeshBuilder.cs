using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Reversi.Desktop;

/// <summary>
/// The unit primitives, built once in the engine's own space: a cube of side 1, a cylinder of
/// diameter 1 and height 1 along y, a sphere of diameter 1 and a quad of side 1 facing -z.
/// Every triangle winds so that its outward side is the front one on screen (clockwise in the
/// engine's left-handed space), which lets the renderer cull the faces turned away.
/// </summary>
internal sealed unsafe class MeshBuilder
{
    private readonly List<Vector3> pos = new();
    private readonly List<Vector3> nrm = new();
    private readonly List<Vector2> uv = new();
    private readonly List<ushort> idx = new();

    internal IReadOnlyList<Vector3> Positions => pos;
    internal IReadOnlyList<Vector3> Normals => nrm;
    internal IReadOnlyList<ushort> Indices => idx;

    private ushort Vertex(Vector3 p, Vector3 n, Vector2 t)
    {
        pos.Add(p);
        nrm.Add(n);
        uv.Add(t);
        return (ushort)(pos.Count - 1);
    }

    private void Tri(ushort a, ushort b, ushort c)
    {
        idx.Add(a);
        idx.Add(b);
        idx.Add(c);
    }

    private void QuadFace(Vector3 center, Vector3 right, Vector3 up, Vector3 normal)
    {
        var a = Vertex(center - right - up, normal, new Vector2(0, 1));
        var b = Vertex(center + right - up, normal, new Vector2(1, 1));
        var c = Vertex(center + right + up, normal, new Vector2(1, 0));
        var d = Vertex(center - right + up, normal, new Vector2(0, 0));
        Tri(a, b, c);
        Tri(a, c, d);
    }

    public static Mesh Cube() => CubeGeometry().Upload();

    internal static MeshBuilder CubeGeometry()
    {
        var m = new MeshBuilder();
        float h = 0.5f;
        m.QuadFace(new(0, 0, -h), new(h, 0, 0), new(0, h, 0), -Vector3.UnitZ);
        m.QuadFace(new(0, 0, h), new(-h, 0, 0), new(0, h, 0), Vector3.UnitZ);
        m.QuadFace(new(-h, 0, 0), new(0, 0, -h), new(0, h, 0), -Vector3.UnitX);
        m.QuadFace(new(h, 0, 0), new(0, 0, h), new(0, h, 0), Vector3.UnitX);
        m.QuadFace(new(0, h, 0), new(h, 0, 0), new(0, 0, h), Vector3.UnitY);
        m.QuadFace(new(0, -h, 0), new(h, 0, 0), new(0, 0, -h), -Vector3.UnitY);
        return m;
    }

    public static Mesh Quad() => QuadGeometry().Upload();

    internal static MeshBuilder QuadGeometry()
    {
        var m = new MeshBuilder();
        m.QuadFace(Vector3.Zero, new(0.5f, 0, 0), new(0, 0.5f, 0), -Vector3.UnitZ);
        return m;
    }

    public static Mesh Cylinder(int slices = 64) => CylinderGeometry(slices).Upload();

    internal static MeshBuilder CylinderGeometry(int slices)
    {
        var m = new MeshBuilder();
        const float r = 0.5f, h = 0.5f;
        for (int i = 0; i <= slices; i++)
        {
            float a = i * MathF.Tau / slices;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float u = i / (float)slices;
            m.Vertex(new Vector3(n.X * r, -h, n.Z * r), n, new Vector2(u, 1));
            m.Vertex(new Vector3(n.X * r, h, n.Z * r), n, new Vector2(u, 0));
        }
        for (int i = 0; i < slices; i++)
        {
            var b = (ushort)(i * 2);
            m.Tri(b, (ushort)(b + 3), (ushort)(b + 1));
            m.Tri(b, (ushort)(b + 2), (ushort)(b + 3));
        }
        foreach (float y in new[] { h, -h })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            var c = m.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= slices; i++)
            {
                float a = i * MathF.Tau / slices;
                m.Vertex(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), n, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f - MathF.Sin(a) / 2));
            }
            for (int i = 0; i < slices; i++)
            {
                if (y > 0) m.Tri(c, (ushort)(c + 1 + i), (ushort)(c + 2 + i));
                else m.Tri(c, (ushort)(c + 2 + i), (ushort)(c + 1 + i));
            }
        }
        return m;
    }

    public static Mesh Sphere(int rings = 24, int slices = 48) => SphereGeometry(rings, slices).Upload();

    internal static MeshBuilder SphereGeometry(int rings, int slices)
    {
        var m = new MeshBuilder();
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            for (int i = 0; i <= slices; i++)
            {
                float th = MathF.Tau * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                m.Vertex(n * 0.5f, n, new Vector2(i / (float)slices, j / (float)rings));
            }
        }
        for (int j = 0; j < rings; j++)
        {
            for (int i = 0; i < slices; i++)
            {
                var a = (ushort)(j * (slices + 1) + i);
                var b = (ushort)(a + slices + 1);
                m.Tri(a, b, (ushort)(b + 1));
                m.Tri(a, (ushort)(b + 1), (ushort)(a + 1));
            }
        }
        return m;
    }

    internal Mesh Upload()
    {
        var mesh = new Mesh
        {
            VertexCount = pos.Count,
            TriangleCount = idx.Count / 3,
        };
        // Raylib frees these with its own allocator when a mesh is unloaded; ours live as long as the window.
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(pos.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(pos.Count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)NativeMemory.Alloc((nuint)(pos.Count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)(idx.Count * sizeof(ushort)));
        for (int i = 0; i < pos.Count; i++)
        {
            mesh.Vertices[i * 3] = pos[i].X;
            mesh.Vertices[i * 3 + 1] = pos[i].Y;
            mesh.Vertices[i * 3 + 2] = pos[i].Z;
            mesh.Normals[i * 3] = nrm[i].X;
            mesh.Normals[i * 3 + 1] = nrm[i].Y;
            mesh.Normals[i * 3 + 2] = nrm[i].Z;
            mesh.TexCoords[i * 2] = uv[i].X;
            mesh.TexCoords[i * 2 + 1] = uv[i].Y;
        }
        for (int i = 0; i < idx.Count; i++) mesh.Indices[i] = idx[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
