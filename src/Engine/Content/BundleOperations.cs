using Engine.Scenes;

namespace Engine.Content;

/// <summary>Frame counts of the background content operations (tests and the stand-in's documentation rely on them).</summary>
public static class ContentLatency
{
    /// <summary>Frames from the start of a background bundle load to its end.</summary>
    public static int BundleLoadFrames { get; set; } = 2;
    /// <summary>Frames from the start of a background asset load to its end.</summary>
    public static int AssetLoadFrames { get; set; } = 1;

    internal static void Reset()
    {
        BundleLoadFrames = 2;
        AssetLoadFrames = 1;
        ContentAssets.SweepFrames = 1;
    }
}

/// <summary>
/// A background bundle load. The file is read on the thread pool; the bundle is made on the main thread in
/// the asynchronous-operation phase once <see cref="ContentLatency.BundleLoadFrames"/> frames have passed.
/// Progress stays below 1 until then. A failure ends done with no bundle and a console error.
/// </summary>
public sealed class BundleLoadOperation : AsyncOperation
{
    readonly Task<(BundleArchive? Archive, string? File, string? Error)> _work;
    readonly int _frames = ContentLatency.BundleLoadFrames;
    readonly string? _path;
    int _elapsed;

    BundleLoadOperation(string? path, Func<(BundleArchive?, string?, string?)> work)
    {
        _path = path;
        _work = Task.Run(() =>
        {
            try { return work(); }
            catch (Exception ex) { return ((BundleArchive?)null, (string?)null, (string?)$"Unable to load content bundle \"{path}\": {ex.Message}"); }
        });
        if (_frames <= 0) Finish();
    }

    internal static BundleLoadOperation FromFile(string path) => new(path, () =>
    {
        string? file = ContentPaths.ToFilePath(path);
        if (file == null) return (null, null, $"Unable to open content bundle \"{path}\": not a file path");
        if (!File.Exists(file)) return (null, file, $"Unable to open content bundle \"{path}\": file not found");
        try { return (BundleArchive.Open(file), file, null); }
        catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            return (null, file, $"Unable to open content bundle \"{path}\": {ex.Message}");
        }
    });

    internal static BundleLoadOperation FromMemory(byte[]? bytes) => new(null, () =>
    {
        if (bytes == null || bytes.Length == 0) return (null, null, "Unable to load content bundle from memory: no data");
        try { return (BundleArchive.FromMemory(bytes), null, null); }
        catch (Exception ex) when (ex is BundleFormatException or OutOfMemoryException) { return (null, null, "Unable to load content bundle from memory: " + ex.Message); }
    });

    /// <summary>The loaded bundle once done; none when the load failed.</summary>
    public ContentBundle? Bundle { get; private set; }

    /// <summary>Why the load failed, as logged; null while running or after a success.</summary>
    internal string? Error { get; private set; }

    protected internal override bool AdvancesByFrames => true;

    protected internal override void Advance()
    {
        if (++_elapsed >= _frames) Finish();
        else Progress = Math.Min(0.9f, _elapsed / (float)_frames);
    }

    void Finish()
    {
        var (archive, file, error) = _work.GetAwaiter().GetResult();
        Error = error;
        if (error != null) EngineConsole.LogError(error);
        else if (file != null && ContentBundle.Claim(file) is { } already)
        {
            archive!.Dispose();
            Bundle = already;
        }
        else Bundle = ContentBundle.Adopt(archive!, file);
        Complete();
    }

    public override string ToString() => $"load of {_path ?? "bundle bytes"}";
}

/// <summary>A background load of one asset, or of all assets, of a bundle.</summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    readonly ContentBundle _bundle;
    readonly string? _name;
    readonly Type? _type;
    readonly bool _all;
    readonly int _frames = ContentLatency.AssetLoadFrames;
    int _elapsed;

    AssetLoadOperation(ContentBundle bundle, string? name, Type? type, bool all)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
        _all = all;
        if (_frames <= 0) Finish();
    }

    internal static AssetLoadOperation One(ContentBundle bundle, string name, Type? type) => new(bundle, name, type, false);
    internal static AssetLoadOperation All(ContentBundle bundle, Type? type) => new(bundle, null, type, true);

    /// <summary>The asset once done (the first of all assets for a load of all); none when not found.</summary>
    public EngineObject? Asset { get; private set; }
    public EngineObject[] AllAssets { get; private set; } = [];

    protected internal override bool AdvancesByFrames => true;

    protected internal override void Advance()
    {
        if (++_elapsed >= _frames) Finish();
        else Progress = _elapsed / (float)_frames;
    }

    void Finish()
    {
        if (_all)
        {
            AllAssets = _bundle.LoadAllAssets(_type);
            Asset = AllAssets.FirstOrDefault();
        }
        else
        {
            Asset = _bundle.LoadAsset(_name!, _type);
            AllAssets = Asset is null ? [] : [Asset];
        }
        Complete();
    }
}

/// <summary>The scenes of loaded scene bundles, registered with the scene manager by name while their bundle is loaded.</summary>
internal static class BundleScenes
{
    static readonly Dictionary<string, ContentBundle> Owners = new(StringComparer.OrdinalIgnoreCase);

    public static void Add(string scene, ContentBundle bundle)
    {
        Owners[scene] = bundle;
        SceneManager.Register(new BundleSceneDefinition(scene, bundle));
    }

    public static void Remove(string scene, ContentBundle bundle)
    {
        if (Owners.TryGetValue(scene, out var owner) && ReferenceEquals(owner, bundle))
        {
            Owners.Remove(scene);
            SceneManager.Unregister(scene);
        }
    }

    public static void Reset() => Owners.Clear();

    sealed class BundleSceneDefinition(string name, ContentBundle bundle) : SceneDefinition(name)
    {
        public override void Build(Scene scene)
        {
            SceneData? data;
            try { data = bundle.ReadScene(Name); }
            catch (Exception ex)
            {
                EngineConsole.LogError($"Cannot build scene \"{Name}\" of {bundle.Name}: {ex.Message}");
                return;
            }
            if (data == null) { EngineConsole.LogError($"Cannot build scene \"{Name}\": bundle {bundle.Name} is unloaded"); return; }
            new ObjectBuilder(bundle, $"scene {Name}").BuildSceneRoots(data.Objects);
        }
    }
}
