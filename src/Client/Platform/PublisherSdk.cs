/*
 * Carries calls to Java methods on the current Android activity: free calls by name through
 * PhoneBridge, and the publisher SDK's operations. An SDK call passes from VexaTRAX to
 * VexaTRAXImp, which logs, answers locally or forwards, and then to VexaTRAXAndroidSupport, whose
 * Send makes the Java call. Each of the three is a singleton made on first use and dropped when
 * EngineLoop.ResetHandlers runs. The last one takes the activity as it is made, so an activity has
 * to exist before the first forwarded call. The small data classes hold what callers fill in; the
 * sending methods fix the argument order.
 */
using Client.Platform;

namespace Client.Platform
{
    /// <summary>Calls on the phone's current activity, and those that reached it as the recording Java side kept them.</summary>
    public static class PhoneBridge
    {
        /// <summary>
        /// Builds a new array at each read, so a list already taken does not grow with later calls.
        /// Without a recording Java side the list is empty. SDK calls on the activity go through
        /// the same JavaSide.Current.Call, and the filter goes by target and method name, not by
        /// who called.
        /// </summary>
        public static IReadOnlyList<(string Method, object?[] Args)> Calls =>
            JavaSide.Recording?.Calls.Where(c => c.Target == JavaSide.PlayerClass && !c.Method.StartsWith('.'))
                .Select(c => (c.Method, c.Values)).ToArray() ?? [];

        /// <summary>A void call of a method on the current activity (nothing when there is none).</summary>
        public static void Call(string method, params object?[] args)
        {
            // The activity is asked for at every call, unlike in the SDK bridge, which keeps the
            // one it found first. The fallback covers Call("x", null), where C# passes a null
            // array instead of an array holding one null.
            if (JavaSide.CurrentActivity() is { } activity)
                JavaSide.Current.Call(activity, method, JavaType.Void, Array.ConvertAll(args ?? [], JavaValue.Box));
        }

        /// <summary>
        /// Clears the recording only; this class caches no activity, so there is nothing else to
        /// drop.
        /// </summary>
        internal static void ResetForTests() => JavaSide.Recording?.ClearCalls();
    }
}

namespace vexatrax
{
    /// <summary>The publisher SDK's start record.</summary>
    public class VexaUProject
    {
        /// <summary>
        /// Both fields may stay null, as initWithVexaTRAX checks only the record itself. A null id
        /// is logged as empty text and still passed on to Java.
        /// </summary>
        public string? traxProductId;
        public string? traxProductKey;
    }

    /// <summary>What a share request carries.</summary>
    public class ShareInfo
    {
        /// <summary>
        /// The bridge's share method lists these eight fields one by one, so a field added here
        /// reaches Java only once it is added there too, in the position Java expects.
        /// </summary>
        public bool hasUi;
        public string? title;
        public string? content;
        public string? imgPath;
        public string? imgUrl;
        public string? url;
        public string? shareTo;
        public string? extenal;
    }

    /// <summary>The payment request the scripts fill for <c>pay</c>.</summary>
    public class VexaUPaymentParameters
    {
        /// <summary>
        /// These four go to Java ahead of the role arguments, and pay also writes each of them to
        /// the console.
        /// </summary>
        public string? goodsId;
        public string? extraParams;
        public string? cpOrder;
        public string? callbackUrl;
    }

    /// <summary>The role report; 19 of its fields travel with the role requests and the payment.</summary>
    public class VexaKMRGameRoleInfo
    {
        /// <summary>
        /// Seven of this group are sent: serverId, serverName, roleId, roleName, level, vipLevel
        /// and sumPay. The others are held here but are not part of RoleArguments.
        /// </summary>
        public string? channelUserId, gameUserId, serverId, serverName, roleId, roleName, roleAvatar, level, vipLevel,
            // rankLeve2: spelled so by the script interface
            gold1, gold2, sumPay, levelExp, vipScore, rankLevel, rankExp, rankLeve2, rankExp2, cupCount1, cupCount2,
            totalKill, totalHead, avgKD, maxKD, maxCK, mainWeaponId, viceWeaponId, medalCount, teamId, teamName;
        /// <summary>
        /// Not among the role arguments, so setting it changes nothing in what Java receives.
        /// </summary>
        public bool floatHidden;
        public string? partyName, roleCreateTime;
        /// <summary>
        /// The only role arguments that are not strings; left unset they are sent as 0, where an
        /// unset text is null.
        /// </summary>
        public long balanceLevelOne, balanceLevelTwo;
        /// <summary>
        /// All eight are sent. With the two above, the two balances and the seven of the first
        /// group they make 8 + 2 + 2 + 7 = 19.
        /// </summary>
        public string? partyId, roleGender, rolePower, partyRoleId, partyRoleName, professionId, profession, friendList;

        /// <summary>The 19 role arguments in the order the Java side takes them.</summary>
        internal JavaValue[] RoleArguments() =>
        [
            JavaValue.Of(serverId), JavaValue.Of(serverName), JavaValue.Of(roleId), JavaValue.Of(roleName), JavaValue.Of(level),
            JavaValue.Of(vipLevel), JavaValue.Of(partyName), JavaValue.Of(roleCreateTime), JavaValue.Of(balanceLevelOne),
            JavaValue.Of(balanceLevelTwo), JavaValue.Of(sumPay), JavaValue.Of(partyId), JavaValue.Of(roleGender),
            JavaValue.Of(rolePower), JavaValue.Of(partyRoleId), JavaValue.Of(partyRoleName), JavaValue.Of(professionId),
            JavaValue.Of(profession), JavaValue.Of(friendList),
        ];
    }

    /// <summary>The publisher SDK's facade: forwards every operation to the implementation.</summary>
    public class VexaTRAX
    {
        /// <summary>
        /// The facade keeps no other state, so a reset costs nothing but the object itself.
        /// </summary>
        static VexaTRAX? _instance;

        /// <summary>
        /// Each of the three singleton classes subscribes its own reset when it is first used;
        /// resetting one does not by itself clear the others.
        /// </summary>
        static VexaTRAX() => Engine.EngineLoop.ResetHandlers += ResetForTests;

        public static VexaTRAX getInstance() => _instance ??= new VexaTRAX();

        /// <summary>
        /// Looked up at every call instead of being stored, so a facade reference held across a
        /// reset still reaches the current implementation.
        /// </summary>
        static VexaTRAXImp Imp => VexaTRAXImp.getInstance();

        public void setListener(VexaTRAXListener listener) => Imp.setListener(listener);
        public void initWithVexaTRAX(VexaUProject project) => Imp.initWithVexaTRAX(project);
        public void login() => Imp.login();
        public void enterGame(VexaKMRGameRoleInfo roleInfo) => Imp.enterGame(roleInfo);
        public void createNewRole(VexaKMRGameRoleInfo roleInfo) => Imp.createNewRole(roleInfo);
        public void roleLevelUp(VexaKMRGameRoleInfo roleInfo) => Imp.roleLevelUp(roleInfo);
        public void logout() => Imp.logout();
        public void pay(VexaUPaymentParameters paymentParametersData, VexaKMRGameRoleInfo roleInfo) => Imp.pay(paymentParametersData, roleInfo);
        /// <summary>
        /// The parameter called exit is the extra text handed on to Java, not a request to leave.
        /// </summary>
        public void showScanViewWithExt(string exit) => Imp.showScanViewWithExt(exit);
        public void cpKickOffCallBackWithResult(string result) => Imp.cpKickOffCallBackWithResult(result);
        public string? getProtocolResult() => Imp.getProtocolResult();
        public void setAgreeProtocol() => Imp.setAgreeProtocol();
        public void share(ShareInfo shareInfo) => Imp.share(shareInfo);
        /// <summary>
        /// This and the next three getters are answered by the implementation with an empty string,
        /// without asking Java.
        /// </summary>
        public string getUserName() => Imp.getUserName();
        public string getUserId() => Imp.getUserId();
        public string getSdkId() => Imp.getSdkId();
        public string getDeviceNum() => Imp.getDeviceNum();
        // spelled so by the script interface
        public void logoutAndSowLoginView() => Imp.logoutAndSowLoginView();
        /// <summary>
        /// Ends in an empty method of the implementation, as do logoutAndSowLoginView and
        /// postSplashScreenEndSuccess; Java is not called.
        /// </summary>
        public void showUserCenter() => Imp.showUserCenter();
        public void postSplashScreenEndSuccess() => Imp.postSplashScreenEndSuccess();
        public int getChannelId() => Imp.getChannelId();
        public string? getChannelName() => Imp.getChannelName();
        public string? getChannelSdkVersionName() => Imp.getChannelSdkVersionName();
        public bool isChannelHasExitDialog() => Imp.isChannelHasExitDialog();
        public string? getProjectId() => Imp.getProjectId();
        public string? getCustomParams(string key) => Imp.getCustomParams(key);
        public bool callExtendApi(int extendType) => Imp.callExtendApi(extendType);
        public void getOAID() => Imp.getOAID();
        /// <summary>
        /// Asks the Java side to handle the exit; unlike SDKWindowsProxy.exit, it does not stop the
        /// engine loop here.
        /// </summary>
        public void exit() => Imp.exit();
        public void showAdBanner(string bannerID) => Imp.showAdBanner(bannerID);
        // spelled so by the script interface
        public void showAdInterstialBanner(string interstialBannerID) => Imp.showAdInterstialBanner(interstialBannerID);
        public void showAdVideo(string videoID) => Imp.showAdVideo(videoID);
        public void hideAdBanner() => Imp.hideAdBanner();

        internal static void ResetForTests() => _instance = null;
    }

    /// <summary>The publisher SDK's implementation: request log lines, local answers, and the Android bridge for the rest.</summary>
    public class VexaTRAXImp
    {
        /// <summary>
        /// Null until getInstance makes it. Reading the field directly can give null, so callers go
        /// through getInstance.
        /// </summary>
        public static VexaTRAXImp? _instance;

        static VexaTRAXImp() => Engine.EngineLoop.ResetHandlers += ResetForTests;

        public static VexaTRAXImp getInstance() => _instance ??= new VexaTRAXImp();

        /// <summary>
        /// Fetched per use, so after a reset the next operation gets a new bridge and with it the
        /// activity current at that time.
        /// </summary>
        static VexaTRAXAndroidSupport Bridge => VexaTRAXAndroidSupport.getInstance();

        /// <summary>
        /// Null is logged as empty text. Line("goodsId", "g1") writes " ===========&gt; goodsId :g1
        /// &lt;=========".
        /// </summary>
        static void Line(string label, string? value) => Host.ConsoleLog(" ===========> " + label + " :" + (value ?? "") + " <=========");

        public void setListener(VexaTRAXListener listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            // Java gets just the name the scene object has now, not the listener; renaming the
            // object later is not reported to Java.
            Bridge.setListener(listener.SceneObject.Name);
        }

        /// <summary>Logs the product id and the key's label (never the key), then starts the SDK.</summary>
        public void initWithVexaTRAX(VexaUProject project)
        {
            // Checked before the first log line, so a null record fails with nothing logged or
            // sent.
            ArgumentNullException.ThrowIfNull(project);
            Line("traxProductId", project.traxProductId);
            Host.ConsoleLog(" ===========> traxProductKey : <=========");
            Bridge.requestTraxInit(project.traxProductId, project.traxProductKey);
        }

        /// <summary>
        /// Returns as soon as the request is sent and carries no result; the same holds for logout
        /// and the role reports.
        /// </summary>
        public void login() => Bridge.requestTraxEnterLoginView();
        public void enterGame(VexaKMRGameRoleInfo roleInfo) => Bridge.requestTraxEnterGame(roleInfo);
        public void createNewRole(VexaKMRGameRoleInfo roleInfo) => Bridge.requestTraxCreateRole(roleInfo);
        public void roleLevelUp(VexaKMRGameRoleInfo roleInfo) => Bridge.requestTraxLevelUp(roleInfo);
        public void logout() => Bridge.requestTraxLogout();
        public string getUserName() => "";
        public string getUserId() => "";
        public string getSdkId() => "";
        public string getDeviceNum() => "";
        public int getChannelId() => Bridge.requestTraxGetChannelId();
        public string? getChannelName() => Bridge.requestTraxGetChannelName();
        public string? getChannelSdkVersionName() => Bridge.requestTraxGetChannelSdkVersionName();
        public bool isChannelHasExitDialog() => Bridge.requestTraxisChannelHasExitDialog();
        public string? getProjectId() => Bridge.requestTraxGetProjectId();
        public string? getCustomParams(string key) => Bridge.requestTraxGetCustomParams(key);
        public bool callExtendApi(int extendType) => Bridge.requestTraxcallExtendApi(extendType);
        public void getOAID() => Bridge.requestTraxGetOAID();

        public void pay(VexaUPaymentParameters paymentParametersData, VexaKMRGameRoleInfo roleInfo)
        {
            ArgumentNullException.ThrowIfNull(paymentParametersData);
            // The bridge checks the role again, but only after the four lines below; checking here
            // keeps a failing payment from being logged as if it had been requested.
            ArgumentNullException.ThrowIfNull(roleInfo);
            Line("goodsId", paymentParametersData.goodsId);
            Line("extraParams", paymentParametersData.extraParams);
            Line("cpOrder", paymentParametersData.cpOrder);
            Line("callbackUrl", paymentParametersData.callbackUrl);
            // The role comes first here and the payment second, the reverse of this method's own
            // parameters; in the Java call the payment fields lead again.
            Bridge.requestTraxPay(roleInfo, paymentParametersData);
        }

        public void showScanViewWithExt(string exit) => Bridge.showScanViewWithExt(exit);
        public void cpKickOffCallBackWithResult(string result) => Bridge.requestTraxNotifyKickResult(result);
        // spelled so by the script interface
        public void logoutAndSowLoginView() { }
        public void showUserCenter() { }
        /// <summary>
        /// Has no counterpart in the facade, and neither does roleLoginWithGameRoleInfo; both are
        /// reached on this class only.
        /// </summary>
        public void cleanUserEntities() { }
        public void roleLoginWithGameRoleInfo(VexaKMRGameRoleInfo roleInfo) { }
        public void postSplashScreenEndSuccess() { }
        public void exit() => Bridge.requestTraxExit();
        public void share(ShareInfo shareInfo) => Bridge.share(shareInfo);
        public string? getProtocolResult() => Bridge.getProtocolResult();
        public void setAgreeProtocol() => Bridge.setAgreeProtocol();
        public void showAdBanner(string bannerID) => Bridge.showAdBanner(bannerID);
        // spelled so by the script interface
        public void showAdInterstialBanner(string interstialBannerID) => Bridge.showAdInterstialBanner(interstialBannerID);
        public void showAdVideo(string videoID) => Bridge.showAdVideo(videoID);
        public void hideAdBanner() => Bridge.hideAdBanner();

        internal static void ResetForTests() => _instance = null;
    }

    /// <summary>
    /// The publisher SDK's Android bridge: each operation calls one Java method by name on the
    /// current activity, which it takes once from the engine's player class. Without an activity
    /// nothing is sent and value requests answer their defaults.
    /// </summary>
    public class VexaTRAXAndroidSupport
    {
        /// <summary>
        /// Clearing this is what lets a different activity be picked up, because ao is fixed for
        /// the lifetime of the object.
        /// </summary>
        static VexaTRAXAndroidSupport? instance;

        static VexaTRAXAndroidSupport() => Engine.EngineLoop.ResetHandlers += ResetForTests;
        /// <summary>
        /// Null when there was no activity at construction; it stays null until a reset leads to a
        /// new object.
        /// </summary>
        readonly JavaObject? ao;

        /// <summary>
        /// Private, so getInstance is the one way in and the activity is looked up once per
        /// instance.
        /// </summary>
        VexaTRAXAndroidSupport() => ao = JavaSide.CurrentActivity();

        public static VexaTRAXAndroidSupport getInstance() => instance ??= new VexaTRAXAndroidSupport();

        /// <summary>
        /// Every SDK call to Java passes here. A missing activity gives null without a log line,
        /// and the typed callers turn that null into their own default.
        /// </summary>
        object? Send(string method, JavaType result, params JavaValue[] args) =>
            ao is null ? null : JavaSide.Current.Call(ao, method, result, args);

        void Void(string method, params JavaValue[] args) => Send(method, JavaType.Void, args);
        /// <summary>
        /// Null can mean no activity, a null from Java or an answer that is not a string.
        /// </summary>
        string? Text(string method, params JavaValue[] args) => Send(method, JavaType.String, args) as string;

        public void setListener(string gameObjectName)
        {
            Host.ConsoleLog("gameObject is " + gameObjectName);
            // Send would skip the call anyway; the test is here to report the problem, since
            // without a registered listener name the failure would otherwise go unnoticed.
            if (ao is null)
            {
                Host.ConsoleError("setListener error, current activity is null");
                return;
            }
            Void("requestTRXSetListener", JavaValue.Of(gameObjectName));
        }

        /// <summary>
        /// The string is the name Java is asked for and is independent of the C# method name, so
        /// renaming the C# method must leave the string alone.
        /// </summary>
        public void requestTraxInit(string? productId, string? productKey) =>
            Void("requestTraxInit", JavaValue.Of(productId), JavaValue.Of(productKey));

        public void requestTraxEnterLoginView() => Void("requestTraxEnterLoginView");

        /// <summary>
        /// The three role reports send the same 19 arguments and differ only in the Java method
        /// name.
        /// </summary>
        public void requestTraxEnterGame(VexaKMRGameRoleInfo roleInfo) => Void("requestTraxEnterGame", Role(roleInfo));
        public void requestTraxCreateRole(VexaKMRGameRoleInfo roleInfo) => Void("requestTraxCreateRole", Role(roleInfo));
        public void requestTraxLevelUp(VexaKMRGameRoleInfo roleInfo) => Void("requestTraxLevelUp", Role(roleInfo));
        public void requestTraxLogout() => Void("requestTraxLogout");
        public void requestTraxExit() => Void("requestTraxExit");

        /// <summary>The four payment fields, then the 19 role arguments.</summary>
        public void requestTraxPay(VexaKMRGameRoleInfo roleInfo, VexaUPaymentParameters paymentParameters)
        {
            ArgumentNullException.ThrowIfNull(paymentParameters);
            // Gives 4 + 19 = 23 arguments, with serverId fifth. Java takes them by position, so a
            // change in RoleArguments shifts this call as well as the three role reports.
            JavaValue[] args =
            [
                JavaValue.Of(paymentParameters.goodsId), JavaValue.Of(paymentParameters.extraParams),
                JavaValue.Of(paymentParameters.cpOrder), JavaValue.Of(paymentParameters.callbackUrl),
                .. Role(roleInfo),
            ];
            Void("requestTraxPay", args);
        }

        public void requestTraxNotifyKickResult(string result) => Void("requestTraxNotifyKickResult", JavaValue.Of(result));
        /// <summary>
        /// An example of differing names: the Java method is requestTraxScanViewWithExtra.
        /// </summary>
        public void showScanViewWithExt(string extra) => Void("requestTraxScanViewWithExtra", JavaValue.Of(extra));

        public void share(ShareInfo shareInfo)
        {
            ArgumentNullException.ThrowIfNull(shareInfo);
            // Eight arguments by position: first the flag as a Boolean, then seven texts, any of
            // which may be null.
            Void("requestShare", JavaValue.Of(shareInfo.hasUi), JavaValue.Of(shareInfo.title), JavaValue.Of(shareInfo.content),
                JavaValue.Of(shareInfo.imgPath), JavaValue.Of(shareInfo.imgUrl), JavaValue.Of(shareInfo.url),
                JavaValue.Of(shareInfo.shareTo), JavaValue.Of(shareInfo.extenal));
        }

        public string? getProtocolResult() => Text("requestTraxGetProtocolResult");
        public void setAgreeProtocol() => Void("requestTraxSetAgreeProtocol");
        public void showAdBanner(string bannerID) => Void("requestShowAdBanner", JavaValue.Of(bannerID));
        // spelled so by the script interface
        public void showAdInterstialBanner(string interstialBannerID) => Void("requestShowAdInterstialBanner", JavaValue.Of(interstialBannerID));
        public void showAdVideo(string videoID) => Void("requestShowAdVideo", JavaValue.Of(videoID));
        public void hideAdBanner() => Void("requestHideAdBanner");
        /// <summary>
        /// Only a boxed int is accepted: null, or a boxed long such as 5L, gives 0, so 0 does not
        /// prove that the channel answered.
        /// </summary>
        public int requestTraxGetChannelId() => Send("requestTraxGetChannelId", JavaType.Int) as int? ?? 0;
        public string? requestTraxGetChannelName() => Text("requestTraxGetChannelName");
        public string? requestTraxGetChannelSdkVersionName() => Text("requestTraxGetChannelSdkVersionName");
        /// <summary>
        /// False covers both a real no and a missing activity or answer.
        /// </summary>
        public bool requestTraxisChannelHasExitDialog() => Send("requestTraxisChannelHasExitDialog", JavaType.Boolean) as bool? ?? false;
        public string? requestTraxGetProjectId() => Text("requestTraxGetProjectId");
        public string? requestTraxGetCustomParams(string key) => Text("requestTraxGetCustomParams", JavaValue.Of(key));
        /// <summary>
        /// The number is passed to Java unchanged and unchecked; false can again mean that nothing
        /// was sent.
        /// </summary>
        public bool requestTraxcallExtendApi(int extendType) => Send("requestTraxcallExtendApi", JavaType.Boolean, JavaValue.Of(extendType)) as bool? ?? false;
        /// <summary>
        /// The id is not returned from this call, which only places the request.
        /// </summary>
        public void requestTraxGetOAID() => Void("requestTraxGetOAID");

        /// <summary>
        /// Runs while the arguments are being built, before Send looks at the activity, so a null
        /// role throws even where nothing would be sent.
        /// </summary>
        static JavaValue[] Role(VexaKMRGameRoleInfo roleInfo)
        {
            ArgumentNullException.ThrowIfNull(roleInfo);
            return roleInfo.RoleArguments();
        }

        /// <summary>
        /// The next getInstance builds a new bridge and asks for the current activity again.
        /// </summary>
        internal static void ResetForTests() => instance = null;
    }
}
