/*
 * Checks the way from a publisher SDK answer to the game: a message name and a text arrive at a
 * scene object, the listener turns them into a callback with a result, record and text, and the
 * game's receiver turns that callback into events, console lines or a toast. The first half uses
 * Recorder, a listener that notes its callbacks, with one table of well-formed answers and one of
 * malformed ones. The second half uses VexaCallFromSDK, the receiver itself, and watches the
 * static SDKEvent. In both, the component must sit on a scene object before a message is delivered
 * to that object's name.
 */
using Engine;
using vexatrax;

namespace Client.Tests.Platform;

public class PublisherAnswerTests : PlatformTest
{
    /// <summary>A listener that writes down every callback with its result, record and text.</summary>
    public sealed class Recorder : VexaTRAXListener
    {
        /// <summary>
        /// Holds the callbacks in order of arrival, so a test can index it by the order of its
        /// calls. Result is null for callbacks that carry none, such as trax_onLoginInvalid.
        /// </summary>
        public readonly List<(string Callback, string? Result, object? Record, string? Text)> Seen = new();
        /// <summary>
        /// Stores the result as its enum member name, which lets VexaTRAXResult and
        /// VexaTRAXAdResult values share one list and be compared with the plain strings in the
        /// tables.
        /// </summary>
        void Add(string cb, object? result, object? record, string? text) => Seen.Add((cb, result?.ToString(), record, text));
        public override void trax_onInitCallBack(VexaTRAXResult r, string? msg) => Add("init", r, null, msg);
        public override void trax_onLoginCallBack(VexaTRAXResult r, UserInfo? u, string? msg) => Add("login", r, u, msg);
        public override void trax_onSwitchAccountCallBack(VexaTRAXResult r, UserInfo? u, string? msg) => Add("switch", r, u, msg);
        public override void trax_onLogoutCallBack(VexaTRAXResult r, string? msg) => Add("logout", r, null, msg);
        public override void trax_onExitCallBack(VexaTRAXResult r, string? msg) => Add("exit", r, null, msg);
        public override void trax_onPayCallBack(VexaTRAXResult r, VexaUPaymentOrder? p, string? msg) => Add("pay", r, p, msg);
        public override void trax_onLoginInvalid(string? msg) => Add("invalid", null, null, msg);
        public override void trax_onProtocolAgree() => Add("protocol", null, null, null);
        public override void trax_onShareCallBack(VexaTRAXResult r, string? msg) => Add("share", r, null, msg);
        public override void trax_onAdCallBack(VexaTRAXAdResult r, string? msg) => Add("ad", r, null, msg);
        public override void trax_onGetOAIDResultAction(string? msg) => Add("oaid", null, null, msg);
    }

    /// <summary>
    /// Member names of VexaTRAXResult as Recorder stores them. Ad results belong to another enum,
    /// so their names are written out in the rows.
    /// </summary>
    const string S = "VexaTRAXResultSuccess", F = "VexaTRAXResultFailed", C = "VexaTRAXResultCancel";

    /// <summary>
    /// Well-formed answers. Failures take the callback text from the "msg" field, a share cancel
    /// takes it from "shareType" and the OAID answer from "oaid", while most successes and cancels
    /// carry a fixed text. So onPayFailed with {"msg":"card"} gives the failed result and "card",
    /// and onPaySuccess gives a record and a null text. Message names are matched to listener
    /// methods letter by letter, so keep spellings such as onSwtichAccountFailed and
    /// onShareSuccessdAction as they stand.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, string?> Answers() => new()
    {
        // message, its text, callback, result, record kind, callback text
        { "onInitSuccess", "", "init", S, null, "初始化成功" },
        { "onInitFailed", "{\"msg\":\"timeout\"}", "init", F, null, "timeout" },
        { "onLoginSuccess", "{\"plat\":\"android\",\"uid\":7}", "login", S, "UserInfo", "登陆成功" },
        { "onLoginCancel", "", "login", C, null, "取消登陆" },
        { "onLoginFailed", "{\"msg\":\"x\"}", "login", F, null, "x" },
        { "onLoginFailed", "{\"msg\":\"\ud800\"}", "login", F, null, "\ufffd" }, // a lone surrogate in the text itself is read as U+FFFD
        { "onLogonInvalid", "{\"msg\":\"expired\"}", "invalid", null, null, "expired" },
        { "onSwitchAccountSuccess", "{\"plat\":\"ios\"}", "switch", S, "UserInfo", "切换账号成功" },
        { "onSwtichAccountFailed", "{\"msg\":\"no\"}", "switch", F, null, "no" },
        { "onSwitchAccountCancel", "", "switch", C, null, "取消切换账号" },
        { "onLogoutSuccess", "", "logout", S, null, "注销成功" },
        { "onLogoutFailure", "{\"msg\":\"busy\"}", "logout", F, null, "busy" },
        { "onExitSuccess", "", "exit", S, null, "退出成功" },
        { "onExitFailure", "{\"msg\":\"stay\"}", "exit", F, null, "stay" },
        { "onPaySuccess", "{\"plat\":\"android\",\"orderId\":\"o1\"}", "pay", S, "VexaUPaymentOrder", null },
        { "onPayFailed", "{\"msg\":\"card\"}", "pay", F, null, "card" },
        { "onPayCancel", "", "pay", C, null, "取消支付" },
        { "onShareSuccessdAction", "", "share", S, null, "分享成功" },
        { "onShareCancelAction", "{\"shareType\":\"wx\"}", "share", C, null, "wx" },
        { "onShareFailedAction", "{\"msg\":\"net\"}", "share", F, null, "net" },
        { "onClickProtocol", "", "protocol", null, null, null },
        { "onAdClickedAction", "", "ad", "VexaTRAXAdResultClicked", null, "视频点击回调" },
        { "onAdClosedAction", "", "ad", "VexaTRAXAdResultClosed", null, "视频关闭回调" },
        { "onAdPlayCompleteAction", "", "ad", "VexaTRAXAdResultPlayComplete", null, "视频播放完成回调" },
        { "onAdPlayFailedAction", "{\"msg\":\"codec\"}", "ad", "VexaTRAXAdResultPlayFailed", null, "codec" },
        { "onGetOAIDResultAction", "{\"oaid\":\"abc\"}", "oaid", null, null, "abc" },
    };

    /// <summary>
    /// The object name must equal the first argument of EngineMessages.Deliver in the tests that
    /// use this listener, since delivery looks the object up by name.
    /// </summary>
    Recorder Listen()
    {
        var r = new SceneObject("Listener").AddComponent<Recorder>();
        return r;
    }

    /// <summary>
    /// Assert.Single demands exactly one callback for each message, so an answer that reached two
    /// callbacks, or none, would fail. The record is compared by type name here; its fields are
    /// checked in AccountAndPaymentRecordsFollowThePlatform.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerCallsItsCallbackWithItsResultRecordAndText(string message, string text, string callback, string? result, string? record, string? callbackText)
    {
        var listener = Listen();
        EngineMessages.Deliver("Listener", message, text);
        var seen = Assert.Single(listener.Seen);
        Assert.Equal((callback, result, record, callbackText), (seen.Callback, seen.Result, seen.Record?.GetType().Name, seen.Text));
    }

    /// <summary>
    /// Texts that do not parse as a JSON object: empty, cut short, a number or array, a trailing
    /// brace, or an escaped lone surrogate. The raw surrogate in Answers is accepted, so the two
    /// cases differ by the backslash. A malformed success becomes a failure carrying the fault,
    /// while a malformed failure hands on its raw text: onLoginFailed with 42 gives "42". A cancel
    /// that cannot be read also counts as failed, and a malformed OAID answer yields an empty text.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Malformed() => new()
    {
        // message, its text, callback, result, callback text ("fault" where the fault stands in for a text that may hold tokens)
        { "onLoginSuccess", "", "login", F, "fault" },
        { "onLoginSuccess", "{\"plat\":\"android\",\"token\":\"\\udc00\"}", "login", F, "fault" },
        { "onSwitchAccountSuccess", "{\"plat\":", "switch", F, "fault" },
        { "onPaySuccess", "[1,2]", "pay", F, "fault" },
        { "onInitFailed", "", "init", F, "" },
        { "onLoginFailed", "42", "login", F, "42" },
        { "onLoginFailed", "{\"msg\":\"\\ud800\"}", "login", F, "{\"msg\":\"\\ud800\"}" },
        { "onLogoutFailure", "{\"msg\":\"x\"}}", "logout", F, "{\"msg\":\"x\"}}" },
        { "onLogonInvalid", "[]", "invalid", "", "[]" },
        { "onShareCancelAction", "x", "share", F, "x" },
        { "onAdPlayFailedAction", "{", "ad", "VexaTRAXAdResultPlayFailed", "{" },
        { "onGetOAIDResultAction", "{\"oaid\":\"x\"", "oaid", "", "" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedAnswerReachesItsCallbackAsAFailureAndIsLoggedNamingIt(string message, string text, string callback, string result, string callbackText)
    {
        var listener = Listen();
        EngineMessages.Deliver("Listener", message, text);
        var seen = Assert.Single(listener.Seen);
        // A callback without a result stores null, which the table writes as an empty string. The
        // record must be null, so no half-read account or order gets through.
        Assert.Equal((callback, result, null), (seen.Callback, seen.Result ?? "", seen.Record));
        var line = Assert.Single(ConsoleLines);
        Assert.Equal("error", line.Item1);
        Assert.StartsWith("[sdk] " + message + ": the answer is not a JSON object (", line.Item2);
        Assert.EndsWith("), handed on as a failure", line.Item2);
        // The range cuts the "[sdk] " prefix and the closing phrase off the logged line. What
        // remains, for example "onPaySuccess: the answer is not a JSON object (...)", must be the
        // text the callback received, so log and callback name the same fault.
        if (callbackText == "fault") Assert.Equal(line.Item2["[sdk] ".Length..^", handed on as a failure".Length], seen.Text);
        else Assert.Equal(callbackText, seen.Text);
        // Texts of up to two characters are skipped because they prove nothing: an empty string is
        // contained in every string, and "x" or "{" could occur in the message by chance.
        if (text.Length > 2) Assert.DoesNotContain(text, line.Item2); // never the answer itself: it may hold tokens
    }

    /// <summary>
    /// The "plat" field decides which JSON fields are read, and fields of the other platform stay
    /// null even when the answer contains them. The listener methods are called directly, so
    /// Seen[0] to Seen[4] follow the five calls in order.
    /// </summary>
    [Fact]
    public void AccountAndPaymentRecordsFollowThePlatform()
    {
        var listener = Listen();
        listener.onLoginSuccess("{\"plat\":\"android\",\"uid\":7,\"userName\":\"a\",\"token\":{\"nested\":1},\"accessCode\":\"no\"}");
        listener.onLoginSuccess("{\"plat\":\"ios\",\"sdkuserid\":\"9\",\"username\":\"b\",\"userName\":\"ignored\",\"accessToken\":true}");
        listener.onSwitchAccountSuccess("{\"plat\":\"ios\",\"uid\":\"5\"}");
        listener.onPaySuccess("{\"plat\":\"android\",\"orderId\":\"o\",\"cpOrderId\":\"c\",\"extraParams\":\"e\",\"orderAmount\":\"1\"}");
        listener.onPaySuccess("{\"plat\":\"ios\",\"orderId\":\"o\",\"cpOrderId\":\"c\",\"orderAmount\":\"6.00\",\"currency\":\"CNY\"}");

        var android = (UserInfo)listener.Seen[0].Record!;
        // On Android the number 7 is read as the text "7", while a nested object such as token, or
        // an absent field such as channelToken, becomes an empty string. The accessCode in the
        // answer is not read here and stays null.
        Assert.Equal(new[] { "android", "7", "a", "", "", "", "", "" },
            new[] { android.plat, android.uid, android.userName, android.channelToken, android.extendParams, android.isFristLogin, android.serverMessage, android.token });
        Assert.Equal(new string?[] { null, null, null }, new[] { android.accessCode, android.accessToken, android.sdkUserId });

        var ios = (UserInfo)listener.Seen[1].Record!;
        // On iOS the id comes from "sdkuserid" and the name from "username", so "userName" is
        // ignored. The boolean true becomes the text "true", the absent accessCode is empty, and
        // uid stays null.
        Assert.Equal(new string?[] { "ios", "9", "b", "true", "", null }, new[] { ios.plat, ios.sdkUserId, ios.userName, ios.accessToken, ios.accessCode, ios.uid });

        var switched = (UserInfo)listener.Seen[2].Record!;
        // An iOS account switch leaves userName null, where an absent field of an iOS login, such
        // as accessCode, gives an empty string. Code that reads the record has to allow for both.
        Assert.Equal(new string?[] { "ios", null, null }, new[] { switched.plat, switched.uid, switched.userName });

        var paidA = (VexaUPaymentOrder)listener.Seen[3].Record!;
        // An Android order takes orderId, cpOrderId and extraParams; the orderAmount in the answer
        // is dropped.
        Assert.Equal(new string?[] { "android", "o", "c", "e", null, null, null, null },
            new[] { paidA.plat, paidA.orderId, paidA.cpOrderId, paidA.extraParams, paidA.orderAmount, paidA.currency, paidA.sdkOrderId, paidA.errorMsg });
        var paidI = (VexaUPaymentOrder)listener.Seen[4].Record!;
        // An iOS order takes the amount and currency, and its cpOrderId stays null although the
        // answer has one.
        Assert.Equal(new string?[] { "ios", "6.00", "CNY", null, null }, new[] { paidI.plat, paidI.orderAmount, paidI.currency, paidI.cpOrderId, paidI.extraParams });
    }

    /// <summary>
    /// What the game sees for each message. An empty events string means that nothing was raised: a
    /// failed login raises its event with False, but a cancelled login and a failed switch or
    /// payment leave a console line alone. The line texts are compared exactly, including the
    /// trailing space after onVexaTraxLogoutSuccess.
    /// </summary>
    public static TheoryData<string, string, string, string[]> ReceiverEffects() => new()
    {
        // message, text, events raised, console lines ("kind:text")
        { "onInitSuccess", "", "init(True)", ["log:[sdk] trax_onInitCallBack msg: 初始化成功"] },
        { "onInitFailed", "{\"msg\":\"timeout\"}", "init(False)", [] },
        { "onLoginSuccess", "{\"plat\":\"android\",\"uid\":\"1\"}", "login(True,1,登陆成功)", ["log:DispatchLoginFinishedEvent", "log:[sdk] trax_onLoginCallBack msg: 登陆成功"] },
        { "onLoginCancel", "", "", ["log:[sdk] trax_onLoginCallBack msg: 取消登陆"] },
        { "onLoginFailed", "{\"msg\":\"x\"}", "login(False,-,x)", ["log:DispatchLoginFinishedEvent", "error:[sdk] trax_onLoginCallBack msg: x"] },
        { "onLogonInvalid", "{\"msg\":\"m\"}", "invalid", ["log:[sdk] onVexaTraxLoginInvalid msg: m"] },
        { "onSwitchAccountSuccess", "{\"plat\":\"android\",\"uid\":\"2\"}", "switch(True,2)", ["log:[sdk] trax_onSwitchAccountCallBack msg: 切换账号成功"] },
        { "onSwtichAccountFailed", "{\"msg\":\"f\"}", "", ["error:[sdk] trax_onSwitchAccountCallBack msg: f"] },
        { "onSwitchAccountCancel", "", "", ["log:[sdk] trax_onSwitchAccountCallBack msg: 取消切换账号"] },
        { "onLogoutSuccess", "", "logout", ["log:[sdk] onVexaTraxLogoutSuccess "] },
        { "onLogoutFailure", "{\"msg\":\"b\"}", "", ["error:[sdk] onVexaTraxLogoutFailed msg: b"] },
        { "onExitSuccess", "", "exit", ["log:[sdk] onVexaTraxExitSuccess"] },
        { "onExitFailure", "{\"msg\":\"s\"}", "", ["error:[sdk] onVexaTraxExitFailedmsg: s"] },
        { "onPaySuccess", "{\"plat\":\"android\",\"orderId\":\"o\"}", "pay(True,o)", [] },
        { "onPayFailed", "{\"msg\":\"c\"}", "", ["error:[sdk] onVexaTraxPayFailed msg: c"] },
        { "onPayCancel", "", "", ["log:[sdk] onVexaTraxPayCancel msg: 取消支付"] },
        { "onShareSuccessdAction", "", "", [] },
        { "onAdClosedAction", "", "", [] },
        { "onClickProtocol", "", "", [] },
        { "onGetOAIDResultAction", "{\"oaid\":\"z\"}", "", [] },
    };

    [Theory]
    [MemberData(nameof(ReceiverEffects))]
    public void TheGameReceiverRaisesTheEventsAndWritesItsLines(string message, string text, string events, string[] lines)
    {
        var raised = new List<string>();
        SDKEvent.OnInitFinished += ok => raised.Add($"init({ok})");
        // A failed login passes no user, so the missing uid is written as "-", giving
        // "login(False,-,x)".
        SDKEvent.OnLoginFinished += (ok, u, m) => raised.Add($"login({ok},{u?.uid ?? "-"},{m})");
        SDKEvent.OnLoginInvalid += () => raised.Add("invalid");
        SDKEvent.OnSwitchAccount += (ok, u) => raised.Add($"switch({ok},{u.uid})");
        SDKEvent.OnLogout += () => raised.Add("logout");
        SDKEvent.OnExit += () => raised.Add("exit");
        SDKEvent.OnPayResult += (ok, p) => raised.Add($"pay({ok},{p.orderId})");
        var receiver = new SceneObject("Sdk").AddComponent<VexaCallFromSDK>();
        // Adding the receiver can write console lines of its own, such as "gameObject is Sdk", so
        // they are cleared to leave just those caused by the message.
        ConsoleLines.Clear();

        EngineMessages.Deliver("Sdk", message, text);

        Assert.Equal(events, string.Join(";", raised));
        Assert.Equal(lines, ConsoleLines.Select(l => l.Kind + ":" + l.Text));
        Assert.Same(receiver, VexaCallFromSDK.Instance);
    }

    [Fact]
    public void AFailedInitialisationShowsAToast()
    {
        _ = new SceneObject("Sdk").AddComponent<VexaCallFromSDK>();
        EngineMessages.Deliver("Sdk", "onInitFailed", "{\"msg\":\"timeout\"}");
        // The predicate is needed because Sent also holds the requestTRXSetListener call that the
        // receiver makes when it is added.
        var toast = Assert.Single(Sent, c => c.Method == "Toast");
        Assert.Equal("VexaSdk initialization failed timeout", toast.Values[0]);
        Assert.False(SDKEvent.isInitSuccess);
    }

    /// <summary>
    /// The newest receiver wins: adding the second destroys the first component, logs an error and
    /// moves Instance over.
    /// </summary>
    [Fact]
    public void ANewReceiverReplacesTheOldOneAndRegistersItsObject()
    {
        var first = new SceneObject("First").AddComponent<VexaCallFromSDK>();
        var secondObject = new SceneObject("Second");
        var second = secondObject.AddComponent<VexaCallFromSDK>();
        Assert.Same(second, VexaCallFromSDK.Instance);
        Assert.True(first.IsDestroyed);
        // The old component goes but its scene object stays, so other components on that object
        // are not taken down with it.
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Contains(("error", "Don't exist multiple CallFromSDK!"), ConsoleLines);
        Assert.Contains(("INFO", "VexaCallFromSDK Awake"), Logged);
        Assert.Equal(new[] { "First", "Second" }, Sent.Where(c => c.Method == "requestTRXSetListener").Select(c => (string)c.Values[0]!));
        // Both receivers register with the Java side under their object's name, and the later
        // registration decides where answers go.
        Assert.Equal("Second", Java.ListenerName);
    }

    /// <summary>
    /// The answer to a request comes back in a later frame and not inside the call, so code must
    /// not read isInitSuccess straight after initWithVexaTRAX. The check before Step proves the
    /// delay, the one after it the arrival.
    /// </summary>
    [Fact]
    public void TheRecordingSideAnswersInitialisationOneFrameLater()
    {
        _ = new SceneObject("Sdk").AddComponent<VexaCallFromSDK>();
        VexaTRAX.getInstance().initWithVexaTRAX(new VexaUProject { traxProductId = "48306" });
        Assert.False(SDKEvent.isInitSuccess);
        Step();
        Assert.True(SDKEvent.isInitSuccess);
    }
}
