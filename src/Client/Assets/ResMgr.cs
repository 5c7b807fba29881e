using System.Collections;
using Engine;
using Engine.Content;
using Korvo;

namespace GameEngine.LoadSys;

/// <summary>
/// The one entry point for resources packed in content bundles. A path becomes a request key; a cached result
/// answers at once, otherwise a load task is queued; the per-frame step (on the loop manager's DoTick) starts at
/// most one task per frame. The scripts start release passes that dispose unreferenced results six per frame,
/// while new requests wait. Main thread only.
/// </summary>
public class ResMgr
{
    /// <summary>A request held back while a release pass runs.</summary>
    public struct GC_Cache_LoadInfo
    {
        public string filePath;
        public LoadCallback callback;
        public LoadPriority priority;
        public bool autoload_asset;
    }

    static ResMgr? _instance;

    public bool is_gc_time;
    readonly List<GC_Cache_LoadInfo> _gc_cache_loadinfo_list = new();
    bool _isInited;
    LoopManager? m_loopMgr;

    /// <summary>Pending list requests, in order of arrival.</summary>
    public List<LoadResList> resList = new();

    /// <summary>Scratch list of the list requests completed by one arriving result.</summary>
    public List<int> completeList = new();

    readonly ResLoaded _listLoaded;
    readonly ResLoadFailed _listFailed;

    static ResMgr() => AssetsState.Hook();

    ResMgr()
    {
        _listLoaded = OnListArrival;
        _listFailed = OnListArrival;
        HookLoop();
    }

    /// <summary>Puts the per-frame step on the loop manager's DoTick, once, when the loop manager exists.</summary>
    void HookLoop()
    {
        if (m_loopMgr is not null) return;
        m_loopMgr = AppFacade.Instance.GetManager<LoopManager>(ManagerName.Loop);
        if (m_loopMgr is not null) m_loopMgr.DoTick += Update;
    }

    public static ResMgr instance => _instance ??= new ResMgr();

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool IsInited => _isInited;

    /// <summary>Requests held back by the running release pass.</summary>
    public int DeferredCount => _gc_cache_loadinfo_list.Count;

    public void Init(BundleManifest? manifest, TextAsset? load_dep = null)
    {
        LoadTaskMgr.instance.InitBundleManifest(manifest, load_dep);
        _isInited = true;
        // A manager first used before the loop manager existed joins its DoTick now.
        HookLoop();
    }

    public void GetRes(string filePath, ResLoaded? onLoaded, ResLoadFailed? onLoadFailed = null, ResLoadProgress? onProgress = null,
        bool autoload_asset = true, bool need_cache = true, LoadPriority priority = LoadPriority.Normal, object? param = null) =>
        Request(filePath, onLoaded, onLoadFailed, onProgress, autoload_asset, need_cache, priority, param, false);

    /// <summary>The same as <see cref="GetRes(string, ResLoaded, ResLoadFailed, ResLoadProgress, bool, bool, LoadPriority, object)"/>; the caller reads <see cref="LoadResult.assetList"/>.</summary>
    public void GetResAll(string filePath, ResLoaded? onLoaded, ResLoadFailed? onLoadFailed = null, ResLoadProgress? onProgress = null,
        bool autoload_asset = true, bool need_cache = true, LoadPriority priority = LoadPriority.Normal, object? param = null) =>
        Request(filePath, onLoaded, onLoadFailed, onProgress, autoload_asset, need_cache, priority, param, true);

    public void LoadScene(string filePath, ResLoaded? onLoaded, ResLoadFailed? onLoadFailed = null, ResLoadProgress? onProgress = null,
        bool autoload_asset = true, bool need_cache = true, LoadPriority priority = LoadPriority.Normal, object? param = null) =>
        Request(filePath, onLoaded, onLoadFailed, onProgress, autoload_asset, need_cache, priority, param, false);

    /// <summary>
    /// The list request: one result whose <see cref="LoadResult.assetsList"/> holds one asset per path, in the
    /// order of the paths (an empty slot for a path that failed).
    /// </summary>
    public void GetRes(string[] filePath, ResLoaded? onLoaded, ResLoadProgress? onProgress = null,
        bool autoload_asset = true, bool need_cache = true, LoadPriority priority = LoadPriority.Normal, object? param = null)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        foreach (var p in filePath)
            if (p == null) throw new ArgumentException("a list request names no path in one of its entries", nameof(filePath));
        var list = new LoadResList(filePath, onLoaded, onProgress);
        if (filePath.Length == 0)
        {
            onLoaded?.Invoke(new LoadResult { assetsList = [] });
            return;
        }
        resList.Add(list);
        foreach (var p in filePath) GetRes(p, _listLoaded, _listFailed);
    }

    void Request(string filePath, ResLoaded? onLoaded, ResLoadFailed? onLoadFailed, ResLoadProgress? onProgress,
        bool autoload_asset, bool need_cache, LoadPriority priority, object? param, bool loadAll)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var keys = AssetKeys.For(filePath);
        var key = keys.Request;
        if (!is_gc_time && CachePool.instance.GetFlat(keys.Flat) is LoadResult hit)
        {
            // A hit is answered before the call returns, without a callback record.
            if (onLoaded == null) return;
            hit.need_cache_res = need_cache;
            try
            {
                onLoaded(hit, param);
            }
            catch (Exception e)
            {
                EngineConsole.LogError(string.Format("加载成功回调出现异常，filePath: {0}，错误信息: {1}，堆栈信息：\n{2}", key, e.Message, e.StackTrace));
            }
            return;
        }
        var callback = new LoadCallback(onLoaded, onLoadFailed, onProgress, param)
        {
            need_cache_res = need_cache, loadAll = loadAll, requestedAs = filePath, caller = SimpleLogger.ScriptPlace(),
        };
        GetResImpl(key, callback, priority, autoload_asset);
    }

    /// <summary>The request step for a request key.</summary>
    void GetResImpl(string key, LoadCallback? callback, LoadPriority priority, bool autoload_asset)
    {
        if (is_gc_time && !CachePool.IsGCLoad(key))
        {
            _gc_cache_loadinfo_list.Add(new GC_Cache_LoadInfo { filePath = key, callback = callback!, priority = priority, autoload_asset = autoload_asset });
            return;
        }
        if (CachePool.instance.Get(key) is LoadResult hit)
        {
            callback?.CallLoaded(hit);
            return;
        }
        if (key.Length == 0)
        {
            EngineConsole.LogError("要加载的资源路径为空" + key);
            return;
        }
        LoadSysUtils.DebugLog("开始加载任务：{0}", LoadSysUtils.LoadSysSrc.ResMgr, key);
        if (callback != null) LoadTaskMgr.instance.GenLoadTask(key, callback, priority, autoload_asset);
    }

    /// <summary>Gives back one cache reference taken by a read of <see cref="LoadResult.asset"/>; the path is the one requested.</summary>
    public void DecRes(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        CachePool.instance.SubRef(AssetKeys.Request(filePath), RefType.CacheRef, 1);
    }

    /// <summary>Withdraws a pending request; the path may be given as it was requested or as its request key.</summary>
    public void CancelRes(string filePath, ResLoaded? onLoaded, ResLoadFailed? onLoadFailed, ResLoadProgress? onProgress = null,
        object? param = null, bool isParamSensitive = true)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var callback = new LoadCallback(onLoaded, onLoadFailed, onProgress, param) { isParamSensitive = isParamSensitive };
        CancelGettingResImpl(filePath, callback);
    }

    void CancelGettingResImpl(string filePath, LoadCallback callback)
    {
        var path = filePath.ToLowerInvariant();
        var key = AssetKeys.Request(path);
        if (!is_gc_time || CachePool.IsGCLoad(key))
        {
            EngineConsole.LogError("CancelGettingResImpl no gc:" + path);
            LoadTaskMgr.instance.CancelTask(key, callback);
            return;
        }
        for (int i = 0; i < _gc_cache_loadinfo_list.Count; i++)
        {
            var info = _gc_cache_loadinfo_list[i];
            if (info.filePath != key || !callback.Equals(info.callback)) continue;
            _gc_cache_loadinfo_list.RemoveAt(i);
            return;
        }
    }

    /// <summary>The per-frame step: replays held requests after a release pass and starts at most one task.</summary>
    public void Update() => UpdateLoadTasks();

    void UpdateLoadTasks()
    {
        if (!_isInited) return;
        if (is_gc_time)
        {
            LoadTaskMgr.instance.OnHandleLoadTasks(true);
            return;
        }
        int n = _gc_cache_loadinfo_list.Count;
        if (n > 0)
        {
            var replay = _gc_cache_loadinfo_list.GetRange(0, n);
            _gc_cache_loadinfo_list.RemoveRange(0, n);
            foreach (var info in replay) GetResImpl(info.filePath, info.callback, info.priority, info.autoload_asset);
        }
        LoadTaskMgr.instance.OnHandleLoadTasks(false);
    }

    // spelled so by the script interface
    /// <summary>Starts a release pass: unreferenced results are disposed six per frame; requests wait until it ends.</summary>
    public void UnloadUnusedReses(bool force_clear = false)
    {
        if (is_gc_time)
        {
            EngineConsole.LogError("UnloadUnusedReses 已经在gc中");
            return;
        }
        EngineConsole.LogWarning("UnloadUnusedReses");
        is_gc_time = true;
        if (CoroutineMgr.instance.StartCorountine(OnUnloadUnusedReses(force_clear)) == null)
        {
            is_gc_time = false;
            EngineConsole.LogError("UnloadUnusedReses: the routine host is gone; nothing was released");
        }
    }

    IEnumerator OnUnloadUnusedReses(bool force_clear)
    {
        var pool = CachePool.instance;
        yield return pool.DisposeAllUnusedCaches(force_clear);
        if (force_clear) pool.DisposeAllCache();
        is_gc_time = false;
        if (force_clear || pool.cache_dispose_cnt >= 30)
        {
            EngineConsole.LogWarning("UnloadUnusedReses cache_dispose_cnt:" + pool.cache_dispose_cnt);
            pool.cache_dispose_cnt = 0;
            yield return ContentAssets.UnloadUnusedAssets();
        }
    }

    public void UnloadScene(string name)
    {
    }

    /// <summary>Starts the texture download routine on the persistent routine host.</summary>
    public void DownloadFile(string url, bool isAppendRandomVer, GameEngine.Utils.Downloader.OnDownloaded? onLoaded,
        GameEngine.Utils.Downloader.OnDownloadFailed? onLoadFailed = null, GameEngine.Utils.Downloader.OnDownloadProgress? onLoadProgress = null) =>
        CoroutineMgr.instance.StartCorountine(GameEngine.Utils.Downloader.instance.DownloadFile(url, isAppendRandomVer, onLoaded, onLoadFailed, onLoadProgress));

    public void WebDownload(string url, string path, int timeout, WebRequestDownload.WebDownloadSucc? succ,
        WebRequestDownload.WebDownloadFail? fail, WebRequestDownload.WebDownloadProgress? progress) =>
        WebDownloadManager.instance.Download(url, path, timeout, succ, fail, progress, Client.Content.ContentSource.EntryOf(path));

    public void WebLargeFileDownload(string url, string targetPath, int timeout, WebLargeFileDownloader.WebLFDownloadSucc? succ = null,
        WebLargeFileDownloader.WebLFDownloadProgress? progress = null, WebLargeFileDownloader.WebLFDownloadFail? fail = null) =>
        WebLargeFileLoadMgr.Instance.Download(url, targetPath, timeout, succ, progress, fail, Client.Content.ContentSource.EntryOf(targetPath));

    public void ClearAllDownloadTask() => WebLargeFileLoadMgr.Instance.ClearAllDownloadTask();

    /// <summary>The index of the first entry that, lower-cased and without its extension, equals <paramref name="path"/> without its extension; -1 when none.</summary>
    public static int getPathIndex(string[] list, string path)
    {
        var want = PathUtils.GetPathWithoutExtension(path);
        for (int i = 0; i < list.Length; i++)
            if (PathUtils.GetPathWithoutExtension(list[i].ToLowerInvariant()) == want) return i;
        return -1;
    }

    void OnListArrival(LoadResult rst, object? pm)
    {
        int n = resList.Count;
        List<LoadResList>? done = null;
        for (int i = 0; i < n && i < resList.Count; i++)
        {
            var list = resList[i];
            if (!list.loadCompleteUrl(rst, pm)) continue;
            completeList.Add(i);
            (done ??= new()).Add(list);
        }
        if (done == null) return;
        foreach (var list in done) resList.Remove(list);
        completeList.Clear();
    }

    internal static void ResetForTests() => _instance = null;
}

/// <summary>Puts the asset loader's process-wide state back to its start with every engine reset (tests).</summary>
internal static class AssetsState
{
    static AssetsState() => EngineLoop.ResetHandlers += Reset;

    internal static void Hook()
    {
    }

    static void Reset()
    {
        ResMgr.ResetForTests();
        LoadTaskMgr.ResetForTests();
        LoaderMgr.ResetForTests();
        CachePool.ResetForTests();
        LoadSysConf.ResetForTests();
        LoadSysUtils.ResetForTests();
        PoolSysConf.ResetForTests();
        GameEngine.ResConfig.ResetForTests();
        AssetKeys.ResetForTests();
        SimpleLoader.ResetForTests();
        LuaResMgr.ResetForTests();
        ShaderMgr.ResetForTests();
        Korvo.GameManager.ResetForTests();
    }
}
