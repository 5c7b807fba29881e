/*
 * Carries one bundle load from request to result: who waits for it, which dependencies have
 * arrived, and what was loaded. The task manager creates it, adds callers, sets its dependency
 * list and marks dependencies as they come in; it may start once all are marked. At the end the
 * task builds a LoadResult, its callbacks run, and Finish clears it. A mark in the dependency
 * dictionary also stands for one cache reference, which goes either to the result or back to the
 * pool.
 */
using Engine;
using Engine.Content;

namespace GameEngine.LoadSys;

/// <summary>One bundle to load, with every caller waiting for it and its dependencies from the manifest.</summary>
public class LoadTask
{
    public enum Status
    {
        Init = 0,
        Loading = 1,
        Loaded = 2,
        LoadFailed = 3,
        Canceled = 4,
    }

    public int uid;
    public string filePath = "";
    public bool autoload_asset;
    public bool need_cache_res;
    public LoadPriority priority;
    public Status status;
    public float initTime;
    public bool is_load_dep;
    public bool loadAll;
    public ContentBundle? bundle;
    public EngineObject? asset;
    public EngineObject[]? assetList;

    readonly List<LoadCallback> _callbackList = new();
    string[]? _depList;
    Dictionary<string, bool>? _loadedDepDict;

    /// <summary>The flat key the task manager files it under.</summary>
    internal string flatKey = "";

    /// <summary>Whether the task has ended (loaded, failed or withdrawn from its queue).</summary>
    internal bool finished;

    /// <summary>Why the task failed, for the log; null until it fails.</summary>
    internal string? failure;

    public string[]? depList
    {
        // Setting a non-empty list starts an empty dictionary of arrived dependencies; for null or
        // an empty list none is made, and the task counts as ready.
        get => _depList;
        set
        {
            _depList = value;
            if (value is { Length: > 0 }) _loadedDepDict = new(StringComparer.Ordinal);
        }
    }

    public void AddCallback(LoadCallback? cb)
    {
        // An equal callback is dropped, so a caller that repeats its request is called once and
        // the first entry keeps its own caller details.
        if (cb == null) return;
        foreach (var e in _callbackList)
            if (e.Equals(cb)) return;
        cb.filePath = filePath;
        _callbackList.Add(cb);
    }

    public void RemoveCallback(LoadCallback? cb)
    {
        // Removes the first equal entry and stops; null equals no entry, so it removes nothing.
        for (int i = 0; i < _callbackList.Count; i++)
        {
            if (!_callbackList[i].Equals(cb)) continue;
            _callbackList.RemoveAt(i);
            return;
        }
    }

    public int CallbackCount() => _callbackList.Count;

    public LoadResult CreateLoadResult()
    {
        // Just one payload is passed on, the bundle before the asset and the asset before the
        // list. Any status but Loaded, even Init or Canceled, gives a failed result.
        var r = new LoadResult(filePath, ToLoadResultStatus(status)) { is_load_dep = is_load_dep };
        if (bundle != null) r.bundle = bundle;
        else if (asset != null) r.asset = asset;
        else if (assetList != null) r.assetList = assetList;
        return r;
    }

    public static LoadResult.Status ToLoadResultStatus(Status status) =>
        status == Status.Loaded ? LoadResult.Status.Loaded : LoadResult.Status.LoadFailed;

    public void MarkDepResLoaded(string dep)
    {
        if (_loadedDepDict == null)
        {
            EngineConsole.LogError("LoadTask.MarkDepLoaded()  filePath:" + filePath + "  没有依赖列表信息");
            return;
        }
        _loadedDepDict[dep] = true;
    }

    /// <summary>
    /// Without a dictionary there is nothing to wait for, so this is true, whereas HoldsDep is
    /// false because no reference is held.
    /// </summary>
    public bool isDepResLoaded(string dep) => _loadedDepDict == null || _loadedDepDict.ContainsKey(dep);

    /// <summary>Whether the task holds a dependency reference on <paramref name="dep"/>.</summary>
    internal bool HoldsDep(string dep) => _loadedDepDict != null && _loadedDepDict.ContainsKey(dep);

    /// <summary>The dependencies it holds references on, handed over to its result; the task holds none after.</summary>
    internal List<string>? TakeHeldDeps()
    {
        if (_loadedDepDict == null || _loadedDepDict.Count == 0) return null;
        var held = new List<string>(_loadedDepDict.Keys);
        // Clearing after the copy moves ownership to the result, so a later CancelDep finds
        // nothing to give back twice.
        _loadedDepDict.Clear();
        return held;
    }

    internal void ForgetDep(string dep) => _loadedDepDict?.Remove(dep);

    public bool IsAllDepLoaded()
    {
        // With the list [a, b] and only a marked this is false; marking b makes it true.
        if (_depList == null || _depList.Length == 0) return true;
        foreach (var d in _depList)
            if (_loadedDepDict == null || !_loadedDepDict.ContainsKey(d)) return false;
        return true;
    }

    public bool HasLoadProgressCallbacks()
    {
        foreach (var c in _callbackList)
            if (c.loadProgress != null) return true;
        return false;
    }

    public bool HasLoadedCallbacks()
    {
        foreach (var c in _callbackList)
            if (c.loaded != null) return true;
        return false;
    }

    public int GetLoadedCallbackCount()
    {
        int n = 0;
        foreach (var c in _callbackList)
            if (c.loaded != null) n++;
        return n;
    }

    public void CallLoadProgress(float progress)
    {
        // The count is read anew on each pass, so a handler may add a callback to this task during
        // the loop, where a foreach would throw.
        for (int i = 0; i < _callbackList.Count; i++) _callbackList[i].CallLoadProgress(progress);
    }

    public void CallLoaded(LoadResult result)
    {
        for (int i = 0; i < _callbackList.Count; i++) _callbackList[i].CallLoaded(result);
    }

    public void CallLoadFailed(LoadResult result)
    {
        for (int i = 0; i < _callbackList.Count; i++) _callbackList[i].CallLoadFailed(result);
    }

    /// <summary>Logs one line per caller that asked for this bundle: the path as written, who asked and why it failed.</summary>
    internal void LogFailureForCallers()
    {
        bool named = false;
        foreach (var c in _callbackList)
        {
            if (c.requestedAs == null) continue;
            named = true;
            EngineConsole.LogError(MissingAssets.Line(c.requestedAs, c.caller, failure));
        }
        if (!named) EngineConsole.LogError(MissingAssets.DependencyLine(filePath, failure));
    }

    public void Finish()
    {
        // Run this last: it wipes the handlers, the caller details used for the failure log and
        // the dependency list that CancelDep walks.
        foreach (var c in _callbackList) c.Dispose();
        _depList = null;
        _loadedDepDict?.Clear();
        _loadedDepDict = null;
        bundle = null;
        asset = null;
    }
}
