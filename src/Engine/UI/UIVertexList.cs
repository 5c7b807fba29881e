namespace Engine.UI;

/// <summary>One vertex of UI geometry, in the local space of the graphic's UI transform.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0, Uv1, Uv2, Uv3;

    public static UIVertex SimpleVert => new()
    {
        Position = Vector3.Zero,
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = new Color32(255, 255, 255, 255),
    };

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0) : this()
    {
        this = SimpleVert;
        Position = position; Color = color; Uv0 = uv0;
    }
}

/// <summary>
/// The vertex list a graphic fills when it is rebuilt: vertices plus triangle indices. Quads are
/// given in the order of their corners and split into (0, 1, 2) and (2, 3, 0).
/// </summary>
public sealed class UIVertexList
{
    readonly List<UIVertex> _verts = new();
    readonly List<int> _indices = new();

    public int CurrentVertCount => _verts.Count;
    public int CurrentIndexCount => _indices.Count;
    internal List<UIVertex> Vertices => _verts;
    internal List<int> Indices => _indices;

    public void Clear() { _verts.Clear(); _indices.Clear(); }

    public void AddVert(UIVertex v) => _verts.Add(v);
    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _verts.Add(new UIVertex(position, color, uv0));
    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1, Vector3 normal, Vector4 tangent) =>
        _verts.Add(new UIVertex { Position = position, Color = color, Uv0 = uv0, Uv1 = uv1, Normal = normal, Tangent = tangent });

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has 4 vertices", nameof(quad));
        int s = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    public void PopulateUIVertex(ref UIVertex v, int i) => v = _verts[i];
    public UIVertex GetVertex(int i) => _verts[i];
    public void SetUIVertex(UIVertex v, int i) => _verts[i] = v;

    /// <summary>Write the geometry as a triangle stream: three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_verts[i]);
    }

    /// <summary>Replace the geometry by a triangle stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int s = _verts.Count;
        _verts.AddRange(stream);
        for (int i = 0; i + 2 < stream.Count; i += 3) AddTriangle(s + i, s + i + 1, s + i + 2);
    }

    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        int s = _verts.Count;
        _verts.AddRange(verts);
        foreach (var i in indices) _indices.Add(s + i);
    }

    internal void CopyFrom(List<UIVertex> verts, List<int> indices)
    {
        Clear();
        _verts.AddRange(verts);
        _indices.AddRange(indices);
    }
}
