using Engine;
using Engine.Rendering;
namespace GameEngine.LoadSys;

/// <summary>The shaders a content template carries for the shader table.</summary>
public class ShaderList : Behaviour
{
    public Shader?[] list = [];
}
