using Client.Tests.Framework;
using Engine;
using Engine.Content;
using GameEngine.LoadSys;
using Packer;

namespace Client.Tests.Assets;

/// <summary>
/// Content bundles made by the packer into the packaged data folder, the manifest from the bundle "res", and a
/// behaviour that runs the resource manager's per-frame step in the per-frame phase, as the loop manager does.
/// </summary>
public abstract class AssetTest : FrameworkTest
{
    // A 1 × 1 PNG and a WAV of two silent samples.
    static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
    static readonly byte[] Wav =
    [
        .."RIFF"u8, 40, 0, 0, 0, .."WAVE"u8, .."fmt "u8, 16, 0, 0, 0, 1, 0, 1, 0, 0x40, 0x1f, 0, 0, 0x80, 0x3e, 0, 0, 2, 0, 16, 0,
        .."data"u8, 4, 0, 0, 0, 0, 0, 0, 0,
    ];

    protected readonly List<string> Events = new();
    protected readonly Capture Console;

    protected string ContentDir => Root + "/content";

    /// <summary>The folder of hot-updated bundles.</summary>
    protected static string HotRes => FileUtils.resRoot;

    protected AssetTest()
    {
        Engine.Platform.PackagedDataPath = Root + "/app/StreamingAssets";
        FileUtils.ResetRootsForTests();
        Console = EngineConsole.Capture();
    }

    public override void Dispose()
    {
        Console.Dispose();
        FileUtils.ResetRootsForTests();
        base.Dispose();
    }

    /// <summary>Writes one bundle descriptor with its asset files under content/res.</summary>
    protected void Bundle(string name, string assetsJson, string[]? deps = null, bool scenes = false, params (string File, byte[] Bytes)[] files)
    {
        string dir = ContentDir + "/res/" + name.Replace('/', '_');
        Directory.CreateDirectory(dir);
        string depJson = deps == null ? "[]" : "[" + string.Join(",", deps.Select(d => "\"" + d + "\"")) + "]";
        File.WriteAllText(dir + "/b.bundle.json",
            $$"""{ "name": "{{name}}", "scenes": {{(scenes ? "true" : "false")}}, "dependencies": {{depJson}}, "assets": {{assetsJson}} }""");
        foreach (var (file, bytes) in files) File.WriteAllBytes(dir + "/" + file, bytes);
    }

    protected void TextBundle(string name, string asset, string text, params string[] deps) =>
        Bundle(name, $$"""[ { "name": "{{asset}}", "kind": "text", "file": "t.txt" } ]""", deps, false, ("t.txt", System.Text.Encoding.UTF8.GetBytes(text)));

    protected void TemplateBundle(string name, string asset, params string[] deps) =>
        Bundle(name, $$"""[ { "name": "{{asset}}", "kind": "template", "file": "t.json" } ]""", deps, false,
            ("t.json", System.Text.Encoding.UTF8.GetBytes($$"""{ "name": "{{asset}}" }""")));

    protected void TextureBundle(string name, string asset) =>
        Bundle(name, $$"""[ { "name": "{{asset}}", "kind": "texture", "file": "t.png" } ]""", null, false, ("t.png", Png));

    protected void AudioBundle(string name, string asset) =>
        Bundle(name, $$"""[ { "name": "{{asset}}", "kind": "audio", "file": "t.wav" } ]""", null, false, ("t.wav", Wav));

    protected void MaterialBundle(string name, string asset) =>
        Bundle(name, $$"""[ { "name": "{{asset}}", "kind": "material", "file": "m.json" } ]""", null, false,
            ("m.json", """{ "shader": "UI/Default", "color": [1, 0, 0, 1] }"""u8.ToArray()));

    /// <summary>The bundle "UI/Common.assetbundle" and one panel template per name, each depending on it; packed and initialised.</summary>
    protected void PanelsOnCommon(params string[] panels)
    {
        TextBundle("UI/Common.assetbundle", "Common", "c");
        foreach (var p in panels) TemplateBundle($"UI/Panel/{p}/{p}.assetbundle", p, "UI/Common.assetbundle");
        PackAndInit();
    }

    /// <summary>Loads the common bundle into the cache; its result.</summary>
    protected LoadResult WarmCommon()
    {
        int before = Events.Count;
        ResMgr.instance.GetRes("UI/Common", Ok("common"));
        StepUntil(() => Events.Count > before);
        return Cached("ui/common.assetbundle")!;
    }

    /// <summary>Packs the content into the application data path.</summary>
    protected PackResult Pack(string? outDir = null) => ContentPacker.Pack(ContentDir, outDir ?? Root + "/app");

    /// <summary>Packs, initialises the resource manager with the packed manifest and starts the per-frame step (one frame).</summary>
    protected void PackAndInit()
    {
        Pack();
        ResMgr.instance.Init(LoadManifest());
        StartTicking();
    }

    protected static BundleManifest LoadManifest()
    {
        var bundle = ContentBundle.LoadFromFile(PathUtils.ToABResFilePathForNewLoad("res"))!;
        return bundle.LoadAsset<BundleManifest>("BundleManifest")!;
    }

    protected static void StartTicking()
    {
        new SceneObject("ResTicker").AddComponent<Ticker>();
        Step();
    }

    /// <summary>Steps frames until the condition holds; the number of frames taken.</summary>
    protected static int StepUntil(Func<bool> done, int max = 40)
    {
        for (int i = 1; i <= max; i++)
        {
            Step();
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException("the condition did not hold within " + max + " frames");
    }

    /// <summary>A success callback that records "name:key" and keeps the result.</summary>
    protected ResLoaded Ok(string name, Action<LoadResult>? then = null) => (r, p) =>
    {
        Events.Add(name + ":" + r.filePath + (p is null ? "" : ":" + p));
        then?.Invoke(r);
    };

    protected ResLoadFailed Fail(string name) => (r, p) => Events.Add(name + " failed:" + r.filePath + ":" + r.status);

    protected static LoadResult? Cached(string key) => CachePool.instance.Get(key) as LoadResult;

    sealed class Ticker : Behaviour
    {
        protected internal override void Update() => ResMgr.instance.Update();
    }
}
