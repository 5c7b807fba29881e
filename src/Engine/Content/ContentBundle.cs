namespace Engine.Content;

/// <summary>
/// A loaded content bundle. Its assets are made on first load and kept, so loading one twice gives the same
/// object until it is unloaded. Failures to load are console errors and give no bundle, never an exception.
/// </summary>
public sealed class ContentBundle : EngineObject
{
    static readonly List<ContentBundle> Loaded = [];

    static ContentBundle() => EngineLoop.ResetHandlers += ResetContent;

    /// <summary>Back to the start state with the engine: every bundle closed and forgotten, latencies at their defaults.</summary>
    static void ResetContent()
    {
        ResetAll();
        BundlePrefetch.Reset();
        ContentAssets.Reset();
        BundleScenes.Reset();
        ContentLatency.Reset();
        BundleArchive.MaxInflatedBytes = BundleArchive.DefaultMaxInflatedBytes;
    }

    readonly BundleArchive _archive;
    // Weak, so that the sweep can take assets nobody references; while referenced, a load gives the same object.
    readonly Dictionary<BundleEntry, WeakReference<EngineObject>> _objects = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<BundleEntry> _building = new(ReferenceEqualityComparer.Instance);
    readonly List<string> _scenes = [];
    // Loads of the file not yet released by Unload; guarded by the lock on Loaded.
    int _loads = 1;

    ContentBundle(BundleArchive archive, string? filePath)
    {
        _archive = archive;
        FilePath = filePath;
        Name = archive.BundleName;
        if (archive.HasScenes)
            foreach (var e in archive.Entries)
                if (e.Kind == AssetKind.Scene) _scenes.Add(e.Name);
    }

    /// <summary>The full path of the file it was loaded from; null for a bundle loaded from memory.</summary>
    public string? FilePath { get; }
    /// <summary>True when the bundle holds streamed scenes, which are loaded by name through the scene manager.</summary>
    public bool IsStreamedSceneBundle => _archive.HasScenes;
    /// <summary>The bundle's direct dependencies by flat name.</summary>
    public IReadOnlyList<string> Dependencies => _archive.Dependencies;
    public string? MainAssetName => _archive.MainAsset;
    internal BundleArchive Archive => _archive;

    /// <summary>Every bundle loaded and not unloaded, in load order.</summary>
    public static IReadOnlyList<ContentBundle> AllLoaded
    {
        get { lock (Loaded) return Loaded.ToArray(); }
    }

    // ---- loading ----------------------------------------------------------------------------------------

    /// <summary>
    /// Loads a bundle file at once. The packaged form "&lt;application data path&gt;!assets/&lt;rest&gt;" opens the
    /// file under the packaged data folder. A file whose bundle is still loaded gives that same bundle, which
    /// then stays loaded until each of its loads has been released by an <see cref="Unload"/>.
    /// </summary>
    public static ContentBundle? LoadFromFile(string path)
    {
        var (full, error) = Open(path);
        if (error != null) { EngineConsole.LogError(error); return null; }
        return full;
    }

    /// <summary>Whether a loaded bundle was loaded from the file (a full path).</summary>
    internal static bool IsLoaded(string file)
    {
        lock (Loaded) return LoadedFrom(file) != null;
    }

    /// <summary>The loaded bundle of the file (a full path); the caller holds the list's lock.</summary>
    static ContentBundle? LoadedFrom(string file)
    {
        foreach (var b in Loaded)
            if (b.FilePath != null && string.Equals(b.FilePath, file, StringComparison.Ordinal)) return b;
        return null;
    }

    internal static (ContentBundle? Bundle, string? Error) Open(string path)
    {
        string? file = ContentPaths.ToFilePath(path);
        if (file == null) return (null, $"Unable to open content bundle \"{path}\": not a file path");
        if (Claim(file) is { } already) return (already, null);
        if (!File.Exists(file)) return (null, $"Unable to open content bundle \"{path}\": file not found");
        try
        {
            var bundle = new ContentBundle(BundlePrefetch.Take(file) ?? BundleArchive.Open(file), file);
            bundle.OnLoaded();
            return (bundle, null);
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            return (null, $"Unable to open content bundle \"{path}\": {ex.Message}");
        }
    }

    /// <summary>Loads a bundle from bytes in memory at once; the array is kept and must not change.</summary>
    public static ContentBundle? LoadFromMemory(byte[]? bytes)
    {
        var (b, error) = FromBytes(bytes);
        if (error != null) EngineConsole.LogError(error);
        return b;
    }

    internal static (ContentBundle? Bundle, string? Error) FromBytes(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return (null, "Unable to load content bundle from memory: no data");
        try
        {
            var bundle = new ContentBundle(BundleArchive.FromMemory(bytes), null);
            bundle.OnLoaded();
            return (bundle, null);
        }
        catch (Exception ex) when (ex is BundleFormatException or OutOfMemoryException)
        {
            return (null, "Unable to load content bundle from memory: " + ex.Message);
        }
    }

    /// <summary>Loads a bundle file in the background; the operation turns done over frames, with the bundle or none.</summary>
    public static BundleLoadOperation LoadFromFileAsync(string path) => BundleLoadOperation.FromFile(path);

    /// <summary>Loads a bundle from bytes in memory in the background.</summary>
    public static BundleLoadOperation LoadFromMemoryAsync(byte[] bytes) => BundleLoadOperation.FromMemory(bytes);

    /// <summary>The loaded bundle of a file, counted as loaded once more; none when the file's bundle is not loaded.</summary>
    internal static ContentBundle? Claim(string file)
    {
        lock (Loaded)
        {
            var b = LoadedFrom(file);
            if (b != null) b._loads++;
            return b;
        }
    }

    internal static ContentBundle Adopt(BundleArchive archive, string? file)
    {
        var bundle = new ContentBundle(archive, file);
        bundle.OnLoaded();
        return bundle;
    }

    void OnLoaded()
    {
        lock (Loaded) Loaded.Add(this);
        foreach (var scene in _scenes) BundleScenes.Add(scene, this);
    }

    // ---- assets -----------------------------------------------------------------------------------------

    public bool Contains(string name) => _archive.Find(name) != null;

    public string[] GetAllAssetNames() => _archive.Entries.Select(e => e.Name).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();

    /// <summary>The names of the streamed scenes the bundle holds.</summary>
    public string[] GetAllScenePaths() => _scenes.ToArray();

    public EngineObject? LoadAsset(string name) => LoadAsset(name, null);

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The first asset of that name (letter case ignored) whose object is of the type, or none.</summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        if (IsDestroyed || _archive.IsClosed) { EngineConsole.LogError($"Cannot load \"{name}\": bundle {Name} is unloaded"); return null; }
        if (IsStreamedSceneBundle) { EngineConsole.LogError($"Cannot load \"{name}\" from {Name}: a bundle of scenes holds no assets"); return null; }
        foreach (var e in _archive.FindAll(name))
        {
            if (!KindMayBe(e.Kind, type)) continue;
            var obj = Get(e);
            if (obj != null && (type == null || type.IsInstanceOfType(obj))) return obj;
        }
        return null;
    }

    /// <summary>The main asset the packer marked, or none.</summary>
    public EngineObject? LoadMainAsset() => _archive.MainAsset is { } m ? LoadAsset(m) : null;

    public EngineObject[] LoadAllAssets() => LoadAllAssets(null);

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public EngineObject[] LoadAllAssets(Type? type)
    {
        if (IsDestroyed || _archive.IsClosed || IsStreamedSceneBundle) return [];
        var list = new List<EngineObject>();
        foreach (var e in _archive.Entries)
        {
            if (!KindMayBe(e.Kind, type)) continue;
            var obj = Get(e);
            if (obj != null && (type == null || type.IsInstanceOfType(obj))) list.Add(obj);
        }
        return list.ToArray();
    }

    public AssetLoadOperation LoadAssetAsync(string name, Type? type = null) => AssetLoadOperation.One(this, name, type);

    public AssetLoadOperation LoadAllAssetsAsync(Type? type = null) => AssetLoadOperation.All(this, type);

    static bool KindMayBe(AssetKind kind, Type? type)
    {
        if (type == null || type == typeof(EngineObject)) return true;
        return kind switch
        {
            AssetKind.Text => type.IsAssignableFrom(typeof(TextAsset)),
            AssetKind.Template => type.IsAssignableFrom(typeof(SceneObject)),
            AssetKind.Manifest => type.IsAssignableFrom(typeof(BundleManifest)),
            AssetKind.Scene => false,
            _ => true,
        };
    }

    EngineObject? Get(BundleEntry e)
    {
        if (_objects.TryGetValue(e, out var weak) && weak.TryGetTarget(out var existing) && IsAlive(existing)) return existing;
        if (!_building.Add(e)) { EngineConsole.LogError($"Asset \"{e.Name}\" of {Name} refers to itself"); return null; }
        try
        {
            var obj = Create(e);
            if (obj != null)
            {
                _objects[e] = new WeakReference<EngineObject>(obj);
                ContentAssets.Track(obj);
            }
            return obj;
        }
        catch (Exception ex)
        {
            // Bundle bytes come from files and downloads: whatever they hold, a bad asset is a console error, never an
            // exception; running out of memory while making one too (the memory is free again once the load gave up).
            EngineConsole.LogError($"Cannot load asset \"{e.Name}\" of {Name}: {ex.Message}");
            return null;
        }
        finally
        {
            _building.Remove(e);
        }
    }

    EngineObject? Create(BundleEntry e)
    {
        byte[] bytes = _archive.ReadBytes(e);
        switch (e.Kind)
        {
            case AssetKind.Text: return new TextAsset(e.Name, bytes);
            case AssetKind.Manifest: return new BundleManifest(e.Name, ContentJson.ReadManifest(bytes));
            case AssetKind.Template: return new ObjectBuilder(this, $"template {e.Name} of {Name}").BuildTemplate(ContentJson.ReadTemplate(bytes));
            case AssetKind.Texture:
                return ContentAssetFactory.CreateTexture is { } tex ? tex(e.Name, bytes) : new RawAsset(e.Name, e.Kind, bytes);
            case AssetKind.Audio:
                return ContentAssetFactory.CreateAudioClip is { } clip ? clip(e.Name, bytes) : new RawAsset(e.Name, e.Kind, bytes);
            case AssetKind.Shader:
                return ContentAssetFactory.CreateShader is { } shader ? shader(BundleArchive.DecodeText(bytes)) : new RawAsset(e.Name, e.Kind, bytes);
            case AssetKind.Sprite:
            {
                if (ContentAssetFactory.CreateSprite == null) return new RawAsset(e.Name, e.Kind, bytes);
                var data = ContentJson.ReadSprite(bytes);
                return ContentAssetFactory.CreateSprite(e.Name, data, FindTexture(data.Texture));
            }
            case AssetKind.Material:
            {
                if (ContentAssetFactory.CreateMaterial == null) return new RawAsset(e.Name, e.Kind, bytes);
                var data = ContentJson.ReadMaterial(bytes);
                return ContentAssetFactory.CreateMaterial(e.Name, data, data.Texture == null ? null : FindTexture(data.Texture));
            }
            default: return null;
        }
    }

    EngineObject? FindTexture(string name)
    {
        foreach (var t in _archive.Entries)
            if (t.Kind == AssetKind.Texture && string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase)) return Get(t);
        return null;
    }

    /// <summary>Reads a scene's data for the scene manager.</summary>
    internal SceneData? ReadScene(string name)
    {
        if (_archive.IsClosed) return null;
        foreach (var e in _archive.Entries)
            if (e.Kind == AssetKind.Scene && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
                return ContentJson.ReadScene(_archive.ReadBytes(e), e.Name);
        return null;
    }

    // ---- unloading --------------------------------------------------------------------------------------

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset made from it is destroyed
    /// too (clones made from its templates stay); without, the assets made so far live on on their own.
    /// A bundle whose file was loaded more than once releases one load per call and stays loaded, its assets
    /// untouched, until the last, whose flag decides.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (Loaded)
            if (--_loads > 0 && !_archive.IsClosed) return;
        UnloadCore(unloadAllLoadedObjects);
        DestroyImmediate(this);
    }

    void UnloadCore(bool unloadAllLoadedObjects)
    {
        if (_archive.IsClosed) return;
        _archive.Dispose();
        lock (Loaded) Loaded.Remove(this);
        foreach (var scene in _scenes) BundleScenes.Remove(scene, this);
        if (unloadAllLoadedObjects)
            foreach (var weak in _objects.Values)
                if (weak.TryGetTarget(out var obj) && IsAlive(obj)) ContentAssets.Destroy(obj);
        _objects.Clear();
    }

    internal override void DestroyNow()
    {
        UnloadCore(false);
        base.DestroyNow();
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllBundles(bool unloadAllObjects)
    {
        foreach (var b in AllLoaded)
        {
            b.UnloadCore(unloadAllObjects);
            DestroyImmediate(b);
        }
    }

    internal static void ResetAll()
    {
        foreach (var b in AllLoaded)
        {
            b._archive.Dispose();
            b._objects.Clear();
        }
        lock (Loaded) Loaded.Clear();
    }
}
