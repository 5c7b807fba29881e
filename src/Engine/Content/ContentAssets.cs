namespace Engine.Content;

/// <summary>
/// Every asset made from a content bundle, held weakly: an asset that nothing references any more (no scene
/// object, no template, no host object) is gone after the sweep of unreferenced assets.
/// </summary>
public static class ContentAssets
{
    static readonly List<WeakReference<EngineObject>> Tracked = [];
    static int _pruneAt = 1024;

    /// <summary>Frames from the start of a sweep to its end.</summary>
    public static int SweepFrames { get; set; } = 1;

    internal static void Track(EngineObject asset)
    {
        lock (Tracked)
        {
            Tracked.Add(new WeakReference<EngineObject>(asset));
            // Drop entries of assets already gone, so loads without sweeps do not grow the list for ever.
            if (Tracked.Count >= _pruneAt)
            {
                Tracked.RemoveAll(w => !w.TryGetTarget(out var o) || !EngineObject.IsAlive(o));
                _pruneAt = Math.Max(1024, Tracked.Count * 2);
            }
        }
    }

    /// <summary>Assets made from bundles that are still alive (not unloaded and still referenced).</summary>
    public static int LiveCount
    {
        get
        {
            lock (Tracked)
                return Tracked.Count(w => w.TryGetTarget(out var o) && EngineObject.IsAlive(o));
        }
    }

    /// <summary>Unloads one asset: it reads as null from then on. Scene objects, components and bundles are refused.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null) return;
        if (asset is SceneObject or Component or ContentBundle)
        {
            EngineConsole.LogError($"UnloadAsset may only be used on single assets, not on {asset.GetType().Name} \"{asset.Name}\"");
            return;
        }
        EngineObject.DestroyImmediate(asset);
    }

    internal static void Destroy(EngineObject obj) => EngineObject.DestroyImmediate(obj);

    /// <summary>Starts the sweep that unloads every asset no live object references; done after <see cref="SweepFrames"/> frames.</summary>
    public static SweepOperation UnloadUnusedAssets() => new();

    /// <summary>Runs the sweep now; returns how many assets were unloaded.</summary>
    internal static int Sweep()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        lock (Tracked)
            return Tracked.RemoveAll(w => !w.TryGetTarget(out var o) || !EngineObject.IsAlive(o));
    }

    internal static void Reset()
    {
        lock (Tracked) Tracked.Clear();
    }
}

/// <summary>The sweep of unreferenced assets.</summary>
public sealed class SweepOperation : AsyncOperation
{
    int _frames;

    internal SweepOperation()
    {
        if (ContentAssets.SweepFrames <= 0) Finish();
    }

    /// <summary>How many assets the sweep unloaded.</summary>
    public int UnloadedCount { get; private set; }

    protected internal override void Advance()
    {
        if (++_frames >= ContentAssets.SweepFrames) Finish();
        else Progress = _frames / (float)ContentAssets.SweepFrames;
    }

    void Finish()
    {
        UnloadedCount = ContentAssets.Sweep();
        Complete();
    }
}
