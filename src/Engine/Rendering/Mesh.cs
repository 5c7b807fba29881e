/*
 * Holds geometry as parallel arrays with a box around the vertices. Assigning vertices copies
 * them, recomputes Bounds and raises Version, as Clear does too. The other array properties store
 * the caller's array itself and leave Version alone, while SetTriangles and GetTriangles copy.
 */
namespace Engine.Rendering;

/// <summary>Triangle geometry: vertices, texture coordinates, colours, normals and triangle indices.</summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    public Vector3[] Vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = (Vector3[])value.Clone(); RecalculateBounds(); Version++; } }
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    public Vector2[] Uv2 { get; set; } = Array.Empty<Vector2>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Color32[] Colors32 { get; set; } = Array.Empty<Color32>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public bool IsReadable { get; set; } = true;
    public Bounds Bounds { get; set; }
    public int VertexCount => _vertices.Length;
    public int Version { get; private set; }
    /// <summary>
    /// The live array rather than a clone, so drawing can read it without allocating; writing into
    /// it would bypass the bounds and Version updates.
    /// </summary>
    internal Vector3[] RawVertices => _vertices;

    public Mesh() { Name = ""; }

    public void Clear() { _vertices = Array.Empty<Vector3>(); Uv = Array.Empty<Vector2>(); Uv2 = Array.Empty<Vector2>(); Normals = Array.Empty<Vector3>(); Colors32 = Array.Empty<Color32>(); Triangles = Array.Empty<int>(); Bounds = default; Version++; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        // Seeded with the first vertex, not the origin: x values 5 and 8 give 5 to 8, not 0 to 8.
        var b = new Bounds(_vertices[0], Vector3.Zero);
        foreach (var v in _vertices) b.Encapsulate(v);
        Bounds = b;
    }

    public void SetTriangles(int[] triangles, int submesh) => Triangles = (int[])triangles.Clone();
    public int[] GetTriangles(int submesh) => (int[])Triangles.Clone();
}
