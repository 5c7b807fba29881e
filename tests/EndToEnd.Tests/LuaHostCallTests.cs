/*
 * Checks the border between the C# host and its Lua scripts in both directions: calls by name,
 * errors, tables, components that relay events to script functions, and the host's own start and
 * close. A test hands Start a Main.lua text, gets a running host, acts from the C# side, and reads
 * the outcome back through Lua globals or the logged lines. Util and LuaCallHook are not handed
 * the host, so they work only while one is running. Many scripts collect calls in a table, so that
 * order and arguments are checked together.
 */
using Engine;
using Engine.UI;
using Korvo;
using Scripting;

namespace EndToEnd.Tests;

public class LuaHostCallTests : LuaHostTest
{
    /// <summary>
    /// Writes Main.lua before starting, since the start runs it, and lets two frames pass so that
    /// per-frame handlers have already been called when a test goes on.
    /// </summary>
    private LuaManager Start(string main)
    {
        Script("Main.lua", main);
        return StartHost(frames: 2);
    }

    [Fact]
    public void CallsByNameReturnEveryResultAndAMissingFunctionIsLoggedAndNull()
    {
        LuaManager host = Start("""
            Game = {}
            function Game.OnInit(name) Game.seen = name return "ok", 2 end
            function Game.Nothing() end
            function Main() end
            """);

        // Each result comes back as one array element, and Lua numbers arrive as double, so 2 is
        // compared as 2.0.
        Assert.Equal(new object?[] { "ok", 2.0 }, Util.CallMethod("Game", "OnInit", "editor"));
        Assert.Equal("editor", host.luaState!.GetValue("Game.seen"));
        // An existing function without results gives an empty array, whereas a missing one gives
        // null. Callers can tell the two apart.
        Assert.Empty(host.CallFunction("Game.Nothing")!);
        Assert.Null(Util.CallMethod("Nope", "OnInit", "x"));
        Assert.Null(host.CallFunction("Game.Missing"));
        Assert.Contains("Lua function Nope.OnInit not exists", Lines("Lua function"));
        Assert.Contains("Lua function Game.Missing not exists", Lines("Lua function"));
    }

    [Fact]
    public void ALuaErrorReachesTheHostCallerWithItsTraceback()
    {
        LuaManager host = Start("""
            local function inner() error("broken inside") end
            function Fail() inner() end
            function Main() end
            """);

        ScriptException e = Assert.Throws<ScriptException>(() => host.CallFunction("Fail"));
        Assert.Contains("broken inside", e.LuaMessage);
        Assert.Contains("stack traceback:", e.Traceback);
        // The failing inner function is named, so the traceback was taken where the error arose
        // and not where the host caught it.
        Assert.Contains("inner", e.Traceback);
        // The same function can be called again.
        Assert.Throws<ScriptException>(() => Util.CallMethod("_G", "Fail"));
        // More arguments than the Lua stack takes fail in the caller, not in the interpreter.
        Assert.Equal("stack overflow", Assert.Throws<ScriptException>(() => host.CallFunction("Fail", new object?[100_000])).Message);
        // After two script errors and a refused call the interpreter must still run a chunk and
        // return the right result.
        Assert.Equal(new object?[] { 3.0 }, host.luaState!.DoString("return select('#', 1, 2, 3)"));
    }

    [Fact]
    public void TheMainBehavioursRelayReachesTheGameScriptThroughTheHost()
    {
        LuaManager host = Start("""
            Game = { log = {} }
            function Game.OnApplicationFocus(f) table.insert(Game.log, "focus " .. tostring(f)) end
            function Game.OnApplicationQuit() table.insert(Game.log, "quit") end
            function Main() end
            """);
        // The arguments after the function's name are passed on to the script; false has to arrive
        // as a boolean and not be dropped as if it were nil.
        LuaCallHook.Call("Game", "OnApplicationFocus", false);
        LuaCallHook.Call("Game", "OnApplicationQuit");
        Assert.Equal("focus false", host.luaState!.DoString("return Game.log[1]")[0]);
        Assert.Equal("quit", host.luaState!.DoString("return Game.log[2]")[0]);
    }

    [Fact]
    public void TablesFilesAndCollection()
    {
        Script("extra.lua", "Extra = 41 + 1");
        LuaManager host = Start("function Main() end");

        ScriptTable a = host.CreateLuaTable(), b = host.CreateLuaTable();
        // Two calls must give two different tables, not one shared table.
        Assert.NotEqual(a, b);
        Assert.Equal(0, a.Length);
        host.DoFile("extra.lua");
        Assert.Equal(42.0, host.luaState!.GetValue("Extra"));
        host.LuaGC();
        // A missing file throws, unlike a missing function, which is logged and gives null.
        Assert.Throws<ScriptException>(() => host.DoFile("nothere.lua"));
    }

    [Fact]
    public void TheProfilerIsRequiredAndStartedOncePerAttachment()
    {
        // The script wraps the preloaded profiler before anything requires it, so the three
        // counters see each load, start and stop.
        LuaManager host = Start("""
            starts, stops, requires = 0, 0, 0
            local real = package.preload["profiler"]
            package.preload["profiler"] = function(...)
              requires = requires + 1
              local p = real(...)
              local start, stop = p.start, p.stop
              p.start = function(self) starts = starts + 1 start(self) end
              p.stop = function(self) stops = stops + 1 stop(self) end
              return p
            end
            function Main() end
            """);
        ScriptState lua = host.luaState!;

        host.AttachProfiler();
        host.AttachProfiler();
        // The second attach changed nothing: one require, one start, no stop.
        Assert.Equal(new object?[] { 1.0, 1.0, 0.0 }, lua.DoString("return requires, starts, stops"));
        host.DetachProfiler();
        // Lua caches modules in package.loaded. Clearing the entry forces the loader to run again,
        // so the count of 2 below proves that a new attachment calls require itself.
        lua.DoString("package.loaded['profiler'] = nil");
        host.AttachProfiler();
        Assert.Equal(new object?[] { 2.0, 2.0, 1.0 }, lua.DoString("return requires, starts, stops"));
        host.DetachProfiler();
    }

    [Fact]
    public void AfterCloseThePerFrameEventsStopAndCallsFail()
    {
        LuaManager host = Start("function Main() UpdateBeat:Add(function() Korvo.Util.Log('tick') end) end");
        // Taken after the start's frames and required to be above zero; otherwise an unchanged
        // count after Close would prove nothing.
        int before = Lines("tick").Length;
        Assert.True(before > 0);

        host.Close();
        Step(3);

        Assert.Equal(before, Lines("tick").Length);
        Assert.Null(host.luaState);
        Assert.Null(ScriptLoader.Instance);
        // On a closed host a call throws, whereas a running host answers null for an unknown name.
        Assert.Throws<InvalidOperationException>(() => Util.CallMethod("Game", "OnInit"));
    }

    [Fact]
    public void CloseAskedByARunningScriptWaitsUntilTheScriptHasReturned()
    {
        LuaManager host = Start("""
            function Main()
              UpdateBeat:Add(function()
                Korvo.Util.Log("tick")
                if closing then
                  Korvo.Util.GetLuaManager():Close()
                  Korvo.Util.Log("still running")
                end
              end)
            end
            """);
        int before = Lines("tick").Length;
        // Set from outside once the host is running, so the handler asks for the close in the
        // first of the next three frames.
        host.luaState!.SetGlobal("closing", true);

        Step(3);

        // One more tick only: the handler finishes the frame in which it asked, "still running"
        // included, and the other two frames no longer call it.
        Assert.Equal(before + 1, Lines("tick").Length);
        Assert.Single(Lines("still running"));
        Assert.Null(host.luaState);
        Assert.DoesNotContain(Console, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void AMainThatClosesItsHostEndsTheStartThere()
    {
        // The handler is added before Close, so it would tick if the start carried on after Main.
        Script("Main.lua", "function Main() UpdateBeat:Add(function() Korvo.Util.Log('tick') end) Korvo.Util.GetLuaManager():Close() end");
        int actions = 0;
        LuaManager host = StartHost(frames: 3, after: () => actions++);

        // The action passed as after belongs to a completed start, so it does not run, and no
        // ScriptLooper is left on the host's object.
        Assert.Equal(0, actions);
        Assert.Null(host.luaState);
        Assert.Empty(host.SceneObject.GetComponents<ScriptLooper>());
        Assert.Empty(Lines("tick"));
        Assert.DoesNotContain(Console, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void ALuaBehaviourCallsTheModuleNamedAfterItsObject()
    {
        LuaManager host = Start("""
            LoginPanel = { log = {} }
            function LoginPanel.Awake(go) table.insert(LoginPanel.log, "awake " .. go.Name) end
            function LoginPanel.Start(...) table.insert(LoginPanel.log, "start " .. select("#", ...)) end
            function LoginPanel.OnClick(go) table.insert(LoginPanel.log, "click " .. (go and go.Name or "none")) end
            function Main() end
            """);
        // The object's name selects the Lua table, so it must equal the global LoginPanel above.
        var panel = new SceneObject("LoginPanel");
        LuaBehaviour behaviour = panel.AddComponent<LuaBehaviour>();
        // A frame passes so that Start has been called before the clicks; the expected order
        // depends on it.
        Step();
        behaviour.OnClick();
        behaviour.OnClickEvent(panel);

        ScriptState lua = host.luaState!;
        // "start 0" shows that Start gets no arguments at all, since select('#') would count a
        // passed nil. "none" comes from the click without an object.
        Assert.Equal(new object?[] { "awake LoginPanel", "start 0", "click none", "click LoginPanel" },
            lua.DoString("return unpack(LoginPanel.log)"));

        EngineObject.Destroy(panel);
        Step();
        Assert.Single(Lines("~LoginPanel was destroy!"));
    }

    [Fact]
    public void ButtonsCallTheirFunctionUntilItIsRemovedOrCleared()
    {
        LuaManager host = Start("""
            LoginPanel = {}
            clicks = {}
            function Main() end
            """);
        var panel = new SceneObject("LoginPanel");
        LuaBehaviour behaviour = panel.AddComponent<LuaBehaviour>();
        Button ok = new SceneObject("Ok", panel.Transform).AddComponent<Button>();
        Button cancel = new SceneObject("Cancel", panel.Transform).AddComponent<Button>();
        ScriptState lua = host.luaState!;
        // Each call creates a separate Lua function with its own tag, so the log tells which
        // registration was called.
        ScriptFunction Fn(string tag) => (ScriptFunction)lua.DoString($"return function(go) table.insert(clicks, '{tag} ' .. go.Name) end")[0]!;

        behaviour.AddClick(ok.SceneObject, Fn("ok"));
        behaviour.AddClick(cancel.SceneObject, Fn("cancel"));
        // An object holds one click function at a time. The second is refused and the first stays,
        // which is why "again" never shows up in the result.
        Assert.Throws<ArgumentException>(() => behaviour.AddClick(ok.SceneObject, Fn("again")));
        ok.OnClick.Invoke();
        cancel.OnClick.Invoke();

        // After removal the next click is silent and the object can be registered again, this time
        // as "ok2". ClearClick then silences both buttons, which leaves three entries from six
        // clicks.
        behaviour.RemoveClick(ok.SceneObject);
        ok.OnClick.Invoke();
        behaviour.AddClick(ok.SceneObject, Fn("ok2"));
        ok.OnClick.Invoke();
        behaviour.ClearClick();
        ok.OnClick.Invoke();
        cancel.OnClick.Invoke();

        Assert.Equal(new object?[] { "ok Ok", "cancel Cancel", "ok2 Ok" }, lua.DoString("return unpack(clicks)"));
        Assert.DoesNotContain(Console, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void AnimationEventsReachTheTablesFunctionWithTheTableFirst()
    {
        LuaManager host = Start("""
            t = { got = {} }
            function t.OnAnim(self, name, arg) table.insert(self.got, name .. ":" .. tostring(arg)) end
            function Main() end
            """);
        ScriptState lua = host.luaState!;
        LuaAnimationEventReceiver receiver = new SceneObject("Hero").AddComponent<LuaAnimationEventReceiver>();
        // No table is set yet, so this event must pass without a call and without an error.
        receiver.Event();
        receiver.SetLuaTable((ScriptTable)lua.GetValue("t")!, "OnAnim");
        receiver.IntEvent2(5);
        receiver.StringEvent("step");
        receiver.FloatEvent(0.5f);
        receiver.Event();
        // The name matches no function in the table, so the event after it adds nothing to the
        // list.
        receiver.SetLuaTable((ScriptTable)lua.GetValue("t")!, "NotAFunction");
        receiver.IntEvent(1);

        // The receiver passes the name of the C# method that was called, then its value. Event has
        // none, so the script sees nil.
        Assert.Equal(new object?[] { "IntEvent2:5", "StringEvent:step", "FloatEvent:0.5", "Event:nil" }, lua.DoString("return unpack(t.got)"));
    }

    [Fact]
    public void TheHelperRelaysDataAndLogsItsLines()
    {
        LuaManager host = Start("got = {} function Main() end");
        ScriptState lua = host.luaState!;
        var sink = (ScriptFunction)lua.DoString("return function(d) table.insert(got, d) end")[0]!;

        // The zero byte in the middle must survive: three bytes are logged and Lua receives
        // "A\0B", where text ended by a zero would stop at "A".
        LuaHelper.OnCallLuaFunc(new ByteString([65, 0, 66]), sink);
        LuaHelper.OnJsonCallFunc("{}", sink);
        // Without a function the data is still logged, but nothing is called, so got holds only
        // two entries.
        LuaHelper.OnJsonCallFunc("[]", null);

        Assert.Equal(new object?[] { "A\0B", "{}" }, lua.DoString("return unpack(got)"));
        Assert.Equal(new[] { "OnCallLuaFunc length:>>3" }, Lines("OnCallLuaFunc"));
        Assert.Equal(new[] { "OnJsonCallback data:>>{} lenght:>>2", "OnJsonCallback data:>>[] lenght:>>2" }, Lines("OnJsonCallback"));
        Assert.Same(typeof(LuaHelper), LuaHelper.GetType("Korvo.LuaHelper"));
        Assert.Null(LuaHelper.GetType("Korvo.Nothing"));
    }

    [Fact]
    public void TheScriptsCanStartTheHostAgainWithALuaAction()
    {
        // The chunk counts its own runs in a global. Reaching 2 shows that the second start runs
        // Main.lua again in the same Lua state, because a new state would begin at 1.
        LuaManager host = Start("mains = (mains or 0) + 1 function Main() end");
        // The Lua function is wrapped as a System.Action and must run once, when the second start
        // is done.
        host.luaState!.DoString("after = 0 Korvo.Util.GetLuaManager():InitStart(System.Action(function() after = after + 1 end))");
        Step(3);
        Assert.Equal(new object?[] { 2.0, 1.0 }, host.luaState!.DoString("return mains, after"));
    }

    [Fact]
    public void MaterialsCrossAsLuaTablesAndIntegerTablesAsArrays()
    {
        LuaManager host = Start("function Main() end");
        var renderer = new SceneObject("Box").AddComponent<Engine.Rendering.MeshRenderer>();
        // The shader may already be registered by name, so it is created only when the lookup
        // finds none.
        Engine.Rendering.Shader shader = Engine.Rendering.Shader.Find("UI/Default") ?? Engine.Rendering.Shader.Create("UI/Default");
        var red = new Engine.Rendering.Material(shader) { Name = "red" };
        var blue = new Engine.Rendering.Material(shader) { Name = "blue" };
        ScriptTable list = host.CreateLuaTable();
        // Lua arrays begin at 1, so red at index 1 becomes the renderer's first material.
        list[1] = red;
        list[2] = blue;

        Util.SetMaterials(renderer, list);
        ScriptTable back = Util.GetMaterials(renderer)!;

        Assert.Equal(2, back.Length);
        Assert.Equal(new[] { "red", "blue" }, renderer.Materials.Select(m => m!.Name));
        // Numbers are rounded to the nearest integer and not cut off: 3.4 gives 3 and 2.6 also
        // gives 3, where cutting off would give 2.
        Assert.Equal(new[] { 3, 3, -2 }, Util.IntLuaTableToArray((ScriptTable)host.luaState!.DoString("return { 3.4, 2.6, -2 }")[0]!));
    }
}
