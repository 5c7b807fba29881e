using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;

namespace GameEngine.LoadSys;

/// <summary>Success callback of a resource request; <paramref name="param"/> is the caller's value, handed back unchanged.</summary>
public delegate void ResLoaded(LoadResult result, object? param = null);

/// <summary>Failure callback of a resource request.</summary>
public delegate void ResLoadFailed(LoadResult result, object? param = null);

/// <summary>Progress of a resource request, from 0 to 1.</summary>
public delegate void ResLoadProgress(float progress, object? param = null);

/// <summary>
/// The shared result of one bundle load: one object serves every callback of the request and every later
/// cache hit. It holds the loaded bundle or its asset, loads lazily from the held bundle, and, when the caller
/// asked for caching, takes one cache reference on every read of <see cref="asset"/>.
/// </summary>
public class LoadResult : ICacheable
{
    public enum Status
    {
        Undefined = 0,
        Loaded = 1,
        LoadFailed = 2,
    }

    /// <summary>The key of the task that made it; "" when made otherwise.</summary>
    public string filePath = "";

    public Status status;

    /// <summary>Whether reads of <see cref="asset"/> take cache references; the last caller called back decides.</summary>
    public bool need_cache_res;

    /// <summary>The bundle is on the load-dep list and stays loaded.</summary>
    public bool is_load_dep;

    /// <summary>A slot for the scripts; the loader neither sets nor reads it.</summary>
    public SceneObject? sceneObject;

    /// <summary>The assets of a list request, one per requested path (an empty slot for a path that failed).</summary>
    public EngineObject?[]? assetsList;

    EngineObject? _asset;
    ContentBundle? _bundle;
    EngineObject[]? _assetList;
    Dictionary<string, SceneObject>? _goAssetDict;
    int _depRefCount;
    int _cacheRefCount;
    bool _disposed;
    readonly ICacheableEventArgs _args = new();

    /// <summary>The dependencies this result holds one dependency reference on, given back once when it is disposed.</summary>
    internal List<string>? heldDeps;

    public event EventHandler<ICacheableEventArgs>? onAddRef;
    public event EventHandler<ICacheableEventArgs>? onSubRef;
    public event EventHandler<ICacheableEventArgs>? onDispose;

    public LoadResult() { }

    public LoadResult(string filePath, Status status, ContentBundle? bundle = null)
    {
        this.filePath = filePath;
        this.status = status;
        _bundle = bundle;
    }

    /// <summary>The held bundle (host code only).</summary>
    public ContentBundle? bundle
    {
        get => _bundle;
        set => _bundle = value;
    }

    /// <summary>
    /// The asset. A result that holds only its bundle loads the asset named after the bundle on the first read
    /// and then, unless it is on the load-dep list or the asset is an audio clip, unloads the bundle (keeping
    /// the asset). With caching on, every read takes one cache reference, found or not.
    /// </summary>
    public EngineObject? asset
    {
        get
        {
            if (LoadSysUtils._isDebug && (_disposed || _asset is { IsDestroyed: true }))
                LoadSysUtils.DebugLog("资源已被销毁，filePath: {0}", LoadSysUtils.LoadSysSrc.LoadResult, filePath);
            if (_asset == null && _bundle != null)
            {
                if (ResMgr.instance.is_gc_time) LoadSysUtils.DebugLogWarning("gc中加载：{0}", LoadSysUtils.LoadSysSrc.LoadResult, filePath);
                _asset = _bundle.LoadAsset(AssetKeys.AssetName(filePath));
                if (!is_load_dep && _asset != null && _asset.GetType() != typeof(AudioClip))
                {
                    LoadSysUtils.DebugLog("LoaderResult 卸载ab：{0}", LoadSysUtils.LoadSysSrc.LoadResult, filePath);
                    _bundle.Unload(false);
                    _bundle = null;
                }
            }
            if (need_cache_res) CachePool.instance.AddRef(filePath, RefType.CacheRef, 1);
            return _asset;
        }
        set => _asset = value;
    }

    /// <summary>Every asset of the held bundle, loaded on first read; takes no reference.</summary>
    public EngineObject[]? assetList
    {
        get
        {
            if (_assetList == null && _bundle != null && !_bundle.IsDestroyed) _assetList = _bundle.LoadAllAssets();
            return _assetList;
        }
        set => _assetList = value;
    }

    public Dictionary<string, SceneObject> goAssetDict => _goAssetDict ??= GetAssetDict<SceneObject>();

    public object? cacheKey => filePath;

    public int depRefCount => _depRefCount;

    public int cacheRefCount => _cacheRefCount;

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>A map from name to every asset of <see cref="assetList"/> that is a <typeparamref name="T"/>; the first of a name wins.</summary>
    public Dictionary<string, T> GetAssetDict<T>() where T : EngineObject
    {
        var map = new Dictionary<string, T>();
        if (assetList is { } list)
            foreach (var a in list)
                if (a is T t) map.TryAdd(t.Name, t);
        return map;
    }

    public Dictionary<string, Sprite> GetSpriteDict() => GetAssetDict<Sprite>();

    /// <summary>The asset when it is a text asset (the read takes its reference either way).</summary>
    public TextAsset? GetTextAsset() => asset as TextAsset;

    public Material? GetAssetsListMaterial(int index) =>
        assetsList != null && index >= 0 && index < assetsList.Length ? assetsList[index] as Material : null;

    public ICacheable AddRef(RefType ref_type, int num = 1)
    {
        if (ref_type == RefType.DepRef) _depRefCount += num;
        else if (ref_type == RefType.CacheRef) _cacheRefCount += num;
        _args.refChangeNum = num;
        onAddRef?.Invoke(this, _args);
        return this;
    }

    public void SubRef(RefType ref_type, int num = 1)
    {
        if (ref_type == RefType.DepRef) _depRefCount -= num;
        else if (ref_type == RefType.CacheRef) _cacheRefCount -= num;
        _args.refChangeNum = num;
        onSubRef?.Invoke(this, _args);
    }

    /// <summary>
    /// Unloads the held bundle (keeping what was loaded from it) and, for a cached asset that is neither a
    /// scene object, a component nor a bundle, the asset itself; true when it unloaded the asset. A second
    /// call does nothing and returns false.
    /// </summary>
    public bool Dispose()
    {
        if (_disposed) return false;
        _disposed = true;
        LoadSysUtils.DebugLog("LoaderResult Dispose：{0}", LoadSysUtils.LoadSysSrc.LoadResult, filePath);
        if (CachePool.IsResidentCache(filePath)) EngineConsole.LogWarning("清除在常驻列表中的资源，path:" + filePath);
        if (_bundle != null && !_bundle.IsDestroyed)
        {
            LoadSysUtils.DebugLog("LoaderResult 卸载ab：{0}", LoadSysUtils.LoadSysSrc.LoadResult, filePath);
            _bundle.Unload(false);
        }
        bool unloaded = false;
        if (need_cache_res && !is_load_dep && _asset != null && _asset is not SceneObject && _asset is not Component && _asset is not ContentBundle)
        {
            ContentAssets.UnloadAsset(_asset);
            unloaded = true;
        }
        _asset = null;
        onDispose?.Invoke(this, null!);
        return unloaded;
    }

    public override string ToString() => "LoadResult " + filePath;
}

/// <summary>
/// One list request: gathers the results of its paths into one result, one asset per path in the order of
/// the paths. Every pending list sees every result that a list request receives; a list takes a result
/// only for its own paths whose slots are still empty, and fills every slot of the path at once.
/// </summary>
public class LoadResList
{
    public string[] filePath;
    public int finishCount;
    public LoadResult? result;
    public ResLoaded? onResLoaded;
    public ResLoadProgress? onResLoadProgress;

    readonly string[] _flatKeys;
    readonly bool[] _answered;

    public LoadResList(string[] filePath, ResLoaded? onLoaded = null, ResLoadProgress? onProgress = null)
    {
        this.filePath = filePath;
        onResLoaded = onLoaded;
        onResLoadProgress = onProgress;
        _flatKeys = new string[filePath.Length];
        for (int i = 0; i < filePath.Length; i++) _flatKeys[i] = AssetKeys.FlatRequest(filePath[i] ?? "");
        _answered = new bool[filePath.Length];
    }

    public bool IsComplete => finishCount >= filePath.Length;

    /// <summary>Requests every path in order with the two callbacks, autoload and caching on, priority Normal, no caller value.</summary>
    public void OnStartLoad(ResLoaded onLoaded, ResLoadFailed? onLoadFailed = null)
    {
        foreach (var p in filePath) ResMgr.instance.GetRes(p, onLoaded, onLoadFailed);
    }

    /// <summary>Takes one arriving result; true when the list has completed with it.</summary>
    public bool loadCompleteUrl(LoadResult rst, object? pm)
    {
        if (IsComplete) return false;
        result ??= new LoadResult { assetsList = new EngineObject?[filePath.Length], bundle = rst.bundle };
        var flat = AssetKeys.Flat(rst.filePath);
        for (int i = 0; i < _flatKeys.Length; i++)
        {
            if (_answered[i] || !string.Equals(_flatKeys[i], flat, StringComparison.Ordinal)) continue;
            _answered[i] = true;
            finishCount++;
            result.assetsList![i] = rst.asset;
        }
        onResLoadProgress?.Invoke(filePath.Length == 0 ? 1f : finishCount / (float)filePath.Length, pm);
        if (!IsComplete) return false;
        onResLoaded?.Invoke(result);
        return true;
    }

    /// <summary>The index of the first path that, without its extension and lower-cased, equals <paramref name="url"/> without its extension; -1 when none.</summary>
    public int getPathIndex(string url) => ResMgr.getPathIndex(filePath, url);
}
