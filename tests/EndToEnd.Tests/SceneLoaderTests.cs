/*
 * Checks ResourceManager.LoadSceneAsync by stepping frames and reading back the Lua table events,
 * to which the callbacks append. The constructor starts the host with an empty Main, adds the
 * manager and registers two scenes, whose factories each create one root object, so finding that
 * root tells whether a scene was activated. The tests start a load, step some frames and then
 * compare what was recorded.
 */
using Engine;
using Engine.Scenes;
using Korvo;
using Scripting;

namespace EndToEnd.Tests;

public class SceneLoaderTests : LuaHostTest
{
    private readonly ScriptState _lua;
    private readonly ResourceManager _loader;

    public SceneLoaderTests()
    {
        Script("Main.lua", "events = {} function Main() end");
        _lua = StartHost(frames: 1).luaState!;
        _loader = AppFacade.Instance.AddManager<ResourceManager>("ResourceManager");
        SceneManager.Register("Level", _ => new SceneObject("LevelRoot"));
        SceneManager.Register("Other", _ => new SceneObject("OtherRoot"));
    }

    /// <summary>
    /// Returns a Lua function that records the tag, then its argument with two decimals if it got
    /// one, then " scene" if LevelRoot exists at that moment. A progress call with 0.45 before
    /// activation gives "progress 0.45"; a done call without argument after it gives "done scene".
    /// </summary>
    private ScriptFunction Recorder(string tag) =>
        (ScriptFunction)_lua.DoString($$"""
            return function(p)
              local found = Korvo.Util.IsNullObject(Engine.SceneObject.Find("LevelRoot")) and "" or " scene"
              table.insert(events, "{{tag}}" .. (p and string.format(" %.2f", p) or "") .. found)
            end
            """)[0]!;

    private object?[] Events() => _lua.DoString("return unpack(events)");

    [Fact]
    public void ProgressComesOncePerFrameThenTheDoneCallbackOnceAfterActivation()
    {
        _loader.LoadSceneAsync("Level", Recorder("progress"), Recorder("done"), true, LoadMode.Additive);
        Step(6);

        Assert.Equal(new object?[] { "progress 0.00", "progress 0.45", "progress 0.90", "done scene" }, Events());
    }

    [Fact]
    public void AHeldLoadRepeatsNinetyUntilALaterCallAllowsItAndThenUsesTheNewCallbacks()
    {
        _loader.LoadSceneAsync("Level", null, Recorder("first done"), false, LoadMode.Additive);
        Step(5);
        Assert.Empty(Events());
        // The missing root shows that the load is held before activation, not merely silent.
        Assert.Null(SceneObject.Find("LevelRoot"));

        _loader.LoadSceneAsync("Other", Recorder("p"), Recorder("done"), true, LoadMode.Additive);
        Step(5);

        // The first load never reports progress (it had no progress callback when it started); both
        // loads end calling the done callback stored by the second call.
        object?[] events = Events();
        // Compares the start only, because the recorder may add " scene" to the tag.
        Assert.Equal(2, events.Count(e => ((string)e!).StartsWith("done", StringComparison.Ordinal)));
        Assert.Contains("p 0.00", events);
        // Each event is cut to ten characters, the length of "first done", so a suffix could not
        // hide a match; Math.Min keeps shorter events such as "p 0.00" from overrunning.
        Assert.DoesNotContain("first done", events.Select(e => ((string)e!)[..Math.Min(10, ((string)e!).Length)]));
        Assert.NotNull(SceneObject.Find("LevelRoot"));
        Assert.NotNull(SceneObject.Find("OtherRoot"));
    }

    [Fact]
    public void AnUnknownSceneCallsNeitherCallback()
    {
        _loader.LoadSceneAsync("Nowhere", Recorder("p"), Recorder("done"), true, LoadMode.Additive);
        Step(4);
        Assert.Empty(Events());
        Assert.Contains(Console, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void TheScriptsLoadAScene()
    {
        _lua.DoString("""
            local mgr = Korvo.LuaHelper.GetResManager()
            mgr:LoadSceneAsync("Level", function(p) table.insert(events, "p") end, function() table.insert(events, "done") end, true)
            """);
        Step(6);
        Assert.Equal("done", Events()[^1]);
        Assert.NotNull(SceneObject.Find("LevelRoot"));
        object? kind = _lua.DoString("return Korvo.LuaHelper.GetResManager().Type")[0];
        Assert.True(kind is EManangerType.ResourceManager or 6.0, "Type reads " + kind);
    }
}
