using System.Text;

namespace Engine.Content;

/// <summary>A text or byte asset: the bytes as packed and, on demand, their UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => _text = text;

    /// <summary>The asset's bytes (the array itself; callers must not change it).</summary>
    public byte[] Bytes => _bytes;
    public string Text => _text ??= BundleArchive.DecodeText(_bytes);
    public override string ToString() => Text;
}

/// <summary>The manifest of all bundles: each bundle's full dependency list by flat lower-case name.</summary>
public sealed class BundleManifest : EngineObject
{
    readonly List<string> _bundles = [];
    readonly Dictionary<string, string[]> _deps = new(StringComparer.Ordinal);

    public BundleManifest(string name, ManifestData data)
    {
        Name = name;
        foreach (var (bundle, deps) in data.Bundles)
        {
            if (_deps.ContainsKey(bundle)) continue;
            _bundles.Add(bundle);
            _deps[bundle] = deps.ToArray();
        }
    }

    public string[] GetAllBundles() => _bundles.ToArray();

    /// <summary>Every bundle the named one depends on, directly or not, deepest first; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundle) =>
        _deps.TryGetValue(BundleNames.Flat(bundle), out var d) ? (string[])d.Clone() : [];
}

/// <summary>
/// An asset kept as its packed bytes, for kinds whose engine type is made by another area of the engine
/// (see <see cref="ContentAssetFactory"/>).
/// </summary>
public sealed class RawAsset : EngineObject
{
    public RawAsset(string name, AssetKind kind, byte[] bytes)
    {
        Name = name;
        Kind = kind;
        Bytes = bytes;
    }

    public AssetKind Kind { get; }
    public byte[] Bytes { get; }
}

/// <summary>
/// Makes the engine objects of the asset kinds that content bundles hold. Texture, sprite, audio, material
/// and shader objects are made through these hooks, which the rendering and audio areas set; until they do,
/// such assets are <see cref="RawAsset"/>s.
/// </summary>
public static class ContentAssetFactory
{
    public static Func<string, byte[], EngineObject>? CreateTexture { get; set; }
    /// <summary>Name, sprite data and the texture asset it cuts from (null when missing).</summary>
    public static Func<string, SpriteData, EngineObject?, EngineObject>? CreateSprite { get; set; }
    public static Func<string, byte[], EngineObject>? CreateAudioClip { get; set; }
    /// <summary>Name, material data and its texture asset (null when none).</summary>
    public static Func<string, MaterialData, EngineObject?, EngineObject>? CreateMaterial { get; set; }
    public static Func<string, EngineObject>? CreateShader { get; set; }
}
