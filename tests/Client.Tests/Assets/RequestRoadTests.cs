/*
 * Follows a request from ResMgr.GetRes through its task and loader to the callbacks, using bundles
 * packed by each test. Paths are reduced to one lower-case key, requests for the same key join one
 * task, and a cached result is answered inside the call. Tasks wait for their dependencies and for
 * a free loader, and start as frames are stepped. Bundles have to be packed and the manifest
 * handed to Init before a task can start. The Events entries, written as label, path and optional
 * param, show who was answered and in which order.
 */
using Engine;
using Engine.Content;
using GameEngine.LoadSys;

namespace Client.Tests.Assets;

/// <summary>The request road on packed bundles: keys, joins, hits, priorities, dependencies, attempts, what a task keeps.</summary>
public class RequestRoadTests : AssetTest
{
    [Fact]
    public void TwoSpellingsShareOneTaskAndALaterRequestIsAHitAnsweredInTheCall()
    {
        TextBundle("Data/Note.assetbundle", "Note", "hello");
        PackAndInit();

        // Both spellings become data/note.assetbundle: case is lowered and the extension is
        // replaced, or added where there is none.
        ResMgr.instance.GetRes("Data/Note.json", Ok("a"), need_cache: true);
        ResMgr.instance.GetRes("data/note", Ok("b"), need_cache: false, param: 7);
        Assert.Equal(1, LoadTaskMgr.instance.UnfinishedCount);
        int frames = StepUntil(() => Events.Count == 2);

        Assert.Equal(["a:data/note.assetbundle", "b:data/note.assetbundle:7"], Events);
        // Pins the length of the whole road, so a change that costs or saves a frame anywhere
        // shows up here.
        Assert.Equal(5, frames);
        LoadResult shared = Cached("data/note.assetbundle")!;
        // The second caller joined with need_cache false, and the last caller's wish overrides the
        // first one's true.
        Assert.False(shared.need_cache_res);

        ResMgr.instance.GetRes("DATA/NOTE.txt", Ok("hit"), need_cache: true);
        // No frame is stepped between the request and this check, which proves that a hit is
        // answered synchronously.
        Assert.Equal("hit:data/note.assetbundle", Events[2]);
        Assert.True(shared.need_cache_res);
        Assert.Equal("hello", ((TextAsset)shared.asset!).Text);
        // The one reference comes from the asset read just above; the three requests took none.
        Assert.Equal(1, shared.cacheRefCount);
    }

    [Fact]
    public void NoTaskStartsBeforeInitButAHitIsAnsweredAtOnce()
    {
        TextBundle("Data/Note.assetbundle", "Note", "hello");
        Pack();
        // Frames tick without a manifest here, so the request is accepted but no loader is taken.
        StartTicking();
        ResMgr.instance.GetRes("Data/Note", Ok("early"));
        Step(5);
        Assert.Empty(Events);
        Assert.Equal(0, LoaderMgr.instance.UsingCount);

        // The early request stayed queued and is served once the manifest arrives, without being
        // sent again.
        ResMgr.instance.Init(LoadManifest());
        StepUntil(() => Events.Count == 1);
        ResMgr.instance.GetRes("Data/Note", Ok("hit"));
        Assert.Equal(["early:data/note.assetbundle", "hit:data/note.assetbundle"], Events);
    }

    [Fact]
    public void OneTaskStartsPerFrameHigherPrioritiesFirstAndAtMostTenLoadersAtOnce()
    {
        for (int i = 0; i < 12; i++) TextBundle($"Data/N{i}.assetbundle", $"N{i}", "n");
        PackAndInit();
        ResMgr.instance.GetRes("Data/N0", Ok("n0"));
        ResMgr.instance.GetRes("Data/N1", Ok("n1"), priority: LoadPriority.MaxPriorLv);
        ResMgr.instance.GetRes("Data/N2", Ok("n2"), priority: LoadPriority.PriorLV1);
        for (int i = 3; i < 12; i++) ResMgr.instance.GetRes($"Data/N{i}", Ok($"n{i}"));

        var started = new List<int>();
        for (int f = 0; f < 12; f++)
        {
            Step();
            // A started task is either still in a loader or already answered, so the sum counts
            // starts. It has to grow by exactly one per frame, from 1 to 12.
            started.Add(LoaderMgr.instance.UsingCount + Events.Count);
        }
        Assert.Equal(Enumerable.Range(1, 12), started);
        StepUntil(() => Events.Count == 12);
        // Priority comes first, then request order among equals: n1 is highest, n2 next, and n0
        // precedes n3 because it was asked for earlier.
        Assert.Equal(["n1", "n2", "n0", "n3"], Events.Take(4).Select(e => e.Split(':')[0]));
    }

    [Fact]
    public void ElevenReadyTasksWithTenLoadersStartTheEleventhOnlyAfterOneIsTakenBack()
    {
        for (int i = 0; i < 11; i++) TextBundle($"Data/N{i}.assetbundle", $"N{i}", "n");
        PackAndInit();
        // A slow load keeps the first ten loaders busy for longer than the 15 frames stepped
        // below. Those frames would be enough to start all eleven at one per frame, so the limit
        // of ten is what holds the last one back.
        ContentLatency.BundleLoadFrames = 30;
        for (int i = 0; i < 11; i++) ResMgr.instance.GetRes($"Data/N{i}", Ok($"n{i}"));
        Step(15);
        Assert.Equal(10, LoaderMgr.instance.UsingCount);
        Assert.Equal(1, LoadTaskMgr.instance.WaitingCount);
        StepUntil(() => Events.Count == 10);
        ContentLatency.BundleLoadFrames = 2;
        StepUntil(() => Events.Count == 11);
        // All priorities are equal, so the last one requested is the one that had to wait.
        Assert.Equal("n10", Events[10].Split(':')[0]);
    }

    [Fact]
    public void DependenciesLoadFirstAndGainOneReferencePerWaitingTask()
    {
        PanelsOnCommon("A", "B", "C");

        ResMgr.instance.GetRes("UI/Panel/A/A.prefab", Ok("A"));
        ResMgr.instance.GetRes("UI/Panel/B/B.prefab", Ok("B"));
        // Two panels and one shared task for their common dependency.
        Assert.Equal(3, LoadTaskMgr.instance.UnfinishedCount);
        LoadResult? common = null;
        // Stops on the first frame in which the dependency is cached, while both panels are still
        // unanswered, and keeps the result for the later reference checks.
        StepUntil(() => (common ??= Cached("ui/common.assetbundle")) != null);
        Assert.Empty(Events);
        Assert.Equal(2, common!.depRefCount);
        // No caller has read it, but the two dependency references keep it from expiring.
        Assert.False(CachePool.instance.IsExpiring("ui_common.assetbundle"));

        StepUntil(() => Events.Count == 2);
        Assert.Equal(["A:ui/panel/a/a.assetbundle", "B:ui/panel/b/b.assetbundle"], Events);
        Assert.IsType<SceneObject>(Cached("ui/panel/a/a.assetbundle")!.asset);

        // Each dependent result gives its reference back once, however often it is disposed.
        Cached("ui/panel/a/a.assetbundle")!.Dispose();
        Cached("ui/panel/a/a.assetbundle")!.Dispose();
        Assert.Equal(1, common.depRefCount);
        // The pool still returns both panels after their Dispose, so disposing a result does not
        // by itself take it out of the cache.
        Cached("ui/panel/b/b.assetbundle")!.Dispose();
        Assert.Equal(0, common.depRefCount);
        Assert.True(CachePool.instance.IsExpiring("ui_common.assetbundle"));

        // A dependency already cached gives the next dependent's task one reference at creation.
        ResMgr.instance.GetRes("UI/Panel/C/C.prefab", Ok("C"));
        Assert.Equal(1, common.depRefCount);
        // True before any frame is stepped, because the only dependency was found in the cache
        // when the task was created.
        Assert.True(LoadTaskMgr.instance.TryToGetLoadTask("ui/panel/c/c.assetbundle")!.IsAllDepLoaded());
    }

    [Fact]
    public void AMaxPriorityRequestOnANormalDependencyWaitsAtNormalAndAReadyTaskGoesFirst()
    {
        TextBundle("UI/Common.assetbundle", "Common", "c");
        TemplateBundle("UI/Panel/A/A.assetbundle", "A", "UI/Common.assetbundle");
        TextBundle("Data/Note.assetbundle", "Note", "n");
        PackAndInit();

        ResMgr.instance.GetRes("UI/Common", Ok("common"));
        ResMgr.instance.GetRes("UI/Panel/A/A", Ok("A"), priority: LoadPriority.MaxPriorLv);
        ResMgr.instance.GetRes("Data/Note", Ok("note"));
        // A cannot run before its dependency, so its priority is lowered to that of the Common
        // task, which was requested at Normal.
        Assert.Equal(LoadPriority.Normal, LoadTaskMgr.instance.TryToGetLoadTask("ui/panel/a/a.assetbundle")!.priority);
        // The first frame starts Common. In the second, A is older than Note but still waits for
        // Common, so the loader goes to Note.
        Step();
        Step();
        Assert.Equal(LoadTask.Status.Loading, LoadTaskMgr.instance.TryToGetLoadTask("data/note.assetbundle")!.status);
        StepUntil(() => Events.Count == 3);
        Assert.Equal(["common", "note", "A"], Events.Select(e => e.Split(':')[0]));
    }

    /// <summary>
    /// The retry count excludes the first try, so attempts = retries + 1; with 2 retries the bundle
    /// is tried 3 times.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void AMissingBundleFailsEveryCallerAfterItsAttempts(int retries, int attempts)
    {
        TextBundle("Data/Note.assetbundle", "Note", "n");
        PackAndInit();
        LoadSysConf.LoadRetryCount = retries;
        // Debug output is off by default; it is turned on before the requests because the test
        // counts console lines, one per attempt.
        LoadSysUtils._isDebug = true;

        ResMgr.instance.GetRes("Data/Gone", Ok("x"), Fail("x"));
        ResMgr.instance.GetRes("Data/Gone.json", Ok("y"), Fail("y"));
        StepUntil(() => Events.Count == 2);

        Assert.Equal(["x failed:data/gone.assetbundle:LoadFailed", "y failed:data/gone.assetbundle:LoadFailed"], Events);
        // Two callers share the task, so the lines count attempts of the task and not attempts per
        // caller.
        Assert.Equal(attempts, Console.Lines.Count(l => l.Message.Contains("次加载失败")));
        Assert.True(Console.Contains("加载任务处理失败，filePath: data/gone.assetbundle"));
        // A failure leaves no cache entry that a later request could mistake for a hit.
        Assert.False(CachePool.instance.HasCache("data/gone.assetbundle"));
    }

    [Fact]
    public void ABundleWithoutItsNamedAssetFailsWithAutoloadAndLoadsWithout()
    {
        // The file is called Odd but holds an asset named Other. Autoload looks for an asset named
        // after the bundle and fails, while a request without autoload has no use for the name and
        // succeeds.
        TextBundle("Data/Odd.assetbundle", "Other", "o");
        PackAndInit();
        ResMgr.instance.GetRes("Data/Odd", Ok("auto"), Fail("auto"));
        StepUntil(() => Events.Count == 1);
        ResMgr.instance.GetRes("Data/Odd", Ok("plain"), Fail("plain"), autoload_asset: false);
        StepUntil(() => Events.Count == 2);

        Assert.Equal(["auto failed:data/odd.assetbundle:LoadFailed", "plain:data/odd.assetbundle"], Events);
        Assert.NotNull(Cached("data/odd.assetbundle")!.bundle);
    }

    /// <summary>
    /// Only the material loaded with both autoload and caching drops its bundle. Without either
    /// flag the material keeps it, and a texture, a sound or a scene keeps it even with both set.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Keeps => new()
    {
        // path, autoload, need_cache, keeps the bundle
        { "Art/Red", true, true, false },
        { "Art/Red", true, false, true },
        { "Art/Red", false, true, true },
        { "Art/Pic", true, true, true },
        { "Art/Beep", true, true, true },
        { "Scenes/Extra", true, true, true },
    };

    [Theory]
    [MemberData(nameof(Keeps))]
    public void ATaskKeepsItsBundleOrOnlyItsAsset(string path, bool autoload, bool needCache, bool keepsBundle)
    {
        MaterialBundle("Art/Red.assetbundle", "Red");
        TextureBundle("Art/Pic.assetbundle", "Pic");
        AudioBundle("Art/Beep.assetbundle", "Beep");
        Bundle("Scenes/Extra.assetbundle", """[ { "name": "extra", "kind": "scene", "file": "s.json" } ]""", null, true,
            ("s.json", """{ "name": "extra", "objects": [ { "name": "E" } ] }"""u8.ToArray()));
        PackAndInit();

        LoadResult? got = null;
        ResMgr.instance.GetRes(path, (r, _) => got = r, null, null, autoload, needCache);
        StepUntil(() => got != null);

        Assert.Equal(LoadResult.Status.Loaded, got!.status);
        // Checked before the asset is read, so the read cannot influence the answer.
        Assert.Equal(keepsBundle, got.bundle != null);
        // Holds for the row without autoload too: there the asset is fetched from the kept bundle
        // on reading.
        if (path != "Scenes/Extra") Assert.NotNull(got.asset);
    }

    [Fact]
    public void TheHotUpdatedCopyWinsOverThePackagedOne()
    {
        // The hot version is packed to its own folder and copied before the same bundle is defined
        // again, so both copies share one file name and differ only in their text. In that name
        // the slashes of the path become underscores.
        TextBundle("Data/Note.assetbundle", "Note", "hot");
        Pack(Root + "/hot-out");
        Directory.CreateDirectory(HotRes);
        File.Copy(Root + "/hot-out/StreamingAssets/res/data_note.assetbundle", HotRes + "/data_note.assetbundle");
        TextBundle("Data/Note.assetbundle", "Note", "packaged");
        PackAndInit();

        LoadResult? got = null;
        ResMgr.instance.GetRes("Data/Note", (r, _) => got = r);
        StepUntil(() => got != null);
        Assert.Equal("hot", ((TextAsset)got!.asset!).Text);
    }

    [Fact]
    public void ProgressGoesToEveryProgressCallbackPresentAsTheAttemptStarts()
    {
        TextBundle("Data/Note.assetbundle", "Note", "n");
        PackAndInit();
        var seen = new List<string>();
        ResMgr.instance.GetRes("Data/Note", Ok("a"), null, (p, _) => seen.Add("a" + p));
        ResMgr.instance.GetRes("Data/Note", Ok("b"), null, (p, _) => seen.Add("b" + p));
        StepUntil(() => Events.Count == 2);
        // Each progress value goes to all callbacks in the order they joined before the next value
        // is sent.
        Assert.Equal(["a0", "b0", "a0.5", "b0.5", "a1", "b1"], seen);

        TextBundle("Data/Late.assetbundle", "Late", "l");
        // Packs and initialises again so that the new bundle is in the manifest.
        PackAndInit();
        ResMgr.instance.GetRes("Data/Late", Ok("c"));
        // The attempt starts in this frame, so d joins too late for progress. It still gets its
        // result, but seen stays at six entries.
        Step();
        ResMgr.instance.GetRes("Data/Late", Ok("d"), null, (p, _) => seen.Add("d" + p));
        StepUntil(() => Events.Count == 4);
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedWithItsPathAndTheOthersStillRun()
    {
        TextBundle("Data/Note.assetbundle", "Note", "n");
        PackAndInit();
        // The throwing caller comes first on purpose: the one behind it must still be answered.
        ResMgr.instance.GetRes("Data/Note", (_, _) => throw new InvalidOperationException("boom"));
        ResMgr.instance.GetRes("Data/Note", Ok("after"));
        StepUntil(() => Events.Count == 1);
        Assert.True(Console.Contains("加载成功回调出现异常，filePath: data/note.assetbundle，错误信息: boom"));
        Assert.Throws<ArgumentNullException>(() => ResMgr.instance.GetRes((string)null!, Ok("x")));
        Assert.Throws<ArgumentNullException>(() => ResMgr.instance.DecRes(null!));
    }
}
