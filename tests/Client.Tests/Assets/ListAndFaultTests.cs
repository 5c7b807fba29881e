/*
 * Checks requests for lists of paths, and the loader's bookkeeping when requests overlap, fail,
 * form a cycle or are withdrawn. Most tests pack small bundles, queue requests and step frames
 * until the callbacks have filled a list, then compare texts, progress and reference counts. Where
 * an answer is due inside the call itself, the test asserts without stepping. Bundles are named by
 * path or by flat name, and the tests rely on both leading to the same cache entry.
 */
using Engine;
using Engine.Content;
using GameEngine.LoadSys;

namespace Client.Tests.Assets;

/// <summary>List requests and the faults the road used to have: lists, spellings, cycles, references given back twice.</summary>
public class ListAndFaultTests : AssetTest
{
    /// <summary>
    /// A slot that is null or holds something other than text shows as "-", so the joined string
    /// reveals both order and gaps.
    /// </summary>
    static string Texts(LoadResult r) => string.Join(",", r.assetsList!.Select(a => (a as TextAsset)?.Text ?? "-"));

    [Fact]
    public void AListAnswersOnceInPathOrderWithAnEmptySlotForAFailedPath()
    {
        TextBundle("Data/A.assetbundle", "A", "a");
        TextBundle("Data/B.assetbundle", "B", "b");
        PackAndInit();
        var progress = new List<float>();
        var results = new List<LoadResult>();
        ResMgr.instance.GetRes(["Data/B.json", "Data/Gone.json", "Data/A"], (r, _) => results.Add(r), (p, _) => progress.Add(p));
        StepUntil(() => results.Count == 1);
        // The extra frames would expose a second answer to the same list.
        Step(8);

        Assert.Single(results);
        Assert.Equal("b,-,a", Texts(results[0]));
        // The failed path counts as done, so three paths step through 1/3, 2/3 and 1.
        Assert.Equal([1 / 3f, 2 / 3f, 1f], progress);
        Assert.Empty(ResMgr.instance.resList);

        // Every path cached: the list completes inside the call.
        ResMgr.instance.GetRes(["Data/A", "Data/B"], (r, _) => results.Add(r));
        Assert.Equal("a,b", Texts(results[1]));
    }

    [Fact]
    public void AnotherListAskingForACachedPathDoesNotCompleteAPendingListEarly()
    {
        TextBundle("Data/A.assetbundle", "A", "a");
        TextBundle("Data/B.assetbundle", "B", "b");
        PackAndInit();
        ResMgr.instance.GetRes("Data/A", Ok("warm"));
        StepUntil(() => Events.Count == 1);

        var first = new List<LoadResult>();
        var firstProgress = new List<float>();
        var second = new List<LoadResult>();
        // A is cached and counts at once, giving 1 of 2; B still has to load and keeps this list
        // open.
        ResMgr.instance.GetRes(["Data/A", "Data/B"], (r, _) => first.Add(r), (p, _) => firstProgress.Add(p));
        ResMgr.instance.GetRes(["Data/A"], (r, _) => second.Add(r));

        Assert.Single(second);
        Assert.Empty(first);
        // Progress has been reported twice by now, both times 0.5: A stays counted once, where a
        // double count would have reached 1 and finished the list without B.
        Assert.Equal([0.5f, 0.5f], firstProgress);
        StepUntil(() => first.Count == 1);
        Assert.Equal("a,b", Texts(first[0]));
    }

    [Fact]
    public void AListNamingOneBundleTwiceCompletesWithBothSlotsFilled()
    {
        TextBundle("Data/A.assetbundle", "A", "a");
        PackAndInit();
        var results = new List<LoadResult>();
        // All three spellings lead to "data/a.assetbundle", yet each slot is filled and takes its
        // own reference, so the count ends at 3.
        ResMgr.instance.GetRes(["Data/A.json", "data/a", "Data/A"], (r, _) => results.Add(r));
        StepUntil(() => results.Count == 1);
        Assert.Equal("a,a,a", Texts(results[0]));
        Assert.Equal(3, Cached("data/a.assetbundle")!.cacheRefCount);
    }

    [Fact]
    public void ARequestForABundleLoadingAsADependencyJoinsThatTaskAndNamesItsAsset()
    {
        PanelsOnCommon("A");
        ResMgr.instance.GetRes("UI/Panel/A/A", Ok("A"));
        LoadResult? common = null;
        ResMgr.instance.GetRes("UI/Common", (r, _) => common = r);
        ResMgr.instance.GetRes("ui_common.assetbundle", Ok("flat"));
        // Three requests make two tasks: the panel, and the common bundle that was already queued
        // as its dependency.
        Assert.Equal(2, LoadTaskMgr.instance.UnfinishedCount);

        StepUntil(() => Events.Count == 2);
        Assert.Equal(1, ContentBundle.AllLoaded.Count(b => b.FilePath!.EndsWith("ui_common.assetbundle")));
        // The task began as a dependency, so this shows that the later request still got the
        // bundle's named asset.
        Assert.Equal("c", ((TextAsset)common!.asset!).Text);
    }

    [Fact]
    public void ADependencyCycleFailsTheRequestNamingTheCycle()
    {
        TextBundle("Data/A.assetbundle", "A", "a");
        TextBundle("Data/B.assetbundle", "B", "b");
        TextBundle("Data/C.assetbundle", "C", "c");
        Pack();
        // The manifest is written by hand because the packed bundles declare no dependencies; A
        // needs B, B needs C and C needs A.
        var data = new ManifestData
        {
            Bundles =
            [
                new("data_a.assetbundle", ["data_b.assetbundle"]),
                new("data_b.assetbundle", ["data_c.assetbundle"]),
                new("data_c.assetbundle", ["data_a.assetbundle"]),
            ],
        };
        ResMgr.instance.Init(new BundleManifest("BundleManifest", data));
        StartTicking();

        ResMgr.instance.GetRes("Data/B", Ok("B"), Fail("B"));

        // No frame is stepped before this check, so the cycle must be found and reported inside
        // GetRes.
        Assert.Equal(["B failed:data/b.assetbundle:LoadFailed"], Events);
        // The printed chain starts at the requested bundle and ends when it comes round to it
        // again.
        Assert.True(Console.Contains("data_b.assetbundle -> data_c.assetbundle -> data_a.assetbundle -> data_b.assetbundle"));
        Assert.Equal(0, LoadTaskMgr.instance.UnfinishedCount);
    }

    [Fact]
    public void ATaskWithdrawnWhileItsAssetLoadsGivesItsDependencyReferencesBackOnce()
    {
        PanelsOnCommon("A");
        // With the common bundle cached beforehand, only the panel's own load takes up the frames
        // counted below.
        var common = WarmCommon();
        var ok = Ok("A");
        ResMgr.instance.GetRes("UI/Panel/A/A", ok);
        // The bundle is in after three frames; the asset is loading in the fourth.
        Step(4);
        ResMgr.instance.CancelRes("UI/Panel/A/A", ok, null);
        StepUntil(() => LoadTaskMgr.instance.UnfinishedCount == 0);

        var a = Cached("ui/panel/a/a.assetbundle")!;
        Assert.Equal(0, common.depRefCount);
        // Withdrawing has already returned the reference on the common bundle. Disposing the
        // panel's result must not return it again, which would take the count to -1.
        a.Dispose();
        Assert.Equal(0, common.depRefCount);
    }

    [Fact]
    public void AFailedDependencyFailsEveryTaskThatWaitsOnItAndNoneStarts()
    {
        TextBundle("UI/Common.assetbundle", "Common", "c");
        TemplateBundle("UI/Panel/A/A.assetbundle", "A", "UI/Common.assetbundle");
        TemplateBundle("UI/Panel/B/B.assetbundle", "B", "UI/Panel/A/A.assetbundle");
        PackAndInit();
        // The file is removed after packing, so the manifest still lists it and the failure comes
        // when the loader opens it.
        File.Delete(Root + "/app/StreamingAssets/res/ui_common.assetbundle");
        ResMgr.instance.GetRes("UI/Panel/B/B", Ok("B"), Fail("B"));
        ResMgr.instance.GetRes("UI/Panel/A/A", Ok("A"), Fail("A"));
        StepUntil(() => Events.Count == 2);

        // The two failures may arrive in either order; sorting in descending order puts B first.
        Assert.Equal(["B failed:ui/panel/b/b.assetbundle:LoadFailed", "A failed:ui/panel/a/a.assetbundle:LoadFailed"], Events.OrderByDescending(e => e));
        Assert.Equal(0, LoadTaskMgr.instance.UnfinishedCount);
        Assert.Equal(0, LoadTaskMgr.instance.WaitingCount);
    }
}
