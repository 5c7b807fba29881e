using Engine;
using Engine.Audio;
using Engine.Content;

namespace GameEngine.LoadSys;

/// <summary>
/// What a resource request hands to its callbacks: the loaded bundle or its asset, and for a list
/// request one asset per requested path.
/// </summary>
public class LoadResult
{
    public enum Status
    {
        Undefined = 0,
        Loaded = 1,
        LoadFailed = 2,
    }

    const string BundlePostfix = ".assetbundle";

    /// <summary>The request key of the load that made it; "" when made otherwise.</summary>
    public string filePath = "";

    public Status status;

    /// <summary>The assets of a list request, one per requested path (an empty slot for a path that failed).</summary>
    public EngineObject?[]? assetsList;

    EngineObject? _asset;
    ContentBundle? _bundle;

    public LoadResult() { }

    public LoadResult(string filePath, Status status, ContentBundle? bundle = null)
    {
        this.filePath = filePath;
        this.status = status;
        _bundle = bundle;
    }

    /// <summary>The held bundle, until its asset has been read.</summary>
    public ContentBundle? bundle
    {
        get => _bundle;
        set => _bundle = value;
    }

    /// <summary>
    /// The asset. The first read of a result that holds only its bundle loads the asset named after the
    /// bundle and, when one was found and it is not an audio clip, unloads the bundle (keeping the asset).
    /// </summary>
    public EngineObject? asset
    {
        get
        {
            if (_asset == null && _bundle != null)
            {
                _asset = _bundle.LoadAsset(AssetName(filePath));
                if (_asset != null && _asset.GetType() != typeof(AudioClip))
                {
                    _bundle.Unload(false);
                    _bundle = null;
                }
            }
            return _asset;
        }
        set => _asset = value;
    }

    /// <summary>The part of a bundle key after its last "/" and before its first ".assetbundle".</summary>
    static string AssetName(string key)
    {
        var name = key[(key.LastIndexOf('/') + 1)..];
        var end = name.IndexOf(BundlePostfix, StringComparison.Ordinal);
        return end < 0 ? name : name[..end];
    }
}
