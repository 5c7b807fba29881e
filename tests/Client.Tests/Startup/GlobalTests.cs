/*
 * Checks the client's start-up state: the defaults of Global, the values it reads on first use,
 * the device services that answer from it, the stored texts and device id, and the logging and
 * bridge call of an SDK's init. Nearly all of this state is static, so both test classes sit in
 * one xUnit collection, which keeps them from running beside each other. Tests of cached values
 * call a ResetForTests method first, then read, change the source and read again. Logged and
 * ConsoleLines come from the HostTest base class and collect what the client writes.
 */
using Engine;
using Client.Platform;
using Client.Tests.Foundation;
using GameEngine.Utils;

namespace Client.Tests.Startup;

[Collection("host state")]
public class GlobalTests : HostTest
{
    /// <summary>
    /// An empty component, enough to give Global.Init an object that can be compared by reference.
    /// </summary>
    public sealed class MainStub : Behaviour { }

    [Fact]
    public void DefaultsBeforeStartUpWrites()
    {
        // An earlier test may have written these statics, so the defaults can be read only right
        // after a reset.
        Global.ResetForTests();
        Assert.Equal(".assetbundle", Global.ABFilePostfix);
        Assert.Equal(".pakz", Global.SceneFilePostfix);
        Assert.Equal("", Global.version);
        Assert.Equal("", Global.channel);
        Assert.Equal("", Global.launchEditorName);
        Assert.Null(Global.serverInfo);
        Assert.Null(Global.channelInfo);
        Assert.NotNull(Global.fileInfoDict);
        Assert.Empty(Global.fileInfoDict);
        Assert.Equal((40, 10), (Global.defaultFrame, Global.lowFrame));
        Assert.Equal((960, 640), (Global.GameResolutionWidth, Global.GameResolutionHeight));
        Assert.False(Global.ignorePersistentAssetFiles || Global.isUpdateTest || Global.isUpdateTestCDN || Global.ignoreUpdate || Global.reviewVersion);
        Assert.True(Global.isFitHeight && Global.isCheckUpdate && Global.isLoadDll);
        Assert.Null(Global.mainObbPath);
        Assert.Same(Global.systemUtils, Global.systemUtils);
        // Clearing the backing field shows that the getter makes a new object on demand instead of
        // returning null.
        Global._systemUtils = null;
        Assert.NotNull(Global.systemUtils);
    }

    [Fact]
    public void FileListKeepsInsertionOrder()
    {
        // The keys go in out of alphabetical order, so a sorted dictionary would fail here.
        foreach (var p in new[] { "res/z", "lua/a", "res/m" })
            Global.fileInfoDict[p] = new ABFileInfo { filePath = p, hash = "", size = 1 };
        // Removing and adding again must move the key to the end; a plain Dictionary reuses the
        // freed slot and would list "lua/a" second.
        Global.fileInfoDict.Remove("lua/a");
        Global.fileInfoDict["lua/a"] = new ABFileInfo { filePath = "lua/a" };
        Assert.Equal(new[] { "res/z", "res/m", "lua/a" }, Global.fileInfoDict.Keys);
    }

    // stored: null = no "LOC_LANGUAGE" preference.
    [Theory]
    [InlineData(null, "ChineseTraditional", "CN")]
    [InlineData(null, "ChineseSimplified", "CN")]
    [InlineData(null, "Chinese", "EN")]
    [InlineData(null, "Japanese", "EN")]
    [InlineData("FR", "ChineseSimplified", "FR")]
    [InlineData("EN", "ChineseSimplified", "EN")]
    [InlineData("", "ChineseSimplified", "")]
    public void LanguageFromStoredPreferenceElseDevice(string? stored, string device, string expected)
    {
        Host.Facts = Facts(PlatformKind.Android, device);
        if (stored != null) Prefs.SetString("LOC_LANGUAGE", stored);
        // The reset drops any language read before, so the next read starts from the preference
        // and device set above. A stored empty text still counts as stored: it gives "" and not
        // the device's language.
        Global.ResetForTests();
        Assert.Equal(expected, Global.language);
        Prefs.SetString("LOC_LANGUAGE", "XX");
        Assert.Equal(expected, Global.language); // read once
    }

    /// <summary>
    /// The screen's aspect is held against 960/640 = 1.5, and only a narrower screen fits by width:
    /// 1024/768 is 1.33 and gives true, 1920/1080 is 1.78 and gives false, and exactly 1.5 gives
    /// false.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1024, 768, true)]
    [InlineData(720, 1280, true)]
    [InlineData(960, 640, false)]
    public void FitWidthComparesAspects(int w, int h, bool expected)
    {
        Host.ScreenSize = () => (w, h);
        Assert.Equal(expected, Global.isFitWidth);
    }

    [Fact]
    public void UpdateHandlersAndInit()
    {
        Global.HandleUpdateError(null, "boom", true);
        Global.HandleUpdateSuccess();
        // The success call came after the error and must not clear the flag.
        Assert.True(Global.isUpdateError);
        Assert.Equal(new[] { ("ERROR", "boom"), ("INFO", ">>>UpdateSuccess") }, Logged);
        var camera = new SceneObject("cam").AddComponent<Engine.Rendering.Camera>();
        Host.MainCamera = () => camera;
        var main = new SceneObject("Main").AddComponent<MainStub>();
        Global.Init(main);
        Assert.Same(main, Global.mainScript);
        Assert.Same(camera, Global.mainCamera);
    }

    [Fact]
    public void DeviceServicesAnswerFromProxyAndSettings()
    {
        SDKProxy.Instance = new SDKProxy();
        // The base proxy, with nothing overridden, answers 0 and logs that it was asked.
        Assert.Equal(0, Global.systemUtils.GetNetWorkState());
        Assert.Contains(("INFO", "GetNetWorkState sdk proxy"), Logged);
        Assert.Equal("9.0.0", SDKProxy.Instance.getVersionName());
        Assert.False(SDKProxy.Instance.LaunchApp("com.x", "http://x"));
        string? clip = null;
        Host.SetClipboard = t => clip = t;
        Global.systemUtils.CopyString("复制");
        Assert.Equal("复制", clip);

        Global.version = "1.2.3";
        Global.reviewVersion = true;
        Assert.Equal("1.2.3", DeviceInfo.Version);
        Assert.True(DeviceInfo.IsReviewVersion());
        Global.isUpdateTest = true;
        Assert.True(JavaMrg.isUpdateTest());
    }

    [Fact]
    public void StoredTextsReadThroughLocalStorage()
    {
        Prefs.SetString("empty", "");
        Prefs.SetString("k", "v");
        Assert.Null(LocalStorage.GetString("missing", null));
        // An empty stored text counts as missing here and gives the default, unlike the language
        // preference.
        Assert.Equal("d", LocalStorage.GetString("empty", "d"));
        Assert.Equal("v", LocalStorage.GetString("k", "d"));
    }

    [Fact]
    public void DeviceIdIsDrawnOnceStoredAndSaved()
    {
        MachineUtil.ResetForTests();
        try
        {
            var id = MachineUtil.UUID;
            // The id is a decimal number kept as text, from 1 to 9999.
            Assert.InRange(int.Parse(id), 1, 9999);
            Assert.Equal(id, Prefs.GetString("UUID"));
            Assert.Equal(1, Prefs.SaveCount);
            // The id is cached after the first read, so a changed preference shows only after the
            // reset below.
            Prefs.SetString("UUID", "other");
            Assert.Equal(id, MachineUtil.UUID);

            MachineUtil.ResetForTests();
            Assert.Equal("other", MachineUtil.UUID);
            // Reading an id that is already stored must not save again, so the count stays at the
            // one save of the first draw.
            Assert.Equal(1, Prefs.SaveCount);
        }
        finally { MachineUtil.ResetForTests(); }
    }
}

[Collection("host state")]
public class PublisherSdkTests : HostTest
{
    [Fact]
    public void InitLogsTheProductIdButNeverTheKey()
    {
        PhoneBridge.ResetForTests();
        var project = new vexatrax.VexaUProject { traxProductId = "48306", traxProductKey = "secretkey0123456789a" };
        vexatrax.VexaTRAX.getInstance().initWithVexaTRAX(project);
        Assert.Same(vexatrax.VexaTRAX.getInstance(), vexatrax.VexaTRAX.getInstance());
        // The key's line is written with nothing in the key's place, while the bridge call below
        // still gets both values, id first.
        Assert.Equal(new[] { ("log", " ===========> traxProductId :48306 <========="), ("log", " ===========> traxProductKey : <=========") }, ConsoleLines);
        var call = Assert.Single(PhoneBridge.Calls);
        Assert.Equal("requestTraxInit", call.Method);
        Assert.Equal(new object?[] { "48306", "secretkey0123456789a" }, call.Args);

        // A project without an id logs an empty one instead of failing. The first init wrote two
        // lines, so index 2 is the first line of this one.
        vexatrax.VexaTRAX.getInstance().initWithVexaTRAX(new vexatrax.VexaUProject());
        Assert.Equal(" ===========> traxProductId : <=========", ConsoleLines[2].Text);
        // Both the console and the logger are searched, since the key could leak through either.
        Assert.DoesNotContain(ConsoleLines.Concat(Logged.Select(l => (l.Level, l.Text))), l => l.Item2.Contains("secretkey"));
    }
}
