/*
 * Holds one caller's handlers for a bundle request and runs them when the request moves on or
 * ends. A task keeps these objects in a list, uses their equality to drop duplicates and find the
 * one to cancel, and then calls them for progress, success or failure. A missing handler is
 * skipped, and an exception from a handler is logged here and goes no further. Dispose ends the
 * object's use by clearing its handlers.
 */
using Engine;
using Engine.Content;

namespace GameEngine.LoadSys;

/// <summary>One caller of one request: its callbacks, its value and whether its reads take cache references.</summary>
public class LoadCallback
{
    public ResLoaded? loaded;
    public ResLoadFailed? loadFailed;
    public ResLoadProgress? loadProgress;
    public object? param;
    public bool need_cache_res;
    public bool loadAll;
    public string filePath = "";
    public bool isParamSensitive = true;

    /// <summary>The path as the caller wrote it; null for the loader's own dependency requests.</summary>
    internal string? requestedAs;

    /// <summary>The script line ("demo/shop.lua:12") that made the request; null when the host made it.</summary>
    internal string? caller;

    public LoadCallback() { }

    public LoadCallback(ResLoaded? loaded, ResLoadFailed? loadFailed, ResLoadProgress? loadProgress, object? param)
    {
        this.loaded = loaded;
        this.loadFailed = loadFailed;
        this.loadProgress = loadProgress;
        this.param = param;
    }

    /// <summary>Same callbacks and, when <paramref name="lc"/> is caller-value sensitive, an equal caller value.</summary>
    public bool Equals(LoadCallback? lc)
    {
        if (lc is null) return false;
        if (!Equals(loaded, lc.loaded) || !Equals(loadFailed, lc.loadFailed) || !Equals(loadProgress, lc.loadProgress)) return false;
        // The argument's flag decides, not this object's: with the same handlers and values 1 and
        // 2, the two are equal if the argument is insensitive and different if it is sensitive.
        return !lc.isParamSensitive || Equals(param, lc.param);
    }

    public override bool Equals(object? obj) => obj is LoadCallback lc && Equals(lc);

    public override int GetHashCode()
    {
        int h = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
        if (loaded != null) h ^= loaded.GetHashCode();
        if (loadFailed != null) h ^= loadFailed.GetHashCode();
        if (loadProgress != null) h ^= loadProgress.GetHashCode();
        if (isParamSensitive && param != null) h ^= param.GetHashCode();
        return h;
    }

    public void CallLoaded(LoadResult result)
    {
        if (loaded == null) return;
        // The result is shared by all callers, so the flag is set right before this handler runs;
        // its reads of the asset then follow this caller's wish.
        result.need_cache_res = need_cache_res;
        // Catching here lets the task's loop go on to the next caller.
        try
        {
            loaded(result, param);
        }
        catch (Exception e)
        {
            EngineConsole.LogError(string.Format("加载成功回调出现异常，filePath: {0}，错误信息: {1}，堆栈信息：\n{2}", filePath, e.Message, e.StackTrace));
        }
    }

    public void CallLoadFailed(LoadResult result)
    {
        if (loadFailed == null) return;
        try
        {
            loadFailed(result, param);
        }
        catch (Exception e)
        {
            EngineConsole.LogError(string.Format("加载失败回调出现异常，filePath: {0}，message: {1}，堆栈信息：\n{2}", filePath, e.Message, e.StackTrace));
        }
    }

    public void CallLoadProgress(float progress)
    {
        if (loadProgress == null) return;
        try
        {
            loadProgress(progress, param);
        }
        catch (Exception e)
        {
            EngineConsole.LogError(string.Format("加载进度回调出现异常，filePath: {0}，错误信息: {1}，堆栈信息：\n{2}", filePath, e.Message, e.StackTrace));
        }
    }

    public void Dispose()
    {
        // With the handlers null, a later call to any of the Call methods returns at once.
        requestedAs = null;
        caller = null;
        loaded = null;
        loadFailed = null;
        loadProgress = null;
        param = null;
    }
}
