/*
 * Checks the platform classes as Lua scripts see them: registration, SDK events, proxies, records
 * and device helpers. Each test builds an interpreter with BoundState, runs a Lua chunk against
 * the bound classes, and compares the returned values or the recorded Java calls in C#. Messages
 * from the phone side are queued, so tests run a Step before they look for their effect.
 */
using System.Text.Json;
using Client.Platform;
using Client.ScriptApi;
using Engine;
using Scripting;

namespace Client.Tests.Platform;

public class PlatformBindingTests : PlatformTest
{
    /// <summary>An interpreter with the whole start-up registration, as the Lua host builds it.</summary>
    internal static ScriptState BoundState() => TestSupport.BoundState.Create();


    /// <summary>
    /// Compares the registered classes with the expected script interface. None of the platform
    /// classes may be listed in ScriptBinder.Missing, and building the interpreter must not log an
    /// error.
    /// </summary>
    [Fact]
    public void EveryPlatformClassIsRegisteredMemberByMemberAsTheInterfaceLists()
    {
        using var state = BoundState();
        Assert.Empty(PlatformBindings.Classes().Select(c => c.Index).Intersect(ScriptBinder.Missing));
        TestSupport.ScriptInterfaceAssert.ClassesMatch(state.Registry, PlatformBindings.Classes().Select(c => c.Index));
        Assert.DoesNotContain(EngineLines.Lines, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void ALoginAnswerReachesTheScriptOneFrameAfterThePhoneSendsIt()
    {
        using var state = BoundState();
        // Adding the component is enough to register its scene object's name as the Java listener,
        // which is what lets SendToListener find it.
        _ = new SceneObject("SdkReceiver").AddComponent<VexaCallFromSDK>();
        Assert.Equal("SdkReceiver", Java.ListenerName);
        // A handler is added by reading the event, adding the function and assigning the result
        // back. The handler only stores what it gets, so the test can check both that nothing
        // arrived early and what arrived later.
        state.DoString(@"
            seen = nil
            SDKEvent.OnLoginFinished = SDKEvent.OnLoginFinished + function(ok, info, msg)
                seen = { ok = ok, uid = info.uid, name = info.userName, plat = info.plat, msg = msg }
            end");

        // The JSON text is queued as an engine message, so "seen" is still nil until Step delivers
        // it and it is parsed into the info record.
        Java.SendToListener("onLoginSuccess", "{\"plat\":\"android\",\"uid\":\"7\",\"userName\":\"a\"}");
        Assert.Equal(new object?[] { true }, state.DoString("return seen == nil"));
        Step();

        Assert.Equal(new object?[] { true, "7", "a", "android", "登陆成功" },
            state.DoString("return seen.ok, seen.uid, seen.name, seen.plat, seen.msg"));
        Assert.Contains(("log", "DispatchLoginFinishedEvent"), ConsoleLines);
    }

    [Fact]
    public void EventsAcceptOnlyAddingAndRemovingAndKeepOrderAndMultiplicity()
    {
        using var state = BoundState();
        // The first dispatch runs a, b, a and c in the order added. Subtracting a then removes
        // just its last entry, leaving a, b, c. Subtracting a second DelegateInitCallBack built
        // from the same function and table removes c, so such wrappers compare by what they wrap.
        // Subtracting an unknown function changes nothing, which leaves "a,b".
        var r = state.DoString(@"
            local log = {}
            local function a(ok) log[#log + 1] = 'a' end
            local function b(ok) log[#log + 1] = 'b' end
            local self = { name = 's' }
            local function c(t, ok) log[#log + 1] = t.name .. tostring(ok) end
            SDKEvent.OnInitFinished = SDKEvent.OnInitFinished + a
            SDKEvent.OnInitFinished = SDKEvent.OnInitFinished + b
            SDKEvent.OnInitFinished = SDKEvent.OnInitFinished + a
            SDKEvent.OnInitFinished = SDKEvent.OnInitFinished + SDKEvent.DelegateInitCallBack(c, self)
            SDKEvent.DispatchInitFinishedEvent(true)
            local first = table.concat(log, ',')
            log = {}
            SDKEvent.OnInitFinished = SDKEvent.OnInitFinished - a
            SDKEvent.OnInitFinished = SDKEvent.OnInitFinished - SDKEvent.DelegateInitCallBack(c, self)
            SDKEvent.OnInitFinished = SDKEvent.OnInitFinished - function() end
            SDKEvent.DispatchInitFinishedEvent(false)
            local second = table.concat(log, ',')
            local okPlain, errPlain = pcall(function() SDKEvent.OnLoginFinished = a end)
            local okNil, errNil = pcall(function() SDKEvent.OnPayResult = nil end)
            return first, second, SDKEvent.isInitSuccess, okPlain, errPlain, okNil, errNil");

        Assert.Equal("a,b,a,strue", r[0]);
        Assert.Equal("a,b", r[1]);
        // isInitSuccess holds the value of the latest dispatch, which passed false.
        Assert.Equal(false, r[2]);
        Assert.Equal(false, r[3]);
        // Assigning a bare function or nil would wipe out the other handlers, so the binding
        // accepts only the result of an addition or a subtraction and raises this error otherwise.
        Assert.Contains("The event 'SDKEvent.OnLoginFinished' can only appear on the left hand side of += or -= when used outside of the type 'SDKEvent'", (string)r[4]!);
        Assert.Equal(false, r[5]);
        Assert.Contains("The event 'SDKEvent.OnPayResult' can only appear", (string)r[6]!);
    }

    [Fact]
    public void AThrowingHandlerEndsTheDispatchAndReachesTheDispatcher()
    {
        using var state = BoundState();
        // Handlers run in order and the second one throws. The third is skipped and the error goes
        // up to the caller, so pcall returns false and only one entry is recorded.
        var r = state.DoString(@"
            local ran = {}
            SDKEvent.OnLogout = SDKEvent.OnLogout + function() ran[#ran + 1] = 1 end
            SDKEvent.OnLogout = SDKEvent.OnLogout + function() error('handler broke') end
            SDKEvent.OnLogout = SDKEvent.OnLogout + function() ran[#ran + 1] = 3 end
            local ok, err = pcall(SDKEvent.DispatchLogoutEvent)
            return ok, err, #ran");
        Assert.Equal(false, r[0]);
        Assert.Contains("handler broke", (string)r[1]!);
        Assert.Equal(1d, r[2]);

        // From an engine message the failure is logged and the next message is still delivered.
        _ = new SceneObject("Receiver").AddComponent<CallFromSDK>();
        EngineMessages.Send("Receiver", "OnLogout", "");
        // Delivery happens inside the engine loop, so the error ends up in the engine log and does
        // not escape from Step.
        Step();
        Assert.True(EngineLines.Contains("handler broke"));
    }

    [Fact]
    public void ScriptsSeeTheProxyRecordsAndDeviceFacade()
    {
        using var state = BoundState();
        // SDKProxy.Instance can be read but not assigned. Toast without text sends nothing, so
        // only "hi" reaches the Java side. showConfirm needs its callback as a fifth argument, and
        // with four it fails in the binding before the method runs.
        var r = state.DoString(@"
            local p = SDKProxy.Instance
            local okSet = pcall(function() SDKProxy.Instance = SDKProxy.New() end)
            p:Toast()
            p:Toast('hi')
            local w = SDKWindowsProxy.New()
            local okConfirm4, e4 = pcall(function() w:showConfirm('t', 'm', 'ok', 'no') end)
            w:showConfirm('t', 'm', 'ok', 'no', SDKProxy.callback(function() end))
            local role = vexatrax.VexaKMRGameRoleInfo.New()
            role.balanceLevelOne = 5000000000
            local info = vexatrax.UserInfo.New()
            info.isFristLogin = '1'
            return p.platformName, okSet, okConfirm4, e4, w:getNetworkStatus(), tostring(role.balanceLevelOne), role.floatHidden,
                info.isFristLogin, GameEngine.Utils.DeviceInfo.GetPlatform(), GameEngine.Utils.DeviceInfo.TerminalName,
                SDKIosProxy.New():getPlatformTag()");
        Assert.Equal("Android", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("invalid arguments to method: SDKWindowsProxy.showConfirm", (string)r[3]!);
        // The status may come back as an enum or as a plain number, so both are brought to a
        // double before comparing.
        Assert.Equal(3d, Convert.ToDouble(r[4] is Enum e ? Convert.ToInt32(e) : r[4]));
        // 5000000000 does not fit in 32 bits. The field keeps it as a 64-bit integer, which Lua
        // prints with an LL suffix.
        Assert.Equal("5000000000LL", r[5]);
        Assert.Equal(new object?[] { false, "1", "android", "windows x86", "7351" }, r.Skip(6).ToArray());
        Assert.Equal(new[] { "Toast" }, Sent.Select(c => c.Method));
        Assert.Equal("hi", Sent.Single().Args[0].Value);
    }

    [Fact]
    public void ScriptsSendRoleReportsAndGetCallbacksFromTheDeviceHelpers()
    {
        using var state = BoundState();
        var video = new SceneObject("Video").AddComponent<VideoPlayerUtils>();
        state.SetGlobal("video", video);
        // FrameReadyFun ties a Lua function to a table, which then arrives as the first argument
        // ahead of the frame and its time. TakePick is given a bare function instead, and its
        // answer is simulated by calling OnTakePickCallBack directly.
        var r = state.DoString(@"
            local role = vexatrax.VexaKMRGameRoleInfo.New()
            role.serverId = 's1'
            role.balanceLevelTwo = 7
            vexatrax.VexaTRAX.getInstance():enterGame(role)
            frames = {}
            video:SetFrameReady(VideoPlayerUtils.FrameReadyFun(function(t, f, time) frames[#frames + 1] = t.tag .. f end, { tag = 'f' }), true)
            local picked
            SelectPhotoUtils.TakePick(function(path) picked = path end, '/img', 64, 64, 0.9, 0)
            SelectPhotoUtils.OnTakePickCallBack('a.png')
            return vexatrax.VexaTRAX.getInstance():callExtendApi(5), picked");
        Assert.Equal(false, r[0]);
        Assert.Equal("a.png", r[1]);
        var enter = Sent.Single(c => c.Method == "requestTraxEnterGame");
        // The Lua number 7 must travel as a Java long at position 9, because the receiving
        // signature is chosen by type. The 0.9 passed to TakePick must likewise go out as a float
        // and not a double.
        Assert.Equal(("s1", 7L, JavaType.Long), (enter.Values[0], enter.Values[9], enter.Args[9].Type));
        Assert.Equal(JavaType.Float, Sent.Single(c => c.Method == "TakePick").Args[3].Type);

        var player = video.GetComponent<Engine.Media.VideoPlayer>()!;
        player.FrameCount = 10;
        // The frame is raised after the chunk has returned, so the delegate must keep both the Lua
        // function and its table alive. The tag "f" joined with frame 4 gives "f4".
        player.RaiseFrame(4);
        Assert.Equal(new object?[] { "f4" }, state.DoString("return frames[1]"));
    }
}
