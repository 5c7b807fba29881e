namespace Engine.Rendering;

/// <summary>
/// A drawing backend that draws in world space through a camera's perspective (or orthographic)
/// projection with a depth test, so that nearer surfaces hide farther ones whatever the drawing order.
/// Between <see cref="BeginScene"/> and <see cref="EndScene"/>, vertex positions are world points in
/// the engine's left-handed space; texture coordinates and colours are as for 2D triangles.
/// </summary>
public interface ISceneDrawing
{
    void BeginScene(Camera camera);

    void DrawSceneTriangles(TextureId texture, ReadOnlySpan<DrawVertex> worldVertices, ReadOnlySpan<int> indices);

    /// <summary>Line segments, two points each, in one colour.</summary>
    void DrawSceneLines(ReadOnlySpan<Vector3> segmentEnds, Color32 color, float width = 1);

    void EndScene();
}

/// <summary>
/// Meshes in world space, for backends with a depth test: with a backend that runs shaders, through the
/// material's shader with world normals (lights shade there); otherwise the vertex colours carry the
/// material colour and, for lit shaders, the scene's lights per vertex.
/// </summary>
static class SceneMeshDrawer
{
    static DrawVertex[] s_buffer = new DrawVertex[256];
    static Vector3[] s_normals = new Vector3[256];

    public static void Draw(ISceneDrawing scene, IDrawBackend dev, Renderer r)
    {
        Mesh? mesh = (r as SkinnedMeshRenderer)?.SharedMesh ?? r.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null) return;
        Draw(scene, dev, mesh, r.Transform.LocalToWorldMatrix, r.SharedMaterial, r.Block);
    }

    /// <summary>The meshes queued for this camera (or for every camera seeing their layer) by <see cref="Graphics.DrawMesh"/>.</summary>
    public static void DrawQueued(ISceneDrawing scene, IDrawBackend dev, Camera cam)
    {
        var calls = Graphics.Recorded;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Kind != "DrawMesh" || c.Mesh is null) continue;
            if (c.Camera is null ? (cam.CullingMask & (1 << c.Layer)) == 0 : !ReferenceEquals(c.Camera, cam)) continue;
            Draw(scene, dev, c.Mesh, c.Matrix, c.Material, null);
        }
    }

    static void Draw(ISceneDrawing scene, IDrawBackend dev, Mesh mesh, Matrix4x4 m, Material? mat, PropertyBlock? block)
    {
        if (mesh.VertexCount == 0 || mesh.Triangles.Length == 0) return;
        Color32 col = mat?.Color ?? Color.White;
        Vector3[] verts = mesh.RawVertices;
        Vector2[] uv = mesh.Uv;
        Color32[] colors = mesh.Colors32;
        Vector3[] normals = mesh.Normals;
        bool hasNormals = normals.Length == verts.Length;
        if (s_buffer.Length < verts.Length) s_buffer = new DrawVertex[Math.Max(verts.Length, s_buffer.Length * 2)];
        if (s_normals.Length < verts.Length) s_normals = new Vector3[Math.Max(verts.Length, s_normals.Length * 2)];
        var shaders = dev as IShaderDrawing;
        bool shadeHere = shaders is null && hasNormals && mat?.Shader.Source is { Lit: true } && SceneLights.Count > 0;
        for (int i = 0; i < verts.Length; i++)
        {
            Color32 c = i < colors.Length ? Multiply(col, colors[i]) : col;
            Vector3 p = m.MultiplyPoint3x4(verts[i]);
            if (hasNormals) s_normals[i] = m.MultiplyVector(normals[i]).Normalized;
            if (shadeHere) c = SceneLights.Shade(c, p, s_normals[i]);
            s_buffer[i] = new DrawVertex(p, c, i < uv.Length ? uv[i] : Vector2.Zero);
        }
        TextureId tex = RenderPipeline.TextureOf(dev, mat?.MainTexture);
        if (shaders is null) { scene.DrawSceneTriangles(tex, s_buffer.AsSpan(0, verts.Length), mesh.Triangles); return; }
        shaders.SetMaterial(mat, block);
        shaders.DrawSceneMesh(tex, s_buffer.AsSpan(0, verts.Length), hasNormals ? s_normals.AsSpan(0, verts.Length) : default, mesh.Triangles);
    }

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
