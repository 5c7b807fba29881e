/*
 * Checks how the base, Android, desktop and iOS platform proxies answer the same calls, and what
 * they send over the Java bridge, write to the log or deliver to scene objects. The main test runs
 * a table of calls through Outcome, which turns a return value or exception plus the recorded
 * bridge calls into one line, and compares those lines with a table of expected text. The other
 * tests first arrange Java answers, a missing bridge, a host platform or receiving scene objects,
 * then call a proxy and read what was recorded.
 */
using Client.Platform;
using Engine;

namespace Client.Tests.Platform;

public class ProxyTests : PlatformTest
{
    /// <summary>
    /// Fills the callback arguments of showConfirm and does nothing, because the tests look at the
    /// outcome and the log rather than at a chosen button.
    /// </summary>
    static readonly SDKProxy.callback Nothing = () => { };

    /// <summary>
    /// Pairs a label with a call to run against a proxy. Void methods return null so that Outcome
    /// prints "-", and some entries run several calls in a row, such as CopyString followed by
    /// GetCopyString, whose bridge calls then share one line. Entries are matched with Expected by
    /// position, so add or move both together. Keep platformName first, because the iOS comparison
    /// skips index 0.
    /// </summary>
    static readonly (string Slot, Func<SDKProxy, object?> Run)[] Slots =
    [
        ("platformName", p => p.platformName),
        ("isSDKEnabled", p => p.isSDKEnabled()),
        ("getPlatformId", p => p.getPlatformId()),
        ("getPlatformTag", p => p.getPlatformTag()),
        ("log", p => { p.log(SdkLogType.EnterGame, "u", "r", "n", "1", "s", "sn"); return null; }),
        ("pay", p => { p.pay("6", "cb", "u", "s", "sn", "n", "r", "1"); return null; }),
        ("showAssistant", p => { p.showAssistant(); p.closeAssistant(); return null; }),
        ("setDefaultCallbackGameObj", p => { p.setDefaultCallbackGameObj("o"); return null; }),
        ("Toast(msg)", p => { p.Toast("hello"); return null; }),
        ("showConfirm", p => { p.showConfirm("t", "m", "ok", "no", Nothing, Nothing); p.callback_showConfirm("{\"ok\":1}"); return null; }),
        ("getPackageName", p => p.getPackageName()),
        ("getVersionCode", p => p.getVersionCode()),
        ("getVersionName", p => p.getVersionName()),
        ("getNetworkStatus", p => p.getNetworkStatus()),
        ("readFromFile", p => p.readFromFile("f")),
        ("initHostParams", p => { p.initHostParams("Recv", "a", "b", "c", "d", "e", "f", "g"); return null; }),
        ("RegisterAppWechat", p => { p.RegisterAppWechat(); p.RegisterAppFacebook(); p.FacebookLogin(); return null; }),
        ("IsWechatInstalled", p => p.IsWechatInstalled()),
        ("WeChatLogin", p => { p.WeChatLogin(); return null; }),
        ("shareWebPageToWeChat", p => p.shareWebPageToWeChat("u", "t", "d", 1, "th", 2, 3, true)),
        ("shareTextToWeChat", p => p.shareTextToWeChat("t", 0)),
        ("shareImageToWeChat", p => p.shareImageToWeChat("t", 1, "i", 2, 3, false)),
        ("IsFacebookExisted", p => p.IsFacebookExisted()),
        ("SetHasForceUpdate", p => { p.SetHasForceUpdate(true); return null; }),
        ("Toast()", p => { p.Toast(); return null; }),
        ("GetUDID", p => p.GetUDID()),
        ("GetBattery", p => p.GetBattery()),
        ("GetNetWorkState", p => p.GetNetWorkState()),
        ("CopyString", p => { p.CopyString("c"); p.GetCopyString(); return null; }),
        ("InstallApk", p => { p.InstallApk("a.apk"); return null; }),
        ("GetSystemVersion", p => p.GetSystemVersion()),
        ("GetSystemModel", p => p.GetSystemModel()),
        ("GetDeviceBrand", p => p.GetDeviceBrand()),
        ("TakePhoto", p => { p.TakePhoto("p", 1, 2, 0.5f, 90); p.TakePick("p", 1, 2, 0.5f, 90); return null; }),
        ("GetLaunchArgs", p => p.GetLaunchArgs()),
        ("dumpUUIDToExternalStorage", p => p.dumpUUIDToExternalStorage()),
        ("readUUIDFromExternalStorage", p => p.readUUIDFromExternalStorage()),
        ("clearUDID", p => { p.clearUDID(); return null; }),
        ("LaunchApp", p => p.LaunchApp("com.x", "u")),
    ];

    /// <summary>slot: base | Android (with the bridge methods it called) | desktop; the iOS proxy must equal the base.</summary>
    static readonly string[] Expected =
    [
        "platformName: 需要子类覆盖 | Android | Windows",
        "isSDKEnabled: False | True | False",
        "getPlatformId: 1 | 1 | 1",
        "getPlatformTag: 7351 | 7351 | 7351",
        "log: - | - | -",
        "pay: - | - | -",
        "showAssistant: - | - | -",
        "setDefaultCallbackGameObj: - | - | -",
        "Toast(msg): - | - Toast(String) | -",
        "showConfirm: - | - | -",
        "getPackageName: android | android | windows",
        "getVersionCode: 9999 | 9999 | 9999",
        "getVersionName: 9.0.0 | 9.0.0 | 9.0.0",
        "getNetworkStatus: !NotImplementedException | WIFI getNetworkStatus():String | WIFI",
        "readFromFile: - | - readFromFile(String):Bytes | -",
        "initHostParams: - | - initHostParams(String,String,String,String,String,String,String,String) | -",
        "RegisterAppWechat: - | - | -",
        "IsWechatInstalled: !NotImplementedException | False IsWechatInstalled():Boolean | !NotImplementedException",
        "WeChatLogin: - | - IsWechatInstalled():Boolean Toast(String) | -",
        "shareWebPageToWeChat: 0 | 0 shareWebPageToWeChat(String,String,String,int,String,int,int,boolean):Int | 0",
        "shareTextToWeChat: 0 | 0 shareTextToWeChat(String,int):Int | 0",
        "shareImageToWeChat: 0 | 0 shareImageToWeChat(String,int,String,int,int,boolean):Int | 0",
        "IsFacebookExisted: !NotImplementedException | False IsFacebookExiste():Boolean | !NotImplementedException",
        "SetHasForceUpdate: - | - SetHasForceUpdate(boolean) | -",
        "Toast(): - | - | -",
        "GetUDID:  |  GetUDID():String | ",
        "GetBattery: 0 | 100 GetBattery():Int | 0",
        "GetNetWorkState: 0 | 1 GetNetWorkState():Int | 0",
        "CopyString: - | - CopyString(String) GetCopyString() | -",
        "InstallApk: - | - InstallApk(String) | -",
        "GetSystemVersion:  | Android 14 GetSystemVersion():String | ",
        "GetSystemModel:  | Pixel GetSystemModel():String | ",
        "GetDeviceBrand:  | Handheld GetDeviceBrand():String | ",
        "TakePhoto: - | - TakePhoto(String,int,int,float,int) TakePick(String,int,int,float,int) | -",
        "GetLaunchArgs:  |  GetLaunchArgs():String | ",
        "dumpUUIDToExternalStorage: False | False dumpUUIDToExternalStorage():Boolean | False",
        "readUUIDFromExternalStorage: False | False readUUIDFromExternalStorage():Boolean | False",
        "clearUDID: - | - clearUDID() | -",
        "LaunchApp: False | False LaunchApp(String,String):Boolean | False",
    ];

    /// <summary>
    /// Runs one slot and describes it as the result followed by the bridge calls, separated by
    /// spaces. A null result becomes "-", an empty string stays empty and an exception becomes "!"
    /// plus its type name. GetBattery on Android has the parts "100" and "GetBattery():Int", giving
    /// "100 GetBattery():Int"; a Void call gets no ":" suffix, as in "- clearUDID()".
    /// </summary>
    string Outcome(SDKProxy p, Func<SDKProxy, object?> run)
    {
        // Drops the calls recorded for the previous slot or proxy, which would otherwise be listed
        // in this outcome too.
        Java.ClearCalls();
        string result;
        // An exception is turned into text instead of failing the test, because throwing is the
        // expected answer of some slots, such as IsWechatInstalled on the base proxy.
        try { result = run(p) is { } v ? v.ToString()! : "-"; }
        catch (Exception e) { result = "!" + e.GetType().Name; }
        // Read after the run, even when it threw, so a slot that called Java before failing shows
        // both. Argument types are listed instead of values, so a changed Java signature shows up
        // as a different line.
        var calls = Sent.Select(c => c.Method + "(" + string.Join(",", c.Args.Select(a => a.TypeName)) + ")" + (c.Result == JavaType.Void ? "" : ":" + c.Result));
        return string.Join(" ", new[] { result }.Concat(calls));
    }

    [Fact]
    public void EachProxyAnswersEverySlotAsItsPlatformDoes()
    {
        // These engine facts explain part of the table: "Pixel", "Android 14" and "Handheld" come
        // back in the Android column beside the recorded GetSystemModel, GetSystemVersion and
        // GetDeviceBrand calls, while the base and desktop columns stay empty there.
        Engine.Platform.InternetReachability = NetworkReachability.ViaLocalArea;
        Engine.Platform.DeviceModel = "Pixel";
        Engine.Platform.OperatingSystem = "Android 14";
        Engine.Platform.DeviceTypeName = "Handheld";
        // With no automatic Java answers, the Android column holds what the proxy returns when
        // nothing was prepared. IsWechatInstalled is False, for instance, so WeChatLogin goes on
        // to Toast instead of LoginWechat.
        Java.AutoAnswers = false;
        SDKProxy b = new(), a = new SDKAndroidProxy(), d = new SDKWindowsProxy(), i = new SDKIosProxy();

        var got = Slots.Select(s => $"{s.Slot}: {Outcome(b, s.Run)} | {Outcome(a, s.Run)} | {Outcome(d, s.Run)}").ToArray();
        var ios = Slots.Select(s => Outcome(i, s.Run)).ToArray();
        var @base = Slots.Select(s => Outcome(b, s.Run)).ToArray();

        Assert.Equal(Expected, got);
        // Index 0 is platformName, which is left out of the comparison. From index 1 on, result
        // and bridge calls must both match, and since the base rows list no bridge calls, the iOS
        // proxy must make none either.
        Assert.Equal(@base.Skip(1), ios.Skip(1));
        Assert.IsType<SDKAndroidProxy>(SDKProxy.Instance);
        Assert.Same(SDKProxy.Instance, SDKProxy.Instance);
    }

    /// <summary>
    /// Three bridge calls lead to two getInstance calls: the attempt made while HasBridge is false
    /// keeps nothing, so the next call tries again, and the third reuses the object obtained by the
    /// second. If a failed attempt were remembered, a bridge that appears later would stay unused.
    /// </summary>
    [Fact]
    public void TheBridgeObjectIsOpenedOnceAndOnlyAnObjectIsKept()
    {
        Java.HasBridge = false;
        Host.Facts = Facts(PlatformKind.Android);
        var proxy = new SDKAndroidProxy();
        // Without a bridge object the battery reads 0, unlike the 100 in the slot table, where a
        // bridge exists but no answer was prepared.
        Assert.Equal(0, proxy.GetBattery());
        Java.HasBridge = true;
        proxy.GetBattery();
        proxy.GetUDID();
        Assert.Equal(2, Java.Calls.Count(c => c.Method == "getInstance"));
        Assert.Equal(RecordingJavaSide.BridgeClass, proxy.JavaBridgeClassName);
    }

    [Fact]
    public void WithoutABridgeAFailedCallNamesTheMethodAndTheArgumentTypesButNoValues()
    {
        Java.HasBridge = false;
        Host.Facts = Facts(PlatformKind.Android);
        var proxy = new SDKAndroidProxy();
        proxy.TakePhoto("/sdcard/secret.jpg", 256, 256, 0.8f, 90);
        // The failure log has one line for the method and one for each argument type, in argument
        // order, so five arguments give six lines. The exact comparison also proves that the path
        // and the numbers are left out.
        Assert.Equal(new[]
        {
            ("ERROR", "Java无法调用 TakePhoto"), ("ERROR", "    par: String"), ("ERROR", "    par: int"),
            ("ERROR", "    par: int"), ("ERROR", "    par: float"), ("ERROR", "    par: int"),
        }, Logged);
        // Cleared so that the Contains checks below can be met by the later calls alone.
        Logged.Clear();

        proxy.CopyString("my password 123");
        Assert.Equal(0, proxy.GetBattery());
        Assert.False(proxy.IsWechatInstalled());
        proxy.WeChatLogin();
        Assert.False(proxy.LaunchApp("com.x", "https://x/?token=abc"));
        Assert.DoesNotContain(Diagnostics, t => t.Contains("password") || t.Contains("token=abc") || t.Contains("请先安装微信"));
        // This text has no indent, unlike the TakePhoto lines. Contains compares the whole tuple,
        // so an indented line would not satisfy it.
        Assert.Contains(("ERROR", "par: String"), Logged);
        Assert.Contains(("ERROR", "用户未安装微信"), Logged);

        // In the editor the same calls are silent.
        Host.Facts = Facts(PlatformKind.DesktopEditor);
        Logged.Clear();
        // The proxy was created while the host was Android, yet the new facts silence it, so the
        // platform is looked up at the time of the call and not stored at construction.
        proxy.CopyString("x");
        Assert.Empty(Logged);
    }

    /// <summary>
    /// WeChatLogin asks IsWechatInstalled first and sends LoginWechat when the answer is true. The
    /// slot table covers the false branch, which ends in a Toast.
    /// </summary>
    [Fact]
    public void TheMessagingAppLoginIsSentOnlyWhenTheAppIsInstalled()
    {
        Java.SetAnswer("IsWechatInstalled", _ => true);
        new SDKAndroidProxy().WeChatLogin();
        Assert.Equal(new[] { "IsWechatInstalled", "LoginWechat" }, Sent.Select(c => c.Method));
        Assert.Equal("none", Sent.Last().Values[0]);
    }

    [Fact]
    public void TheDesktopProxySimulatesLoginAndVersionCheckWithoutShowingTheToken()
    {
        const string token = "0123456789abcdef0123456789abcdef";
        // TestToken is static and outlives this test, so the finally block resets it even when an
        // assertion fails.
        SDKWindowsProxy.TestToken = token;
        try
        {
            var received = new List<(string, string)>();
            // The simulated answers go to scene objects by name, the login to "Main Camera" and
            // the version check to "driver", so both are created before the calls.
            var camera = new SceneObject("Main Camera").AddComponent<MessageSink>();
            var driver = new SceneObject("driver").AddComponent<MessageSink>();
            var proxy = new SDKWindowsProxy();
            proxy.login();
            proxy.checkAppVersion();
            proxy.showConfirm("Title", "Body", "ok", "no", Nothing);
            proxy.Toast("toasted");
            Step();

            // The login text has three parts split by newlines: the uid, the name and a JSON
            // record that repeats both and adds the token. The receiver does get the token; it is
            // the diagnostic output that must not show it.
            Assert.Equal(("callback_login", "13579\nqxuser123\n{\"uid\":\"13579\",\"qxgid\":\"2865019357720483\",\"qxpid\":\"0\",\"token\":\"" + token + "\",\"name\":\"qxuser123\"}"), camera.Got.Single());
            Assert.Equal(("callback_checkAppVersion", "0"), driver.Got.Single());
            // The whole sequence is compared, so login and checkAppVersion must add no line of
            // their own.
            Assert.Equal(new[] { "Windows：未实现调用showConfirm", "    =>Title", "    =>Body", "toasted" }, Logged.Select(l => l.Text));
            Assert.DoesNotContain(Diagnostics, t => t.Contains(token));
        }
        finally { SDKWindowsProxy.TestToken = ""; }
    }

    [Fact]
    public void TheDesktopProxyCopiesAndDeletesFilesAndExitQuits()
    {
        File.WriteAllText(Dir + "/a.txt", "abc");
        var proxy = new SDKWindowsProxy();
        // The test does not create the sub folder itself, so copyFile has to cope with a missing
        // target folder.
        proxy.copyFile(Dir + "/a.txt", Dir + "/sub/b.txt");
        Assert.Equal("abc", File.ReadAllText(Dir + "/sub/b.txt"));
        proxy.deleteFile(Dir + "/a.txt");
        Assert.False(File.Exists(Dir + "/a.txt"));
        proxy.exit();
        // Quitting is observed as a flag, so the test process keeps running after exit.
        Assert.True(EngineLoop.QuitRequested);
    }

    /// <summary>
    /// Assert.Throws accepts the exact exception type alone, so a null answer must end in
    /// FormatException as well; a plain int.Parse(null) would raise ArgumentNullException and fail
    /// this test.
    /// </summary>
    [Fact]
    public void ANetworkStatusThatIsNotANumberIsAnError()
    {
        Java.SetAnswer("getNetworkStatus", _ => "wifi");
        Assert.Throws<FormatException>(() => new SDKAndroidProxy().getNetworkStatus());
        Java.SetAnswer("getNetworkStatus", _ => null);
        Assert.Throws<FormatException>(() => new SDKAndroidProxy().getNetworkStatus());
    }

    /// <summary>
    /// Collects what is sent to its scene object. Handlers are found by method name, so these names
    /// must equal the message names.
    /// </summary>
    public sealed class MessageSink : Behaviour
    {
        public readonly List<(string, string)> Got = new();
        public void callback_login(string text) => Got.Add(("callback_login", text));
        public void callback_checkAppVersion(string text) => Got.Add(("callback_checkAppVersion", text));
    }
}
