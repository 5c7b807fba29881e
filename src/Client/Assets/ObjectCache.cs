/*
 * Holds an object and its cache key with two separate counts, for dependency and cache references.
 * AddRef and SubRef change the count chosen by ref_type, then raise an event, so handlers see the
 * new value. Reaching zero triggers nothing here; release happens when Dispose is called.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;
using Client.Platform;

namespace GameEngine.LoadSys;

/// <summary>A cacheable wrapper around any object.</summary>
public class ObjectCache : ICacheable
{
    protected object? _res;
    protected object? _cacheKey;
    protected int _depRefCount;
    protected int _cacheRefCount;
    /// <summary>
    /// Reused for every AddRef and SubRef event, so handlers must read refChangeNum during the call
    /// rather than keep the object.
    /// </summary>
    readonly ICacheableEventArgs _args = new();

    public event EventHandler<ICacheableEventArgs>? onAddRef;
    public event EventHandler<ICacheableEventArgs>? onSubRef;
    public event EventHandler<ICacheableEventArgs>? onDispose;

    public ObjectCache(object? res, object? cacheKey)
    {
        _res = res;
        _cacheKey = cacheKey;
    }

    public object? cacheKey => _cacheKey;

    public object? res => _res;

    public int depRefCount => _depRefCount;

    public int cacheRefCount => _cacheRefCount;

    public virtual ICacheable AddRef(RefType ref_type, int num = 1)
    {
        if (ref_type == RefType.DepRef) _depRefCount += num;
        else if (ref_type == RefType.CacheRef) _cacheRefCount += num;
        _args.refChangeNum = num;
        onAddRef?.Invoke(this, _args);
        return this;
    }

    /// <summary>
    /// refChangeNum is num as passed, not negated; the event itself tells the direction. Counts
    /// have no lower bound here.
    /// </summary>
    public virtual void SubRef(RefType ref_type, int num = 1)
    {
        if (ref_type == RefType.DepRef) _depRefCount -= num;
        else if (ref_type == RefType.CacheRef) _cacheRefCount -= num;
        _args.refChangeNum = num;
        onSubRef?.Invoke(this, _args);
    }

    public virtual bool Dispose()
    {
        // Needs the key, so it runs before the key is cleared; a resident entry is only warned
        // about and still disposed.
        if (CachePool.IsResidentCache(_cacheKey)) EngineConsole.LogWarning("清除在常驻列表中的资源，path:" + _cacheKey);
        _cacheKey = null;
        _depRefCount = _cacheRefCount = 0;
        _res = null;
        // Handlers get null arguments and find res and cacheKey already null.
        onDispose?.Invoke(this, null!);
        return true;
    }

    /// <summary>Drops the object, the key and the dependency count (the cache count stays) and every subscription.</summary>
    public virtual void Clear()
    {
        _res = null;
        _cacheKey = null;
        _depRefCount = 0;
        onAddRef = null;
        onSubRef = null;
        onDispose = null;
    }
}
