/*
 * Checks that the framework classes are exposed to Lua as the contract lists them and that scripts
 * can use them. NewState prepares the callback types, opens a script state and registers the
 * bindings; each test works on its own state.
 */
using Korvo;
using Scripting;

namespace Client.Tests.Framework;

public class BindingTests : FrameworkTest
{
    private static ScriptState NewState()
    {
        foreach (var (type, luaPath) in FrameworkBindings.CallbackTypes)
        {
            // The factory is static and keeps its types between tests, so only missing ones are
            // declared. All declarations come before Init.
            if (CallbackFactory.Find(type) == null) CallbackFactory.Declare(type, luaPath);
        }
        CallbackFactory.Init();
        var state = new ScriptState();
        state.OpenLibs();
        state.Start();
        ScriptBindings.RegisterAll(state.Registry, FrameworkBindings.Classes().Select(c => c.Spec));
        return state;
    }

    [Fact]
    public void TheFrameworkClassesAreRegisteredMemberByMemberAsTheContractLists()
    {
        using ScriptState state = NewState();
        TestSupport.ScriptInterfaceAssert.ClassesMatch(state.Registry, FrameworkBindings.Classes().Select(c => c.Index));
    }

    [Fact]
    public void ScriptsUseTheLoggerAndTheConstants()
    {
        using ScriptState state = NewState();
        // Raises the log level so that the Info line is kept and can be found in the log text
        // below.
        SimpleLogger.Instance.SetFullLogLevel();

        object?[] r = state.DoString(@"
            local log = SimpleLogger.Instance
            log:Info('from lua {0}', 5)
            SimpleLogger.RoleId = 7
            return SimpleLogger.UrlEncode('a b'), Korvo.AppConst.AppName, Korvo.AppConst.DebugMode, Korvo.AppConst.GameFrameRate, SimpleLogger.RoleId");

        // Every number returned from Lua is a double, whatever its C# type was.
        Assert.Equal(new object?[] { "a%20b", "Korvo", 1d, 30d, 7d }, r);
        Assert.Contains("from lua 5", SimpleLogger.Instance.GetLogMsg());
    }
}
