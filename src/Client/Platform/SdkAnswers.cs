/*
 * Turns the publisher SDK's text messages into typed callbacks and then into game events. A
 * message reaches a handler of VexaTRAXListener by method name, so renaming a handler breaks its
 * delivery; the handler reads the text through AnswerObject where it needs keys and calls one
 * trax_ callback. VexaCallFromSDK implements those callbacks by raising SDKEvent events, logging
 * and showing a toast. Its Awake has to run first, since that sets Instance and registers the
 * object as the SDK's listener.
 */
using System.Text.Json;
using Client.Foundation;
using Client.Platform;
using Engine;
using vexatrax;

namespace vexatrax
{
    /// <summary>
    /// Success is zero, so an unset value of this type reads as success; pass a result explicitly.
    /// </summary>
    public enum VexaTRAXResult
    {
        VexaTRAXResultSuccess = 0,
        VexaTRAXResultFailed = -1,
        VexaTRAXResultCancel = -2,
    }

    /// <summary>
    /// Unlike VexaTRAXResult, zero is a click here and failure is a positive number, so the two
    /// enums must not be cast into each other.
    /// </summary>
    public enum VexaTRAXAdResult
    {
        VexaTRAXAdResultClicked = 0,
        VexaTRAXAdResultClosed = 1,
        VexaTRAXAdResultPlayComplete = 2,
        VexaTRAXAdResultPlayFailed = 3,
    }

    /// <summary>The account of a login or an account switch.</summary>
    public class UserInfo
    {
        // isFristLogin: spelled so by the script interface
        public string? plat, accessCode, accessToken, sdkUserId, userName, channelToken, extendParams, isFristLogin,
            serverMessage, token, uid;
    }

    /// <summary>The result of a successful payment.</summary>
    public class VexaUPaymentOrder
    {
        /// <summary>
        /// onPaySuccess fills plat, orderId and one of two pairs, depending on the platform. A
        /// field it does not read stays null, while a key it reads but does not find becomes "".
        /// </summary>
        public string? plat, orderId, orderAmount, currency, sdkOrderId, cpOrderId, extraParams, errorMsg;
    }

    /// <summary>
    /// The receiving end of the publisher SDK: one handler per answer message, each reading the
    /// message's JSON object and calling one of the eleven callbacks with a result and a text.
    /// </summary>
    public abstract class VexaTRAXListener : Behaviour
    {
        public abstract void trax_onInitCallBack(VexaTRAXResult result, string? msg);
        /// <summary>
        /// The handlers pass an account only with a success result; on cancel and failure userInfo
        /// is null and msg carries the reason.
        /// </summary>
        public abstract void trax_onLoginCallBack(VexaTRAXResult result, UserInfo? userInfo, string? msg);
        public abstract void trax_onSwitchAccountCallBack(VexaTRAXResult result, UserInfo? userInfo, string? msg);
        public abstract void trax_onLogoutCallBack(VexaTRAXResult result, string? msg);
        public abstract void trax_onExitCallBack(VexaTRAXResult result, string? msg);
        /// <summary>
        /// The reverse of the login callback's texts: a success brings the order and a null msg,
        /// while cancel and failure bring a null order and a msg.
        /// </summary>
        public abstract void trax_onPayCallBack(VexaTRAXResult result, VexaUPaymentOrder? payResult, string? msg);
        public abstract void trax_onLoginInvalid(string? msg);
        public abstract void trax_onProtocolAgree();
        /// <summary>
        /// The share, advertisement and OAID callbacks have empty bodies, so a listener may leave
        /// them out; the abstract ones above must be implemented.
        /// </summary>
        public virtual void trax_onShareCallBack(VexaTRAXResult result, string? msg) { }
        public virtual void trax_onAdCallBack(VexaTRAXAdResult result, string? msg) { }
        public virtual void trax_onGetOAIDResultAction(string? msg) { }

        // A handler that reads keys hands a malformed answer on as a failure: the failure answers with
        // their own text, the answers that carry an account or an order (which may hold tokens) with the
        // fault alone.
        public void onInitSuccess() => trax_onInitCallBack(VexaTRAXResult.VexaTRAXResultSuccess, "初始化成功");
        /// <summary>
        /// FailureText picks the text in three steps. {"msg":"no network"} gives "no network"; a
        /// JSON object without "msg" gives "", because Key does not return null; plain text such as
        /// "timeout" is handed on whole, after Read has logged it as not being a JSON object.
        /// </summary>
        public void onInitFailed(string msg) => trax_onInitCallBack(VexaTRAXResult.VexaTRAXResultFailed, FailureText("onInitFailed", msg));

        /// <summary>
        /// A success message counts as a success only if its text is a JSON object. The text "[]"
        /// ends as a failed login with a null account and the message "onLoginSuccess: the answer
        /// is not a JSON object (a JSON array)".
        /// </summary>
        public void onLoginSuccess(string msg)
        {
            if (Read("onLoginSuccess", msg, out var fault) is { } o) trax_onLoginCallBack(VexaTRAXResult.VexaTRAXResultSuccess, Account(o, full: true), "登陆成功");
            else trax_onLoginCallBack(VexaTRAXResult.VexaTRAXResultFailed, null, fault);
        }

        public void onLoginCancel() => trax_onLoginCallBack(VexaTRAXResult.VexaTRAXResultCancel, null, "取消登陆");
        public void onLoginFailed(string msg) => trax_onLoginCallBack(VexaTRAXResult.VexaTRAXResultFailed, null, FailureText("onLoginFailed", msg));
        public void onLogonInvalid(string msg) => trax_onLoginInvalid(FailureText("onLogonInvalid", msg));

        /// <summary>
        /// Works like onLoginSuccess, but full is false: for a platform other than "android" the
        /// account holds plat alone and its other fields stay null.
        /// </summary>
        public void onSwitchAccountSuccess(string msg)
        {
            if (Read("onSwitchAccountSuccess", msg, out var fault) is { } o) trax_onSwitchAccountCallBack(VexaTRAXResult.VexaTRAXResultSuccess, Account(o, full: false), "切换账号成功");
            else trax_onSwitchAccountCallBack(VexaTRAXResult.VexaTRAXResultFailed, null, fault);
        }

        // spelled so by the script interface
        public void onSwtichAccountFailed(string msg) => trax_onSwitchAccountCallBack(VexaTRAXResult.VexaTRAXResultFailed, null, FailureText("onSwtichAccountFailed", msg));
        public void onSwitchAccountCancel() => trax_onSwitchAccountCallBack(VexaTRAXResult.VexaTRAXResultCancel, null, "取消切换账号");
        public void onLogoutSuccess() => trax_onLogoutCallBack(VexaTRAXResult.VexaTRAXResultSuccess, "注销成功");
        public void onLogoutFailure(string msg) => trax_onLogoutCallBack(VexaTRAXResult.VexaTRAXResultFailed, FailureText("onLogoutFailure", msg));
        public void onExitSuccess() => trax_onExitCallBack(VexaTRAXResult.VexaTRAXResultSuccess, "退出成功");
        public void onExitFailure(string msg) => trax_onExitCallBack(VexaTRAXResult.VexaTRAXResultFailed, FailureText("onExitFailure", msg));

        public void onPaySuccess(string msg)
        {
            // A payment message that cannot be read is reported as failed with no order, so the
            // callback's success branch can rely on a non-null order.
            if (Read("onPaySuccess", msg, out var fault) is not { } o)
            {
                trax_onPayCallBack(VexaTRAXResult.VexaTRAXResultFailed, null, fault);
                return;
            }
            // plat decides which further keys are read: "android" takes cpOrderId and extraParams,
            // anything else, including a missing plat, takes orderAmount and currency.
            var order = new VexaUPaymentOrder { plat = o.Key("plat"), orderId = o.Key("orderId") };
            if (order.plat == "android") { order.cpOrderId = o.Key("cpOrderId"); order.extraParams = o.Key("extraParams"); }
            else { order.orderAmount = o.Key("orderAmount"); order.currency = o.Key("currency"); }
            trax_onPayCallBack(VexaTRAXResult.VexaTRAXResultSuccess, order, null);
        }

        public void onPayFailed(string msg) => trax_onPayCallBack(VexaTRAXResult.VexaTRAXResultFailed, null, FailureText("onPayFailed", msg));
        /// <summary>
        /// The text is ignored, so an empty or malformed cancel message still counts as a cancel
        /// and logs no parse error.
        /// </summary>
        public void onPayCancel(string msg) => trax_onPayCallBack(VexaTRAXResult.VexaTRAXResultCancel, null, "取消支付");

        public void onShareCancelAction(string msg)
        {
            // The callback's text is the share type here, not a message for the user. Text that is
            // not a JSON object changes the result from cancel to failed and is passed on raw.
            if (Read("onShareCancelAction", msg, out _) is { } o) trax_onShareCallBack(VexaTRAXResult.VexaTRAXResultCancel, o.Key("shareType"));
            else trax_onShareCallBack(VexaTRAXResult.VexaTRAXResultFailed, msg);
        }

        public void onShareFailedAction(string msg) => trax_onShareCallBack(VexaTRAXResult.VexaTRAXResultFailed, FailureText("onShareFailedAction", msg));
        // spelled so by the script interface
        public void onShareSuccessdAction(string msg) => trax_onShareCallBack(VexaTRAXResult.VexaTRAXResultSuccess, "分享成功");
        public void onClickProtocol(string msg) => trax_onProtocolAgree();
        public void onAdClickedAction(string msg) => trax_onAdCallBack(VexaTRAXAdResult.VexaTRAXAdResultClicked, "视频点击回调");
        public void onAdClosedAction(string msg) => trax_onAdCallBack(VexaTRAXAdResult.VexaTRAXAdResultClosed, "视频关闭回调");
        public void onAdPlayCompleteAction(string msg) => trax_onAdCallBack(VexaTRAXAdResult.VexaTRAXAdResultPlayComplete, "视频播放完成回调");
        public void onAdPlayFailedAction(string msg) => trax_onAdCallBack(VexaTRAXAdResult.VexaTRAXAdResultPlayFailed, FailureText("onAdPlayFailedAction", msg));

        // An OAID answer has no failure form: a malformed one gives no identifier ("").
        public void onGetOAIDResultAction(string msg) => trax_onGetOAIDResultAction(Read("onGetOAIDResultAction", msg, out _)?.Key("oaid") ?? "");

        /// <summary>A failure answer's text: its "msg", or the whole text when it holds no JSON object.</summary>
        static string FailureText(string message, string? text) => Read(message, text, out _)?.Key("msg") ?? text ?? "";

        /// <summary>The account record: the android keys, or the other platforms' four (only <c>plat</c> for a switch).</summary>
        static UserInfo Account(AnswerObject o, bool full)
        {
            var info = new UserInfo { plat = o.Key("plat") };
            // The comparison is exact, so "Android" or an absent plat takes the other branch.
            if (info.plat == "android")
            {
                info.channelToken = o.Key("channelToken");
                info.extendParams = o.Key("extendParams");
                info.isFristLogin = o.Key("isFristLogin");
                info.serverMessage = o.Key("serverMessage");
                info.token = o.Key("token");
                info.uid = o.Key("uid");
                info.userName = o.Key("userName");
            }
            else if (full)
            {
                info.accessCode = o.Key("accessCode");
                info.accessToken = o.Key("accessToken");
                // These two keys are lower-case in the JSON, unlike the fields they fill. Key
                // lookup is case-sensitive, so changing "sdkuserid" to match the field name would
                // yield "".
                info.sdkUserId = o.Key("sdkuserid");
                info.userName = o.Key("username");
            }
            return info;
        }

        /// <summary>
        /// The message's JSON object, or null with the fault when the text holds none; the fault is
        /// logged as an error in one line naming the message (never its text, which may carry tokens).
        /// </summary>
        static AnswerObject? Read(string message, string? text, out string fault)
        {
            // why is set whenever o is null, which lets the fault line below always give a reason.
            // On success the caller gets "" as the fault, not null.
            var o = AnswerObject.Parse(text, out string? why);
            fault = "";
            if (o is null)
            {
                fault = message + ": the answer is not a JSON object (" + why + ")";
                Host.ConsoleError("[sdk] " + fault + ", handed on as a failure");
            }
            return o;
        }
    }

    /// <summary>One answer's JSON object; a key reads as its text (numbers and booleans as written), absent keys and nested values as "".</summary>
    internal sealed class AnswerObject
    {
        readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

        /// <summary>
        /// The result is not null, but an absent key, a JSON null, a nested object and an empty
        /// string all read as "" and cannot be told apart.
        /// </summary>
        public string Key(string key) => _values.TryGetValue(key, out var v) ? v : "";

        /// <summary>The answer's object, or null with the reason (an empty text, another JSON value, or text the reader refuses).</summary>
        public static AnswerObject? Parse(string? text, out string? fault)
        {
            fault = null;
            // Checked before parsing because JsonDocument.Parse throws on both null and "", and
            // this gives a clearer reason than the exception's text.
            if (string.IsNullOrEmpty(text))
            {
                fault = "an empty text";
                return null;
            }
            try
            {
                // The document is disposed on return, which is fine for the result because the
                // loop stores strings and no JsonElement.
                using var doc = JsonDocument.Parse(text);
                // EnumerateObject throws on any other kind of value. The text "null" gives the
                // fault "a JSON null" and "[1]" gives "a JSON array".
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    fault = "a JSON " + doc.RootElement.ValueKind.ToString().ToLowerInvariant();
                    return null;
                }
                var o = new AnswerObject();
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    // Assigning through the indexer lets the last of several equal keys win, where
                    // Add would throw: {"a":1,"a":2} reads as "2". Raw text keeps a number's form,
                    // so 1.50 stays "1.50" and is not changed by culture or rounding.
                    o._values[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString() ?? "",
                        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                        _ => "",
                    };
                }
                return o;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                // A lone surrogate in a string is refused when the string is read, not when it is parsed.
                fault = e.Message;
                // The partly filled object is dropped, so one unreadable string rejects the whole
                // answer and not just its own key.
                return null;
            }
        }
    }
}

/// <summary>The game's publisher SDK receiver: raises the SDK events, logs, and shows a toast when initialisation fails.</summary>
public class VexaCallFromSDK : VexaTRAXListener
{
    public static VexaCallFromSDK? Instance { get; private set; }

    /// <summary>
    /// A static constructor runs once per process, before the class is first used, so the reset
    /// handler is subscribed once however many receivers are created.
    /// </summary>
    static VexaCallFromSDK() => EngineLoop.ResetHandlers += ResetForTests;

    const string Sdk = "[sdk] ";

    protected internal override void Awake()
    {
        // TakeOver receives the previous holder and this object, and what it returns becomes
        // Instance. This comes before setListener, so Instance is already set when the SDK learns
        // of its listener.
        Instance = Receivers.TakeOver(Instance, this);
        FoundationLog.Info("VexaCallFromSDK Awake");
        VexaTRAX.getInstance().setListener(this);
    }

    /// <summary>
    /// Both outcomes raise the same event, with true or false, so whoever waits for initialisation
    /// hears of a failure too. The toast comes before the failure event.
    /// </summary>
    public override void trax_onInitCallBack(VexaTRAXResult result, string? msg)
    {
        if (result == VexaTRAXResult.VexaTRAXResultSuccess)
        {
            SDKEvent.DispatchInitFinishedEvent(true);
            Host.ConsoleLog(Sdk + "trax_onInitCallBack msg: " + msg);
            return;
        }
        Global.systemUtils.Toast("VexaSdk initialization failed " + msg);
        SDKEvent.DispatchInitFinishedEvent(false);
    }

    /// <summary>
    /// A cancelled login is only logged and raises no event, so code waiting for the login event
    /// gets nothing in that case.
    /// </summary>
    public override void trax_onLoginCallBack(VexaTRAXResult result, UserInfo? userInfo, string? msg)
    {
        switch (result)
        {
            case VexaTRAXResult.VexaTRAXResultSuccess:
                SDKEvent.DispatchLoginFinishedEvent(true, userInfo!, msg!);
                Host.ConsoleLog(Sdk + "trax_onLoginCallBack msg: " + msg);
                break;
            case VexaTRAXResult.VexaTRAXResultCancel:
                Host.ConsoleLog(Sdk + "trax_onLoginCallBack msg: " + msg);
                break;
            case VexaTRAXResult.VexaTRAXResultFailed:
                // userInfo is null for the failures the base handlers report; the "!" only quiets
                // the compiler. Subscribers must test the flag before they touch the account.
                SDKEvent.DispatchLoginFinishedEvent(false, userInfo!, msg!);
                Host.ConsoleError(Sdk + "trax_onLoginCallBack msg: " + msg);
                break;
        }
    }

    /// <summary>
    /// Unlike a login, a failed switch raises no event: it is logged as an error, and the event is
    /// raised with true alone.
    /// </summary>
    public override void trax_onSwitchAccountCallBack(VexaTRAXResult result, UserInfo? userInfo, string? msg)
    {
        switch (result)
        {
            case VexaTRAXResult.VexaTRAXResultSuccess:
                SDKEvent.DispatchSwitchAccountEvent(true, userInfo!);
                Host.ConsoleLog(Sdk + "trax_onSwitchAccountCallBack msg: " + msg);
                break;
            case VexaTRAXResult.VexaTRAXResultCancel:
                Host.ConsoleLog(Sdk + "trax_onSwitchAccountCallBack msg: " + msg);
                break;
            case VexaTRAXResult.VexaTRAXResultFailed:
                Host.ConsoleError(Sdk + "trax_onSwitchAccountCallBack msg: " + msg);
                break;
        }
    }

    public override void trax_onLogoutCallBack(VexaTRAXResult result, string? msg)
    {
        if (result == VexaTRAXResult.VexaTRAXResultSuccess)
        {
            SDKEvent.DispatchLogoutEvent();
            Host.ConsoleLog(Sdk + "onVexaTraxLogoutSuccess ");
        }
        else Host.ConsoleError(Sdk + "onVexaTraxLogoutFailed msg: " + msg);
    }

    public override void trax_onExitCallBack(VexaTRAXResult result, string? msg)
    {
        if (result == VexaTRAXResult.VexaTRAXResultSuccess)
        {
            // Logged before the event, the other way round from logout, so the line is written
            // whatever the event's subscribers do.
            Host.ConsoleLog(Sdk + "onVexaTraxExitSuccess");
            SDKEvent.DispatchExitEvent();
        }
        else Host.ConsoleError(Sdk + "onVexaTraxExitFailedmsg: " + msg);
    }

    /// <summary>
    /// The event is raised for a success alone. A cancel, a failure or a success message that could
    /// not be read leaves just a log line, so game code cannot learn of them through this event.
    /// </summary>
    public override void trax_onPayCallBack(VexaTRAXResult result, VexaUPaymentOrder? payResult, string? msg)
    {
        switch (result)
        {
            case VexaTRAXResult.VexaTRAXResultSuccess: SDKEvent.DispatchPayResultEvent(true, payResult!); break;
            case VexaTRAXResult.VexaTRAXResultCancel: Host.ConsoleLog(Sdk + "onVexaTraxPayCancel msg: " + msg); break;
            case VexaTRAXResult.VexaTRAXResultFailed: Host.ConsoleError(Sdk + "onVexaTraxPayFailed msg: " + msg); break;
        }
    }

    public override void trax_onLoginInvalid(string? msg)
    {
        SDKEvent.DispatchLoginInvalidEvent();
        Host.ConsoleLog(Sdk + "onVexaTraxLoginInvalid msg: " + msg);
    }

    /// <summary>
    /// Protocol consent needs this empty body because the base declares it abstract. The three
    /// overrides after it have empty bases as well, so share, advertisement and OAID answers have
    /// no effect in this class.
    /// </summary>
    public override void trax_onProtocolAgree() { }
    public override void trax_onShareCallBack(VexaTRAXResult result, string? msg) { }
    public override void trax_onAdCallBack(VexaTRAXAdResult result, string? msg) { }
    public override void trax_onGetOAIDResultAction(string? msg) { }

    /// <summary>
    /// Subscribed to EngineLoop.ResetHandlers by the static constructor. With Instance cleared, the
    /// next Awake hands TakeOver null and not a receiver left from an earlier test.
    /// </summary>
    internal static void ResetForTests() => Instance = null;
}
