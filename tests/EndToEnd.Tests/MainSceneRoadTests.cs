/*
 * Runs the desktop program headless inside the test process, over freshly packed repository
 * content, and judges the run by its log file and by what a frame hook saw. Packing comes first,
 * then the hook, then Program.Run; Watch records the panel while the loop is still turning, and
 * the assertions follow after Run has returned. The engine and Global state is static, so it is
 * reset both before and after the test.
 */
using Desktop;
using Engine;
using Engine.UI;
using GameEngine.LoadSys;
using Korvo;
using Packer;

namespace EndToEnd.Tests;

/// <summary>The desktop's road on the packed demo content: start scene, main scene from its bundle, managers, scripts, demo panel.</summary>
[Collection("desktop runs")]
public sealed class MainSceneRoadTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("korvo-main-").FullName.Replace('\\', '/');

    public MainSceneRoadTests()
    {
        EngineLoop.Reset();
        Global.ResetForTests();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Global.ResetForTests();
        EngineConsole.Echo = null;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static string RepoContent()
    {
        // Climbs from the test's output folder until a folder holds KorvoShell.slnx. Above the
        // drive root Parent is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KorvoShell.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository root is not above the test");
    }

    /// <summary>Without the packed start scene's patcher in front (the built-in start scene opens the main scene at once).</summary>
    [Fact]
    public void AHeadlessRunReachesGameOnInitThroughTheGameManagerAndShowsTheDemoPanel()
    {
        ContentPacker.Pack(RepoContent(), _data);
        File.Delete(_data + "/StreamingAssets/res/scenes_start.assetbundle");
        Engine.Platform.ApplicationDataPath = _data;
        SimpleLogger.Instance.SetFullLogLevel();
        SceneObject? panel = null;
        string? label = null;
        int frame = 0;
        EngineLoop.AddHook(FramePhase.EndOfFrame, Watch);
        try
        {
            Options options = Options.Parse(["--headless", "--frames", "300", "--data", _data], out _)!;
            Assert.Equal(0, Desktop.Program.Run(options));
        }
        finally
        {
            EngineLoop.RemoveHook(FramePhase.EndOfFrame, Watch);
        }

        string log;
        // Sharing for write and delete lets the file open even if a logger in this same process
        // still holds it for writing.
        using (var fs = new FileStream(_data + "/persistent/log/log_driver.txt", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            log = new StreamReader(fs).ReadToEnd();
        Assert.Contains("GameManager Init!", log);
        Assert.Contains("[Game] OnInit editor=", log);
        Assert.Contains("[Demo] panel Hello shows: 欢迎！Hello from a text asset", log);
        Assert.Contains("[Game] OnDestroy", log);
        Assert.Contains("~GameManager was destroyed", log);
        Assert.DoesNotContain("[EXCEPT]", log);
        Assert.True(GameManager.initialize);
        Assert.Equal("欢迎！Hello from a text asset", label);
        Assert.Equal("UICanvas_main_front", panel!.Transform.Parent!.SceneObject.Name);
        Assert.Equal(9, panel.Layer);
        Assert.True(frame < 20, "the panel showed in frame " + frame);

        void Watch()
        {
            if (label != null) return;
            // The patterns give null as long as the manager, its PanelManager or the panel does
            // not exist, so early frames simply return.
            var open = Facade.AppGameManager is { } gm && gm.GetComponent<PanelManager>() is { } pm ? pm.GetOpenPanel("Hello") : null;
            string? text = open?.Transform.Find("Label")?.GetComponent<TextLabel>()?.Text;
            // Skips frames in which the label is missing or still shows "…", so the recorded text
            // is the one the panel settles on. Once label is set, the check at the top turns later
            // calls away, and frame keeps the first sighting.
            if (text is null or "…") return;
            panel = open;
            label = text;
            frame = Time.FrameCount;
        }
    }
}
