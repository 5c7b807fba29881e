namespace Engine.Rendering;

public class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
    /// <summary>The mesh of this filter alone: a copy of the shared one made on first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh is null) return null;
            if (!_own)
            {
                var m = new Mesh { Name = SharedMesh.Name + " Instance", Vertices = SharedMesh.RawVertices, Uv = SharedMesh.Uv, Triangles = SharedMesh.Triangles, Normals = SharedMesh.Normals, Colors32 = SharedMesh.Colors32 };
                SharedMesh = m; _own = true;
            }
            return SharedMesh;
        }
        set { SharedMesh = value; _own = value is not null; }
    }
    bool _own;
}
