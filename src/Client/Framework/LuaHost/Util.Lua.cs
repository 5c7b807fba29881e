/*
 * Carries calls and values between host code and Lua: one method runs a Lua function by its dotted
 * name, the others copy between Lua tables and C# arrays, moving each index by one because the
 * tables here count from 1.
 */
using Engine.Rendering;
using Scripting;

namespace Korvo;

public partial class Util
{
    /// <summary>Calls module.func through the Lua host; null when there is no host.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        LuaManager? luaMgr = GetLuaManager();
        return luaMgr == null ? null : luaMgr.CallFunction(module + "." + func, args);
    }

    /// <summary>The table's elements 1 to n as integers (nil gives 0).</summary>
    public static int[] IntLuaTableToArray(ScriptTable t)
    {
        var result = new int[t.Length];
        for (int i = 0; i < result.Length; i++) result[i] = Int(t[i + 1]);
        return result;
    }

    public static void SetMaterials(Renderer renderer, ScriptTable luaTable)
    {
        var materials = new Material?[luaTable.Length];
        // An element that is no Material becomes null but keeps its slot, so the materials after
        // it stay at their own index.
        for (int i = 0; i < materials.Length; i++) materials[i] = luaTable[i + 1] as Material;
        renderer.Materials = materials;
    }

    public static ScriptTable? GetMaterials(Renderer renderer)
    {
        Material?[]? materials = renderer.Materials;
        if (materials == null) return null;
        // Unlike CallMethod, a missing host throws here, since null already means the renderer has
        // no material array.
        LuaManager luaMgr = GetLuaManager() ?? throw new InvalidOperationException("the Lua host is not there");
        ScriptTable table = luaMgr.CreateLuaTable();
        for (int i = 0; i < materials.Length; i++) table[i + 1] = materials[i];
        return table;
    }
}
