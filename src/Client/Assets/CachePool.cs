using System.Collections;
using System.Text;
using Engine;

namespace GameEngine.LoadSys;

/// <summary>The two kinds of reference a cached object counts.</summary>
public enum RefType
{
    /// <summary>Held for a bundle that depends on it.</summary>
    DepRef = 1,

    /// <summary>Held by a caller that read its asset.</summary>
    CacheRef = 2,
}

/// <summary>The argument of a reference change: how many references were added or given back.</summary>
public class ICacheableEventArgs : EventArgs
{
    public int refChangeNum;

    public ICacheableEventArgs() { }

    public ICacheableEventArgs(int num) => refChangeNum = num;
}

/// <summary>An object the cache pool can hold: a key, two reference counts, their events and a release.</summary>
public interface ICacheable
{
    object? cacheKey { get; }

    int depRefCount { get; }

    int cacheRefCount { get; }

    event EventHandler<ICacheableEventArgs>? onAddRef;

    ICacheable AddRef(RefType ref_type, int num = 1);

    event EventHandler<ICacheableEventArgs>? onSubRef;

    void SubRef(RefType ref_type, int num = 1);

    event EventHandler<ICacheableEventArgs>? onDispose;

    /// <summary>Releases the object's engine resources; true when it unloaded an asset itself.</summary>
    bool Dispose();
}

/// <summary>One cache entry with its (unread) life-time bookkeeping.</summary>
public class CacheItem
{
    public ICacheable cache;
    public float expireTime;
    public float CacheLifeTime = 5f;

    public CacheItem(ICacheable cache) => this.cache = cache;

    internal bool Unreferenced => cache.depRefCount <= 0 && cache.cacheRefCount <= 0;
}

/// <summary>
/// Every successfully loaded result under the flat key of its bundle. Entries without references wait in
/// the expire set until a release pass that the scripts start disposes them, six per frame.
/// </summary>
public class CachePool
{
    const int DisposalsPerFrame = 6;

    static CachePool? _instance;

    readonly Dictionary<string, CacheItem> _pool = new(StringComparer.Ordinal);
    Dictionary<string, CacheItem> _expireCacheDict = new(StringComparer.Ordinal);
    readonly EventHandler<ICacheableEventArgs> _onAddRef;
    readonly EventHandler<ICacheableEventArgs> _onSubRef;

    /// <summary>Disposals that unloaded no asset themselves; the resource manager runs the engine's sweep at 30.</summary>
    public int cache_dispose_cnt = 999;

    CachePool()
    {
        _onAddRef = OnCacheAddRef;
        _onSubRef = OnCacheSubRef;
    }

    static CachePool() => AssetsState.Hook();

    public static CachePool instance => _instance ??= new CachePool();

    /// <summary>Number of cached objects.</summary>
    public int Count => _pool.Count;

    /// <summary>Number of cached objects waiting for a release pass.</summary>
    public int ExpireCount => _expireCacheDict.Count;

    static string KeyOf(object? key) => AssetKeys.Flat(key as string ?? key?.ToString() ?? "");

    public void Add(ICacheable? cache)
    {
        if (cache == null) return;
        var key = KeyOf(cache.cacheKey);
        if (_pool.ContainsKey(key))
        {
            LoadSysUtils.DebugLogError("重复添加进缓存 :{0}", LoadSysUtils.LoadSysSrc.CachePool_ListCaches, key);
            return;
        }
        cache.onAddRef += _onAddRef;
        cache.onSubRef += _onSubRef;
        var item = new CacheItem(cache);
        _pool[key] = item;
        if (IsResidentCache(cache.cacheKey)) item.expireTime = Time.RealtimeSinceStartup;
        else
        {
            LoadSysUtils.DebugLogWarning("1 AddToExpireCacheDict :{0}", LoadSysUtils.LoadSysSrc.CachePool_ListCaches, key);
            AddToExpireCacheDict(key, item);
        }
        LoadSysUtils.DebugLog("加入缓存：{0}", LoadSysUtils.LoadSysSrc.CachePool, key);
    }

    public bool HasCache(object? cacheKey) => cacheKey != null && _pool.ContainsKey(KeyOf(cacheKey));

    public ICacheable? Get(object? cacheKey) => cacheKey == null ? null : GetFlat(KeyOf(cacheKey));

    /// <summary><see cref="Get(object)"/> for a key already in its flat form.</summary>
    internal ICacheable? GetFlat(string flat)
    {
        if (!_pool.TryGetValue(flat, out var item)) return null;
        item.CacheLifeTime += LoadSysConf.CacheLifeTime;
        item.expireTime = Time.RealtimeSinceStartup;
        // the debug lines' arguments are boxed: made only with the switch on, as on these roads below
        if (LoadSysUtils._isDebug)
            LoadSysUtils.DebugLog("从池中获取缓存：{0}，获取后的引用数：{1}", LoadSysUtils.LoadSysSrc.CachePool, flat, item.cache.depRefCount + item.cache.cacheRefCount);
        return item.cache;
    }

    public T? Get<T>(object? cacheKey) where T : class, ICacheable => Get(cacheKey) as T;

    /// <summary>Whether the entry of the key waits in the expire set.</summary>
    public bool IsExpiring(object? cacheKey) => cacheKey != null && _expireCacheDict.ContainsKey(KeyOf(cacheKey));

    public void AddRef(object? cacheKey, RefType ref_type, int num = 1)
    {
        if (cacheKey == null || !_pool.TryGetValue(KeyOf(cacheKey), out var item)) return;
        item.cache.AddRef(ref_type, num);
        if (LoadSysUtils._isDebug)
            LoadSysUtils.DebugLog("增加池中缓存的引用数：{0}，增加数：{1}，增加后的引用数：{2}/{3}", LoadSysUtils.LoadSysSrc.CachePool,
                KeyOf(cacheKey), num, item.cache.depRefCount, item.cache.cacheRefCount);
    }

    public void SubRef(object? cacheKey, RefType ref_type, int num = 1)
    {
        if (cacheKey == null || !_pool.TryGetValue(KeyOf(cacheKey), out var item)) return;
        item.cache.SubRef(ref_type, num);
        if (!LoadSysUtils._isDebug) return;
        if (item.Unreferenced)
            LoadSysUtils.DebugLog("释放(未销毁)缓存资源：{0}，【缓存资源已无引用，待销毁】", LoadSysUtils.LoadSysSrc.CachePool, KeyOf(cacheKey));
        else
            LoadSysUtils.DebugLog("释放(未销毁)缓存资源：{0}，释放后的引用数：{1}/{2}", LoadSysUtils.LoadSysSrc.CachePool,
                KeyOf(cacheKey), item.cache.depRefCount, item.cache.cacheRefCount);
    }

    public void RemoveCache(object? cacheKey)
    {
        if (cacheKey == null) return;
        var key = KeyOf(cacheKey);
        if (!_pool.Remove(key, out var item)) return;
        _expireCacheDict.Remove(key);
        Unlisten(item.cache);
    }

    /// <summary>
    /// Disposes every cached object in the pool's order and empties the pool and the expire set, so that no
    /// later release pass meets an entry that was disposed here.
    /// </summary>
    public void DisposeAllCache()
    {
        var items = _pool.Values.ToList();
        _pool.Clear();
        _expireCacheDict.Clear();
        foreach (var item in items)
        {
            Unlisten(item.cache);
            item.cache.Dispose();
        }
    }

    public static bool IsResidentCache(object? cacheKey) =>
        cacheKey != null && PoolSysConf.residentCacheKeyDict.TryGetValue(cacheKey, out var v) && v;

    public static bool IsGCLoad(object? cacheKey) =>
        cacheKey != null && PoolSysConf.gcLoadKeyDict.TryGetValue(cacheKey, out var v) && v;

    public void PrintAllCaches()
    {
        LoadSysUtils.DebugLog("-----------------开始列举所有永久持有对象-----------------", LoadSysUtils.LoadSysSrc.CachePool_ListCaches);
        LoadSysUtils.DebugLog("-----------------所有永久持有对象列举完毕-----------------", LoadSysUtils.LoadSysSrc.CachePool_ListCaches);
    }

    /// <summary>The release routine: disposes the expire set six per frame until it stays empty.</summary>
    public IEnumerator DisposeAllUnusedCaches(bool force_clear)
    {
        int disposed = 0, curCacheDisposeCnt = 0, sinceWait = 0;
        var keys = LoadSysUtils._isDebug ? new StringBuilder() : null;
        while (_expireCacheDict.Count > 0)
        {
            var turn = _expireCacheDict;
            _expireCacheDict = new(StringComparer.Ordinal);
            foreach (var (key, item) in turn)
            {
                // An entry read again since it entered the set, or one that left the pool meanwhile, stays as it is.
                if (!item.Unreferenced) continue;
                if (!_pool.TryGetValue(key, out var current) || !ReferenceEquals(current, item)) continue;
                _pool.Remove(key);
                Unlisten(item.cache);
                if (!item.cache.Dispose())
                {
                    cache_dispose_cnt++;
                    curCacheDisposeCnt++;
                }
                disposed++;
                keys?.Append('\n').Append(key);
                if (++sinceWait == DisposalsPerFrame)
                {
                    sinceWait = 0;
                    yield return null;
                }
            }
        }
        if (curCacheDisposeCnt <= 9) cache_dispose_cnt += 10 - curCacheDisposeCnt;
        _expireCacheDict = new(StringComparer.Ordinal);
        if (force_clear) DisposeAllCache();
        LoadSysUtils.DebugLog("销毁了所有无引用的缓存资源，清除总数：{0}，所清除的缓存如下：{1}", LoadSysUtils.LoadSysSrc.CachePool_Dispose, disposed, keys?.ToString());
        yield return null;
    }

    void AddToExpireCacheDict(string key, CacheItem item)
    {
        if (!_pool.ContainsKey(key))
        {
            LoadSysUtils.DebugLogError("AddToExpireCacheDict Error :{0}", LoadSysUtils.LoadSysSrc.CachePool_ListCaches, key);
            return;
        }
        item.CacheLifeTime += LoadSysConf.CacheLifeTime;
        item.expireTime = Time.RealtimeSinceStartup;
        _expireCacheDict[key] = item;
    }

    void Unlisten(ICacheable cache)
    {
        cache.onAddRef -= _onAddRef;
        cache.onSubRef -= _onSubRef;
    }

    void OnCacheAddRef(object? sender, ICacheableEventArgs e)
    {
        if (sender is not ICacheable cache) return;
        var key = KeyOf(cache.cacheKey);
        if (!_pool.TryGetValue(key, out var item))
        {
            EngineConsole.LogError(key + " 资源在缓存中不存在1");
            return;
        }
        if ((cache.depRefCount > 0 || cache.cacheRefCount > 0) && _expireCacheDict.Remove(key)) item.expireTime = 0;
    }

    void OnCacheSubRef(object? sender, ICacheableEventArgs e)
    {
        if (sender is not ICacheable cache) return;
        var key = KeyOf(cache.cacheKey);
        if (!_pool.TryGetValue(key, out var item))
        {
            EngineConsole.LogError(key + " 资源在缓存中不存在2");
            return;
        }
        if (IsResidentCache(cache.cacheKey)) return;
        if (item.Unreferenced && !_expireCacheDict.ContainsKey(key))
        {
            LoadSysUtils.DebugLogWarning("2 AddToExpireCacheDict :{0}", LoadSysUtils.LoadSysSrc.CachePool_ListCaches, key);
            AddToExpireCacheDict(key, item);
        }
    }

    internal static void ResetForTests() => _instance = null;
}
