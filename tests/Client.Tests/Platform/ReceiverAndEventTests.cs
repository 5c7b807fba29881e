/*
 * Covers two things: how text messages sent by name to a CallFromSDK component become SDKEvent
 * events and console lines, and how SDKEvent stores and calls its handlers. The message tests go
 * through a scene object, while the others call the Dispatch methods directly. Handlers and
 * isInitSuccess are static state shared by the tests, and the flag test counts on starting with a
 * false flag and no login handler.
 */
using Engine;
using vexatrax;

namespace Client.Tests.Platform;

public class ReceiverAndEventTests : PlatformTest
{
    /// <summary>
    /// Null and empty text both give the empty-argument error, and broken JSON or a wrongly typed
    /// field gives the mismatch error. A missing field is no error: "{}" reads as isSuccess false.
    /// The failed and cancelled payment rows expect OnPayResult in the error, not the message's own
    /// name. Good login and pay answers list no event because the test subscribes only to init and
    /// logout.
    /// </summary>
    public static TheoryData<string, string?, string, string[]> Messages() => new()
    {
        // message, text, events, console lines
        { "OnInitFinished", "{\"isSuccess\":true}", "init(True)", [] },
        { "OnInitFinished", "{}", "init(False)", [] },
        { "OnInitFinished", "", "", ["error:SDK调用OnInitFinished函数时传递给Ombrix的参数为空！"] },
        { "OnInitFinished", "{\"isSuccess\":\"yes\"}", "", ["error:SDK调用OnInitFinished函数时传递的JSON字符串和Ombrix定义的JSON对象（CommonDefence）不匹配！"] },
        { "OnLoginFinished", "{\"isSuccess\":true,\"userData\":{\"uid\":\"1\",\"trash\":3}}", "", [] },
        { "OnLoginFinished", null, "", ["error:SDK调用OnLoginFinished函数时传递给Ombrix的参数为空！"] },
        { "OnLoginFinished", "{\"userData\":{\"trash\":\"x\"}}", "", ["error:SDK调用OnLoginFinished函数时传递的JSON字符串和Ombrix定义的JSON对象（LoginResult）不匹配！"] },
        { "OnLogout", "", "logout", [] },
        { "OnPaySuccess", "{\"isSuccess\":true,\"orderId\":\"o\"}", "", [] },
        { "OnPayFailed", "[", "", ["error:SDK调用OnPayResult函数时传递的JSON字符串和Ombrix定义的JSON对象（PayResult）不匹配！"] },
        { "OnPayCancel", "", "", ["error:SDK调用OnPayResult函数时传递给Ombrix的参数为空！"] },
        { "OnSendToWxResult", "0", "", ["log:send to wx result:0"] },
        { "LoginResult", "code", "", [] },
        { "TakePhotoResult", "ok", "", [] },
        { "OnGetCopyString", "clip", "", [] },
        { "OnLaunchAppResult", "1", "", [] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void ThePlatformReceiverRaisesInitAndLogoutAndChecksTheOtherAnswers(string message, string? text, string events, string[] lines)
    {
        var raised = new List<string>();
        SDKEvent.OnInitFinished += ok => raised.Add($"init({ok})");
        SDKEvent.OnLogout += () => raised.Add("logout");
        // The object's name has to match the one passed to Deliver, which finds its receiver by
        // name.
        _ = new SceneObject("Receiver").AddComponent<CallFromSDK>();

        EngineMessages.Deliver("Receiver", message, text);

        Assert.Equal(events, string.Join(";", raised));
        // Cuts each line just after its first '！', so details that follow the fixed wording are
        // not compared. A line without that mark, such as the wx result, is compared whole.
        Assert.Equal(lines, ConsoleLines.Select(l => l.Kind + ":" + (l.Text.Contains('！') ? l.Text[..(l.Text.IndexOf('！') + 1)] : l.Text)));
    }

    [Fact]
    public void ANewPlatformReceiverReplacesTheOldBehaviourAndKeepsItsObject()
    {
        var first = new SceneObject("A").AddComponent<CallFromSDK>();
        var second = new SceneObject("B").AddComponent<CallFromSDK>();
        Assert.Same(second, CallFromSDK.Instance);
        // Only the older component goes; its scene object A stays alive.
        Assert.True(first.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Equal(new[] { ("error", "Don't exist multiple CallFromSDK!") }, ConsoleLines);
    }

    [Fact]
    public void HandlersRunInOrderAsOftenAsAddedAndRemovalTakesTheLastOne()
    {
        var log = new List<string>();
        SDKEvent.DelegateExitCallBack a = () => log.Add("a"), b = () => log.Add("b");
        // With no handler added yet, a dispatch must do nothing rather than throw.
        SDKEvent.DispatchExitEvent();
        SDKEvent.OnExit += a;
        SDKEvent.OnExit += b;
        SDKEvent.OnExit += a;
        SDKEvent.DispatchExitEvent();
        // The list is a, b, a here. Delegate removal takes the last match, which leaves a, b.
        SDKEvent.OnExit -= a;
        // This lambda is a new delegate that equals none in the list, so removing it changes
        // nothing.
        SDKEvent.OnExit -= () => log.Add("never added");
        SDKEvent.DispatchExitEvent();
        Assert.Equal("a,b,a|a,b", string.Join(",", log.Take(3)) + "|" + string.Join(",", log.Skip(3)));
    }

    [Fact]
    public void TheInitFlagKeepsTheLastResultAndTheLoginLineNeedsAHandler()
    {
        Assert.False(SDKEvent.isInitSuccess);
        SDKEvent.DispatchInitFinishedEvent(true);
        Assert.True(SDKEvent.isInitSuccess);
        SDKEvent.DispatchInitFinishedEvent(false);
        Assert.False(SDKEvent.isInitSuccess);

        // Without a login handler the dispatch writes no console line; the same call after a
        // handler is added writes one.
        SDKEvent.DispatchLoginFinishedEvent(true, new UserInfo(), "m");
        Assert.Empty(ConsoleLines);
        SDKEvent.OnLoginFinished += (_, _, _) => { };
        SDKEvent.DispatchLoginFinishedEvent(true, new UserInfo(), "m");
        Assert.Equal(new[] { ("log", "DispatchLoginFinishedEvent") }, ConsoleLines);
    }

    [Fact]
    public void AChangeDuringADispatchTakesEffectFromTheNextOne()
    {
        int late = 0;
        SDKEvent.DelegateLogoutCallBack added = () => late++;
        // Delegates are immutable, so the running dispatch keeps the list it began with. The
        // second dispatch runs the one handler added by the first and adds another for later,
        // hence late is 1.
        SDKEvent.OnLogout += () => SDKEvent.OnLogout += added;
        SDKEvent.DispatchLogoutEvent();
        Assert.Equal(0, late);
        SDKEvent.DispatchLogoutEvent();
        Assert.Equal(1, late);
    }

    [Fact]
    public void ConcurrentSubscriptionsAreAllKept()
    {
        int count = 0;
        var handlers = Enumerable.Range(0, 400).Select(i => (SDKEvent.DelegateInitCallBack)(_ => Interlocked.Increment(ref count))).ToArray();
        // If two threads could overwrite each other's addition, handlers would be lost and the
        // count would stay below 400.
        Parallel.ForEach(handlers, h => SDKEvent.OnInitFinished += h);
        SDKEvent.DispatchInitFinishedEvent(true);
        Assert.Equal(400, count);
        // The second dispatch leaves the count at 400 only if the parallel removals took out all
        // the handlers.
        Parallel.ForEach(handlers, h => SDKEvent.OnInitFinished -= h);
        SDKEvent.DispatchInitFinishedEvent(true);
        Assert.Equal(400, count);
    }
}
