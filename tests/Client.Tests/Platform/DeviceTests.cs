/*
 * Exercises device facts, stored settings, phone queries, the activity helper JavaMrg and the
 * JavaBridge singleton against a fake host. The PlatformTest base class resets the shared statics,
 * reports a desktop editor and installs a recording Java side. Tests then change Host or
 * Engine.Platform, make their calls, and read what came out through Sent, Logged and ConsoleLines.
 * Tests that use JavaMrg first make a scene object named "DeviceObject", then get the helper, then
 * run one Step, because the helper reads the Android activity in its start step.
 */
using System.Security.Cryptography;
using Client.Platform;
using Engine;
using Engine.Rendering;
using GameEngine.Utils;

namespace Client.Tests.Platform;

/// <summary>
/// PhoneUtil is not among the classes the base class resets, so tests here put WifiStrength and
/// mac_address back by hand to keep them from leaking into later tests.
/// </summary>
public class DeviceTests : PlatformTest
{
    /// <summary>
    /// The host facts say DesktopEditor, yet the platform is "android" and the terminal "windows
    /// x86", so neither answer follows Host.Facts. The arrays compare boxed values, so a number
    /// returned as another type would fail too.
    /// </summary>
    [Fact]
    public void DeviceFactsComeFromTheBridgeGlobalAndTheEngine()
    {
        Engine.Platform.DeviceModel = "Pixel";
        Engine.Platform.InternetReachability = NetworkReachability.ViaLocalArea;
        Host.ScreenSize = () => (800, 600);
        Global.version = "1.0.7";
        Assert.Equal(new object[] { "1.0.7", 4, "windows x86", 1, 100, "Pixel", 800, 600, false, "android" },
            new object[] { DeviceInfo.Version, DeviceInfo.TerminalType, DeviceInfo.TerminalName, DeviceInfo.GetNetWorkState(), DeviceInfo.GetBattery(),
                DeviceInfo.GetSystemModel(), DeviceInfo.GetScreenWidth(), DeviceInfo.GetScreenHeight(), DeviceInfo.IsReviewVersion(), DeviceInfo.GetPlatform() });
        Assert.Equal(Environment.OSVersion.Platform, DeviceInfo.GetPlatformID());
        Assert.Equal(MachineUtil.UUID, DeviceInfo.UUID);
        Assert.Equal(MachineUtil.UUID, Global.systemUtils.GetUUID());
    }

    /// <summary>
    /// Only the two exact names give CN; the bare "Chinese" falls through to EN like any other
    /// language.
    /// </summary>
    [Theory]
    [InlineData("ChineseSimplified", "CN")]
    [InlineData("ChineseTraditional", "CN")]
    [InlineData("Chinese", "EN")]
    [InlineData("Japanese", "EN")]
    public void TheSystemLanguageIsCnOnlyForSimplifiedAndTraditionalChinese(string language, string expected)
    {
        Host.Facts = Facts(PlatformKind.DesktopEditor, language);
        Assert.Equal(expected, Global.systemUtils.GetSystemLanguage());
    }

    /// <summary>
    /// Toast and CopyString reach the Java side, while the two registrations only write console
    /// lines. CopyString also goes through Host.SetClipboard, which is why the lambda sees the
    /// text.
    /// </summary>
    [Fact]
    public void TheDeviceServicesForwardToTheProxyAndLogTheRegistrations()
    {
        string? clip = null;
        Host.SetClipboard = t => clip = t;
        var s = Global.systemUtils;
        s.Toast("hi");
        s.CopyString("copied");
        s.RegisterAppWechat();
        s.RegisterAppFacebook();
        Assert.Equal("copied", clip);
        Assert.Equal(new[] { "Toast", "CopyString" }, Sent.Select(c => c.Method));
        Assert.Equal(new[] { "======初始化微信,注册WxAppID======", "======初始化Facebook,注册FBID======" }, ConsoleLines.Select(l => l.Text));
        Assert.Equal("Yes", LocalStorage.CopyString("again"));
        Assert.Equal("again", clip);
    }

    /// <summary>
    /// Walks one file through four states: no digest, a wrong digest, the right digest, then
    /// changed content. Only the third may reach the Java side.
    /// </summary>
    [Fact]
    public void APackageIsHandedToTheInstallerOnlyWhenItMatchesItsRecordedDigest()
    {
        string apk = Dir + "/update.apk";
        File.WriteAllBytes(apk, [1, 2, 3, 4]);
        var s = Global.systemUtils;

        s.InstallApk(apk);
        // 64 hex digits is the length of a SHA-256 digest, so this record is well formed and is
        // refused for not matching the file, with a different log text from the missing record.
        PackageIntegrity.Expect(apk, new string('0', 64));
        s.InstallApk(apk);
        Assert.Empty(Sent);
        Assert.Equal(new[] { "InstallApk refused: " + apk + " has no recorded digest", "InstallApk refused: " + apk + " does not match its recorded digest" },
            Logged.Select(l => l.Text));

        // A later Expect for the same path replaces the earlier record, otherwise this call would
        // still be refused. The digest is passed as upper-case hex, which is what
        // Convert.ToHexString produces.
        PackageIntegrity.Expect(apk, Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(apk))));
        s.InstallApk(apk);
        Assert.Equal(apk, Assert.Single(Sent).Values[0]);

        // The record stays but the bytes change, which shows that the file is hashed again on each
        // InstallApk and that an earlier success is not remembered. Sent still holds the one call
        // from before.
        File.WriteAllBytes(apk, [9, 9]);
        s.InstallApk(apk);
        Assert.Single(Sent);
    }

    [Fact]
    public void StoredSettingsReadWithDefaultsAndKeepTheirKinds()
    {
        LocalStorage.SetInt("zero", 0);
        LocalStorage.SetString("empty", "");
        LocalStorage.SetFloat("f", 2.5f);
        LocalStorage.SetInt("n", 7);
        LocalStorage.SetString("s", "v");
        // A stored zero reads as if nothing were stored, so the default 5 comes back; the empty
        // string below behaves the same way. Callers cannot tell a saved 0 from a missing key.
        Assert.Equal(5, LocalStorage.GetInt("zero", 5));
        Assert.Equal("d", LocalStorage.GetString("empty", "d"));
        Assert.Equal(2.5f, LocalStorage.GetFloat("f", 1f));
        Assert.Equal(1f, LocalStorage.GetFloat("never", 1f));
        Assert.Equal(7, LocalStorage.GetInt("n", 1));
        // The key "s" holds the text "v", so reading it as an int gives the default instead of
        // converting or throwing.
        Assert.Equal(3, LocalStorage.GetInt("s", 3));
        // The setters write to the store without asking it to save.
        Assert.Equal(0, Prefs.SaveCount);

        // The id is read before DeleteAll so that it exists. Afterwards its preference key is
        // gone, yet MachineUtil still answers the same id, so it does not depend on the stored
        // copy within a run.
        string id = MachineUtil.UUID;
        LocalStorage.DeleteAll();
        Assert.False(Prefs.HasKey("UUID"));
        Assert.Equal(id, MachineUtil.UUID);
        Assert.False(BuglyUtils.IsInit);
        Assert.Equal("", BuglyUtils.APP_ID);
        Assert.Equal("", WeChatAppData.WXAppSecret);
    }

    /// <summary>
    /// The array is passed by ref, so the callee could swap it; Assert.Same checks the reference
    /// and not just equal content.
    /// </summary>
    [Fact]
    public void PersistenceLeavesItsArgumentsAsGiven()
    {
        byte[] bytes = [1];
        var before = bytes;
        Persistence.serializeLua(new object(), ref bytes);
        Assert.Same(before, bytes);
    }

    /// <summary>
    /// The rows sit on both sides of each band edge: 0 to -50 gives 5, -51 to -70 gives 4, -71 to
    /// -80 gives 3, -81 to -100 gives 2. Anything weaker, or a positive reading, gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(-50, 5)]
    [InlineData(-51, 4)]
    [InlineData(-70, 4)]
    [InlineData(-71, 3)]
    [InlineData(-80, 3)]
    [InlineData(-81, 2)]
    [InlineData(-100, 2)]
    [InlineData(-101, 0)]
    [InlineData(1, 0)]
    public void TheWifiLevelFollowsTheSignalStrength(int dbm, int level)
    {
        PhoneUtil.WifiStrength = dbm;
        // The reading is static, so it is cleared in a finally block even when the assertion
        // fails.
        try { Assert.Equal(level, PhoneUtil.GetPhoneWifiValue()); }
        finally { PhoneUtil.WifiStrength = 0; }
    }

    [Fact]
    public void PhoneQueriesAskTheActivityOnAndroidOnly()
    {
        // JavaMrg.getInstance throws when no scene object has this name, so it must exist before
        // the phone queries run.
        _ = new SceneObject("DeviceObject");
        PhoneUtil.mac_address = "";
        PhoneUtil.processorType = "arm64";
        PhoneUtil.graphicsDeviceName = "gpu";
        PhoneUtil.memorySize = 4096;
        // Parts are joined with '#'. Off Android the model part is empty, so the text starts with
        // the separator; on Android it becomes "Pixel#arm64#gpu#4096MB".
        Assert.Equal("#arm64#gpu#4096MB", PhoneUtil.getDeviceModel());
        Assert.Equal("none", PhoneUtil.GetMacAddressByNetworkInformation());
        Assert.Equal("none", PhoneUtil.getNetworkState());
        Assert.Empty(Sent);

        Host.Facts = Facts(PlatformKind.Android);
        Engine.Platform.DeviceModel = "Pixel";
        Engine.Platform.InternetReachability = NetworkReachability.ViaLocalArea;
        // Runs the helper's start step under the Android facts; until then it has no activity and
        // keeps giving its defaults.
        Step();
        Assert.Equal("Pixel#arm64#gpu#4096MB", PhoneUtil.getDeviceModel());
        Assert.Equal("WIFI", PhoneUtil.getNetworkState());
        Assert.Equal("none", PhoneUtil.GetMacAddressByNetworkInformation());
        // On Android three queries make two Java calls. The earlier "none" is not kept, so the
        // next query asks again and gets "aa:bb"; the last one is answered from the kept address.
        Java.SetAnswer("getMacAddress", _ => "aa:bb");
        Assert.Equal("aa:bb", PhoneUtil.GetMacAddressByNetworkInformation());
        Assert.Equal("aa:bb", PhoneUtil.GetMacAddressByNetworkInformation());
        Assert.Equal(2, Sent.Count(c => c.Method == "getMacAddress"));
        PhoneUtil.mac_address = "";
    }

    /// <summary>
    /// GetNetWorkType stores its result in PhoneUtil.nm instead of returning it: a carrier link
    /// becomes "3G" and no link "NONE". ReceiveNetWorkType overwrites the same field with the text
    /// it is given.
    /// </summary>
    [Fact]
    public void PhoneFactsAndNetworkType()
    {
        Engine.Platform.InternetReachability = NetworkReachability.ViaCarrier;
        PhoneUtil.GetNetWorkType();
        Assert.Equal("3G", PhoneUtil.nm);
        Engine.Platform.InternetReachability = NetworkReachability.NotReachable;
        PhoneUtil.GetNetWorkType();
        Assert.Equal("NONE", PhoneUtil.nm);
        PhoneUtil.ReceiveNetWorkType("WIFI");
        Assert.Equal("WIFI", PhoneUtil.nm);
        Assert.Equal(new[] { "", "" }, new[] { PhoneUtil.GetIP(ADDRESSFAM.IPv4), PhoneUtil.GetIP(ADDRESSFAM.IPv6) });
        Assert.Equal(2, PhoneUtil.GetSingelValue());
        Assert.Equal("2.3.4", PhoneUtil.os_version);
        PhoneUtil.GetIPAddress();
        Assert.NotNull(PhoneUtil.ip);
        PhoneUtil.DonotSleep();
        Assert.Equal(-1, Screen.SleepTimeout);
    }
}

public class ActivityHelperTests : PlatformTest
{
    /// <summary>
    /// Order matters: the Android facts and the scene object come before getInstance, and Step lets
    /// the helper pick up the activity. The calls made while starting are then cleared, so Sent
    /// holds only what the test itself causes.
    /// </summary>
    JavaMrg OnAndroid()
    {
        Host.Facts = Facts(PlatformKind.Android);
        _ = new SceneObject("DeviceObject");
        var mrg = JavaMrg.getInstance();
        Step();
        Java.ClearCalls();
        return mrg;
    }

    /// <summary>
    /// Without an activity the helper still answers: empty text or false, except canUseMicrophone,
    /// which answers true. Java.Calls is checked instead of Sent, so even static look-ups would
    /// fail the test.
    /// </summary>
    [Fact]
    public void OffAndroidEveryActivityCallAnswersItsDefault()
    {
        _ = new SceneObject("DeviceObject");
        var m = JavaMrg.getInstance();
        Step();
        m.Call("x");
        m.InitWXAPI("id");
        Assert.Equal(new object?[] { "", "", "", "", false, true, "" },
            new object?[] { m.GetCameraPath(), m.getDeviceModel(), m.getNetworkState(), m.getMacAddress(), m.getAppInstall(1), m.canUseMicrophone(), m.callJavaFunction("f", "int", [1]) });
        Assert.False(m.IsOpenRotationSetting());
        Assert.Contains(("WARNING", "系统是否开启了屏幕旋转：False，字符串："), Logged);
        Assert.Empty(Java.Calls);
    }

    [Fact]
    public void TheActivityIsReadInTheStartStepNotAtCreation()
    {
        Host.Facts = Facts(PlatformKind.Android);
        _ = new SceneObject("DeviceObject");
        var m = JavaMrg.getInstance();
        // The facts already say Android, but the start step has not run, so the default comes
        // back.
        Assert.Equal("", m.getDeviceModel());
        Step();
        // Set after the start step and still seen, so the model is asked for at each call and not
        // stored at start.
        Engine.Platform.DeviceModel = "Pixel";
        Assert.Equal("Pixel", m.getDeviceModel());
        Assert.Same(m, JavaMrg.getInstance());
    }

    /// <summary>
    /// Each row holds an operation, the Java parameter types and the values expected on the Java
    /// side. The keyboard call takes ints but must send them all as String, so 10 arrives as "10";
    /// the other rows keep int and boolean.
    /// </summary>
    public static TheoryData<string, string[], object?[]> Calls() => new()
    {
        { "showHalfKBEx", ["String", "String", "String", "String", "String", "String", "String", "String"], ["txt", "10", "1", "2", "3", "4", "5", "1"] },
        { "ShareByWechatTxt", ["String", "int"], ["t", 2] },
        { "ShareWebpageByWechat", ["String", "String", "String", "String", "int"], ["u", "t", "d", "p", 0] },
        { "InitBugly", ["String", "String", "boolean"], ["id", "key", true] },
        { "registerPush", ["String", "String"], ["acc", "tag"] },
        { "getAppInstall", ["int"], [3] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void ActivityCallsCarryTheirJavaTypes(string op, string[] types, object?[] values)
    {
        var m = OnAndroid();
        // Each operation in Calls needs its own case here. A row without one would make no call,
        // and Assert.Single would fail.
        switch (op)
        {
            case "showHalfKBEx": m.showHalfKBEx("txt", 10, 1, 2, 3, 4, 5, 1); break;
            case "ShareByWechatTxt": m.ShareByWechatTxt("t", 2); break;
            case "ShareWebpageByWechat": m.ShareWebpageByWechat("u", "t", "d", "p", 0); break;
            case "InitBugly": m.InitBugly("id", "key", true); break;
            case "registerPush": m.registerPush("acc", "tag"); break;
            case "getAppInstall": m.getAppInstall(3); break;
        }
        var call = Assert.Single(Sent);
        Assert.Equal(types, call.Args.Select(a => a.TypeName));
        Assert.Equal(values, call.Values);
    }

    [Fact]
    public void TheTypeListConvertsArgumentsAndAMismatchCallsNothing()
    {
        var m = OnAndroid();
        // One type for two values is a mismatch: the call returns empty text, logs an error and
        // sends nothing.
        Assert.Equal("", m.callJavaFunction("f", "int", [1, 2]));
        Assert.Contains(("ERROR", "callJavaFunctionVoid typeList Error"), Logged);
        Assert.Empty(Sent);

        // Type names are matched exactly. In "int, float" the second entry starts with a space, so
        // its value arrives as null, as does the capitalised "Int" in the next call. Known names
        // convert: 1.9 rounds to 2, 1 becomes true, "7" becomes 7 and 3 becomes "3".
        m.callJavaFunctionVoid("g", "int, float", [1.9, 2.5f]);
        m.callJavaFunctionVoid("h", "bool,int,float,string,Int", [1, "7", 0.5f, 3, 4]);
        // A null type list is accepted when there are no values, and the call goes out without
        // arguments. The empty gallery path on the next line sends nothing, which is why only g, h
        // and k are expected.
        m.callJavaFunction("k", null!, []);
        m.RefreshGalleryForFile("");
        Assert.Equal(new[] { "g", "h", "k" }, Sent.Select(c => c.Method));
        Assert.Equal(new object?[] { 2, null }, Sent.First().Values);
        Assert.Equal(new object?[] { true, 7, 0.5f, "3", null }, Sent.ElementAt(1).Values);
        Assert.Empty(Sent.Last().Args);
    }

    /// <summary>
    /// Text arrives in pieces through ShowMessage and is appended. The first endTalk comes before a
    /// callback is set and leaves the text in place, so "ab" and "cd" join to "abcd".
    /// </summary>
    [Fact]
    public void MessagesToDeviceObjectGatherTextAndRunTheCallbacks()
    {
        var m = OnAndroid();
        var seen = new List<string?>();
        EngineMessages.Deliver("DeviceObject", "ShowMessage", "ab");
        EngineMessages.Deliver("DeviceObject", "endTalk", "");
        EngineMessages.Deliver("DeviceObject", "ShowMessage", "cd");
        Assert.Equal("abcd", m.getCurRecordMsg());
        m.setEndTalkFun(() => seen.Add(m.getCurRecordMsg()));
        m.setSdkLuaListener(t => seen.Add("sdk:" + t));
        m.setEndPlayMusicCallFunc(t => seen.Add("music:" + t));
        // The callback reads "abcd", and the text is empty once the message has been handled, so
        // it is cleared only after the callback. The message's own text does not reach the result.
        EngineMessages.Deliver("DeviceObject", "endTalk", "ignored");
        EngineMessages.Deliver("DeviceObject", "onSdkCallback", "x");
        EngineMessages.Deliver("DeviceObject", "endPlayMusic", "y");
        EngineMessages.Deliver("DeviceObject", "batteryChange", "80");
        Assert.Equal(new[] { "abcd", "sdk:x", "music:y" }, seen);
        Assert.Equal("", m.getCurRecordMsg());
        Assert.Throws<NullReferenceException>(() => m.TestBuglyCrash());
        // batteryChange has no callback set here and must still pass without a warning.
        Assert.DoesNotContain(EngineLines.Lines, l => l.Kind == LogKind.Warning);
    }

    /// <summary>
    /// A failed creation must not leave a half-made singleton behind: once the scene object exists,
    /// the next getInstance succeeds.
    /// </summary>
    [Fact]
    public void WithoutDeviceObjectTheHelperCannotBeMadeAndIsTriedAgain()
    {
        Assert.Throws<InvalidOperationException>(() => JavaMrg.getInstance());
        _ = new SceneObject("DeviceObject");
        Assert.NotNull(JavaMrg.getInstance());
    }

    /// <summary>
    /// Removes the "amr" folder with its contents and leaves its neighbours in the cache alone.
    /// </summary>
    [Fact]
    public void TheRecordingFolderIsClearedOnlyInsideTheCache()
    {
        Directory.CreateDirectory(Dir + "/cache/amr/sub");
        File.WriteAllText(Dir + "/cache/amr/sub/a.amr", "x");
        File.WriteAllText(Dir + "/cache/keep.txt", "x");
        JavaMrg.clearAMRDir();
        Assert.False(Directory.Exists(Dir + "/cache/amr"));
        Assert.True(File.Exists(Dir + "/cache/keep.txt"));

        // With no cache path there is no root to place the folder under, so the call only logs a
        // warning.
        Host.Facts = Facts(PlatformKind.Android) with { TemporaryCachePath = "" };
        JavaMrg.clearAMRDir();
        Assert.Contains(("WARNING", "clearAMRDir: no temporary cache folder, nothing deleted"), Logged);
    }

    [Fact]
    public void AScreenCaptureIsSavedOnlyAfterTheEndOfFrameRead()
    {
        var backend = new RecordingBackend(64, 32);
        DrawPipeline.Backend = backend;
        Host.ScreenSize = () => (64, 32);
        _ = new SceneObject("DeviceObject");
        var m = JavaMrg.getInstance();
        var tex = new Texture2D(16, 8);
        string png = Dir + "/shot.png";

        // This only asks for the capture. The pixels are read at the end of the frame, so saving
        // before Step logs an error and creates no file.
        m.CaptureScreenshot(tex, 4, 2, 16, 8);
        m.CaptureScreenshotSave(png);
        Assert.False(File.Exists(png));
        Assert.Contains(("ERROR", "截图保存出错"), Logged);

        Step();
        Assert.Equal(2, m.draw_step);
        m.CaptureScreenshotSave(png);
        Assert.Equal(png, m.drawPath);
        // These four bytes open every PNG file, so the saved data is encoded and not raw pixels.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);

        // A negative width from the other corner reads the same area.
        var tex2 = new Texture2D(16, 8);
        // The area runs from 20 - 16 = 4 to 20, the same columns as the first capture, and the
        // pixels must not come out mirrored.
        m.CaptureScreenshot(tex2, 20, 2, -16, 8);
        Step();
        Assert.Equal(tex.GetPixels(), tex2.GetPixels());
    }
}

public class JavaBridgeTests : PlatformTest
{
    [Fact]
    public void TheBridgeSingletonCallsTheActivityOnAndroidOnly()
    {
        var off = JavaBridge.getInstance();
        off.Call("m");
        Assert.Equal("", off.callJavaFunction("f", ["a"]));
        Assert.Empty(Java.Calls);

        // Drops the singleton made under the desktop facts, so that the next getInstance builds
        // one under Android.
        JavaBridge.ResetForTests();
        Host.Facts = Facts(PlatformKind.Android);
        Java.SetAnswer("f", c => "got " + c.Args.Length);
        var on = JavaBridge.getInstance();
        Assert.Same(on, JavaBridge.getInstance());
        on.Call("m", [1, true]);
        // Null arguments count as none: the answer reports a length of 0 and the recorded
        // signature is "f()".
        Assert.Equal("got 0", on.callJavaFunction("f", null!));
        Assert.Equal("got 2", on.callJavaFunction("f", ["a", 2]));
        on.callJavaFunctionVoid("v", []);
        // The bridge takes no type list; it derives each Java type from the C# value, so int, bool
        // and string become int, boolean and String.
        Assert.Equal(new[] { "m(int,boolean)", "f()", "f(String,int)", "v()" },
            Sent.Select(c => c.Method + "(" + string.Join(",", c.Args.Select(a => a.TypeName)) + ")"));
    }

    /// <summary>
    /// The first console line must carry the name of the open scene, so a scene is registered and
    /// opened first. The registrations send nothing to the Java side.
    /// </summary>
    [Fact]
    public void InitSdkNamesTheSceneAndRegistersTheApps()
    {
        Engine.Scenes.SceneManager.Register("Town", _ => { });
        Engine.Scenes.SceneManager.OpenNow("Town");
        Global.systemUtils.InitSDK();
        Assert.Equal(("log", "======>>>当前的场景是: Town"), ConsoleLines[0]);
        Assert.Empty(Sent);
    }
}
