/*
 * Adds a mesh reference to the materials and registration inherited from Renderer.
 */
namespace Engine.Rendering;

public class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }
}
