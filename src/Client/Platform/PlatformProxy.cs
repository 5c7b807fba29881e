/*
 * Answers platform requests such as login, toasts, file work, WeChat sharing and device facts
 * through one replaceable object. Callers read SDKProxy.Instance, which builds the Android proxy
 * on first use unless another was set. Its overrides go mostly through two call overloads, which
 * fetch the Java bridge lazily, box the arguments and name the Java method; without a bridge they
 * answer a default. The Windows proxy works locally and delivers login and version results as
 * engine messages, not return values. Shared state is the static instance and the bridge object
 * cached inside the Android proxy, both dropped when EngineLoop.ResetHandlers runs.
 */
using System.Globalization;
using System.Text.Json;
using Client.Foundation;
using Client.Platform;
using Engine;

/// <summary>The kind of a role report.</summary>
public enum SdkLogType { LoginFinish = 0, SelectServer = 1, CreateRole = 2, EnterGame = 3, RoleLevelUp = 4 }

/// <summary>The result of <see cref="SDKProxy.getNetworkStatus"/>.</summary>
public enum CheckNetworkStatusResult { NO_CONTEXT = 0, NO_NETWORK = 1, NO_WIFI = 2, WIFI = 3 }

/// <summary>
/// The platform proxy: the one object through which the shell and the scripts ask the platform
/// side for what the engine does not give. The base answers fixed values; the Android proxy
/// forwards to the Java bridge; the desktop proxy simulates; the iOS proxy is the base.
/// </summary>
public class SDKProxy
{
#pragma warning disable CS8981 // the scripts know the type by this name
    /// <summary>
    /// Type of the two button handlers of showConfirm. No proxy here invokes or stores one, so a
    /// caller must not wait for a handler to run.
    /// </summary>
    public delegate void callback();
#pragma warning restore CS8981

    /// <summary>
    /// Null until the first read of Instance, and again after a reset; the next read then builds a
    /// new proxy.
    /// </summary>
    static SDKProxy? _instance;

    /// <summary>
    /// A static constructor runs once per process, so the reset is subscribed once however many
    /// proxies are made.
    /// </summary>
    static SDKProxy() => EngineLoop.ResetHandlers += ResetForTests;

    /// <summary>The process-wide proxy, always the Android one, made on first use.</summary>
    public static SDKProxy Instance
    {
        // Building the proxy makes no Java call: the constructor stores only the bridge's class
        // name, and the bridge itself is fetched at the first forwarded call.
        get => _instance ??= new SDKAndroidProxy();
        // Puts another proxy, such as SDKWindowsProxy, in place; it stays until it is replaced or
        // the reset clears it.
        internal set => _instance = value;
    }

    /// <summary>
    /// The text says that a subclass has to override this. It prefixes the base's log line and
    /// exception, so it also appears for the iOS proxy, which overrides nothing.
    /// </summary>
    public virtual string platformName => "需要子类覆盖";

    public virtual bool isSDKEnabled() => false;
    /// <summary>
    /// The Android proxy overrides isSDKEnabled but neither this nor getPlatformTag, so these
    /// values hold for it too.
    /// </summary>
    public virtual string getPlatformId() => "1";
    public virtual string getPlatformTag() => "7351";
    /// <summary>
    /// Like login, this returns nothing: the desktop proxy overrides both and answers with an
    /// engine message.
    /// </summary>
    public virtual void checkAppVersion() { }
    public virtual void login() { }
    public virtual void log(SdkLogType type, string suid, string roleId, string roleName, string roleLevel, string serverId, string serverName) { }
    public virtual void pay(string money, string callbackInfo, string suid, string serverId, string serverName, string roleName, string roleId, string roleLevel) { }
    public virtual void showAssistant() { }
    public virtual void closeAssistant() { }
    public virtual void exit() { }
    public virtual void setDefaultCallbackGameObj(string gameObj) { }
    public virtual void Toast(string msg) { }

    /// <summary>Calls a platform method without result; the base has none and logs it.</summary>
    protected virtual void call(string funname, params object?[] args) => FoundationLog.Info(platformName + "：未实现调用" + funname);

    /// <summary>Calls a platform method with a result; the base has none.</summary>
    protected virtual T call<T>(string funname, params object?[] args) =>
        throw new NotImplementedException(platformName + "：未实现调用" + funname);

    /// <summary>
    /// Does nothing, also on Android, which has no override; the desktop proxy logs the title and
    /// the message instead.
    /// </summary>
    public virtual void showConfirm(string title, string msg, string okLabel, string cancelLabel, callback okCallback, callback? cancelCallback = null) { }

    /// <summary>The confirm dialog's answer; no dialog is ever open, so nothing happens.</summary>
    public virtual void callback_showConfirm(string data) { }

    /// <summary>
    /// The Android proxy inherits this and the two version values, so they are constants there and
    /// are not asked from Java.
    /// </summary>
    public virtual string getPackageName() => "android";
    public virtual string getVersionCode() => "9999";
    public virtual string getVersionName() => "9.0.0";

    /// <summary>The platform's network status number; an answer that is not a decimal number is an error.</summary>
    public virtual CheckNetworkStatusResult getNetworkStatus()
    {
        // Dispatches to the subclass's call: the base version throws NotImplementedException,
        // while the Android one gives null when there is no bridge or the answer is not a string.
        var text = call<string>("getNetworkStatus");
        // Only an optional leading sign and digits pass, whatever the device's culture: "3"
        // parses, while " 3", "3.0", an empty text and null end in the exception.
        if (text is null || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new FormatException("getNetworkStatus: the platform's answer is not a decimal number");
        // The cast checks no range: "3" becomes WIFI, but "7" becomes a value without a name, so a
        // switch over the result needs a default branch.
        return (CheckNetworkStatusResult)n;
    }

    public virtual void copyFile(string oldPath, string newPath) { }
    public virtual void deleteFile(string filePath) { }
    /// <summary>
    /// Null stands for no content; the Android proxy also gives null when the bridge is missing or
    /// answers something other than bytes.
    /// </summary>
    public virtual byte[]? readFromFile(string filePath) => null;
    public virtual void initHostParams(string objName, string wxLoginOKName, string wxLoginErrorName, string sendToWxResultName,
        string takePickActivityName, string takePhotoActivityName, string takePhotoResultName, string OnGetCopyString) { }
    public virtual void RegisterAppWechat() { }
    /// <summary>
    /// Together with getNetworkStatus and IsFacebookExisted this goes through call, so where call
    /// is not overridden it throws NotImplementedException, while neighbouring operations return a
    /// quiet default.
    /// </summary>
    public virtual bool IsWechatInstalled() => call<bool>("IsWechatInstalled");
    public virtual void WeChatLogin() { }
    public virtual int shareWebPageToWeChat(string url, string title, string description, int scene, string thumbPath, int width, int height, bool crop) => 0;
    public virtual int shareTextToWeChat(string text, int scene) => 0;
    public virtual int shareImageToWeChat(string text, int scene, string imagePath, int width, int height, bool crop) => 0;
    public virtual void RegisterAppFacebook() { }
    public virtual void FacebookLogin() { }
    public virtual bool IsFacebookExisted() => call<bool>("IsFacebookExisted");
    public virtual void SetHasForceUpdate(bool isHas) { }
    /// <summary>
    /// A separate overload without a message; the Android and desktop overrides replace only the
    /// one that takes a text.
    /// </summary>
    public virtual void Toast() { }
    public virtual string GetUDID() => "";
    public virtual int GetBattery() => 0;

    /// <summary>
    /// Independent of getNetworkStatus: this returns a plain int without parsing or an enum, and
    /// the Android proxy asks a different Java method for it.
    /// </summary>
    public virtual int GetNetWorkState()
    {
        FoundationLog.Info("GetNetWorkState sdk proxy");
        return 0;
    }

    public virtual void CopyString(string str) { }
    public virtual void GetCopyString() { }
    public virtual void InstallApk(string apkFullPath) { }
    public virtual string GetSystemVersion() => "";
    public virtual string GetSystemModel() => "";
    public virtual string GetDeviceBrand() => "";
    public virtual void TakePhoto(string imagePath, int width, int height, float quality, int degree) { }
    public virtual void TakePick(string imagePath, int width, int height, float quality, int degree) { }
    public virtual string GetLaunchArgs() => "";
    public virtual bool dumpUUIDToExternalStorage() => false;
    public virtual bool readUUIDFromExternalStorage() => false;
    public virtual void clearUDID() { }
    public virtual bool LaunchApp(string marketPackageName, string url) => false;

    /// <summary>
    /// Dropping the proxy also drops the bridge object it cached, so the next user of Instance
    /// looks the bridge up afresh.
    /// </summary>
    internal static void ResetForTests() => _instance = null;
}

/// <summary>The Android proxy: forwards to the program's Java bridge class by method name.</summary>
public class SDKAndroidProxy : SDKProxy
{
    /// <summary>
    /// Read only while no bridge object is cached; a change after the first successful lookup has
    /// no effect on this proxy.
    /// </summary>
    public string JavaBridgeClassName;
    /// <summary>
    /// Null means not asked yet or asked without getting an object; either way the next call asks
    /// again.
    /// </summary>
    JavaObject? _java;

    public SDKAndroidProxy() => JavaBridgeClassName = RecordingJavaSide.BridgeClass;

    /// <summary>The bridge object, asked once from the class's "getInstance"; only an object is cached.</summary>
    internal JavaObject? java
    {
        get
        {
            if (_java is not null) return _java;
            var side = JavaSide.Current;
            // An answer that is not a JavaObject becomes null through the cast and is not kept, so
            // a bridge that appears later is still found.
            return _java = side.CallStatic(side.FindClass(JavaBridgeClassName), "getInstance", JavaType.Object) as JavaObject;
        }
    }

    public override string platformName => "Android";
    public override bool isSDKEnabled() => true;

    /// <summary>
    /// Returns normally with or without a bridge, so the caller cannot tell from it whether Java
    /// was reached.
    /// </summary>
    protected override void call(string funname, params object?[] args)
    {
        if (java is { } bridge)
        {
            JavaSide.Current.Call(bridge, funname, JavaType.Void, Box(args));
            return;
        }
        Unreachable(funname, "    par: ", args);
    }

    protected override T call<T>(string funname, params object?[] args)
    {
        if (java is { } bridge)
        {
            // The Java result type is chosen from T, so T decides what is requested as well as
            // what is accepted.
            object? r = JavaSide.Current.Call(bridge, funname, ResultType(typeof(T)), Box(args));
            // A null or an answer of another type becomes the default: for T = int, both null and
            // the text "5" give 0.
            return r is T t ? t : default!;
        }
        Unreachable(funname, "par: ", args);
        return default!;
    }

    /// <summary>
    /// No bridge: nothing in the editor; elsewhere an error naming the method and one line per
    /// argument with its Java type. Values are never logged: they carry clipboard texts and tokens.
    /// </summary>
    static void Unreachable(string funname, string prefix, object?[] args)
    {
        // The editor normally has no Java side, so a missing bridge is expected there and would
        // only fill the log.
        if (Host.Facts.IsEditor) return;
        FoundationLog.Error("Java无法调用 " + funname);
        // Boxes each argument just to learn its Java type name. A call with no arguments logs the
        // method line alone; Toast with one text logs two lines.
        foreach (var a in args) FoundationLog.Error(prefix + JavaValue.Box(a).TypeName);
    }

    /// <summary>
    /// Gives one Java value per argument in the same order, which is the order the Java method
    /// takes them in.
    /// </summary>
    static JavaValue[] Box(object?[] args) => Array.ConvertAll(args, JavaValue.Box);

    /// <summary>
    /// Types not listed are requested as String. A new call&lt;long&gt;, for example, would ask for
    /// a String, fail the type test in call and give 0, so a new result type needs its own branch
    /// here.
    /// </summary>
    static JavaType ResultType(Type t) =>
        t == typeof(bool) ? JavaType.Boolean : t == typeof(int) ? JavaType.Int : t == typeof(byte[]) ? JavaType.Bytes : JavaType.String;

    public override void Toast(string msg) => call("Toast", msg);
    public override void copyFile(string oldPath, string newPath) => call("copyFile", oldPath, newPath);
    public override void deleteFile(string filePath) => call("deleteFile", filePath);
    public override byte[]? readFromFile(string filePath) => call<byte[]?>("readFromFile", filePath);

    /// <summary>
    /// Java receives the eight names by position, so the order in the forwarded call must stay as
    /// it is; swapping two strings would still compile.
    /// </summary>
    public override void initHostParams(string objName, string wxLoginOKName, string wxLoginErrorName, string sendToWxResultName,
        string takePickActivityName, string takePhotoActivityName, string takePhotoResultName, string OnGetCopyString) =>
        call("initHostParams", objName, wxLoginOKName, wxLoginErrorName, sendToWxResultName, takePickActivityName,
            takePhotoActivityName, takePhotoResultName, OnGetCopyString);

    public override void RegisterAppWechat() { }
    public override bool IsWechatInstalled() => call<bool>("IsWechatInstalled");

    public override void WeChatLogin()
    {
        // A missing bridge also reads as false. Outside the editor that path logs four error
        // lines: one for this query, two for the toast with its one argument, and the last one
        // below.
        if (IsWechatInstalled())
        {
            call("LoginWechat", "none");
            return;
        }
        Toast("请先安装微信");
        FoundationLog.Error("用户未安装微信");
    }

    public override int shareWebPageToWeChat(string url, string title, string description, int scene, string thumbPath, int width, int height, bool crop) =>
        call<int>("shareWebPageToWeChat", url, title, description, scene, thumbPath, width, height, crop);

    public override int shareTextToWeChat(string text, int scene) => call<int>("shareTextToWeChat", text, scene);

    public override int shareImageToWeChat(string text, int scene, string imagePath, int width, int height, bool crop) =>
        call<int>("shareImageToWeChat", text, scene, imagePath, width, height, crop);

    public override bool IsFacebookExisted() => call<bool>("IsFacebookExiste");
    public override void SetHasForceUpdate(bool isHas) => call("SetHasForceUpdate", isHas);
    /// <summary>
    /// A missing bridge gives null from call&lt;string&gt;; the fallback keeps the promise of a
    /// non-null string, as it does in the other text getters.
    /// </summary>
    public override string GetUDID() => call<string>("GetUDID") ?? "";
    /// <summary>
    /// Zero can be a real answer or a missing bridge; the two look alike to the caller.
    /// </summary>
    public override int GetBattery() => call<int>("GetBattery");
    public override int GetNetWorkState() => call<int>("GetNetWorkState");
    public override void CopyString(string str) => call("CopyString", str);
    public override void GetCopyString() => call("GetCopyString");
    public override void InstallApk(string apkFullPath) => call("InstallApk", apkFullPath);
    public override string GetSystemVersion() => call<string>("GetSystemVersion") ?? "";
    public override string GetSystemModel() => call<string>("GetSystemModel") ?? "";
    public override string GetDeviceBrand() => call<string>("GetDeviceBrand") ?? "";

    /// <summary>
    /// Nothing is returned here, and TakePick sends the same five arguments in the same order under
    /// its own method name.
    /// </summary>
    public override void TakePhoto(string imagePath, int width, int height, float quality, int degree) =>
        call("TakePhoto", imagePath, width, height, quality, degree);

    public override void TakePick(string imagePath, int width, int height, float quality, int degree) =>
        call("TakePick", imagePath, width, height, quality, degree);

    public override string GetLaunchArgs() => call<string>("GetLaunchArgs") ?? "";
    public override bool dumpUUIDToExternalStorage() => call<bool>("dumpUUIDToExternalStorage");
    public override bool readUUIDFromExternalStorage() => call<bool>("readUUIDFromExternalStorage");
    public override void clearUDID() => call("clearUDID");
    public override bool LaunchApp(string marketPackageName, string url) => call<bool>("LaunchApp", marketPackageName, url);
}

/// <summary>The desktop proxy: fixed answers, log lines, and simulated login and version-check messages.</summary>
public class SDKWindowsProxy : SDKProxy
{
    /// <summary>The desktop test account's token (a setting: "KORVO_DESKTOP_TEST_TOKEN"; empty when unset). Never logged.</summary>
    internal static string TestToken { get; set; } = Environment.GetEnvironmentVariable("KORVO_DESKTOP_TEST_TOKEN") ?? "";

    public override string platformName => "Windows";
    public override bool isSDKEnabled() => false;
    public override string getPlatformId() => "1";
    public override string getPlatformTag() => "7351";

    /// <summary>
    /// The answer arrives as a message to the object named "driver", as on a real asynchronous
    /// check, so the caller needs that object and handler in place.
    /// </summary>
    public override void checkAppVersion() => EngineMessages.Send("driver", "callback_checkAppVersion", "0");

    /// <summary>The simulated login answer: uid, user name and the account's JSON record, one per line.</summary>
    public override void login()
    {
        string json = "{\"uid\":\"13579\",\"qxgid\":\"2865019357720483\",\"qxpid\":\"0\",\"token\":" +
                      "\"" + JsonEncodedText.Encode(TestToken) + "\",\"name\":\"qxuser123\"}";
        // Escaping leaves no raw line break in the JSON, so splitting at line breaks gives exactly
        // three parts. The id and the name stand both here and in the record and must be changed
        // together.
        EngineMessages.Send("Main Camera", "callback_login", "13579\nqxuser123\n" + json);
    }

    public override void Toast(string msg) => FoundationLog.Info(msg);

    public override void showConfirm(string title, string msg, string okLabel, string cancelLabel, callback okCallback, callback? cancelCallback = null)
    {
        FoundationLog.Info(platformName + "：未实现调用showConfirm");
        FoundationLog.Info("    =>" + title);
        FoundationLog.Info("    =>" + msg);
    }

    /// <summary>
    /// Works on local files through FileUtils, where the Android proxy would hand the paths to
    /// Java.
    /// </summary>
    public override void copyFile(string oldPath, string newPath) => FileUtils.CopyFile(oldPath, newPath);
    public override void deleteFile(string filePath) => FileUtils.DeleteFile(filePath);

    public override string getPackageName()
    {
        FoundationLog.Info(platformName + "：getPackageName调用返回值为模拟数据");
        return "windows";
    }

    public override string getVersionCode() => "9999";
    public override string getVersionName() => "9.0.0";

    public override CheckNetworkStatusResult getNetworkStatus()
    {
        // Replaces the base method whole, so no platform call or parsing takes place; the log line
        // marks the value as simulated.
        FoundationLog.Info(platformName + "：getNetworkStatus调用返回值为模拟数据");
        return CheckNetworkStatusResult.WIFI;
    }

    /// <summary>
    /// Ends the engine loop directly; the base version, which Android inherits, does nothing.
    /// </summary>
    public override void exit() => EngineLoop.Quit();
    public override void RegisterAppWechat() { }
    public override bool IsWechatInstalled() => base.IsWechatInstalled();
    public override void WeChatLogin() { }
    public override void SetHasForceUpdate(bool isHas) { }
}

/// <summary>The iOS proxy: the base in every operation.</summary>
public class SDKIosProxy : SDKProxy
{
}
