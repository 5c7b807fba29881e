namespace Engine.Rendering;

public enum PrimitiveKind { Box = 0, Plane = 1 }

/// <summary>
/// Box and plane meshes for scenes made as data (the bundle format has no mesh assets). Faces carry a
/// fixed shade in their vertex colours (top full, sides darker, bottom darkest), which stands in for
/// lighting, so boxes read as solids under the unlit stand-in drawing.
/// </summary>
public static class PrimitiveMeshes
{
    static readonly (Vector3 Normal, Vector3 U, Vector3 V, byte Shade)[] Faces =
    {
        (Vector3.Up, Vector3.Right, Vector3.Forward, 255),
        (Vector3.Down, Vector3.Right, Vector3.Back, 110),
        (Vector3.Right, Vector3.Forward, Vector3.Up, 205),
        (Vector3.Left, Vector3.Back, Vector3.Up, 175),
        (Vector3.Forward, Vector3.Left, Vector3.Up, 150),
        (Vector3.Back, Vector3.Right, Vector3.Up, 225),
    };

    /// <summary>A box of the size, centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var verts = new List<Vector3>();
        var colors = new List<Color32>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3 h = size * 0.5f;
        foreach (var (n, u, v, shade) in Faces)
        {
            int first = verts.Count;
            Vector3 c = Vector3.Scale(n, h), du = Vector3.Scale(u, h), dv = Vector3.Scale(v, h);
            verts.Add(c - du - dv); verts.Add(c - du + dv); verts.Add(c + du + dv); verts.Add(c + du - dv);
            for (int k = 0; k < 4; k++) colors.Add(new Color32(shade, shade, shade, 255));
            uvs.Add(new Vector2(0, 0)); uvs.Add(new Vector2(0, 1)); uvs.Add(new Vector2(1, 1)); uvs.Add(new Vector2(1, 0));
            tris.AddRange(new[] { first, first + 1, first + 2, first + 2, first + 3, first });
        }
        return new Mesh { Name = "Box", Vertices = verts.ToArray(), Colors32 = colors.ToArray(), Uv = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A horizontal plane of the size (x by z), facing up.</summary>
    public static Mesh Plane(Vector2 size)
    {
        float x = size.X * 0.5f, z = size.Y * 0.5f;
        return new Mesh
        {
            Name = "Plane",
            Vertices = new[] { new Vector3(-x, 0, -z), new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            Triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
    }
}

/// <summary>Gives its object a box or plane mesh of <see cref="size"/> in an unlit colour when it wakes.</summary>
public class PrimitiveShape : Behaviour
{
    public PrimitiveKind kind;
    public Vector3 size = Vector3.One;
    public Color color = Color.White;

    protected internal override void Awake()
    {
        Mesh mesh = kind == PrimitiveKind.Plane ? PrimitiveMeshes.Plane(new Vector2(size.X, size.Z)) : PrimitiveMeshes.Box(size);
        (SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>()).SharedMesh = mesh;
        var r = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = color };
    }
}
