/*
 * Computes the world box anew on each read from every transformed vertex, so it fits a rotated
 * mesh tightly.
 */
namespace Engine.Rendering;

public class MeshRenderer : Renderer
{
    public override Bounds Bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || mesh.VertexCount == 0) return base.Bounds;
            var b = new Bounds(Transform.TransformPoint(mesh.RawVertices[0]), Vector3.Zero);
            foreach (var v in mesh.RawVertices) b.Encapsulate(Transform.TransformPoint(v));
            return b;
        }
    }
}
