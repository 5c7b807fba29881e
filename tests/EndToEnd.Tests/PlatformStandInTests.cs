/*
 * Runs Lua chunks in a state that has the platform's types bound and checks the values they
 * return. The constructor resets the static engine loop and then creates the state; Dispose lets
 * go of the state first and resets the loop last. Tests that need time to pass work in two phases:
 * a first chunk leaves its objects in Lua globals, EngineLoop.StepFrames moves the engine on, and
 * a second chunk reads the globals back. Lua numbers arrive in C# as doubles, which is why whole
 * numbers are expected as 10.0 or 3.0-style values.
 */
using Engine;
using Scripting;

namespace EndToEnd.Tests;

/// <summary>The platform's types as a script uses them: the preloads, the callback constructors and the stand-ins behind them.</summary>
[Collection("lua host")]
public sealed class PlatformStandInTests : IDisposable
{
    private readonly ScriptState _lua;

    public PlatformStandInTests()
    {
        // The engine loop is static and outlives a test, so it is reset before the state is bound,
        // not only in Dispose.
        EngineLoop.Reset();
        _lua = TestSupport.BoundState.Create();
    }

    public void Dispose()
    {
        _lua.Dispose();
        EngineLoop.Reset();
    }

    [Fact]
    public void EveryPreloadRequiresAndABodyFallsOntoABoxFromLua()
    {
        // Each entry of got is true only when the required type prints as its full "Engine." path
        // and a second require gives the same value. The variables crate and body are globals on
        // purpose: the chunk's locals are gone by the time the second chunk reads them.
        object?[] r = _lua.DoString("""
            local names = { "BoxCollider", "MeshCollider", "SphereCollider", "CharacterController", "CapsuleCollider",
                "Animation", "AnimationClip", "AnimationState", "SkinWeights", "RenderTexture", "Rigidbody" }
            local got = {}
            for _, n in ipairs(names) do
                local t = require("Engine." .. n)
                got[#got + 1] = tostring(t) == "Engine." .. n and require("Engine." .. n) == t
            end
            local floor = Engine.SceneObject.New("floor")
            floor.Transform.Position = { x = 0, y = -0.5, z = 0 }
            floor:AddComponent(Engine.BoxCollider).Size = { x = 10, y = 1, z = 10 }
            crate = Engine.SceneObject.New("crate")
            crate.Transform.Position = { x = 0, y = 3, z = 0 }
            crate:AddComponent(Engine.BoxCollider)
            body = crate:AddComponent(Engine.Rigidbody)
            body.Mass = 2
            return unpack(got)
            """);
        Assert.All(r, x => Assert.Equal(true, x));
        // 150 frames of 0.02 s are 3 s of falling and settling. The floor's centre is at -0.5 with
        // a height of 1, so its top lies at 0, and a crate at rest has its centre half its own
        // height above that, at 0.5 to two decimals.
        EngineLoop.StepFrames(150, 0.02f);
        object?[] rest = _lua.DoString("return crate.Transform.Position.y, body:IsSleeping()");
        Assert.Equal(0.5, (double)rest[0]!, 2);
        Assert.Equal(true, rest[1]);
    }

    [Fact]
    public void CallbackParametersOfEngineMembersTakeTheirConstructorsOrPlainFunctions()
    {
        // FindLast and AddListener accept a bare function, while Register and Tweens.To refuse
        // one, so both are called under pcall to keep the chunk running. The values value, done
        // and toggled are globals because callbacks write them, and the first two are read only
        // after frames have passed.
        object?[] r = _lua.DoString("""
            local list = System.Collections.Generic.List_Engine_UI_RaycastResult.New()
            local none = pcall(list.FindLast, list, function(x) return true end)
            -- between several forms a plain function fits none: the constructor says which callback it is
            local refused, why = pcall(Engine.SceneManager.Register, "probe-scene", function(scene) end)
            Engine.SceneManager.Register("probe-scene", System.Action_Engine_Scenes_Scene(function(scene) end))
            value = 0
            local getter = Engine.Tweening.Core.TweenGetter_System_Single(function() return value end)
            local setter = Engine.Tweening.Core.TweenSetter_System_Single(function(v) value = v end)
            done = false
            local t = Engine.Tweening.Tweens.To(getter, setter, 5, 0.1)
            t:OnComplete(Engine.Tweening.TweenCallback(function() done = true end))
            local plain = pcall(Engine.Tweening.Tweens.To, function() return 0 end, function(v) end, 5, 0.1)
            -- a widget's event takes its listeners from Lua
            local changed = Engine.Events.UIEvent_System_Boolean.New()
            changed:AddListener(function(on) toggled = on end)
            changed:Invoke(true)
            return none, Engine.SceneManager.IsRegistered("probe-scene"), plain, refused, why, toggled
            """);
        // In the order of the chunk's return: FindLast took the function, the scene is registered
        // through the constructor form, Tweens.To refused plain functions, and Register refused
        // one as well.
        Assert.Equal([true, true, false, false], r[..4]);
        Assert.Equal(true, r[5]);
        // Only the end of the error text is compared, so whatever Lua puts ahead of the message
        // does not matter.
        Assert.EndsWith("invalid arguments to method: Engine.SceneManager.Register", (string)r[4]!);
        // Ten frames make 0.2 s, past the tween's 0.1 s, so the setter has written the end value 5
        // and the completion callback has run.
        EngineLoop.StepFrames(10, 0.02f);
        Assert.Equal([5.0, true], _lua.DoString("return value, done"));
    }

    [Fact]
    public void AWebViewCallComesBackAsItsCallbackOneFrameLater()
    {
        // Handlers are set both through a callback constructor and as bare functions, and all of
        // them append to the global seen, so its order is the order of the calls. The answer to
        // the script call is stored before EvaluateJavaScript asks for it.
        _lua.DoString("""
            seen = {}
            view = WebView.New()
            view.OnJavaScriptFinished = WebView.JavaScriptFinishedCallback(function(v, result) seen[#seen + 1] = "js:" .. result end)
            view.OnLoadFinished = function(v, status, url) seen[#seen + 1] = "loaded:" .. status .. ":" .. url end
            view.OnLoadFailed = function(v, code, message) seen[#seen + 1] = "failed:" .. code end
            view.OnShouldClose = function(v) return true end
            view.OnClosed = function(v) seen[#seen + 1] = "closed" end
            view:SetJavaScriptAnswer("add(1, 2)", "3")
            view:Load("https://example.invalid/page")
            view:EvaluateJavaScript("add(1, 2)")
            view:Load("mailto:someone")
            """);
        // No handler may run inside the call that caused it: after the whole chunk the list is
        // still empty, and it fills only once frames are stepped.
        Assert.Equal(0.0, _lua.DoString("return #seen")[0]);
        EngineLoop.StepFrames(2, 0.02f);
        // Closing waits until the earlier callbacks have arrived, which keeps "closed" last.
        // OnShouldClose returned true, so the close goes through.
        _lua.DoString("view:Close()");
        EngineLoop.StepFrames(2, 0.02f);
        object?[] r = _lua.DoString("return table.concat(seen, ','), view.JavaScriptCalls[0], view.IsClosed");
        Assert.Equal(["loaded:200:https://example.invalid/page,js:3,failed:-1,closed", "add(1, 2)", true], r);
    }

    [Fact]
    public void TheProfilerCountsAndTimesTheCallsOfItsRun()
    {
        // Ten calls fall between Begin and End and five come after End, so a count of 15 would
        // mean that the profiler went on counting. The last argument of string.find asks for a
        // plain search, because "(" opens a capture in a Lua pattern.
        object?[] r = _lua.DoString("""
            local function work(n) local s = 0 for i = 1, n do s = s + i end return s end
            ScriptProfiler.Begin()
            for i = 1, 10 do work(1000) end
            local host = Engine.Time.FrameCount
            ScriptProfiler.End()
            for i = 1, 5 do work(10) end
            return ScriptProfiler.Count("work"), ScriptProfiler.Seconds("work") > 0, ScriptProfiler.IsRunning,
                string.find(ScriptProfiler.Report(), "work (", 1, true) ~= nil
            """);
        Assert.Equal([10.0, true, false, true], r);
    }

    [Fact]
    public void JsonNodesRecordsAndEnumerationsWorkFromLua()
    {
        // The handler joins LineWritten with + as a C# delegate would. The line logged while
        // Enabled is false must be missing from lines, which leaves two entries.
        object?[] r = _lua.DoString("""
            local node = vexatrax.Json.JSONNode.Parse('{"name":"hero","stats":[3,4],"ok":true}')
            local keys = {}
            node:ForEach(function(k, v) keys[#keys + 1] = k .. "=" .. v.Kind end)
            local bad = pcall(vexatrax.Json.JSONNode.Parse, "{nope")
            Analytics.AnalyticsTracker.LogEvent("level_up", "level", 3)
            Attribution.AttributionTracker.TrackEvent("af_login")
            local lines = {}
            ScriptDebugLog.LineWritten = ScriptDebugLog.LineWritten + ScriptDebugLog.LineHandler(function(level, text) lines[#lines + 1] = level .. ":" .. text end)
            ScriptDebugLog.LogFormat("{0} of {1}", 3, 4)
            ScriptDebugLog.LogWarning("careful")
            ScriptDebugLog.Enabled = false
            ScriptDebugLog.Log("unseen")
            ScriptDebugLog.Enabled = true
            return node:Get("name").AsString, node:Get("stats"):At(1).AsNumber, node:Get("ok").AsBool, table.concat(keys, ","), bad,
                Analytics.AnalyticsTracker.Events[0], Attribution.AttributionTracker.EventCount,
                UII18nType.IntToEnum(1) == UII18nType.Image, SceneEdit.SceneEditType.IntToEnum(2) == SceneEdit.SceneEditType.Instance,
                table.concat(lines, ",")
            """);
        // At counts from zero, so At(1) of [3,4] is 4. The event count of 1 and the entry at
        // Events[0] hold only when the trackers start the test empty.
        Assert.Equal(["hero", 4.0, true, "name=string,stats=array,ok=boolean", false, "level_up?level=3", 1.0, true, true, "log:3 of 4,warning:careful"], r);
    }
}
