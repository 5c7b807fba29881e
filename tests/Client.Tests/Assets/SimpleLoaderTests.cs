/*
 * Drives SimpleLoader, whose Load is a coroutine that reads one file, calls back and lets go of
 * the bundle. PackWithHotCopy prepares a hot-updated and a packaged version of the same bundle,
 * and Run steps frames until the coroutine ends. The tests tell the copies apart by their text and
 * check how long the bundle lives and which callbacks a missing file reaches.
 */
using Engine;
using Engine.Content;
using GameEngine.LoadSys;
using Korvo;

namespace Client.Tests.Assets;

/// <summary>The one-shot loader over packed bundles: which copy it reads, what it hands over, and failures.</summary>
public class SimpleLoaderTests : AssetTest
{
    /// <summary>
    /// The hot version must be packed and copied before the same bundle is defined again with other
    /// text. Two exists only in the packaged output, so it has no hot copy.
    /// </summary>
    void PackWithHotCopy()
    {
        TextBundle("Data/ServerData.assetbundle", "ServerData", "hot");
        Pack(Root + "/hot-out");
        Directory.CreateDirectory(HotRes);
        File.Copy(Root + "/hot-out/StreamingAssets/res/data_serverdata.assetbundle", HotRes + "/data_serverdata.assetbundle");
        TextBundle("Data/ServerData.assetbundle", "ServerData", "packaged");
        TextBundle("Data/Two.assetbundle", "Two", "main");
        Pack();
    }

    /// <summary>
    /// Steps at most 20 frames and fails if the routine is still running, so a load that hangs ends
    /// as a failed test and not as an endless loop.
    /// </summary>
    static void Run(System.Collections.IEnumerator routine)
    {
        var r = CoroutineMgr.instance.StartCorountine(routine)!;
        for (int i = 0; i < 20 && r.IsRunning; i++) Step();
        Assert.False(r.IsRunning);
    }

    [Theory]
    [InlineData(true, false, "hot")]
    [InlineData(true, true, "packaged")]
    [InlineData(false, false, "packaged")]
    public void TheHotCopyIsReadFirstUnlessIgnoredOrNotAsked(bool persistentFirst, bool ignorePersistent, string expected)
    {
        PackWithHotCopy();
        // Has to be set before Load runs, as it decides whether the hot folder is considered.
        Global.ignorePersistentAssetFiles = ignorePersistent;
        string? text = null;
        // The two modes take different paths: the resource path when the hot copy is looked for
        // first, otherwise the flattened file name below res/.
        string path = persistentFirst ? "Data/ServerData.assetbundle" : "data_serverdata.assetbundle";
        if (!persistentFirst) path = "res/" + path;
        Run(SimpleLoader.instance.Load(path, (obj, www) => text = (obj as TextAsset)?.Text, null, null, persistentFirst));
        Assert.Equal(expected, text);
        Assert.True(Console.Contains("fileRealPath:"));
    }

    [Fact]
    public void TheCallbackRunsWhileTheBundleIsStillLoadedAndOtherFilesGetNoAsset()
    {
        PackWithHotCopy();
        string[]? names = null;
        // The bundle is read inside the callback because it is open only until then; the check
        // below finds it unloaded once the routine has ended.
        Run(SimpleLoader.instance.Load("Data/Two.assetbundle", (obj, www) => names = www!.Bundle!.GetAllAssetNames()));
        Assert.Equal(["Two"], names!);
        Assert.DoesNotContain(ContentBundle.AllLoaded, b => b.FilePath?.EndsWith("data_two.assetbundle") == true);

        // Starts as a real object, so a null afterwards proves that one of the two callbacks ran.
        EngineObject? asset = new TextAsset("x", "x");
        Run(SimpleLoader.instance.Load("Data/Two.txt", (obj, www) => asset = obj, (msg) => asset = null));
        Assert.Null(asset);
    }

    [Fact]
    public void AMissingFileReachesTheFailureCallbackAndAFinishedRequestReportsNoProgress()
    {
        string? error = null;
        var progress = new List<float>();
        Run(SimpleLoader.instance.Load("Data/Gone.assetbundle", null, msg => error = msg, p => progress.Add(p)));
        Assert.NotNull(error);
        // The request is pending for one frame, which gives a single report of 0 before the
        // failure.
        Assert.Single(progress);
        Assert.Equal(0f, progress[0]);

        // With zero frames the request is finished at once, so there is no pending frame to
        // report. The load also runs without a failure callback, which must not break it.
        Engine.Web.WebRequest.FileFrames = 0;
        progress.Clear();
        Run(SimpleLoader.instance.Load("Data/Gone.assetbundle", null, null, p => progress.Add(p)));
        // The setting is static, so it goes back to 1 before the assertion, and a failed check
        // cannot carry it into other tests.
        Engine.Web.WebRequest.FileFrames = 1;
        Assert.Empty(progress);
    }
}
