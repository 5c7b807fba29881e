namespace Engine.Rendering;

public enum PrimitiveKind { Box = 0, Plane = 1, Grass = 2 }

/// <summary>
/// Box, plane and grass meshes for scenes made as data (the bundle format has no mesh assets), with
/// normals, so that lit shaders shade them by the scene's lights.
/// </summary>
public static class PrimitiveMeshes
{
    static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] Faces =
    {
        (Vector3.Up, Vector3.Right, Vector3.Forward),
        (Vector3.Down, Vector3.Right, Vector3.Back),
        (Vector3.Right, Vector3.Forward, Vector3.Up),
        (Vector3.Left, Vector3.Back, Vector3.Up),
        (Vector3.Forward, Vector3.Left, Vector3.Up),
        (Vector3.Back, Vector3.Right, Vector3.Up),
    };

    /// <summary>A box of the size, centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3 h = size * 0.5f;
        foreach (var (n, u, v) in Faces)
        {
            int first = verts.Count;
            Vector3 c = Vector3.Scale(n, h), du = Vector3.Scale(u, h), dv = Vector3.Scale(v, h);
            verts.Add(c - du - dv); verts.Add(c - du + dv); verts.Add(c + du + dv); verts.Add(c + du - dv);
            for (int k = 0; k < 4; k++) normals.Add(n);
            uvs.Add(new Vector2(0, 0)); uvs.Add(new Vector2(0, 1)); uvs.Add(new Vector2(1, 1)); uvs.Add(new Vector2(1, 0));
            tris.AddRange(new[] { first, first + 1, first + 2, first + 2, first + 3, first });
        }
        return new Mesh { Name = "Box", Vertices = verts.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A sphere of the radius around the origin, in rings and segments, with outward normals.</summary>
    public static Mesh Sphere(float radius, int rings = 16, int segments = 24)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius); normals.Add(n); uvs.Add(new Vector2((float)s / segments, 1 - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tris.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        return new Mesh { Name = "Sphere", Vertices = verts.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>
    /// A patch of grass blades over an x by z area, up to the height y: crossed pairs of thin quads on a
    /// fixed grid with a fixed jitter, uv y 0 at the root and 1 at the tip (the grass shader bends by it).
    /// </summary>
    public static Mesh Grass(Vector3 size, float spacing = 0.8f)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        int nx = Math.Max(1, (int)(size.X / spacing)), nz = Math.Max(1, (int)(size.Z / spacing));
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
            {
                uint hash = (uint)(ix * 73856093 ^ iz * 19349663);
                float jx = (hash % 1000) / 1000f - 0.5f, jz = (hash / 1000 % 1000) / 1000f - 0.5f;
                var root = new Vector3(-size.X / 2 + (ix + 0.5f + jx * 0.6f) * spacing, 0, -size.Z / 2 + (iz + 0.5f + jz * 0.6f) * spacing);
                float height = size.Y * (0.7f + 0.3f * ((hash >> 20) % 100) / 100f);
                for (int side = 0; side < 2; side++)
                {
                    Vector3 across = side == 0 ? new Vector3(0.16f, 0, 0) : new Vector3(0, 0, 0.16f);
                    int first = verts.Count;
                    verts.Add(root - across); verts.Add(root - across * 0.3f + new Vector3(0, height, 0));
                    verts.Add(root + across * 0.3f + new Vector3(0, height, 0)); verts.Add(root + across);
                    for (int k = 0; k < 4; k++) normals.Add(Vector3.Up);
                    uvs.Add(new Vector2(0, 0)); uvs.Add(new Vector2(0, 1)); uvs.Add(new Vector2(1, 1)); uvs.Add(new Vector2(1, 0));
                    tris.AddRange(new[] { first, first + 1, first + 2, first + 2, first + 3, first });
                }
            }
        return new Mesh { Name = "Grass", Vertices = verts.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A horizontal plane of the size (x by z), facing up, in cells by cells quads (lights are taken per vertex).</summary>
    public static Mesh Plane(Vector2 size, int cells = 1)
    {
        cells = Math.Max(1, cells);
        float x = size.X * 0.5f, z = size.Y * 0.5f;
        int n = cells + 1;
        var verts = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var normals = new Vector3[n * n];
        var tris = new int[cells * cells * 6];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float u = (float)i / cells, v = (float)j / cells;
                verts[i * n + j] = new Vector3(-x + u * size.X, 0, -z + v * size.Y);
                uvs[i * n + j] = new Vector2(u, v);
                normals[i * n + j] = Vector3.Up;
            }
        int t = 0;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                int a = i * n + j, b = a + 1, c = a + n + 1, d = a + n;
                tris[t++] = a; tris[t++] = b; tris[t++] = c; tris[t++] = c; tris[t++] = d; tris[t++] = a;
            }
        return new Mesh { Name = "Plane", Vertices = verts, Normals = normals, Uv = uvs, Triangles = tris };
    }
}

/// <summary>
/// Gives its object a box, plane or grass mesh of <see cref="size"/> in a colour when it wakes, drawn with
/// <see cref="shader"/> (lit diffuse by default; grass patches take the grass shader).
/// </summary>
public class PrimitiveShape : Behaviour
{
    public PrimitiveKind kind;
    public Vector3 size = Vector3.One;
    public Color color = Color.White;
    public string shader = "";

    protected internal override void Awake()
    {
        Mesh mesh = kind switch
        {
            PrimitiveKind.Plane => PrimitiveMeshes.Plane(new Vector2(size.X, size.Z), 32),
            PrimitiveKind.Grass => PrimitiveMeshes.Grass(size),
            _ => PrimitiveMeshes.Box(size),
        };
        (SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>()).SharedMesh = mesh;
        var r = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        string name = shader.Length > 0 ? shader : kind == PrimitiveKind.Grass ? "Q7/Grass" : "Q7/Diffuse";
        r.SharedMaterial = new Material(Shader.Find(name) ?? Shader.Create(name)) { Color = color };
    }
}
