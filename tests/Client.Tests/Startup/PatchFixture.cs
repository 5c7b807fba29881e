using System.Diagnostics;
using Client.Platform;
using Client.Tests.Foundation;
using Engine;
using Engine.Scenes;
using Engine.UI;
using HotUpdateServer;
using Packer;

namespace Client.Tests.Startup;

/// <summary>A network-state answer the tests choose (1 wifi, -1 none).</summary>
public sealed class FixedNetworkProxy(int state) : SDKProxy
{
    public int State = state;
    public override int GetNetWorkState() => State;
}

/// <summary>
/// A small game packed twice: version 1 into the package (the application data path), version 2 into
/// a patch folder served by the local hot-update server under two mirrors ("/" and "/m2/"); and a
/// start scene built in code with the driver, the update panel and the dialog.
/// </summary>
public abstract class PatchTest : HostTest, IAsyncLifetime
{
    protected HotUpdateHost Server = null!;
    protected string App => Dir + "/app";
    protected string Data => App + "/StreamingAssets/";
    protected string PatchRoot => Dir + "/served";
    protected string Base => Server.BaseUrl;
    protected FixedNetworkProxy Network = new(1);
    protected Driver Driver = null!;
    protected readonly List<string> Events = new();

    protected virtual string PackageVersion => "1.0.0";
    protected virtual string ServerVersion => "1.0.1";
    /// <summary>The size of the changed data file in version 2.</summary>
    protected virtual int ChangedSize => 3000;

    readonly Stopwatch _wall = Stopwatch.StartNew();

    /// <summary>
    /// The engine back to its start, as after a restart of the client. Its real clock is the wall clock:
    /// the server answers in wall-clock time, so request time-outs must count it too.
    /// </summary>
    protected void RestartEngine()
    {
        EngineLoop.Reset();
        EngineLoop.RealClock = () => _wall.Elapsed.TotalSeconds;
        Engine.Platform.TemporaryCachePath = Dir + "/cache";
    }

    protected PatchTest()
    {
        RestartEngine();
        Host.Facts = new HostFacts(Dir + "/persistent", App + "/StreamingAssets", App, PlatformKind.DesktopEditor, "English", Dir + "/cache");
        Engine.Platform.ApplicationDataPath = App;
        SDKProxy.Instance = Network;
        Global.ResetForTests();
        Global.language = "EN";
        ServerData.ResetForTests();
        DriverI18n.datas.Clear();
        PhoneBridge.ResetForTests();
        Client.Startup.UrlOpener.Handler = url => Events.Add("open " + url);
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(PatchRoot);
        Server = await HotUpdateHost.StartAsync(PatchRoot);
        Prefs.SetString("HOTUPDATE_URLS", $"[\"{Base}\", \"{Base}m2/\"]");
        Pack(PackageVersion, App, changedSize: 1000);
        string patchOut = Dir + "/v2";
        Pack(ServerVersion, patchOut, ChangedSize);
        Publish(patchOut + "/patch");
    }

    public async Task DisposeAsync()
    {
        EngineLoop.Reset();
        SDKProxy.ResetForTests();
        Client.Startup.UrlOpener.ResetForTests();
        await Server.DisposeAsync();
    }

    /// <summary>Packs the game at a version; the data file's size (and so its bytes) depends on the version.</summary>
    protected void Pack(string version, string outDir, int changedSize)
    {
        string src = Dir + "/content-" + version;
        WriteContent(src, version, changedSize);
        ContentPacker.Pack(src, outDir);
    }

    /// <summary>Puts a packed patch folder under both mirrors.</summary>
    protected void Publish(string patchDir)
    {
        foreach (string mirror in new[] { PatchRoot, PatchRoot + "/m2" })
            foreach (string file in Directory.EnumerateFiles(patchDir, "*", SearchOption.AllDirectories))
            {
                string target = mirror + "/" + Path.GetRelativePath(patchDir, file);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, true);
            }
    }

    static void WriteContent(string dir, string version, int changedSize)
    {
        void Put(string rel, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dir + "/" + rel)!);
            File.WriteAllText(dir + "/" + rel, text);
        }
        Put("pack.json", $"{{\"version\": \"{version}\", \"ignoreVersions\": [\"0.9.0\"], \"reviewVersions\": []}}");
        Put("lua/Main.lua", "-- " + version + "\nfunction Main() end\n");
        Put("res/data/server.bundle.json", "{\"name\": \"Data/ServerData.assetbundle\", \"assets\": [{\"name\": \"ServerData\", \"kind\": \"text\", \"file\": \"ServerData.json\"}]}");
        Put("res/data/ServerData.json", "{\"hotupdate\": {\"cdn\": [\"http://127.0.0.1:9/\"]}, \"channel\": {\"default\": {\"hotupdate\": \"cdn\"}}, \"manage-server\": {\"product\": {\"url\": \"https://store.example/app\"}, \"dev\": {\"url\": \"https://dev.example/app\"}}}");
        Put("res/data/channel.bundle.json", "{\"name\": \"Data/channel.assetbundle\", \"assets\": [{\"name\": \"channel\", \"kind\": \"text\", \"file\": \"channel.json\"}]}");
        Put("res/data/channel.json", "{\"channel\": 10001}");
        Put("res/data/notice.bundle.json", "{\"name\": \"Data/Notice.assetbundle\", \"assets\": [{\"name\": \"Notice\", \"kind\": \"bytes\", \"file\": \"notice.bin\"}]}");
        var bytes = new byte[changedSize];
        new Random(changedSize).NextBytes(bytes);
        Directory.CreateDirectory(dir + "/res/data");
        File.WriteAllBytes(dir + "/res/data/notice.bin", bytes);
        Put("raw/version.txt", "demo");
        Put("raw/proto/game.pb", "message");
        Put("res/scenes/main.bundle.json", "{\"name\": \"scenes_main.assetbundle\", \"scenes\": true, \"assets\": [{\"name\": \"main\", \"kind\": \"scene\", \"file\": \"main.scene.json\"}]}");
        Put("res/scenes/main.scene.json", "{\"name\": \"main\", \"objects\": [{\"name\": \"MainMarker\"}]}");
    }

    protected const string Notice = "res/data_notice.assetbundle";

    /// <summary>Builds the start scene (driver, canvas, update panel, dialog) and lets the driver start.</summary>
    protected void StartScene(int width = 1280, int height = 720)
    {
        Screen.Width = width;
        Screen.Height = height;
        SceneManager.Register("start", _ => Build());
        SceneManager.OpenNow("start");
    }


    void Build()
    {
        var canvas = new SceneObject("UICanvas");
        canvas.UseTransform<UITransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var panel = Child(canvas, "UpdatePanel");
        var container = Child(panel, "Container");
        Child(container, "progressText").AddComponent<TextLabel>();
        var slider = Child(container, "Slider");
        slider.AddComponent<Slider>();
        Child(Child(slider, "HandleSlideArea"), "Handle");
        Child(panel, "versionText").AddComponent<TextLabel>();

        var dialog = Child(canvas, "UpdateTipPanel");
        var tip = dialog.AddComponent<UpdateTipPanel>();
        tip.title = Child(dialog, "title").AddComponent<TextLabel>();
        tip.desc = Child(dialog, "desc").AddComponent<TextLabel>();
        tip.enterBtn = Child(dialog, "enterBtn");
        tip.enterBtn.AddComponent<Button>();
        tip.enterText = Child(tip.enterBtn, "Text").AddComponent<TextLabel>();
        tip.cancelBtn = Child(dialog, "cancelBtn");
        tip.cancelBtn.AddComponent<Button>();
        tip.cancelText = Child(tip.cancelBtn, "Text").AddComponent<TextLabel>();

        var driverObject = new SceneObject("Driver");
        driverObject.SetActive(false);
        Driver = driverObject.AddComponent<Driver>();
        Driver.updateTipPanel = tip;
        Driver.uiCanvas = canvas.Transform;
        driverObject.SetActive(true);
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name, parent.Transform);
        so.UseTransform<UITransform>();
        return so;
    }

    protected UpdateTipPanel Tip => Driver.updateTipPanel!;
    protected bool MainOpened => SceneManager.ActiveScene.Name == "main" && SceneObject.Find("MainMarker") != null;

    /// <summary>Steps frames until the condition holds (the server answers on other threads); fails after 20 s.</summary>
    protected void StepUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("timed out waiting for " + what);
            EngineLoop.Step(1 / 60f);
            Thread.Sleep(1);
        }
    }

    protected void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.Step(1 / 60f);
    }

    protected string[] ServerRequests(string name) => Server.Requests.Where(r => r.Contains(name, StringComparison.Ordinal)).ToArray();

    protected byte[] Served(string path) => File.ReadAllBytes(PatchRoot + "/android/" + path);

    /// <summary>Packs the game again at a version into a folder of its own; gives its patch folder.</summary>
    protected string PackedAgain(string version, int size)
    {
        string dir = Dir + "/again-" + version;
        Pack(version, dir, size);
        return dir + "/patch";
    }

    /// <summary>The data root holds the server's list byte for byte and the server's changed file in place of the old one.</summary>
    protected void AssertPatched(byte[] noticeBefore)
    {
        Assert.Equal(Served("files.json"), File.ReadAllBytes(Data + "files.json"));
        Assert.Equal(Served(Notice), File.ReadAllBytes(Data + Notice));
        Assert.NotEqual(noticeBefore, File.ReadAllBytes(Data + Notice));
        Assert.Equal("1.0.1", Global.version);
    }
}
