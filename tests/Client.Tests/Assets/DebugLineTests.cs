/*
 * Drives one loader run through hits, joins, failures, withdrawals and release passes, then checks
 * that the debug text of each case reached the console at its level. The constructor turns on a
 * static switch that the loader reads, and Dispose turns it off again. The first test only
 * provokes events in a fixed order and inspects the captured lines at the end through Wrote, which
 * gathers the absent ones in a list. The second test repeats a short run with the switch off and
 * expects no prefixed line.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Content;
using GameEngine.LoadSys;

namespace Client.Tests.Assets;

/// <summary>With the loader's debug switch on, each road of the loader writes its line, at its level.</summary>
public class DebugLineTests : AssetTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the switch is on before either test body
    /// starts.
    /// </summary>
    public DebugLineTests() => LoadSysUtils._isDebug = true;

    /// <summary>
    /// The switch is static and would outlive this instance, so it is cleared here before the base
    /// class tears down.
    /// </summary>
    public override void Dispose()
    {
        LoadSysUtils._isDebug = false;
        base.Dispose();
    }

    /// <summary>Whether a line of this level was written from the text, its placeholders standing for any value.</summary>
    void Wrote(List<string> missing, LogKind kind, string text)
    {
        // Regex.Escape turns "{0}" into "\{0}" because it escapes only the opening brace, and the
        // replacement then swaps that for ".*". So "gc中加载：{0}" matches that text followed by
        // anything. The anchors demand the whole message with its colour tag, and Singleline lets
        // a value run over several lines.
        var pattern = new Regex("^ \\[INFO\\]: <color=#[0-9a-f]{6}>" + Regex.Replace(Regex.Escape(text), @"\\\{\d\}", ".*") + "</color>$", RegexOptions.Singleline);
        // A miss is recorded, not asserted, so one run reports all absent lines together.
        if (!Console.OfKind(kind).Any(l => pattern.IsMatch(l.Message))) missing.Add(kind + ": " + text);
    }

    [Fact]
    public void EveryRoadOfTheLoaderWritesItsDebugLine()
    {
        TextBundle("Data/Dep.assetbundle", "Dep", "d");
        TextBundle("Data/Main.assetbundle", "Main", "m", "Data/Dep.assetbundle");
        TextBundle("Data/Late.assetbundle", "Late", "l");
        TextBundle("Data/Kept.assetbundle", "Kept", "k");
        // The bundle opens, but its asset is called "Other", so a request for "Data/Odd" fails at
        // the asset and not at the file.
        Bundle("Data/Odd.assetbundle", """[ { "name": "Other", "kind": "text", "file": "t.txt" } ]""", null, false, ("t.txt", "o"u8.ToArray()));
        PackAndInit();
        LoadSysConf.LoadRetryCount = 0;

        // a load with a dependency, joined by a second request, then a hit
        ResMgr.instance.GetRes("Data/Main", Ok("a"));
        // No frame has been stepped since the first request, so this one joins a task that is
        // still pending; both callbacks answer, giving two events.
        ResMgr.instance.GetRes("Data/Main", Ok("b"));
        StepUntil(() => Events.Count == 2);
        ResMgr.instance.GetRes("Data/Main", Ok("hit"));
        LoadResult main = Cached("data/main.assetbundle")!;
        _ = main.asset;
        _ = main.asset;
        ResMgr.instance.DecRes("Data/Main");
        ResMgr.instance.DecRes("Data/Main");
        // The result came out of the cache, so adding it again provokes the duplicate-entry error
        // expected in the last list.
        CachePool.instance.Add(main);
        CachePool.instance.PrintAllCaches();

        // a missing bundle, an asset missing from its bundle, a pending request withdrawn
        ResMgr.instance.GetRes("Data/Missing", Ok("missing"), Fail("missing"));
        ResMgr.instance.GetRes("Data/Odd", Ok("odd"), Fail("odd"));
        ResMgr.instance.GetRes("Data/Late", null, null);
        // The same null pair is passed as in the request, and no frame runs between, so the task
        // is withdrawn before its load begins.
        ResMgr.instance.CancelRes("Data/Late", null, null);
        // Five events are the three successes so far plus the two failures; the withdrawn request
        // adds none.
        StepUntil(() => Events.Count == 5);

        // withdrawn while loading
        ContentLatency.BundleLoadFrames = 4;
        // The delegate is kept in a variable so that the cancel can pass the same one as the
        // request.
        ResLoaded late = (_, _) => Events.Add("late");
        ResMgr.instance.GetRes("Data/Late", late);
        Step(3);
        ResMgr.instance.CancelRes("Data/Late", late, null);
        Step(8);

        // a bundle kept without its asset, read during a release pass, then released and read again
        ResMgr.instance.GetRes("Data/Kept", Ok("kept"), autoload_asset: false, need_cache: false);
        StepUntil(() => Events.Contains("kept:data/kept.assetbundle"));
        LoadResult kept = Cached("data/kept.assetbundle")!;
        // The flag is raised by hand so that reading the asset counts as a load during a release
        // pass. It must be lowered before UnloadUnusedReses, because the wait below uses the same
        // flag to see the real pass end.
        ResMgr.instance.is_gc_time = true;
        _ = kept.asset;
        ResMgr.instance.is_gc_time = false;
        ResMgr.instance.UnloadUnusedReses();
        StepUntil(() => !ResMgr.instance.is_gc_time);
        _ = main.asset;

        // a task handed back as finished that did not load
        LoadTaskMgr.instance.OnLoadTaskCompleted(new LoadTask { filePath = "data/ghost.assetbundle", flatKey = "data/ghost.assetbundle", uid = 99 });

        var missing = new List<string>();
        // The texts are the loader's own format strings; the placeholder numbers do not matter to
        // the match, since each becomes a wildcard.
        foreach (string t in new[]
        {
            "开始加载任务：{0}", "ResMgr 获取旧的加载任务LoadTask[{1}]：{0}", "ResMgr 创建新的加载任务LoadTask[{1}]：{0}",
            "尝试取消加载任务LoadTask[{1}]：{0}", "加载任务LoadTask[{2}]已被取消：{0} 当前状态:{1}", "LoadTask[{1}]加载任务处理成功，filePath: {0}",
            "依赖加载任务已完成：{0}",
            "+++++ Loader[{1}]开始处理加载任务：{0}", "~~~~~Loader[{1}] 加载成功，准备回调：{0}", "Loader[{1}]工作完毕（已加载成功），本次针对资源：{0}",
            "Loader[{1}]工作完毕（已取消），本次针对资源：{0}", "Loader[{1}] DoLoad realPath：{0}", "Loader[{1}] 加载：{0}",
            "Loader[{1}] 协程工作完毕：{0}", "Loader[{1}] 加载 取消：{0}", "Loader[{1}] 加载完毕开始解析：{0}", "Loader[{1}] 加载完毕执行回调：{0}",
            "Loader[{1}] 加载 无错：{0}", "加载 出错1：{0}", "加载 出错2：{0}", "加载 出错3：{0}",
            "LoadTask[{2} - {3}]创建Loader[{1}]：{0}", "申请Loader[{3} - {2}] 当前剩余Loader数：{0}，正在使用数：{1}",
            "回收Loader[{2}]，当前剩余Loader数：{0}，正在使用数：{1}", "LoadTask[{1} - {2}]尝试取消任务CancelLoadTask：{0}",
            "LoaderResult Dispose：{0}", "LoaderResult 卸载ab：{0}", "资源已被销毁，filePath: {0}",
            "加入缓存：{0}", "从池中获取缓存：{0}，获取后的引用数：{1}", "增加池中缓存的引用数：{0}，增加数：{1}，增加后的引用数：{2}/{3}",
            "释放(未销毁)缓存资源：{0}，【缓存资源已无引用，待销毁】", "释放(未销毁)缓存资源：{0}，释放后的引用数：{1}/{2}",
            "销毁了所有无引用的缓存资源，清除总数：{0}，所清除的缓存如下：{1}",
            "-----------------开始列举所有永久持有对象-----------------", "-----------------所有永久持有对象列举完毕-----------------",
        }) Wrote(missing, LogKind.Log, t);
        foreach (string t in new[]
        {
            "ResMgr depFilePath：{1} LoadTask[{2}]", "ResMgr 申请加载依赖资源{0}，本次针对资源：{1} LoadTask[{2}]", "加载任务处理失败，filePath: {0}",
            "第{0}次加载失败：{1}", "加载失败，准备回调：{0}", "Loader工作完毕（已加载失败），本次针对资源：{0}",
            "gc中加载：{0}", "Loader[{1}] 加载 无引用被释放：{0}", "1 AddToExpireCacheDict :{0}", "2 AddToExpireCacheDict :{0}",
        }) Wrote(missing, LogKind.Warning, t);
        foreach (string t in new[] { "LoadTask[{1}]加载任务处理完毕,但状态错误，filePath: {0}, status:{2}", "重复添加进缓存 :{0}" })
            Wrote(missing, LogKind.Error, t);
        Assert.True(missing.Count == 0, "not written:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void WithTheSwitchOffNoRoadWritesADebugLine()
    {
        // This undoes the constructor's setting before the loader is initialised, so start-up is
        // covered as well as the loads.
        LoadSysUtils._isDebug = false;
        TextBundle("Data/Main.assetbundle", "Main", "m");
        PackAndInit();
        ResMgr.instance.GetRes("Data/Main", Ok("a"));
        StepUntil(() => Events.Count == 1);
        _ = Cached("data/main.assetbundle")!.asset;
        // A failed load follows the good one because failures write at other levels than
        // successes.
        ResMgr.instance.GetRes("Data/Missing", Ok("missing"), Fail("missing"));
        StepUntil(() => Events.Count == 2);
        // The prefix is shared by the debug lines at each level, so one check covers log, warning
        // and error.
        Assert.DoesNotContain(Console.Lines, l => l.Message.StartsWith(" [INFO]: ", StringComparison.Ordinal));
    }
}
