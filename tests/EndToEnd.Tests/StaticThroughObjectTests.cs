/*
 * Checks that a static variable read or assigned through an object in Lua is the class's own
 * variable, not a copy kept by the object. Each script returns its findings as several values,
 * which the test compares as one array, with Lua numbers arriving as doubles. Statics outlive the
 * script state, so the scripts assign LoaderCount and RoleId again before they return.
 */
using Scripting;

namespace EndToEnd.Tests;

/// <summary>A class's static variables as its objects answer them: read, and assigned where writable.</summary>
public sealed class StaticThroughObjectTests : LuaHostTest
{
    [Fact]
    public void AnObjectReadsItsClassStaticsAndWritesTheWritableOnes()
    {
        Script("Main.lua", "function Main() end");
        ScriptState lua = StartHost(frames: 1).luaState!;
        // The code is wrapped in a function because pm has to come from the host. Both differences
        // must be 3: one reads the new value through the object, the other through the class. The
        // pcall keeps the refused assignment from ending the script, so kUIRootTag can be read
        // afterwards.
        lua.DoString("function Check(pm) " + """
            local conf = GameEngine.LoadSys.LoadSysConf.New()
            local before = conf.LoaderCount
            conf.LoaderCount = before + 3
            local after, table = conf.LoaderCount, GameEngine.LoadSys.LoadSysConf.LoaderCount
            GameEngine.LoadSys.LoadSysConf.LoaderCount = before
            local ok, err = pcall(function() pm.kUIRootTag = "x" end)
            return pm.kUIRootTag, Korvo.PanelManager.kUIRootTag, pm.DESIGN_WIDHT,
                after - before, table - before, conf.LoaderCount == before, ok, err
            """ + " end");
        object?[] r = lua.Call("Check", new Engine.SceneObject("panels").AddComponent<Korvo.PanelManager>());
        Assert.Equal(["UIRoot", "UIRoot", 750.0, 3.0, 3.0, true, false], r[..7]);
        Assert.EndsWith("kUIRootTag is read-only", (string)r[7]!);
    }

    [Fact]
    public void AStaticReadThroughAnObjectFollowsTheValueOnTheCachedRoad()
    {
        Script("Main.lua", "function Main() end");
        ScriptState lua = StartHost(frames: 1).luaState!;
        // the first read fills the member cache, later ones take the native copy
        object?[] r = lua.DoString("""
            local conf = GameEngine.LoadSys.LoadSysConf.New()
            local seen = {}
            for i = 1, 3 do
                GameEngine.LoadSys.LoadSysConf.LoaderCount = 20 + i
                seen[i] = conf.LoaderCount
            end
            GameEngine.LoadSys.LoadSysConf.LoaderCount = 10
            local role = SimpleLogger.RoleId
            SimpleLogger.RoleId = 7
            local through = SimpleLogger.Instance.RoleId
            SimpleLogger.RoleId = role
            return seen[1], seen[2], seen[3], GameEngine.LoadSys.ResMgr.instance.instance == GameEngine.LoadSys.ResMgr.instance, through
            """);
        // The class value changes before each read, giving 20 + i for i = 1 to 3. A cached value
        // instead of a cached way to read it would repeat 21.
        Assert.Equal([21.0, 22.0, 23.0, true, 7.0], r);
    }
}
