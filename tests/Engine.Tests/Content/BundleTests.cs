/*
 * Exercises content bundles end to end: real bundle bytes are built, written to a temporary
 * folder, loaded back and checked as live engine objects. ContentFixture resets the engine, points
 * the platform paths at its own folder and builds the sample bundles, and BundleTests holds one
 * fixture per test and disposes it afterwards. ContentProbe is the component named inside the
 * sample JSON, and its static log shows what was already set when Awake ran. Background loads,
 * scene loads and sweeps advance only when a test steps EngineLoop, so the steps between
 * assertions matter.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Content;
using Engine.Scenes;

namespace Engine.Tests.Content;

/// <summary>A behaviour that scenes and templates in these tests name; it records what its creation callback saw.</summary>
public sealed class ContentProbe : Behaviour
{
    /// <summary>
    /// Shared by all probes and outliving a test, so the fixture constructor clears it; tests that
    /// compare the whole list depend on that.
    /// </summary>
    public static readonly List<string> Log = [];
    public int Count;
    public string Label = "";
    public Vector3 Offset;
    public List<int> Numbers = [];
    public SceneObject? Target;
    public ContentProbe? Other;
    public EngineObject? Asset;
    public TextAsset? Text;
    /// <summary>
    /// Target of the deliberately ill-typed reference in the "Broken" template, where a Transform
    /// is offered as an element.
    /// </summary>
    public ContentProbe[] Probes = [];

    /// <summary>
    /// A null Target or Other interpolates as nothing, so a probe without references logs "target=
    /// other=".
    /// </summary>
    protected internal override void Awake() => Log.Add($"{SceneObject.Name}.Awake count={Count} target={Target?.Name} other={Other?.SceneObject.Name}");
}

public sealed class ContentFixture : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("korvo-content-test").FullName;

    /// <summary>
    /// The reset comes first so the test starts from a fresh engine. ContentProbe must be
    /// registered before a load, because the JSON names it only by the string "ContentProbe".
    /// </summary>
    public ContentFixture()
    {
        EngineLoop.Reset();
        ContentProbe.Log.Clear();
        ComponentTypes.Register<ContentProbe>();
        Platform.ApplicationDataPath = Dir;
        Platform.PackagedDataPath = Path.Combine(Dir, "StreamingAssets");
    }

    /// <summary>
    /// Takes a path relative to Dir, creates the folders on the way, replaces an existing file and
    /// returns the full path that the load calls need.
    /// </summary>
    public string Write(string rel, BundleArchiveWriter w)
    {
        string p = Path.Combine(Dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, w.ToArray());
        return p;
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A bundle with a text, a template whose fields refer to its own tree and to the text, and a manifest.</summary>
    public static BundleArchiveWriter Panel()
    {
        var w = new BundleArchiveWriter { BundleName = "UI/Panel/Login/Login.assetbundle", MainAsset = "Login" };
        w.Dependencies.Add("ui_common.assetbundle");
        w.Add("notes", AssetKind.Text, Utf8("hello 你好"));
        w.Add("spare", AssetKind.Text, Utf8("nobody keeps this"));
        // "label" is spelled in lower case although the field is Label, and "Missing" matches no
        // field, which covers both lenient and reported names. The refs "Button" and
        // "Login/Button" reach the same child, once by a path below the root and once by a path
        // that includes it.
        w.Add("Login", AssetKind.Template, Utf8("""
            { "name": "Login", "tag": "UIPanel", "layer": 5,
              "components": [ { "type": "ContentProbe", "fields": {
                  "Count": 3, "label": "root", "Offset": [1, 2, 3], "Numbers": [4, 5],
                  "Target": { "ref": "Button" }, "Other": { "ref": "Login/Button", "component": "ContentProbe" },
                  "Text": { "asset": "notes" }, "Missing": 1 } } ],
              "children": [ { "name": "Button", "position": [0, 10, 0], "components": [ { "type": "ContentProbe", "fields": { "Count": 7 } } ] },
                            { "name": "Hidden", "active": false } ] }
            """));
        // The unknown component and the unfit Probes value both come before Count, so Count being
        // 1 after loading proves that building went on past each error.
        w.Add("Broken", AssetKind.Template, Utf8("""
            { "name": "Broken", "components": [ { "type": "NoSuchType" },
                { "type": "ContentProbe", "fields": { "Probes": [ { "ref": "", "component": "Transform" } ], "Count": 1 } } ] }
            """));
        return w;
    }

    /// <summary>A bundle file made from an index text and a data area as they are.</summary>
    public static byte[] RawBundle(string index, byte[] data)
    {
        // Nothing is checked here, so a test can pass an index that lies about its data. The magic
        // goes at byte 0, the version at byte 8 and the index length at byte 12; the index starts
        // at HeaderSize and the data follows it directly.
        byte[] json = Utf8(index);
        var bytes = new byte[BundleArchive.HeaderSize + json.Length + data.Length];
        BundleArchive.Magic.CopyTo(bytes);
        bytes[8] = BundleArchive.FormatVersion;
        BitConverter.TryWriteBytes(bytes.AsSpan(12), json.Length);
        json.CopyTo(bytes, BundleArchive.HeaderSize);
        data.CopyTo(bytes, BundleArchive.HeaderSize + json.Length);
        return bytes;
    }

    public static BundleArchiveWriter Manifest()
    {
        var w = new BundleArchiveWriter { BundleName = "res", MainAsset = BundleNames.ManifestAsset };
        // Forms a chain with a shared end: the login bundle lists data_base and ui_common, and
        // ui_common lists data_base again, so a walk that did not remove duplicates would return
        // data_base twice.
        w.Add(BundleNames.ManifestAsset, AssetKind.Manifest, Utf8("""
            { "bundles": { "ui_panel_login_login.assetbundle": ["data_base.assetbundle", "ui_common.assetbundle"], "ui_common.assetbundle": ["data_base.assetbundle"], "data_base.assetbundle": [] } }
            """));
        return w;
    }

    public static BundleArchiveWriter Scenes()
    {
        var w = new BundleArchiveWriter { BundleName = "scenes_main.assetbundle", HasScenes = true };
        // GameManager comes first but refers to an object declared after it, so the reference can
        // only be resolved once the whole scene has been built.
        w.Add("main", AssetKind.Scene, Utf8("""
            { "name": "main", "objects": [
                { "name": "GameManager", "components": [ { "type": "ContentProbe", "fields": { "Target": { "ref": "[UIRoot]/UICanvas_main_front" } } } ] },
                { "name": "[UIRoot]", "tag": "UIRoot", "children": [ { "name": "UICanvas_main_front", "components": [ { "type": "ContentProbe", "fields": { "Count": 2 } } ] } ] } ] }
            """));
        return w;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        // An IOException, for example from a file still held open, is swallowed so that cleanup
        // does not fail the test; the folder then stays behind.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new BundleTests for each test, so each one gets its own folder and a freshly
    /// reset engine.
    /// </summary>
    readonly ContentFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_template_loads_with_its_fields_and_clones_into_live_objects_with_creation_callbacks()
    {
        var bundle = ContentBundle.LoadFromFile(_f.Write("res/ui_panel_login_login.assetbundle", ContentFixture.Panel()))!;
        Assert.Equal(["ui_common.assetbundle"], bundle.Dependencies);
        // The asset was added as "Login", so this also checks that lookup ignores case.
        var template = bundle.LoadAsset<SceneObject>("login")!;
        Assert.Same(template, bundle.LoadMainAsset());
        Assert.True(template.IsTemplate);
        Assert.Empty(ContentProbe.Log); // templates get no callbacks
        Assert.Null(SceneObject.Find("Login"));

        var clone = EngineObject.Instantiate(template);
        Assert.False(clone.IsTemplate);
        // The parent wakes before its child, and its references are already in place at that
        // moment. Button's own probe has none, hence the blanks.
        Assert.Equal(["Login(Clone).Awake count=3 target=Button other=Button", "Button.Awake count=7 target= other="], ContentProbe.Log);
        var probe = clone.GetComponent<ContentProbe>()!;
        // The list is joined to "4,5" because a List inside a tuple would be compared by reference
        // and not by content.
        Assert.Equal(("root", new Vector3(1, 2, 3), "4,5"), (probe.Label, probe.Offset, string.Join(",", probe.Numbers)));
        // A reference inside the template's tree must lead to the clone's own Button, not back to
        // the template's.
        Assert.Same(clone.Transform.Find("Button")!.SceneObject, probe.Target);
        Assert.Equal("hello 你好", probe.Text!.Text);
        // Unlike references within the tree, a reference to another asset is shared: the clone
        // holds the same text object the bundle returns.
        Assert.Same(bundle.LoadAsset("notes"), probe.Text);
        Assert.Equal(("UIPanel", 5, 10f), (clone.Tag, clone.Layer, clone.Transform.Find("Button")!.LocalPosition.Y));
        Assert.False(clone.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Bad_content_is_reported_on_the_console_and_gives_nothing()
    {
        // Capture starts before the first load, since the counts and messages checked below are
        // gathered from this point on.
        using var log = EngineConsole.Capture();
        var bundle = ContentBundle.LoadFromFile(_f.Write("res/panel.assetbundle", ContentFixture.Panel()))!;
        // A value that does not fit its field is reported and skipped; the rest of the object is built.
        var broken = bundle.LoadAsset<SceneObject>("Broken")!;
        Assert.Equal(1, broken.GetComponent<ContentProbe>()!.Count);
        Assert.True(log.Contains("unknown component type \"NoSuchType\""));
        Assert.True(log.Contains("cannot set ContentProbe.Probes"));
        // The result is not needed; the load is made for the message about the unknown "Missing"
        // field.
        bundle.LoadAsset("Login");
        Assert.True(log.Contains("has no field or property \"Missing\""));

        Assert.Null(ContentBundle.LoadFromFile(Path.Combine(_f.Dir, "res/missing.assetbundle")));
        File.WriteAllText(Path.Combine(_f.Dir, "junk"), "not a bundle");
        Assert.Null(ContentBundle.LoadFromFile(Path.Combine(_f.Dir, "junk")));
        Assert.Null(ContentBundle.LoadFromMemory(ContentFixture.Utf8("KVBUNDLE\u0001\0\0\0\u00ff\u00ff\u00ff\u00ff")));
        Assert.Null(ContentBundle.LoadFromMemory([]));
        // One error for each of the four failed loads above: missing file, junk text, bad length
        // and empty input. The count covers the whole capture, so a further failing load placed
        // above this line would change it.
        Assert.Equal(4, log.OfKind(LogKind.Error).Count(l => l.Message.StartsWith("Unable to ", StringComparison.Ordinal)));
        Assert.Null(bundle.LoadAsset("nothing"));

        // A compressed asset whose bytes were damaged gives none and an error, not an exception.
        byte[] bytes = ContentFixture.Panel().ToArray();
        BundleEntry login;
        long dataStart;
        using (var a = BundleArchive.FromMemory(bytes))
        {
            login = a.Find("Login")!;
            // The stored assets fill the end of the file, so the data area begins at the file
            // length minus their sum: with 1000 bytes and 300 stored, at 700.
            dataStart = bytes.Length - a.Entries.Sum(e => e.StoredLength);
        }
        // Guards the test itself: damage to an uncompressed asset would not exercise the
        // decompression failure.
        Assert.True(login.Compressed);
        // XOR with a non-zero value is sure to change a byte, and only bytes within Login's stored
        // range are touched. The index stays intact, so the bundle still opens and "notes" still
        // loads.
        for (long i = 0; i < login.StoredLength; i += 7) bytes[dataStart + login.Offset + i] ^= 0x5A;
        var damaged = ContentBundle.LoadFromMemory(bytes)!;
        Assert.Null(damaged.LoadAsset("Login"));
        Assert.True(log.Contains("Cannot load asset \"Login\""));
        Assert.Equal("hello 你好", damaged.LoadAsset<TextAsset>("notes")!.Text);

        // An index whose offset runs past the end of the numbers, and a WAV chunk size near the top of the range.
        var lying = ContentBundle.LoadFromMemory(ContentFixture.RawBundle(
            """{ "name": "x", "assets": [ { "name": "far", "kind": "text", "offset": 9223372036854775800, "stored": 10, "length": 10 } ] }""", new byte[10]));
        // The offset is 7 below the largest long, so adding the length of 10 passes the limit by
        // 3. An unchecked sum would wrap to a negative number and look as if it were in range.
        Assert.Null(lying);
        var wav = new BundleArchiveWriter { BundleName = "sound" };
        // The fmt chunk declares 1 channel at 0x5622 = 22050 Hz. The LIST chunk then claims
        // 0x7FFFFFF8 bytes while only 4 follow, so adding that size to a position as an int would
        // overflow.
        byte[] clip = [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8, 16, 0, 0, 0, 1, 0, 1, 0, 0x22, 0x56, 0, 0, 0x44, 0xAC, 0, 0, 2, 0, 16, 0,
            .. "LIST"u8, 0xF8, 0xFF, 0xFF, 0x7F, 1, 2, 3, 4];
        wav.Add("clip", AssetKind.Audio, clip);
        var sound = ContentBundle.LoadFromMemory(wav.ToArray())!;
        Assert.Equal((1, 22050), (sound.LoadAsset<Audio.AudioClip>("clip")!.Channels, sound.LoadAsset<Audio.AudioClip>("clip")!.Frequency));
    }

    [Fact]
    public void A_background_load_reports_progress_over_frames_then_gives_the_bundle()
    {
        string path = _f.Write("res/ui_panel_login_login.assetbundle", ContentFixture.Panel());
        var op = ContentBundle.LoadFromFileAsync(path);
        // The first sample is taken before any frame has run, so three steps give four samples;
        // the last one shows that a finished operation stays at 1.
        var seen = new List<(float, bool)> { (op.Progress, op.IsDone) };
        for (int i = 0; i < 3; i++)
        {
            EngineLoop.Step(0.02f);
            seen.Add((op.Progress, op.IsDone));
        }
        Assert.Equal([(0f, false), (0.5f, false), (1f, true), (1f, true)], seen);
        Assert.NotNull(op.Bundle);
        Assert.Same(op.Bundle, ContentBundle.LoadFromFile(path)); // a loaded file gives its bundle again

        var asset = op.Bundle!.LoadAssetAsync("notes");
        Assert.False(asset.IsDone);
        EngineLoop.Step(0.02f);
        Assert.Equal("hello 你好", ((TextAsset)asset.Asset!).Text);
        var all = op.Bundle.LoadAllAssetsAsync(typeof(TextAsset));
        EngineLoop.Step(0.02f);
        // The type filter leaves "notes" and "spare"; the two templates are not counted.
        Assert.Equal(2, all.AllAssets.Length);

        using var log = EngineConsole.Capture();
        var failed = ContentBundle.LoadFromFileAsync(Path.Combine(_f.Dir, "nothing"));
        // A failed load ends like a successful one, done within two frames, with a null Bundle and
        // a console message in place of an exception.
        EngineLoop.StepFrames(2);
        Assert.True(failed.IsDone);
        Assert.Null(failed.Bundle);
        Assert.True(log.Contains("file not found"));
    }

    [Fact]
    public void The_manifest_lists_every_dependency_of_a_bundle()
    {
        // Written below StreamingAssets because the fixture made that the packaged data path,
        // which is where the "!assets/" form is looked up.
        _f.Write("StreamingAssets/res/res", ContentFixture.Manifest());
        // The packaged path form names the file under the packaged data folder.
        var bundle = ContentBundle.LoadFromFile(Platform.ApplicationDataPath + "!assets/res/res")!;
        var manifest = bundle.LoadAsset<BundleManifest>(BundleNames.ManifestAsset)!;
        // The query uses the mixed-case slash form while the manifest key is
        // "ui_panel_login_login.assetbundle", so names are normalised before lookup.
        Assert.Equal(["data_base.assetbundle", "ui_common.assetbundle"], manifest.GetAllDependencies("UI/Panel/Login/Login.assetbundle"));
        Assert.Equal(["data_base.assetbundle"], manifest.GetAllDependencies("ui_common.assetbundle"));
        // An unknown bundle gives an empty result, not null or an exception.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Equal(3, manifest.GetAllBundles().Length);
    }

    [Fact]
    public void Unload_without_objects_keeps_loaded_assets_and_with_objects_destroys_them()
    {
        string path = _f.Write("res/panel.assetbundle", ContentFixture.Panel());
        var first = ContentBundle.LoadFromFile(path)!;
        var text = first.LoadAsset<TextAsset>("notes")!;
        // Loaded twice (once in the background), the bundle stays for the holder that has not unloaded it yet.
        var again = ContentBundle.LoadFromFileAsync(path);
        EngineLoop.StepFrames(2);
        Assert.Same(first, again.Bundle);
        // Two loads need two unloads. The first only gives up one hold, so even with true the
        // bundle and its text survive; the second takes the holds to zero, and its false is what
        // leaves the text alive.
        first.Unload(true);
        Assert.False(first.IsDestroyed);
        Assert.Same(text, first.LoadAsset("notes"));
        first.Unload(false);
        Assert.True(first.IsDestroyed);
        Assert.True(EngineObject.IsAlive(text));
        Assert.Equal("hello 你好", text.Text);
        Assert.DoesNotContain(first, ContentBundle.AllLoaded);

        var second = ContentBundle.LoadFromFile(path)!;
        // Once fully unloaded, the same path yields a new bundle with its own assets, so the old
        // text and the new one live independently.
        Assert.NotSame(first, second);
        var text2 = second.LoadAsset<TextAsset>("notes")!;
        Assert.NotSame(text, text2);
        var template = second.LoadAsset<SceneObject>("Login")!;
        var clone = EngineObject.Instantiate(template);
        second.Unload(true);
        Assert.True(text2.IsDestroyed);
        Assert.True(template.IsDestroyed);
        Assert.True(EngineObject.IsAlive(clone)); // clones are scene objects of their own
        // This text came from the first bundle, so destroying the second bundle's objects does not
        // reach it.
        Assert.True(EngineObject.IsAlive(text));

        ContentAssets.UnloadAsset(text);
        Assert.True(text.IsDestroyed);
        using var log = EngineConsole.Capture();
        // A scene object is not a single asset: the call reports that and leaves the clone alive.
        ContentAssets.UnloadAsset(clone);
        Assert.True(EngineObject.IsAlive(clone));
        Assert.True(log.Contains("UnloadAsset may only be used on single assets"));
    }

    [Fact]
    public void The_sweep_unloads_assets_nothing_references_and_keeps_the_rest()
    {
        var bundle = ContentBundle.LoadFromFile(_f.Write("res/panel.assetbundle", ContentFixture.Panel()))!;
        var holder = new SceneObject("holder").AddComponent<ContentProbe>();
        holder.Asset = bundle.LoadAsset("Login");
        var dropped = LoadAndDrop(bundle, "spare");
        // Passing false keeps the loaded assets, so from here on only references decide which of
        // them survive the sweep.
        bundle.Unload(false);

        var sweep = ContentAssets.UnloadUnusedAssets();
        Assert.False(sweep.IsDone);
        EngineLoop.Step(0.02f);
        Assert.True(sweep.IsDone);
        Assert.False(dropped.TryGetTarget(out _));
        // Only "spare" goes. Login is held by the holder's field, and "notes" by the Text field of
        // Login's probe, which makes the two still live.
        Assert.Equal(1, sweep.UnloadedCount);
        // The template is referenced from a live scene object, the text from the template.
        Assert.Equal(2, ContentAssets.LiveCount);
        Assert.Equal("hello 你好", ((SceneObject)holder.Asset!).GetComponent<ContentProbe>()!.Text!.Text);
    }

    /// <summary>
    /// Must not be inlined: the strong reference has to vanish with this method's frame, or it
    /// could linger in the caller and keep the asset alive through the sweep.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<EngineObject> LoadAndDrop(ContentBundle bundle, string name) => new(bundle.LoadAsset(name)!);

    [Fact]
    public void A_scene_bundle_makes_its_scenes_loadable_by_name_until_it_is_unloaded()
    {
        var bundle = ContentBundle.LoadFromFile(_f.Write("res/scenes_main.assetbundle", ContentFixture.Scenes()))!;
        Assert.True(bundle.IsStreamedSceneBundle);
        Assert.Equal(["main"], bundle.GetAllScenePaths());
        // A scene is not an asset; it is reached through SceneManager, where its name is matched
        // without regard to case.
        Assert.Null(bundle.LoadAsset("main"));
        Assert.True(SceneManager.IsRegistered("Main"));

        SceneManager.LoadScene("Main");
        // LoadScene only requests the scene; the step performs the switch, so the active scene is
        // checked after it.
        EngineLoop.Step(0.02f);
        Assert.Equal("main", SceneManager.ActiveScene.Name);
        Assert.Equal(["GameManager", "[UIRoot]"], SceneManager.ActiveScene.GetRootObjects().Select(o => o.Name));
        Assert.Equal("[UIRoot]", SceneObject.FindWithTag("UIRoot")!.Name);
        // Fields and references are set before any creation callback runs.
        Assert.Contains("GameManager.Awake count=0 target=UICanvas_main_front other=", ContentProbe.Log);
        Assert.NotNull(SceneObject.Find("[UIRoot]/UICanvas_main_front"));

        bundle.Unload(false);
        Assert.False(SceneManager.IsRegistered("main"));
    }
}
