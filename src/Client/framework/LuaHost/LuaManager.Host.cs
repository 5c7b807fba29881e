namespace Korvo;

/// <summary>The Lua host: one interpreter, its script loader and the per-frame script driver.</summary>
public partial class LuaManager
{
    /// <summary>A full collection of the interpreter.</summary>
    public void LuaGC()
    {
    }
}
