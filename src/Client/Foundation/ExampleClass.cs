using Engine;
using Engine.Rendering;

/// <summary>Replaces the mesh of its object's mesh filter with the geometry set in the editor.</summary>
public class ExampleClass : Behaviour
{
    public Vector3[] newVertices = [];
    public Vector2[] newUV = [];
    public int[] newTriangles = [];

    protected internal override void Start()
    {
        var mesh = SceneObject.GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null) return; // nothing to replace
        mesh.Clear();
        mesh.Vertices = newVertices;
        mesh.Uv = newUV;
        mesh.Triangles = newTriangles;
    }
}
