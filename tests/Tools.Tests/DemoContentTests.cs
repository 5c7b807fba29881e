/*
 * Packs the repository's own content folder into a temp directory and starts the packed scenes in
 * the engine, to check that the objects, tags, components and scripts looked up by name are there.
 * xUnit builds a new instance for each test, so the constructor gives each one a fresh pack,
 * resets the engine and then points both Platform paths at the output. The engine, those paths and
 * the drawing backends are static, so a test sets its backend before it steps frames. Dispose
 * resets the engine again and deletes the pack.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Packer;

namespace Tools.Tests;

/// <summary>The demo game's content folder packs, and its scenes build with the objects the start-up relies on.</summary>
public sealed class DemoContentTests : IDisposable
{
    readonly string _out = Directory.CreateTempSubdirectory("korvo-demo").FullName;

    static string RepoContent()
    {
        // Climbs from the test binaries to the first folder that holds KorvoShell.slnx, so the
        // tests have to run from somewhere inside the repository tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "KorvoShell.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content");
    }

    public DemoContentTests()
    {
        ContentPacker.Pack(RepoContent(), _out);
        EngineLoop.Reset();
        Platform.ApplicationDataPath = _out;
        Platform.PackagedDataPath = Path.Combine(_out, "StreamingAssets");
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Directory.Delete(_out, true);
    }

    [Fact]
    public void The_start_scene_builds_from_its_bundle_without_errors_and_draws()
    {
        using var log = EngineConsole.Capture();
        var backend = new RecordingBackend(1334, 750);
        RenderPipeline.Backend = backend;
        // The path is the data path with "!assets/" appended, not a folder below _out; the check
        // needs the loader to resolve it to the packed bundle.
        Assert.NotNull(ContentBundle.LoadFromFile(Platform.ApplicationDataPath + "!assets/res/scenes_start.assetbundle"));
        SceneManager.LoadScene("start");
        EngineLoop.StepFrames(2);

        // The driver starts with its own warnings ("driver start", the logger's file); nothing fails.
        Assert.DoesNotContain(log.Lines, l => l.Kind is LogKind.Error or LogKind.Exception or LogKind.Assert);
        Assert.Contains(log.Lines, l => l.Message == "driver start");
        Assert.Equal("start", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("UICanvas/UpdatePanel/Container/Slider/HandleSlideArea/Handle"));
        Assert.NotNull(SceneObject.Find("UICanvas/UpdatePanel/Container/progressText"));
        Assert.NotNull(SceneObject.Find("UICanvas/UpdatePanel/versionText"));
        var panel = SceneObject.Find("UICanvas/UpdatePanel");
        Assert.NotNull(panel);
        Assert.NotNull(panel!.GetComponent<Engine.UI.Image>());
        Assert.NotNull(SceneObject.Find("UICanvas")!.GetComponent<Engine.UI.Canvas>());
        Assert.NotEmpty(backend.Calls);
    }

    [Fact]
    public void The_desktop_start_opens_the_packed_start_scene_and_draws_its_canvas_in_the_frame()
    {
        Assert.True(Desktop.PackedStartScene.Load());
        Assert.Equal(Path.Combine(_out, "StreamingAssets"), Platform.PackagedDataPath);
        Assert.NotNull(SceneManager.OpenNow(Desktop.StartScene.Name));
        var backend = new RecordingBackend(1280, 720);
        DrawPipeline.Backend = backend;
        EngineLoop.StepFrames(2);

        Assert.NotNull(SceneObject.Find("UICanvas/UpdatePanel"));
        // The canvas is drawn between the frame's begin and end, the glyphs with the font's texture.
        var calls = backend.Calls;
        // Picks the last whole frame. With BeginFrame at 10 and EndFrame at 18, Skip and Take keep
        // calls 10 to 17. Without an EndFrame the index is -1, Take returns nothing and the count
        // check fails.
        int begin = calls.FindLastIndex(c => c.Kind == "BeginFrame"), end = calls.FindLastIndex(c => c.Kind == "EndFrame");
        var triangles = calls.Skip(begin).Take(end - begin).Where(c => c.Kind == "DrawTriangles").ToList();
        Assert.True(triangles.Count >= 5, $"{triangles.Count} triangle draws");
        Assert.True(triangles.Select(t => t.Texture).Distinct().Count() >= 2);

        // The second half repeats the load after a reset with a data path that was never created:
        // Load has to return false and log the reason instead of throwing.
        EngineLoop.Reset();
        Platform.ApplicationDataPath = Path.Combine(_out, "empty");
        using var log = EngineConsole.Capture();
        Assert.False(Desktop.PackedStartScene.Load());
        Assert.True(log.Contains("No packed start scene"));
    }

    [Fact]
    public void The_main_scene_holds_the_managers_object_and_the_ui_root_and_the_scripts_are_packed()
    {
        // Registers once before the capture and once inside it, so a repeated registration that
        // logs a warning fails the check on log kinds below.
        Desktop.MainScene.RegisterComponents();
        using var log = EngineConsole.Capture();
        Desktop.MainScene.RegisterComponents();
        ContentBundle.LoadFromFile(Platform.ApplicationDataPath + "!assets/res/scenes_main.assetbundle");
        SceneManager.LoadScene("main");
        EngineLoop.Step(0.02f);
        // Stricter than the start scene's check: here a warning fails the test too.
        Assert.DoesNotContain(log.Lines, l => l.Kind != LogKind.Log);
        Assert.NotNull(SceneObject.Find("GameManager"));
        Assert.Equal("[UIRoot]", SceneObject.FindWithTag("UIRoot")!.Name);

        // Scripts from the top of the lua folder sit in lua.pakz, where Main.lua is stored under
        // the name Main.lua.bytes.
        var lua = ContentBundle.LoadFromFile(Path.Combine(_out, "StreamingAssets/lua/lua.pakz"))!;
        Assert.NotNull(lua.LoadAsset<TextAsset>("Main.lua.bytes"));
        Assert.NotNull(lua.LoadAsset<TextAsset>("Game.lua.bytes"));
        var manifest = ContentBundle.LoadFromFile(Path.Combine(_out, "StreamingAssets/res/res"))!.LoadAsset<BundleManifest>(BundleNames.ManifestAsset)!;
        Assert.Contains("scenes_main.assetbundle", manifest.GetAllBundles());
    }
}
