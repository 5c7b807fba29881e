/*
 * Runs the start scene from the first frame to the main scene, or to the point where it must stop,
 * and checks what the player sees on the way. Most tests prepare the data folder, the published
 * patch or the network state first, then call StartScene and step frames until a condition holds.
 * That order matters because the driver begins its work with the scene. Two panel tests call the
 * panel's methods directly to control the timing within a frame.
 */
using Client.Platform;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Client.Tests.Startup;

[Collection("host state")]
public class DriverTests : PatchTest
{
    [Theory]
    [InlineData(1080, 2340, 0f, 421.04f)]
    [InlineData(1536, 2048, 1f, 0f)]
    public void TheCanvasFitsTheDesignSize(int width, int height, float match, float fitHeight)
    {
        StartScene(width, height);
        // A match of 0 scales by width and 1 by height: the tall phone screen fits by width and
        // has height left over, while the squarer one fits by height with nothing left.
        Assert.Equal(match, Driver.uiCanvas!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Equal(fitHeight, Global.fitHeight, 0.01f);
    }

    [Fact]
    public void ALostConnectionTurnsTheSizeDialogIntoTheNetworkDialogAndItsReturnStartsTheDownload()
    {
        // A published version newer than the installed one, with a large payload, brings up the
        // size dialog.
        Publish(PackedAgain("1.0.2", 2_048_000));
        Network.State = 2;
        StartScene();
        StepUntil(() => Tip.startDownload && Tip.IsShown, "the size dialog");
        Network.State = -1;
        // The network is asked every fifth frame.
        StepFrames(5);
        Assert.Equal(("Disconnect", "Connection lost, please check the network."), (Tip.title!.Text, Tip.desc!.Text));
        Tip.OnEnterCliek();
        // Confirming while the connection is still down must not close the dialog.
        Assert.True(Tip.IsShown);
        Network.State = 1;
        // No second confirmation is given: the return of the network alone has to start the
        // download.
        StepUntil(() => MainOpened, "the main scene once the connection is back");
        Assert.Equal(Served(Notice), File.ReadAllBytes(Data + Notice));
    }

    [Fact]
    public void AFailureDialogAskedForBeforeTheFirstPollShowsAtThatPoll()
    {
        var tip = new SceneObject("dialog").AddComponent<UpdateTipPanel>();
        tip.desc = new SceneObject("desc").AddComponent<TextLabel>();
        tip.Init(null!);
        tip.onServerDownloadTip("server down");
        // The request is kept, not shown, until the first network report arrives.
        Assert.False(tip.IsShown);
        tip.onNetworkChange("0");
        Assert.True(tip.IsShown);
        Assert.Equal("server down", tip.desc.Text);
    }

    [Fact]
    public void TheProgressShowsTheLastReportOfAFrameWithinItsBoundsAndTheSpinnerTurns()
    {
        StartScene();
        StepUntil(() => Driver.updatePanel?.versionText?.Text == "Version:v1.0.0", "the package version on the label");
        var panel = Driver.updatePanel!;
        panel.OnDownloadProgress(300, "a");
        panel.OnDownloadProgress(1200, null);
        float before = panel.handle!.LocalEulerAngles.Z;
        panel.OnUpdate();
        // Both reports arrive before one update. The later value, 1200, is bounded to a full
        // slider, and its null text leaves the earlier "a" in place.
        Assert.Equal((1f, "a"), (panel.progressSlider!.Value, panel.progressText!.Text));
        // Adding 360 before the remainder keeps the difference positive across a full turn: from
        // 359 to 1.5 the raw difference is -357.5, which becomes 2.5.
        Assert.Equal(2.5f, (panel.handle.LocalEulerAngles.Z - before + 360f) % 360f, 0.01f);
    }

    [Fact]
    public void AMissingMainSceneBundleStaysInTheStartScene()
    {
        File.Delete(Data + "res/scenes_main.assetbundle");
        using var log = EngineConsole.Capture();
        StartScene();
        StepUntil(() => log.Contains("跳转失败！"), "the failed scene load");
        StepFrames(3);
        Assert.Equal("start", SceneManager.ActiveScene.Name);
        // The progress reaches its end before the scene load is tried, so the panel shows success
        // even though the load failed.
        Assert.Equal((1f, "Loaded successfully, ready to enter the scene"), (Driver.updatePanel!.curProgress, Driver.updatePanel.curProgressDesc));
    }

    [Fact]
    public void AFirstStartOnAndroidEmptiesTheWritableRootAndExtractsTheProtocolFiles()
    {
        string persistent = Dir + "/persistent/";
        Host.Facts = Host.Facts with { Kind = PlatformKind.Android };
        // The stored version differs from the package's 1.0.0, which makes this count as a first
        // start and triggers the clearing and extraction.
        Prefs.SetString("APP_VERSION", "0.9.0");
        Directory.CreateDirectory(persistent + "old");
        File.WriteAllText(persistent + "old/stale.txt", "x");
        var seen = new List<string>();
        StartScene();
        // The condition also records the current text at every check, because the extraction
        // message is replaced long before the main scene opens.
        StepUntil(() => { seen.Add(Driver.updatePanel?.curProgressDesc ?? ""); return MainOpened; }, "the main scene");

        Assert.False(Directory.Exists(persistent + "old"));
        Assert.Equal("demo", File.ReadAllText(persistent + "version.txt"));
        Assert.Equal("message", File.ReadAllText(persistent + "proto/game.pb"));
        Assert.Equal(Served(Notice), File.ReadAllBytes(persistent + Notice));
        Assert.Equal(Served("files.json"), File.ReadAllBytes(persistent + "files.json"));
        Assert.Contains("Initialized data in 100.0% (No mobile traffic consumption)", seen);
        Assert.Equal("1.0.0", Prefs.GetString("APP_VERSION"));
    }

    [Fact]
    public void AMissingChannelBundleStartsAgainFromTheServerData()
    {
        File.Delete(Data + "res/data_channel.assetbundle");
        using var log = EngineConsole.Capture();
        StartScene();
        // Three failures show that the start-up goes round again instead of stopping after the
        // first.
        StepUntil(() => log.Lines.Count(l => l.Message == "1.初始化Channel 失败.") >= 3, "three channel failures");
        Assert.True(log.Lines.Count(l => l.Message == "1.加载serverData.") >= 3);
        Assert.DoesNotContain(log.Lines, l => l.Kind == LogKind.Exception);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void AnIgnoredInstalledVersionCompletesWithoutTheFileList()
    {
        string dir = Dir + "/ignored";
        Pack("1.0.3", dir, 5000);
        // The installed version takes the place of the ignored one in the packed file. Replace
        // returns the text unchanged if the literal is not found, so this depends on how the
        // packer writes that list.
        string version = File.ReadAllText(dir + "/patch/android/filesVersion.json").Replace("\"0.9.0\"", "\"1.0.0\"");
        Publish(dir + "/patch");
        // Written after Publish, so that the edited version file is the one served.
        File.WriteAllText(PatchRoot + "/android/filesVersion.json", version);
        StartScene();
        StepUntil(() => MainOpened, "the main scene");
        Assert.Empty(ServerRequests("files.json?"));
        Assert.True(Global.ignoreUpdate);
        Assert.Equal("1.0.0", Global.version);
    }
}
