using System.Numerics;
using Reversi.Desktop;

namespace Reversi.Desktop.Tests;

public class MeshBuilderTests
{
    public static TheoryData<string> Meshes => new() { "cube", "quad", "cylinder", "sphere" };

    private static MeshBuilder Geometry(string name) => name switch
    {
        "cube" => MeshBuilder.CubeGeometry(),
        "quad" => MeshBuilder.QuadGeometry(),
        "cylinder" => MeshBuilder.CylinderGeometry(32),
        _ => MeshBuilder.SphereGeometry(12, 24),
    };

    // The renderer culls back faces, so a triangle wound the other way vanishes from view.
    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_faces_along_its_normals(string name)
    {
        var m = Geometry(name);
        int checkedTriangles = 0;
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var cross = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            if (cross.Length() < 1e-7f) continue; // the sphere's poles
            var normal = m.Normals[a] + m.Normals[b] + m.Normals[c];
            // Clockwise seen from outside in the engine's left-handed space.
            Assert.True(Vector3.Dot(cross, normal) < 0, FormattableString.Invariant($"{name}: triangle {t / 3} is wound inward"));
            checkedTriangles++;
        }
        Assert.True(checkedTriangles > 0);
    }
}

public class DetailLevelTests
{
    private static readonly int[] Segments = { 16, 24, 32, 48, 64 };

    // Tiny circles get the coarsest mesh, stones at the window's default size a middle one,
    // and circles too big for any level the finest.
    [Theory]
    [InlineData(0f, 16)]
    [InlineData(5f, 16)]
    [InlineData(25f, 32)]
    [InlineData(50f, 48)]
    [InlineData(100f, 64)]
    [InlineData(10000f, 64)]
    public void Picks_the_fewest_segments_within_the_tolerance(float pixelRadius, int segments)
    {
        Assert.Equal(segments, Segments[WorldRenderer.DetailLevel(pixelRadius, Segments)]);
    }
}
