/*
 * Checks that the asset-loading classes appear in Lua as the script interface lists them, and that
 * scripts can call them. Each test builds its own state through NewState, which declares the
 * callback types, starts the state and registers the classes, and disposes it at the end.
 */
using Client.Tests.Framework;
using GameEngine.LoadSys;
using Korvo;
using Scripting;

namespace Client.Tests.Assets;

public class AssetsBindingTests : FrameworkTest
{
    internal static ScriptState NewState()
    {
        // The factory outlives a single state and NewState runs once per test, so types already
        // declared are skipped.
        foreach (var (type, luaPath) in FrameworkBindings.CallbackTypes.Concat(AssetsBindings.CallbackTypes))
            if (CallbackFactory.Find(type) == null) CallbackFactory.Declare(type, luaPath);
        CallbackFactory.Init();
        var state = new ScriptState();
        state.OpenLibs();
        state.Start();
        ScriptBindings.RegisterAll(state.Registry, FrameworkBindings.Classes().Concat(AssetsBindings.Classes()).Select(c => c.Spec));
        CallbackFactory.RegisterConstructors(state.Registry);
        return state;
    }

    [Fact]
    public void TheClassesAreRegisteredMemberByMemberAsTheScriptInterfaceLists()
    {
        using ScriptState state = NewState();
        // Only the asset classes are compared, although the framework classes are registered in
        // the same state.
        TestSupport.ScriptInterfaceAssert.ClassesMatch(state.Registry, AssetsBindings.Classes().Select(c => c.Index));
    }

    [Fact]
    public void ScriptsRequestWithCallbackValuesAndAPlainFunctionIsRefused()
    {
        using ScriptState state = NewState();
        ResMgr.instance.Init(null);
        // The same refused call is made twice, once for pcall's success flag and once for its
        // message. Only the third call wraps its callbacks in the declared types.
        object?[] r = state.DoString(@"
            local R = GameEngine.LoadSys
            local ok = pcall(function() R.ResMgr.instance:GetRes('Data/X', function() end) end)
            local _, err = pcall(function() R.ResMgr.instance:GetRes('Data/X', function() end) end)
            R.ResMgr.instance:GetRes('Data/X', R.ResLoaded(function() end), R.ResLoadFailed(function() end))
            R.LoadSysConf.LoaderCount = 4
            GameEngine.ResConfig.AddResData(1, 7, 'a/b')
            return ok, err, R.LoadSysConf.LoaderCount, GameEngine.ResConfig.GetResPath(1, 7), GameEngine.ResConfig.GetResPath(2, 7)");
        Assert.Equal(false, r[0]);
        Assert.Contains("invalid arguments to method: GameEngine.LoadSys.ResMgr.GetRes", (string)r[1]!);
        Assert.Equal(new object?[] { 4d, "a/b", "" }, r[2..]);
        // One task shows that the accepted request was queued and the two refused ones left
        // nothing behind.
        Assert.Equal(1, LoadTaskMgr.instance.UnfinishedCount);

        object?[] list = state.DoString(@"
            local R = GameEngine.LoadSys
            return pcall(function() R.ResMgr.instance:GetRes({'Data/Y', 'Data/Z'}, R.ResLoaded(function() end)) end)");
        Assert.True((bool)list[0]!, list.ElementAtOrDefault(1)?.ToString());
        // Two paths passed in one call make a single entry in resList.
        Assert.Single(ResMgr.instance.resList);
    }
}
