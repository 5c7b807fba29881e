using Engine;
using Engine.Rendering;
namespace GameEngine.LoadSys;

/// <summary>Materials carried by content.</summary>
public class MtrList : Behaviour
{
    public Material?[] list = [];
}
