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

/// <summary>Mesh renderers in world space, for backends with a depth test.</summary>
static class SceneMeshDrawer
{
    static DrawVertex[] s_buffer = new DrawVertex[256];

    public static void Draw(ISceneDrawing scene, IDrawBackend dev, Renderer r)
    {
        Mesh? mesh = (r as SkinnedMeshRenderer)?.SharedMesh ?? r.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0 || mesh.Triangles.Length == 0) return;
        Material? mat = r.SharedMaterial;
        Color32 col = mat?.Color ?? Color.White;
        Vector3[] verts = mesh.RawVertices;
        Vector2[] uv = mesh.Uv;
        Color32[] colors = mesh.Colors32;
        if (s_buffer.Length < verts.Length) s_buffer = new DrawVertex[Math.Max(verts.Length, s_buffer.Length * 2)];
        Matrix4x4 m = r.Transform.LocalToWorldMatrix;
        for (int i = 0; i < verts.Length; i++)
        {
            Color32 c = i < colors.Length ? Multiply(col, colors[i]) : col;
            s_buffer[i] = new DrawVertex(m.MultiplyPoint3x4(verts[i]), c, i < uv.Length ? uv[i] : Vector2.Zero);
        }
        scene.DrawSceneTriangles(RenderPipeline.TextureOf(dev, mat?.MainTexture), s_buffer.AsSpan(0, verts.Length), mesh.Triangles);
    }

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
