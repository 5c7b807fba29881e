/*
 * Runs bundle load tasks on a limited set of reusable loaders. LoaderMgr.HandleLoadTask borrows a
 * Loader and calls Load, which starts LoadAction; that routine repeats DoLoad until a try
 * succeeds, is withdrawn or the tries run out, then calls onCompleted or onFailed, and last
 * onFinished, which queues the loader for the next task. DoLoad reports through a shared Attempt
 * and writes the bundle, asset or failure on the task itself. The loan count and the
 * task-to-loader dictionary are kept apart: a finishing loader lowers the count, while
 * RemoveUsingLoader drops the entry.
 */
using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Rendering;
using Korvo;

namespace GameEngine.LoadSys;

/// <summary>
/// Carries out one load task at a time as routines on the persistent routine host: reads the bundle file
/// (the hot-updated copy first), reports progress, loads the asset named after the bundle when asked, decides
/// whether the task keeps the bundle or only the asset, and tries <see cref="LoadSysConf.LoadRetryCount"/> + 1 times.
/// </summary>
public class Loader
{
    public enum Status
    {
        Init = 0,
        Loading = 1,
        Loaded = 2,
        LoadFailed = 3,
        Canceled = 4,
    }

    public delegate void OnFinished(Loader loader);

    public delegate void OnLoadTaskCompleted(LoadTask loadTask);

    public delegate void OnLoadTaskFailed(LoadTask loadTask);

    public int uid;
    LoadTask? _loadTask;
    Status _status;
    OnFinished? _onFinished;
    Routine? _loadActionCT;

    public LoadTask? loadTask => _loadTask;

    public Status status => _status;

    public OnFinished? onFinished
    {
        set => _onFinished = value;
    }

    public void Load(LoadTask loadTask, OnLoadTaskCompleted onCompleted, OnLoadTaskFailed onFailed)
    {
        // A loader drives one routine at a time; one still held here is stopped first, or both
        // would write the same _loadTask and _status.
        if (_loadActionCT != null) CoroutineMgr.instance.StopCoroutines(_loadActionCT);
        _loadActionCT = CoroutineMgr.instance.StartCorountine(LoadAction(loadTask, onCompleted, onFailed));
    }

    /// <summary>
    /// Marks the loader only; the routine goes on. DoLoad gives up when the task has no callbacks
    /// left, so a load cancelled here while callbacks remain can still end as Loaded.
    /// </summary>
    public void Cancel()
    {
        if (_loadTask == null) return;
        _status = Status.Canceled;
        LoadSysUtils.DebugLog("Loader[{1}] 加载 取消：{0}", LoadSysUtils.LoadSysSrc.Loader, _loadTask.filePath, uid);
    }

    IEnumerator LoadAction(LoadTask task, OnLoadTaskCompleted onCompleted, OnLoadTaskFailed onFailed)
    {
        _loadTask = task;
        task.status = LoadTask.Status.Loading;
        _status = Status.Loading;
        LoadSysUtils.DebugLog("+++++ Loader[{1}]开始处理加载任务：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath, uid);
        var outcome = new Attempt();
        int attempts = 0;
        // With a LoadRetryCount of 2, attempts is 0, 1 and 2 on entry; the third failure makes it
        // 3 and ends the loop.
        while (attempts <= LoadSysConf.LoadRetryCount)
        {
            yield return DoLoad(task, outcome);
            if (outcome.Finished || outcome.Cancelled) break;
            attempts++;
            LoadSysUtils.DebugLogWarning("第{0}次加载失败：{1}", LoadSysUtils.LoadSysSrc.Loader, attempts, task.filePath);
        }
        bool cancelled = outcome.Cancelled || _status == Status.Canceled;
        // Only outcome decides success; a _status of Canceled merely picks a log line and is
        // overwritten by LoadFailed or Loaded.
        if (!outcome.Finished || outcome.Cancelled)
        {
            task.status = LoadTask.Status.LoadFailed;
            _status = Status.LoadFailed;
            LoadSysUtils.DebugLogWarning("加载失败，准备回调：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath);
            onFailed(task);
            if (cancelled) LoadSysUtils.DebugLog("Loader[{1}]工作完毕（已取消），本次针对资源：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath, uid);
            else LoadSysUtils.DebugLogWarning("Loader工作完毕（已加载失败），本次针对资源：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath);
        }
        else
        {
            task.status = LoadTask.Status.Loaded;
            _status = Status.Loaded;
            LoadSysUtils.DebugLog("~~~~~Loader[{1}] 加载成功，准备回调：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath, uid);
            onCompleted(task);
            LoadSysUtils.DebugLog("Loader[{1}]工作完毕（已加载成功），本次针对资源：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath, uid);
        }
        LoadSysUtils.DebugLog("Loader[{1}] 协程工作完毕：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath, uid);
        // Comes after the task's callback, so the loader still counts as lent while that callback
        // runs, and a task started from there gets another loader or none.
        _onFinished?.Invoke(this);
        _loadTask = null;
        _loadActionCT = null;
        yield return null;
    }

    /// <summary>
    /// Carries the result out of DoLoad, since an iterator can have neither a plain return value
    /// nor ref or out parameters. One instance serves all tries: the flags are only ever set to
    /// true, and either one ends the loop.
    /// </summary>
    sealed class Attempt
    {
        public bool Finished;
        public bool Cancelled;
    }

    IEnumerator DoLoad(LoadTask task, Attempt outcome)
    {
        var path = Client.Content.ContentSource.ResourceBundlePath(task.filePath);
        LoadSysUtils.DebugLog("Loader[{1}] DoLoad realPath：{0}", LoadSysUtils.LoadSysSrc.Loader, path, uid);
        LoadSysUtils.DebugLog("Loader[{1}] 加载：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath, uid);
        var op = ContentBundle.LoadFromFileAsync(path);
        if (task.HasLoadProgressCallbacks())
        {
            while (!op.IsDone)
            {
                task.CallLoadProgress(op.Progress);
                yield return null;
            }
            task.CallLoadProgress(1f);
        }
        else if (!op.IsDone) yield return op;

        if (_status == Status.Canceled)
            LoadSysUtils.DebugLog("加载 出错1：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath);
        // This count, not the Canceled status, ends a load early; setting Cancelled also keeps
        // LoadAction from retrying.
        if (task.CallbackCount() == 0)
        {
            // Every caller withdrew while the bundle loaded.
            task.bundle = null;
            task.asset = null;
            op.Bundle?.Unload(true);
            LoadSysUtils.DebugLogWarning("Loader[{1}] 加载 无引用被释放：{0}", LoadSysUtils.LoadSysSrc.LoadResult, task.filePath, uid);
            outcome.Cancelled = true;
            yield break;
        }
        var bundle = op.Bundle;
        task.bundle = bundle;
        if (bundle != null) LoadSysUtils.DebugLog("Loader[{1}] 加载 无错：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath, uid);
        // A missing bundle leaves Finished false, so LoadAction tries again. If the asset is
        // wanted and IsAllDepLoaded holds, extraction follows; otherwise the bundle alone is a
        // success and task.asset is not set here.
        if (bundle == null)
        {
            task.failure = op.Error ?? "the bundle could not be opened";
            LoadSysUtils.DebugLog("加载 出错3：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath);
        }
        else if (task.autoload_asset && task.IsAllDepLoaded())
        {
            if (bundle.IsStreamedSceneBundle) outcome.Finished = true;
            else
            {
                LoadSysUtils.DebugLog("Loader[{1}] 加载完毕开始解析：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath, uid);
                var assetOp = bundle.LoadAssetAsync(AssetKeys.AssetName(task.filePath));
                if (!assetOp.IsDone) yield return assetOp;
                var asset = assetOp.Asset;
                if (assetOp.IsDone && asset != null)
                {
                    var type = asset.GetType();
                    // The type test is exact, so a subclass of Texture2D does not match. With
                    // need_cache_res true and is_load_dep false, a material gives keepBundle false
                    // and the task ends with the asset and no bundle; a Texture2D gives true, so
                    // task.bundle stays and task.asset is not set here.
                    bool keepBundle = task.is_load_dep || !task.need_cache_res || type == typeof(AudioClip) || type == typeof(Texture2D);
                    if (!keepBundle)
                    {
                        task.asset = asset;
                        task.bundle = null;
                        bundle.Unload(false);
                    }
                    outcome.Finished = true;
                    LoadSysUtils.DebugLog("Loader[{1}] 加载完毕执行回调：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath, uid);
                }
                else
                {
                    task.failure = MissingAssets.NoAsset(task.filePath, AssetKeys.AssetName(task.filePath));
                    // The next try opens the file again, so this bundle is released first and the
                    // task keeps no reference to it.
                    bundle.Unload(true);
                    task.bundle = null;
                    LoadSysUtils.DebugLog("加载 出错2：{0}", LoadSysUtils.LoadSysSrc.Loader, task.filePath);
                }
            }
        }
        else outcome.Finished = true;
        yield return null;
    }
}

/// <summary>Lends idle loaders to starting tasks, at most <see cref="LoadSysConf.LoaderCount"/> at once, and takes them back.</summary>
public class LoaderMgr
{
    static LoaderMgr? _instance;

    readonly Queue<Loader> _loaderQue = new();
    readonly Dictionary<LoadTask, Loader> _usingLoaderDict = new(ReferenceEqualityComparer.Instance);
    int _usingLoaderCount;
    int _static_uid;
    readonly Loader.OnFinished _onLoaderFinished;

    LoaderMgr() => _onLoaderFinished = OnLoaderFinished;

    static LoaderMgr() => AssetsState.Hook();

    public static LoaderMgr instance => _instance ??= new LoaderMgr();

    /// <summary>Loaders lent out and not yet returned.</summary>
    public int UsingCount => _usingLoaderCount;

    public int GetUsableLoaderCnt() => LoadSysConf.LoaderCount - _usingLoaderCount;

    public void HandleLoadTask(LoadTask loadTask, Loader.OnLoadTaskCompleted onCompleted, Loader.OnLoadTaskFailed onFailed)
    {
        // Returns without calling either callback when no loader is free, so the caller has to
        // check GetUsableLoaderCnt first and hold on to the task.
        if (GetUsableLoaderCnt() <= 0) return;
        if (_usingLoaderDict.ContainsKey(loadTask))
            LoadSysUtils.DebugLogError("尝试重复创建加载任务：{0}", LoadSysUtils.LoadSysSrc.LoaderMgr, loadTask.filePath);
        var loader = GetUsableLoader();
        LoadSysUtils.DebugLog("LoadTask[{2} - {3}]创建Loader[{1}]：{0}", LoadSysUtils.LoadSysSrc.LoaderMgr, loadTask.filePath, loader.uid, loadTask.uid, loadTask.priority);
        _usingLoaderDict[loadTask] = loader;
        loader.Load(loadTask, onCompleted, onFailed);
    }

    public void CancelLoadTask(LoadTask loadTask)
    {
        if (!_usingLoaderDict.TryGetValue(loadTask, out var loader)) return;
        LoadSysUtils.DebugLog("LoadTask[{1} - {2}]尝试取消任务CancelLoadTask：{0}", LoadSysUtils.LoadSysSrc.LoaderMgr, loadTask.filePath, loadTask.uid, loader.uid);
        loader.Cancel();
    }

    /// <summary>
    /// RecycleLoader leaves this dictionary alone, so the entry has to be removed here once the
    /// task is over; until then CancelLoadTask still reaches the loader, which may by then serve
    /// another task.
    /// </summary>
    public void RemoveUsingLoader(LoadTask loadTask) => _usingLoaderDict.Remove(loadTask);

    /// <summary>
    /// Lends without checking the limit, which HandleLoadTask does beforehand; each call must be
    /// matched by one RecycleLoader. Every loan takes a new uid, so log lines of successive tasks
    /// on one loader can be told apart.
    /// </summary>
    public Loader GetUsableLoader()
    {
        if (!_loaderQue.TryDequeue(out var loader)) loader = new Loader { onFinished = _onLoaderFinished };
        loader.uid = _static_uid++;
        _usingLoaderCount++;
        LoadSysUtils.DebugLog("申请Loader[{3} - {2}] 当前剩余Loader数：{0}，正在使用数：{1}", LoadSysUtils.LoadSysSrc.LoaderMgr, GetUsableLoaderCnt(), _usingLoaderCount, loader.uid, _loaderQue.Count);
        return loader;
    }

    public void OnLoaderFinished(Loader loader) => RecycleLoader(loader);

    public void RecycleLoader(Loader loader)
    {
        _loaderQue.Enqueue(loader);
        _usingLoaderCount--;
        LoadSysUtils.DebugLog("回收Loader[{2}]，当前剩余Loader数：{0}，正在使用数：{1}", LoadSysUtils.LoadSysSrc.LoaderMgr, GetUsableLoaderCnt(), _usingLoaderCount, loader.uid);
    }

    internal static void ResetForTests() => _instance = null;
}
