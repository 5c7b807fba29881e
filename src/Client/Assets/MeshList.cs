using Engine;
using Engine.Rendering;
namespace GameEngine.LoadSys;

/// <summary>Meshes carried by content.</summary>
public class MeshList : Behaviour
{
    public Mesh?[] meshList = [];
}
