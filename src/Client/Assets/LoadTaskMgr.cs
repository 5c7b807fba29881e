/*
 * Turns requests into tasks, orders them by dependency and priority, and turns finished loads into
 * cached results. GenLoadTask joins or creates a task, and Create does the same for its uncached
 * dependencies; OnHandleLoadTasks later gives a ready task to LoaderMgr, which reports back
 * through OnLoadTaskCompleted or OnLoadTaskFailed. A task stays in the unfinished map from
 * creation to its end, but in a priority list only while it waits. Success marks the tasks that
 * wait for the bundle, and failure spreads to them. A dependency reference is held by the task
 * first, then by its result until that is disposed.
 */
using Engine;
using Engine.Content;

namespace GameEngine.LoadSys;

/// <summary>
/// Every pending bundle load. Requests for one bundle, whatever their spelling, join one task (tasks are filed
/// under the flat key); tasks for the manifest's dependencies are made as needed; one list per priority; the
/// loaders report to it, and it makes, caches and hands out the results.
/// </summary>
public class LoadTaskMgr
{
    static LoadTaskMgr? _instance;
    static int task_uid_ref;

    readonly List<LoadPriority> _priorityList;
    readonly Dictionary<LoadPriority, List<LoadTask>> _loadTaskListDict = new();
    /// <summary>
    /// Equals the number of tasks in all the priority lists together, so each add to or removal
    /// from a list must change it too.
    /// </summary>
    int _waitingLoadTaskCount;
    readonly Dictionary<string, LoadTask> _unfinishedLoadTaskDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a dependency to the tasks that wait for it, filed by their flat keys. An entry exists
    /// only while some task waits.
    /// </summary>
    readonly Dictionary<string, Dictionary<string, LoadTask>> _depLoadTasksDict = new(StringComparer.Ordinal);
    readonly HashSet<string> _loadDepSet = new(StringComparer.Ordinal);
    /// <summary>
    /// Search results by starting bundle; a stored null means the bundle was searched and has no
    /// cycle.
    /// </summary>
    readonly Dictionary<string, string?> _cycles = new(StringComparer.Ordinal);
    BundleManifest? m_BundleManifest;
    readonly ResLoaded _onDepLoaded;
    readonly EventHandler<ICacheableEventArgs> _onResultDispose;
    readonly Loader.OnLoadTaskCompleted _onCompleted;
    readonly Loader.OnLoadTaskFailed _onFailed;

    LoadTaskMgr()
    {
        // Highest first (the values come in ascending order).
        LoadPriority[] priorities = Enum.GetValues<LoadPriority>();
        _priorityList = new List<LoadPriority>(priorities.Length);
        for (int i = priorities.Length - 1; i >= 0; i--) _priorityList.Add(priorities[i]);
        foreach (var p in _priorityList) _loadTaskListDict[p] = new List<LoadTask>();
        _onDepLoaded = OnABDepLoaded;
        _onResultDispose = OnLoadResultDispose;
        _onCompleted = OnLoadTaskCompleted;
        _onFailed = OnLoadTaskFailed;
    }

    static LoadTaskMgr() => AssetsState.Hook();

    public static LoadTaskMgr instance => _instance ??= new LoadTaskMgr();

    /// <summary>Tasks created and not yet finished, waiting or loading.</summary>
    public int UnfinishedCount => _unfinishedLoadTaskDict.Count;

    public int WaitingCount => _waitingLoadTaskCount;

    public void InitBundleManifest(BundleManifest? manifest, TextAsset? load_dep)
    {
        m_BundleManifest = manifest;
        // The stored answers belong to the old manifest. Tasks already pending keep the dependency
        // list they were created with.
        _cycles.Clear();
        InitLoadDepSet(load_dep);
    }

    public void InitLoadDepSet(TextAsset? load_dep)
    {
        _loadDepSet.Clear();
        if (load_dep == null) return;
        var bytes = load_dep.Bytes;
        int pos = 0;
        // The data is the marker string, an integer that is read and dropped, a count, and that
        // many strings. Another marker leaves the set empty; bytes left over are logged, but the
        // entries read are kept.
        if (PackedBytes.ReadString(bytes, ref pos) != "LoadDep") return;
        PackedBytes.ReadInt32(bytes, ref pos);
        int n = PackedBytes.ReadInt32(bytes, ref pos);
        for (int i = 0; i < n; i++) _loadDepSet.Add(PackedBytes.ReadString(bytes, ref pos));
        if (pos < bytes.Length) EngineConsole.LogError("LoadDep读取出错啦");
    }

    public bool IsLoadDep(string key) => _loadDepSet.Contains(key);

    public string[]? GetABDepList(string key) => m_BundleManifest?.GetAllDependencies(AssetKeys.Flat(key));

    public LoadTask? TryToGetLoadTask(string key) =>
        _unfinishedLoadTaskDict.TryGetValue(AssetKeys.Flat(key), out var t) ? t : null;

    public void RecordDepLoadTask(string depFilePath, LoadTask loadTask)
    {
        // Completion and failure look this map up by the dependency task's flatKey, so depFilePath
        // must be spelled the same way to be found.
        if (!_depLoadTasksDict.TryGetValue(depFilePath, out var waiting)) _depLoadTasksDict[depFilePath] = waiting = new(StringComparer.Ordinal);
        waiting[loadTask.flatKey] = loadTask;
    }

    public void CancelRecordDepLoadTask(string depFilePath, LoadTask loadTask)
    {
        if (!_depLoadTasksDict.TryGetValue(depFilePath, out var waiting)) return;
        waiting.Remove(loadTask.flatKey);
        // Dropping the empty entry matters, because CancelTask takes a present key to mean that
        // some task still needs the dependency.
        if (waiting.Count == 0) _depLoadTasksDict.Remove(depFilePath);
    }

    public bool IsDepLoadTask(LoadTask loadTask) => _depLoadTasksDict.ContainsKey(loadTask.flatKey);

    /// <summary>
    /// Counts the tasks that wait for this one, not the dependencies it has itself.
    /// </summary>
    public int GetDepCount(LoadTask loadTask) => _depLoadTasksDict.TryGetValue(loadTask.flatKey, out var w) ? w.Count : 0;

    public void MarkDepResLoaded(string depFilePath)
    {
        if (!_depLoadTasksDict.TryGetValue(depFilePath, out var waiting)) return;
        foreach (var t in waiting.Values) t.MarkDepResLoaded(depFilePath);
    }

    public bool HasWaitTask() => _waitingLoadTaskCount > 0;

    /// <summary>
    /// All objects made here are equal to one another, so a dependency shared by several tasks
    /// carries one such callback, and CancelTask can remove it with a new instance.
    /// </summary>
    LoadCallback DepCallback() => new(_onDepLoaded, null, null, null) { isParamSensitive = false };

    /// <summary>
    /// Joins the request to the pending task of its bundle or makes one, with tasks for its missing
    /// dependencies. A request whose dependencies form a cycle in the manifest fails at once, naming the cycle.
    /// </summary>
    public LoadTask? GenLoadTask(string key, LoadCallback callback, LoadPriority priority, bool autoload_asset)
    {
        if (TryToGetLoadTask(key) is { } existing)
        {
            // A bundle that was pending as a dependency takes the request's spelling, which names its asset.
            if (existing.filePath.IndexOf('/') < 0 && key.IndexOf('/') >= 0) existing.filePath = key;
            // Only the callback joins; the pending task keeps its own priority, autoload and
            // caching settings.
            existing.AddCallback(callback);
            LoadSysUtils.DebugLog("ResMgr 获取旧的加载任务LoadTask[{1}]：{0}", LoadSysUtils.LoadSysSrc.ResMgr, key, existing.uid);
            return existing;
        }
        // This must come before Create, which files a task only after creating its dependencies.
        // With a needing b and b needing a, Create would not find a pending and would recurse
        // without end.
        if (CycleFrom(AssetKeys.Flat(key)) is { } cycle)
        {
            EngineConsole.LogError("Dependency cycle in the bundle manifest: " + cycle + "; cannot load " + key);
            if (callback.requestedAs != null) EngineConsole.LogError(MissingAssets.Line(callback.requestedAs, callback.caller, "dependency cycle " + cycle));
            var failed = new LoadResult(key, LoadResult.Status.LoadFailed);
            // AddCallback normally sets this path, but no task exists here. The failure callback
            // runs before this method returns null.
            callback.filePath = key;
            callback.CallLoadFailed(failed);
            return null;
        }
        return Create(key, callback, priority, autoload_asset);
    }

    LoadTask Create(string key, LoadCallback callback, LoadPriority priority, bool autoload_asset)
    {
        var task = new LoadTask
        {
            uid = task_uid_ref++,
            filePath = key,
            flatKey = AssetKeys.Flat(key),
            priority = priority,
            initTime = Time.TimeSinceStart,
            autoload_asset = autoload_asset,
            need_cache_res = callback.need_cache_res,
            is_load_dep = IsLoadDep(key),
            loadAll = callback.loadAll,
        };
        task.AddCallback(callback);
        LoadSysUtils.DebugLog("ResMgr 创建新的加载任务LoadTask[{1}]：{0}", LoadSysUtils.LoadSysSrc.ResMgr, key, task.uid);
        // Each dependency is either cached, and then referenced and marked now, or pending, and
        // then this task is recorded as waiting. Tasks made for dependencies are filed before this
        // one.
        task.depList = GetABDepList(key);
        if (task.depList is { } deps)
        {
            foreach (var d in deps)
            {
                LoadSysUtils.DebugLogWarning("ResMgr depFilePath：{1} LoadTask[{2}]", LoadSysUtils.LoadSysSrc.ResMgr, key, d, task.uid);
                if (CachePool.instance.HasCache(d))
                {
                    // Marking goes with exactly one reference, since CancelDep or the result's
                    // disposal later gives one back per mark.
                    CachePool.instance.AddRef(d, RefType.DepRef, 1);
                    task.MarkDepResLoaded(d);
                    continue;
                }
                LoadSysUtils.DebugLogWarning("ResMgr 申请加载依赖资源{0}，本次针对资源：{1} LoadTask[{2}]", LoadSysUtils.LoadSysSrc.ResMgr, d, key, task.uid);
                var depTask = TryToGetLoadTask(d);
                if (depTask != null) depTask.AddCallback(DepCallback());
                else depTask = Create(d, DepCallback(), priority, false);
                RecordDepLoadTask(d, task);
                // A task can't start before its dependency, so it drops to the lower priority: a
                // PriorLV2 task that joins a pending Normal dependency becomes Normal.
                if (depTask.priority < task.priority) ChangeLoadPriority(task, depTask.priority);
            }
        }
        // Filing comes after the loop because the priority is final only then.
        _loadTaskListDict[task.priority].Add(task);
        _unfinishedLoadTaskDict[task.flatKey] = task;
        _waitingLoadTaskCount++;
        return task;
    }

    /// <summary>The first dependency cycle reachable from the bundle, as "a -> b -> a"; null when there is none.</summary>
    string? CycleFrom(string flat)
    {
        if (m_BundleManifest == null) return null;
        if (_cycles.TryGetValue(flat, out var known)) return known;
        var path = new List<string>();
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        var done = new HashSet<string>(StringComparer.Ordinal);
        string? found = Visit(flat);
        _cycles[flat] = found;
        return found;

        string? Visit(string node)
        {
            path.Add(node);
            onPath.Add(node);
            // Depth-first search: path and onPath hold the current chain, done the bundles already
            // proved free of cycles, which saves walking shared dependencies again.
            foreach (var d in m_BundleManifest!.GetAllDependencies(node))
            {
                var dep = AssetKeys.Flat(d);
                // The chain is cut at the repeated bundle: with the path x, a, b and b needing a,
                // the text is "a -> b -> a", without x.
                if (onPath.Contains(dep))
                    return string.Join(" -> ", path.Skip(path.IndexOf(dep)).Append(dep));
                if (done.Contains(dep)) continue;
                if (Visit(dep) is { } c) return c;
            }
            path.RemoveAt(path.Count - 1);
            onPath.Remove(node);
            done.Add(node);
            return null;
        }
    }

    /// <summary>
    /// Changes the field but moves nothing between lists. Removal looks in the list of the current
    /// priority, so this has to run before the task is filed.
    /// </summary>
    public void ChangeLoadPriority(LoadTask task, LoadPriority priority) => task.priority = priority;

    public LoadTask? PopLoadTask(bool pop_resident)
    {
        // Takes the first ready task from the highest priority that has one; a Normal task
        // therefore starts ahead of a PriorLV1 task still waiting for a dependency. The popped
        // task stays in the unfinished map, so new requests can still join it.
        foreach (var p in _priorityList)
        {
            var list = _loadTaskListDict[p];
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (!t.IsAllDepLoaded()) continue;
                // In this mode tasks that are not gc-load keys stay in their list for a later
                // call.
                if (pop_resident && !CachePool.IsGCLoad(t.filePath)) continue;
                list.RemoveAt(i);
                _waitingLoadTaskCount--;
                return t;
            }
        }
        return null;
    }

    public void OnHandleLoadTasks(bool pop_resident)
    {
        // Starts at most one task per call, and none without a waiting task and a usable loader.
        if (_waitingLoadTaskCount <= 0 || LoaderMgr.instance.GetUsableLoaderCnt() <= 0) return;
        if (PopLoadTask(pop_resident) is { } task) LoaderMgr.instance.HandleLoadTask(task, _onCompleted, _onFailed);
    }

    /// <summary>Takes the task out of the unfinished map, unless a newer task of the same bundle is filed there.</summary>
    void Unfile(LoadTask task)
    {
        if (_unfinishedLoadTaskDict.TryGetValue(task.flatKey, out var filed) && ReferenceEquals(filed, task))
            _unfinishedLoadTaskDict.Remove(task.flatKey);
    }

    public void OnLoadTaskCompleted(LoadTask task)
    {
        if (task.status != LoadTask.Status.Loaded)
            LoadSysUtils.DebugLogError("LoadTask[{1}]加载任务处理完毕,但状态错误，filePath: {0}, status:{2}", LoadSysUtils.LoadSysSrc.ResMgr, task.filePath, task.uid, task.status);
        // Done before the callbacks run, so a handler that requests the same bundle again does not
        // join a task about to be cleared.
        Unfile(task);
        OnFinishLoadTask_Loaded(task);
        LoaderMgr.instance.RemoveUsingLoader(task);
    }

    void OnFinishLoadTask_Loaded(LoadTask task)
    {
        task.finished = true;
        var result = task.CreateLoadResult();
        // The result now owns the dependency references. They and the dispose handler must be set
        // before the cache check, because disposing a surplus result gives them back through that
        // handler.
        result.heldDeps = task.TakeHeldDeps();
        result.onDispose += _onResultDispose;
        var pool = CachePool.instance;
        if (pool.Get(task.flatKey) is LoadResult cached)
        {
            // The bundle was cached meanwhile: the callers share the cached result and this one goes.
            result.Dispose();
            result = cached;
        }
        else pool.Add(result);
        if (_depLoadTasksDict.TryGetValue(task.flatKey, out var waiting))
        {
            // One reference per waiting task: three waiters add 3, and each gets a mark that later
            // returns 1. This precedes the callbacks, so the references are already counted when
            // handlers run.
            pool.AddRef(task.flatKey, RefType.DepRef, waiting.Count);
            foreach (var t in waiting.Values) t.MarkDepResLoaded(task.flatKey);
        }
        if (task.HasLoadedCallbacks()) task.CallLoaded(result);
        _depLoadTasksDict.Remove(task.flatKey);
        LoadSysUtils.DebugLog("LoadTask[{1}]加载任务处理成功，filePath: {0}", LoadSysUtils.LoadSysSrc.ResMgr, task.filePath, task.uid);
        // Comes after the callbacks, because it clears their handlers.
        task.Finish();
    }

    public void OnLoadTaskFailed(LoadTask task)
    {
        EngineConsole.LogError("加载任务处理失败，filePath: " + task.filePath);
        LoadSysUtils.DebugLogWarning("加载任务处理失败，filePath: {0}", LoadSysUtils.LoadSysSrc.ResMgr, task.filePath);
        // A task already failed through a dependency may still be reported by its loader; then
        // only the loader is released, and the callers are not told twice.
        if (!task.finished) FailWithDependents(task);
        LoaderMgr.instance.RemoveUsingLoader(task);
    }

    /// <summary>Fails the task and, in turn, every task that waits for it, however deep.</summary>
    void FailWithDependents(LoadTask task)
    {
        // The waiting list is detached first, so a handler that requests the bundle again during
        // the failure starts a new list instead of joining this one.
        bool hadDependents = _depLoadTasksDict.Remove(task.flatKey, out var waiting);
        OnFinishLoadTask_LoadFailed(task);
        if (!hadDependents) return;
        foreach (var t in waiting!.Values.ToList())
        {
            // A task can be reached twice. If a lists b and c, and b lists c, a failure of c fails
            // b, which fails a; the loop for c then meets a again and skips it.
            if (t.finished) continue;
            t.failure = MissingAssets.DependencyFailed(task.filePath);
            if (t.status == LoadTask.Status.Loading) LoaderMgr.instance.CancelLoadTask(t);
            FailWithDependents(t);
        }
    }

    void OnFinishLoadTask_LoadFailed(LoadTask task)
    {
        task.finished = true;
        Unfile(task);
        // A task that was loading has already left its list and the count, so the count drops only
        // if the removal succeeds.
        if (_loadTaskListDict[task.priority].Remove(task)) _waitingLoadTaskCount--;
        // CancelDep and the log both need data that Finish clears, so they come before it. The
        // failed result is passed to the callbacks but not added to the cache.
        CancelDep(task);
        var result = task.CreateLoadResult();
        result.onDispose += _onResultDispose;
        task.LogFailureForCallers();
        task.CallLoadFailed(result);
        task.Finish();
    }

    /// <summary>Takes the task off its dependencies' waiting lists and gives back each dependency reference it holds, once.</summary>
    public void CancelDep(LoadTask task)
    {
        if (task.depList is not { } deps) return;
        foreach (var d in deps)
        {
            CancelRecordDepLoadTask(d, task);
            if (!task.HoldsDep(d)) continue;
            // The mark goes before the reference is returned, so a second call for this task
            // returns nothing more.
            task.ForgetDep(d);
            CachePool.instance.SubRef(d, RefType.DepRef, 1);
        }
    }

    /// <summary>
    /// Only logs; waiting tasks are marked in OnFinishLoadTask_Loaded. Its presence as a callback
    /// keeps a dependency's task from being cancelled while another task needs it.
    /// </summary>
    public void OnABDepLoaded(LoadResult result, object? param) =>
        LoadSysUtils.DebugLog("依赖加载任务已完成：{0}", LoadSysUtils.LoadSysSrc.ResMgr, result.filePath);

    public void OnLoadResultDispose(object? obj, ICacheableEventArgs? args)
    {
        if (obj is not LoadResult r || r.heldDeps is not { } held) return;
        // Cleared before the loop, so a repeated event can't return the same references again.
        r.heldDeps = null;
        foreach (var d in held) CachePool.instance.SubRef(d, RefType.DepRef, 1);
    }

    public void CancelTask(string key, LoadCallback? callback)
    {
        if (string.IsNullOrEmpty(key))
        {
            EngineConsole.LogError("要取消加载的资源路径为空");
            return;
        }
        var task = TryToGetLoadTask(key);
        if (task == null) return;
        LoadSysUtils.DebugLog("尝试取消加载任务LoadTask[{1}]：{0}", LoadSysUtils.LoadSysSrc.ResMgr, key, task.uid);
        task.RemoveCallback(callback);
        // Other callers, or tasks that need this bundle as a dependency, still have a callback
        // here, so the load goes on.
        if (task.CallbackCount() > 0) return;
        // Kept in a local because Finish, reached through RemoveLoadTask, sets the task's list to
        // null.
        var deps = task.depList;
        CancelDep(task);
        RemoveLoadTask(task);
        if (deps == null) return;
        // CancelDep has already taken this task off the waiting lists, so a missing key means no
        // task needs the dependency. If a alone needed b, cancelling a cancels b too, unless b has
        // a caller of its own.
        foreach (var d in deps)
            if (!_depLoadTasksDict.ContainsKey(d)) CancelTask(d, DepCallback());
    }

    public void RemoveLoadTask(LoadTask task)
    {
        LoadSysUtils.DebugLog("加载任务LoadTask[{2}]已被取消：{0} 当前状态:{1}", LoadSysUtils.LoadSysSrc.ResMgr, task.filePath, task.status, task.uid);
        // A task still in its list ends here without any callback; one already popped is passed to
        // LoaderMgr for cancelling.
        if (_loadTaskListDict[task.priority].Remove(task))
        {
            _waitingLoadTaskCount--;
            Unfile(task);
            task.finished = true;
            task.Finish();
            return;
        }
        if (task.status is LoadTask.Status.Init or LoadTask.Status.Loading) LoaderMgr.instance.CancelLoadTask(task);
    }

    internal static void ResetForTests()
    {
        // The next read of instance builds an empty manager without a manifest, and task numbers
        // start at 0 again.
        _instance = null;
        task_uid_ref = 0;
    }
}
