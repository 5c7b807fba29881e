using Engine;
using Engine.Rendering;

namespace Client.Scene;

/// <summary>
/// Stand-ins for the content's scene shaders, so that the values this subsystem publishes can be seen in
/// the window: with the main camera's own drawing (after its meshes, with the depth test of a
/// scene-drawing backend), it draws each paint point of "_PaintDataArray" as an ink disc on the ground (its
/// packed radius), each grass position of "_PlayerPosList" as a ring of pressed grass, and the meshes
/// queued for the outline mask as edges in the outline material's "_Color" and "_Width". Backends that run
/// the content's shaders draw the real effects instead (the ground's, grass's and outline pass's shaders read
/// the same values), and backends without world-space drawing show nothing of it.
/// </summary>
public static class ShaderStandIns
{
    const int DiscSides = 16;

    static bool s_installed;
    static readonly List<DrawVertex> s_tris = new();
    static readonly List<int> s_indices = new();
    static readonly List<Vector3> s_lines = new();

    public static void EnsureInstalled()
    {
        if (s_installed) return;
        s_installed = true;
        RenderPipeline.SceneDrawn += Draw;
    }

    static void Draw(ISceneDrawing scene, IDrawBackend dev, Camera cam)
    {
        if (!ReferenceEquals(cam, Camera.Main)) return;
        try
        {
            if (dev is IShaderDrawing) return;
            PaintDiscs(scene);
            GrassRings(scene);
            OutlineEdges(scene);
        }
        finally
        {
            // the outline mask's draw calls of the last frame have been shown; the next image effect queues anew
            Graphics.ClearRecorded();
        }
    }

    static void PaintDiscs(ISceneDrawing scene)
    {
        int count = Shader.GetGlobalInt("_PaintDataArrayCount");
        Vector4[] points = Shader.GetGlobalVectorArray("_PaintDataArray");
        if (count <= 0 || points.Length == 0) return;
        s_tris.Clear(); s_indices.Clear();
        var ink = new Color32(30, 30, 60, 255);
        var erase = new Color32(235, 225, 200, 255);
        for (int k = 0; k < count && k < points.Length; k++)
        {
            Vector4 p = points[k];
            int packed = (int)p.W;
            float radius = MathF.Max(0.5f, packed / 6400);
            bool erased = (packed & 4) != 0;
            Disc(new Vector3(p.X, p.Y + 0.03f, p.Z), radius, erased ? erase : ink);
        }
        scene.DrawSceneTriangles(default, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_tris), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_indices));
    }

    static void Disc(Vector3 centre, float radius, Color32 color)
    {
        int first = s_tris.Count;
        s_tris.Add(new DrawVertex(centre, color, Vector2.Zero));
        for (int s = 0; s < DiscSides; s++)
        {
            float a = s * MathF.PI * 2 / DiscSides;
            s_tris.Add(new DrawVertex(centre + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), color, Vector2.Zero));
        }
        for (int s = 0; s < DiscSides; s++)
        {
            s_indices.Add(first);
            s_indices.Add(first + 1 + s);
            s_indices.Add(first + 1 + (s + 1) % DiscSides);
        }
    }

    static void GrassRings(ISceneDrawing scene)
    {
        int count = Shader.GetGlobalInt("_PlayerPosCount");
        Vector4[] list = Shader.GetGlobalVectorArray("_PlayerPosList");
        if (count <= 0 || list.Length == 0) return;
        s_lines.Clear();
        for (int k = 0; k < count && k < list.Length; k++)
        {
            var c = new Vector3(list[k].X, list[k].Y + 0.05f, list[k].Z);
            for (int s = 0; s < 12; s++)
            {
                float a = s * MathF.PI * 2 / 12;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                // blades leaning away from the character
                s_lines.Add(c + dir * 1.2f);
                s_lines.Add(c + dir * 2.0f + new Vector3(0, 0.5f, 0));
            }
        }
        scene.DrawSceneLines(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_lines), new Color32(40, 160, 40, 255), 2);
    }

    static readonly Dictionary<(int, int), Vector3> s_edgeNormals = new();
    static readonly HashSet<(int, int)> s_flatEdges = new();

    /// <summary>The queued mask meshes' edges, less those between two triangles of one plane (a quad's diagonal).</summary>
    static void OutlineEdges(ISceneDrawing scene)
    {
        Material? outline = null;
        foreach (Graphics.Call call in Graphics.Recorded)
            if (call.Kind == "Blit" && call.Material is { } m && m.HasProperty("_Width")) outline = m;
        if (outline is null) return;
        s_lines.Clear();
        foreach (Graphics.Call call in Graphics.Recorded)
        {
            if (call.Kind != "DrawMesh" || call.Mesh is not { } mesh) continue;
            Vector3[] v = mesh.Vertices;
            int[] t = mesh.Triangles;
            s_edgeNormals.Clear();
            s_flatEdges.Clear();
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Normalized;
                for (int e = 0; e < 3; e++)
                {
                    int a = t[i + e], b = t[i + (e + 1) % 3];
                    var key = a < b ? (a, b) : (b, a);
                    if (s_edgeNormals.TryGetValue(key, out Vector3 other)) { if (MathF.Abs(Vector3.Dot(other, n)) > 0.999f) s_flatEdges.Add(key); }
                    else s_edgeNormals[key] = n;
                }
            }
            foreach (var key in s_edgeNormals.Keys)
            {
                if (s_flatEdges.Contains(key)) continue;
                s_lines.Add(call.Matrix.MultiplyPoint3x4(v[key.Item1]));
                s_lines.Add(call.Matrix.MultiplyPoint3x4(v[key.Item2]));
            }
        }
        scene.DrawSceneLines(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_lines), outline.GetColor("_Color"), MathF.Max(1, outline.GetFloat("_Width")));
    }
}
