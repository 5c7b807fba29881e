/*
 * Checks how loaded results are counted, swept out of the cache, and cancelled while waiting,
 * loading or held back. A test packs its bundles, starts the load system, sends requests through
 * ResMgr and then steps frames by hand, since loads and release passes advance with the frames.
 * The outcome is read from CachePool, LoadTaskMgr, the console and the Events list that the Ok and
 * Fail callbacks fill. Packing has to come before the requests, and a test that wants the final
 * cache count first steps until is_gc_time is false.
 */
using Engine;
using Engine.Content;
using GameEngine.LoadSys;

namespace Client.Tests.Assets;

/// <summary>References, the release pass over frames, requests held during a pass, and cancelling.</summary>
public class ReleaseAndCancelTests : AssetTest
{
    /// <summary>
    /// Events must be empty on entry, since the wait is for exactly n entries, and bundles N0 to
    /// N(n-1) must already be packed.
    /// </summary>
    void LoadAll(int n)
    {
        for (int i = 0; i < n; i++) ResMgr.instance.GetRes($"Data/N{i}", Ok($"n{i}"));
        StepUntil(() => Events.Count == n, 80);
    }

    [Fact]
    public void ReadsTakeCacheReferencesThatDecResGivesBackAndTheLastCallerDecides()
    {
        TextBundle("Data/Note.assetbundle", "Note", "n");
        PackAndInit();
        LoadResult? r = null;
        ResMgr.instance.GetRes("Data/Note.json", (x, _) => r = x);
        StepUntil(() => r != null);
        // A result nobody has read holds no cache reference, so it is up for release as soon as it
        // is loaded.
        Assert.True(CachePool.instance.IsExpiring("data/note.assetbundle"));

        _ = r!.asset;
        _ = r.GetTextAsset();
        // Loading itself adds nothing: the two reads above, one through asset and one through
        // GetTextAsset, each took one reference.
        Assert.Equal(2, r.cacheRefCount);
        Assert.False(CachePool.instance.IsExpiring("data_note.assetbundle"));
        // The two spellings, with .json and with .assetbundle, reach the same entry, so the count
        // goes 2, 1, 0.
        ResMgr.instance.DecRes("Data/Note.json");
        ResMgr.instance.DecRes("data/note.assetbundle");
        Assert.Equal(0, r.cacheRefCount);
        Assert.True(CachePool.instance.IsExpiring("data/note.assetbundle"));

        // This hit switches the shared result to uncached use, so the read through the older
        // variable r takes no reference either.
        ResMgr.instance.GetRes("Data/Note", (_, _) => { }, need_cache: false);
        _ = r.asset;
        Assert.Equal(0, r.cacheRefCount);
        // Giving back a path that was never loaded must pass without an exception.
        ResMgr.instance.DecRes("Data/Unknown");
    }

    [Fact]
    public void AReleasePassDisposesSixPerFrameAndHoldsRequestsUntilItEnds()
    {
        // Fourteen bundles are packed but only thirteen loaded, which leaves N13 as a path that is
        // still new when it is requested during the pass.
        for (int i = 0; i < 14; i++) TextBundle($"Data/N{i}.assetbundle", $"N{i}", "n" + i);
        PackAndInit();
        LoadAll(13);
        Assert.Equal(13, CachePool.instance.ExpireCount);

        var counts = new List<int>();
        ResMgr.instance.UnloadUnusedReses();
        // The first six are disposed inside the call itself, before a frame is stepped: 13 - 6 =
        // 7.
        counts.Add(CachePool.instance.Count);
        // A second call during a pass only logs; if it ran another batch, the counts below would
        // fall faster.
        ResMgr.instance.UnloadUnusedReses();
        Assert.True(Console.Contains("UnloadUnusedReses 已经在gc中"));

        ResMgr.instance.GetRes("Data/N0", Ok("held"));
        ResMgr.instance.GetRes("Data/N13", Ok("held new"));
        Assert.Equal(2, ResMgr.instance.DeferredCount);
        while (ResMgr.instance.is_gc_time)
        {
            Step();
            counts.Add(CachePool.instance.Count);
        }
        // After the 7 come 7 - 6 = 1, then 0, and one more frame with nothing left to dispose, in
        // which the pass ends.
        Assert.Equal([7, 1, 0, 0], counts);
        // Neither held request has been answered by the time the pass ends; both need further
        // frames.
        Assert.Equal(13, Events.Count);
        Assert.True(Console.Contains("UnloadUnusedReses cache_dispose_cnt:"));

        // The held requests are looked up afresh: the disposed bundle is loaded again.
        StepUntil(() => Events.Count == 15);
        Assert.Contains("held:data/n0.assetbundle", Events);
        Assert.Equal(0, CachePool.instance.cache_dispose_cnt);
    }

    /// <summary>
    /// Nothing is requested, so every pass finds an empty cache and the counter moves by a fixed 10
    /// per pass. The first pass sweeps and leaves 0, the next two leave 10 and 20, and the fourth
    /// would reach 30, so it sweeps and starts again at 0. That makes two sweep lines in the
    /// console.
    /// </summary>
    [Fact]
    public void TheSweepCounterTriggersTheEngineSweepOnTheFirstPassAndThenAfterThirty()
    {
        TextBundle("Data/N0.assetbundle", "N0", "n");
        PackAndInit();
        var passes = new List<int>();
        for (int pass = 0; pass < 4; pass++)
        {
            ResMgr.instance.UnloadUnusedReses();
            StepUntil(() => !ResMgr.instance.is_gc_time);
            passes.Add(CachePool.instance.cache_dispose_cnt);
        }
        Assert.Equal([0, 10, 20, 0], passes);
        Assert.Equal(2, Console.Lines.Count(l => l.Message.StartsWith("UnloadUnusedReses cache_dispose_cnt:")));
    }

    [Fact]
    public void ADependencyFreedByItsDependentGoesInTheSamePass()
    {
        PanelsOnCommon("A");
        ResMgr.instance.GetRes("UI/Panel/A/A", Ok("A"));
        StepUntil(() => Events.Count == 1);
        // Only the panel counts as expiring, because the common bundle is still held by the
        // panel's dependency reference. Disposing the panel drops that reference during the pass,
        // and the same pass has to pick the common bundle up.
        Assert.Equal(1, CachePool.instance.ExpireCount);

        ResMgr.instance.UnloadUnusedReses();
        StepUntil(() => !ResMgr.instance.is_gc_time);
        Assert.Equal(0, CachePool.instance.Count);
    }

    [Fact]
    public void ClearingTheWholeCacheLeavesNothingForTheNextPass()
    {
        for (int i = 0; i < 3; i++) TextBundle($"Data/N{i}.assetbundle", $"N{i}", "n");
        PackAndInit();
        LoadAll(3);
        var disposed = 0;
        // The handlers count real disposals. Three is the right total at the end, so neither
        // DisposeAllCache nor the second pass may dispose an entry again.
        for (int i = 0; i < 3; i++) Cached($"data/n{i}.assetbundle")!.onDispose += (_, _) => disposed++;

        ResMgr.instance.UnloadUnusedReses(force_clear: true);
        StepUntil(() => !ResMgr.instance.is_gc_time);
        CachePool.instance.DisposeAllCache();
        Assert.Equal(0, CachePool.instance.ExpireCount);
        ResMgr.instance.UnloadUnusedReses();
        StepUntil(() => !ResMgr.instance.is_gc_time);
        Assert.Equal(3, disposed);
    }

    [Fact]
    public void ForceClearDisposesReferencedEntriesToo()
    {
        TextBundle("Data/N0.assetbundle", "N0", "n");
        PackAndInit();
        LoadAll(1);
        // The read takes a cache reference, which keeps the entry out of the expiring set; only a
        // forced pass removes it.
        _ = Cached("data/n0.assetbundle")!.asset;
        ResMgr.instance.UnloadUnusedReses(true);
        StepUntil(() => !ResMgr.instance.is_gc_time);
        Assert.Equal(0, CachePool.instance.Count);
    }

    [Fact]
    public void CancellingTheOnlyCallerOfAWaitingTaskCancelsTheDependenciesNobodyElseNeeds()
    {
        TextBundle("UI/Common.assetbundle", "Common", "c");
        TextBundle("UI/Extra.assetbundle", "Extra", "e");
        TemplateBundle("UI/Panel/A/A.assetbundle", "A", "UI/Common.assetbundle", "UI/Extra.assetbundle");
        TemplateBundle("UI/Panel/B/B.assetbundle", "B", "UI/Common.assetbundle");
        PackAndInit();
        var okA = Ok("A");
        ResMgr.instance.GetRes("UI/Panel/A/A", okA, param: 1);
        ResMgr.instance.GetRes("UI/Panel/A/A", okA, param: 2);
        ResMgr.instance.GetRes("UI/Panel/B/B", Ok("B"));
        // Four tasks exist: A, B, Extra, and one Common shared by both panels. The two requests
        // for A are two callers on one task.
        Assert.Equal(4, LoadTaskMgr.instance.UnfinishedCount);

        // A caller is matched by path, callback and param together. Param 3 belongs to nobody and
        // the fresh Ok("A") is another delegate, so the first two calls remove nothing. The third
        // removes the caller with param 2, and the task lives on for param 1.
        ResMgr.instance.CancelRes("UI/Panel/A/A", okA, null, null, 3);
        ResMgr.instance.CancelRes("UI/Panel/A/A", Ok("A"), null, null, 1);
        ResMgr.instance.CancelRes("UI/Panel/A/A.prefab", okA, null, null, 2);
        Assert.Equal(4, LoadTaskMgr.instance.UnfinishedCount);
        Assert.True(Console.Contains("CancelGettingResImpl no gc:ui/panel/a/a"));

        ResMgr.instance.CancelRes("ui/panel/a/a.assetbundle", okA, null, null, 1);
        // With its last caller gone, A leaves and takes Extra with it, while Common stays because
        // B still waits for it.
        Assert.Equal(2, LoadTaskMgr.instance.UnfinishedCount);
        Assert.Null(LoadTaskMgr.instance.TryToGetLoadTask("ui_extra.assetbundle"));
        Assert.NotNull(LoadTaskMgr.instance.TryToGetLoadTask("ui_common.assetbundle"));
        StepUntil(() => Events.Count == 1);
        Assert.Equal("B:ui/panel/b/b.assetbundle", Events[0]);
        // One reference, from B alone; the cancelled task for A must not have left one behind.
        Assert.Equal(1, Cached("ui/common.assetbundle")!.depRefCount);
    }

    [Fact]
    public void ACallerWithdrawnWhileTheBundleLoadsGetsNoAnswerAndTheBundleIsUnloaded()
    {
        PanelsOnCommon("A");
        var common = WarmCommon();
        var ok = Ok("A");
        var fail = Fail("A");
        ResMgr.instance.GetRes("UI/Panel/A/A", ok, fail);
        Assert.Equal(1, common.depRefCount);
        // One frame starts the load, so the cancel below meets a running loader and not a waiting
        // task.
        Step();
        ResMgr.instance.CancelRes("UI/Panel/A/A", ok, fail);
        Assert.Equal(0, common.depRefCount);
        StepUntil(() => LoadTaskMgr.instance.UnfinishedCount == 0);
        // Extra frames give a late callback the chance to show up before the checks.
        Step(3);

        // The single event comes from warming the common bundle; neither ok nor fail may add
        // another.
        Assert.Single(Events);
        // Still zero: the end of the load must not give back a second time what the cancel already
        // returned.
        Assert.Equal(0, common.depRefCount);
        Assert.DoesNotContain(ContentBundle.AllLoaded, b => b.FilePath?.EndsWith("ui_panel_a_a.assetbundle") == true);
        Assert.True(Console.Contains("加载任务处理失败，filePath: ui/panel/a/a.assetbundle"));
    }

    [Fact]
    public void CancelDuringAPassRemovesOnlyTheMatchingHeldRequest()
    {
        TextBundle("Data/N0.assetbundle", "N0", "n");
        PackAndInit();
        var a = Ok("a");
        // The cache is empty, yet the pass is still running after the call returns, so both
        // requests below are held and not turned into tasks.
        ResMgr.instance.UnloadUnusedReses();
        ResMgr.instance.GetRes("Data/N0", a, param: "x");
        ResMgr.instance.GetRes("Data/N0", Ok("b"));
        // Path and callback match but the param does not, so both held requests stay.
        ResMgr.instance.CancelRes("Data/N0", a, null, null, "y");
        Assert.Equal(2, ResMgr.instance.DeferredCount);
        ResMgr.instance.CancelRes("Data/N0", a, null, null, "x");
        Assert.Equal(1, ResMgr.instance.DeferredCount);
        StepUntil(() => Events.Count == 1);
        Assert.Equal("b:data/n0.assetbundle", Events[0]);
    }
}
