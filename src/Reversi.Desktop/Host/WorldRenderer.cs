using System.Numerics;
using Raylib_cs;
using Reversi.Engine;
using EngineColor = Reversi.Engine.Color;

namespace Reversi.Desktop;

/// <summary>
/// Draws every active mesh renderer through the main camera: opaque ones first from front to
/// back (so the depth test spares the shading of what they hide), then the translucent ones from
/// back to front. Faces turned away from the camera are culled: every mesh is closed or one-sided. Works in the engine's own left-handed space with a
/// projection that maps its +z (away from the viewer) to increasing depth.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragRadial;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // On a disc's flat faces: the outward direction in the world, growing from 0 at the
            // centre to 1 at the edge, so the fragment shader can round the face off.
            vec3 radial = vec3(matModel * vec4(vertexPosition.x, 0.0, vertexPosition.z, 0.0));
            float edge = length(vertexPosition.xz) * 2.0;
            fragRadial = abs(vertexNormal.y) > 0.5 && edge > 0.0001 ? normalize(radial) * edge : vec3(0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert with a soft ambient share and a small highlight towards the viewer (who looks along +z).
    // Disc faces are shaded as gently domed, which is what makes flat stones read as round.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragRadial;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform float ambient;
        uniform float unlit;
        uniform float dome;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit > 0.5) { finalColor = albedo; return; }
            vec3 n = normalize(normalize(fragNormal) + fragRadial * dome);
            vec3 toLight = -normalize(lightDir);
            vec3 toViewer = vec3(0.0, 0.0, -1.0);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 halfway = normalize(toLight + toViewer);
            float spec = pow(max(dot(n, halfway), 0.0), 32.0) * 0.3;
            vec3 rgb = albedo.rgb * (ambient + (1.0 - ambient) * diffuse) + vec3(spec);
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    /// <summary>How far a disc face's normal leans out at its edge (0.6: about 31 degrees).</summary>
    private const float DiscDome = 0.6f;

    private const int CullFront = 0, CullBack = 1;

    private readonly Mesh[] meshes = new Mesh[4];

    // Round meshes come in several levels of detail; each is drawn with the fewest segments whose
    // outline stays within a fraction of a pixel of the true circle at its size on screen.
    private static readonly int[] CylinderSegments = { 16, 24, 32, 48, 64 };
    private static readonly int[] SphereSegments = { 12, 16, 24, 32, 48 };
    private const float OutlineTolerancePixels = 0.15f;
    private readonly Mesh[] cylinders = new Mesh[CylinderSegments.Length];
    private readonly Mesh[] spheres = new Mesh[SphereSegments.Length];
    private float pixelsPerUnit;
    private readonly TextureCache textures;
    private readonly Shader shader;
    private readonly int locLight, locAmbient, locUnlit, locDome;
    private Raylib_cs.Material material;
    private readonly List<Item> opaque = new();
    private readonly List<Item> transparent = new();

    private struct Item
    {
        public MeshRenderer Renderer;
        public Matrix4x4 Model;
        public float Depth;
        public bool Mirrored;
        public Mesh Mesh;
    }

    /// <summary>The first of the segment counts whose polygon strays from a circle of this radius (in pixels) by at most the tolerance; the last one for larger circles.</summary>
    internal static int DetailLevel(float pixelRadius, IReadOnlyList<int> segmentCounts, float tolerance = OutlineTolerancePixels)
    {
        for (int i = 0; i < segmentCounts.Count; i++)
            if (pixelRadius * (1 - MathF.Cos(MathF.PI / segmentCounts[i])) <= tolerance) return i;
        return segmentCounts.Count - 1;
    }

    private Mesh MeshFor(MeshKind kind, in Matrix4x4 model)
    {
        if (kind is not (MeshKind.Cylinder or MeshKind.Sphere)) return meshes[(int)kind];
        // The unit primitives have radius 0.5 across x and z (and y for the sphere).
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        float scale = MathF.Max(sx, sz);
        if (kind == MeshKind.Sphere) scale = MathF.Max(scale, new Vector3(model.M21, model.M22, model.M23).Length());
        float radius = 0.5f * scale * pixelsPerUnit;
        return kind == MeshKind.Cylinder
            ? cylinders[DetailLevel(radius, CylinderSegments)]
            : spheres[DetailLevel(radius, SphereSegments)];
    }

    private static void SortFrontToBack(List<Item> items)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Depth > x.Depth)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    // Insertion sort: few items, nearly sorted from frame to frame, and no comparer allocated.
    private static void SortBackToFront(List<Item> items)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Depth < x.Depth)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    public WorldRenderer(TextureCache textures)
    {
        this.textures = textures;
        meshes[(int)MeshKind.Cube] = MeshBuilder.Cube();
        for (int i = 0; i < CylinderSegments.Length; i++) cylinders[i] = MeshBuilder.Cylinder(CylinderSegments[i]);
        for (int i = 0; i < SphereSegments.Length; i++) spheres[i] = MeshBuilder.Sphere(SphereSegments[i] / 2, SphereSegments[i]);
        meshes[(int)MeshKind.Quad] = MeshBuilder.Quad();
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        locLight = Raylib.GetShaderLocation(shader, "lightDir");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        locDome = Raylib.GetShaderLocation(shader, "dome");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Draws the world into the viewport (window pixels, y down from the top left).</summary>
    public void Draw(Scene scene, int vx, int vy, int vw, int vh, int windowHeight)
    {
        var cam = scene.MainCamera;
        if (cam is null || !cam.IsActiveAndEnabled || vw <= 0 || vh <= 0) return;

        opaque.Clear();
        transparent.Clear();
        DrawnMeshes = 0;
        var view = cam.Transform.WorldToLocalMatrix;
        pixelsPerUnit = vh / (2 * MathF.Max(cam.OrthographicSize, 1e-6f));
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], view);
        if (opaque.Count == 0 && transparent.Count == 0) return;
        DrawnMeshes = opaque.Count + transparent.Count;
        SortFrontToBack(opaque);
        SortBackToFront(transparent);

        SetLight(scene);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(vx, windowHeight - vy - vh, vw, vh);

        float h = cam.OrthographicSize;
        float w = h * vw / vh;
        float n = cam.NearClip, f = cam.FarClip;
        // Engine view space: x right, y up, z away from the viewer; depth grows with z.
        var projection = new Matrix4x4(
            1 / w, 0, 0, 0,
            0, 1 / h, 0, 0,
            0, 0, 2 / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        foreach (var item in opaque) DrawItem(item);
        Rlgl.DisableDepthMask();
        foreach (var item in transparent) DrawItem(item);
        Rlgl.EnableDepthMask();

        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void SetLight(Scene scene)
    {
        var light = FindLight(scene.Roots);
        var dir = light?.Direction ?? new Vector3(0.4f, -0.6f, 1f);
        float ambient = light?.Ambient ?? 0.6f;
        if (dir.LengthSquared() < 1e-8f) dir = Vector3.UnitZ;
        Raylib.SetShaderValue(shader, locLight, Vector3.Normalize(dir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, ambient, ShaderUniformDataType.Float);
    }

    private static DirectionalLight? FindLight(IReadOnlyList<GameObject> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is DirectionalLight { Enabled: true } l) return l;
        }
        return null;
    }

    private void Collect(GameObject go, Matrix4x4 view)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int c = 0; c < comps.Count; c++)
        {
            if (comps[c] is not MeshRenderer { Enabled: true } r) continue;
            var mat = r.DrawnMaterial;
            var model = go.Transform.LocalToWorldMatrix;
            var item = new Item { Renderer = r, Model = model, Depth = Vector3.Transform(model.Translation, view).Z, Mirrored = model.GetDeterminant() < 0, Mesh = MeshFor(r.Mesh, model) };
            if (mat.Color.A < 0.999f) transparent.Add(item);
            else opaque.Add(item);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, view);
    }

    private void DrawItem(in Item item)
    {
        var mat = item.Renderer.DrawnMaterial;
        if (mat.Color.A <= 0.001f) return;
        var tex = mat.MainTexture is { } t ? textures.Get(t) : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(mat.Color);
        Raylib.SetShaderValue(shader, locUnlit, mat.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locDome, item.Renderer.Mesh == MeshKind.Cylinder ? DiscDome : 0f, ShaderUniformDataType.Float);
        // A mirroring scale turns every triangle's winding over.
        Rlgl.SetCullFace(item.Mirrored ? CullFront : CullBack);
        Raylib.DrawMesh(item.Mesh, material, Matrix4x4.Transpose(item.Model));
    }

    internal static Raylib_cs.Color ToRay(EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public void Dispose() => Raylib.UnloadShader(shader);
}
